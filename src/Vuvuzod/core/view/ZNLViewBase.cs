using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;

namespace Vuvuzod.Core;

/// <summary>
/// A scene component whose behaviour lives in a Lua controller table. It binds its controller once the
/// game is ready (a view that wakes earlier checks each frame), relays its lifecycle to the controller
/// and forwards every controller-facing operation to its <see cref="ZNLViewLuaBridge"/>.
/// </summary>
public partial class ZNLViewBase : View, IZNLView
{
    [ZNLLuaModulePath] public string? m_autoLoadLuaModulePath;
    public ZNLViewUOPair[]? m_preSetupUIComponents;
    public ZNLViewUOPair[]? m_preSetupObjects;
    public ZNLViewStringValuePair[]? m_preSetupStrings;
    public ZNLViewNumberValuePair[]? m_preSetupNumbers;
    public bool m_enableViewUpdate;
    public bool m_enableTransformChangedEvent;
    public bool m_enableMultiTouchOnButton;
    public bool m_enableDrawGizmos;

    protected bool m_isStarted;
    private ZNLViewBinding? m_binding;
    private object? m_znlSceneMgr;

    private ZNLViewBinding Binding => m_binding ??= new ZNLViewBinding(this, SafeInitViewImpl);

    public bool IsAwaken => m_binding?.IsAwaken ?? false;
    public bool IsViewInitialized => m_binding?.IsViewInitialized ?? false;

    public bool EnableViewUpdate { get => m_enableViewUpdate; set => m_enableViewUpdate = value; }
    public bool EnableTransformChangedEvent { get => m_enableTransformChangedEvent; set => m_enableTransformChangedEvent = value; }
    public bool EnableMultiTouchOnButton { get => m_enableMultiTouchOnButton; set => m_enableMultiTouchOnButton = value; }
    public string? AutoLoadLuaModulePath => m_autoLoadLuaModulePath;

    /// <summary>The scene manager, looked up under "ZNLScenenManager" until it is found.</summary>
    public object? ZNLSceneManager => m_znlSceneMgr ??= facade.GetManager<object>(ManagerName.ZNLScene);

    public ZNLViewLuaBridge LuaBridge
    {
        get => Binding.Bridge;
        set => Binding.Replace(value, pointAtHost: true);
    }

    public virtual void DisposeBridge() => m_binding?.DisposeBridge();

    public virtual void DisposePreSetupCaches() => m_binding?.Existing?.DisposePreSetupCaches();

    public LuaTable? LuaCtrl => m_binding?.LuaCtrl;
    public string? LuaCtrlModuleName => m_binding?.LuaCtrlModuleName;

    // ---- controller binding ----

    protected void AutoInitCtrl() => Binding.AutoInitCtrl(m_autoLoadLuaModulePath);

    public void InitCtrl(LuaTable? ctrl, string? moduleName) => Binding.InitCtrl(ctrl, moduleName);

    public void InitView() => Binding.InitView();

    public bool InitConfiguredCtrl() => Binding.InitConfiguredCtrl(m_autoLoadLuaModulePath);

    public bool InitDefaultCtrl() => InitConfiguredCtrl();

    /// <summary>The view's own initialisation; empty in the base.</summary>
    protected virtual void SafeInitViewImpl() { }

    // ---- lifecycle ----

    protected override void Awake() => Binding.Awake(m_autoLoadLuaModulePath);

    protected override void OnEnable()
    {
        m_binding?.Existing?.OnViewEnable();
        if (!m_isStarted && SceneObject.ActiveInHierarchy) StartTask(InitOnStart());
    }

    /// <summary>The start task: waits a frame at a time until the game is ready, binds, initialises, relays "OnViewStart" once.</summary>
    protected virtual IEnumerator InitOnStart()
    {
        while (true)
        {
            if (m_isStarted) yield break;
            if (Binding.TryStart(m_autoLoadLuaModulePath))
            {
                m_isStarted = true;
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnDisable() => m_binding?.Existing?.OnViewDisable();

    protected override void OnDestroy()
    {
        m_binding?.Existing?.OnViewDestroy();
        DisposeBridge();
    }

    protected override void OnTransformParentChanged()
    {
        if (m_enableTransformChangedEvent) m_binding?.Existing?.OnViewTransformChanged();
    }
}
