using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Beats;

/// <summary>
/// Gives Lua its per-frame beats: the Lua tables <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and
/// <c>FixedUpdateBeat</c> take handlers with <c>beat:Add(fn, self)</c> / <c>beat:Remove(fn, self)</c>
/// and are fired with (deltaTime, unscaledDeltaTime) in the engine's Update, LateUpdate and
/// FixedUpdate. After the late beat the looper flushes the state's delayed releases.
/// </summary>
public sealed class LuaLooper : Component
{
    private LuaState? _lua;
    private LuaTable? _update, _lateUpdate, _fixedUpdate;
    private LuaFunction? _fire;

    /// <summary>The state being beaten, or null before <see cref="SetState"/> and after <see cref="Stop"/>.</summary>
    public LuaState? State => _lua is { IsClosed: false } ? _lua : null;

    /// <summary>Update beats fired so far.</summary>
    public int UpdateBeats { get; private set; }

    /// <summary>Starts beating <paramref name="lua"/>: makes its three beat tables.</summary>
    public void SetState(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        Stop();
        _lua = lua;
        var results = lua.DoString(LuaBeatScript.Looper, "=[quarl looper]");
        _update = (LuaTable)results[0]!;
        _lateUpdate = (LuaTable)results[1]!;
        _fixedUpdate = (LuaTable)results[2]!;
        _fire = (LuaFunction)results[3]!;
        lua.Closing += OnStateClosing;
    }

    /// <summary>Ends the beats: empties the Lua beat tables and releases the looper's handles.</summary>
    public void Stop()
    {
        var lua = _lua;
        if (lua is null) return;
        lua.Closing -= OnStateClosing;
        if (!lua.IsClosed)
        {
            foreach (var beat in new[] { _update, _lateUpdate, _fixedUpdate })
            {
                if (beat is null || beat.IsReleased) continue;
                using var clear = beat.GetFunction("Clear");
                clear?.Call(beat);
            }
        }
        _update?.Release(); _lateUpdate?.Release(); _fixedUpdate?.Release(); _fire?.Release();
        _update = _lateUpdate = _fixedUpdate = null;
        _fire = null;
        _lua = null;
    }

    private void OnStateClosing(LuaState lua) => Stop();

    protected override void Update()
    {
        if (Fire(_update, "UpdateBeat")) UpdateBeats++;
    }

    protected override void LateUpdate()
    {
        Fire(_lateUpdate, "LateUpdateBeat");
        State?.FlushDelayedReleases();
    }

    protected override void FixedUpdate() => Fire(_fixedUpdate, "FixedUpdateBeat", fixedStep: true);

    protected override void OnDestroy() => Stop();

    private bool Fire(LuaTable? beat, string name, bool fixedStep = false)
    {
        var fire = _fire;
        if (beat is null || fire is null || State is null) return false;
        float dt = fixedStep ? GameTime.FixedDeltaTime : GameTime.DeltaTime;
        float unscaled = fixedStep ? GameTime.FixedDeltaTime : GameTime.UnscaledDeltaTime;
        try
        {
            var errors = fire.Invoke<LuaTable, float, float, string?>(beat, dt, unscaled);
            if (errors is not null) EngineLog.Error("[LuaLooper] " + name + ": " + errors);
        }
        catch (LuaScriptException ex)
        {
            EngineLog.Error("[LuaLooper] " + name + ": " + ex.Message);
        }
        return true;
    }
}
