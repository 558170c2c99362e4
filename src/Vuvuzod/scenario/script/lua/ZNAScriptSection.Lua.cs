/*
 * Flattens a section into a Lua table, nesting child tables for the sentence, the branch root and
 * the marks. LuaTables.SetChild releases each child handle once it is stored, so only the outer
 * table is left for the caller to release. Absent keys read as nil in Lua, which is how scripts
 * tell that a part is missing.
 */
using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    /// <summary>The section as Lua sees it; keys with a condition are left out when it fails.</summary>
    public LuaTable ToLuaTable(LuaState lua)
    {
        var t = lua.NewTable(0, 16);
        t.RawSet("id", id);
        t.RawSet("index", index);
        if (sentence is not null) LuaTables.SetChild(t, "sentence", sentence.ToLuaTable(lua));
        // Only null leaves the speaker out: an empty string still writes all three speaker keys.
        if (speaker is not null)
        {
            t.RawSet("speaker", speaker);
            t.RawSet("runtimeSpeakerName", RuntimeSpeakerName);
            t.RawSet("richSpeaker", RichSpeakerName);
        }
        if (speakerID != 0) t.RawSet("speakerID", speakerID);
        if (locationID != 0) t.RawSet("locationID", locationID);
        if (!string.IsNullOrEmpty(locationName)) t.RawSet("locationName", locationName);
        // A live prefab background wins over a plain one. The asset paths below are chosen
        // separately by the same preference, so an object and a path can both be present.
        if (EngineObject.IsAlive(prefabBackground)) t.RawSet<object>("prefabBackground", prefabBackground!);
        else if (EngineObject.IsAlive(background)) t.RawSet<object>("simpleBackground", background!);
        if (!string.IsNullOrEmpty(prefabBackgroundABPath)) t.RawSet("prefabBackgroundABPath", prefabBackgroundABPath);
        else if (!string.IsNullOrEmpty(backgroundABPath)) t.RawSet("simpleBackgroundABPath", backgroundABPath);
        if (hideBackground) t.RawSet("hideBackground", true);
        if (bgmAudioClip is not null)
        {
            // Written even when null, since the clip may be known only by its path; a present
            // bgmClipABPath then still tells Lua what to play.
            t.RawSet<object?>("bgmClip", bgmAudioClip.clip);
            if (!string.IsNullOrEmpty(bgmAudioClip.clipABPath)) t.RawSet("bgmClipABPath", bgmAudioClip.clipABPath);
        }
        if (muteBgm) t.RawSet("muteBgm", true);
        if (cvAudioClip is not null)
        {
            t.RawSet<object?>("cvClip", cvAudioClip.clip);
            // A zero or negative delay is left out, so Lua must read a missing cvDelay as no
            // delay.
            if (cvAudioClip.delay > 0) t.RawSet("cvDelay", cvAudioClip.delay);
            t.RawSet("cvVolume", cvAudioClip.volume);
            if (!string.IsNullOrEmpty(cvAudioClip.clipABPath)) t.RawSet("cvClipABPath", cvAudioClip.clipABPath);
        }
        if (EngineObject.IsAlive(simpleCG)) t.RawSet<object>("simpleCG", simpleCG!);
        if (!string.IsNullOrEmpty(simpleCGABPath)) t.RawSet("simpleCGABPath", simpleCGABPath);
        // Relies on IsBranch being true only when RuntimeBranchRoot is set. A branch adds its
        // first section only if that is not itself a branch section, which keeps this nesting from
        // running on.
        if (IsBranch) LuaTables.SetChild(t, "branchRoot", RuntimeBranchRoot!.ToLuaTable(lua));
        if (sentence?.GetLuaMarks() is { Length: > 0 } marks) LuaTables.SetChild(t, "luaMarks", MarksToLuaTable(lua, marks));
        t.RawSet<object?>("request", request);
        t.RawSet<object?>("achieve", achieve);
        t.RawSet<object?>("customEvent", sectionEvent);
        t.RawSet<object?>("theme", theme);
        return t;
    }

    /// <summary>A 1-based array of {key = mark word, value = mark content}.</summary>
    public static LuaTable MarksToLuaTable(LuaState lua, ZNAMark?[] marks)
    {
        var list = lua.NewTable(marks.Length, 0);
        var n = 0;
        foreach (var m in marks)
        {
            // Null marks still use up a number, so each key matches the mark's array index plus
            // one.
            n++;
            if (m is null) continue;
            var item = lua.NewTable(0, 2);
            item.RawSet("key", m.GetValidMarkWord());
            item.RawSet("value", m.GetValidContent());
            LuaTables.SetChild(list, n, item);
        }
        return list;
    }
}
