using Quarl;
using Quarl.UI;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class ExtractResSceneTests
{
    // A start-up that stops while the screen wakes (here: no resource file manager at all) must still
    // say so on the screen, and the progress line of the first frame must not cover it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_reported_while_the_screen_wakes_is_shown_and_stays_shown(bool storeReview)
    {
        using var world = new ShellWorld(frameworkObject: false);
        AppConst.IsAppAudit = storeReview;
        var screen = new SceneObject("Extract");
        screen.SetActive(false);
        var info = new SceneObject("Info").AddComponent<Text>();
        var view = screen.AddComponent<ExtractResScene>();
        view.m_textProgressInfo = info;

        screen.SetActive(true);
        // Past the store-review dots' first seconds.
        world.Host.Step(60);

        Assert.Equal("the resource file manager is missing", StartupSteps.FailureMessage);
        Assert.Equal("Extraction stopped: the resource file manager is missing", info.Value);
        AppConst.IsAppAudit = false;
    }
}
