using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public static partial class ZNAConst
{
    /// <summary>
    /// Half the world height <paramref name="camera"/> sees at the depth of <paramref name="target"/>: the
    /// orthographic size, or for a perspective camera |target z - camera z| × tan(field of view / 2).
    /// A null camera is the scene's main camera (0 without one); a null target is the camera itself.
    /// The same measure as the framework core's.
    /// </summary>
    public static float CalculateWorldScreenSize(Camera? camera, Transform? target) => ZNLUtil.CalculateWorldScreenSize(camera, target);
}
