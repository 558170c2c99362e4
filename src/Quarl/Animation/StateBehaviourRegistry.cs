using System.Collections.Concurrent;

namespace Quarl.Animation;

/// <summary>
/// The behaviour types a controller file may name. Content can only attach types registered here,
/// so loading a controller never creates anything else.
/// </summary>
public static class StateBehaviourRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    /// <summary>Lets controller files attach <typeparamref name="T"/> under <paramref name="name"/>.</summary>
    public static void Register<T>(string name) where T : AnimatorStateBehaviour, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_types[name] = typeof(T);
    }

    public static bool TryGet(string name, out Type type) => s_types.TryGetValue(name, out type!);
}
