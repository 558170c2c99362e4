namespace Quarl;

/// <summary>How a loaded scene relates to the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Every other scene (except the persistent one) is unloaded; the new one becomes active.</summary>
    Single,
    /// <summary>The new scene joins the loaded ones; the active scene stays.</summary>
    Additive,
}
