using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>One way a standing slot brings its standing onto the stage or takes it off.</summary>
public interface IZNAStandingEnterExitAction
{
    /// <summary>Binds the action to <paramref name="standingCtrl"/> as its enter action of that style.</summary>
    IZNAStandingEnterExitAction InitAsEnter(ZNAStanding.EnterStyle enterStyle, ZNAStandingCtrl standingCtrl);

    /// <summary>Binds the action to <paramref name="standingCtrl"/> as its exit action of that style.</summary>
    IZNAStandingEnterExitAction InitAsExit(ZNAStanding.ExitStyle exitStyle, ZNAStandingCtrl standingCtrl);

    /// <summary>Puts the slot into the action's start state before the picture is shown.</summary>
    void Prepare();

    /// <summary>Runs the action; <paramref name="actionEndCallback"/> follows its end (at once without a slot).</summary>
    void DoAction(Action? actionEndCallback);

    /// <summary>Finishes at once: the end state and the end step, callback included.</summary>
    void Stop();

    /// <summary>Stops and unbinds.</summary>
    void Dispose();

    /// <summary>Between <see cref="DoAction"/> and its end.</summary>
    bool IsDoingAction { get; }

    /// <summary>The action also plays when a slot's next standing is the same character.</summary>
    bool IsReplayableOnSameStanding { get; }
}
