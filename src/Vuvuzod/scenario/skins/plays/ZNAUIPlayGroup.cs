using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A core play that runs a set of sub plays together: it has entered when every sub play present has
/// entered, and exited when every one has exited. Built in code; empty entries (null or destroyed) are
/// skipped everywhere and not waited for.
/// </summary>
public class ZNAUIPlayGroup : ZNAUIPlayBase
{
    protected readonly List<IZNAUIPlay?> m_subPlays = new();
    protected int m_finishedSubPlayCount;
    protected ZNAUIPlayState m_finishState = ZNAUIPlayState.Entered;

    // Which sub plays have finished: a sub play taken out of the group no longer counts either way.
    private readonly HashSet<IZNAUIPlay> m_finished = new(ReferenceEqualityComparer.Instance);
    private ZNAUIPlayEventListener? m_onSubPlayEvent;

    private ZNAUIPlayEventListener SubPlayListener => m_onSubPlayEvent ??= OnSubPlayEvent;

    public IReadOnlyList<IZNAUIPlay?> SubPlays => m_subPlays;

    public int FinishedSubPlayCount => m_finishedSubPlayCount;

    public ZNAUIPlayState FinishState => m_finishState;

    public void AddSubPlay(IZNAUIPlay? subPlay)
    {
        if (!m_subPlays.Contains(subPlay)) m_subPlays.Add(subPlay);
    }

    /// <summary>
    /// Takes a sub play out. When that was the last one the group was still waiting for during an enter or
    /// exit, the group finishes now instead of waiting for a report that can no longer count.
    /// </summary>
    public bool RemoveSubPlay(IZNAUIPlay? subPlay)
    {
        if (!m_subPlays.Remove(subPlay)) return false;
        if (subPlay is null) return true;
        subPlay.RemovePlayEventListener(SubPlayListener);
        m_finished.Remove(subPlay);
        m_finishedSubPlayCount = m_finished.Count;
        if (IsMoving) CheckFinished();
        return true;
    }

    public override void Init() => ForEachPresent(static p => p.Init());
    public override void Dispose() => ForEachPresent(static p => p.Dispose());
    public override void Setup() => ForEachPresent(static p => p.Setup());
    public override void Cleanup() => ForEachPresent(static p => p.Cleanup());

    public override bool EnterPlay(bool fastforward, object?[]? configValues)
    {
        if (RefusesEnter(m_currPlayState)) return false;
        Begin(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
        var listener = SubPlayListener;
        // Sub plays may be added or removed by a listener while the group starts them.
        foreach (var p in m_subPlays.ToArray())
        {
            if (!IsPresent(p)) continue;
            p!.RemovePlayEventListener(listener);
            p.ExitPlay(true);
            p.AddPlayEventListener(listener);
            p.EnterPlay(fastforward, Array.Empty<object?>());
        }
        // A group with nothing in it has nothing to wait for.
        if (IsMoving) CheckFinished();
        return true;
    }

    public override bool ExitPlay(bool fastforward)
    {
        if (RefusesExit(m_currPlayState)) return false;
        Begin(ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
        var listener = SubPlayListener;
        foreach (var p in m_subPlays.ToArray())
        {
            if (!IsPresent(p)) continue;
            p!.RemovePlayEventListener(listener);
            p.EnterPlay(true, Array.Empty<object?>());
            p.AddPlayEventListener(listener);
            if (!p.ExitPlay(fastforward)) ZNLUtil.LogError("!", "!");
        }
        if (IsMoving) CheckFinished();
        return true;
    }

    private void Begin(ZNAUIPlayState moving, ZNAUIPlayState finish)
    {
        m_currPlayState = moving;
        m_finished.Clear();
        m_finishedSubPlayCount = 0;
        m_finishState = finish;
    }

    // Entering or exiting, and not yet there.
    private bool IsMoving => m_currPlayState is ZNAUIPlayState.Enter or ZNAUIPlayState.Exit;

    private void OnSubPlayEvent(IZNAUIPlay subPlay, ZNAUIPlayState lastState, ZNAUIPlayState currentState)
    {
        if (currentState != m_currPlayState)
        {
            if (currentState == m_finishState)
            {
                subPlay.RemovePlayEventListener(SubPlayListener);
                if (m_subPlays.Contains(subPlay)) m_finished.Add(subPlay);
                m_finishedSubPlayCount = m_finished.Count;
            }
            else
            {
                ZNLUtil.LogErrorFormat(nameof(ZNAUIPlayGroup), "Unexpected sub state {0}. Should be {1}.",
                    ZNAUIPlayUtil.NameOf(currentState), ZNAUIPlayUtil.NameOf(m_finishState));
            }
        }
        if (IsMoving) CheckFinished();
    }

    private void CheckFinished()
    {
        int present = 0;
        foreach (var p in m_subPlays)
            if (IsPresent(p)) present++;
        int finished = 0;
        foreach (var p in m_finished)
            if (IsPresent(p)) finished++;
        if (finished < present) return;
        var last = m_currPlayState;
        m_currPlayState = m_finishState;
        InvokePlayEvent(last, m_finishState);
    }

    private void ForEachPresent(Action<IZNAUIPlay> action)
    {
        foreach (var p in m_subPlays.ToArray())
            if (IsPresent(p)) action(p!);
    }

    private static bool IsPresent(IZNAUIPlay? play) => play is not null && !(play is EngineObject o && o.IsDestroyed);
}
