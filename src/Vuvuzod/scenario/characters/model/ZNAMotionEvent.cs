namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// An event of a model's motions, heard with the model and the motion's name. A listener that throws is
/// logged and the others still hear it; listeners may come and go while it runs (they count from the next raise).
/// </summary>
public sealed class ZNAMotionEvent
{
    private readonly List<Action<ZNACubismCtrl, string?>> m_listeners = new();

    public void AddListener(Action<ZNACubismCtrl, string?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<ZNACubismCtrl, string?> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public int ListenerCount => m_listeners.Count;

    public void Invoke(ZNACubismCtrl ctrl, string? motionName)
    {
        var snapshot = m_listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(ctrl, motionName); }
            catch (Exception e) { Quarl.EngineLog.Exception(e, "motion event listener"); }
        }
    }
}
