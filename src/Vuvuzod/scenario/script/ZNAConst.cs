using System.Text;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>Scenario-wide constants, switches and shared text builders.</summary>
public static partial class ZNAConst
{
    /// <summary>Answers the value of one "CNF_" key for a skin view (second argument: the view's current value as text, or null).</summary>
    public delegate object? ConfigValueRequester(string key, string? value);

    public const float DefaultCameraOrthographicSize = 6.2f;

    public const string RootPath = "Assets/VADAduVaduza";
    public const string DefaultMaterialsPath = "Assets/VADAduVaduza/DefaultMaterials";
    public const string DefaultThemePath = "Assets/VADAduVaduza/DefaultThemes";
    public const string DefaultPostProcessingsPath = "Assets/VADAduVaduza/DefaultPostProcessings";
    public const string ResPath = "Assets/VADAduVaduza/Res";
    public const string ResScriptFolder = "Script";
    public const string ResScriptPath = "Assets/VADAduVaduza/Res/Script";

    // One builder per thread: the text paths are meant for the main thread, but a builder shared
    // across threads would silently interleave texts, so each thread gets its own pair.
    [ThreadStatic] private static StringBuilder? t_sharedSB;
    [ThreadStatic] private static StringBuilder? t_sharedSB2;

    /// <summary>The first shared builder, emptied on every access.</summary>
    public static StringBuilder SharedSB
    {
        get
        {
            var sb = t_sharedSB ??= new StringBuilder(4096);
            sb.Clear();
            return sb;
        }
    }

    /// <summary>The second shared builder, emptied on every access.</summary>
    public static StringBuilder SharedSB2
    {
        get
        {
            var sb = t_sharedSB2 ??= new StringBuilder(1024);
            sb.Clear();
            return sb;
        }
    }

    /// <summary>Destroys <paramref name="obj"/> when it is a live engine object.</summary>
    public static void SafeDestroyObject(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }

    /// <summary>Authoring tools only; always false at run time.</summary>
    public static bool IsEditMode => false;

    /// <summary>Always true at run time; setting it has no effect.</summary>
    public static bool LoadAssetFromPlayerCache { get => true; set { } }

    public static int LastEditScriptID => 0;
    public static string? LastEditScriptSectionPath => null;
}
