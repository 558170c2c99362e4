namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The gate a section switch waits on until its CG has ended: a semaphore of count 0 to 1 that opens
/// once. A waiter registered before the opening runs inside <see cref="Open"/>, on the thread that opens
/// it (the main thread: the CG's end comes from its animation or its Lua); one registered after the
/// opening runs at once. A second opening changes nothing, and a disposed gate lets no waiter run.
/// </summary>
public sealed class ZNASectionGate : IDisposable
{
    private Action? m_waiter;
    private bool m_opened;
    private bool m_consumed;
    private bool m_disposed;

    /// <summary>Whether the gate has been opened (its opening may have been consumed since).</summary>
    public bool IsOpened => m_opened;

    public bool IsDisposed => m_disposed;

    /// <summary>Opens the gate; false when it was open already or is disposed.</summary>
    public bool Open()
    {
        if (m_disposed || m_opened) return false;
        m_opened = true;
        var waiter = m_waiter;
        if (waiter is null) return true;
        m_waiter = null;
        m_consumed = true;
        waiter();
        return true;
    }

    /// <summary>
    /// Runs <paramref name="continuation"/> once the gate is open, consuming the opening; false (and the
    /// continuation never runs) when the gate is disposed, its opening is used up or a waiter is there already.
    /// </summary>
    public bool Wait(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (m_disposed || m_consumed || m_waiter is not null) return false;
        if (m_opened)
        {
            m_consumed = true;
            continuation();
            return true;
        }
        m_waiter = continuation;
        return true;
    }

    public void Dispose()
    {
        m_disposed = true;
        m_waiter = null;
    }
}
