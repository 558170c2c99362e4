using System.Numerics;

namespace Quarl.UI;

/// <summary>What a camera-space canvas needs to know of the camera that shows it.</summary>
public interface ICanvasCamera
{
    /// <summary>The camera's transform: it looks down its local +z axis, y up.</summary>
    Transform Transform { get; }

    /// <summary>Whether the projection is orthographic (then <see cref="OrthographicHalfHeight"/> applies) or perspective.</summary>
    bool Orthographic { get; }

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    float FieldOfView { get; }

    /// <summary>Half the view height in world units, for an orthographic camera.</summary>
    float OrthographicHalfHeight { get; }

    /// <summary>Near and far clip distances.</summary>
    float NearClip { get; }
    float FarClip { get; }

    /// <summary>Order among cameras; a higher depth draws later (on top).</summary>
    float Depth { get; }
}
