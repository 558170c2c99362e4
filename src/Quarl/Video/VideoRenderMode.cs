namespace Quarl.Video;

/// <summary>Where a <see cref="VideoPlayer"/> shows its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Copied into <see cref="VideoPlayer.TargetTexture"/> before the cameras draw.</summary>
    RenderTexture,
    /// <summary>Shown by <see cref="VideoPlayer.TargetImage"/>, which gets the player's picture as its texture.</summary>
    RawImage,
    /// <summary>Only kept in <see cref="VideoPlayer.Texture"/> for the caller to use.</summary>
    TextureOnly,
}
