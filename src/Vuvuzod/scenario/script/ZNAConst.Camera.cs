using Quarl;

namespace Vuvuzod.Scenario.Script;

public static partial class ZNAConst
{
    /// <summary>
    /// Half the world height <paramref name="camera"/> sees at the depth of <paramref name="target"/>: the
    /// orthographic size, or for a perspective camera |target z - camera z| × tan(field of view / 2).
    /// A null camera is the scene's main camera (0 without one); a null target is the camera itself.
    /// </summary>
    public static float CalculateWorldScreenSize(Camera? camera, Transform? target)
    {
        camera ??= Camera.Main;
        if (!EngineObject.IsAlive(camera)) return 0f;
        if (camera!.Orthographic) return camera.OrthographicSize;
        var t = EngineObject.IsAlive(target) ? target! : camera.Transform;
        float distance = MathF.Abs(t.Position.Z - camera.Transform.Position.Z);
        return distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
    }
}
