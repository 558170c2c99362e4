/*
 * Tests sequences, which place tweens, intervals, callbacks and other sequences on one timeline.
 * Build makes a shared example whose parts write their names to _log, and FullRun holds the order
 * expected from a complete run. Tests move time by hand through Step, then compare the values _a,
 * _b and _c and the log. xUnit makes a new instance per test, so manager, values and log start
 * fresh.
 */
using Quarl.Tweening;
using Xunit;

namespace Quarl.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenManager _tweens = new();
    private readonly List<string> _log = new();
    private float _a, _b, _c;

    /// <summary>
    /// Passes the same time as scaled and unscaled. Several small updates are not the same test as
    /// one large one, since an update may cross many timeline events at once.
    /// </summary>
    private void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) _tweens.Update(seconds, seconds);
    }

    /// <summary>
    /// Makes the ease linear so that expected values are plain fractions of the end value, and tags
    /// each log entry with the name so that the order across tweens can be read.
    /// </summary>
    private Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration, string name) =>
        _tweens.To(get, set, end, duration).SetEase(Ease.Linear)
            .OnStart(() => _log.Add(name + ".start"))
            .OnComplete(() => _log.Add(name + ".complete"))
            .OnKill(() => _log.Add(name + ".kill"));

    // a: 0..1 s, b joined with a: 0..0.5 s, interval to 1.5 s, c: 1.5..2.5 s; callbacks at 0, 1, 1.5
    // (added after c, so it follows c's start) and 2.5 s.
    private Sequence Build()
    {
        // Append and AppendInterval move the end of the timeline, giving 1 + 0.5 + 1 = 2.5 s. Join
        // starts with the tween appended before it, and since b is shorter than a the end stays at
        // 1 s, where cb1 lands. Callbacks take no time.
        var s = _tweens.Sequence()
            .AppendCallback(() => _log.Add("cb0"))
            .Append(Linear(() => _a, v => _a = v, 10f, 1f, "a"))
            .Join(Linear(() => _b, v => _b = v, 10f, 0.5f, "b"))
            .AppendCallback(() => _log.Add("cb1"))
            .AppendInterval(0.5f)
            .Append(Linear(() => _c, v => _c = v, 10f, 1f, "c"))
            .InsertCallback(1.5f, () => _log.Add("cb1.5"))
            .AppendCallback(() => _log.Add("cb2.5"));
        s.OnStart(() => _log.Add("seq.start"))
         .OnComplete(() => _log.Add("seq.complete"))
         .OnKill(() => _log.Add("seq.kill"));
        return s;
    }

    /// <summary>
    /// Events are ordered by time, so b.complete at 0.5 s comes before a.complete at 1 s. Kill
    /// callbacks wait until the whole sequence has completed, then run in the order of adding, with
    /// the sequence's own last.
    /// </summary>
    private static readonly string[] FullRun =
    [
        "seq.start", "cb0", "a.start", "b.start", "b.complete", "a.complete", "cb1",
        "c.start", "cb1.5", "c.complete", "cb2.5", "seq.complete", "a.kill", "b.kill", "c.kill", "seq.kill",
    ];

    [Fact]
    public void TimelineLaysOutAppendJoinInsertAndInterval()
    {
        var s = Build();
        Assert.Equal(2.5f, s.Duration);
        // A quarter second is a quarter of a's run but half of b's, hence 2.5 and 5.
        Step(0.25f);
        Assert.Equal((2.5f, 5f, 0f), (_a, _b, _c));
        Step(0.5f);
        Assert.Equal((7.5f, 10f, 0f), (_a, _b, _c));
        Step(1f);                                   // 1.75 s
        Assert.Equal((10f, 10f, 2.5f), (_a, _b, _c));
        Assert.Equal(1, _tweens.Count);             // nested tweens are driven by the sequence only
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void CallbacksFireOnceEachAndInOrderWhateverTheStepSize(float step)
    {
        Build();
        // Covers the 2.5 s timeline with updates to spare: a step of 0.5 gives 6 + 2 = 8 updates,
        // a step of 5 gives 3. The spare ones show that nothing fires after the end, and the step
        // of 5 crosses every event in one update.
        Step(step, (int)MathF.Ceiling(3f / step) + 2);
        Assert.Equal(FullRun, _log);
    }

    [Fact]
    public void CompletingMidwayRunsTheRemainingCallbacksInOrder()
    {
        var s = Build();
        // At 1.2 s the sequence stands inside the interval: a, b and cb1 are done and c has not
        // started.
        Step(1.2f);
        Assert.Equal(["seq.start", "cb0", "a.start", "b.start", "b.complete", "a.complete", "cb1"], _log);
        s.Complete();
        Assert.Equal(FullRun, _log);
        Assert.Equal((10f, 10f, 10f), (_a, _b, _c));
        Step(1f, 3);
        Assert.Equal(FullRun, _log);                // nothing calls back twice
    }

    [Fact]
    public void KillWithCompletionBehavesLikeComplete()
    {
        var s = Build();
        Step(0.1f);
        // Only the start entries and cb0 have run at 0.1 s, so the completion has to supply all
        // the rest, in timeline order, before the kill entries.
        s.Kill(complete: true);
        Assert.Equal(FullRun, _log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void KillWithoutCompletionStopsEverythingAtOnce()
    {
        var s = Build();
        Step(1.2f);
        // Clearing here leaves just what Kill itself causes. c.kill is expected although c never
        // started, while no complete entry may appear.
        _log.Clear();
        s.Kill();
        Step(1f, 3);
        Assert.Equal(["a.kill", "b.kill", "c.kill", "seq.kill"], _log);
        Assert.Equal(0f, _c);
    }

    [Fact]
    public void CompleteWithoutCallbacksJumpsSilently()
    {
        var s = Build();
        // No update has run yet, so the tweens must still take their end values without ever
        // having started. The kill callbacks run even so, because auto-kill ends the sequence.
        s.Complete(withCallbacks: false);
        Assert.Equal((10f, 10f, 10f), (_a, _b, _c));
        Assert.Equal(["a.kill", "b.kill", "c.kill", "seq.kill"], _log);
    }

    [Fact]
    public void ACallbackThatKillsTheSequenceStopsTheLaterOnes()
    {
        Sequence? s = null;
        // The variable is declared first because the lambda refers to it before the assignment is
        // finished. All three callbacks sit at time zero, so one update would run them together;
        // the sequence has to notice the kill between two callbacks.
        s = _tweens.Sequence()
            .AppendCallback(() => _log.Add("first"))
            .AppendCallback(() => { _log.Add("killer"); s!.Kill(); })
            .AppendCallback(() => _log.Add("never"));
        s.OnComplete(() => _log.Add("complete"));
        Step(0.1f, 3);
        Assert.Equal(["first", "killer"], _log);
    }

    [Fact]
    public void RestartLoopsReplayTheCallbacksOncePerLoop()
    {
        var s = _tweens.Sequence()
            .Append(_tweens.To(() => _a, v => _a = v, 10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => _log.Add("mid"))
            .SetLoops(3);
        s.OnStepComplete(() => _log.Add("loop"));
        Step(0.25f, 5);                               // 1.25 s: second loop, values rewound
        Assert.Equal(2.5f, _a, 4);
        // Makes 13 updates or 3.25 s in all, past the third loop's end. The final value is 10, not
        // a rewound 0, as no further loop follows.
        Step(0.25f, 8);
        Assert.Equal(["mid", "loop", "mid", "loop", "mid", "loop"], _log);
        Assert.Equal(10f, _a, 4);
    }

    [Fact]
    public void RestartingAKeptSequenceRewindsItsTweensAndReplaysItsCallbacks()
    {
        // Without SetAutoKill(false) the sequence would be killed on completion, and a killed
        // tween cannot be restarted.
        var s = _tweens.Sequence()
            .Append(_tweens.To(() => _a, v => _a = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => _log.Add("end"))
            .SetAutoKill(false);
        Step(0.5f, 3);
        Assert.True(s.IsComplete);
        s.Restart();
        // Restart writes the start value back at once, before any update.
        Assert.Equal(0f, _a);
        Step(0.5f);
        Assert.Equal(5f, _a, 4);
        Step(0.5f);
        Assert.Equal(["end", "end"], _log);
    }

    [Fact]
    public void YoyoLoopsPlayTheTimelineBackwards()
    {
        _tweens.Sequence()
            .Append(_tweens.To(() => _a, v => _a = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(_tweens.To(() => _b, v => _b = v, 10f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopMode.Yoyo);
        Step(0.5f, 3);                                // 1.5 s: a done, b halfway
        Assert.Equal((10f, 5f), (_a, _b));
        Step(0.5f, 2);                                // 2.5 s: backwards, b back at 5 of its way down
        Assert.Equal((10f, 5f), (_a, _b));
        Step(0.5f, 2);                                // 3.5 s: b at its start, a halfway back
        Assert.Equal((5f, 0f), (_a, _b));
        // At 4.5 s the backward loop has ended at 4 s, so a yoyo with an even number of loops
        // leaves both values where they began.
        Step(0.5f, 2);
        Assert.Equal((0f, 0f), (_a, _b));
    }

    [Fact]
    public void NestedDelaysAndSequencesKeepTheirPlace()
    {
        // The delay counts as part of a tween's place: a holds 0 to 1.5 s and this half-second
        // sequence runs from 1.5 to 2 s.
        var inner = _tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("inner"));
        _tweens.Sequence()
            .Append(_tweens.To(() => _a, v => _a = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f))
            .Append(inner)
            .AppendCallback(() => _log.Add("outer"));
        // 0.75 s less the 0.5 s delay is a quarter of the run, hence 2.5.
        Step(0.75f);
        Assert.Equal(2.5f, _a, 4);
        Step(0.75f);
        Assert.Empty(_log);
        // At 2 s both callbacks fall due together, and the nested one runs before the outer one
        // that was added after it.
        Step(0.5f);
        Assert.Equal(["inner", "outer"], _log);
    }

    [Fact]
    public void DelayedCallAndEmptySequencesCompleteOnTheirUpdate()
    {
        // Two steps of 0.25 add up to exactly 0.5 in binary floating point, so the call is due on
        // the second update. The empty sequence has no length and completes on the first.
        _tweens.DelayedCall(0.5f, () => _log.Add("called"));
        _tweens.Sequence().OnComplete(() => _log.Add("empty"));
        Step(0.25f);
        Assert.Equal(["empty"], _log);
        Step(0.25f);
        Assert.Equal(["empty", "called"], _log);
    }

    [Fact]
    public void MisuseIsRefusedWithClearErrors()
    {
        // Once nested, a tween belongs to its sequence: it cannot be killed alone, added to a
        // second sequence or given other loops, as each would upset a timeline already laid out. A
        // sequence cannot hold itself, nor an endless tween, which has no end to place the next
        // item at.
        var nested = _tweens.To(() => _a, v => _a = v, 1f, 1f);
        var s = _tweens.Sequence().Append(nested);
        Assert.Throws<InvalidOperationException>(() => nested.Kill());
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(nested));
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => s.Append(s));
        Assert.Throws<InvalidOperationException>(() => s.Append(_tweens.To(() => _b, v => _b = v, 1f, 1f).SetLoops(-1)));

        // The parent laid out its timeline with the inner sequence's length, so that length must
        // not change afterwards.
        var innerSequence = _tweens.Sequence();
        _tweens.Sequence().Append(innerSequence);
        Assert.Throws<InvalidOperationException>(() => innerSequence.AppendInterval(1f));

        var started = _tweens.To(() => _b, v => _b = v, 1f, 1f);
        // This update starts both the free tween and s. From then on the tween can no longer be
        // nested and s can no longer be extended.
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
        // A tween made by one manager cannot enter a sequence made by another.
        Assert.Throws<InvalidOperationException>(() => new TweenManager().Sequence().Append(_tweens.To(() => _c, v => _c = v, 1f, 1f)));
    }
}
