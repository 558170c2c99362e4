namespace Quarl.UI;

/// <summary>The mesh a graphic built: vertices in the graphic's local space and triangle indices into them.</summary>
public sealed class UIMesh
{
    internal UIVertex[] VertexArray = new UIVertex[4];
    internal int[] IndexArray = new int[6];

    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }
    public ReadOnlySpan<UIVertex> Vertices => VertexArray.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => IndexArray.AsSpan(0, IndexCount);

    internal int[] SectionStarts = [];
    internal Texture?[] SectionTextures = [];

    /// <summary>Number of texture sections; 0 means the whole mesh uses the graphic's main texture.</summary>
    public int SectionCount { get; internal set; }

    /// <summary>The index range and texture of section <paramref name="i"/>.</summary>
    public (int IndexStart, int IndexCount, Texture? Texture) GetSection(int i)
    {
        if ((uint)i >= (uint)SectionCount) throw new ArgumentOutOfRangeException(nameof(i));
        int end = i + 1 < SectionCount ? SectionStarts[i + 1] : IndexCount;
        return (SectionStarts[i], end - SectionStarts[i], SectionTextures[i]);
    }

    /// <summary>Bumped every time the mesh is rebuilt.</summary>
    public int Version { get; internal set; }
}
