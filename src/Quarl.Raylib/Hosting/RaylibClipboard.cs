namespace Quarl.Raylib;

/// <summary>The window's clipboard through raylib (UTF-8 text; the X selection under X11).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib_cs.Raylib.IsWindowReady() ? ClipboardText.Read(Raylib_cs.Raylib.GetClipboardText_()) : null;

    public void SetText(string? text)
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(ClipboardText.Stored(text));
    }
}
