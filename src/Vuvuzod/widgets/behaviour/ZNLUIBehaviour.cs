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
    private ZNLViewBinding? m_binding;
    private LuaArgs? m_args;

    private ZNLViewBinding Binding => m_binding ??= new ZNLViewBinding(this, SafeInitViewImpl);

    /// <summary>Reusable argument arrays for the calls this behaviour makes often.</summary>
    internal LuaArgs Args => m_args ??= new LuaArgs();

    public bool IsAwaken => m_binding?.IsAwaken ?? false;
    public bool IsViewInitialized => m_binding?.IsViewInitialized ?? false;

    public virtual bool EnableViewUpdate { get => m_enableViewUpdate; set => m_enableViewUpdate = value; }
    public virtual bool EnableTransformChangedEvent { get => m_enableTransformChangedEvent; set => m_enableTransformChangedEvent = value; }
    public virtual bool EnableMultiTouchOnButton { get => m_enableMultiTouchOnButton; set => m_enableMultiTouchOnButton = value; }
    public virtual string? AutoLoadLuaModulePath => m_autoLoadLuaModulePath;

    /// <summary>The bridge, made on first use. A new bridge set here disposes the old one and learns its view at the next read.</summary>
    public virtual ZNLViewLuaBridge LuaBridge
    {
        get => Binding.Bridge;
        set => Binding.Replace(value, pointAtHost: false);
    }

    public virtual void DisposeBridge() => m_binding?.DisposeBridge();

    public virtual void DisposePreSetupCaches() => LuaBridge.DisposePreSetupCaches();

    public LuaTable? LuaCtrl => m_binding?.LuaCtrl;
    public string? LuaCtrlModuleName => m_binding?.LuaCtrlModuleName;

    // ---- controller binding ----

    /// <summary>Binds <paramref name="ctrl"/> and runs the view's initialisation again, whether or not it ran before.</summary>
    public virtual void InitCtrl(LuaTable? ctrl, string? moduleName) => Binding.InitCtrl(ctrl, moduleName);

    public virtual void InitView() => Binding.InitView();

    /// <summary>Binds the controller of the configured module path when none is bound, then initialises once.</summary>
    public bool InitConfiguredCtrl() => Binding.InitConfiguredCtrl(m_autoLoadLuaModulePath);

    public virtual bool InitDefaultCtrl() => InitConfiguredCtrl();

    /// <summary>The behaviour's one-time initialisation; empty here.</summary>
    protected virtual void SafeInitViewImpl() { }

    // ---- lifecycle ----

    protected override void Awake() => Binding.Awake(m_autoLoadLuaModulePath);

    protected override void OnEnable()
    {
        m_binding?.Existing?.OnViewEnable();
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
        while (!Binding.TryStart(m_autoLoadLuaModulePath)) yield return null;
        m_isStarted = true;
    }

    protected override void Update()
    {
        if (m_enableViewUpdate) LuaBridge.OnViewUpdate(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    protected override void OnTransformParentChanged()
    {
        if (m_enableTransformChangedEvent) m_binding?.Existing?.OnViewTransformChanged();
    }

    protected override void OnDisable() => m_binding?.Existing?.OnViewDisable();

    protected override void OnDestroy()
    {
        m_binding?.Existing?.OnViewDestroy();
        DisposeBridge();
    }
}
