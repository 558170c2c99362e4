namespace Quarl;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Errors from user callbacks (component methods, tasks, hooks) land here instead of
/// breaking the frame. Lines go to the console unless <see cref="WriteToConsole"/> is turned off, and
/// to every <see cref="Message"/> listener.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Message;

    /// <summary>Whether lines are written to standard output / standard error.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception thrown by user code, naming where it came from.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e}");

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string text)
    {
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + text : "error: " + text);
        }
        Message?.Invoke(level, text);
    }
}
