/*
 * Plays the sample from its first section to its end, once for each row of Routes. The row's
 * choices, conditions and random filter are written into the Lua controller, which then acts on
 * each step while the loop advances the frames. The sections shown are compared with the expected
 * list, and the end must be reported once to Lua and once to updateContent.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

/// <summary>
/// The sample scenario played headlessly from its first section to its end on every route, with the
/// Lua controller acting as the reader: it answers every step and chooses at each menu.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleRouteTests
{
    /// <summary>
    /// The sections before the first menu, shared by all routes; the menu is at section 7.
    /// </summary>
    private const string Head = "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7";
    private const string Harbour = "1002:1,1002:2,1002:3";

    /// <summary>
    /// In the third row, choice 2 plays script 1002 and returns to 1001. The conditions then allow
    /// 801, and filter { 1 } leads through 901 to 10 and 12. With has_light false, 801 is left out.
    /// </summary>
    public static TheoryData<string, string, string, string> Routes() => new()
    {
        // menu choices, conditions at 8, filter of the random menu 9, sections shown
        { "{ 0, 0 }", "{}", "nil", Head + ",1001:701,1001:702,1001:10,1001:12," + Harbour },
        { "{ 1, 1 }", "{}", "nil", Head + ",1001:10,1001:12," + Harbour },
        { "{ 2, 0 }", "{ can_read = true, has_light = true }", "{ 1 }", Head + "," + Harbour + ",1001:801,1001:901,1001:10,1001:12," + Harbour },
        { "{ 2, 1 }", "{ can_read = true, has_light = false }", "{ 1 }", Head + "," + Harbour + ",1001:901,1001:10,1001:12," + Harbour },
        { "{ 2, 0 }", "{}", "{ 2 }", Head + "," + Harbour + ",1001:12," + Harbour },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheSamplePlaysToItsEnd(string choices, string conditions, string randomFilter, string expected)
    {
        using var f = new PlayerFixture();
        var ends = 0;
        // An update with no current section marks the end of the play.
        f.Player.updateContent += (cur, _, _) => { if (cur is null) ends++; };
        // With two dollar signs only doubled braces insert C# values, so Lua's single braces stay
        // as they are.
        f.Run($$"""
            ctrl:autoplay({{choices}})
            ctrl.answers.OnSectionWillStart = function(c, p) if p.id == 8 then return { condition = {{conditions}} } end return {} end
            ctrl.answers.OnWillFilterBranches = function(c, p) if p.id == 9 then return { filteredBranches = {{randomFilter}} } end return {} end
            ctrl.deferred.OnSectionWillEnd = true
            ctrl.deferred.OnWillUpdateContent = true
            player:LoadScriptToPlayer(1001, nil)
            """);
        // The limit of 500 rounds turns a stalled route into a failed assertion instead of an
        // endless loop.
        for (var guard = 0; guard < 500 && !f.Player.IsEnded; guard++)
        {
            f.Eval<bool>("ctrl:step()");
            f.Host.Step();
        }
        Assert.True(f.Player.IsEnded);
        Assert.Equal(expected, f.Eval<string>("ctrl:shownList()"));
        Assert.Equal(1, f.Eval<int>("ctrl:count('OnScriptEnded')"));
        Assert.Equal(1, ends);
        // No choice may be left over, which shows that the route met as many menus as the row
        // expects.
        Assert.Equal(0, f.Eval<int>("#ctrl.choices"));
        Assert.DoesNotContain(f.Log.Errors, e => e.Contains("Failed", StringComparison.Ordinal) || e.Contains("Null", StringComparison.Ordinal));
    }
}
