using Quarl;

namespace Vuvuzod.Core;

/// <summary>Receives finished log lines ("[tag] message"). Implementations must accept calls from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
