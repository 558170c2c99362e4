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
    private ZNLViewLuaBridge? m_luaBridge;
    private object? m_znlSceneMgr;

    public bool IsAwaken { get; private set; }
    public bool IsViewInitialized { get; private set; }

    public bool EnableViewUpdate { get => m_enableViewUpdate; set => m_enableViewUpdate = value; }
    public bool EnableTransformChangedEvent { get => m_enableTransformChangedEvent; set => m_enableTransformChangedEvent = value; }
    public bool EnableMultiTouchOnButton { get => m_enableMultiTouchOnButton; set => m_enableMultiTouchOnButton = value; }
    public string? AutoLoadLuaModulePath => m_autoLoadLuaModulePath;

    /// <summary>The scene manager, looked up under "ZNLScenenManager" until it is found.</summary>
    public object? ZNLSceneManager => m_znlSceneMgr ??= facade.GetManager<object>(ManagerName.ZNLScene);

    public ZNLViewLuaBridge LuaBridge
    {
        get
        {
            m_luaBridge ??= new ZNLViewLuaBridge();
            if (!ReferenceEquals(m_luaBridge.View, this)) m_luaBridge.View = this;
            return m_luaBridge;
        }
        set
        {
            if (ReferenceEquals(value, m_luaBridge)) return;
            m_luaBridge?.Dispose();
            m_luaBridge = value;
            if (value is not null) value.View = this;
        }
    }

    public virtual void DisposeBridge()
    {
        m_luaBridge?.Dispose();
        m_luaBridge = null;
    }

    public virtual void DisposePreSetupCaches() => m_luaBridge?.DisposePreSetupCaches();

    public LuaTable? LuaCtrl => m_luaBridge?.LuaCtrl;
    public string? LuaCtrlModuleName => m_luaBridge?.LuaModuleName;

    // ---- controller binding ----

    protected void AutoInitCtrl()
    {
        if (LuaRef.IsAlive(LuaCtrl) || string.IsNullOrEmpty(m_autoLoadLuaModulePath)) return;
        LuaBridge.SetCtrlByModulePath(m_autoLoadLuaModulePath);
    }

    public void InitCtrl(LuaTable? ctrl, string? moduleName)
    {
        LuaBridge.SetCtrl(ctrl, moduleName);
        IsViewInitialized = false;
        SafeInitViewImpl();
        IsViewInitialized = true;
    }

    public void InitView()
    {
        if (IsViewInitialized) return;
        SafeInitViewImpl();
        IsViewInitialized = true;
    }

    public bool InitConfiguredCtrl()
    {
        AutoInitCtrl();
        InitView();
        return LuaRef.IsAlive(LuaCtrl);
    }

    public bool InitDefaultCtrl() => InitConfiguredCtrl();

    /// <summary>The view's own initialisation; empty in the base.</summary>
    protected virtual void SafeInitViewImpl() { }

    // ---- lifecycle ----

    protected override void Awake()
    {
        IsAwaken = true;
        if (ZNLUtil.IsGameEnvOK)
        {
            AutoInitCtrl();
            InitView();
        }
        m_luaBridge?.OnViewAwake();
    }

    protected override void OnEnable()
    {
        m_luaBridge?.OnViewEnable();
        if (!m_isStarted && SceneObject.ActiveInHierarchy) StartTask(InitOnStart());
    }

    /// <summary>The start task: waits a frame at a time until the game is ready, binds, initialises, relays "OnViewStart" once.</summary>
    protected virtual IEnumerator InitOnStart()
    {
        while (true)
        {
            if (m_isStarted) yield break;
            if (ZNLUtil.IsGameEnvOK)
            {
                AutoInitCtrl();
                InitView();
                m_luaBridge?.OnViewStart();
                m_isStarted = true;
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnDisable() => m_luaBridge?.OnViewDisable();

    protected override void OnDestroy()
    {
        m_luaBridge?.OnViewDestroy();
        DisposeBridge();
    }

    protected override void OnTransformParentChanged()
    {
        if (m_enableTransformChangedEvent) m_luaBridge?.OnViewTransformChanged();
    }
}
