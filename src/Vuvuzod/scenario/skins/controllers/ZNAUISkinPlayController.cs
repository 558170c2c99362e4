using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// Serves one skin field of the running section ("overlay", "deferredOverlay" or "transition"): it learns
/// the skin's name from the section's inherited values, makes a runtime instance of the named template on
/// first use and keeps it for reuse, and prepares, enters and exits the current instance at the section's
/// speeds. The panel gives it its template requester and drives it through the section switch.
/// </summary>
/// <remarks>It never shows a skin itself (that is the skin's Lua controller's work); it only hides the
/// current skin when a section names none for the field.</remarks>
public class ZNAUISkinPlayController : Component
{
    /// <summary>The skin field this controller follows; any other name than the three never yields a skin.</summary>
    [SerializedField] protected string? m_skinFieldName;

    /// <summary>Answers the skin template for a skin name (null when there is none); set by the panel.</summary>
    public Func<string, ZNAUISkin?>? skinPrefabRequester;

    protected ZNAUISkin? m_currSkin;
    protected readonly Dictionary<string, ZNAUISkin> m_runtimeSkins = new(StringComparer.Ordinal);
    protected float m_enterSpeed = 1f;
    protected float m_exitSpeed = 1f;
    private WeakReference<ZNLView>? m_panel;

    public string? SkinFieldName
    {
        get => m_skinFieldName;
        set => m_skinFieldName = value;
    }

    /// <summary>The current runtime skin, or null.</summary>
    public ZNAUISkin? CurrentSkin => m_currSkin;

    public float EnterSpeed => m_enterSpeed;
    public float ExitSpeed => m_exitSpeed;

    /// <summary>The runtime instances made so far, by skin name.</summary>
    public IReadOnlyDictionary<string, ZNAUISkin> RuntimeSkins => m_runtimeSkins;

    /// <summary>The panel given at set-up while it lives; once it is destroyed, null from then on.</summary>
    public ZNLView? Panel
    {
        get
        {
            if (m_panel is not null && m_panel.TryGetTarget(out var panel) && EngineObject.IsAlive(panel)) return panel;
            m_panel = null;
            return null;
        }
    }

    /// <summary>True while no skin is current or the current skin reports itself entered.</summary>
    public bool IsEntered => !EngineObject.IsAlive(m_currSkin) || m_currSkin!.State == ZNAUISkin.SkinState.Entered;

    public virtual string? GetSkinFieldValue(ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        runtimeParams?.sectionInheritance.GetSkinFieldValue(m_skinFieldName);

    public virtual float GetSkinFieldEnterSpeed(ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        runtimeParams?.sectionInheritance.GetSkinFieldEnterSpeed(m_skinFieldName) ?? 1f;

    public virtual float GetSkinFieldExitSpeed(ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        runtimeParams?.sectionInheritance.GetSkinFieldExitSpeed(m_skinFieldName) ?? 1f;

    /// <summary>
    /// The runtime skin for <paramref name="skinName"/>: the cached instance, or a new inactive clone of the
    /// template placed under this controller, bound to its Lua controller and set up. A cached instance
    /// that has been destroyed meanwhile is replaced by a new one.
    /// </summary>
    public ZNAUISkin? GetSkinView(string? skinName)
    {
        if (string.IsNullOrEmpty(skinName)) return null;
        if (skinPrefabRequester is null)
        {
            ZNLUtil.LogError(GetType().Name, "Missing skin view prefab requester!");
            return null;
        }
        if (m_runtimeSkins.TryGetValue(skinName, out var cached))
        {
            if (EngineObject.IsAlive(cached)) return cached;
            m_runtimeSkins.Remove(skinName);
        }
        var template = skinPrefabRequester(skinName);
        if (!EngineObject.IsAlive(template)) return null;

        var templateObject = template!.SceneObject;
        bool wasActive = templateObject.ActiveSelf;
        // Cloned inactive, so that the copy does not wake before it is set up.
        if (wasActive) templateObject.SetActive(false);
        ZNAUISkin skin;
        try { skin = SceneObject.Instantiate(template, Transform); }
        finally { if (wasActive) templateObject.SetActive(true); }
        skin.SceneObject.HideFlags |= HideFlags.DontSave;
        skin.SceneObject.Name = templateObject.Name;
        m_runtimeSkins[skinName] = skin;
        skin.InitConfiguredCtrl();
        skin.Setup(Panel);
        return skin;
    }

    /// <summary>
    /// Makes the section's skin current and prepares it; <paramref name="completeCallback"/> runs when Lua
    /// reports it ready (at once without a skin). A different previous skin is hurried out; when the section
    /// names no skin, the previous one is hurried out and then hidden.
    /// </summary>
    public virtual void Prepare(ZNAConst.ConfigValueRequester? requester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        var name = GetSkinFieldValue(runtimeParams);
        if (name is null)
        {
            var previous = m_currSkin;
            m_currSkin = null;
            if (EngineObject.IsAlive(previous))
            {
                // Hidden only after its exit, so its controller no longer takes it for entered when it comes back.
                previous!.ExitSkin(true, 1f, null);
                if (EngineObject.IsAlive(previous)) previous.SceneObject.SetActive(false);
            }
            Invoke(completeCallback);
            return;
        }
        var skin = GetSkinView(name);
        if (EngineObject.IsAlive(m_currSkin) && !ReferenceEquals(m_currSkin, skin)) m_currSkin!.ExitSkin(true, 1f, null);
        m_currSkin = skin;
        m_enterSpeed = GetSkinFieldEnterSpeed(runtimeParams);
        m_exitSpeed = GetSkinFieldExitSpeed(runtimeParams);
        if (skin is not null) skin.PrepareSkin(requester, runtimeParams, runtimeParamsTable, _ => Invoke(completeCallback));
        else Invoke(completeCallback);
    }

    /// <summary>Forgets the current skin, resets the speeds and keeps a weak reference to the panel; cached skins stay.</summary>
    public virtual void Setup(ZNLView? panel)
    {
        m_currSkin = null;
        m_enterSpeed = 1f;
        m_exitSpeed = 1f;
        m_panel = panel is null ? null : new WeakReference<ZNLView>(panel);
    }

    /// <summary>Hides the current skin (as a section without a skin does), cleans up every cached skin, resets the speeds.</summary>
    public virtual void Cleanup()
    {
        Prepare(null, null, null, null);
        foreach (var skin in m_runtimeSkins.Values.ToArray())
            if (EngineObject.IsAlive(skin)) skin.Cleanup();
        m_enterSpeed = 1f;
        m_exitSpeed = 1f;
    }

    /// <summary>Enters the current skin at the section's enter speed; without one the callback runs at once.</summary>
    public void Enter(bool fastforward, Action? enteredCallback)
    {
        if (EngineObject.IsAlive(m_currSkin)) m_currSkin!.EnterSkin(fastforward, m_enterSpeed, _ => Invoke(enteredCallback));
        else Invoke(enteredCallback);
    }

    /// <summary>
    /// Exits the current skin at the section's exit speed. When it has exited it stops being current, unless
    /// another skin has been made current meanwhile: that one stays.
    /// </summary>
    public void Exit(bool fastforward, Action? exitedCallback)
    {
        var skin = m_currSkin;
        if (!EngineObject.IsAlive(skin))
        {
            Invoke(exitedCallback);
            return;
        }
        skin!.ExitSkin(fastforward, m_exitSpeed, exited =>
        {
            if (ReferenceEquals(m_currSkin, skin)) m_currSkin = null;
            Invoke(exitedCallback);
        });
    }

    protected override void OnDestroy()
    {
        skinPrefabRequester = null;
        m_currSkin = null;
    }

    private void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "skin callback failed: {0}", e.Message); }
    }
}
