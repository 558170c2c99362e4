/*
 * Takes a section from chosen to current. OnSectionWillStart merges it into the inheritance and
 * sends its marks, conditions and texts to Lua. StartSection receives the answer and runs
 * StartSectionCoroutine, which applies it and waits for mark icons. A branch section then goes on
 * to the filtering of its branches, while any other is made current by SwitchTo and shown. A
 * refusal restores the inheritance saved at the beginning.
 */
using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

// Starting a section: the Lua hooks before it starts and the start task.
public sealed partial class ZNACorePlayer
{
    private GameTask? m_sectionStartTask;
    /// <summary>
    /// The inheritance as it was before the pending section was merged in; a refused start or a
    /// failed branch choice goes back to it.
    /// </summary>
    private SectionInheritance? m_inheritanceBeforeStart;

    private void OnSectionWillStart(ZNAScriptSection? section, int branchIndex)
    {
        // Copied before Prepare clears the transition and overlays, so that a restore brings those
        // back as well.
        m_inheritanceBeforeStart = m_runtimeParams.sectionInheritance.Copy();
        m_runtimeParams.PrepareSectionInheritance();
        if (section is null)
        {
            // No section means the end of the script: with the current section empty,
            // UpdateCurrentSection reports the end.
            SwitchTo(null);
            UpdateCurrentSection();
            return;
        }
        // Set before Lua is called, because the answer in StartSection works on this field and may
        // come while the call is still running.
        m_nextSection = section;
        m_runtimeParams.sectionInheritance.Update(section);
        var t = CreateCallbackParamTable(section);
        if (t is null) return;
        var lua = t.State;
        LuaTable? marks = null, allBranchMarks = null, conditions = null;
        try
        {
            marks = CreateMarksTable(lua, section.GetLuaMarks());
            if (section.GetAllBranchLuaMarks() is { } all)
            {
                allBranchMarks = lua.NewTable(all.Length, 0);
                // A branch without marks still gets an empty table, so position i + 1 in Lua stays
                // tied to branch i.
                for (var i = 0; i < all.Length; i++)
                    LuaTables.SetChild(allBranchMarks, i + 1, CreateMarksTable(lua, all[i]) ?? lua.NewTable());
            }
            if (section.GetConditions(false) is { } names)
            {
                conditions = lua.NewTable(names.Length, 0);
                // Empty names are dropped and the rest close up: "a", "", "b" becomes {"a", "b"}.
                // Lua therefore answers by name, not by position.
                var k = 1;
                foreach (var n in names)
                    if (!string.IsNullOrEmpty(n)) conditions.RawSet(k++, n);
            }
            t.RawSet("branchIndex", branchIndex + 1);
            if (marks is not null) t.RawSet("marks", marks);
            if (allBranchMarks is not null) t.RawSet("allBranchMarks", allBranchMarks);
            if (conditions is not null) t.RawSet("allBranchConditions", conditions);
            if (section.request is not null) t.RawSet("request", section.request);
            if (section.achieve is not null) t.RawSet("achieve", section.achieve);
            if (section.IsTerminal) t.RawSet("isTerminal", true);
            if (!string.IsNullOrEmpty(section.speaker)) t.RawSet("speakerName", section.speaker);
            if (section.speakerID != 0) t.RawSet("speakerID", section.speakerID);
            CallMethodOnCtrl("OnSectionWillStart", t);
        }
        finally
        {
            // Lua keeps the nested tables through the parameter table, so these handles are needed
            // only until the call returns. The finally block lets them go when the call throws,
            // too.
            t.Release();
            marks?.Release();
            allBranchMarks?.Release();
            conditions?.Release();
        }
    }

    /// <summary>Lua's answer to "OnSectionWillStart".</summary>
    public void StartSection(object? result)
    {
        var r = result as LuaTable;
        if (!m_isSwitchingSection)
        {
            // Nothing is being started: an answer that arrives after Cleanup or a refusal changes nothing.
            ZNLUtil.LogError(LogTag, "StartSection answered while no section is starting; ignored");
            (result as LuaRef)?.Release();
            return;
        }
        // A handle that is no table would be lost here, since the coroutine only takes over and
        // releases a table.
        if (result is LuaRef other && r is null) other.Release();
        StopSectionStartTask();
        var routine = StartSectionCoroutine(r);
        if (IsActiveAndEnabled) m_sectionStartTask = StartTask(routine);
        else
        {
            ZNLUtil.LogError(LogTag, "StartSection needs an active player; the section start is dropped");
            // The routine has not run a single step, so its own finally block will not release the
            // table.
            r?.Release();
            m_nextSection = null;
            m_isSwitchingSection = false;
        }
    }

    /// <summary>
    /// Clears the field before stopping, and skips a task that has already run to its end.
    /// </summary>
    private void StopSectionStartTask()
    {
        var task = m_sectionStartTask;
        m_sectionStartTask = null;
        if (task is not null && task.IsRunning) StopTask(task);
    }

    private IEnumerator StartSectionCoroutine(LuaTable? r)
    {
        // Held in a local because m_nextSection may change while the routine waits; the two are
        // compared again after the waiting.
        var next = m_nextSection;
        if (next is null)
        {
            r?.Release();
            SwitchTo(null);
            UpdateCurrentSection();
            yield break;
        }
        ZNABranchCondition?[]? conditions = null;
        if (r is not null)
        {
            // The task may be stopped while icons load (Cleanup, another start): the answer is let go then too.
            try
            {
                // Only a real true refuses the start; a string or number under "failed" does not.
                if (ReadValue(r, "failed") is true)
                {
                    RefuseStart();
                    yield break;
                }
                conditions = ReadConditions(r);

                var waiting = false;
                var marks = next.GetLuaMarks();
                var markResults = r.RawGet<object?>("marks");
                // Raised before the call because the callback may run inside it when no icon has
                // to load. Set afterwards, it would never be lowered and the loop below would wait
                // forever.
                waiting = true;
                UpdateMarksArray(marks, markResults as LuaTable, () => waiting = false);
                (markResults as LuaRef)?.Release();
                while (waiting) yield return null;
                // Handed back only after the wait, when the icons are in place.
                next.ReplaceLuaMarks(marks);

                var allMarks = next.GetAllBranchLuaMarks();
                var allResults = r.RawGet<object?>("allBranchMarks");
                try
                {
                    if (allMarks is not null && allResults is LuaTable list)
                    {
                        var len = list.Length;
                        // Branches are handled one after the other, each waiting for its icons
                        // before the next begins. Results beyond the known branches are logged and
                        // dropped: with 2 branches and 3 results, the first two are applied.
                        for (var i = 0; i < len; i++)
                        {
                            if (i >= allMarks.Length)
                            {
                                ZNLUtil.LogErrorFormat(GetType().Name, "Branch mark result array length({0}) exceeds the permitted value({1})", len, allMarks.Length);
                                break;
                            }
                            var entry = list.RawGet<object?>(i + 1);
                            waiting = true;
                            UpdateMarksArray(allMarks[i], entry as LuaTable, () => waiting = false);
                            (entry as LuaRef)?.Release();
                            while (waiting) yield return null;
                        }
                        next.ReplaceAllBranchLuaMarks(allMarks);
                    }
                }
                finally
                {
                    (allResults as LuaRef)?.Release();
                }

                if (ReadValue(r, "speakerName") is string speaker && speaker.Length > 0) next.RuntimeSpeakerName = speaker;
            }
            finally
            {
                r.Release();
            }
        }
        // If another section was set, or the start was cancelled, while icons loaded, this one is
        // outdated and must not become current.
        if (!ReferenceEquals(next, m_nextSection)) yield break;
        if (next.IsBranch)
        {
            // The conditions must be applied before ActiveBranches is read for Lua. The start then
            // pauses here until FilterBranches receives the answer.
            next.CheckActiveBranchesWithConditions(conditions);
            OnWillFilterBranches(next, m_nextSectionBranchIndex, next.RuntimeBranchRoot!.ActiveBranches);
        }
        else
        {
            SwitchTo(next);
            UpdateCurrentSection();
        }
    }

    /// <summary>
    /// Ends the switch but leaves the current section as it is, so the player stays where it was.
    /// </summary>
    private void RefuseStart()
    {
        m_nextSection = null;
        m_isSwitchingSection = false;
        // The refused section never became current, so nothing of it may stay in the inheritance.
        if (m_inheritanceBeforeStart is { } saved) m_runtimeParams.sectionInheritance.RestoreFrom(saved);
    }

    /// <summary>
    /// Reads pairs of name and value: {a = true, b = 1} gives a as satisfied and b as not. Without
    /// a table the result is null, while an empty table gives an empty array. The order follows
    /// Lua's pairs and is not fixed.
    /// </summary>
    private static ZNABranchCondition?[]? ReadConditions(LuaTable r)
    {
        var value = r.RawGet<object?>("condition");
        if (value is not LuaTable table)
        {
            (value as LuaRef)?.Release();
            return null;
        }
        try
        {
            var list = new List<ZNABranchCondition?>();
            using var pairs = table.Pairs();
            foreach (var (key, v) in pairs)
            {
                // A value that is no boolean counts as not satisfied.
                list.Add(new ZNABranchCondition(key as string ?? Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture), v is true));
                (key as LuaRef)?.Release();
                (v as LuaRef)?.Release();
            }
            return list.ToArray();
        }
        finally
        {
            table.Release();
        }
    }

    /// <summary>Applies Lua's mark results; <paramref name="completed"/> runs once every icon has arrived.</summary>
    public static void UpdateMarksArray(ZNAMark?[]? marks, LuaTable? results, Action completed)
    {
        if (marks is null || results is null)
        {
            completed();
            return;
        }
        // The walk holds one count of its own, so an icon answered from the cache during the walk cannot
        // finish the update while a later icon is still loading.
        var pending = 1;
        var done = false;
        // Traced with one cached and one slow icon: the count goes from 1 to 2 and back to 1, then
        // to 2 for the slow one. The call after the walk makes it 1, and the late arrival makes it
        // 0 and completes.
        void Arrived()
        {
            if (--pending > 0 || done) return;
            done = true;
            completed();
        }
        var len = results.Length;
        // The results are read completely before this method returns, and late icons touch only
        // the marks, so the caller may release the table at once. Surplus results are logged and
        // ignored.
        for (var i = 0; i < len; i++)
        {
            if (i >= marks.Length)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Mark result array length({0}) exceeds the permitted value({1})", len, marks.Length);
                break;
            }
            var value = results.RawGet<object?>(i + 1);
            if (value is not LuaTable entry)
            {
                (value as LuaRef)?.Release();
                continue;
            }
            try
            {
                var mark = marks[i];
                // The entry is still released by the finally block when a missing mark is skipped.
                if (mark is null) continue;
                // Content and icon are replaced even when the answer lacks them, which empties
                // them; the scale changes only when a number is given.
                mark.content = ReadValue(entry, "content") as string;
                mark.iconSprite = ZNAAssetKinds.Accept(ReadValue(entry, "icon") as EngineObject, ZNAAssetKinds.Sprite);
                if (ReadValue(entry, "iconScale") is double scale) mark.iconScale = (float)scale;
                var source = ZNAResources.Source;
                // A path is used only when no acceptable sprite came directly, so "icon" wins over
                // "iconPath".
                if (mark.iconSprite is null && ReadValue(entry, "iconPath") is string path && path.Length > 0 && source is not null)
                {
                    // Counted before the request, because a cached sprite may call back before
                    // LoadAndCache returns.
                    pending++;
                    source.LoadAndCache(ZNAAssetLoadKind.Sprite, path, null, sprite =>
                    {
                        // A failed load shows the clear sprite and still counts as arrived;
                        // otherwise the section start would wait forever.
                        mark.iconSprite = EngineObject.IsAlive(sprite) ? sprite : source.ClearSprite;
                        Arrived();
                    });
                }
            }
            finally
            {
                entry.Release();
            }
        }
        // Gives back the walk's own count; with no icon outstanding, this is the call that
        // completes.
        Arrived();
    }

    /// <summary>
    /// Makes a section current and closes the switch. The old one is kept as the last section
    /// because the view receives both, so it has to be saved before it is overwritten.
    /// </summary>
    private void SwitchTo(ZNAScriptSection? section)
    {
        m_lastSection = m_curSection;
        m_curSection = section;
        m_nextSection = null;
        m_isSwitchingSection = false;
    }
}
