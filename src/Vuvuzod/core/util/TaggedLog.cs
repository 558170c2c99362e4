/*
 * Formats tagged log lines and sends them to a sink. The public overloads settle the tag, given as
 * text or taken from a type's name, and go through WriteTagged or WriteTaggedFormat to Emit. Emit
 * prefers the sink scoped to the current async flow and falls back to the process-wide one. The
 * overloads that take a type or an object write errors only; their info and warning forms have
 * empty bodies.
 */
using Quarl;
using System.Text;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>
/// Log lines of the form "[tag] message": one reusable text builder per thread (worker threads log while
/// parsing scripts), written to the current sink; a scoped sink follows one logical flow.
/// </summary>
internal static class TaggedLog
{
    // Script parsing logs from worker threads, so each thread keeps its own builder.
    [ThreadStatic] private static StringBuilder? t_logSb;

    /// <summary>
    /// Volatile, so a sink set on one thread is seen by others logging without a lock.
    /// </summary>
    private static volatile ILogSink s_logSink = EngineLogSink.Instance;

    // A scoped sink follows the logical flow of a caller (tests capture their own lines this way,
    // also from tasks they start) without seeing lines of unrelated threads.
    private static readonly AsyncLocal<ILogSink?> s_scopedSink = new();

    /// <summary>
    /// Setting null restores the engine's sink, so there is always one to write to. Flows with a
    /// scoped sink do not notice the change.
    /// </summary>
    public static ILogSink LogSink
    {
        get => s_logSink;
        set => s_logSink = value ?? EngineLogSink.Instance;
    }

    /// <summary>
    /// Scopes nest: the returned object remembers the sink in force before and puts it back when
    /// disposed. Dispose in reverse order and in the flow that pushed, since an AsyncLocal change
    /// made inside an awaited async method does not reach its caller.
    /// </summary>
    public static IDisposable PushScopedLogSink(ILogSink sink)
    {
        var previous = s_scopedSink.Value;
        s_scopedSink.Value = sink;
        return new ScopedSinkRestore(previous);
    }

    private sealed class ScopedSinkRestore(ILogSink? previous) : IDisposable
    {
        private bool m_disposed;
        public void Dispose()
        {
            // A second Dispose must do nothing, or it would put an outdated sink back over one
            // pushed since.
            if (m_disposed) return;
            m_disposed = true;
            s_scopedSink.Value = previous;
        }
    }

    /// <summary>
    /// Hands out the thread's single builder, emptied. Take the text with ToString before anything
    /// else logs on this thread, because the next call clears the same builder.
    /// </summary>
    internal static StringBuilder GetThreadSafeLogSB()
    {
        var sb = t_logSb ??= new StringBuilder(256);
        sb.Clear();
        return sb;
    }

    /// <summary>The sink the current logical flow writes to.</summary>
    internal static ILogSink CurrentSink => s_scopedSink.Value ?? s_logSink;

    private static void Emit(LogLevel level, string line) => (s_scopedSink.Value ?? s_logSink).Write(level, line);

    private static void WriteTagged(LogLevel level, string tag, string? message)
    {
        var sb = GetThreadSafeLogSB();
        sb.Append(_LogTagHead).Append(tag).Append(_LogTagRear).Append(message);
        Emit(level, sb.ToString());
    }

    /// <summary>
    /// Only the format text is parsed for placeholders, so braces in the tag are harmless. A
    /// placeholder without a matching argument, such as {1} with one argument, throws
    /// FormatException and nothing is written.
    /// </summary>
    private static void WriteTaggedFormat(LogLevel level, string tag, string format, object?[] args)
    {
        var sb = GetThreadSafeLogSB();
        sb.Append(_LogTagHead).Append(tag).Append(_LogTagRear).AppendFormat(format, args);
        Emit(level, sb.ToString());
    }

    /// <summary>An untagged error line, for the few messages that carry no tag.</summary>
    internal static void LogUntaggedError(string message) => Emit(LogLevel.Error, message);

    /// <summary>
    /// Cuts the arity mark from generic type names: List`1 becomes List.
    /// </summary>
    private static string ShortName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    public static void Log(string tag, string? message) => WriteTagged(LogLevel.Info, tag, message);
    public static void LogFormat(string tag, string format, params object?[] args) => WriteTaggedFormat(LogLevel.Info, tag, format, args);
    public static void LogWarning(string tag, string? message) => WriteTagged(LogLevel.Warning, tag, message);
    public static void LogWarningFormat(string tag, string format, params object?[] args) => WriteTaggedFormat(LogLevel.Warning, tag, format, args);
    public static void LogError(string tag, string? message) => WriteTagged(LogLevel.Error, tag, message);
    public static void LogErrorFormat(string tag, string format, params object?[] args) => WriteTaggedFormat(LogLevel.Error, tag, format, args);

    /// <summary>
    /// Empty body: nothing is written, though the caller still evaluates the arguments. The same
    /// goes for the other info and warning forms below.
    /// </summary>
    public static void Log<T>(string? message) { }
    public static void LogFormat<T>(string format, params object?[] args) { }
    public static void LogWarning<T>(string? message) { }
    public static void LogWarningFormat<T>(string format, params object?[] args) { }
    public static void LogError<T>(string? message) => WriteTagged(LogLevel.Error, ShortName(typeof(T)), message);
    public static void LogErrorFormat<T>(string format, params object?[] args) => WriteTaggedFormat(LogLevel.Error, ShortName(typeof(T)), format, args);

    public static void ZNLLog(object? obj, string? message) { }
    public static void ZNLLogFormat(object? obj, string format, params object?[] args) { }
    public static void ZNLLogWarning(object? obj, string? message) { }
    public static void ZNLLogWarningFormat(object? obj, string format, params object?[] args) { }
    /// <summary>
    /// The tag is the object's runtime type, so a derived instance logs under its own name. Without
    /// an object there is no tag and the message is dropped.
    /// </summary>
    public static void ZNLLogError(object? obj, string? message)
    {
        if (obj is null) return;
        WriteTagged(LogLevel.Error, ShortName(obj.GetType()), message);
    }
    public static void ZNLLogErrorFormat(object? obj, string format, params object?[] args)
    {
        if (obj is null) return;
        WriteTaggedFormat(LogLevel.Error, ShortName(obj.GetType()), format, args);
    }

    public static void ZNLLog(Type? type, string? message) { }
    public static void ZNLLogFormat(Type? type, string format, params object?[] args) { }
    public static void ZNLLogWarning(Type? type, string? message) { }
    public static void ZNLLogWarningFormat(Type? type, string format, params object?[] args) { }
    /// <summary>
    /// A separate overload for Type, since the object form would tag the line with the runtime's
    /// own class for type objects. It is chosen by static type, so a Type held in an object
    /// variable takes the other one.
    /// </summary>
    public static void ZNLLogError(Type? type, string? message)
    {
        if (type is null) return;
        WriteTagged(LogLevel.Error, ShortName(type), message);
    }
    public static void ZNLLogErrorFormat(Type? type, string format, params object?[] args)
    {
        if (type is null) return;
        WriteTaggedFormat(LogLevel.Error, ShortName(type), format, args);
    }
}
