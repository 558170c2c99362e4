namespace Quarl;

/// <summary>
/// The stencil part of a draw: a draw with <see cref="Enabled"/> compares <see cref="Reference"/> with
/// the buffer through <see cref="Compare"/> (both masked by <see cref="ReadMask"/>), is dropped where
/// the test fails, and where it passes writes <see cref="PassOperation"/> through <see cref="WriteMask"/>.
/// Masks are drawn with <see cref="Write"/>, the content they clip with <see cref="Test"/>.
/// </summary>
public readonly record struct StencilState(
    bool Enabled,
    byte Reference,
    CompareFunction Compare,
    StencilOperation PassOperation,
    byte ReadMask = 255,
    byte WriteMask = 255)
{
    /// <summary>No stencil test and no stencil write.</summary>
    public static StencilState Disabled => default;

    /// <summary>Writes <paramref name="reference"/> wherever the draw lands (it always passes).</summary>
    public static StencilState Write(byte reference, byte writeMask = 255) =>
        new(true, reference, CompareFunction.Always, StencilOperation.Replace, 255, writeMask);

    /// <summary>Draws only where the buffer compares to <paramref name="reference"/> as asked; writes nothing.</summary>
    public static StencilState Test(byte reference, CompareFunction compare = CompareFunction.Equal, byte readMask = 255) =>
        new(true, reference, compare, StencilOperation.Keep, readMask, 0);
}
