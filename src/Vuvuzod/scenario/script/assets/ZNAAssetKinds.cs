using System.Collections.Concurrent;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The asset kinds named in asset references ("Sprite:path#variant") and the classes that answer them.
/// The classes live in the subsystems that own them (pictures, sounds, models, views), which register
/// them here; a requester's answer is kept only when it is of the registered class or derives from it,
/// so an unregistered kind binds nothing.
/// </summary>
public static class ZNAAssetKinds
{
    public const string Sprite = "Sprite";
    public const string AudioClip = "AudioClip";
    public const string ZNABackground = "ZNABackground";
    public const string ZNACG = "ZNACG";
    public const string ZNAComic = "ZNAComic";
    public const string ZNACubismCtrl = "ZNACubismCtrl";
    public const string ZNLView = "ZNLView";

    private static readonly ConcurrentDictionary<string, Type> s_kinds = new(StringComparer.Ordinal);

    public static void Register(string kindName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(kindName);
        ArgumentNullException.ThrowIfNull(type);
        s_kinds[kindName] = type;
    }

    public static Type? Find(string kindName) => s_kinds.TryGetValue(kindName, out var t) ? t : null;

    /// <summary>The answer when it is a live object of the kind, else null.</summary>
    public static EngineObject? Accept(EngineObject? answer, string kindName)
    {
        if (!EngineObject.IsAlive(answer)) return null;
        var type = Find(kindName);
        return type is not null && type.IsInstanceOfType(answer) ? answer : null;
    }

    /// <summary>Requests "kind:path" (with "#variant" when given) and keeps an answer of that kind.</summary>
    public static EngineObject? Request(ZNAScript.RequsetAssetDelegate requester, string kindName, string path, string? variant = null) =>
        Accept(requester(ZNAScriptSection.ToAssetInfo(kindName, path, variant)), kindName);
}
