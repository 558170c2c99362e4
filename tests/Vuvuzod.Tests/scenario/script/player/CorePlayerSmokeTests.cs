/*
 * Loads a sample script and checks that its head section reaches the updateContent listener, after
 * Lua has been asked about the section start and then the content update.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

[Collection(EngineCollection.Name)]
public sealed class CorePlayerSmokeTests
{
    [Fact]
    public void HeadSectionArrivesThroughUpdateContent()
    {
        using var f = new PlayerFixture();
        ZNAScriptSection? shown = null;
        f.Player.updateContent += (cur, last, rp) => shown = cur;
        Assert.True(f.Load(1001));
        Assert.Equal(1, shown?.id);
        Assert.Equal("OnSectionWillStart,OnWillUpdateContent", f.Calls);
    }
}
