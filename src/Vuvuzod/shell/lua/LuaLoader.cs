using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Reads Lua modules out of the script bundles of the data folder: module "a/b/c" is the text asset
/// "c.lua.bytes" of the bundle keyed "lua_a_b"; a module without a folder lives in the bundle "lua".
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    private const string Tag = "LuaLoader";
    private readonly Dictionary<string, Bundle> m_bundles = new(StringComparer.Ordinal);
    // The fixed bundle list and "bundles.conf" name the same files; a file is opened once.
    private readonly Dictionary<string, Bundle> m_opened = new(StringComparer.Ordinal);
    private readonly DataFolder m_dataFolder;
    private readonly bool m_is64Bit;

    /// <summary>A loader over the bundles of <paramref name="dataFolder"/> ("lua64/" when 64-bit, else "lua/").</summary>
    public LuaLoader(string dataFolder, bool is64Bit) : this(DataFolder.At(dataFolder), is64Bit) { }

    /// <summary>
    /// A loader over the bundles of <paramref name="dataFolder"/>, whose place is read when a bundle is added:
    /// the store-review switch may move the data folder between the state's creation and the start of the scripts.
    /// </summary>
    public LuaLoader(DataFolder dataFolder, bool is64Bit)
    {
        m_dataFolder = dataFolder;
        m_is64Bit = is64Bit;
    }

    private ResourceManager? m_resMgr;

    /// <summary>The registered resource manager, looked up on first use (again while there is none).</summary>
    public ResourceManager? resMgr => EngineObject.IsAlive(m_resMgr) ? m_resMgr : m_resMgr = ZNLUtil.ResourceManager as ResourceManager;

    /// <summary>Zip mode: modules come from bundles, not loose files. Always on in this build.</summary>
    public bool ZipMode { get; } = true;

    /// <summary>The bundle keys registered so far, in no particular order.</summary>
    public IReadOnlyCollection<string> BundleKeys => m_bundles.Keys;

    private readonly List<string> m_failures = new();

    /// <summary>The script bundles that are there and could not be loaded, and the scripts that could not be read, in order; the log has why.</summary>
    public IReadOnlyList<string> BundleFailures => m_failures;

    /// <summary>
    /// Registers the bundle at <paramref name="bundleName"/> (relative to the data folder). A missing or
    /// unreadable file is skipped; a name that leaves the data folder is refused with an error log.
    /// Returns whether a bundle was registered.
    /// </summary>
    public bool AddBundle(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) return false;
        string lower = bundleName.Trim().ToLowerInvariant();
        if (!DataFolderPaths.TryResolve(m_dataFolder, lower, out var path))
        {
            ZNLUtil.LogError(Tag, $"The script bundle \"{bundleName}\" is outside the data folder; skipped.");
            return false;
        }
        if (!File.Exists(path)) return false;
        if (!m_opened.TryGetValue(path, out var bundle) || !EngineObject.IsAlive(bundle))
        {
            try { bundle = Bundle.OpenBytes(File.ReadAllBytes(path), lower); }
            catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
            {
                var failure = $"The script bundle \"{bundleName}\" cannot be loaded";
                // The fixed list and "bundles.conf" may name one file twice: it is reported once.
                if (!m_failures.Contains(failure))
                {
                    ZNLUtil.LogError(Tag, failure + ": " + e.Message);
                    m_failures.Add(failure);
                }
                return false;
            }
            m_opened[path] = bundle;
        }
        string key = KeyOf(lower, m_is64Bit);
        m_bundles[key] = bundle;
        return true;
    }

    /// <summary>The key of a bundle path: prefix and extension removed, lower case.</summary>
    public static string KeyOf(string bundleName, bool is64Bit) =>
        bundleName.ToLowerInvariant().Replace(is64Bit ? "lua64/" : "lua/", "").Replace(".quarl3d", "");

    /// <inheritdoc />
    public override byte[]? ReadFile(string fileName)
    {
        if (!ZipMode) return base.ReadFile(fileName);
        var (key, asset) = Locate(fileName);
        if (!m_bundles.TryGetValue(key, out var bundle) || !EngineObject.IsAlive(bundle)) return null;
        TextAsset? text;
        try { text = bundle.Load<TextAsset>(asset); }
        catch (BundleException e)
        {
            // A damaged entry is a module that cannot be had, as a missing one is; the reason stays on record.
            var failure = $"The script \"{fileName}\" cannot be read";
            ZNLUtil.LogError(Tag, failure + ": " + e.Message);
            if (!m_failures.Contains(failure)) m_failures.Add(failure);
            return null;
        }
        if (text is null) return null;
        var bytes = text.GetBytes();
        EngineObject.Destroy(text);
        return bytes;
    }

    /// <summary>Where a module lives: its bundle key and asset name.</summary>
    public static (string Key, string Asset) Locate(string moduleName)
    {
        // require passes dotted names; a name ending in ".lua" is a file and keeps its dots.
        string name = moduleName.EndsWith(".lua", StringComparison.Ordinal)
            ? moduleName[..^4].Replace('\\', '/') + ".lua"
            : moduleName.Replace('.', '/');
        int slash = name.LastIndexOf('/');
        string key = slash < 0 ? "lua" : "lua_" + name[..slash].ToLowerInvariant().Replace('/', '_');
        string last = slash < 0 ? name : name[(slash + 1)..];
        if (!last.EndsWith(".lua", StringComparison.Ordinal)) last += ".lua";
        return (key, last + ".bytes");
    }

    /// <summary>Unloads every registered bundle (objects already loaded from them stay usable).</summary>
    public void UnloadBundles()
    {
        foreach (var b in m_opened.Values)
            if (EngineObject.IsAlive(b)) b.Unload(false);
        m_opened.Clear();
        m_bundles.Clear();
        m_failures.Clear();
    }
}
