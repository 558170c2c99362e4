using Quarl;
using Quarl.Animation;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>Controllers, objects and recorders the skin and play tests share.</summary>
internal static class SkinTestKit
{
    /// <summary>Frames of 1/8 s: times add up exactly in binary floating point.</summary>
    public const double Frame = 0.125;

    /// <summary>
    /// A UI play controller: "Idle" (the default), "Enter" lasting <paramref name="enterSeconds"/> then
    /// "Entered", "Exit" lasting <paramref name="exitSeconds"/> then back to "Idle", with a ZNASMB on the layer.
    /// </summary>
    public static AnimatorController PlayController(float enterSeconds = 0.5f, float exitSeconds = 0.5f, bool withSmb = true,
        bool enterLeadsOn = true)
    {
        var layer = new AnimatorLayer("Base") { DefaultState = "Idle" };
        if (withSmb) layer.AddBehaviour<ZNASMB>();
        var enter = new AnimatorState("Enter", new AnimationClip("enter") { Length = enterSeconds });
        if (enterLeadsOn) enter.AddTransition(new AnimatorTransition("Entered", 1f));
        var exit = new AnimatorState("Exit", new AnimationClip("exit") { Length = exitSeconds })
            .AddTransition(new AnimatorTransition("Idle", 1f));
        layer.AddState(new AnimatorState("Idle")).AddState(enter).AddState(new AnimatorState("Entered")).AddState(exit);
        var controller = new AnimatorController("uiplay").AddLayer(layer);
        controller.Validate();
        return controller;
    }

    /// <summary>An object with an animator playing <paramref name="controller"/> (updated once, so it sits in its default state).</summary>
    public static Animator AnimatorOn(SceneObject obj, AnimatorController? controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Update(0f);
        return animator;
    }

    /// <summary>Records every play event as "Last>Current".</summary>
    public sealed class EventLog
    {
        public readonly List<string> Events = new();
        public ZNAUIPlayEventListener Listener { get; }

        public EventLog() => Listener = (_, last, current) => Events.Add($"{last}>{current}");

        public EventLog Watch(IZNAUIPlay play)
        {
            play.AddPlayEventListener(Listener);
            return this;
        }

        public void Clear() => Events.Clear();
    }
}

/// <summary>A headless world at <see cref="SkinTestKit.Frame"/> a frame and the test's log, for the play tests.</summary>
public abstract class HostedTest : IDisposable
{
    protected readonly HeadlessHost _host = new(SkinTestKit.Frame);
    protected readonly Vuvuzod.Tests.Core.LogCapture _log = Vuvuzod.Tests.Core.LogCapture.Start();

    public virtual void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }
}
