namespace Quarl;

/// <summary>A clipboard that keeps its text in memory: the headless back end's, so tests can copy and paste.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string? GetText() => ClipboardText.Read(_text);

    public void SetText(string? text) => _text = ClipboardText.Stored(text);
}
