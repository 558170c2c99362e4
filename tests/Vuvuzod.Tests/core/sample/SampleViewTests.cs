/*
 * Instantiates the SampleView template inside a running Lua game and presses its button, checking
 * that the Lua controller named by the template's saved module path rewrites the label. The
 * fixture field is created before the test body runs, so Lua is already up when instantiation
 * wakes the view and binds its controller.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Sample;

/// <summary>The sample content's first Lua-driven view, loaded from its template with its Lua module.</summary>
[Collection(EngineCollection.Name)]
public sealed class SampleViewTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    public void Dispose() => m_game.Dispose();

    private static SceneObject LoadTemplate() =>
        TemplateReader.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content-ui", "SampleView.prefab.json")), "SampleView.prefab.json");

    [Fact]
    public void TheSampleViewBindsItsControllerByModulePathAndCountsClicks()
    {
        using var log = LogCapture.Start();
        var template = LoadTemplate();
        var root = SceneObject.Instantiate(template);
        var view = root.GetComponent<ZNLView>()!;
        var button = root.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var label = root.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

        Assert.Equal("ui/SampleViewCtrl", view.AutoLoadLuaModulePath);
        Assert.Equal("SampleViewCtrl", view.LuaCtrlModuleName);
        Assert.Equal("Pressed 0", label.Value);

        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal("Pressed 2", label.Value);
        // Two presses still leave one binding: the count is of registered handlers, not of clicks.
        Assert.Equal(1, view.LuaBridge.ClickBindingCount(button));

        EngineObject.Destroy(root);
        // Destruction completes at the end of a frame, so without this step the button would still
        // have its listener.
        m_game.Host.Step();
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Empty(log.Errors);
    }
}
