using Quarl;
using Quarl.UI;
using Vuvuzod.Widgets;

namespace Moonquill;

/// <summary>
/// Letter spacing anchored by the text's alignment: the first character of each line stays for left
/// alignment, the middle of the line for centred text and the last character for right alignment.
/// </summary>
public class TextSpacing : MeshEffect
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One line of the mesh's triangle list (the same record as <see cref="TxtLine"/>).</summary>
    public class Line : TxtLine
    {
        public Line(int startVertexIndex, int length) : base(startVertexIndex, length) { }
    }

    public float Spacing = 1f;

    public static HorizontalAligmentType AnchorOf(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => HorizontalAligmentType.Left,
        TextAlignment.TopCenter or TextAlignment.MiddleCenter or TextAlignment.BottomCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        var anchor = GetComponent<Text>() is { } t ? AnchorOf(t.Alignment) : HorizontalAligmentType.Left;
        LetterSpacing.Apply(this, mesh, skipFirstCharacter: false, (k, m) => Spacing * anchor switch
        {
            HorizontalAligmentType.Left => k,
            HorizontalAligmentType.Center => k - (m - 1) / 2f,
            _ => k - (m - 1),
        });
    }
}
