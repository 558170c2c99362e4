namespace Quarl.Characters.Models;

/// <summary>
/// Hears the four events motion clips carry (the animator calls these methods by name on the model's
/// components) and raises <see cref="MotionEvent"/> with the event's name and text.
/// </summary>
public sealed class ModelMotionEvents : Component
{
    /// <summary>An event of a playing motion: (this, event name, the event's text).</summary>
    public event Action<ModelMotionEvents, string, string>? MotionEvent;

    public void LoopStart(string value) => Raise(nameof(LoopStart), value);
    public void MotionEnd(string value) => Raise(nameof(MotionEnd), value);
    public void EmotionStart(string value) => Raise(nameof(EmotionStart), value);
    public void EmotionEnd(string value) => Raise(nameof(EmotionEnd), value);

    private void Raise(string name, string? value) => MotionEvent?.Invoke(this, name, value ?? string.Empty);
}
