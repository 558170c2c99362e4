using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>What both shakes do to end: every configured node that is still alive goes back where the shake found it.</summary>
internal static class ShakeAnchors
{
    public static void ReturnHome<T>(T?[]? configs, Func<T, Transform?> anchor, Func<T, Vector3> origin) where T : class
    {
        if (configs is null) return;
        foreach (var config in configs)
            if (config is not null && anchor(config) is { } node && EngineObject.IsAlive(node)) node.LocalPosition = origin(config);
    }
}
