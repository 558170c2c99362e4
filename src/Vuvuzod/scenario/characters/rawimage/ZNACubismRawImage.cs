using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Shows a character model inside the UI: the image borrows a model instance (from the model pool, or loaded
/// by asset path), switches it to only-update render-texture mode (its own camera renders it off screen, its
/// quad draws nothing, its drawables stay on the hidden layer) and shows its render texture, keeping the
/// image's width to height ratio that of the texture. The model stays where it is in the scene. When the
/// image is disabled or destroyed the model goes back to its pool with its earlier settings.
/// </summary>
public sealed class ZNACubismRawImage : RawImage
{
    public const string Tag = nameof(ZNACubismRawImage);

    private ZNACubismCtrl? m_cubismCtrl;
    private bool m_oldUserRenderTexture;
    private bool m_oldEnableAutoMouth;
    private string? m_assetPathOnLoading;
    private Action<bool>? m_callbackOnLoading;
    private RatioFitter? m_ratioFitter;

    /// <summary>The model shown, or null.</summary>
    public ZNACubismCtrl? CubismCtrl => m_cubismCtrl is { IsDestroyed: false } c ? c : null;

    /// <summary>The asset path of the load in progress, or null.</summary>
    public string? AssetPathOnLoading => m_assetPathOnLoading;

    /// <summary>The texture shown; setting it also sets the image's ratio (0 for no texture).</summary>
    public Texture? texture
    {
        get => Texture;
        set
        {
            Texture = value;
            var fitter = RatioFitter;
            // No texture has no shape: its ratio is 0 rather than a division by zero.
            fitter.Ratio = value is { IsDestroyed: false, Height: > 0 } t ? (float)t.Width / t.Height : 0f;
        }
    }

    private RatioFitter RatioFitter
    {
        get
        {
            if (m_ratioFitter is { IsDestroyed: false } f) return f;
            f = GetComponent<RatioFitter>() ?? SceneObject.AddComponent<RatioFitter>();
            f.Mode = RatioFitMode.HeightControlsWidth;
            return m_ratioFitter = f;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = RatioFitter;
    }

    /// <summary>
    /// Shows the model at "bundle|asset": at once from its pool when it waits there, else after its template
    /// has loaded. <paramref name="loadedFunc"/> is called exactly once, with true when the model is shown and
    /// false when it is not (or a later load took its place), then released. False when there is no resource manager.
    /// </summary>
    public bool LoadCubismAsset(string? assetPath, LuaFunction? loadedFunc) =>
        LoadCubismAsset(assetPath, loadedFunc is null ? null : shown =>
        {
            try { if (LuaRef.IsAlive(loadedFunc)) loadedFunc.Call(shown); }
            catch (LuaScriptException e) { ZNLUtil.LogError(Tag, "Lua loaded callback failed: " + e.Message); }
            finally { loadedFunc.Release(); }
        });

    /// <summary>The same with a compiled callback.</summary>
    public bool LoadCubismAsset(string? assetPath, Action<bool>? callback)
    {
        CancelPending();
        ResourceManager.ToABAndAssetName(assetPath, out _, out var assetName);
        string poolName = ZNACubismCtrl.NameToPoolName(assetName);
        if (ZNLUtil.ZNLPoolMgr is { IsDestroyed: false } pool && pool.Pop<ZNACubismCtrl>(poolName, false) is { IsDestroyed: false } pooled)
        {
            LoadCubism(pooled);
            callback?.Invoke(true);
            return true;
        }
        if (ZNLUtil.ResourceManager is not ResourceManager manager || manager.IsDestroyed)
        {
            callback?.Invoke(false);
            return false;
        }
        m_assetPathOnLoading = assetPath;
        m_callbackOnLoading = callback;
        string requested = assetPath ?? string.Empty;
        manager.LoadPrefabAndCache(requested, template => OnTemplateLoaded(manager, requested, template));
        return true;
    }

    private void OnTemplateLoaded(ResourceManager manager, string path, EngineObject? template)
    {
        if (IsDestroyed || m_assetPathOnLoading != path || m_callbackOnLoading is null && m_assetPathOnLoading is null) return;
        var callback = m_callbackOnLoading;
        m_callbackOnLoading = null;
        m_assetPathOnLoading = null;
        // A disabled image gives back what it would show at once; taking the model would keep its camera
        // rendering for an image nobody sees.
        if (!IsActiveAndEnabled)
        {
            callback?.Invoke(false);
            return;
        }
        bool shown = LoadCubismPrefab(template as SceneObject, false);
        if (shown && CubismCtrl is { } ctrl) manager.IncreaseAssetCacheRef(path, ctrl);
        callback?.Invoke(shown);
    }

    /// <summary>Shows a model from a loaded template (an object carrying a model): from the pool when asked, else a new copy.</summary>
    public bool LoadCubismPrefab(SceneObject? template, bool checkPool)
    {
        if (template is null || template.IsDestroyed || template.GetComponent<ZNACubismCtrl>() is not { } prefab) return false;
        ZNACubismCtrl? instance = null;
        if (checkPool && ZNLUtil.ZNLPoolMgr is { IsDestroyed: false } pool)
            instance = pool.Pop<ZNACubismCtrl>(prefab.RecyclePoolName, false);
        if (instance is null || instance.IsDestroyed)
        {
            var copy = SceneObject.Instantiate(template);
            copy.SetActive(true);
            instance = copy.GetComponent<ZNACubismCtrl>();
        }
        LoadCubism(instance);
        return instance is not null;
    }

    /// <summary>Shows this model instance (giving back the one shown before).</summary>
    public void LoadCubism(ZNACubismCtrl? cubismCtrl)
    {
        if (cubismCtrl is null || cubismCtrl.IsDestroyed) return;
        if (CubismCtrl is not null) RecycleCubism();
        m_cubismCtrl = cubismCtrl;
        m_oldUserRenderTexture = cubismCtrl.UserRenderTexture;
        m_oldEnableAutoMouth = cubismCtrl.AutoMouthCtrlEnabled;
        cubismCtrl.UserRenderTexture = true;
        cubismCtrl.AutoMouthCtrlEnabled = false;
        cubismCtrl.OnlyUpdateRenderTexture = true;
        texture = cubismCtrl.RenderTexture;
    }

    /// <summary>
    /// Gives the shown model back: to its pool with its earlier settings, or, without a pool manager, destroyed.
    /// Either way the image lets go of its texture, and a pending load's callback hears false.
    /// </summary>
    public void RecycleCubism()
    {
        if (CubismCtrl is not { } ctrl)
        {
            m_cubismCtrl = null;
            return;
        }
        if (ZNLUtil.ZNLPoolMgr is { IsDestroyed: false } pool)
        {
            ctrl.UserRenderTexture = m_oldUserRenderTexture;
            ctrl.AutoMouthCtrlEnabled = m_oldEnableAutoMouth;
            ctrl.OnlyUpdateRenderTexture = false;
            pool.Push(ctrl.RecyclePoolName, ctrl);
        }
        else
        {
            // The texture goes back to the texture pool with the model; the image must not keep showing it.
            Destroy(ctrl.SceneObject);
        }
        m_cubismCtrl = null;
        CancelPending();
        texture = null;
    }

    /// <summary>Forgets the load in progress, telling its callback false.</summary>
    private void CancelPending()
    {
        var callback = m_callbackOnLoading;
        m_callbackOnLoading = null;
        m_assetPathOnLoading = null;
        callback?.Invoke(false);
    }

    protected override Material ModifyMaterial(Material baseMaterial) =>
        ReferenceEquals(baseMaterial, UIDefaultMaterial.Instance) ? ZNACubismShaders.RawImageMaterial : baseMaterial;

    protected override void OnDisable()
    {
        RecycleCubism();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Destroyed while disabled, a load may still be waiting: its callback hears false and its function is released.
        RecycleCubism();
        CancelPending();
        base.OnDestroy();
    }
}
