/*
 * Checks the state a player carries between sections and the switches that hook answers set.
 * Sections parsed from short JSON are fed to the inheritance one after another, each after
 * PrepareSectionInheritance, and the result is compared as the flat text of its Lua table. Hook
 * answers are Lua tables applied over values that differ from the defaults, so a switch that is
 * not reset shows up.
 */
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

public sealed class RuntimePlayParamsTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Wraps one section's JSON in a minimal script and returns that section; fields left out take
    /// their defaults.
    /// </summary>
    private static ZNAScriptSection Section(string json) =>
        ZNAScript.DeserializeFromText("{\"sections\": [" + json + "]}")!.sections![0]!;

    /// <summary>
    /// Turns the table into text that can be compared. The keys are sorted because pairs has no
    /// fixed order, and the nested runtimeParams table is printed after the bar. A value that is
    /// nil has no key and so does not appear.
    /// </summary>
    private string Flat(ZNACorePlayer.RuntimePlayParams p)
    {
        using var t = p.ToLuaTable(m_lua);
        m_lua.SetGlobal("T", t);
        return m_lua.DoString<string>("""
            local keys = {}
            for k, v in pairs(T) do if k ~= 'runtimeParams' then keys[#keys + 1] = k .. '=' .. tostring(v) end end
            table.sort(keys)
            return table.concat(keys, ' ') .. ' | ' .. tostring(T.runtimeParams.disableBackground) .. ' ' .. tostring(T.runtimeParams.disableBGM)
            """);
    }

    [Fact]
    public void SectionsInheritBackgroundAndMusicButNotTheirTransition()
    {
        var p = new ZNACorePlayer.RuntimePlayParams();
        p.Cleanup();
        var inh = p.sectionInheritance;
        p.PrepareSectionInheritance();
        inh.Update(Section("""{"locationID": 4, "locationName": "pier", "transition": "fade", "transitionSpeed": 2, "backgroundABPath": "bg|a", "bgmAudioClip": {"clipABPath": "bgm|t", "volume": 0.5}}"""));
        Assert.Equal(2f, inh.GetSkinFieldEnterSpeed("transition"));
        p.PrepareSectionInheritance();
        // A section that sets nothing keeps the location, background and music, but the transition
        // is gone and its speed reads 1 again.
        inh.Update(Section("""{"id": 2}"""));
        Assert.Null(inh.GetSkinFieldValue("transition"));
        Assert.Equal(1f, inh.GetSkinFieldExitSpeed("transition"));
        Assert.Null(inh.GetSkinFieldValue("anything"));
        Assert.Equal(1f, inh.GetSkinFieldEnterSpeed("overlay"));
        Assert.Equal("bgmClipABPath=bgm|t bgmVolume=0.5 locationID=4 simpleBackgroundABPath=bg|a | false false", Flat(p));

        p.PrepareSectionInheritance();
        // Muting hides the clip and volume from Lua while both stay stored. The empty clip path
        // keeps "bgm|t", the new volume of 0.25 is taken, and the prefab background replaces the
        // simple one.
        inh.Update(Section("""{"muteBgm": true, "prefabBackgroundABPath": "bg|p", "bgmAudioClip": {"clipABPath": "", "volume": 0.25}}"""));
        Assert.Equal("locationID=4 muteBgm=true prefabBackgroundABPath=bg|p | false false", Flat(p));
        Assert.Equal("bgm|t", inh.bgmClipABPath);
        Assert.Equal(0.25f, inh.bgmVolume);
        Assert.Null(inh.simpleBackgroundABPath);

        p.PrepareSectionInheritance();
        // The mute lasted for one section only, so the music returns with the stored clip and the
        // volume of 0.25. Hiding the background leaves its path out of the table.
        inh.Update(Section("""{"hideBackground": true, "overlay": "rain"}"""));
        Assert.Equal("bgmClipABPath=bgm|t bgmVolume=0.25 hideBackground=true locationID=4 overlay=rain | false false", Flat(p));
        Assert.Equal("pier", inh.locationName);
    }

    [Theory]
    [InlineData("{ autoBranchIndex = 2 }", 1, false, false)]
    [InlineData("{ autoBranchIndex = 3.7, hideBranchSkin = true }", 2, true, false)]
    [InlineData("{ autoBranchIndex = '2', hideBranchSkin = 'yes' }", -1, false, false)]
    [InlineData("{ disableBGM = true, disableBackground = 1 }", -1, false, true)]
    public void HookAnswersSetTheSwitches(string answer, int auto, bool hideSkin, bool disableBgm)
    {
        // Starts from 5 and true, so a field that is missing or of the wrong type must fall back
        // to -1 or false. Lua's 2 becomes 1 and 3.7 becomes 2, while '2', 'yes' and a
        // disableBackground of 1 are ignored.
        var p = new ZNACorePlayer.RuntimePlayParams { autoBranchIndex = 5, hideBranchSkin = true };
        using var t = m_lua.DoString<LuaTable>("return " + answer);
        p.UpdateFromResultTable(t);
        Assert.Equal(auto, p.autoBranchIndex);
        Assert.Equal(hideSkin, p.hideBranchSkin);
        Assert.Equal(disableBgm, p.disableBGM);
        Assert.False(p.disableBackground);
        // No answer at all differs from an empty one: null leaves the switches as they were.
        p.UpdateFromResultTable(null);
        Assert.Equal(auto, p.autoBranchIndex);
    }
}
