using System.Collections;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Beats;

/// <summary>
/// Runs Lua coroutines as engine tasks of a host component. Gives Lua <c>StartCoroutine(fn, ...)</c>,
/// <c>StopCoroutine(co)</c> and, inside such a coroutine, <c>WaitForSeconds(s)</c> (scaled game time),
/// <c>WaitForFixedUpdate()</c>, <c>WaitForEndOfFrame()</c> and <c>Yield(value)</c> (next frame, or the
/// engine task or wait object given). Tasks stop with their host, as every engine task does.
/// </summary>
public sealed unsafe class LuaTaskRunner : IDisposable
{
    private readonly LuaState _lua;
    private readonly Dictionary<nint, (GameTask task, Routine routine)> _running = new();
    private LuaFunction? _resume;

    /// <summary>Installs the task functions into <paramref name="lua"/>, run by <paramref name="host"/>.</summary>
    public LuaTaskRunner(LuaState lua, Component host)
    {
        _lua = lua ?? throw new ArgumentNullException(nameof(lua));
        Host = host ?? throw new ArgumentNullException(nameof(host));
        using var start = lua.CreateFunction(StartFromLua);
        using var stop = lua.CreateFunction(StopFromLua);
        using var factory = lua.DoString<LuaFunction>("return function(s, t) return (function(...) " + LuaBeatScript.Tasks + " end)(s, t) end", "=[quarl tasks]");
        _resume = factory.Invoke<LuaFunction, LuaFunction, LuaFunction>(start, stop);
        lua.Closing += OnClosing;
    }

    /// <summary>The component whose tasks run the coroutines.</summary>
    public Component Host { get; }

    /// <summary>Coroutines started and not yet finished or stopped.</summary>
    public int RunningCount => _running.Count;

    private void OnClosing(LuaState _) => Dispose();

    /// <summary>Stops every coroutine and releases the runner's handles.</summary>
    public void Dispose()
    {
        _lua.Closing -= OnClosing;
        // An entry without a task is one whose first step is running right now: it stops at its next resume.
        foreach (var (task, routine) in _running.Values.ToList())
        {
            if (task is not null) task.Stop();
            else routine.StopRequested = true;
        }
        _running.Clear();
        _resume?.Release();
        _resume = null;
    }

    private int StartFromLua(LuaState s, nint L)
    {
        if (_resume is null) throw new InvalidOperationException("the Lua task runner has been disposed");
        nint key = lua_tothread(L, 1);
        if (key == 0) throw new LuaConversionException("argument #1: coroutine expected");
        var thread = new LuaThread(s, s.RefValue(L, 1));
        int top = lua_gettop(L);
        var args = new object?[top - 1];
        for (int i = 2; i <= top; i++) args[i - 2] = LuaMarshal.ToObject(s, L, i);
        var routine = new Routine(this, thread, key, args);
        _running[key] = (null!, routine);
        try
        {
            var task = Host.StartTask(routine);
            if (task.IsRunning) _running[key] = (task, routine);
        }
        catch
        {
            routine.Dispose();
            throw;
        }
        return 0;
    }

    private int StopFromLua(LuaState s, nint L)
    {
        nint key = lua_tothread(L, 1);
        if (key != 0 && _running.TryGetValue(key, out var entry))
        {
            if (entry.task is not null) entry.task.Stop();
            else entry.routine.StopRequested = true;
        }
        return 0;
    }

    private void Forget(nint key, Routine routine)
    {
        if (_running.TryGetValue(key, out var e) && ReferenceEquals(e.routine, routine)) _running.Remove(key);
    }

    // One Lua coroutine seen by the engine as an enumerator: each MoveNext resumes it once.
    private sealed class Routine : IEnumerator, IDisposable
    {
        private readonly LuaTaskRunner _runner;
        private readonly nint _key;
        private LuaThread? _thread;
        private object?[]? _firstArgs;

        public Routine(LuaTaskRunner runner, LuaThread thread, nint key, object?[] args)
        {
            _runner = runner;
            _thread = thread;
            _key = key;
            _firstArgs = args;
        }

        public bool StopRequested;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var thread = _thread;
            var resume = _runner._resume;
            if (StopRequested || thread is null || thread.IsReleased || resume is null || resume.IsReleased) return false;
            var s = thread.State;
            var L = s.L;
            int top = lua_gettop(L);
            s.EnterCall();
            int kind;
            object? value;
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
                resume.PushTo(s, L);
                thread.PushTo(s, L);
                int n = 1;
                var args = _firstArgs;
                _firstArgs = null;
                if (args is not null)
                {
                    lua_checkstack(L, args.Length + 4);
                    foreach (var a in args) { LuaMarshal.PushObject(s, L, a); n++; }
                    foreach (var a in args) (a as LuaRef)?.Release();
                }
                s.ProtectedCall(L, n, 2, top + 1);
                kind = (int)lua_tonumber(L, -2);
                // Only Yield's value can be an object; one given beside another wait would be a handle nobody releases.
                value = kind switch
                {
                    1 => lua_tonumber(L, -1),
                    -1 => LuaStack.ReadString(L, -1),
                    0 or 2 or 3 => null,
                    _ => LuaMarshal.ToObject(s, L, -1),
                };
            }
            finally { s.EndCall(L, top); }

            switch (kind)
            {
                case -1: throw new LuaScriptException(FirstLine((string?)value), (string?)value);
                case 0: Current = null; return false;
                case 1: Current = new WaitSeconds((float)(double)value!); return true;
                case 2: Current = WaitFixedStep.Instance; return true;
                case 3: Current = WaitEndOfFrame.Instance; return true;
                default:
                    Current = value is GameTask or IEnumerator or TaskWait or WaitSeconds or WaitRealtimeSeconds ? value : null;
                    (value as LuaRef)?.Release();
                    return true;
            }
        }

        private static string FirstLine(string? text)
        {
            if (text is null) return "Lua coroutine failed";
            int nl = text.IndexOf('\n');
            return nl < 0 ? text : text[..nl];
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_firstArgs is not null) foreach (var a in _firstArgs) (a as LuaRef)?.Release();
            _firstArgs = null;
            _thread?.Release();
            _thread = null;
            _runner.Forget(_key, this);
        }
    }
}
