namespace Vuvuzod.Core;

/// <summary>The default sink: info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(level == LogLevel.Warning ? "Warning: " + line : "Error: " + line);
    }
}
