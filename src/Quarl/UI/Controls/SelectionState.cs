namespace Quarl.UI;

/// <summary>The visual state of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a control shows its state.</summary>
public enum SelectionTransition
{
    None,
    /// <summary>Fades the target graphic's tint to the state's colour.</summary>
    ColorTint,
    /// <summary>Shows the state's sprite on the target image.</summary>
    SpriteSwap,
}
