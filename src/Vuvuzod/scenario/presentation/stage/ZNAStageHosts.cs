/*
 * Keeps three lists of adapters, one per stage role, that registration fills and the stage's
 * lookups read under one shared lock. A lookup hands back the component itself when it already
 * implements the role, and otherwise wraps it with the first adapter whose class fits. Adapters
 * must be registered before a lookup needs them, since an unmatched component gives null.
 */
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Finds how the stage drives the components set on it as standing container, protagonist frame and blur
/// overlay: a component that plays the role itself, or one of a class an adapter is registered for.
/// </summary>
public static class ZNAStageHosts
{
    private static readonly List<(Type Type, Func<Component, IZNAStageStandings> Make)> s_standings = new();
    private static readonly List<(Type Type, Func<Component, IZNAStageProtagonist> Make)> s_protagonists = new();
    private static readonly List<(Type Type, Func<Component, IZNAStageBlur> Make)> s_blurs = new();
    private static readonly object s_lock = new();

    public static void RegisterStandings<T>(Func<T, IZNAStageStandings> adapt) where T : Component =>
        Add(s_standings, typeof(T), c => adapt((T)c));

    public static void RegisterProtagonist<T>(Func<T, IZNAStageProtagonist> adapt) where T : Component =>
        Add(s_protagonists, typeof(T), c => adapt((T)c));

    public static void RegisterBlur<T>(Func<T, IZNAStageBlur> adapt) where T : Component =>
        Add(s_blurs, typeof(T), c => adapt((T)c));

    public static IZNAStageStandings? Standings(Component? c) => Resolve(s_standings, c);

    public static IZNAStageProtagonist? Protagonist(Component? c) => Resolve(s_protagonists, c);

    public static IZNAStageBlur? Blur(Component? c) => Resolve(s_blurs, c);

    private static void Add<TRole>(List<(Type, Func<Component, TRole>)> list, Type type, Func<Component, TRole> make)
    {
        lock (s_lock)
        {
            // Registering the same class again replaces its adapter and moves it to the end of the
            // list.
            list.RemoveAll(e => e.Item1 == type);
            list.Add((type, make));
        }
    }

    private static TRole? Resolve<TRole>(List<(Type Type, Func<Component, TRole> Make)> list, Component? c) where TRole : class
    {
        // Null and destroyed components end here, before any adapter runs.
        if (!EngineObject.IsAlive(c)) return null;
        if (c is TRole direct) return direct;
        // Subclasses match too, and list order decides: with a base class registered before its
        // subclass, the base adapter wins.
        lock (s_lock)
            foreach (var (type, make) in list)
                if (type.IsInstanceOfType(c)) return make(c!);
        return null;
    }
}
