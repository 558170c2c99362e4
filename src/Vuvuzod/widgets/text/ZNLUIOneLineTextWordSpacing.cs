using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>Adds a fixed gap between the characters of each line of the text on its object; each line's first character stays.</summary>
public class ZNLUIOneLineTextWordSpacing : MeshEffect
{
    public float _textSpacing = 1f;

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        LetterSpacing.Apply(this, mesh, skipFirstCharacter: true, (k, _) => _textSpacing * k);
    }
}
