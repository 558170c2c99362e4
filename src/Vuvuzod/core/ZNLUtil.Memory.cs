namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>Raised when the game is asked to give memory back (low memory, cache clears).</summary>
    public static event Action? onClearMemory;

    /// <summary>Calls every memory-clearing handler.</summary>
    public static void RaiseClearMemory() => onClearMemory?.Invoke();
}
