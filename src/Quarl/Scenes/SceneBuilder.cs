namespace Quarl;

/// <summary>Creates a scene's content into a scene that is not loaded yet (so nothing wakes during building).</summary>
internal abstract class SceneBuilder
{
    public abstract string Path { get; }

    /// <summary>Main-thread work that can fail before anything is placed (reading a file's objects).</summary>
    public virtual void Prepare() { }

    public abstract void Build(Scene scene);
}

internal sealed class BuiltInSceneBuilder(string name, Action<Scene> factory) : SceneBuilder
{
    public override string Path => "builtin:" + name;

    public override void Build(Scene scene)
    {
        var world = World.Current;
        var previous = world.BuildingScene;
        world.BuildingScene = scene;
        try { factory(scene); }
        finally { world.BuildingScene = previous; }
    }
}
