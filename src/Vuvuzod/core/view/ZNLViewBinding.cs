using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// How a host of a Lua controller binds it, shared by the view base and the Lua-driven UI behaviours:
/// the bridge (made on first use and pointed at its host), the one-time initialisation, the binding of
/// the configured module, and the wake and start steps that bind once the game is ready.
/// </summary>
public sealed class ZNLViewBinding
{
    private readonly IZNLView m_host;
    private readonly Action m_initView;
    private ZNLViewLuaBridge? m_bridge;

    /// <param name="host">The view the bridge serves.</param>
    /// <param name="initView">The host's own initialisation, run by the initialising operations.</param>
    public ZNLViewBinding(IZNLView host, Action initView)
    {
        m_host = host;
        m_initView = initView;
    }

    public bool IsAwaken { get; private set; }
    public bool IsViewInitialized { get; private set; }

    /// <summary>The bridge, made on first use; whenever its view is not the host, it is set to the host.</summary>
    public ZNLViewLuaBridge Bridge
    {
        get
        {
            m_bridge ??= new ZNLViewLuaBridge();
            if (!ReferenceEquals(m_bridge.View, m_host)) m_bridge.View = m_host;
            return m_bridge;
        }
    }

    /// <summary>The bridge when one has been made; lifecycle relays without a bridge reach no one.</summary>
    public ZNLViewLuaBridge? Existing => m_bridge;

    /// <summary>Replaces the bridge, disposing the old one; with <paramref name="pointAtHost"/> the new one learns its view at once, otherwise at the next read.</summary>
    public void Replace(ZNLViewLuaBridge? bridge, bool pointAtHost)
    {
        if (ReferenceEquals(bridge, m_bridge)) return;
        m_bridge?.Dispose();
        m_bridge = bridge;
        if (pointAtHost && bridge is not null) bridge.View = m_host;
    }

    public void DisposeBridge()
    {
        m_bridge?.Dispose();
        m_bridge = null;
    }

    public LuaTable? LuaCtrl => m_bridge?.LuaCtrl;
    public string? LuaCtrlModuleName => m_bridge?.LuaModuleName;

    /// <summary>Binds the controller of <paramref name="modulePath"/> when none is bound and a path is set.</summary>
    public void AutoInitCtrl(string? modulePath)
    {
        if (LuaRef.IsAlive(LuaCtrl) || string.IsNullOrEmpty(modulePath)) return;
        Bridge.SetCtrlByModulePath(modulePath);
    }

    /// <summary>Binds <paramref name="ctrl"/> and runs the initialisation again, whether or not it ran before.</summary>
    public void InitCtrl(LuaTable? ctrl, string? moduleName)
    {
        Bridge.SetCtrl(ctrl, moduleName);
        IsViewInitialized = false;
        m_initView();
        IsViewInitialized = true;
    }

    public void InitView()
    {
        if (IsViewInitialized) return;
        m_initView();
        IsViewInitialized = true;
    }

    public bool InitConfiguredCtrl(string? modulePath)
    {
        AutoInitCtrl(modulePath);
        InitView();
        return LuaRef.IsAlive(LuaCtrl);
    }

    /// <summary>The wake: marks the host awake, binds and initialises when the game is ready, relays "OnViewAwake".</summary>
    public void Awake(string? modulePath)
    {
        IsAwaken = true;
        if (ZNLUtil.IsGameEnvOK)
        {
            AutoInitCtrl(modulePath);
            InitView();
        }
        m_bridge?.OnViewAwake();
    }

    /// <summary>A step of the start: once the game is ready, binds, initialises and relays "OnViewStart"; says whether it did.</summary>
    public bool TryStart(string? modulePath)
    {
        if (!ZNLUtil.IsGameEnvOK) return false;
        AutoInitCtrl(modulePath);
        InitView();
        m_bridge?.OnViewStart();
        return true;
    }
}
