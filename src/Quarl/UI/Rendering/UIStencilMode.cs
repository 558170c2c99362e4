namespace Quarl.UI;

/// <summary>What a UI batch does with the stencil buffer.</summary>
public enum UIStencilMode
{
    /// <summary>No stencil test or write.</summary>
    Off,
    /// <summary>Draws only where the stencil equals <see cref="UIDrawBatch.StencilRef"/>.</summary>
    Test,
    /// <summary>Where the stencil equals <c>StencilRef - 1</c>, increments it (a mask opening a level).</summary>
    Push,
    /// <summary>Where the stencil equals <see cref="UIDrawBatch.StencilRef"/>, decrements it (a mask closing its level).</summary>
    Pop,
}
