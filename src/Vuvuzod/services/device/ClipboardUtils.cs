using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// Copies text to and reads text from the device's clipboard through the clipboard plug-in. The plug-in is
/// handed the current activity; the desktop has none, and its clipboard is the window's, which needs no
/// activity, so the calls are made without one.
/// </summary>
public static class ClipboardUtils
{
    public const string HelperClassName = "com.vuvuzod.clipboardhelper.ClipboardHelper";

    public static void CopyToClipboard(string? text)
    {
        var helper = DeviceBridge.Create(HelperClassName);
        helper.Call("copyTextToClipboard", DeviceInfo.CurrentActivity, text);
    }

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    public static string? GetClipboardText()
    {
        var helper = DeviceBridge.Create(HelperClassName);
        return helper.Call<string?>("getTextFromClipboard", DeviceInfo.CurrentActivity);
    }
}

/// <summary>The clipboard plug-in on the desktop: the window's clipboard (headless, the in-memory one).</summary>
public sealed class ClipboardHelper
{
    public void copyTextToClipboard(object? activity, string? text) => Clipboard.SetText(text);

    public string? getTextFromClipboard(object? activity) => Clipboard.GetText();
}
