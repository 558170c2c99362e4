/*
 * Drives the cut-out and clipboard functions from Lua and checks their effect on the C# side. The
 * plugin's state is static, so it is reset before and after each test, while m_w supplies the Lua
 * state and the captured log.
 */
using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class DeviceBridgeServiceTests : IDisposable
{
    private readonly ServicesWorld m_w = new();

    public DeviceBridgeServiceTests() => NotchFitPlugin.Reset();

    public void Dispose()
    {
        NotchFitPlugin.Reset();
        m_w.Dispose();
    }

    [Fact]
    public void The_cut_out_is_none_by_default_and_follows_the_settings()
    {
        m_w.Lua("ZNLNotchFit.Fit()");
        Assert.Equal(0, NotchFitPlugin.FittedHeight);
        Assert.Equal(0, m_w.Lua<int>("return ZNLNotchFit.GetNotchHeight()"));

        Settings.SetInt(NotchFitPlugin.HeightSetting, 88);
        Assert.Equal(88, m_w.Lua<int>("return ZNLNotchFit.GetNotchHeight()"));
        m_w.Lua("ZNLNotchFit.Fit()");
        // The height alone changes nothing here: Fit takes it over only once FitSetting is 1.
        Assert.Equal(0, NotchFitPlugin.FittedHeight);
        Settings.SetInt(NotchFitPlugin.FitSetting, 1);
        m_w.Lua("ZNLNotchFit.Fit()");
        Assert.Equal(88, NotchFitPlugin.FittedHeight);
        Assert.Contains("[ZNLNotchFit] the layout is fitted to a cut-out of 88 px", m_w.Log.Lines);
        // A height below zero is read as 0, not passed on.
        Settings.SetInt(NotchFitPlugin.HeightSetting, -20);
        Assert.Equal(0, m_w.Lua<int>("return ZNLNotchFit.GetNotchHeight()"));
    }

    [Fact]
    public void The_clipboard_is_the_windows_without_an_activity()
    {
        Assert.Null(DeviceInfo.CurrentActivity);
        Assert.True(m_w.Lua<bool>("return ClipboardUtils.GetClipboardText() == nil"));
        m_w.Lua("ClipboardUtils.CopyToClipboard('ferry 渡し')");
        Assert.Equal("ferry 渡し", Clipboard.GetText());
        Assert.Equal("ferry 渡し", m_w.Lua<string>("return ClipboardUtils.GetClipboardText()"));
        // Text put on the clipboard from C# must show up in Lua too, so the Lua side cannot rely
        // on a copy of what it last wrote.
        Clipboard.SetText("from elsewhere");
        Assert.Equal("from elsewhere", m_w.Lua<string>("return ClipboardUtils.GetClipboardText()"));
        m_w.Lua("ClipboardUtils.CopyToClipboard('')");
        Assert.True(m_w.Lua<bool>("return ClipboardUtils.GetClipboardText() == nil"));
    }
}
