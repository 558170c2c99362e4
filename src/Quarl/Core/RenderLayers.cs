namespace Quarl;

/// <summary>
/// The names of the 32 render layers an object can be on (<see cref="SceneObject.Layer"/>); cameras
/// draw the layers of their culling mask. Four are named from the start: "Default" (0), "UI" (1),
/// "Live2DRenderer" (30: the layer off-screen model cameras see) and "Hidden" (31: objects no ordinary
/// camera draws). A camera sees every layer but those last two unless its mask says otherwise.
/// </summary>
public static class RenderLayers
{
    public const int Count = 32;
    public const string DefaultName = "Default";
    public const string UIName = "UI";
    public const string HiddenName = "Hidden";
    public const string ModelCameraName = "Live2DRenderer";

    /// <summary>Where "Hidden" is from the start (and where content looks for it when it is missing).</summary>
    public const int HiddenLayer = 31;

    /// <summary>Where "Live2DRenderer" is from the start (and where content looks for it when it is missing).</summary>
    public const int ModelCameraLayer = 30;

    private static readonly object s_gate = new();
    private static readonly string?[] s_names = new string?[Count];

    static RenderLayers() => ResetNames();

    /// <summary>The layer of that name, or -1 when no layer has it (names are case-sensitive).</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_gate) return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer, or null when it has none (or the number is not a layer).</summary>
    public static string? LayerToName(int layer)
    {
        if ((uint)layer >= Count) return null;
        lock (s_gate) return s_names[layer];
    }

    /// <summary>Names a layer (null or empty takes its name away). A name another layer has is refused.</summary>
    public static void SetName(int layer, string? name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        if (string.IsNullOrEmpty(name)) name = null;
        lock (s_gate)
        {
            int other = name is null ? -1 : Array.IndexOf(s_names, name);
            if (other >= 0 && other != layer) throw new ArgumentException($"render layer {other} is already named \"{name}\"", nameof(name));
            s_names[layer] = name;
        }
    }

    /// <summary>Puts the names back as they are at start-up (tools and tests that renamed layers).</summary>
    public static void ResetNames()
    {
        lock (s_gate)
        {
            Array.Clear(s_names);
            s_names[0] = DefaultName;
            s_names[1] = UIName;
            s_names[ModelCameraLayer] = ModelCameraName;
            s_names[HiddenLayer] = HiddenName;
        }
    }

    /// <summary>The mask of the named layers; an unknown name throws, naming it.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"no render layer is named \"{n}\"", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// What a camera sees unless told otherwise: every layer but the ones named "Hidden" and
    /// "Live2DRenderer" (where those names are now).
    /// </summary>
    public static int DefaultCullingMask
    {
        get
        {
            int mask = -1;
            foreach (var n in (ReadOnlySpan<string>)[HiddenName, ModelCameraName])
            {
                int layer = NameToLayer(n);
                if (layer >= 0) mask &= ~(1 << layer);
            }
            return mask;
        }
    }
}
