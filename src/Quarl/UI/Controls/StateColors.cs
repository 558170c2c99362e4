namespace Quarl.UI;

/// <summary>The tint of each control state for a colour-tint transition, and how fast it fades.</summary>
public record struct StateColors
{
    public StateColors() { }

    [SerializedField]
    public Color Normal { get; set; } = Color.White;
    [SerializedField]
    public Color Highlighted { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    [SerializedField]
    public Color Pressed { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    [SerializedField]
    public Color Selected { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    [SerializedField]
    public Color Disabled { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Multiplies every state colour.</summary>
    [SerializedField]
    public float Multiplier { get; set; } = 1f;
    /// <summary>Seconds a fade between states takes.</summary>
    [SerializedField]
    public float FadeDuration { get; set; } = 0.1f;

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
