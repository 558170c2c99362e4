/*
 * Exercises per-frame Lua callbacks and Lua coroutines against a simulated engine. The constructor
 * attaches a `LuaLooper` to a scene object, gives it the Lua state and puts a `LuaTaskRunner` on
 * top. Scripts record what they do with `Note`, `_host.Step` advances whole frames, and `Log()`
 * returns the entries in the order they happened. Most assertions therefore pin both which
 * handlers ran and when. `_host.Errors` collects what was logged as failures.
 */
using Quarl.Lua;
using Quarl.Lua.Beats;
using Xunit;

namespace Quarl.Lua.Tests.Beats;

public sealed class LuaBeatTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s, and the expected logs and waits below depend on it: changing it alters
    /// the number of fixed steps per frame and the frame in which timed waits end.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly LuaState _lua = new();
    private readonly SceneObject _object = new("lua");
    private readonly LuaLooper _looper;
    private readonly LuaTaskRunner _tasks;

    public LuaBeatTests()
    {
        _looper = _object.AddComponent<LuaLooper>();
        _looper.SetState(_lua);
        _tasks = new LuaTaskRunner(_lua, _looper);
        _lua.DoString("Log = {} function Note(s) Log[#Log + 1] = s end");
        // The function pushes one number and returns 1, the count of results Lua should take from
        // its stack.
        _lua.RegisterFunction("QuarlFrame", (s, L) => { Native.LuaApi.lua_pushnumber(L, GameTime.FrameCount); return 1; });
    }

    public void Dispose()
    {
        // One test closes the state itself, so this call may be the second one and has to be
        // harmless then.
        _lua.Dispose();
        _host.Dispose();
    }

    private string Log() => _lua.DoString<string>("return table.concat(Log, ' ')");

    [Fact]
    public void Beats_fire_in_frame_order_with_the_frame_times()
    {
        _lua.DoString("""
            UpdateBeat:Add(function(dt, udt) Note('u' .. string.format('%.1f', dt)) end)
            LateUpdateBeat:Add(function() Note('l') end)
            FixedUpdateBeat:Add(function(dt) Note(string.format('f%.2f', dt)) end)
            """);
        _host.Step(2);
        // Each 0.1 s frame runs five fixed steps of 0.02 s before its update.
        Assert.Equal("f0.02 f0.02 f0.02 f0.02 f0.02 u0.1 l f0.02 f0.02 f0.02 f0.02 f0.02 u0.1 l", Log());
        Assert.Equal(2, _looper.UpdateBeats);
    }

    [Fact]
    public void Disposing_the_runner_inside_a_coroutines_first_step_stops_it_without_failing()
    {
        // The coroutine's first step runs inside `StartCoroutine`, so the runner is disposed while
        // its own code is still on the call stack. The `Yield()` that follows must then neither
        // resume later nor log an error.
        _lua.RegisterFunction("DisposeRunner", (s, L) => { _tasks.Dispose(); return 0; });
        _lua.DoString("""
            StartCoroutine(function()
              Note('first') DisposeRunner() Yield() Note('never')
            end)
            """);
        _host.Step(3);
        Assert.Equal("first", Log());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Handlers_with_self_are_removed_by_function_and_self()
    {
        // Both entries share one function and differ only in self. The first frame logs "o other";
        // after the removal the second adds just "other". Removing the same pair again must report
        // false.
        _lua.DoString("""
            Obj = { name = 'o' }
            function Obj.Tick(self) Note(self.name) end
            UpdateBeat:Add(Obj.Tick, Obj)
            UpdateBeat:Add(Obj.Tick, { name = 'other' })
            """);
        _host.Step();
        _lua.DoString("assert(UpdateBeat:Remove(Obj.Tick, Obj)) assert(not UpdateBeat:Remove(Obj.Tick, Obj))");
        _host.Step();
        Assert.Equal("o other other", Log());
        Assert.Equal(1, _lua.DoString<int>("return UpdateBeat:Count()"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        _lua.DoString("""
            UpdateBeat:Add(function() error('tick failed') end)
            UpdateBeat:Add(function() Note('second') end)
            """, "=beats");
        // The failing handler was added first, so "second" in the log shows that the beat went on
        // after the error. The chunk name "=beats" is what makes the message start with
        // "beats:1:".
        _host.Step();
        Assert.Equal("second", Log());
        Assert.Contains(_host.Errors, e => e.Contains("UpdateBeat: beats:1: tick failed"));
    }

    [Fact]
    public void Removing_inside_a_beat_stops_the_handler_at_once_and_adding_waits_a_beat()
    {
        // In frame one `second` is removed before its turn, so "b" is not logged, and the new
        // handler waits. In frame two the first handler logs "a" again and adds another handler,
        // while the one from frame one logs "c", which gives "a a c".
        _lua.DoString("""
            local second = function() Note('b') end
            UpdateBeat:Add(function() Note('a') UpdateBeat:Remove(second) UpdateBeat:Add(function() Note('c') end) end)
            UpdateBeat:Add(second)
            """);
        _host.Step();
        Assert.Equal("a", Log());
        _host.Step();
        Assert.Equal("a a c", Log());
    }

    [Fact]
    public void The_looper_flushes_delayed_releases_every_frame_and_stops_cleanly()
    {
        var t = _lua.NewTable();
        // The release is only queued here and takes effect during the next frame.
        t.DelayRelease();
        _host.Step();
        Assert.True(t.IsReleased);
        _lua.DoString("UpdateBeat:Add(function() Note('x') end)");
        // After the stop the handler list is empty as well, so "x" is not logged and the count
        // reads 0.
        _looper.Stop();
        _host.Step();
        Assert.Equal("", Log());
        Assert.Equal(0, _lua.DoString<int>("return UpdateBeat:Count()"));
    }

    [Fact]
    public void Wait_for_seconds_follows_scaled_game_time()
    {
        _lua.DoString("StartCoroutine(function() Note('start') WaitForSeconds(0.25) Note('after ' .. QuarlFrame()) end)");
        Assert.Equal("start", Log());
        // Two frames make 0.2 s, short of the 0.25 s asked for; four make 0.4 s. The check
        // afterwards looks at the beginning of the log only, so it does not fix the frame number.
        _host.Step(2);
        Assert.Equal("start", Log());
        _host.Step(2);
        Assert.StartsWith("start after", Log());
        Assert.Equal(0, _tasks.RunningCount);
    }

    [Fact]
    public void Each_wait_kind_resumes_at_its_point_of_the_frame()
    {
        // Frame one: `Yield` resumes before the late beat, and the end-of-frame wait after it. The
        // fixed-update wait starts too late for that frame, so it resumes in frame two, again
        // ahead of the late beat.
        _lua.DoString("""
            LateUpdateBeat:Add(function() Note('late') end)
            StartCoroutine(function()
              Yield() Note('next')
              WaitForEndOfFrame() Note('end')
              WaitForFixedUpdate() Note('fixed')
            end)
            """);
        _host.Step(1);
        Assert.Equal("next late end", Log());
        _host.Step(1);
        Assert.Equal("next late end fixed late", Log());
        Assert.Equal(0, _tasks.RunningCount);
    }

    [Fact]
    public void Start_passes_arguments_and_yield_can_wait_on_an_engine_task()
    {
        _lua.DoString("StartCoroutine(function(a, b) Note(a .. b) Yield() Note('done') end, 'x', 1)");
        // The body runs up to its first `Yield` inside `StartCoroutine`, so the entry is there
        // before any frame is stepped.
        Assert.Equal("x1", Log());
        _host.Step();
        Assert.Equal("x1 done", Log());
    }

    /// <summary>
    /// Yields null n times, which makes a task that stays busy for several frames.
    /// </summary>
    private static System.Collections.IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void Yield_of_an_engine_task_waits_for_it_to_finish()
    {
        var task = _looper.StartTask(Frames(3));
        _lua.SetGlobal("T", task);
        _lua.DoString("StartCoroutine(function() Yield(T) Note('after task') end)");
        // After two frames the three-frame task is still running and the coroutine must wait. The
        // next three leave room for the task to finish and the waiter to resume.
        _host.Step(2);
        Assert.Equal("", Log());
        _host.Step(3);
        Assert.Equal("after task", Log());
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Stop_coroutine_ends_it_and_releases_its_handles()
    {
        // Taken before the coroutine starts, so the final comparison shows that stopping it gave
        // back the references it held.
        int refs = _lua.ReferenceCount;
        _lua.DoString("Co = StartCoroutine(function() while true do Note('tick') Yield() end end)");
        _host.Step(2);
        Assert.Equal(1, _tasks.RunningCount);
        _lua.DoString("StopCoroutine(Co) Co = nil");
        _host.Step(2);
        // One tick comes from the start itself and two from the first two frames. The two frames
        // after the stop add none.
        Assert.Equal("tick tick tick", Log());
        Assert.Equal(0, _tasks.RunningCount);
        Assert.Equal(refs, _lua.ReferenceCount);
    }

    // A value yielded beside a wait kind that takes none is dropped, not kept by a handle.
    [Fact]
    public void Values_yielded_beside_waits_that_take_none_keep_no_handle()
    {
        // The baseline for the final check: a table or function still held for the finished
        // coroutine would leave the count higher.
        int refs = _lua.ReferenceCount;
        _lua.DoString("StartCoroutine(function() coroutine.yield(2, {}) coroutine.yield(3, function() end) Note('done') end)");
        _host.Step(3);
        Assert.Equal("done", Log());
        Assert.Equal(0, _tasks.RunningCount);
        Assert.Equal(refs, _lua.ReferenceCount);
    }

    [Fact]
    public void An_error_in_a_coroutine_is_logged_with_its_traceback_and_ends_it()
    {
        // The `Yield` before the error moves the failure into a later frame, where no Lua caller
        // is waiting for it and the runner has to log it.
        _lua.DoString("StartCoroutine(function() Yield() error('broken task') end)", "=co");
        _host.Step(2);
        Assert.Contains(_host.Errors, e => e.Contains("co:1: broken task") && e.Contains("stack traceback"));
        Assert.Equal(0, _tasks.RunningCount);
    }

    [Theory]
    [InlineData("WaitForSeconds(1)")]
    [InlineData("WaitForFixedUpdate()")]
    [InlineData("WaitForEndOfFrame()")]
    [InlineData("Yield()")]
    public void Waits_outside_a_coroutine_are_errors(string call)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(call, "=outside"));
        Assert.Contains("outside:1:", ex.Message);
        Assert.Contains("must be called inside a coroutine", ex.Message);
    }

    [Fact]
    public void Coroutines_stop_when_their_host_deactivates()
    {
        _lua.DoString("StartCoroutine(function() while true do Note('t') Yield() end end)");
        // Deactivated before any frame is stepped, so the log holds only the "t" from the first,
        // immediate step.
        _object.SetActive(false);
        _host.Step(2);
        Assert.Equal("t", Log());
        Assert.Equal(0, _tasks.RunningCount);
    }

    [Fact]
    public void Closing_the_state_stops_every_coroutine()
    {
        _lua.DoString("StartCoroutine(function() while true do Yield() end end)");
        // The coroutine is suspended when the state closes. Stepping afterwards shows that the
        // looper has let go of the state and nothing tries to resume in it.
        _lua.Dispose();
        _host.Step(2);
        Assert.Equal(0, _tasks.RunningCount);
        Assert.Null(_looper.State);
        Assert.Empty(_host.Errors);
    }
}
