namespace Quarl.Lua.Binding;

/// <summary>A run of member compiles on a thread of its own (<see cref="LuaBinder.CompileAheadInBackground"/>).</summary>
public sealed class BackgroundCompile
{
    private readonly FirstUse[] _pending;
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _compiled;

    internal BackgroundCompile(FirstUse[] pending)
    {
        _pending = pending;
        _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Lua member compiles" };
        _thread.Start();
    }

    /// <summary>The members it set out to compile.</summary>
    public int Pending => _pending.Length;

    /// <summary>The members compiled so far (those already compiled by another caller included).</summary>
    public int Compiled => Volatile.Read(ref _compiled);

    /// <summary>Whether it has stopped, by <see cref="Stop"/> or with every member done.</summary>
    public bool IsFinished => !_thread.IsAlive;

    /// <summary>Asks it to stop after the compile under way; returns at once.</summary>
    public void Stop() => _stop = true;

    /// <summary>Waits until it has stopped.</summary>
    public void Join() => _thread.Join();

    private void Run()
    {
        foreach (var d in _pending)
        {
            if (_stop) return;
            try { d.CompileNow(); }
            // A member that cannot be compiled throws again, with its reason, when Lua reaches it.
            catch (Exception) { }
            Interlocked.Increment(ref _compiled);
        }
    }
}
