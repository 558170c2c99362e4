/*
 * Checks the camera pass that makes the main camera draw into MainCamRT and then blits the image
 * on, with or without a material. The constructor installs a recording render device and a main
 * camera on a headless host; MakePass adds a second camera that carries the pass, and the tests
 * read the recorded blit commands. The last test is separate and only looks up curves by name.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Engine;

[Collection(EngineCollection.Name)]
public sealed class CameraImageRendererTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingRenderDevice m_device = new(64, 32);
    private readonly Camera m_main;

    public CameraImageRendererTests()
    {
        RenderSystem.Device = m_device;
        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        m_main = cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The device is static, so it is taken away before the host goes down and later tests do
        // not draw into this recorder.
        RenderSystem.Device = null;
        m_host.Dispose();
    }

    private ZNLCameraImageRenderer MakePass(Material? material)
    {
        var obj = new SceneObject("ui cam");
        // The object stays inactive while it is put together, so the material is already set when
        // the pass is first enabled.
        obj.SetActive(false);
        obj.AddComponent<Camera>();
        var pass = obj.AddComponent<ZNLCameraImageRenderer>();
        pass.CameraMaterial = material;
        obj.SetActive(true);
        return pass;
    }

    [Fact]
    public void EnablingPointsTheMainCameraAtMainCamRTAndDisablingGivesTheScreenBack()
    {
        var pass = MakePass(null);
        Assert.Same(m_main, Camera.Main);
        Assert.NotNull(pass.MainCamRT);
        Assert.Equal(ZNLCameraImageRenderer.MainCamRTName, pass.MainCamRT!.Name);
        Assert.Same(pass.MainCamRT, m_main.TargetTexture);
        pass.Enabled = false;
        // A null target means the screen; without this reset the main camera would go on drawing
        // into a texture that is no longer shown.
        Assert.Null(m_main.TargetTexture);
        pass.Enabled = true;
        Assert.Same(pass.MainCamRT, m_main.TargetTexture);
    }

    [Fact]
    public void WithoutAMaterialTheImagePassesUnchanged()
    {
        var pass = MakePass(null);
        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        pass.OnRenderImage(pass.GetComponent<Camera>()!, src, dst);
        var blit = Assert.IsType<BlitCommand>(Assert.Single(m_device.Commands));
        Assert.Same(src, blit.Source);
        Assert.Same(dst, blit.Target);
    }

    [Fact]
    public void PropertiesAreSetByNameAppliedAtThePassAndAMissingOneIsLoggedOnce()
    {
        using var log = LogCapture.Start();
        var pass = MakePass(new Material(StandardShaders.Default));
        // The name is accepted here and only looked up in the material at the pass. Two passes
        // follow, yet just one line about it may be logged.
        pass.SetFloatProperty("_Missing", 1f);
        pass.SetVector4Property("_Color", new Vector4(1, 0, 0, 1));
        pass.SetVector4Property("_Color", new Vector4(0, 1, 0, 1));
        // An empty name is refused at once, before any pass, so its error is the first in the log.
        pass.SetFloatProperty("", 2f);
        Assert.Single(pass.m_vector4Properties);

        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        pass.OnRenderImage(pass.GetComponent<Camera>()!, src, dst);
        pass.OnRenderImage(pass.GetComponent<Camera>()!, src, dst);

        Assert.Equal(new Vector4(0, 1, 0, 1), pass.RuntimeMaterial!.GetVector("_Color"));
        Assert.Equal("[ZNLCameraImageRenderer] Property name should not be empty", log.Errors[0]);
        Assert.Single(log.Errors, e => e.StartsWith("[ZNLCameraImageRenderer] No property named _Missing is found in ", StringComparison.Ordinal));
        var blits = m_device.Commands.OfType<BlitCommand>().ToList();
        // With a material each pass takes two blits, first into MainCamRT and from there to the
        // target, so two passes record four.
        Assert.Equal(4, blits.Count);
        Assert.Same(pass.MainCamRT, blits[0].Target);
        Assert.Same(pass.MainCamRT, blits[1].Source);
        Assert.Same(dst, blits[1].Target);
    }

    [Fact]
    public void TheCurveLibraryFindsTheFirstEntryOfAName()
    {
        var first = new Quarl.Animation.AnimationCurve();
        // Both entries are called "fade", so only the object identity tells which one was found.
        // The match respects case, and an unknown or null name gives null.
        var lib = new ZNLAnimationCurveLib
        {
            m_acInfos = [new() { name = "fade", curve = first }, new() { name = "fade", curve = new Quarl.Animation.AnimationCurve() }],
        };
        Assert.Same(first, lib.GetCurve("fade"));
        Assert.Null(lib.GetCurve("Fade"));
        Assert.Null(lib.GetCurve(null));
    }
}
