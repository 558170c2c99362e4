/*
 * Drives one Animator through its public calls and checks what it writes to the scene and which
 * callbacks and clip events it raises, in which order. The constructor builds Root with Panel and
 * Flash beneath it on a headless host; tests then assign a controller and usually call Update by
 * hand with chosen seconds. Results are read from the Gauge on Panel, the static AnimLog, the
 * collected warnings and the animator's own queries. The two Use...Controller helpers enter the
 * default state and clear the log, so that a test sees only what it causes itself.
 */
using System.Numerics;
using Quarl.Animation;
using Xunit;

namespace Quarl.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Each stepped frame lasts 0.1 s, so Step(5) advances half a second. As a field initializer it
    /// runs before the constructor body, so the host exists before the first scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly SceneObject _root;
    private readonly Animator _animator;
    private readonly Gauge _gauge;
    private readonly SceneObject _flash;
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added; the event is
    /// static and would otherwise keep feeding finished tests.
    /// </summary>
    private readonly Action<LogLevel, string> _logListener;

    public AnimatorTests()
    {
        // The log is static and outlives the test instance, so entries of an earlier test have to
        // go first.
        AnimLog.Entries.Clear();
        StateBehaviourRegistry.Register<LayerSpy>("LayerSpy");
        StateBehaviourRegistry.Register<StateSpy>("StateSpy");
        // Everything above or beside Info is collected, errors included, so a test that counts
        // entries also fails on an unexpected error.
        _logListener = (level, text) => { if (level != LogLevel.Info) _warnings.Add(text); };
        EngineLog.Message += _logListener;
        _root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(_root.Transform);
        _gauge = panel.AddComponent<Gauge>();
        _flash = new SceneObject("Flash");
        _flash.Transform.SetParent(panel.Transform);
        // Clip events are delivered to components on the animator's own object, so the sink sits
        // on Root, while curve paths such as "Panel/Flash" start below it.
        _root.AddComponent<EventSink>();
        _animator = _root.AddComponent<Animator>();
    }

    public void Dispose()
    {
        EngineLog.Message -= _logListener;
        _host.Dispose();
    }

    // Idle (no clip) -> [Play] Enter (1 s, events at 0 and 1) -> at its end -> Entered.
    private const string PlayControllerJson = """
    {
      "name": "Play",
      "clips": [
        { "name": "enter", "length": 1,
          "curves": [ { "path": "Panel", "component": "Gauge", "property": "Level", "keys": [[0, 0, 10, 10], [1, 10, 10, 10]] } ],
          "events": [ { "time": 0, "function": "Mark", "string": "start" }, { "time": 1, "function": "Mark", "string": "end" } ] }
      ],
      "layers": [
        { "name": "Base", "behaviours": ["LayerSpy"], "defaultState": "Idle",
          "states": [
            { "name": "Idle" },
            { "name": "Enter", "clip": "enter", "behaviours": ["StateSpy"],
              "transitions": [ { "to": "Entered", "exitTime": 1, "duration": 0 } ] },
            { "name": "Entered" }
          ] }
      ]
    }
    """;

    private void UsePlayController()
    {
        _animator.Controller = AnimatorController.FromJson(PlayControllerJson);
        // Enters Idle, which logs an enter and an update; the clear below drops both.
        _animator.Update(0f);
        AnimLog.Entries.Clear();
    }

    [Fact]
    public void TheFirstUpdateEntersTheDefaultState()
    {
        _animator.Controller = AnimatorController.FromJson(PlayControllerJson);
        // Assigning a controller enters nothing by itself, so until the first update the state
        // info has an empty name.
        Assert.Equal("", _animator.GetStateInfo(0).Name);
        _animator.Update(0f);
        Assert.Equal(["layer.enter Idle", "layer.update Idle"], AnimLog.Entries);
        Assert.True(_animator.GetStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void UpdateZeroRightAfterPlayReportsTheEntryAndTheStartEventsBeforeItReturns()
    {
        UsePlayController();
        _animator.Play("Enter");
        Assert.Empty(AnimLog.Entries);            // a play takes effect at the next update
        _animator.Update(0f);
        // A play leaves the old state before it enters the new one, layer behaviours hear of it
        // before the state's own, and events follow the state update. The event at time 0 fires
        // although no time has passed.
        Assert.Equal(["layer.exit Idle", "layer.enter Enter", "state.enter Enter", "layer.update Enter", "event Mark start"], AnimLog.Entries);
        Assert.Equal(0f, _gauge.Level);
    }

    [Fact]
    public void ReachingTheExitTimeMovesOnInTheDocumentedOrder()
    {
        UsePlayController();
        _animator.Play("Enter");
        _animator.Update(0f);
        AnimLog.Entries.Clear();
        _animator.Update(0.5f);
        Assert.Equal(["layer.update Enter"], AnimLog.Entries);
        // The Level curve is a straight line of slope 10, so 0.5 s gives 5.
        Assert.Equal(5f, _gauge.Level, 4);
        AnimLog.Entries.Clear();
        _animator.Update(0.5f);
        // A transition enters its target before it leaves the source, the reverse of Play, even
        // with duration 0. Enter gets no further update, yet its event at time 1 still fires,
        // after the callbacks.
        Assert.Equal(["layer.enter Entered", "layer.exit Enter", "state.exit Enter", "layer.update Entered", "event Mark end"], AnimLog.Entries);
        Assert.True(_animator.GetStateInfo(0).IsName("Entered"));
    }

    [Fact]
    public void PlayingAtTheEndWithUpdateZeroRunsTheWholeWayInOneCall()
    {
        UsePlayController();
        // The last argument is a normalized start time. Starting at 1 meets the exit time on
        // entry, so one update passes through Enter into Entered. The event at 0 is skipped
        // because playback begins after it.
        _animator.Play("Enter", 0, 1f);
        _animator.Update(0f);
        Assert.Equal([
            "layer.exit Idle", "layer.enter Enter", "state.enter Enter", "layer.enter Entered",
            "layer.exit Enter", "state.exit Enter", "layer.update Entered", "event Mark end"], AnimLog.Entries);
        Assert.True(_animator.GetStateInfo(0).IsName("Entered"));
    }

    [Fact]
    public void PlayingTheSameStateAgainReportsItAgain()
    {
        UsePlayController();
        _animator.Play("Enter");
        _animator.Update(0.25f);
        AnimLog.Entries.Clear();
        // Playing the current state restarts it: the state exits and enters itself, and the return
        // to time 0 raises the start event again.
        _animator.Play("Enter");
        _animator.Update(0f);
        Assert.Equal(["layer.exit Enter", "state.exit Enter", "layer.enter Enter", "state.enter Enter", "layer.update Enter", "event Mark start"], AnimLog.Entries);
    }

    [Fact]
    public void StateInfoTellsNameLengthAndNormalizedTime()
    {
        UsePlayController();
        _animator.Play("Enter");
        _animator.Update(0.25f);
        var info = _animator.GetStateInfo(0);
        Assert.True(info.IsName("Enter"));
        // A name matches either bare or qualified by its layer; the right state name under a wrong
        // layer does not match.
        Assert.True(info.IsName("Base.Enter"));
        Assert.False(info.IsName("Entered"));
        Assert.False(info.IsName("Other.Enter"));
        Assert.Equal(Animator.NameToHash("Enter"), info.NameHash);
        Assert.Equal(1f, info.Length);
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.False(_animator.IsInTransition(0));
        // Outside a transition the query answers with a zero duration instead of failing.
        Assert.Equal(0f, _animator.GetTransitionInfo(0).Duration);
    }

    /// <summary>
    /// Holds Level at one value for the whole clip, so a blended Level shows the fade weight
    /// directly: between 0 and 10, a weight of 0.25 reads 2.5.
    /// </summary>
    private static AnimationClip Constant(string name, float level, float length = 1f) =>
        new AnimationClip(name) { Length = length }.AddCurve(new ClipCurve("Panel", "Gauge", "Level", AnimationCurve.Constant(level)));

    /// <summary>
    /// A lasts 2 s and B 1 s, so a fade measured in the wrong clip's length shows up. A is entered
    /// first, as the first state of a layer that names no default. Empty has no clip and drives
    /// nothing.
    /// </summary>
    private void UseFadeController()
    {
        var layer = new AnimatorLayer("Base")
            .AddState(new AnimatorState("A", Constant("a", 0f, length: 2f)))
            .AddState(new AnimatorState("B", Constant("b", 10f)))
            .AddState(new AnimatorState("Empty"));
        layer.AddBehaviour<LayerSpy>();
        _animator.Controller = new AnimatorController("Fade").AddLayer(layer);
        _animator.Update(0f);
        AnimLog.Entries.Clear();
    }

    [Fact]
    public void CrossFadeInFixedTimeBlendsByElapsedSeconds()
    {
        UseFadeController();
        _animator.CrossFadeFixed("B", 1f);
        _animator.Update(0f);
        // The target is entered as soon as the fade begins, still at weight 0. Both states are
        // updated while it runs, and A's exit waits for the end.
        Assert.Equal(["layer.enter B", "layer.update A", "layer.update B"], AnimLog.Entries);
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal(0f, _gauge.Level, 4);

        _animator.Update(0.25f);
        Assert.Equal(2.5f, _gauge.Level, 4);
        var t = _animator.GetTransitionInfo(0);
        Assert.True(t.IsName("A", "B"));
        Assert.Equal(1f, t.Duration);
        Assert.True(t.DurationIsFixed);
        Assert.Equal(0.25f, t.NormalizedTime, 4);
        Assert.True(_animator.GetNextStateInfo(0).IsName("B"));
        Assert.True(_animator.GetStateInfo(0).IsName("A"));

        AnimLog.Entries.Clear();
        _animator.Update(0.75f);
        // 0.25 + 0.75 completes the 1 s fade: A exits before B's update and gets no update of its
        // own in this call.
        Assert.Equal(["layer.exit A", "layer.update B"], AnimLog.Entries);
        Assert.Equal(10f, _gauge.Level, 4);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetStateInfo(0).IsName("B"));
    }

    [Fact]
    public void CrossFadeInNormalizedTimeUsesTheSourceLength()
    {
        UseFadeController();
        _animator.CrossFade("B", 0.5f);        // half of A's 2 s
        // The fade lasts 0.5 * 2 = 1 s, so this update brings it halfway, to 5.
        _animator.Update(0.5f);
        Assert.Equal(5f, _gauge.Level, 4);
        Assert.False(_animator.GetTransitionInfo(0).DurationIsFixed);
        // Reported in the unit it was requested in, as a share of the source's length and not as 1
        // s.
        Assert.Equal(0.5f, _animator.GetTransitionInfo(0).Duration);
        _animator.Update(0.5f);
        Assert.False(_animator.IsInTransition(0));
    }

    [Fact]
    public void FadingToAStateWithoutTheCurveBlendsTowardsTheRestingValue()
    {
        // Has to be set before UseFadeController, whose first update binds the curves and then
        // writes A's 0 over it.
        _gauge.Level = 4f;                      // resting value, read when the animator binds
        UseFadeController();                    // A holds Level at 0
        _animator.CrossFadeFixed("Empty", 1f);
        _animator.Update(0.5f);
        // Halfway from A's 0 to the resting 4.
        Assert.Equal(2f, _gauge.Level, 4);
    }

    [Fact]
    public void ExitTimeTransitionsCrossFadeForTheirDuration()
    {
        var a = new AnimatorState("A", Constant("a", 0f)).AddTransition(new AnimatorTransition("B", exitTime: 0.5f, duration: 0.5f));
        var layer = new AnimatorLayer("Base").AddState(a).AddState(new AnimatorState("B", Constant("b", 10f)));
        layer.AddBehaviour<LayerSpy>();
        _animator.Controller = new AnimatorController("Exit").AddLayer(layer);
        // Stops short of the exit time, so the entries cleared below hold no part of the fade.
        _animator.Update(0.25f);
        AnimLog.Entries.Clear();
        _animator.Update(0.25f);                   // A reaches 0.5: the fade starts
        Assert.Equal(["layer.enter B", "layer.update A", "layer.update B"], AnimLog.Entries);
        Assert.Equal(0f, _gauge.Level, 4);
        _animator.Update(0.25f);
        // 0.25 s into a fade of 0.5 s is a weight of a half, which puts Level at 5.
        Assert.Equal(5f, _gauge.Level, 4);
        AnimLog.Entries.Clear();
        _animator.Update(0.25f);
        Assert.Equal(["layer.exit A", "layer.update B"], AnimLog.Entries);
        Assert.True(_animator.GetStateInfo(0).IsName("B"));
    }

    [Fact]
    public void ClipCurvesDriveMembersPartsAndActivityByPath()
    {
        // Together the curves cover a float property, one part of a vector, an int field, a bool
        // field, a part of the transform and an object's activity. The linear ones run over 1 s,
        // so at 0.25 each stands at a quarter of its end value. The infinite tangents on the
        // activity keys make it a step, on until 0.5 and off from there.
        var clip = new AnimationClip("pose") { Length = 1f }
            .AddCurve(new ClipCurve("Panel", "Gauge", "Level", AnimationCurve.Linear(0f, 0f, 1f, 10f)))
            .AddCurve(new ClipCurve("Panel", "Gauge", "Offset.Y", AnimationCurve.Linear(0f, 0f, 1f, 2f)))
            .AddCurve(new ClipCurve("Panel", "Gauge", "Steps", AnimationCurve.Linear(0f, 0f, 1f, 4f)))
            .AddCurve(new ClipCurve("Panel", "Gauge", "Lit", AnimationCurve.Linear(0f, 0f, 1f, 1f)))
            .AddCurve(new ClipCurve("Panel", "Transform", "LocalPosition.X", AnimationCurve.Linear(0f, 0f, 1f, 8f)))
            .AddCurve(ClipCurve.ForActivity("Panel/Flash", new AnimationCurve(
                new Keyframe(0f, 1f, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(0.5f, 0f, float.PositiveInfinity, float.PositiveInfinity))));
        _animator.Controller = new AnimatorController("Pose").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Pose", clip)));
        _animator.Update(0.25f);
        Assert.Equal(2.5f, _gauge.Level, 4);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), _gauge.Offset);
        Assert.Equal(1, _gauge.Steps);
        // A bool does not turn true at just any value above zero: 0.25 still reads false, and 0.75
        // below reads true.
        Assert.False(_gauge.Lit);
        Assert.Equal(2f, _gauge.Transform.LocalPosition.X, 4);
        Assert.True(_flash.ActiveSelf);
        _animator.Update(0.5f);
        Assert.Equal(3, _gauge.Steps);
        Assert.True(_gauge.Lit);
        Assert.False(_flash.ActiveSelf);
    }

    [Fact]
    public void CurvesThatCannotBeBoundAreReportedAndSkipped()
    {
        // The first three curves fail in different ways: no object at the path, no such component,
        // and a property without a setter. The last one is valid and has to be applied all the
        // same.
        var clip = new AnimationClip("bad") { Length = 1f }
            .AddCurve(new ClipCurve("Nowhere", "Gauge", "Level", AnimationCurve.Constant(1f)))
            .AddCurve(new ClipCurve("Panel", "Missing", "Level", AnimationCurve.Constant(1f)))
            .AddCurve(new ClipCurve("Panel", "Gauge", "ReadOnlyLevel", AnimationCurve.Constant(1f)))
            .AddCurve(new ClipCurve("Panel", "Gauge", "Level", AnimationCurve.Constant(7f)));
        _animator.Controller = new AnimatorController("Bad").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("S", clip)));
        _animator.Update(0f);
        Assert.Equal(7f, _gauge.Level);
        // One warning for each curve that could not be bound.
        Assert.Equal(3, _warnings.Count(w => w.Contains("clip 'bad'")));
    }

    [Fact]
    public void ClipEventsPassTheirArgumentsByTheMethodsParameter()
    {
        var asset = new EventAsset();
        // The second WithObject event carries a string, which does not fit the EventAsset
        // parameter and arrives as null instead of stopping the call. Plain is a private method
        // and is still found.
        var clip = new AnimationClip("events") { Length = 1f }
            .AddEvent(new AnimationEvent(0.1f, "WithFloat") { FloatArgument = 1.5f })
            .AddEvent(new AnimationEvent(0.2f, "WithInt") { IntArgument = 7 })
            .AddEvent(new AnimationEvent(0.3f, "WithObject") { ObjectArgument = asset })
            .AddEvent(new AnimationEvent(0.35f, "WithObject") { ObjectArgument = "not an asset" })
            .AddEvent(new AnimationEvent(0.4f, "WithEvent"))
            .AddEvent(new AnimationEvent(0.5f, "Plain"))
            .AddEvent(new AnimationEvent(0.6f, "Mark") { StringArgument = "both" })
            .AddEvent(new AnimationEvent(0.7f, "Nobody"));
        // Added after EventSink, so a Mark event reaches both components, in the order they were
        // added.
        _root.AddComponent<SecondSink>();
        _animator.Controller = new AnimatorController("Events").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("S", clip)));
        // Passes the events up to 0.6 in one call, which has to raise them in time order.
        _animator.Update(0.65f);
        Assert.Equal([
            "event WithFloat 1.5", "event WithInt 7", "event WithObject asset", "event WithObject null",
            "event WithEvent 0.4", "event Plain", "event Mark both", "second Mark both"], AnimLog.Entries);
        // Reaches 0.75 and so passes the event at 0.7, which no component handles. The next update
        // moves on without passing it again, so there is a single warning.
        _animator.Update(0.1f);
        _animator.Update(0.1f);
        Assert.Single(_warnings, w => w.Contains("'Nobody'"));
    }

    [Fact]
    public void EventsOfALoopingClipFireOncePerPass()
    {
        var clip = new AnimationClip("loop") { Length = 1f, IsLooping = true }
            .AddEvent(new AnimationEvent(0f, "Mark") { StringArgument = "top" })
            .AddEvent(new AnimationEvent(0.5f, "Mark") { StringArgument = "half" });
        _animator.Controller = new AnimatorController("Loop").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("S", clip)));
        _animator.Update(0f);
        // Going from 0 to 1.6 passes "half" at 0.5, "top" at the wrap to the second pass, and
        // "half" again at 1.5. The first "top" in the log comes from the zero update above.
        _animator.Update(1.6f);
        Assert.Equal(["event Mark top", "event Mark half", "event Mark top", "event Mark half"], AnimLog.Entries);
        // Normalized time counts whole passes as well and is not wrapped back below 1.
        Assert.Equal(1.6f, _animator.GetStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void TheEngineAdvancesEnabledAnimatorsEveryFrame()
    {
        var clip = new AnimationClip("ramp") { Length = 10f }.AddCurve(new ClipCurve("Panel", "Gauge", "Level", AnimationCurve.Linear(0f, 0f, 10f, 10f)));
        _animator.Controller = new AnimatorController("Ramp").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("S", clip, speed: 2f)));
        _host.Step(5);                                 // 0.5 s at speed 2
        Assert.Equal(1f, _gauge.Level, 3);
        _animator.Enabled = false;
        _host.Step(5);
        Assert.Equal(1f, _gauge.Level, 3);
        _animator.Update(0.5f);                        // by hand it still works
        // 0.5 s by hand at state speed 2 adds another second of clip time.
        Assert.Equal(2f, _gauge.Level, 3);
        _animator.Enabled = true;
        _animator.Speed = 0.5f;
        _host.Step(10);
        // Ten frames make 1 s; animator speed 0.5 times state speed 2 leaves it at 1 s of clip
        // time, so Level goes from 2 to 3.
        Assert.Equal(3f, _gauge.Level, 3);
        // The 10 s clip at state speed 2 lasts 5 s; the animator's own speed of 0.5 is left out.
        Assert.Equal(5f, _animator.GetStateInfo(0).Length);   // at the state's own speed
    }

    [Fact]
    public void EveryAnimatorGetsItsOwnBehaviours()
    {
        UsePlayController();
        var other = new SceneObject("Other").AddComponent<Animator>();
        // The two animators share one controller object, so behaviours have to be created per
        // animator and not stored in the controller as instances.
        other.Controller = _animator.Controller;
        var mine = _animator.GetBehaviour<StateSpy>();
        Assert.NotNull(mine);
        Assert.NotSame(mine, other.GetBehaviour<StateSpy>());
        // Layer behaviours come ahead of those of the states.
        Assert.IsType<LayerSpy>(_animator.GetBehaviours<AnimatorStateBehaviour>()[0]);
        Assert.Equal(2, _animator.GetBehaviours<AnimatorStateBehaviour>().Length);
    }

    [Fact]
    public void AFailingBehaviourIsLoggedAndTheOthersStillHear()
    {
        // The throwing behaviour is added first, so StateSpy is heard only if the loop over
        // behaviours goes on after an exception.
        var layer = new AnimatorLayer("Base").AddState(new AnimatorState("S").AddBehaviour<ThrowingBehaviour>().AddBehaviour<StateSpy>());
        _animator.Controller = new AnimatorController("Faulty").AddLayer(layer);
        _animator.Update(0f);
        Assert.Equal(["state.enter S"], AnimLog.Entries);
        Assert.Contains(_host.Errors, e => e.Contains("behaviour fault"));
    }

    [Fact]
    public void RequestsForUnknownStatesAreReportedAndIgnored()
    {
        UsePlayController();
        // One request names an unknown state and the other a layer that does not exist. Each gives
        // one warning, and Idle stays current.
        _animator.Play("Nope");
        _animator.CrossFade("Enter", 0.1f, layer: 3);
        _animator.Update(0f);
        Assert.True(_animator.GetStateInfo(0).IsName("Idle"));
        Assert.Equal(2, _warnings.Count);
    }

    [Fact]
    public void ALaterLayerOverridesByItsWeight()
    {
        var controller = new AnimatorController("Layers")
            .AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("A", Constant("a", 2f))))
            .AddLayer(new AnimatorLayer("Top", weight: 0.25f).AddState(new AnimatorState("B", Constant("b", 10f))));
        _animator.Controller = controller;
        _animator.Update(0f);
        // The top layer pulls the base value towards its own by its weight: 2 + (10 - 2) * 0.25 =
        // 4. At weight 1 it replaces the value with 10.
        Assert.Equal(4f, _gauge.Level, 4);
        _animator.SetLayerWeight(1, 1f);
        _animator.Update(0f);
        Assert.Equal(10f, _gauge.Level, 4);
        Assert.Equal("Top", _animator.GetLayerName(1));
    }

    [Fact]
    public void RequestsAndControllerChangesFromCallbacksLandAfterTheUpdateInProgress()
    {
        var second = new AnimatorController("Second").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Other")));
        var layer = new AnimatorLayer("Base")
            .AddState(new AnimatorState("Start").AddBehaviour<EnterHook>())
            .AddState(new AnimatorState("Jumped").AddBehaviour<StateSpy>());
        _animator.Controller = new AnimatorController("First").AddLayer(layer);
        int entries = 0;
        // The first entry into Start asks for another state, the second swaps the controller, both
        // from inside a callback while an update is running.
        EnterHook.OnEnter = a =>
        {
            entries++;
            if (entries == 1) a.Play("Jumped");          // served by the same outer call
            else a.Controller = second;
        };
        try
        {
            _animator.Update(0f);
            // Update(0) is called once, yet Jumped has already been entered: the request waits for
            // the running pass and is then served before the call returns.
            Assert.Equal(["state.enter Jumped"], AnimLog.Entries);
            Assert.True(_animator.GetStateInfo(0).IsName("Jumped"));
            _animator.Play("Start");
            _animator.Update(0f);
            Assert.Same(second, _animator.Controller);
            // The new controller is in place after the previous update, but its default state is
            // entered only by this one.
            _animator.Update(0f);
            Assert.True(_animator.GetStateInfo(0).IsName("Other"));
        }
        finally
        {
            // The hook is static, so a leftover action would run in any later test that enters a
            // state with an EnterHook.
            EnterHook.OnEnter = null;
        }
    }

    [Fact]
    public void QueriesWithoutAControllerAnswerEmpty()
    {
        UsePlayController();
        _animator.Controller = null;
        Assert.Equal("", _animator.GetStateInfo(0).Name);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0f, _animator.GetTransitionInfo(0).Duration);
        Assert.Equal(0, _animator.LayerCount);
        // Both Update and Play run without a controller here, yet the message is logged once.
        _animator.Update(0f);
        _animator.Play("Enter");
        Assert.Single(_warnings, w => w.Contains("without a controller"));
    }

    [Fact]
    public void ANewCrossFadeDuringOneFinishesTheRunningFadeFirst()
    {
        UseFadeController();
        _animator.CrossFadeFixed("B", 1f);
        _animator.Update(0.5f);
        AnimLog.Entries.Clear();
        _animator.CrossFadeFixed("Empty", 1f);
        _animator.Update(0f);
        // The running fade is only half done, but it is closed at once: A exits, and B becomes the
        // source of the new fade. No second enter for B is logged.
        Assert.Equal(["layer.exit A", "layer.enter Empty", "layer.update B", "layer.update Empty"], AnimLog.Entries);
        Assert.True(_animator.GetTransitionInfo(0).IsName("B", "Empty"));
    }

    [Fact]
    public void EventsAtTheStartOfACrossFadeTargetFireWhenTheFadeBegins()
    {
        var target = new AnimationClip("target") { Length = 1f }.AddEvent(new AnimationEvent(0.25f, "Mark") { StringArgument = "target" });
        var source = new AnimationClip("source") { Length = 1f }.AddEvent(new AnimationEvent(0.1f, "Mark") { StringArgument = "source" });
        _animator.Controller = new AnimatorController("Events").AddLayer(new AnimatorLayer("Base")
            .AddState(new AnimatorState("S", source)).AddState(new AnimatorState("T", target)));
        _animator.Update(0f);
        // The offset starts T exactly on its event at 0.25 s, and an event at the starting
        // position counts as passed.
        _animator.CrossFadeFixed("T", 1f, offsetSeconds: 0.25f);
        _animator.Update(0.2f);
        // The source's event at 0.1 falls within the 0.2 s update, and the source's events are
        // raised before the target's.
        Assert.Equal(["event Mark source", "event Mark target"], AnimLog.Entries);
    }
}
