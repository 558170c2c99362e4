namespace Quarl;

/// <summary>The system clipboard's text, as a back end offers it.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none (an empty text reads as none).</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard, up to its first NUL (null or empty empties it).</summary>
    void SetText(string? text);
}

/// <summary>What every clipboard keeps of a text, so the window's and the in-memory one agree.</summary>
public static class ClipboardText
{
    /// <summary>The text as a clipboard stores it: null becomes empty, and it ends at its first NUL (the system clipboard holds C strings).</summary>
    public static string Stored(string? text)
    {
        if (text is null) return string.Empty;
        int nul = text.IndexOf('\0');
        return nul >= 0 ? text[..nul] : text;
    }

    /// <summary>The text as a clipboard hands it back: an empty clipboard reads null.</summary>
    public static string? Read(string? stored) => string.IsNullOrEmpty(stored) ? null : stored;
}
