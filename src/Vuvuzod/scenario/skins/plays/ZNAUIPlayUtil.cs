using System.Collections.ObjectModel;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Skins;

/// <summary>Maps animator states to play states by name.</summary>
public static class ZNAUIPlayUtil
{
    private static string[]? s_stateNames;
    private static ReadOnlyCollection<string>? s_readOnlyStateNames;

    // Enum.GetNames lists the names in value order.
    private static string[] StateNames => s_stateNames ??= Enum.GetNames<ZNAUIPlayState>();

    /// <summary>The four state names in value order: "Idle", "Enter", "Entered", "Exit".</summary>
    public static IReadOnlyList<string> GetUIPlayStateNames() => s_readOnlyStateNames ??= Array.AsReadOnly(StateNames);

    /// <summary>The name of <paramref name="state"/>, without formatting the enumeration each time.</summary>
    public static string NameOf(ZNAUIPlayState state)
    {
        var names = StateNames;
        return (uint)state < (uint)names.Length ? names[(int)state] : state.ToString();
    }

    /// <summary>The first play state whose name the animator state has; <see cref="ZNAUIPlayState.Idle"/> when none.</summary>
    public static ZNAUIPlayState ToUIPlayState(AnimatorStateInfo info)
    {
        var names = StateNames;
        for (int i = 0; i < names.Length; i++)
            if (info.IsName(names[i])) return (ZNAUIPlayState)i;
        return ZNAUIPlayState.Idle;
    }

    /// <inheritdoc cref="ToUIPlayState"/>
    public static ZNAUIPlayState ASIToUIPlayState(AnimatorStateInfo info) => ToUIPlayState(info);
}
