using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Plays one scenario script section by section. At fixed points of every section change it calls a
/// named function of its Lua controller (the controller first, then one parameter table) and goes on
/// only when Lua calls back the matching member with a result table; "failed" = true refuses the step.
/// </summary>
public sealed partial class ZNACorePlayer : Component
{
    private const string LogTag = nameof(ZNACorePlayer);

    public const float MaxAssetCachingProgressDisplayValue = 0.9999f;
    public const string HookViewStartTransition = nameof(HookViewStartTransition);
    public const string HookViewHalfTransition = nameof(HookViewHalfTransition);
    public const string HookViewEndTransition = nameof(HookViewEndTransition);
    public const string HookViewEnterSentence = nameof(HookViewEnterSentence);
    public const string HookViewEnteredSentence = nameof(HookViewEnteredSentence);
    public const string HookViewEnteredCV = nameof(HookViewEnteredCV);
    public const string HookViewWillEnterBranch = nameof(HookViewWillEnterBranch);

    private static ZNAScriptTypeConfig? s_scriptTypeConfig;
    private static ZNAScriptDatabase? s_scriptDatabase;
    private static readonly HashSet<int> s_globalLoadedScriptTrace = new();
    private static bool s_isOnClearMemoryRegistered;
    private static LuaState? s_luaState;

    private ZNAUpdateAssetCachingProgress? m_updateAssetCachingProgress;
    private ZNAUpdateSectionContent? m_updateContent;
    private ZNAViewHookListener? m_viewHookHandlers;

    public string? debugSectionPath;

    private ZNAScriptAnalyzer? m_analyzer;
    private ZNAScriptSection? m_curSection;
    private ZNAScriptSection? m_lastSection;
    private ZNAScriptSection? m_nextSection;
    private float m_assetsCachingProgress;
    private bool m_isSwitchingSection;
    private bool m_isEnded;
    private int m_nextSectionBranchIndex;
    private bool m_skipAll;
    private readonly RuntimePlayParams m_runtimeParams = new();

    private LuaTable? m_luaCtrl;

    public event ZNAUpdateAssetCachingProgress? updateAssetCachingProgress
    {
        add => Combine(ref m_updateAssetCachingProgress, value);
        remove => Remove(ref m_updateAssetCachingProgress, value);
    }

    public event ZNAUpdateSectionContent? updateContent
    {
        add => Combine(ref m_updateContent, value);
        remove => Remove(ref m_updateContent, value);
    }

    public event ZNAViewHookListener? viewHookHandlers
    {
        add => Combine(ref m_viewHookHandlers, value);
        remove => Remove(ref m_viewHookHandlers, value);
    }

    private static void Combine<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Combine(seen, value);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    private static void Remove<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Remove(seen, value);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    /// <summary>The Lua state that content tables and parameter tables are made in.</summary>
    public static LuaState? LuaHost
    {
        get => s_luaState is { IsClosed: false } s ? s : null;
        set => s_luaState = value;
    }

    public ZNAScriptAnalyzer? Analyzer => m_analyzer;
    public ZNAScript? CurrentScript => m_analyzer?.RootScript;
    public ZNAScriptSection? CurrentSection => m_curSection;
    public ZNAScriptSection? LastSection => m_lastSection;
    public RuntimePlayParams RuntimeParams => m_runtimeParams;
    public ZNASkinParams? SkinParams => m_curSection?.skinParams;
    public float AssetsCachingProgress => m_assetsCachingProgress;
    public bool IsSwitchingSection => m_isSwitchingSection;
    public bool IsEnded => m_isEnded;
    public bool IsSkipAll => m_skipAll;
    public bool CanSkipAll => !m_skipAll && !m_isSwitchingSection;
    public int NextSectionBranchIndex => m_nextSectionBranchIndex;
    public static ZNAScriptTypeConfig? ScriptTypeConfig => s_scriptTypeConfig;
    public static ZNAScriptDatabase? ScriptDatabase => s_scriptDatabase;
    public ZNAScriptSection[]? Route => m_analyzer?.Route.ToArray();

    /// <summary>The controller table the exchange calls; a released or missing one counts as none.</summary>
    public LuaTable? LuaController => LuaRef.IsAlive(m_luaCtrl) ? m_luaCtrl : null;

    /// <summary>Binds the Lua controller (the player keeps its own handle) and its state for the player's tables.</summary>
    public void BindLuaController(LuaTable? controller)
    {
        m_luaCtrl?.Release();
        m_luaCtrl = null;
        if (controller is null || controller.IsReleased) return;
        m_luaCtrl = Rehold(controller);
        s_luaState ??= controller.State;
    }

    private static LuaTable Rehold(LuaTable table)
    {
        // A handle of our own: the caller's may be released by the binding after the call.
        var holder = table.State.NewTable(1, 0);
        try
        {
            holder.RawSet(1, table);
            return holder.RawGet<LuaTable>(1);
        }
        finally
        {
            holder.Release();
        }
    }

    private LuaState? PlayerLua => LuaController?.State ?? LuaHost;

    public void Setup()
    {
        ResetPlayState();
        m_viewHookHandlers = null;
    }

    public void Cleanup()
    {
        ResetPlayState();
        m_updateContent = null;
        m_viewHookHandlers = null;
        m_updateAssetCachingProgress = null;
        m_analyzer?.Cleanup();
    }

    private void ResetPlayState()
    {
        m_isSwitchingSection = false;
        m_isEnded = false;
        m_curSection = null;
        m_lastSection = null;
        m_nextSection = null;
        m_runtimeParams.Cleanup();
        m_skipAll = false;
        StopSectionStartTask();
    }

    public void InitializeScript()
    {
        Setup();
        m_analyzer?.PreBindAssets();
        m_nextSectionBranchIndex = 0;
        m_skipAll = false;
        m_curSection = null;
        m_lastSection = null;
        m_nextSection = null;
        m_isSwitchingSection = true;
    }

    public void UnloadScript() => m_analyzer?.Cleanup();

    public ZNAScriptSection? SelectDebugSection()
    {
        if (m_analyzer?.RootScript is not { } root || string.IsNullOrEmpty(debugSectionPath)) return null;
        return root.GetSectionByPath(debugSectionPath);
    }

    public ZNAScriptSection[]? GetCurrentScriptSectionsByBranchLog(int[]? branchLog, bool isLuaIndex)
    {
        if (m_analyzer?.RootScript is null) return null;
        return m_analyzer.GetSectionsByBranchLog(branchLog, isLuaIndex);
    }

    protected override void OnDisable()
    {
        Cleanup();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        m_analyzer?.Dispose();
        m_analyzer = null;
        m_luaCtrl?.Release();
        m_luaCtrl = null;
        base.OnDestroy();
    }

    // ---- calls into the controller ----

    /// <summary>Calls controller[name](controller, args...); a missing controller or function is skipped.</summary>
    private void CallMethodOnCtrl(string name, params object?[] args)
    {
        var ctrl = LuaController;
        if (ctrl is null) return;
        var fn = ctrl.GetFunction(name);
        if (fn is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Lua function is not found {0}.{1}", Name, name);
            return;
        }
        try
        {
            var all = new object?[args.Length + 1];
            all[0] = ctrl;
            Array.Copy(args, 0, all, 1, args.Length);
            fn.CallArgs(all);
        }
        finally
        {
            fn.Release();
        }
    }

    /// <summary>Calls controller[name](controller, arg) and answers its first result, or null without the function.</summary>
    private object? InvokeMethodOnCtrl(string name, object? arg, out bool found)
    {
        found = false;
        var ctrl = LuaController;
        if (ctrl is null) return null;
        var fn = ctrl.GetFunction(name);
        if (fn is null) return null;
        found = true;
        try
        {
            var results = fn.CallAll(ctrl, arg);
            return results.Length > 0 ? results[0] : null;
        }
        finally
        {
            fn.Release();
        }
    }

    public override string ToString() => "ZNACorePlayer";
}
