namespace Quarl;

/// <summary>Scene files: reading is being brought up; loads from files report that plainly.</summary>
public static class SceneFile
{
    internal static SceneBuilder Parse(byte[] bytes, string path) =>
        throw new NotSupportedException($"{path}: scene files cannot be read yet");
}
