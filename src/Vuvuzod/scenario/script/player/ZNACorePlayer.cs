/*
 * Holds the scenario player's play state (current, last and next section, switching and ended
 * flags, run parameters) and its link to a Lua controller. InitializeScript clears that state
 * through Setup and leaves the player marked as switching, while disabling the view runs Cleanup,
 * which also drops the listeners and cleans the analyzer. Calls into Lua start from LuaController,
 * which gives null unless its handle is alive, so a caller tests it first. The script types, the
 * database and the Lua state are static and so shared by all players.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Plays one scenario script section by section. At fixed points of every section change it calls a
/// named function of its Lua controller (the controller first, then one parameter table) and goes on
/// only when Lua calls back the matching member with a result table; "failed" = true refuses the step.
/// </summary>
public sealed partial class ZNACorePlayer : ZNLView
{
    private const string LogTag = nameof(ZNACorePlayer);

    public const float MaxAssetCachingProgressDisplayValue = 0.9999f;
    /// <summary>
    /// The hook names come from nameof, so renaming one of these constants also changes the string
    /// that listeners and Lua receive.
    /// </summary>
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
    /// <summary>
    /// One instance serves the player for its whole life: hooks write Lua's answers into it and
    /// listeners are handed the same object, so it is cleaned in place and never replaced.
    /// </summary>
    private readonly RuntimePlayParams m_runtimeParams = new();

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

    /// <summary>
    /// Adds a listener without a lock by retrying until no other thread changed the field in
    /// between. If two threads add A and B to an empty field and A is stored first, the second
    /// exchange returns A instead of the null it saw, so it loops and stores A+B. The test is by
    /// reference because delegates with equal targets compare as equal even when they are different
    /// objects.
    /// </summary>
    private static void Combine<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Combine(seen, value);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    /// <summary>
    /// Same retry as Combine. Delegate.Remove takes out the last match, leaves the list as it is
    /// without one, and gives null once the list is empty, which is why readers test the field for
    /// null.
    /// </summary>
    private static void Remove<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Remove(seen, value);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    /// <summary>The Lua state that content tables and parameter tables are made in: the one set here, else the Lua manager's.</summary>
    public static LuaState? LuaHost
    {
        // The test runs at every read, so a state closed after it was set gives way to the
        // manager's.
        get => s_luaState is { IsClosed: false } s ? s : ZNLUtil.LuaState;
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
    /// <summary>
    /// Each read builds a new array, so keep the result instead of reading this in a loop.
    /// </summary>
    public ZNAScriptSection[]? Route => m_analyzer?.Route.ToArray();

    /// <summary>The controller table the exchange calls; a released or missing one counts as none.</summary>
    public LuaTable? LuaController => LuaRef.IsAlive(LuaCtrl) ? LuaCtrl : null;

    /// <summary>Binds a Lua controller through the view's bridge (on a handle of the player's own).</summary>
    public void BindLuaController(LuaTable? controller)
    {
        if (controller is null || controller.IsReleased)
        {
            InitCtrl(null, null);
            return;
        }
        // Only the first controller bound while no state is set provides the shared one; later
        // controllers leave it alone.
        s_luaState ??= controller.State;
        InitCtrl(Rehold(controller), nameof(ZNACorePlayer));
    }

    private static LuaTable Rehold(LuaTable table)
    {
        // A handle of our own: the caller's may be released by the binding after the call.
        var holder = table.State.NewTable(1, 0);
        try
        {
            // Storing the table in slot 1 and reading it back gives a second handle to the same
            // Lua table, so changes made through either are seen by both.
            holder.RawSet(1, table);
            return holder.RawGet<LuaTable>(1);
        }
        finally
        {
            holder.Release();
        }
    }

    /// <summary>
    /// The controller's own state comes first because tables and callbacks passed to it must live
    /// in the same Lua state.
    /// </summary>
    private LuaState? PlayerLua => LuaController?.State ?? LuaHost;

    /// <summary>
    /// Drops the view hook listeners but keeps those for content and caching progress.
    /// InitializeScript passes through here, so hook listeners have to be added after it.
    /// </summary>
    public void Setup()
    {
        ResetPlayState();
        m_viewHookHandlers = null;
    }

    public void Cleanup()
    {
        AbandonPendingLoad();
        ResetPlayState();
        m_updateContent = null;
        m_viewHookHandlers = null;
        m_updateAssetCachingProgress = null;
        m_analyzer?.Cleanup();
    }

    /// <summary>
    /// Leaves the next branch index and the caching progress untouched; InitializeScript sets the
    /// index to 0 itself.
    /// </summary>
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
        // Must come after Setup, which sets the flag to false; while it is true, CanSkipAll stays
        // false.
        m_isSwitchingSection = true;
    }

    /// <summary>
    /// Unlike Cleanup, this keeps the section fields, flags and listeners.
    /// </summary>
    public void UnloadScript()
    {
        AbandonPendingLoad();
        m_analyzer?.Cleanup();
    }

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

    protected override void OnEnable() => base.OnEnable();

    /// <summary>
    /// Listeners do not survive a disable, so they must be added again after the view is enabled.
    /// </summary>
    protected override void OnDisable()
    {
        Cleanup();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        m_analyzer?.Dispose();
        // With the field null, members such as CurrentScript and Route answer null instead of
        // reaching a disposed analyzer.
        m_analyzer = null;
        base.OnDestroy();
    }

    // ---- calls into the controller: the view's bridge passes the controller first, then the arguments ----

    /// <summary>The first result of controller[name](controller, arg); null, and <paramref name="found"/> false, without the function.</summary>
    private object? InvokeMethodOnCtrl(string name, object? arg, bool mustExist, out bool found)
    {
        found = false;
        if (LuaController is null) return null;
        if (mustExist)
        {
            // Set before the call and without a lookup: in this mode it tells that a controller
            // was there, not that the function exists.
            found = true;
            return LuaBridge.InvokeMethodOnCtrl<object?>(name, null, arg);
        }
        // For optional functions, found lets the caller tell a missing function from one that
        // returned nil.
        found = LuaBridge.TryInvokeMethodOnCtrl<object?>(name, null, out var result, arg);
        return result;
    }

    public override string ToString() => "ZNACorePlayer";
}
