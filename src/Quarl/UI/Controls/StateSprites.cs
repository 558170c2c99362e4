namespace Quarl.UI;

/// <summary>The sprite of each control state for a sprite-swap transition; a state without one shows the image's own sprite.</summary>
public record struct StateSprites
{
    [SerializedField]
    public Sprite? Highlighted { get; set; }
    [SerializedField]
    public Sprite? Pressed { get; set; }
    [SerializedField]
    public Sprite? Selected { get; set; }
    [SerializedField]
    public Sprite? Disabled { get; set; }

    public readonly Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}
