/*
 * Checks which levels ZNLUtil's log methods write and which tag each line carries, and then how
 * TryEnter takes and releases a lock. The log tests run every call inside one LogCapture and
 * compare the full list of entries, so a line that should have been suppressed fails the test as
 * surely as a missing one. The lock tests use real threads, because a monitor lets its owning
 * thread enter again.
 */
using Quarl;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Core;

public class ZNLUtilTests
{
    /// <summary>
    /// Exists only for its type name, which becomes the tag "[Probe]".
    /// </summary>
    private sealed class Probe;

    [Fact]
    public void TaggedFamilyWritesEveryLevelAndOtherFamiliesOnlyErrors()
    {
        using var log = LogCapture.Start();
        ZNLUtil.Log("Tag", "info");
        ZNLUtil.LogWarning("Tag", "careful");
        ZNLUtil.LogErrorFormat("Tag", "bad {0}", 7);
        ZNLUtil.ZNLLogWarning(new Probe(), "never");
        // With a null object there is no type to take a tag from, and even an error is dropped.
        ZNLUtil.ZNLLogError((object?)null, "never");
        ZNLUtil.ZNLLogErrorFormat(new Probe(), "probe {0}", "x");
        // The tag of a generic type is its bare name, "List", without the arity mark or the type
        // argument.
        ZNLUtil.LogError<List<int>>("generic");
        ZNLUtil.ZNLLogError(typeof(Probe), "by type");

        Assert.Equal(
            [
                (LogLevel.Info, "[Tag] info"),
                (LogLevel.Warning, "[Tag] careful"),
                (LogLevel.Error, "[Tag] bad 7"),
                (LogLevel.Error, "[Probe] probe x"),
                (LogLevel.Error, "[List] generic"),
                (LogLevel.Error, "[Probe] by type"),
            ],
            log.Entries);
    }

    [Fact]
    public void EveryFormatFormWritesAsItsFamilyDoesAfterTheTag()
    {
        using var log = LogCapture.Start();
        ZNLUtil.LogFormat("Tag", "n={0}", 1);
        ZNLUtil.LogWarningFormat("Tag", "n={0}", 2);
        ZNLUtil.LogFormat<Probe>("never {0}", 3);
        ZNLUtil.LogWarningFormat<Probe>("never {0}", 4);
        ZNLUtil.LogErrorFormat<Probe>("t={0}", 5);
        ZNLUtil.ZNLLogFormat(new Probe(), "never {0}", 6);
        ZNLUtil.ZNLLogWarningFormat(new Probe(), "never {0}", 7);
        ZNLUtil.ZNLLog(typeof(Probe), "never");
        ZNLUtil.ZNLLogFormat(typeof(Probe), "never {0}", 8);
        ZNLUtil.ZNLLogWarning(typeof(Probe), "never");
        ZNLUtil.ZNLLogWarningFormat(typeof(Probe), "never {0}", 9);
        ZNLUtil.ZNLLogErrorFormat(typeof(Probe), "v={0}", 10);
        ZNLUtil.ZNLLogErrorFormat((Type?)null, "never {0}", 11);

        Assert.Equal(
            [
                (LogLevel.Info, "[Tag] n=1"),
                (LogLevel.Warning, "[Tag] n=2"),
                (LogLevel.Error, "[Probe] t=5"),
                (LogLevel.Error, "[Probe] v=10"),
            ],
            log.Entries);
        // A placeholder without a matching argument throws to the caller; the format error is not
        // swallowed by the logger.
        Assert.Throws<FormatException>(() => ZNLUtil.LogFormat("Tag", "{1}", 1));
    }

    [Fact]
    public void TryEnterWithNoRetriesGivesUpWhileAnotherThreadHoldsTheLock()
    {
        var gate = new object();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() => { lock (gate) { held.Set(); release.Wait(); } });
        holder.Start();
        // Without this wait the main thread could try the gate before the holder owns it, and the
        // action would run.
        held.Wait();
        var ran = false;
        ZNLUtil.TryEnter(gate, 10, () => ran = true, 0);
        release.Set();
        holder.Join();
        Assert.False(ran);

        // The same call now succeeds, so it was the held lock that stopped it before and not the
        // zero retries.
        ZNLUtil.TryEnter(gate, 10, () => ran = true, 0);
        Assert.True(ran);
    }

    [Fact]
    public void TryEnterReleasesTheLockWhenTheActionThrows()
    {
        var gate = new object();
        Assert.Throws<InvalidOperationException>(() => ZNLUtil.TryEnter(gate, 50, () => throw new InvalidOperationException(), -1));
        var free = false;
        // Tried from another thread, since this one could enter again even if TryEnter had kept
        // the lock.
        var t = new Thread(() => free = Monitor.TryEnter(gate, 1000));
        t.Start();
        t.Join();
        Assert.True(free);
    }
}
