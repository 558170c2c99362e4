using System.Collections.ObjectModel;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>Maps animator states to action states by name.</summary>
public static class ZNAActionUtil
{
    private static string[]? s_stateNames;
    private static ReadOnlyCollection<string>? s_readOnlyStateNames;

    // Enum.GetNames lists the names in value order.
    private static string[] StateNames => s_stateNames ??= Enum.GetNames<ZNAActionState>();

    /// <summary>The three state names in value order: "Default", "Playing", "Ended".</summary>
    public static IReadOnlyList<string> GetActionStateNames() => s_readOnlyStateNames ??= Array.AsReadOnly(StateNames);

    /// <summary>The name of <paramref name="state"/>, without formatting the enumeration each time.</summary>
    public static string NameOf(ZNAActionState state)
    {
        var names = StateNames;
        return (uint)state < (uint)names.Length ? names[(int)state] : state.ToString();
    }

    /// <summary>The first action state whose name the animator state has; <see cref="ZNAActionState.Default"/> when none.</summary>
    public static ZNAActionState ToActionState(AnimatorStateInfo info)
    {
        var names = StateNames;
        for (int i = 0; i < names.Length; i++)
            if (info.IsName(names[i])) return (ZNAActionState)i;
        return ZNAActionState.Default;
    }

    /// <inheritdoc cref="ToActionState"/>
    public static ZNAActionState ASIToActionState(AnimatorStateInfo info) => ToActionState(info);
}
