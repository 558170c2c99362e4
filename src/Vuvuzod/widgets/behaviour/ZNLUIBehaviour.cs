using System.Collections;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// A UI component whose behaviour lives in a Lua controller table: the UI-side counterpart of the view
/// base. It binds its controller once the game is ready, reports its lifecycle to the controller and can
/// forward a per-frame beat; every controller-facing operation goes through one bridge, made on first use.
/// It draws nothing itself.
/// </summary>
public partial class ZNLUIBehaviour : UIComponent, IZNLView
{
    [ZNLLuaModulePath] public string? m_autoLoadLuaModulePath;
    public ZNLViewUOPair[]? m_preSetupUIComponents;
    public ZNLViewUOPair[]? m_preSetupObjects;
    public ZNLViewStringValuePair[]? m_preSetupStrings;
    public ZNLViewNumberValuePair[]? m_preSetupNumbers;
    public bool m_enableViewUpdate;
    public bool m_enableTransformChangedEvent;
    public bool m_enableMultiTouchOnButton;

    // Run-time state: never saved with the object, so a clone starts unstarted and unbound.
    private bool m_isStarted;
    private ZNLViewLuaBridge? m_luaBridge;
    private LuaArgs? m_args;

    /// <summary>Reusable argument arrays for the calls this behaviour makes often.</summary>
    internal LuaArgs Args => m_args ??= new LuaArgs();

    public bool IsAwaken { get; private set; }
    public bool IsViewInitialized { get; private set; }

    public virtual bool EnableViewUpdate { get => m_enableViewUpdate; set => m_enableViewUpdate = value; }
    public virtual bool EnableTransformChangedEvent { get => m_enableTransformChangedEvent; set => m_enableTransformChangedEvent = value; }
    public virtual bool EnableMultiTouchOnButton { get => m_enableMultiTouchOnButton; set => m_enableMultiTouchOnButton = value; }
    public virtual string? AutoLoadLuaModulePath => m_autoLoadLuaModulePath;

    /// <summary>The start call has reached Lua (for the subclasses that stop the start routine).</summary>
    protected bool IsStarted => m_isStarted;

    public virtual ZNLViewLuaBridge LuaBridge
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
            // The new bridge learns its view at the next read.
            m_luaBridge = value;
        }
    }

    public virtual void DisposeBridge()
    {
        if (m_luaBridge is null) return;
        m_luaBridge.Dispose();
        m_luaBridge = null;
    }

    public virtual void DisposePreSetupCaches() => LuaBridge.DisposePreSetupCaches();

    public LuaTable? LuaCtrl => m_luaBridge?.LuaCtrl;
    public string? LuaCtrlModuleName => m_luaBridge?.LuaModuleName;

    // ---- controller binding ----

    private void AutoInitCtrl()
    {
        if (LuaRef.IsAlive(LuaCtrl) || string.IsNullOrEmpty(m_autoLoadLuaModulePath)) return;
        LuaBridge.SetCtrlByModulePath(m_autoLoadLuaModulePath);
    }

    /// <summary>Binds <paramref name="ctrl"/> and runs the view's initialisation again, whether or not it ran before.</summary>
    public virtual void InitCtrl(LuaTable? ctrl, string? moduleName)
    {
        LuaBridge.SetCtrl(ctrl, moduleName);
        IsViewInitialized = false;
        SafeInitViewImpl();
        IsViewInitialized = true;
    }

    public virtual void InitView()
    {
        if (IsViewInitialized) return;
        SafeInitViewImpl();
        IsViewInitialized = true;
    }

    /// <summary>Binds the controller of the configured module path when none is bound, then initialises once.</summary>
    public bool InitConfiguredCtrl()
    {
        AutoInitCtrl();
        InitView();
        return LuaRef.IsAlive(LuaCtrl);
    }

    public virtual bool InitDefaultCtrl() => InitConfiguredCtrl();

    /// <summary>The behaviour's one-time initialisation; empty here.</summary>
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

    /// <summary>
    /// The start routine: its first step (inside the enable) ends at once when the start already reached
    /// Lua; then, a frame at a time until the game is ready, it waits, binds, initialises and relays
    /// "OnViewStart" once. Stopped early (the object deactivated), it leaves the start to the next enable.
    /// </summary>
    protected virtual IEnumerator InitOnStart()
    {
        if (m_isStarted) yield break;
        while (true)
        {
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

    protected override void Update()
    {
        if (m_enableViewUpdate) LuaBridge.OnViewUpdate(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    protected override void OnTransformParentChanged()
    {
        if (m_enableTransformChangedEvent) m_luaBridge?.OnViewTransformChanged();
    }

    protected override void OnDisable() => m_luaBridge?.OnViewDisable();

    protected override void OnDestroy()
    {
        m_luaBridge?.OnViewDestroy();
        DisposeBridge();
    }
}
