using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// What a CG and a comic template have in common: an optional animator and an optional Lua controller,
/// which between them play the template in and out and report the end of each (animation events of the
/// template, or its controller, call the end and exit reports).
/// </summary>
/// <remarks>
/// Calls into Lua go to the template's own controller by name ("Prepare", "Play", "Exit", "OnEnded",
/// "OnExit", "OnReleased") and are skipped when the controller or the function is missing. A controller
/// must call the completion function "Prepare" gets; one without "Prepare", or whose "Prepare" fails,
/// is logged and the prepare completes at once, so a section switch waiting for it goes on.
/// </remarks>
public abstract class ZNAPlayTemplateView : ZNLView
{
    [SerializedField] protected Animator? m_animator;

    public Animator? animator { get => m_animator; set => m_animator = value; }

    /// <summary>Gets ready to play: the animator is held still, the controller asked to prepare.</summary>
    public void Prepare(Action? completeCallback)
    {
        if (EngineObject.IsAlive(m_animator)) m_animator!.Enabled = false;
        if (!string.IsNullOrEmpty(AutoLoadLuaModulePath) && LuaCtrl is null) InitConfiguredCtrl();
        if (LuaCtrl is null)
        {
            RunCallback(completeCallback, "Prepare");
            return;
        }
        var once = new ViewStepCalls.Once(completeCallback, GetType().Name, "Prepare");
        if (ViewStepCalls.CallWithCallback(this, "Prepare", once.Run, false)) return;
        if (!ViewStepCalls.HasFunction(this, "Prepare"))
            ZNLUtil.LogErrorFormat(GetType().Name, "Lua function is not found {0}.Prepare", LuaCtrlModuleName ?? SceneObject.Name);
        once.Run();
    }

    /// <summary>Shows the template and starts its play-in.</summary>
    public void Play()
    {
        SceneObject.SetActive(true);
        if (EngineObject.IsAlive(m_animator)) m_animator!.Enabled = true;
        TryCallMethodOnCtrl("Play");
    }

    /// <summary>Starts the exit: the animator's state "Exit", or, without an animator, the exit is reported at once.</summary>
    public void Exit()
    {
        TryCallMethodOnCtrl("Exit");
        if (!EngineObject.IsAlive(m_animator))
        {
            ReportExited();
            return;
        }
        m_animator!.Enabled = true;
        m_animator.Play("Exit", 0);
    }

    /// <summary>Tells Lua, then destroys the template's instance.</summary>
    public void Release()
    {
        TryCallMethodOnCtrl("OnReleased");
        ZNAConst.SafeDestroyObject(SceneObject);
    }

    /// <summary>Reports the end of the play-in: Lua "OnEnded", then the ended event.</summary>
    protected void ReportEnded()
    {
        TryCallMethodOnCtrl("OnEnded");
        RaiseEnded();
    }

    /// <summary>Reports the end of the exit: Lua "OnExit", then the exited event.</summary>
    protected void ReportExited()
    {
        TryCallMethodOnCtrl("OnExit");
        RaiseExited();
    }

    protected abstract void RaiseEnded();

    protected abstract void RaiseExited();

    /// <summary>Drops every listener of both events.</summary>
    protected abstract void RemoveAllEventListeners();

    protected override void OnDisable()
    {
        RemoveAllEventListeners();
        base.OnDisable();
    }

    private void RunCallback(Action? callback, string what) => new ViewStepCalls.Once(callback, GetType().Name, what).Run();
}
