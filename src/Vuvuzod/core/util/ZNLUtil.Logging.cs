/*
 * Gives the rest of the program one static door to logging, with four families of overloads that
 * differ in where the tag comes from: a string, a type parameter, an object or a Type value. Each
 * call passes straight to TaggedLog, which also holds the sink, so no logging state lives here.
 * Which family a call lands in is settled at compile time, and it decides whether an info or
 * warning line is written.
 */
using System.Text;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>
    /// The three heads hold equal text, so a line's level can't be read from its head. Around the
    /// tag "ZNLUtil", head and rear give "[ZNLUtil] ".
    /// </summary>
    public const string _LogTagHead = "[";
    public const string _LogTagHeadW = "[";
    public const string _LogTagHeadE = "[";
    public const string _LogTagRear = "] ";

    /// <summary>Where log lines go when no scoped sink is active.</summary>
    public static ILogSink LogSink
    {
        get => TaggedLog.LogSink;
        // Replaces the sink for the whole program, not only for the caller; for a limited stretch
        // of work use PushScopedLogSink and dispose its result.
        set => TaggedLog.LogSink = value;
    }

    /// <summary>Sends the lines written by the current logical flow to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable PushScopedLogSink(ILogSink sink) => TaggedLog.PushScopedLogSink(sink);

    // Tagged family: the only one that writes info and warning lines.
    public static void Log(string tag, string? message) => TaggedLog.Log(tag, message);
    /// <summary>
    /// An object array passed alone after the format becomes the argument list itself, not one
    /// argument.
    /// </summary>
    public static void LogFormat(string tag, string format, params object?[] args) => TaggedLog.LogFormat(tag, format, args);
    public static void LogWarning(string tag, string? message) => TaggedLog.LogWarning(tag, message);
    public static void LogWarningFormat(string tag, string format, params object?[] args) => TaggedLog.LogWarningFormat(tag, format, args);
    public static void LogError(string tag, string? message) => TaggedLog.LogError(tag, message);
    public static void LogErrorFormat(string tag, string format, params object?[] args) => TaggedLog.LogErrorFormat(tag, format, args);

    // Type-parameter family: tag is T's short name; only errors are written.
    public static void Log<T>(string? message) => TaggedLog.Log<T>(message);
    /// <summary>
    /// T can't be inferred, so it must be written out. Without it, LogFormat("{0} of {1}", "a", 3)
    /// still compiles, but as the tagged overload with "{0} of {1}" as its tag and "a" as its
    /// format.
    /// </summary>
    public static void LogFormat<T>(string format, params object?[] args) => TaggedLog.LogFormat<T>(format, args);
    public static void LogWarning<T>(string? message) => TaggedLog.LogWarning<T>(message);
    /// <summary>
    /// Arguments are evaluated and packed into an array before the call, even though no warning
    /// line results.
    /// </summary>
    public static void LogWarningFormat<T>(string format, params object?[] args) => TaggedLog.LogWarningFormat<T>(format, args);
    public static void LogError<T>(string? message) => TaggedLog.LogError<T>(message);
    public static void LogErrorFormat<T>(string format, params object?[] args) => TaggedLog.LogErrorFormat<T>(format, args);

    // Object family: tag is the short name of the object's class; nothing without an object.
    public static void ZNLLog(object? obj, string? message) => TaggedLog.ZNLLog(obj, message);
    public static void ZNLLogFormat(object? obj, string format, params object?[] args) => TaggedLog.ZNLLogFormat(obj, format, args);
    public static void ZNLLogWarning(object? obj, string? message) => TaggedLog.ZNLLogWarning(obj, message);
    public static void ZNLLogWarningFormat(object? obj, string format, params object?[] args) => TaggedLog.ZNLLogWarningFormat(obj, format, args);
    public static void ZNLLogError(object? obj, string? message) => TaggedLog.ZNLLogError(obj, message);
    public static void ZNLLogErrorFormat(object? obj, string format, params object?[] args) => TaggedLog.ZNLLogErrorFormat(obj, format, args);

    // Type-value family.
    public static void ZNLLog(Type? type, string? message) => TaggedLog.ZNLLog(type, message);
    /// <summary>
    /// The declared type picks the overload: typeof(X) or a literal null comes here, while a Type
    /// held in an object variable goes to the object family.
    /// </summary>
    public static void ZNLLogFormat(Type? type, string format, params object?[] args) => TaggedLog.ZNLLogFormat(type, format, args);
    public static void ZNLLogWarning(Type? type, string? message) => TaggedLog.ZNLLogWarning(type, message);
    public static void ZNLLogWarningFormat(Type? type, string format, params object?[] args) => TaggedLog.ZNLLogWarningFormat(type, format, args);
    public static void ZNLLogError(Type? type, string? message) => TaggedLog.ZNLLogError(type, message);
    public static void ZNLLogErrorFormat(Type? type, string format, params object?[] args) => TaggedLog.ZNLLogErrorFormat(type, format, args);
}
