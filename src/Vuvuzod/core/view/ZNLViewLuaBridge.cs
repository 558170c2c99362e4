using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// Ties one view to its Lua controller table: makes the controller from a module, calls its functions
/// by name (each looked up once and cached), binds clicks of UI controls to Lua functions and hands
/// the view's pre-set values to Lua. Main thread only.
/// </summary>
public partial class ZNLViewLuaBridge
{
    public const string LogTag = "ZNLViewLuaBridge";

    private LuaTable? m_luaCtrl;
    private string? m_luaModuleName;
    private readonly Dictionary<string, LuaFunction?> m_cachedFuncs = new(StringComparer.Ordinal);

    public ZNLViewLuaBridge()
    {
        m_buttonLuaFuncs = new Dictionary<int, List<_ButtonLuaFuncs>>();
    }

    public LuaTable? LuaCtrl => m_luaCtrl;
    public string? LuaModuleName => m_luaModuleName;
    public IZNLView? View { get; set; }

    /// <summary>The name of the view's engine object when the view is a component, else the empty string.</summary>
    public string ViewName => View is Component c && EngineObject.IsAlive(c) ? c.SceneObject.Name : "";

    private bool HasCtrl => LuaRef.IsAlive(m_luaCtrl);

    /// <summary>Requires the module at <paramref name="modulePath"/> and makes a controller with its "new".</summary>
    public static LuaTable? CreateCtrl(string modulePath, out string? moduleName, params object?[]? args)
    {
        moduleName = null;
        LuaTable? module = null;
        try
        {
            var lua = ZNLUtil.LuaManager;
            // Taken as any value: a module that returns no table (require then gives true) is no
            // controller module, not a conversion failure for the view's caller.
            if (lua is not null)
            {
                switch (lua.Require<object?>(modulePath))
                {
                    case LuaTable table: module = table; break;
                    case LuaRef other: other.Release(); break;
                }
            }
        }
        catch (LuaScriptException e)
        {
            ZNLUtil.LogError(LogTag, "Failed to require " + modulePath + "\n" + e);
            module = null;
        }
        if (!LuaRef.IsAlive(module))
        {
            ZNLUtil.LogError(LogTag, "Require class is not gotten " + modulePath);
            return null;
        }
        int cut = modulePath.LastIndexOf('/');
        if (cut < 0) cut = modulePath.LastIndexOf('.');
        if (cut < 0)
        {
            ZNLUtil.LogError(LogTag, "Illegal moduel path " + modulePath);
            module!.Release();
            return null;
        }
        moduleName = modulePath[(cut + 1)..];
        LuaTable? ctrl;
        try
        {
            var newFunc = module!.GetFunction("new");
            if (!LuaRef.IsAlive(newFunc))
            {
                ZNLUtil.LogError(LogTag, moduleName + ".new is not found!");
                moduleName = null;
                return null;
            }
            try
            {
                // Any other value than a table counts as no controller.
                switch (newFunc!.Invoke<LuaTable, object?>(module))
                {
                    case LuaTable table: ctrl = table; break;
                    case LuaRef other: other.Release(); ctrl = null; break;
                    default: ctrl = null; break;
                }
            }
            catch (LuaScriptException e)
            {
                ZNLUtil.LogError(LogTag, moduleName + ".new failed\n" + e);
                ctrl = null;
            }
            finally
            {
                newFunc!.Release();
            }
            if (!LuaRef.IsAlive(ctrl))
            {
                ZNLUtil.LogError(LogTag, moduleName + ".new returned null");
                ctrl?.Release();
                moduleName = null;
                return null;
            }
        }
        finally
        {
            module!.Release();
        }
        return ctrl;
    }

    public void SetCtrlByModulePath(string modulePath)
    {
        if (HasCtrl)
        {
            ZNLUtil.LogError(LogTag, "Lua ctroller is set already! Remove it first.");
            return;
        }
        var ctrl = CreateCtrl(modulePath, out var moduleName);
        if (ctrl is null) return;
        SetCtrl(ctrl, moduleName);
    }

    public void SetCtrl(LuaTable? ctrl, string? moduleName)
    {
        bool present = LuaRef.IsAlive(ctrl);
        if (string.IsNullOrEmpty(moduleName) && present)
        {
            moduleName = ctrl!.RawGet<string?>("__moduleName");
            if (string.IsNullOrEmpty(moduleName)) moduleName = ctrl.ToString();
        }
        bool same = ReferenceEquals(ctrl, m_luaCtrl) || (present && ctrl!.ValueEquals(m_luaCtrl));
        if (!same && HasCtrl) m_luaCtrl!.Release();
        // Functions cached from a controller of another module would call the wrong code; instances of
        // one module share their functions, so their cache stays.
        if (present && !string.Equals(moduleName, m_luaModuleName, StringComparison.Ordinal)) DisposeCachedFuncs();
        if (same && !ReferenceEquals(ctrl, m_luaCtrl)) m_luaCtrl?.Release();
        m_luaCtrl = present ? ctrl : null;
        m_luaModuleName = moduleName;
        CtrlBound();
        if (present && View is Component c && EngineObject.IsAlive(c) && !c.SceneObject.ActiveInHierarchy) WakeHostOnce(c);
    }

    public void DisposeCtrl() => SetCtrl(null, null);

    /// <summary>Tells the controller it is bound: "OnViewBound" with the view.</summary>
    public virtual void CtrlBound()
    {
        if (HasCtrl && View is not null) CallMethodOnCtrl("OnViewBound", View);
    }

    // Activating the object at the top of the hierarchy wakes the components that never woke, while the
    // disabled view gets no enable; afterwards the object is put back where and as it was.
    private static void WakeHostOnce(Component view)
    {
        var obj = view.SceneObject;
        var t = obj.Transform;
        int sibling = t.SiblingIndex;
        bool enabled = view.Enabled;
        bool activeSelf = obj.ActiveSelf;
        var parent = t.Parent;
        var position = t.Position;
        view.Enabled = false;
        t.SetParent(null, keepWorld: true);
        obj.SetActive(true);
        t.SetParent(parent, keepWorld: true);
        t.SetSiblingIndex(sibling);
        t.Position = position;
        obj.SetActive(activeSelf);
        view.Enabled = enabled;
    }

    /// <summary>Releases everything the bridge holds; the bridge stays usable.</summary>
    public void Dispose()
    {
        DisposeCachedFuncs();
        DisposePreSetupCaches();
        ClearAllClicks(null);
        SetCtrl(null, null);
    }

    private void DisposeCachedFuncs()
    {
        foreach (var f in m_cachedFuncs.Values) f?.Release();
        m_cachedFuncs.Clear();
    }

    public void OnViewAwake() => CallMethodOnCtrl("OnViewAwake");
    public void OnViewStart() => CallMethodOnCtrl("OnViewStart");
    public void OnViewEnable() => CallMethodOnCtrl("OnViewEnable");
    public void OnViewDisable() => CallMethodOnCtrl("OnViewDisable");
    public void OnViewDestroy() => CallMethodOnCtrl("OnViewDestroy");
    public void OnViewTransformChanged() => CallMethodOnCtrl("OnViewTransformChanged");

    /// <summary>Relays "OnViewUpdate" with the controller alone; the frame times are not passed on.</summary>
    public void OnViewUpdate(float deltaTime, float unscaledDeltaTime) => CallMethodOnCtrl("OnViewUpdate");
}
