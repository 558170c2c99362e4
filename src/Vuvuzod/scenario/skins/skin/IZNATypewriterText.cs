namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The typewriter text as skins and style configurations use it. The scenario presentation's typewriter
/// text (a UI text component) implements it; a skin hands it out by pre-set key
/// (<see cref="ZNAUISkin.GetZNAText"/>).
/// </summary>
public interface IZNATypewriterText
{
    /// <summary>Whether the text is not empty and its reveal has not reached the end yet.</summary>
    bool IsFadingIn { get; }

    /// <summary>Jumps the reveal ahead: to the next pause mark, or past all of them.</summary>
    void FastforwardFading(bool skipAllPauseMarks, bool force);

    /// <summary>Fades the whole text out; <paramref name="endedCallback"/> (may be null) runs when done.</summary>
    void FadeOut(Action? endedCallback);
}
