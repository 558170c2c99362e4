namespace Vuvuzod.Widgets;

/// <summary>
/// One line of a text mesh read as a triangle list (six entries per character): the first and last entry
/// of its characters and their number of entries.
/// </summary>
public class TxtLine
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    public TxtLine(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + length * 6 - 1;
        _vertexCount = length * 6;
    }

    public int StartVertexIndex => _startVertexIndex;
    public int EndVertexIndex => _endVertexIndex;
    public int VertexCount => _vertexCount;
}
