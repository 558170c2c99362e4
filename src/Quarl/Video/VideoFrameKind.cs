namespace Quarl.Video;

/// <summary>How one frame of a clip is stored.</summary>
public enum VideoFrameKind : byte
{
    /// <summary>The whole picture, compressed: decoding can start here.</summary>
    Key = 0,
    /// <summary>The difference to the frame before (exclusive or of the pixels), compressed.</summary>
    Delta = 1,
    /// <summary>The same picture as the frame before; no payload.</summary>
    Repeat = 2,
}
