using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

public partial class ZNAStandingContainerCtrl
{
    /// <summary>The tag of the error when a section has more standings than there are slots.</summary>
    public const string SlotsExhaustedLogTag = "ZNAStage";

    // One count of exits under way per switch. A slot that is still exiting when the next switch starts is
    // ended by it and reports to the count it was given, so counts are kept apart; they are pooled, as a
    // count is done with once it reaches zero.
    private sealed class ExitCountdown
    {
        private readonly Stack<ExitCountdown> m_pool;
        public int remaining;
        public int generation;
        public Action? callback;
        public readonly Action oneExited;

        public ExitCountdown(Stack<ExitCountdown> pool)
        {
            m_pool = pool;
            oneExited = OneExited;
        }

        private void OneExited()
        {
            if (remaining <= 0) return;
            if (--remaining > 0) return;
            var cb = callback;
            callback = null;
            m_pool.Push(this);
            cb?.Invoke();
        }
    }

    private readonly Stack<ExitCountdown> m_exitCountdowns = new();

    private ZNAScriptSection? m_enterSection;
    private Action<bool>? m_allStandingsEnteredCallback;
    private bool m_mainSpeakerEnterPending;
    private Action? m_onMainSpeakerEntered;

    /// <summary>The slot number each next standing was given by the last <see cref="ExitStandings"/>, until it is prepared.</summary>
    public IReadOnlyDictionary<int, ZNAStanding?> StandingSwitchMap => m_standingSwitchMap;

    /// <summary>
    /// Assigns the next section's standings to slots and lets every occupied slot leave towards the standing
    /// it will show next. A standing that stays keeps its slot (the lowest such slot, the earliest such
    /// entry); the others take the lowest free slot numbers in order, a null entry leaving its slot empty.
    /// With <paramref name="forceExitAllStandings"/> nothing is matched: entry k goes to slot k.
    /// <paramref name="allExitedCallback"/> is called exactly once, when every exit has ended (before this
    /// returns when nothing plays). Answers whether exits are still running.
    /// </summary>
    public bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback)
    {
        if (m_standings is null)
        {
            allExitedCallback?.Invoke();
            return false;
        }
        AssignSlots(nextSection, forceExitAllStandings);

        int occupied = 0;
        foreach (var slot in m_standings)
            if (EngineObject.IsAlive(slot) && slot!.Standing is not null) occupied++;
        if (occupied == 0)
        {
            allExitedCallback?.Invoke();
            return false;
        }
        var countdown = m_exitCountdowns.Count > 0 ? m_exitCountdowns.Pop() : new ExitCountdown(m_exitCountdowns);
        int generation = ++countdown.generation;
        countdown.remaining = occupied;
        countdown.callback = allExitedCallback;
        for (int k = 0; k < m_standings.Length; k++)
        {
            var slot = m_standings[k];
            if (!EngineObject.IsAlive(slot) || slot!.Standing is null) continue;
            m_standingSwitchMap.TryGetValue(k, out var next);
            slot.ExitStanding(next, countdown.oneExited);
        }
        // A count whose last exit ended inside the loop is pooled again, and may already serve a switch its
        // callback started.
        return countdown.generation == generation && countdown.remaining > 0;
    }

    private void AssignSlots(ZNAScriptSection? nextSection, bool forceExitAllStandings)
    {
        m_standingSwitchMap.Clear();
        var entries = ListPool<ZNAStanding?>.Get();
        if (nextSection?.standings is { } standings) entries.AddRange(standings);
        var slots = m_standings!;
        if (!forceExitAllStandings)
        {
            for (int k = 0; k < slots.Length; k++)
            {
                if (!EngineObject.IsAlive(slots[k]) || slots[k]!.Standing is not { } shown) continue;
                for (int i = 0; i < entries.Count; i++)
                {
                    if (entries[i] is not { } e || !e.StandingEquals(shown)) continue;
                    m_standingSwitchMap[k] = e;
                    entries.RemoveAt(i);
                    break;
                }
            }
        }
        int free = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            while (free < slots.Length && (m_standingSwitchMap.ContainsKey(free) || !EngineObject.IsAlive(slots[free]))) free++;
            if (free >= slots.Length)
            {
                ZNLUtil.LogError(SlotsExhaustedLogTag, "No more standing ctrl for index : " + slots.Length);
                break;
            }
            m_standingSwitchMap[free] = entries[i];
        }
        ListPool<ZNAStanding?>.Release(entries);
    }

    /// <summary>
    /// Prepares every slot that was given a standing (hidden in its enter start state, first motion posed),
    /// the main speaker's slot with its mouth on unless the section switches it off, then forgets the
    /// assignment. A fast-passed section changes nothing.
    /// </summary>
    public void PrepareEnterStandings(ZNAScriptSection? section)
    {
        if (section is { IsFastPassed: true }) return;
        m_mainSpeakerStandingCtrl = null;
        m_isStandingEntered = false;
        m_mainSpeakerEnterPending = false;
        if (m_standings is not null)
        {
            var mainSpeaker = MainSpeakerRecordOf(section);
            bool silent = section?.sentence is null || section.sentence.IsEmpty;
            for (int k = 0; k < m_standings.Length; k++)
            {
                if (!m_standingSwitchMap.TryGetValue(k, out var standing) || standing is null || !EngineObject.IsAlive(m_standings[k])) continue;
                var slot = m_standings[k]!;
                bool enableMouth = mainSpeaker is not null && ReferenceEquals(standing, mainSpeaker) && !section!.mainSpeakerDisableMouth;
                slot.PrepareEnterStanding(standing, enableMouth);
                if (silent) slot.StopAutoSpeaking();
            }
        }
        m_standingSwitchMap.Clear();
    }

    /// <summary>
    /// Brings every slot that shows a standing in. <paramref name="allStandingsEnteredCallback"/> is called
    /// once the main speaker's slot has entered (at once when no slot shows the main speaker, or for a
    /// fast-passed or null section), with true unless the protagonist is the main speaker; when it is, the
    /// protagonist frame reports instead and this never calls back.
    /// </summary>
    public void EnterStandings(ZNAScriptSection? section, Action<bool>? allStandingsEnteredCallback)
    {
        m_enterSection = section;
        m_allStandingsEnteredCallback = allStandingsEnteredCallback;
        m_mainSpeakerEnterPending = true;
        m_onMainSpeakerEntered ??= OnMainSpeakerEntered;
        if (section is null || section.IsFastPassed)
        {
            OnMainSpeakerEntered();
            return;
        }
        var mainSpeaker = MainSpeakerRecordOf(section);
        m_mainSpeakerStandingCtrl = null;
        if (m_standings is not null)
        {
            foreach (var slot in m_standings)
            {
                if (!EngineObject.IsAlive(slot) || slot!.Standing is not { } shown) continue;
                bool isMain = m_mainSpeakerStandingCtrl is null && mainSpeaker is not null && ReferenceEquals(shown, mainSpeaker);
                if (isMain) m_mainSpeakerStandingCtrl = slot;
                slot.EnterStanding(section, isMain ? m_onMainSpeakerEntered : null);
            }
        }
        if (m_mainSpeakerStandingCtrl is not null || section.IsProtagonistMainSpeaking) return;
        OnMainSpeakerEntered();
    }

    private void OnMainSpeakerEntered()
    {
        // Only the entry asked for last reports; an older one ended by a later step is past its switch.
        if (!m_mainSpeakerEnterPending) return;
        m_mainSpeakerEnterPending = false;
        m_isStandingEntered = true;
        var callback = m_allStandingsEnteredCallback;
        var section = m_enterSection;
        m_allStandingsEnteredCallback = null;
        m_enterSection = null;
        callback?.Invoke(section is null || !section.IsProtagonistMainSpeaking);
    }

    // The main speaker as a record of the section's own standings: the slot that holds it speaks, whichever
    // slot number it kept.
    private static ZNAStanding? MainSpeakerRecordOf(ZNAScriptSection? section) =>
        section is { mainSpeakerIndex: >= 0 and var i, standings: { } standings } && i < standings.Length ? standings[i] : null;
}
