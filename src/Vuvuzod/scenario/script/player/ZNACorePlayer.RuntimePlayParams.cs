/*
 * Holds the switches of one play and translates them to and from Lua. SetToParamTable writes them
 * into the table a callback receives, along with the inherited background, music and skin values.
 * UpdateFromResultTable reads a hook's answer back into the fields, so the next parameter table
 * shows the new state. ReadValue is the shared reader that keeps stray Lua handles from leaking.
 */
using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNACorePlayer
{
    /// <summary>The switches of one play that view-hook answers set, and the section inheritance.</summary>
    public sealed class RuntimePlayParams
    {
        public bool disableBackground;
        public bool disableBGM;
        /// <summary>
        /// Zero-based, while Lua counts from 1; -1 means that no branch is chosen automatically.
        /// </summary>
        public int autoBranchIndex = -1;
        public bool hideBranchSkin;
        public SectionInheritance sectionInheritance = new();

        public void Cleanup()
        {
            disableBackground = false;
            disableBGM = false;
            autoBranchIndex = -1;
            hideBranchSkin = false;
            sectionInheritance.Cleanup();
        }

        public void PrepareSectionInheritance() => sectionInheritance.Prepare();

        public void SetToParamTable(LuaTable? table)
        {
            if (table is null || table.IsReleased) return;
            var existing = table.RawGet<object?>("runtimeParams");
            // An existing "runtimeParams" table is filled again rather than replaced, so other
            // keys in it survive. Any other value under that key is overwritten.
            var sub = existing as LuaTable;
            if (sub is null)
            {
                (existing as LuaRef)?.Release();
                sub = table.State.NewTable(0, 2);
                table.RawSet("runtimeParams", sub);
            }
            try
            {
                sub.RawSet("disableBackground", disableBackground);
                sub.RawSet("disableBGM", disableBGM);
            }
            finally
            {
                // Only this handle is let go; the Lua table itself stays reachable through its
                // parent.
                sub.Release();
            }
            var inh = sectionInheritance;
            // Values that are not set are left out, so Lua sees nil rather than 0 or an empty
            // string.
            if (inh.locationID != 0) table.RawSet("locationID", inh.locationID);
            // One background at most is sent: hiding wins over a prefab, and a prefab over a
            // simple image. Music follows the same pattern, with mute first. The path goes out
            // even when the loaded object is no longer alive.
            if (inh.hideBackground) table.RawSet("hideBackground", true);
            else if (!string.IsNullOrEmpty(inh.prefabBackgroundABPath))
            {
                table.RawSet("prefabBackgroundABPath", inh.prefabBackgroundABPath);
                if (EngineObject.IsAlive(inh.prefabBg)) table.RawSet<object>("prefabBackground", inh.prefabBg!);
            }
            else if (!string.IsNullOrEmpty(inh.simpleBackgroundABPath))
            {
                table.RawSet("simpleBackgroundABPath", inh.simpleBackgroundABPath);
                if (EngineObject.IsAlive(inh.simpleBg)) table.RawSet<object>("simpleBackground", inh.simpleBg!);
            }
            if (inh.muteBgm) table.RawSet("muteBgm", true);
            else if (!string.IsNullOrEmpty(inh.bgmClipABPath))
            {
                table.RawSet("bgmClipABPath", inh.bgmClipABPath);
                table.RawSet("bgmVolume", (double)inh.bgmVolume);
                if (EngineObject.IsAlive(inh.bgmClip)) table.RawSet<object>("bgmClip", inh.bgmClip!);
            }
            if (!string.IsNullOrEmpty(inh.transition)) table.RawSet("transition", inh.transition);
            if (!string.IsNullOrEmpty(inh.overlay)) table.RawSet("overlay", inh.overlay);
        }

        /// <summary>Reads a view hook's answer; values of another type count as not given.</summary>
        public void UpdateFromResultTable(LuaTable? result)
        {
            if (result is null || result.IsReleased) return;
            // The two disable switches keep their value when the answer does not mention them,
            // whereas autoBranchIndex and hideBranchSkin fall back to -1 and false with each
            // answer that is read.
            if (ReadValue(result, "disableBackground") is bool db) disableBackground = db;
            if (ReadValue(result, "disableBGM") is bool dm) disableBGM = dm;
            // Turns Lua's one-based number into an index: 3 becomes 2, and both 0 and a missing
            // value become -1. The numeric cases cover the types a number may arrive as.
            autoBranchIndex = ReadValue(result, "autoBranchIndex") switch
            {
                double d => (int)d - 1,
                float f => (int)f - 1,
                long l => (int)l - 1,
                int i => i - 1,
                _ => -1,
            };
            hideBranchSkin = ReadValue(result, "hideBranchSkin") is true;
        }

        /// <summary>A new table of the parameters; Lua calls it without the state, which the binding supplies.</summary>
        public LuaTable ToLuaTable(LuaState lua)
        {
            ArgumentNullException.ThrowIfNull(lua);
            var t = lua.NewTable(0, 8);
            // The caller owns the returned table and has to release it.
            SetToParamTable(t);
            return t;
        }
    }

    // A plain value of a result table; handles that come along are released at once.
    internal static object? ReadValue(LuaTable table, string key)
    {
        var v = table.RawGet<object?>(key);
        // A table or function is no plain value here. Since the caller gets null and never sees
        // the handle, it has to be released on the spot.
        if (v is LuaRef r)
        {
            r.Release();
            return null;
        }
        return v;
    }
}
