using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A swappable piece of the scenario screen (sentence box, name box, next-page mark, overlay,
/// transition) whose behaviour lives in its Lua controller. Prepare, enter, exit, state, set-up and
/// clean-up are forwarded by name to the controller ("PrepareSkin", "EnterSkin", "ExitSkin",
/// "GetSkinState", "Setup", "Cleanup"); the three steps that take time hand Lua a function that Lua
/// calls once when the step is done.
/// </summary>
/// <remarks>
/// A step whose controller or function is missing, or whose Lua call fails, logs it and completes at
/// once, so that an owner waiting for the step is never left waiting. A second answer from Lua is ignored.
/// </remarks>
public class ZNAUISkin : ZNLView
{
    /// <summary>The skin's state as its Lua controller reports it.</summary>
    public enum SkinState
    {
        Idle = 0,
        Entering = 1,
        Entered = 2,
        Exiting = 3,
    }

    /// <summary>Called with the skin whose prepare, enter or exit has finished.</summary>
    public delegate void SkinPlayCallback(ZNAUISkin skin);

    protected SkinState m_state = SkinState.Idle;
    protected string? m_runtimeAnchorName;
    private WeakReference<ZNLView>? m_panel;

    /// <summary>The panel anchor this instance was placed under (set by the panel).</summary>
    public string? RuntimeAnchorName
    {
        get => m_runtimeAnchorName;
        set => m_runtimeAnchorName = value;
    }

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

    /// <summary>Sets the configurable ("CNF_") pre-set values back to their defaults.</summary>
    public virtual void ResetCnfValueToDefault() => ZNAConst.ResetCnfValueToDefault(this);

    /// <summary>Fills the configurable pre-set values by asking <paramref name="requester"/>.</summary>
    public virtual void FallbackRequestCnfValue(ZNAConst.ConfigValueRequester? requester) => ZNAConst.FallbackRequestCnfValue(this, requester);

    /// <summary>Lua "PrepareSkin"(requester, runtimeParamsTable, ended): gets the skin ready for a section.</summary>
    public virtual void PrepareSkin(ZNAConst.ConfigValueRequester? requester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        LuaTable? runtimeParamsTable, SkinPlayCallback? endedCallback) =>
        CallStep("PrepareSkin", endedCallback, requester, runtimeParamsTable);

    /// <summary>Lua "EnterSkin"(fastforward, speed, ended).</summary>
    public virtual void EnterSkin(bool fastforward, float speed, SkinPlayCallback? endedCallback) =>
        CallStep("EnterSkin", endedCallback, fastforward, speed);

    /// <summary>Lua "ExitSkin"(fastforward, speed, ended).</summary>
    public virtual void ExitSkin(bool fastforward, float speed, SkinPlayCallback? endedCallback) =>
        CallStep("ExitSkin", endedCallback, fastforward, speed);

    /// <summary>Lua "GetSkinState"(), asked afresh on every read; <see cref="SkinState.Idle"/> without an answer.</summary>
    public virtual SkinState State
    {
        get
        {
            m_state = (SkinState)InvokeMethodOnCtrl("GetSkinState", 0);
            return m_state;
        }
    }

    /// <summary>Keeps a weak reference to the panel, resets the state, then Lua "Setup"().</summary>
    public virtual void Setup(ZNLView? panel)
    {
        m_panel = panel is null ? null : new WeakReference<ZNLView>(panel);
        m_state = SkinState.Idle;
        CallMethodOnCtrl("Setup");
    }

    /// <summary>Resets the state, then Lua "Cleanup"().</summary>
    public virtual void Cleanup()
    {
        m_state = SkinState.Idle;
        CallMethodOnCtrl("Cleanup");
    }

    /// <summary>The pre-set UI component of <paramref name="key"/> when it is a live T, else the pre-set object of that key when it is one.</summary>
    public T? GetFromUIComAndUO<T>(string key) where T : class
    {
        var com = GetPreSetupUICom(key);
        if (com is T fromCom && EngineObject.IsAlive(com)) return fromCom;
        var obj = GetPreSetupUO(key);
        return obj is T fromObj && EngineObject.IsAlive(obj) ? fromObj : null;
    }

    /// <summary>The typewriter text of that key (a text that is an <see cref="IZNATypewriterText"/>), or null.</summary>
    public Text? GetZNAText(string key) => GetFromUIComAndUO<IZNATypewriterText>(key) as Text;

    public Text? GetText(string key) => GetFromUIComAndUO<Text>(key);

    /// <summary>Only the pre-set objects are looked at.</summary>
    public RawImage? GetRawImage(string key) => GetPreSetupUO(key) is RawImage r && EngineObject.IsAlive(r) ? r : null;

    /// <summary>Only the pre-set objects are looked at.</summary>
    public Image? GetImage(string key) => GetPreSetupUO(key) is Image i && EngineObject.IsAlive(i) ? i : null;

    /// <summary>
    /// Calls a step of the controller with a one-shot function appended to <paramref name="args"/>. When
    /// the call cannot be made or fails, the step completes at once.
    /// </summary>
    protected void CallStep(string func, SkinPlayCallback? endedCallback, params object?[] args)
    {
        var step = new PendingStep(this, func, endedCallback);
        var ctrl = LuaCtrl;
        if (!LuaRef.IsAlive(ctrl))
        {
            ZNLUtil.LogErrorFormat(GetType().Name, "Lua function is not found {0}.{1}", DescribeController(), func);
            step.Complete();
            return;
        }
        var ended = ctrl!.State.CreateFunction((_, _) =>
        {
            step.Complete();
            return 0;
        });
        try
        {
            var all = new object?[args.Length + 1];
            Array.Copy(args, all, args.Length);
            all[^1] = ended;
            if (TryCallMethodOnCtrl(func, all)) return;
            // A Lua error is logged by the view; a missing function is logged here.
            if (!HasControllerFunction(func)) ZNLUtil.LogErrorFormat(GetType().Name, "Lua function is not found {0}.{1}", DescribeController(), func);
            step.Complete();
        }
        finally
        {
            // Lua holds the function itself for as long as it keeps it.
            ended.Release();
        }
    }

    private bool HasControllerFunction(string func)
    {
        var ctrl = LuaCtrl;
        if (!LuaRef.IsAlive(ctrl)) return false;
        var f = ctrl!.GetFunction(func);
        bool found = LuaRef.IsAlive(f);
        f?.Release();
        return found;
    }

    private string DescribeController() =>
        LuaCtrlModuleName ?? (string.IsNullOrEmpty(m_autoLoadLuaModulePath) ? SceneObject.Name : m_autoLoadLuaModulePath);

    /// <summary>One prepare, enter or exit: its callback runs at most once, however often Lua answers.</summary>
    private sealed class PendingStep(ZNAUISkin skin, string func, SkinPlayCallback? callback)
    {
        private SkinPlayCallback? m_callback = callback;
        private bool m_done;

        public void Complete()
        {
            if (m_done) return;
            m_done = true;
            var cb = m_callback;
            m_callback = null;
            if (cb is null) return;
            try { cb(skin); }
            catch (Exception e) { ZNLUtil.LogErrorFormat(skin.GetType().Name, "{0} callback failed: {1}", func, e.Message); }
        }
    }
}
