namespace Quarl;

/// <summary>What a camera clears in its part of the target before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Colour (to the camera's background colour), depth and stencil.</summary>
    Color,
    /// <summary>Depth and stencil only: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}
