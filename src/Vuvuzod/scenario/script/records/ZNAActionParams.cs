namespace Vuvuzod.Scenario.Script;

/// <summary>The effect action of a section on the stage, the dialogue UI or the protagonist frame.</summary>
public sealed class ZNAActionParams
{
    public const int UI_ACTION_TYPE_OFFSET = 1000;
    public const float SHAKE_AMPLIFICATION_SMALL = 1.0f;
    public const float SHAKE_AMPLIFICATION_BIG = 2.2f;

    public enum ActionType
    {
        None = 0,
        StageShakeCamera = 1,
        StageWhiteFlash = 2,
        StageZoomIn = 3,
        StagePanCameraBottomToTop = 4,
        StagePanCameraStayTop = 5,
        StagePanCameraTopToBottom = 6,
        StagePanCameraStayBottom = 7,
        UIShakeSentence = 1000,
        UIShakeSentenceWithWhiteFlash = 1001,
    }

    public ActionType action = ActionType.None;
    public bool waitActionDone = true;
    public float actionDelay;
    public float actionDuration = 1f;
    public float actionFactor = 1f;

    public bool IsShakeAction => action is ActionType.StageShakeCamera or ActionType.UIShakeSentence or ActionType.UIShakeSentenceWithWhiteFlash;

    /// <summary>Shakes come in two strengths only; any other factor falls back to the small one.</summary>
    public void Validate()
    {
        if (IsShakeAction && actionFactor != SHAKE_AMPLIFICATION_SMALL && actionFactor != SHAKE_AMPLIFICATION_BIG)
            actionFactor = SHAKE_AMPLIFICATION_SMALL;
    }
}
