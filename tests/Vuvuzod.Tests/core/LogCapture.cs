/*
 * Collects the lines ZNLUtil logs between Start and Dispose by pushing itself as a scoped sink, so
 * tests can assert on them.
 */
using Quarl;
using Xunit;
using System.Collections.Concurrent;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Core;

/// <summary>Collects the log lines of the current test's logical flow.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Lines may come from several threads at once; the queue takes them without a lock and keeps
    /// their order.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Line)> m_lines = new();
    private readonly IDisposable m_scope;

    private LogCapture() => m_scope = ZNLUtil.PushScopedLogSink(this);

    public static LogCapture Start() => new();

    public void Write(LogLevel level, string line) => m_lines.Enqueue((level, line));

    /// <summary>
    /// Each read copies the queue, so a list fetched earlier does not grow.
    /// </summary>
    public IReadOnlyList<string> Lines => m_lines.Select(l => l.Line).ToList();
    public IReadOnlyList<string> Errors => m_lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
    public IReadOnlyList<(LogLevel Level, string Line)> Entries => m_lines.ToList();

    public void Dispose() => m_scope.Dispose();
}
