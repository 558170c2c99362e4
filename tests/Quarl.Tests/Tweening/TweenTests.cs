/*
 * Tests single tweens on a private TweenManager, with time moved by hand. FloatTo makes a tween
 * that reads and writes _value, Step advances the manager, and Logged records callbacks in _log so
 * that tests can compare their exact order. The tests cover easing, delays, loops, callbacks,
 * killing, restarting, punch and shake, and refused arguments. xUnit creates a new instance per
 * test, so value, log and manager are not shared.
 */
using System.Numerics;
using Quarl.Tweening;
using Xunit;

namespace Quarl.Tests.Tweening;

public class TweenTests
{
    private readonly TweenManager _tweens = new();
    private float _value;
    private readonly List<string> _log = new();

    /// <summary>
    /// The getter supplies the start value when the run begins and not when the tween is made, so a
    /// test may change _value in between.
    /// </summary>
    private Tweener<float> FloatTo(float end, float duration) =>
        _tweens.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Feeds equal scaled and unscaled time, so only tests that call Update directly can tell the
    /// two clocks apart.
    /// </summary>
    private void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) _tweens.Update(seconds, seconds);
    }

    /// <summary>
    /// Generic so that the caller gets back the concrete tween type and not the base Tween.
    /// OnUpdate is left out, since its entries would make the log depend on the number of steps.
    /// </summary>
    private T Logged<T>(T tween, string name) where T : Tween =>
        tween.OnStart(() => _log.Add(name + ".start"))
             .OnStepComplete(() => _log.Add(name + ".step"))
             .OnComplete(() => _log.Add(name + ".complete"))
             .OnKill(() => _log.Add(name + ".kill"));

    [Theory]
    // 0 -> 10 over 1 s, sampled after 0.25 s steps: 10 * ease(t).
    [InlineData(Ease.Linear, 2.5, 5.0, 7.5)]
    [InlineData(Ease.InQuad, 0.625, 2.5, 5.625)]
    [InlineData(Ease.OutCubic, 5.78125, 8.75, 9.84375)]
    [InlineData(Ease.OutBounce, 4.726563, 7.65625, 9.726563)]
    public void FloatTweenFollowsItsEase(Ease ease, double q1, double q2, double q3)
    {
        FloatTo(10f, 1f).SetEase(ease);
        Step(0.25f); Assert.Equal(q1, _value, 4);
        Step(0.25f); Assert.Equal(q2, _value, 4);
        Step(0.25f); Assert.Equal(q3, _value, 4);
        // Compared without a tolerance: the last update must land on the end value itself.
        // Auto-kill then takes the tween out of the manager, so the count is zero.
        Step(0.25f); Assert.Equal(10f, _value);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void TheDefaultEaseIsConfigurable()
    {
        _tweens.DefaultEase = Ease.InQuad;
        // The ease is not set here, so the tween takes the manager's default: at half time InQuad
        // gives 0.25 of 10.
        var t = FloatTo(10f, 1f);
        Assert.Equal(Ease.InQuad, t.Ease);
        Step(0.5f);
        Assert.Equal(2.5f, _value, 4);

        _tweens.DefaultEase = Ease.Linear;
        // Ease.Default is a request and not a curve; reading Ease back gives the ease it resolved
        // to.
        var u = FloatTo(0f, 1f).SetEase(Ease.Default);
        Assert.Equal(Ease.Linear, u.Ease);
    }

    [Fact]
    public void CustomCurveEase()
    {
        // A curve that goes to 1 by the middle and stays there.
        var curve = Quarl.Animation.AnimationCurve.Linear(0f, 0f, 0.5f, 1f);
        // The run lasts 1 s, so curve time equals seconds. At 0.25 the curve is halfway up, giving
        // 5; at 0.75 it is past its last key and holds 1, giving 10.
        FloatTo(10f, 1f).SetEase(curve);
        Step(0.25f);
        Assert.Equal(5f, _value, 4);
        Step(0.5f);
        Assert.Equal(10f, _value, 4);
    }

    [Fact]
    public void VectorColourAndRotationTweensInterpolate()
    {
        var v2 = Vector2.Zero; var v3 = Vector3.Zero; var v4 = Vector4.Zero;
        var colour = Color.Black; var rotation = Quaternion.Identity;
        var turned = QMath.Euler(0f, 90f, 0f);
        _tweens.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        _tweens.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        _tweens.To(() => v4, v => v4 = v, new Vector4(2, 4, 6, 8), 1f).SetEase(Ease.Linear);
        // Alpha is part of the tween: it goes from 1 to 0 while the other channels go from 0 to 1,
        // so all four meet at 0.5.
        _tweens.To(() => colour, v => colour = v, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        _tweens.To(() => rotation, v => rotation = v, turned, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colour);
        Assert.Equal(45f, QMath.ToEuler(rotation).Y, 3);
    }

    [Fact]
    public void DelayWaitsAndTheStartIsReadWhenTheRunBegins()
    {
        _value = 0f;
        var t = Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f), "t");
        Step(0.25f);
        Assert.Empty(_log);
        // A tween waiting out its delay already counts as playing, though OnStart has not run.
        Assert.True(t.IsPlaying);
        _value = 6f;                       // changed during the delay
        Step(0.5f);                        // 0.25 s into the run
        Assert.Equal(["t.start"], _log);
        // The start is 6 and not the 0 present at creation, so a quarter of the way to 10 is 6 + 4
        // * 0.25 = 7.
        Assert.Equal(6f + 4f * 0.25f, _value, 4);
        // Elapsed and Duration both leave the delay out: 0.75 s have passed, but only 0.25 s of
        // the run.
        Assert.Equal(0.25f, t.Elapsed, 4);
        Assert.Equal(1f, t.Duration);
    }

    [Fact]
    public void ValueTweenAlwaysRunsFromItsGivenStart()
    {
        var seen = new List<float>();
        // The first step uses up the delay exactly, and the setter is then called with the start
        // value 2. The next two steps give the middle and the end, so three steps make three
        // calls.
        _tweens.Value(2f, 4f, 1f, seen.Add).SetEase(Ease.Linear).SetDelay(0.5f);
        Step(0.5f, 3);
        Assert.Equal([2f, 3f, 4f], seen);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done. Restart begins again from 0 and gives 2.5, Yoyo
    /// comes back from 10 and gives 7.5, and Incremental adds to the first loop's 10 and gives
    /// 12.5.
    /// </summary>
    [Theory]
    // 0 -> 10, 1 s a loop, 2 loops, linear: value at 1.25 s and at the end.
    [InlineData(LoopMode.Restart, 2.5, 10.0)]
    [InlineData(LoopMode.Yoyo, 7.5, 0.0)]
    [InlineData(LoopMode.Incremental, 12.5, 20.0)]
    public void LoopModes(LoopMode mode, double afterOneAndAQuarter, double atEnd)
    {
        var t = Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(2, mode), "t");
        Step(0.25f, 5);
        Assert.Equal(afterOneAndAQuarter, _value, 4);
        Assert.Equal(1, t.CompletedLoops);
        Step(0.25f, 3);
        Assert.Equal(atEnd, _value, 4);
        // The last loop reports its step like the others, and only then do completion and kill
        // follow.
        Assert.Equal(["t.start", "t.step", "t.step", "t.complete", "t.kill"], _log);
    }

    [Fact]
    public void IncrementalRotationsTurnFurtherEachLoop()
    {
        var rotation = Quaternion.Identity;
        _tweens.To(() => rotation, v => rotation = v, QMath.Euler(0f, 60f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, LoopMode.Incremental);
        Step(0.5f, 3);                                  // halfway through the second loop: 90 degrees
        Assert.Equal(90f, QMath.ToEuler(rotation).Y, 2);
        // Reaches 3 s, where three loops of 60 degrees have added up to 180.
        Step(0.5f, 3);
        Assert.Equal(180f, QMath.ToEuler(rotation).Y, 2);
    }

    [Fact]
    public void OneLargeStepReportsEveryLoopEnd()
    {
        Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopMode.Incremental), "t");
        // One update passes all three loop ends. Each must still be reported, and the 7 s beyond
        // the run are dropped, so the value stops at 3 * 10.
        Step(10f);
        Assert.Equal(30f, _value, 4);
        Assert.Equal(["t.start", "t.step", "t.step", "t.step", "t.complete", "t.kill"], _log);
    }

    [Fact]
    public void EndlessLoopsRunUntilCompletedAtTheEndOfTheCurrentLoop()
    {
        var t = Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo), "t");
        // Loops count from zero here and even ones run forwards, so halfway through loop 10 the
        // value is 5 on its way up.
        Step(0.5f, 21);                  // 10.5 s: in loop 10 (forwards again)
        Assert.True(t.IsPlaying);
        Assert.Equal(5f, _value, 4);
        _log.Clear();
        // An endless tween has no final loop, so completing it finishes the one under way: the
        // value goes up to 10 and a single step is reported.
        t.Complete();
        Assert.Equal(10f, _value, 4);
        Assert.Equal(["t.step", "t.complete", "t.kill"], _log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void CompletingAnEndlessTweenThatStandsOnALoopEnd()
    {
        var t = Logged(FloatTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1), "t");
        Step(0.5f, 2);                   // exactly the end of the first loop
        // The first loop's end has already been reported by the update. Completing here must
        // neither report it again nor run another whole loop, and the value stays at 10 instead of
        // falling back to the next loop's start.
        t.Complete();
        Assert.Equal(10f, _value);
        Assert.Equal(["t.start", "t.step", "t.complete", "t.kill"], _log);
    }

    [Fact]
    public void CallbacksFireInTheDocumentedOrder()
    {
        var t = FloatTo(1f, 0.5f)
            .OnStart(() => _log.Add("start"))
            .OnUpdate(() => _log.Add("update"))
            .OnStepComplete(() => _log.Add("step"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        // The first update starts the tween and the second ends it. In that second one the step
        // callback comes before the update callback; the third finds the tween gone and adds
        // nothing.
        Step(0.25f, 3);
        Assert.Equal(["start", "update", "step", "update", "complete", "kill"], _log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void AKilledTweenNeverCallsBack()
    {
        // Declared before the assignment because the update callback has to refer to the tween it
        // belongs to.
        Tweener<float>? t = null;
        int updates = 0, kills = 0, completes = 0;
        t = FloatTo(10f, 1f)
            .OnUpdate(() => { updates++; if (updates == 2) t!.Kill(); })
            .OnComplete(() => completes++)
            .OnKill(() => kills++);
        Step(0.1f, 20);
        // On a killed tween these three calls do nothing. Restart in particular cannot revive it,
        // so the counts below stay as they were at the kill.
        t.Complete();
        t.Kill(complete: true);
        t.Restart();
        Step(0.1f, 20);
        Assert.Equal(2, updates);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void KillWithCompleteRunsCompletionThenKill()
    {
        var t = Logged(FloatTo(10f, 1f), "t");
        Step(0.25f);
        // Completion goes first, with its value and callbacks, so the kill entry comes last.
        t.Kill(complete: true);
        Assert.Equal(10f, _value);
        Assert.Equal(["t.start", "t.step", "t.complete", "t.kill"], _log);
    }

    [Fact]
    public void CompleteWithoutCallbacksOnlyMovesTheValue()
    {
        var t = Logged(FloatTo(10f, 1f), "t");
        // The tween has had no update, so even start is missing from the log, yet the end value is
        // written.
        t.Complete(withCallbacks: false);
        Assert.Equal(10f, _value);
        Assert.Equal(["t.kill"], _log);      // auto-kill still ends its life
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillAndCompleteByTarget()
    {
        object a = new(), b = new();
        float x = 0, y = 0, z = 0;
        _tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(a);
        _tweens.To(() => y, v => y = v, 1f, 1f).SetTarget(a);
        var other = _tweens.To(() => z, v => z = v, 1f, 1f).SetTarget(b);
        Step(0.25f);
        Assert.True(_tweens.IsTweening(a));
        // Kill by target returns the number of tweens it ended: the two on a, but not the one on
        // b.
        Assert.Equal(2, _tweens.Kill(a));
        Assert.False(_tweens.IsTweening(a));
        // Remembers the value at the kill so that the next step can show that the setter is no
        // longer called.
        float xAtKill = x;
        Step(0.25f);
        Assert.Equal(xAtKill, x);
        Assert.True(other.IsPlaying);
        // Completing by target also returns a count. Auto-kill then removes this last tween, which
        // empties the manager.
        Assert.Equal(1, _tweens.Complete(b));
        Assert.Equal(1f, z);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        float scaled = 0, unscaled = 0;
        _tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).UseUnscaledTime();
        _tweens.Update(0f, 0.5f);          // game paused: scaled time stands still
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        // The update of 0.25 s on both clocks adds to what each tween had: 0 + 0.25 and 0.5 +
        // 0.25.
        _tweens.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.75f, unscaled, 4);
    }

    [Fact]
    public void PausePlayAndRestart()
    {
        var t = Logged(FloatTo(10f, 1f).SetEase(Ease.Linear), "t");
        Step(0.5f);
        t.Pause();
        // Time passing during a pause is not made up later: the value stays at 5, and the next
        // 0.25 s takes it to 7.5.
        Step(0.25f);
        Assert.Equal(5f, _value, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        Step(0.25f);
        Assert.Equal(7.5f, _value, 4);
        // The value is 7.5 at this point. Going back to 0 shows that a restart uses the start
        // value it remembers instead of reading the getter again.
        t.Restart();
        Assert.Equal(0f, _value, 4);
        Step(0.25f);
        Assert.Equal(2.5f, _value, 4);
        // OnStart runs again after a restart. There is no step or complete entry because neither
        // run reached its end.
        Assert.Equal(["t.start", "t.start"], _log);
    }

    [Fact]
    public void WithoutAutoKillACompleteTweenStaysForARestart()
    {
        var t = FloatTo(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        // Overshoots the 1 s run. The tween is then complete and no longer playing but still
        // active, which is what lets Restart work.
        Step(1.5f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.Restart();
        Step(0.5f);
        Assert.Equal(5f, _value, 4);
    }

    [Fact]
    public void ZeroDurationCompletesOnItsFirstUpdate()
    {
        var t = Logged(FloatTo(3f, 0f), "t");
        // Making the tween writes nothing, even with no duration; the value moves only in an
        // update.
        Assert.Equal(0f, _value);
        // Zero time is enough to finish a run of zero length. Progress cannot come from elapsed
        // divided by duration here, as 0 / 0 is not a number.
        Step(0f);
        Assert.Equal(3f, _value);
        Assert.Equal(["t.start", "t.step", "t.complete", "t.kill"], _log);
    }

    [Fact]
    public void AThrowingCallbackIsReportedAndTheTweenGoesOn()
    {
        var errors = new List<Exception>();
        _tweens.ErrorRaised += (_, e) => errors.Add(e);
        float other = 0;
        FloatTo(10f, 1f).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("boom"));
        _tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        // The callback throws in both updates, so two errors are reported. The failure must not
        // stop its own tween from reaching 10, nor keep the tween after it from being updated.
        Step(0.5f, 2);
        Assert.Equal(2, errors.Count);
        Assert.Equal(10f, _value);
        Assert.Equal(1f, other);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void TweensMadeDuringAnUpdateStartOnTheNextOne()
    {
        float second = 0;
        FloatTo(1f, 0.1f).OnComplete(() => _tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));
        // The first tween ends after 0.1 s of this step. The tween made in its callback gets none
        // of the remaining time, so it is still at 0.
        Step(0.5f);
        Assert.Equal(0f, second);
        Step(0.5f);
        Assert.Equal(0.5f, second, 4);
    }

    [Fact]
    public void PunchSwingsAndComesBackToRest()
    {
        var p = new Vector3(1, 2, 3);
        var seen = new List<Vector3>();
        _tweens.Punch(() => p, v => { p = v; seen.Add(v); }, new Vector3(0, 1, 0), 1f, vibrato: 4, elasticity: 0.5f);
        // 25 steps of 0.05 s make 1.25 s, enough to pass the 1 s run and come to rest.
        Step(0.05f, 25);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Contains(seen, v => v.Y > 2.5f);               // pushed towards the punch
        Assert.Contains(seen, v => v.Y < 2f);                 // swung past the start
        // Y rests at 2 and the punch is 1, so it may reach 3. An elasticity of 0.5 limits the
        // swing back to half the punch, hence 1.5. The punch has no X or Z part, so those must not
        // move at all.
        Assert.All(seen, v => Assert.True(v.Y >= 2f - 0.5f && v.Y <= 3f && v.X == 1f && v.Z == 3f));
    }

    [Fact]
    public void ShakeStaysWithinItsStrengthAndRepeatsWithASeed()
    {
        // Each run lasts 1.25 s against a shake of 1 s, so a shake is over before the next one
        // starts on the same manager.
        List<Vector3> Run(int seed)
        {
            var p = Vector3.Zero;
            var seen = new List<Vector3>();
            _tweens.Shake(() => p, v => { p = v; seen.Add(v); }, new Vector3(1, 0.5f, 0), 1f, vibrato: 10, seed: seed);
            Step(0.05f, 25);
            Assert.Equal(Vector3.Zero, p);
            return seen;
        }
        var a = Run(7);
        var b = Run(7);
        Assert.Equal(a, b);
        Assert.Contains(a, v => v != Vector3.Zero);
        // Strength is a limit per axis, so an axis with zero strength stays exactly still.
        Assert.All(a, v => Assert.True(MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 0.5f && v.Z == 0f));
        // A different seed has to give a different path; otherwise the equality above would hold
        // even if the seed were ignored.
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, -1f));
        // NaN needs a case of its own because every ordering comparison with it is false, so a
        // plain check for negative values lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, 1f).SetDelay(-1f));
        // -1 is the accepted mark for endless loops, so -2 is the first loop count below it to be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, 1f).SetLoops(-2));
        Assert.Throws<ArgumentNullException>(() => _tweens.To(null!, v => { }, 1f, 1f));
    }
}
