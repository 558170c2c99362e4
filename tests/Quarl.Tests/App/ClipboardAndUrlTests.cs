/*
 * Checks the clipboard and the opening of web addresses, each through the headless back end, and
 * the desktop opener on its own. The headless tests go through the static Clipboard and AppInfo
 * and then look at what HeadlessHost's Backend holds. The desktop tests put a small script into a
 * temporary folder, let DesktopUrlOpener find it on a search path, and read back the arguments the
 * script wrote down. No real browser is involved.
 */
using Xunit;

namespace Quarl.Tests.App;

/// <summary>The clipboard and the URL opener behind the back end: in memory and recorded headless, xdg-open on the desktop.</summary>
public sealed class ClipboardAndUrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarl-url-" + Guid.NewGuid().ToString("N"));

    public ClipboardAndUrlTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Pairs of the text put and the text expected back. A NUL character ends the text, so
    /// "cut\0after" reads as "cut"; empty and null both read back as null.
    /// </summary>
    public static TheoryData<string?, string?> ClipboardCases() => new()
    {
        { "copied text", "copied text" },
        { "你好 ✓ — line\nnext", "你好 ✓ — line\nnext" },
        { "cut\0after", "cut" },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(ClipboardCases))]
    public void Text_put_on_the_headless_clipboard_reads_back_as_the_window_keeps_it(string? put, string? read)
    {
        // Fills the clipboard first, so that a null result for "" or null shows it was emptied and
        // not just left unused.
        Clipboard.SetText("something before");
        Clipboard.SetText(put);
        Assert.Equal(read, Clipboard.GetText());
        Assert.Equal(read, _host.Backend.Clipboard.GetText());
    }

    [Fact]
    public void Addresses_opened_headless_are_recorded_as_given_and_nothing_is_launched()
    {
        Assert.True(AppInfo.OpenUrl("https://example.com/help"));
        // The headless opener does not check addresses, so even this text is accepted; the http
        // and https rule is tested on DesktopUrlOpener below.
        Assert.True(AppInfo.OpenUrl("not even an address"));
        Assert.Equal(["https://example.com/help", "not even an address"], _host.Backend.OpenedUrls);
    }

    /// <summary>
    /// Accepted addresses come back in normal form: outer spaces trimmed, scheme and host in lower
    /// case, the path's case kept, inner spaces as %20, and a slash after a bare host. The null
    /// rows cover other schemes, a missing scheme or host, and text that starts like a command-line
    /// option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  HTTPS://Example.ORG/Path?q=1#top  ", "https://example.org/Path?q=1#top")]
    [InlineData("https://example.com/?q=1;rm -rf /", "https://example.com/?q=1;rm%20-rf%20/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("mailto:a@example.com", null)]
    [InlineData("example.com", null)]
    [InlineData("-o https://example.com", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_http_and_https_addresses_are_handed_to_the_browser(string? url, string? handedOn) =>
        Assert.Equal(handedOn, DesktopUrlOpener.ToWebAddress(url));

    private string FakeOpener()
    {
        var script = Path.Combine(_dir, "fake-open");
        // The script writes its argument count and then each argument on a line of its own. It
        // writes to args.tmp and renames that to args, so a reader that sees args finds it
        // complete.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_dir}/args.tmp'\nmv '{_dir}/args.tmp' '{_dir}/args'\n");
        // Without the execute bit the script could not be started; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string[]? WaitForArgs()
    {
        var file = Path.Combine(_dir, "args");
        // The script runs as a separate process, so its file is polled for up to ten seconds; null
        // means that it never appeared.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(file) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return File.Exists(file) ? File.ReadAllLines(file) : null;
    }

    [Fact]
    public void The_desktop_opener_starts_its_program_with_the_address_as_one_argument_and_no_shell()
    {
        FakeOpener();
        var marker = Path.Combine(_dir, "pwned");
        // The first folder on the path does not exist, so the search has to go on to the second.
        var opener = new DesktopUrlOpener("fake-open", searchPath: "/nonexistent:" + _dir);
        // A shell would run both touch commands and create the marker file, which is why its
        // absence is checked at the end.
        Assert.True(opener.Open($"https://example.com/?a=1&b=$(touch {marker})`touch {marker}`"));
        var args = WaitForArgs();
        Assert.NotNull(args);
        // The leading "1" is the argument count: the whole address arrived as one argument, with
        // spaces and backticks percent-encoded.
        Assert.Equal(["1", $"https://example.com/?a=1&b=$(touch%20{marker})%60touch%20{marker}%60"], args);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void The_desktop_opener_refuses_other_addresses_and_a_missing_program_with_a_log_line()
    {
        // The program is present, so the first two refusals are due to the address alone, and a
        // missing args file shows that it was not started.
        FakeOpener();
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Warning) lines.Add(text); }
        EngineLog.Message += OnLine;
        try
        {
            Assert.False(new DesktopUrlOpener("fake-open", searchPath: _dir).Open("file:///etc/passwd"));
            // The bell character must not reach the log as it is; the expected line has a question
            // mark in its place.
            Assert.False(new DesktopUrlOpener("fake-open", searchPath: _dir).Open("javascript:alert('\u0007')"));
            Assert.False(new DesktopUrlOpener("no-such-opener", searchPath: _dir).Open("https://example.com/"));
        }
        finally { EngineLog.Message -= OnLine; }
        Assert.Equal([
            "[App] not opening \"file:///etc/passwd\": only http and https addresses are opened",
            "[App] not opening \"javascript:alert('?')\": only http and https addresses are opened",
            "[App] cannot open \"https://example.com/\": no-such-opener is not installed",
        ], lines);
        Assert.False(File.Exists(Path.Combine(_dir, "args")));
    }
}
