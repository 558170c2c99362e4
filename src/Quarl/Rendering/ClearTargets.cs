namespace Quarl;

/// <summary>Which buffers of the current target a clear resets.</summary>
[Flags]
public enum ClearTargets
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    All = Color | Depth | Stencil,
}
