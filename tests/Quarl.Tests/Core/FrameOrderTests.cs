/*
 * Pins down the order of work within one frame and the clock that drives it. Tests register hooks,
 * tasks, posted work and components with the static Engine, step the headless host, and compare
 * CallLog or GameTime with exact values. The log is cleared before each test, and the host's frame
 * length decides how many fixed steps a frame holds.
 */
using System.Collections;
using Xunit;

namespace Quarl.Tests.Core;

public class FrameOrderTests : IDisposable
{
    /// <summary>
    /// Equal to the fixed step of 0.02 s, so a plain frame holds one FixedUpdate.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02);
    public FrameOrderTests() => CallLog.Clear();
    public void Dispose() => _host.Dispose();

    public class Everything : Component
    {
        protected override void Start() => CallLog.Add("Start");
        protected override void FixedUpdate() => CallLog.Add("FixedUpdate");
        protected override void Update() => CallLog.Add("Update");
        protected override void LateUpdate() => CallLog.Add("LateUpdate");
    }

    /// <summary>
    /// Logs only after a wait is over, so the entry marks the stage in which the engine resumed the
    /// task.
    /// </summary>
    private static IEnumerator Waiter(object? wait, string name)
    {
        while (true)
        {
            yield return wait;
            CallLog.Add(name);
        }
    }

    [Fact]
    public void OneFrameRunsTheStagesInTheirFixedOrder()
    {
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            // Orders -1 and 1 put the two hooks around the stage's own work, so each entry between
            // "<X" and "X>" belongs to stage X.
            Engine.AddStageHook(stage, s => CallLog.Add($"<{s}"), order: -1);
            Engine.AddStageHook(stage, s => CallLog.Add($"{s}>"), order: 1);
        }
        Engine.AddFixedStepHook(() => CallLog.Add("fixed-hook"));
        var c = new SceneObject("o").AddComponent<Everything>();
        c.StartTask(Waiter(null, "task:next-frame"));
        c.StartTask(Waiter(WaitFixedStep.Instance, "task:fixed"));
        c.StartTask(Waiter(WaitEndOfFrame.Instance, "task:end-of-frame"));
        Engine.MainThread.Post(() => CallLog.Add("posted"));
        SceneLoader.RegisterBuiltIn("Order", _ => { });
        SceneLoader.Load("Order", SceneLoadMode.Additive);
        SceneLoader.SceneLoaded += OnLoaded;
        // Adding the probe logs Awake and OnEnable at once, before the frame; Destroy only queues
        // the object until the Destruction stage.
        EngineObject.Destroy(new SceneObject("victim").AddComponent<QuietProbe>());
        DeviceMessages.Send("o", "Nothing", "");
        try { _host.Step(); }
        finally { SceneLoader.SceneLoaded -= OnLoaded; }

        Assert.Equal(string.Join(" ",
            "<Input Start posted Input>",
            "<FixedStep FixedUpdate fixed-hook task:fixed FixedStep>",
            "<Update Update Update>",
            "<Tasks task:next-frame Tasks>",
            "<SceneLoads scene-loaded SceneLoads>",
            "<Animation Animation>",
            "<LateUpdate LateUpdate LateUpdate>",
            "<Layout Layout>",
            "<Render Render>",
            "<EndOfFrame task:end-of-frame EndOfFrame>",
            "<Destruction victim.OnDisable victim.OnDestroy Destruction>",
            "<Messages Messages>"), CallLog.Joined.Replace("victim.Awake victim.OnEnable ", ""));
    }

    private static void OnLoaded(Scene s, SceneLoadMode m) => CallLog.Add("scene-loaded");

    [Theory]
    [InlineData(0.02, 1f, 1)]
    [InlineData(0.05, 1f, 2)]      // 0.05 s: two steps, 0.01 s carried over
    [InlineData(0.1, 0.5f, 2)]     // scaled clock: 0.05 s of game time
    [InlineData(0.01, 1f, 0)]
    [InlineData(0.3, 1f, 8)]       // a long frame is capped (no spiral of death)
    public void FixedStepsFollowTheScaledClock(double frameTime, float timeScale, int expectedSteps)
    {
        _host.FrameTime = frameTime;
        GameTime.TimeScale = timeScale;
        // Raised to 1 s so that the 0.3 s frame isn't shortened first and the limit on steps is
        // what gets tested.
        GameTime.MaximumDeltaTime = 1f;
        new SceneObject("o").AddComponent<Everything>();
        CallLog.Clear();
        _host.Step();
        Assert.Equal(expectedSteps, CallLog.Entries.Count(e => e == "FixedUpdate"));
    }

    [Fact]
    public void FixedStepsCarryTheRemainderAcrossFrames()
    {
        _host.FrameTime = 0.03;
        new SceneObject("o").AddComponent<Everything>();
        CallLog.Clear();
        // The first frame runs one step and keeps 0.01 s; the second has 0.04 s to spend and runs
        // two.
        _host.Step(2);    // 0.06 s: three steps over two frames
        Assert.Equal(3, CallLog.Entries.Count(e => e == "FixedUpdate"));
    }

    [Fact]
    public void TimeTracksScaledUnscaledAndFrameCount()
    {
        _host.FrameTime = 0.1;
        _host.Step(2);
        GameTime.TimeScale = 0.5f;
        _host.Step(2);
        Assert.Equal(4, GameTime.FrameCount);
        // Two frames of 0.1 s and two at half speed of 0.05 s make 0.3 s, against 0.4 s unscaled.
        Assert.Equal(0.3f, GameTime.Time, 4);
        Assert.Equal(0.4f, GameTime.UnscaledTime, 4);
        Assert.Equal(0.05f, GameTime.DeltaTime, 4);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 4);
        Assert.Equal(0.4f, GameTime.RealtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1);
    }

    /// <summary>
    /// Each row holds the assignment as a delegate, so that it runs inside the test, while the host
    /// is alive, and its exception can be caught there.
    /// </summary>
    public static TheoryData<string, Action> BadTimeSettings => new()
    {
        { "NaN time scale", () => GameTime.TimeScale = float.NaN },
        { "endless time scale", () => GameTime.TimeScale = float.PositiveInfinity },
        { "NaN fixed step", () => GameTime.FixedDeltaTime = float.NaN },
        { "endless fixed step", () => GameTime.FixedDeltaTime = float.PositiveInfinity },
        { "endless longest frame", () => GameTime.MaximumDeltaTime = float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BadTimeSettings))]
    public void TimeSettingsThatWouldPoisonTheClockAreRefused(string why, Action set)
    {
        _host.FrameTime = 0.1;
        _host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(set);
        // One more frame after the refused value: time must move from 0.1 to 0.2 s, which a stored
        // NaN or infinity would prevent.
        _host.Step();
        Assert.True(float.IsFinite(GameTime.Time) && MathF.Abs(GameTime.Time - 0.2f) < 1e-4f, $"{why}: time is {GameTime.Time}");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
    }

    [Fact]
    public void HooksRunByOrderAndCanBeRemoved()
    {
        // Registered out of order on purpose: b and c share order 5 and must keep the order they
        // were added in, while a comes first with 2.
        var h2 = Engine.AddStageHook(FrameStage.Layout, _ => CallLog.Add("b"), order: 5);
        Engine.AddStageHook(FrameStage.Layout, _ => CallLog.Add("a"), order: 2);
        Engine.AddStageHook(FrameStage.Layout, _ => CallLog.Add("c"), order: 5);
        _host.Step();
        h2.Dispose();
        _host.Step();
        Assert.Equal("a b c a c", CallLog.Joined);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Needs no lock although four threads post, because the posted actions that fill it run on
        // the main thread.
        var seen = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) Engine.MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // All workers have ended, so 4 * 25 actions are queued, and none may have run before the
        // step.
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(100, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void PerFrameDispatchDoesNotAllocate()
    {
        for (int i = 0; i < 200; i++) new SceneObject("o" + i).AddComponent<Quiet>();
        // Gets Start and first-frame work out of the way before bytes are counted.
        _host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Counts in a field instead of logging, since building log strings would itself allocate and
    /// spoil the measurement.
    /// </summary>
    public class Quiet : Component
    {
        public int N;
        protected override void Update() => N++;
        protected override void LateUpdate() => N++;
        protected override void FixedUpdate() => N++;
    }
}
