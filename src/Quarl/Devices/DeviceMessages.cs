using System.Collections.Concurrent;
using System.Reflection;

namespace Quarl;

/// <summary>
/// Messages from the device side (plug-ins, SDK callbacks) to scene objects: a string delivered to
/// a method by name on an object found by name. Safe to send from any thread; delivery happens on
/// the main thread at the <see cref="FrameStage.Messages"/> stage, in the order sent.
/// </summary>
public static class DeviceMessages
{
    private readonly record struct Message(string ObjectName, string MethodName, string Payload);

    private static readonly ConcurrentQueue<Message> s_queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Queues <paramref name="message"/> for the method <paramref name="methodName"/>(string) of the object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        s_queue.Enqueue(new Message(objectName, methodName, message ?? string.Empty));
    }

    /// <summary>Messages waiting for delivery.</summary>
    public static int PendingCount => s_queue.Count;

    internal static void Clear() => s_queue.Clear();

    internal static void DeliverPending()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var m); i++) Deliver(m);
    }

    private static void Deliver(Message m)
    {
        var target = SceneQuery.FindActiveObjectByName(m.ObjectName);
        if (target is null)
        {
            EngineLog.Warning($"device message {m.MethodName}: no active object named '{m.ObjectName}'");
            return;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = s_methods.GetOrAdd((c.GetType(), m.MethodName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null) continue;
            delivered = true;
            try { method.Invoke(c, [m.Payload]); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"{c}.{m.MethodName}"); }
        }
        if (!delivered)
            EngineLog.Warning($"device message: no component of '{m.ObjectName}' has a method {m.MethodName}(string)");
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, [typeof(string)], null);
            if (mi is not null) return mi;
        }
        return null;
    }
}
