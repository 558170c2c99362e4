using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quarl;

/// <summary>
/// A time line of a process's start, for finding where a cold start goes. When on, each <see cref="Mark"/> (the
/// program also marks every log line) is written as one line
/// "startup-trace: T ms [thread, cpu C ms] (jit M methods, J ms; gc G0/G1/G2, paused P ms, heap H MB) what": T counted from the
/// moment the operating system started the process, so the runtime's own start shows as the first mark's time;
/// C the processor time the marking thread has used so far (the same on a loaded machine, where T grows);
/// M and J the methods the JIT compiled so far and its time on them, G the collections of each generation so
/// far, P the time they paused the process and H the managed heap's size. Off, a mark costs one test.
/// </summary>
public static class StartupTrace
{
    private static readonly object s_lock = new();
    private static Stopwatch? s_clock;
    private static TextWriter? s_to;
    private static double s_offsetMs;

    /// <summary>Whether marks are written.</summary>
    public static bool Enabled => Volatile.Read(ref s_clock) is not null;

    /// <summary>Turns the trace on, writing to <paramref name="to"/> (standard error by default); the first mark says how long the runtime took to reach this call.</summary>
    public static void Enable(TextWriter? to = null)
    {
        lock (s_lock)
        {
            if (s_clock is not null) return;
            s_offsetMs = MillisecondsSinceProcessStart();
            s_to = to ?? Console.Error;
            Volatile.Write(ref s_clock, Stopwatch.StartNew());
        }
        Mark("trace on (runtime start to here)");
    }

    /// <summary>Turns the trace off (a test's own trace, for example).</summary>
    public static void Disable()
    {
        lock (s_lock)
        {
            Volatile.Write(ref s_clock, null);
            s_to = null;
        }
    }

    /// <summary>Milliseconds since the process started, or -1 while the trace is off.</summary>
    public static double Now => Volatile.Read(ref s_clock) is { } c ? s_offsetMs + c.Elapsed.TotalMilliseconds : -1;

    /// <summary>Writes one mark when the trace is on; any thread.</summary>
    public static void Mark(string what)
    {
        if (Volatile.Read(ref s_clock) is null) return;
        string jit = string.Format(CultureInfo.InvariantCulture, "jit {0} methods, {1:F0} ms", System.Runtime.JitInfo.GetCompiledMethodCount(),
            System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
        string gc = string.Format(CultureInfo.InvariantCulture, "gc {0}/{1}/{2}, paused {3:F0} ms, heap {4:F0} MB", GC.CollectionCount(0), GC.CollectionCount(1),
            GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalMemory(false) / 1048576.0);
        double cpu = ThreadCpuMilliseconds();
        lock (s_lock)
        {
            if (s_to is not { } to) return;
            // Timed under the lock, so the lines of all threads come out in the order of their times.
            to.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup-trace: {0,8:F1} ms [{1}, cpu {2:F0} ms] ({3}; {4}) {5}",
                Now, Environment.CurrentManagedThreadId, cpu, jit, gc, what));
        }
    }

    // The processor time of the calling thread so far: unlike the wall clock it does not grow when other
    // processes take the machine, so it shows what a step costs on a loaded machine too. -1 where unknown.
    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
