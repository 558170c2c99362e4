/*
 * Checks the panel's own CG and comic methods, which pass the steps on to hosts given through
 * SetHosts. Without hosts the panel completes the steps itself, so a caller's sequence still runs
 * through. With a comic host, the end of the comic also lets the panel bring in the branch menu of
 * a section that has no sentence.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.CG;

[Collection(EngineCollection.Name)]
public sealed class PanelCGForwardingTests : IDisposable
{
    private readonly PanelWorld _p = new();

    public PanelCGForwardingTests()
    {
        ZNAStageTypes.RegisterLua(_p.W.Game.Lua.Binder);
        // In this mode the template controllers answer within the call, so a prepare is finished
        // when it returns.
        _p.W.Lua("templateMode = 'now'");
    }

    public void Dispose() => _p.Dispose();

    [Fact]
    public void Without_hosts_every_CG_and_comic_step_completes_at_once_and_the_flags_read_false()
    {
        int done = 0;
        _p.Panel.PrepareCG(null, () => done++);
        Assert.False(_p.Panel.EnterCG(null, () => done++));
        Assert.False(_p.Panel.ExitCG(() => done++));
        _p.Panel.PrepareComic(null, () => done++);
        Assert.False(_p.Panel.EnterComic(null, () => done++));
        Assert.False(_p.Panel.ExitComic(true, () => done++));
        // One counter serves six calls, so the total of 6 shows that each ran its callback without
        // a host, including those that returned false.
        Assert.Equal(6, done);
        Assert.False(_p.Panel.IsPlayingCG || _p.Panel.IsExitingCG || _p.Panel.IsPlayingComic || _p.Panel.IsExitingComic);
    }

    [Fact]
    public void A_comic_in_a_branch_section_without_sentence_brings_the_branch_menu_in_when_it_has_ended()
    {
        var comicHost = new SceneObject("Comics").AddComponent<ZNAComicCtrl>();
        comicHost.SceneObject.AddComponent<RectTransform>().SetParent(_p.Panel.Transform, false);
        _p.Panel.SetHosts(null, comicHost, null);
        var branchesAnchor = PanelWorld.Rect(_p.Panel.SceneObject, "Branches");
        branchesAnchor.SceneObject.SetActive(false);
        _p.Panel.BranchesAnchor = branchesAnchor;
        var template = StageWorld.Template<ZNAComic>("page");
        // With no text there is no typed line whose end could open the menu, so the end of the
        // comic has to do it.
        var section = PanelWorld.Section(text: null, type: ZNAScriptSection.SecType.Branches);
        section.comic = template;
        _p.Show(section, type: false);

        _p.Panel.PrepareComic(section, null);
        bool ended = false;
        Assert.True(_p.Panel.EnterComic(section, () => ended = true));
        Assert.True(_p.Panel.IsPlayingComic);
        // The menu must stay hidden while the comic plays, or the choices would appear over the
        // page.
        Assert.False(branchesAnchor.SceneObject.ActiveSelf);
        // Reports the end by hand, since this template has no animator to send the event. The
        // callback and the menu both follow within the call.
        comicHost.CurrentComic!.ComicEnd();
        Assert.True(ended);
        Assert.True(branchesAnchor.SceneObject.ActiveSelf);
    }
}
