using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The asset kinds named in asset references ("Sprite:path#variant") and the classes that answer them.
/// The engine's pictures and sounds and the framework's views are registered here at load time; the
/// kinds of the characters and the presentation (models, backgrounds, CG, comics) are registered by
/// those folders. A requester's answer is kept only when it is of a class registered for its kind, or
/// derives from one, so an unregistered kind binds nothing. A kind may have several classes.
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

    private static readonly ConcurrentDictionary<string, ImmutableArray<Type>> s_kinds = new(StringComparer.Ordinal);

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        Register(Sprite, typeof(Quarl.Sprite));
        Register(AudioClip, typeof(Quarl.AudioClip));
        Register(ZNLView, typeof(Vuvuzod.Core.ZNLView));
    }

    /// <summary>Adds <paramref name="type"/> to the classes that answer <paramref name="kindName"/> (adding one twice keeps one).</summary>
    public static void Register(string kindName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(kindName);
        ArgumentNullException.ThrowIfNull(type);
        s_kinds.AddOrUpdate(kindName, static (_, t) => [t], static (_, types, t) => types.Contains(t) ? types : types.Add(t), type);
    }

    /// <summary>The classes registered for a kind (empty for none).</summary>
    public static ImmutableArray<Type> Find(string kindName) => s_kinds.TryGetValue(kindName, out var t) ? t : [];

    /// <summary>Whether <paramref name="answer"/> is of a class registered for the kind.</summary>
    public static bool IsOfKind(object? answer, string kindName)
    {
        if (answer is null) return false;
        foreach (var type in Find(kindName))
            if (type.IsInstanceOfType(answer)) return true;
        return false;
    }

    /// <summary>The answer when it is a live object of the kind, else null.</summary>
    public static EngineObject? Accept(EngineObject? answer, string kindName) =>
        EngineObject.IsAlive(answer) && IsOfKind(answer, kindName) ? answer : null;

    /// <summary>Requests "kind:path" (with "#variant" when given) and keeps an answer of that kind.</summary>
    public static EngineObject? Request(ZNAScript.RequsetAssetDelegate requester, string kindName, string path, string? variant = null) =>
        Accept(requester(ZNAScriptSection.ToAssetInfo(kindName, path, variant)), kindName);
}
