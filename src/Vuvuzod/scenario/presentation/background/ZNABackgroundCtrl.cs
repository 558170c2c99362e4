using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The stage's background: per section nothing, a plain sprite, or one instance of a background template
/// (<see cref="ZNABackground"/>), taken from the view pool when one is waiting there. The background
/// changes entirely when a section is prepared; entering and exiting it do nothing of their own.
/// </summary>
/// <remarks>
/// The background in force comes from the section inheritance: the latest sprite or template a section
/// named. A template that fails to instantiate is not taken for shown, so a later section naming it
/// tries again.
/// </remarks>
public class ZNABackgroundCtrl : Component
{
    public const string PoolNamePrefix = "#ZNAPrefabBG_";

    [SerializedField] protected SpriteRenderer? m_simpleBackground;
    [SerializedField] protected Transform? m_prefabBgInstanceRoot;
    [SerializedField] protected SceneObject? m_flareShield;

    protected ZNABackground? m_prefabBg;
    protected ZNABackground? m_prefabBgInstance;
    protected readonly HashSet<string> m_prefabBgPoolTrace = new(StringComparer.Ordinal);

    public SpriteRenderer? SimpleBackground { get => m_simpleBackground; set => m_simpleBackground = value; }
    public Transform? PrefabBgInstanceRoot { get => m_prefabBgInstanceRoot; set => m_prefabBgInstanceRoot = value; }
    public SceneObject? FlareShield { get => m_flareShield; set => m_flareShield = value; }

    /// <summary>The template shown now (the loaded asset, not the instance), or null.</summary>
    public ZNABackground? PrefabBackground => m_prefabBg;

    /// <summary>The live instance of <see cref="PrefabBackground"/>, or null.</summary>
    public ZNABackground? PrefabBackgroundInstance => m_prefabBgInstance;

    /// <summary>Every pool an instance was pushed into.</summary>
    public IReadOnlyCollection<string> PoolTrace => m_prefabBgPoolTrace;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_prefabBgInstanceRoot)) m_prefabBgInstanceRoot = Transform;
        ShowFlareShield(false);
    }

    public void Setup() => Cleanup();

    /// <summary>Back to no background: sprite cleared, shield hidden, the instance destroyed and every used pool released.</summary>
    public void Cleanup()
    {
        SetSprite(null);
        ShowFlareShield(false);
        CleanPrefabBg(false);
        CleanPrefabPoolTrace();
    }

    /// <summary>Shows the background in force for <paramref name="section"/>: none, a sprite or a template instance.</summary>
    public void PrepareBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        if (section is null)
        {
            ShowFlareShield(false);
            return;
        }
        var inheritance = runtimeParams?.sectionInheritance;
        if ((inheritance?.hideBackground ?? false) || (runtimeParams?.disableBackground ?? false))
        {
            CleanPrefabBg(true);
            SetSprite(null);
            ShowFlareShield(false);
            return;
        }
        if (inheritance?.simpleBg is Sprite sprite && EngineObject.IsAlive(sprite))
        {
            ShowFlareShield(true);
            CleanPrefabBg(true);
            if (EngineObject.IsAlive(m_simpleBackground)) m_simpleBackground!.Sprite = sprite;
            else ZNLUtil.ZNLLogError(this, "Missing m_simpleBackground");
            return;
        }
        if (inheritance?.prefabBg is { } bg && AsBackground(bg) is { } template)
        {
            ShowFlareShield(true);
            if (ReferenceEquals(template, m_prefabBg)) return;
            CleanPrefabBg(true);
            var instance = CreatePrefabBgInstance(template);
            if (instance is not null)
            {
                m_prefabBg = template;
                m_prefabBgInstance = instance;
                var root = EngineObject.IsAlive(m_prefabBgInstanceRoot) ? m_prefabBgInstanceRoot! : Transform;
                instance.Transform.SetParent(root, false);
            }
            else ZNLUtil.ZNLLogErrorFormat(this, "Failed to instantiate prefab background from {0}", NameOf(template));
            SetSprite(null);
            return;
        }
        ShowFlareShield(false);
    }

    public void EnterBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) { }

    public void ExitBackground(ZNAScriptSection? nextSection, ZNACorePlayer.RuntimePlayParams? runtimeParams) { }

    public void EnterBlur() { }

    public void ExitBlur() { }

    /// <summary>"#ZNAPrefabBG_" + the template object's name + "_" + its hash code; null for no template.</summary>
    public static string? PrefabToPoolName(EngineObject? template) =>
        template is null ? null : PoolNamePrefix + NameOf(template) + "_" + template.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An instance of <paramref name="template"/>: one waiting in its pool (returned as it is), else a new
    /// clone flagged never to be saved, its renderers given the base order. Null when it cannot be made.
    /// </summary>
    public static ZNABackground? CreatePrefabBgInstance(ZNABackground? template)
    {
        if (template is null) return null;
        if (ZNLUtil.ZNLPoolMgr is { } pool && pool.Pop<ZNABackground>(PrefabToPoolName(template), false) is { } pooled && EngineObject.IsAlive(pooled))
            return pooled;
        if (!EngineObject.IsAlive(template)) return null;
        ZNABackground instance;
        try { instance = SceneObject.Instantiate(template); }
        catch (Exception e)
        {
            ZNLUtil.LogErrorFormat(nameof(ZNABackgroundCtrl), "{0}: {1}", NameOf(template), e.Message);
            return null;
        }
        instance.SceneObject.HideFlags |= HideFlags.DontSave;
        instance.UpdateSortingOrder();
        return instance;
    }

    /// <summary>Takes the current instance off the stage: into its pool when <paramref name="recycle"/> is set and there is a pool, else destroyed.</summary>
    public void CleanPrefabBg(bool recycle)
    {
        string? poolName = null;
        if (m_prefabBg is not null)
        {
            poolName = PrefabToPoolName(m_prefabBg);
            m_prefabBg = null;
        }
        var instance = m_prefabBgInstance;
        m_prefabBgInstance = null;
        if (!EngineObject.IsAlive(instance)) return;
        if (recycle && !string.IsNullOrEmpty(poolName) && ZNLUtil.ZNLPoolMgr is { } pool)
        {
            pool.Push(poolName, instance);
            m_prefabBgPoolTrace.Add(poolName);
        }
        else ZNAConst.SafeDestroyObject(instance!.SceneObject);
    }

    /// <summary>Releases every pool an instance was pushed into (nothing without a pool manager); the names stay known.</summary>
    public void CleanPrefabPoolTrace()
    {
        if (ZNLUtil.ZNLPoolMgr is not { } pool) return;
        foreach (var name in m_prefabBgPoolTrace) pool.ReleasePool(name);
    }

    private static ZNABackground? AsBackground(EngineObject o) => o switch
    {
        ZNABackground b => b,
        SceneObject so => so.GetComponent<ZNABackground>(),
        _ => null,
    };

    private static string NameOf(EngineObject o) => o is Component c ? c.SceneObject.Name : o.Name;

    private void SetSprite(Sprite? sprite)
    {
        if (EngineObject.IsAlive(m_simpleBackground)) m_simpleBackground!.Sprite = sprite;
    }

    private void ShowFlareShield(bool shown)
    {
        if (EngineObject.IsAlive(m_flareShield)) m_flareShield!.SetActive(shown);
    }
}
