using Quarl.Lua.Binding;

namespace Vuvuzod.Core;

/// <summary>
/// The client's folders from the bottom up (<c>core</c>, <c>shell</c>, <c>scenario/rendering</c>,
/// <c>scenario/script</c> and so on). A folder may name the types of the folders before it and never
/// those after it; registrations made with <see cref="ClientLuaTypes"/> run in this order.
/// </summary>
public enum ClientLayer
{
    Core,
    Shell,
    ScenarioRendering,
    ScenarioScript,
    ScenarioSkins,
    ScenarioCharacters,
    ScenarioPresentation,
    Widgets,
    Services,
}

/// <summary>
/// Where each folder of the client hands in the registration of its own Lua types, so that the
/// folders below it need not name them. A folder adds one registration from a module initializer (as
/// its components register with the engine's component registry), and every Lua state the client
/// builds gets <see cref="RegisterAll"/>: the registrations layer by layer from the core up, in the
/// order they were added within a layer. A registration is called once per state and should skip the
/// types the state already has (<see cref="LuaBinder.Find"/>), so that calling it again is harmless.
/// </summary>
public static class ClientLuaTypes
{
    private static readonly object s_lock = new();
    private static readonly List<(ClientLayer Layer, int Order, Action<LuaBinder> Register)> s_registrations = new();

    /// <summary>Adds <paramref name="register"/> for <paramref name="layer"/>; adding the same delegate twice keeps one.</summary>
    public static void Add(ClientLayer layer, Action<LuaBinder> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        lock (s_lock)
        {
            if (s_registrations.Exists(r => r.Register == register)) return;
            s_registrations.Add((layer, s_registrations.Count, register));
        }
    }

    /// <summary>The registrations added so far, lower layers first.</summary>
    public static IReadOnlyList<Action<LuaBinder>> Registrations => Snapshot();

    /// <summary>Runs every registration into <paramref name="binder"/>, lower layers first.</summary>
    public static void RegisterAll(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var r in Snapshot()) r(binder);
    }

    /// <summary>Runs the registrations of the layers up to and including <paramref name="highest"/>.</summary>
    public static void RegisterUpTo(LuaBinder binder, ClientLayer highest)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var r in Snapshot(highest)) r(binder);
    }

    private static Action<LuaBinder>[] Snapshot(ClientLayer highest = ClientLayer.Services)
    {
        lock (s_lock)
            return s_registrations.Where(r => r.Layer <= highest).OrderBy(r => r.Layer).ThenBy(r => r.Order).Select(r => r.Register).ToArray();
    }
}
