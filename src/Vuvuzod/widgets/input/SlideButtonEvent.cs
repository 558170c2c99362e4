namespace Vuvuzod.Widgets;

/// <summary>The slide button's event: one bool, true when the button is on the left.</summary>
public sealed class SlideButtonEvent : WidgetEvent<bool>
{
}
