namespace Quarl;

/// <summary>The clipboard of the running back end: the window's on the desktop, an in-memory one headless.</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text, or null when it holds none (or no back end runs).</summary>
    public static string? GetText() => Engine.Backend?.Clipboard.GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard; without a running back end nothing happens.</summary>
    public static void SetText(string? text) => Engine.Backend?.Clipboard.SetText(text);
}
