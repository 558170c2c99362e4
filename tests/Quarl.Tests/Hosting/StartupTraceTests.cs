/*
 * Takes the static StartupTrace through one full cycle, with marks made while it is off, then on,
 * then off again. The lines land in a StringWriter, are parsed by one regular expression and are
 * checked by label, time and thread. The trace is state of the whole process, so a finally block
 * turns it off even when a mark throws.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Quarl.Tests.Hosting;

public class StartupTraceTests
{
    /// <summary>
    /// Group 1 is the time in milliseconds, group 2 the managed thread id and group 4 the label;
    /// the cpu figure in group 3 may be -1.
    /// </summary>
    private static readonly Regex s_line = new(@"^startup-trace: +(\d+\.\d) ms \[(\d+), cpu (-1|\d+) ms\] \(jit \d+ methods, \d+ ms; gc \d+/\d+/\d+, paused \d+ ms, heap \d+ MB\) (.*)$");

    [Fact]
    public async Task MarksAreTimedFromTheProcessStartInOrderAndStopWhenTurnedOff()
    {
        Assert.False(StartupTrace.Enabled);
        StartupTrace.Mark("before");   // off: nothing, and no failure
        Assert.Equal(-1, StartupTrace.Now);

        var to = new StringWriter();
        int testThread = Environment.CurrentManagedThreadId;
        StartupTrace.Enable(to);
        try
        {
            Assert.True(StartupTrace.Enabled);
            StartupTrace.Mark("on the test thread");
            await Task.Run(() => StartupTrace.Mark("on a worker"));
            StartupTrace.Mark("last");
        }
        finally { StartupTrace.Disable(); }
        StartupTrace.Mark("after");
        Assert.False(StartupTrace.Enabled);

        var lines = to.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var marks = lines.Select(l => s_line.Match(l)).ToList();
        Assert.All(marks, m => Assert.True(m.Success, "not a trace line: " + m.Value));
        // Enable writes the first line itself, so three marks give four lines, and neither
        // "before" nor "after" shows up.
        Assert.Equal(["trace on (runtime start to here)", "on the test thread", "on a worker", "last"], marks.Select(m => m.Groups[4].Value));
        var times = marks.Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // The test process has been running a while before the trace was turned on.
        Assert.True(times[0] > 0, lines[0]);
        Assert.Equal(times.Order(), times);
        Assert.Equal(testThread.ToString(CultureInfo.InvariantCulture), marks[1].Groups[2].Value);
    }
}
