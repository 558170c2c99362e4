/*
 * Times one frame of UI enter and exit plays against the same animators and tweens with no play
 * component on them. Each class's Setup builds and starts 200 objects per variant, and a benchmark
 * method then advances its own group by Frame, so state carries over from call to call and nothing
 * is reset. Animators are stepped one by one, fade plays move through the shared
 * TweenManager.Main, and directly driven tweens have managers of their own. UIPlaySteadyBenchmarks
 * takes its controller and elements from the static helpers of UIPlayBenchmarks.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quarl;
using Quarl.Animation;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;

namespace Benchmarks.Scenario;

/// <summary>
/// One frame of 200 UI plays that enter and exit over and over (each end callback starts the opposite
/// play), beside the same animators and tweens driven directly: the animators polled for their state
/// and told what to play next, the tweens started again from their completion.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UIPlayBenchmarks
{
    private const int Count = 200;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private Animator[] _playAnimators = null!;
    private Animator[] _directAnimators = null!;
    /// <summary>
    /// True while the direct animator of the same index is in its exit half; the initial false
    /// matches the Play("Enter") given in Setup.
    /// </summary>
    private bool[] _directExiting = null!;
    private TweenManager _directTweens = null!;

    /// <summary>
    /// Enter passes to Entered and Exit to Idle by their own transitions, but no transition leads
    /// out of Idle or Entered, so an animator rests there until it is told to play something else.
    /// </summary>
    internal static AnimatorController Controller(float enterSeconds = 0.25f, float exitSeconds = 0.2f)
    {
        // Enter and exit a quarter and a fifth of a second long: a play finishes every few frames somewhere.
        var layer = new AnimatorLayer("Base") { DefaultState = "Idle" }.AddBehaviour<ZNASMB>();
        layer.AddState(new AnimatorState("Idle"))
            .AddState(new AnimatorState("Enter", new AnimationClip("in") { Length = enterSeconds }).AddTransition(new AnimatorTransition("Entered", 1f)))
            .AddState(new AnimatorState("Entered"))
            .AddState(new AnimatorState("Exit", new AnimationClip("out") { Length = exitSeconds }).AddTransition(new AnimatorTransition("Idle", 1f)));
        return new AnimatorController("uiplay").AddLayer(layer);
    }

    /// <summary>
    /// The object starts inactive so that components can be added and configured first; the caller
    /// activates it before starting a play.
    /// </summary>
    internal static SceneObject Element(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>Keeps a play going: entered → exit, exited → enter, with callbacks made once.</summary>
    private static void Cycle(ZNAUIPlayBaseBehaviour play)
    {
        // Both variables come before the lambdas because each lambda uses the other's. They are
        // read when a callback runs, and by the first EnterPlay both are set; an exit still null
        // at that point would stop the cycle after one enter.
        Action? enter = null, exit = null;
        enter = () => play.ExitPlay(false, exit);
        exit = () => play.EnterPlay(false, enter, null);
        play.EnterPlay(false, enter, null);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var controller = Controller();
        _playAnimators = new Animator[Count];
        _directAnimators = new Animator[Count];
        _directExiting = new bool[Count];
        for (int i = 0; i < Count; i++)
        {
            var obj = Element("AnimatorPlay" + i);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            var play = obj.AddComponent<ZNAUIPlayAnimatorBehaviour>();
            obj.SetActive(true);
            Cycle(play);
            // Spread the plays over the cycle, so that some finish in every frame.
            animator.Update(i * 0.0023f);
            _playAnimators[i] = animator;

            var direct = Element("DirectAnimator" + i);
            var d = direct.AddComponent<Animator>();
            d.Controller = controller;
            direct.SetActive(true);
            d.Play("Enter");
            // Same offset as the play animator of this index: 0 for the first and 199 * 0.0023 =
            // 0.4577 s for the last, about one full cycle of 0.25 + 0.2 s.
            d.Update(i * 0.0023f);
            _directAnimators[i] = d;
        }
        // The engine's own stage must not drive them between benchmark calls.
        foreach (var a in _playAnimators) a.Enabled = false;
        foreach (var a in _directAnimators) a.Enabled = false;

        // Kept apart from TweenManager.Main, so that TweensDirectly and FadePlays each advance
        // only their own 200 fades.
        _directTweens = new TweenManager();
        for (int i = 0; i < Count; i++)
        {
            var fadeObj = Element("FadePlay" + i);
            fadeObj.AddComponent<CanvasGroup>();
            var fade = fadeObj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
            // The fades all start together, so unequal lengths are what pull their ends apart: the
            // fade-ins run from 0.25 s to 0.25 + 199 * 0.0011 = 0.4689 s. StartDirectFade gets the
            // same figures.
            fade.FadePlay.FadeInDuration = 0.25f + i * 0.0011f;
            fade.FadePlay.FadeOutDuration = 0.2f + i * 0.0011f;
            fadeObj.SetActive(true);
            Cycle(fade);

            var directObj = Element("DirectFade" + i);
            var group = directObj.AddComponent<CanvasGroup>();
            directObj.SetActive(true);
            StartDirectFade(group, 1f, 0.25f + i * 0.0011f, 0.2f + i * 0.0011f);
        }
        // Thirty frames are 0.5 s, longer than the longest fade-in, so the fades have turned round
        // at least once and the restart path has run before anything is timed.
        for (int f = 0; f < 30; f++) FadePlays();
        for (int f = 0; f < 30; f++) TweensDirectly();
    }

    /// <summary>
    /// Runs one fade and, from its completion, calls itself with the opposite target: to = 1 fades
    /// 0 to 1 over inSeconds, then 1 - 1 = 0 fades 1 to 0 over outSeconds, and so on without end.
    /// Each turn makes a new tween and new closures.
    /// </summary>
    private void StartDirectFade(CanvasGroup group, float to, float inSeconds, float outSeconds)
    {
        group.Alpha = 1f - to;
        _directTweens.To(() => group.Alpha, v => group.Alpha = v, to, to > 0.5f ? inSeconds : outSeconds)
            .OnComplete(() => StartDirectFade(group, 1f - to, inSeconds, outSeconds));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "200 animators driven directly (polled, told what to play)")]
    [BenchmarkCategory("animator")]
    public void AnimatorsDirectly()
    {
        var animators = _directAnimators;
        for (int i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            a.Update(Frame);
            // Read after the update, so an end reached in this frame is answered in this frame.
            // The flag picks the one resting state to look for, and the Update(0f) after Play runs
            // the animator again without moving time on.
            var state = a.GetStateInfo(0);
            if (!_directExiting[i] && state.IsName("Entered")) { a.Play("Exit"); a.Update(0f); _directExiting[i] = true; }
            else if (_directExiting[i] && state.IsName("Idle")) { a.Play("Enter"); a.Update(0f); _directExiting[i] = false; }
        }
    }

    [Benchmark(Description = "200 animator UI plays entering and exiting")]
    [BenchmarkCategory("animator")]
    public void AnimatorPlays()
    {
        var animators = _playAnimators;
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Frame);
    }

    [Benchmark(Baseline = true, Description = "200 fade tweens driven directly (restarted from their completion)")]
    [BenchmarkCategory("fade")]
    public void TweensDirectly() => _directTweens.Update(Frame, Frame);

    [Benchmark(Description = "200 fade UI plays entering and exiting")]
    [BenchmarkCategory("fade")]
    public void FadePlays() => TweenManager.Main.Update(Frame, Frame);
}

/// <summary>
/// One frame of 200 UI plays in the middle of a long enter, where nothing starts or ends, beside the same
/// animators and tweens driven directly: the per-frame cost the plays add once they run, allocation-free.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UIPlaySteadyBenchmarks
{
    private const int Count = 200;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private Animator[] _playAnimators = null!;
    private Animator[] _directAnimators = null!;
    private TweenManager _directTweens = null!;
    private TweenManager _directSequences = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // At 1/60 s a frame, an enter of 1e6 s takes 60 million frames to end, so the timed calls
        // stay inside it.
        var controller = UIPlayBenchmarks.Controller(enterSeconds: 1e6f);
        _directSequences = new TweenManager();
        _playAnimators = new Animator[Count];
        _directAnimators = new Animator[Count];
        _directTweens = new TweenManager();
        for (int i = 0; i < Count; i++)
        {
            var obj = UIPlayBenchmarks.Element("AnimatorPlay" + i);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            var play = obj.AddComponent<ZNAUIPlayAnimatorBehaviour>();
            obj.SetActive(true);
            // The callback acts as a check: should the enter end after all, the run fails instead
            // of timing something no longer steady.
            play.EnterPlay(false, () => throw new InvalidOperationException("a steady play never ends"), null);
            animator.Enabled = false;
            _playAnimators[i] = animator;

            var direct = UIPlayBenchmarks.Element("DirectAnimator" + i);
            var d = direct.AddComponent<Animator>();
            d.Controller = controller;
            direct.SetActive(true);
            d.Play("Enter");
            d.Update(0f);
            d.Enabled = false;
            _directAnimators[i] = d;

            var fadeObj = UIPlayBenchmarks.Element("FadePlay" + i);
            fadeObj.AddComponent<CanvasGroup>();
            var fade = fadeObj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
            fade.FadePlay.FadeInDuration = 1e6f;
            fadeObj.SetActive(true);
            fade.EnterPlay(false, (Action?)null, null);

            // The object stays inactive, since the tween writes Alpha through the closure. The
            // variable is declared inside the loop, so each closure has a group of its own.
            var group = UIPlayBenchmarks.Element("DirectFade" + i).AddComponent<CanvasGroup>();
            _directTweens.To(() => group.Alpha, v => group.Alpha = v, 1f, 1e6f);

            // The form a fade play runs its fade in: a sequence holding the one tween.
            var held = UIPlayBenchmarks.Element("SequencedFade" + i).AddComponent<CanvasGroup>();
            // The tween and its sequence come from the same manager, which is separate from
            // _directTweens so that bare tweens and sequences can be timed apart.
            _directSequences.Sequence().Append(_directSequences.To(() => held.Alpha, v => held.Alpha = v, 1f, 1e6f));
        }
        for (int f = 0; f < 3; f++)
        {
            FadePlays();
            TweensDirectly();
            SequencesDirectly();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "200 animators in mid-state, driven directly")]
    [BenchmarkCategory("animator")]
    public void AnimatorsDirectly()
    {
        var animators = _directAnimators;
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Frame);
    }

    [Benchmark(Description = "200 animator UI plays in mid-enter")]
    [BenchmarkCategory("animator")]
    public void AnimatorPlays()
    {
        var animators = _playAnimators;
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Frame);
    }

    [Benchmark(Baseline = true, Description = "200 fade tweens in mid-fade, driven directly")]
    [BenchmarkCategory("fade")]
    public void TweensDirectly() => _directTweens.Update(Frame, Frame);

    /// <summary>
    /// Stands between the other two: its gap to TweensDirectly is the price of the sequence, and
    /// the gap from it to FadePlays is what the play component adds.
    /// </summary>
    [Benchmark(Description = "200 one-tween sequences in mid-fade, driven directly")]
    [BenchmarkCategory("fade")]
    public void SequencesDirectly() => _directSequences.Update(Frame, Frame);

    [Benchmark(Description = "200 fade UI plays in mid-fade")]
    [BenchmarkCategory("fade")]
    public void FadePlays() => TweenManager.Main.Update(Frame, Frame);
}
