namespace Quarl.Animation;

/// <summary>Hashes of state names, stable across runs and platforms (FNV-1a over the UTF-16 text).</summary>
internal static class AnimationNames
{
    public static int Hash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (c & 0xFFu)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }
}
