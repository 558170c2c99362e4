namespace Quarl.Tweening;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value and run again.</summary>
    Restart,
    /// <summary>Run back from the end to the start, then forwards again, and so on.</summary>
    Yoyo,
    /// <summary>Run again from where the loop ended, adding the same change each loop (sequences restart).</summary>
    Incremental,
}
