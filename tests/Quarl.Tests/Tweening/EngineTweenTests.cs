/*
 * Runs tweens through a headless engine host instead of calling a manager's Update by hand, so it
 * covers the link between frames, game time, scene objects and TweenManager.Main. A frame lasts
 * 0.1 s, so Step(5) is half a second. xUnit builds a new instance for each test and disposes it
 * afterwards, which gives each test its own host and box.
 */
using System.Numerics;
using Quarl.Tweening;
using Xunit;

namespace Quarl.Tests.Tweening;

/// <summary>Tweens on the main manager, advanced by the engine's frames.</summary>
public class EngineTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1);
    private readonly SceneObject _box = new("Box");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Implements both target interfaces, and each offers a FadeTo, so the caller must cast to
    /// choose between fading Color's alpha and fading Alpha.
    /// </summary>
    private sealed class Tinted : IColorTarget, IFadeTarget
    {
        public Color Color { get; set; } = new(1f, 0.5f, 0.25f, 1f);
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void TransformShortcutsRunOnTheEnginesFrames()
    {
        var t = _box.Transform;
        t.MoveLocalTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        t.RotateLocalTo(QMath.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);
        // Half of the one-second run: X is 5 of 10, scale is halfway from 1 to 3, and the turn is
        // 45 of 90 degrees.
        _host.Step(5);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.Equal(2f, t.LocalScale.Y, 3);
        Assert.Equal(45f, QMath.ToEuler(t.LocalRotation).Z, 2);
        // Six frames rather than five take the total to 1.1 s, so rounding in the summed frame
        // times cannot leave the tweens just short of their end.
        _host.Step(6);
        Assert.Equal(new Vector3(10, 0, 0), t.LocalPosition);
        Assert.Equal(0, TweenManager.Main.Count);
    }

    [Fact]
    public void WorldMovesAndSingleAxisMoves()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        // With keepWorld false the local position stays at zero, so the box starts at world X 100
        // and has 10 units to travel.
        _box.Transform.SetParent(parent.Transform, keepWorld: false);
        _box.Transform.MoveTo(new Vector3(110, 0, 0), 1f).SetEase(Ease.Linear);
        _box.Transform.MoveLocalYTo(4f, 1f).SetEase(Ease.Linear);
        // World X 110 less the parent's 100 leaves local X 10. The tweens disagree on Y, 0 against
        // 4, and the expected 4 means the one created second has the last word.
        _host.Step(11);
        Assert.Equal(110f, _box.Transform.Position.X, 3);
        Assert.Equal(10f, _box.Transform.LocalPosition.X, 3);
        Assert.Equal(4f, _box.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void KillByTransformAndDeathWithTheObject()
    {
        _box.Transform.MoveLocalTo(new Vector3(10, 0, 0), 1f);
        var other = new SceneObject("Other");
        int kills = 0;
        other.Transform.ScaleTo(2f, 1f).OnKill(() => kills++).OnUpdate(() => Assert.False(other.IsDestroyed));
        _host.Step(2);
        // The transform shortcuts register the transform as the tween's target, so it can serve as
        // the key here. The count of 1 shows that the other object's tween is untouched.
        Assert.Equal(1, TweenManager.Main.Kill(_box.Transform));
        EngineObject.Destroy(other);
        _host.Step(3);
        Assert.Equal(1, kills);
        Assert.Equal(0, TweenManager.Main.Count);
    }

    [Fact]
    public void PunchAndShakeReturnTheTransformToRest()
    {
        // A rest position other than zero tells a return to the starting value from a reset to the
        // origin.
        _box.Transform.LocalPosition = new Vector3(1, 1, 1);
        _box.Transform.PunchPosition(new Vector3(0, 0.3f, 0), 0.5f, vibrato: 10);
        _box.Transform.ShakeScale(new Vector3(0.2f), 0.5f, seed: 3);
        _host.Step(2);
        Assert.NotEqual(new Vector3(1, 1, 1), _box.Transform.LocalPosition);
        // Brings the total to 0.6 s, past the 0.5 s run. The comparisons are exact, so no remnant
        // of the swing may stay behind.
        _host.Step(4);
        Assert.Equal(new Vector3(1, 1, 1), _box.Transform.LocalPosition);
        Assert.Equal(Vector3.One, _box.Transform.LocalScale);
    }

    [Fact]
    public void FadeAndColourShortcuts()
    {
        var sprite = new Tinted();
        ((IColorTarget)sprite).FadeTo(0f, 1f).SetEase(Ease.Linear);
        ((IFadeTarget)sprite).FadeTo(0.5f, 1f).SetEase(Ease.Linear);
        _host.Step(5);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), sprite.Color);
        Assert.Equal(0.75f, sprite.Alpha, 3);
        // The colour fade still has 0.5 s to run beside this tween, but it ends first, so black is
        // the last colour written.
        sprite.ColorTo(Color.Black, 1f).SetEase(Ease.Linear);
        _host.Step(11);
        Assert.Equal(Color.Black, sprite.Color);
    }

    [Fact]
    public void UnscaledTweensKeepGoingWhileTheGameIsPaused()
    {
        float scaled = 0, unscaled = 0;
        TweenManager.Main.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        TweenManager.Main.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).UseUnscaledTime();
        GameTime.TimeScale = 0f;
        _host.Step(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        GameTime.TimeScale = 0.5f;
        // Two frames at half speed add 0.1 s of scaled time and 0.2 s of unscaled time, hence 0.1
        // and 0.5 + 0.2 = 0.7.
        _host.Step(2);
        Assert.Equal(0.1f, scaled, 3);
        Assert.Equal(0.7f, unscaled, 3);
    }

    [Fact]
    public void StoppingTheWorldKillsItsTweens()
    {
        int kills = 0;
        _box.Transform.MoveLocalTo(Vector3.One, 10f).OnKill(() => kills++);
        // The ten-second tween is still running here. xUnit disposes the host once more after the
        // test, so disposing it twice has to be harmless.
        _host.Dispose();
        Assert.Equal(1, kills);
        Assert.Equal(0, TweenManager.Main.Count);
    }
}
