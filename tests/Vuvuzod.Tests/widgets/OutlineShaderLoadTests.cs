/*
 * Builds two bundles on disk, one with a small outline shader and one with the manifest that names
 * it, then starts the resource manager on them and waits until two outlined images draw with that
 * shader. The constructor writes everything first, because the manager looks the bundles up while
 * it initializes and loads. The facade registry, the open bundles and the outline's static shader
 * field outlive a single test, so they are cleared around it.
 */
using System.Numerics;
using System.Text;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Shell;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>The outline shader comes from the bundle "shaders" through the resource manager, once for every outline.</summary>
[Collection(EngineCollection.Name)]
public sealed class OutlineShaderLoadTests : IDisposable
{
    private readonly ResourceFolders m_f = new();

    public OutlineShaderLoadTests()
    {
        Facade.ResetRegistry();
        Directory.CreateDirectory(m_f.Data);
        new BundleWriter("shaders.quarl3d").AddAsset("assets/shaders/znluioutline.glsl", "shader", Encoding.UTF8.GetBytes("""
            //#name ZNL/UI/Outline
            #version 330
            in vec4 fragColor;
            uniform float _OutlineSize;
            out vec4 finalColor;
            void main() { finalColor = fragColor * _OutlineSize; }
            """)).Save(Path.Combine(m_f.Data, "shaders.quarl3d"));
        var manifest = new BundleManifest([new KeyValuePair<string, IReadOnlyList<string>>("shaders.quarl3d", [])]);
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_f.Data, "StreamingAssets"));
        // A shader left by another test would be taken as already loaded.
        typeof(ZNLUIGraphicOutline).GetField("s_outlineShader", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
    }

    public void Dispose()
    {
        // The bundles opened from m_f's folder are unloaded before m_f itself is disposed.
        Bundle.UnloadAll(true);
        Facade.ResetRegistry();
        m_f.Dispose();
    }

    [Fact]
    public void Two_outlines_share_one_shader_load_and_the_cache_keeps_it_for_the_shader()
    {
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
        Assert.True(m_f.RunUntil(() => ready));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var images = new List<Image>();
        for (int i = 0; i < 2; i++)
        {
            var rt = WidgetWorld.AddRect(canvas.Transform, "image" + i, Vector2.Zero, new Vector2(40, 40));
            var image = rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<ZNLUIGraphicOutline>();
            images.Add(image);
        }
        using var log = LogCapture.Start();
        // A filled static field alone would not show that both images took the shader up, so the
        // wait also looks at the shader each one renders with. On a timeout the message carries up
        // to ten log lines and the shader names seen.
        Assert.True(m_f.RunUntil(() => ZNLUIGraphicOutline.OutlineShader is not null && images.All(i => i.MaterialForRendering.Shader.Name == "ZNL/UI/Outline"), 3000), string.Join("\n", log.Lines.Take(10)) + ZNLUIGraphicOutline.OutlineShader?.Name + images[0].MaterialForRendering.Shader.Name);
        var shader = ZNLUIGraphicOutline.OutlineShader!;
        Assert.Same(shader, images[0].MaterialForRendering.Shader);
        Assert.Same(shader, images[1].MaterialForRendering.Shader);
        // The cache path joins bundle and asset name with a bar, without folder or extension, and
        // its capitals differ from the stored znluioutline.glsl.
        var entry = res.GetAssetCacheByABPath("shaders|ZNLUIOutline");
        Assert.NotNull(entry);
        Assert.Same(shader, entry!.asset);
        // Only a lower bound, so the test does not depend on whether two outlines count as one
        // reference or two.
        Assert.True(entry.ReferenceCount >= 1);
        Assert.Empty(log.Errors);
    }
}
