namespace Quarl;

/// <summary>How a scene object shows up to lookups and to the scene writer.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Left out of root lists, name lookups and device message delivery.</summary>
    HideInHierarchy = 1,
    /// <summary>Never written to a scene or template file.</summary>
    DontSave = 2,
    /// <summary>Both of the above: engine-internal helper objects.</summary>
    HideAndDontSave = HideInHierarchy | DontSave,
}
