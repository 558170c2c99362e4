using Quarl;

namespace Vuvuzod.Core;

/// <summary>The default sink: the engine's log, at the line's level.</summary>
public sealed class EngineLogSink : ILogSink
{
    public static readonly EngineLogSink Instance = new();

    public void Write(LogLevel level, string line) => EngineLog.Write(level, line);
}
