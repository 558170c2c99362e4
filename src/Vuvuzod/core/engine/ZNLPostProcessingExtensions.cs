using System.Diagnostics.CodeAnalysis;
using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// Finds an effect's settings in a post-processing profile by the effect's exact type (settings of a
/// derived type do not match). Lua sees both as methods of the profile.
/// </summary>
public static class ZNLPostProcessingExtensions
{
    /// <summary>The first settings of exactly <paramref name="type"/>; null for a null type, a missing profile or no match.</summary>
    public static PostEffectSettings? GetSetting(this PostProcessProfile? profile, Type? type)
    {
        if (type is null || !EngineObject.IsAlive(profile)) return null;
        foreach (var s in profile!.Settings)
            if (s is not null && s.GetType() == type) return s;
        return null;
    }

    /// <summary>True with the first settings of exactly <paramref name="type"/>; false with null otherwise.</summary>
    public static bool TryGetSetting(this PostProcessProfile? profile, Type? type, [NotNullWhen(true)] out PostEffectSettings? outSetting)
    {
        outSetting = GetSetting(profile, type);
        return outSetting is not null;
    }
}
