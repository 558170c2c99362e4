namespace Quarl;

/// <summary>What a draw that passes the stencil test writes into the stencil buffer.</summary>
public enum StencilOperation { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert }
