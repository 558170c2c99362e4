using System.Numerics;
using Quarl.Animation;

namespace Quarl.Tests.Animation;

/// <summary>What animator callbacks and clip events did, in order.</summary>
public static class AnimLog
{
    public static readonly List<string> Entries = new();
    public static void Add(string entry) => Entries.Add(entry);
}

/// <summary>Logs every state callback of a layer as "layer.enter State".</summary>
public sealed class LayerSpy : AnimatorStateBehaviour
{
    public override void StateEntered(Animator animator, AnimatorStateInfo state, int layer) => AnimLog.Add($"layer.enter {state.Name}");
    public override void StateUpdated(Animator animator, AnimatorStateInfo state, int layer) => AnimLog.Add($"layer.update {state.Name}");
    public override void StateExited(Animator animator, AnimatorStateInfo state, int layer) => AnimLog.Add($"layer.exit {state.Name}");
}

/// <summary>Logs only entries and exits, as "state.enter State", when attached to a state.</summary>
public sealed class StateSpy : AnimatorStateBehaviour
{
    public override void StateEntered(Animator animator, AnimatorStateInfo state, int layer) => AnimLog.Add($"state.enter {state.Name}");
    public override void StateExited(Animator animator, AnimatorStateInfo state, int layer) => AnimLog.Add($"state.exit {state.Name}");
}

public sealed class ThrowingBehaviour : AnimatorStateBehaviour
{
    public override void StateEntered(Animator animator, AnimatorStateInfo state, int layer) => throw new InvalidOperationException("behaviour fault");
}

/// <summary>Members for clips to drive.</summary>
public sealed class Gauge : Component
{
    public float Level { get; set; }
    public int Steps;
    public bool Lit;
    public Vector3 Offset { get; set; }
    public float ReadOnlyLevel => Level;
}

public sealed class EventAsset
{
    public override string ToString() => "asset";
}

/// <summary>Receives clip events with each kind of argument.</summary>
public sealed class EventSink : Component
{
    public void Mark(string text) => AnimLog.Add($"event Mark {text}");
    public void WithFloat(float f) => AnimLog.Add($"event WithFloat {f}");
    public void WithInt(int i) => AnimLog.Add($"event WithInt {i}");
    public void WithObject(EventAsset? asset) => AnimLog.Add($"event WithObject {asset?.ToString() ?? "null"}");
    public void WithEvent(AnimationEvent e) => AnimLog.Add($"event WithEvent {e.Time}");
    private void Plain() => AnimLog.Add("event Plain");
}

public sealed class SecondSink : Component
{
    public void Mark(string text) => AnimLog.Add($"second Mark {text}");
}

/// <summary>Runs a test's action when its state is entered.</summary>
public sealed class EnterHook : AnimatorStateBehaviour
{
    public static Action<Animator>? OnEnter;
    public override void StateEntered(Animator animator, AnimatorStateInfo state, int layer) => OnEnter?.Invoke(animator);
}
