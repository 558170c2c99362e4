using System.Numerics;
using Quarl;
using Quarl.Animation;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>Objects the stage, background, action and CG tests share.</summary>
internal static class StageKit
{
    /// <summary>An orthographic main camera of the given size, ten units in front of the origin.</summary>
    public static Camera MainCamera(float orthographicSize = 5f)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    /// <summary>A stage that wakes once <paramref name="configure"/> has set its parts.</summary>
    public static ZNAStage Stage(Action<ZNAStage>? configure = null)
    {
        var obj = new SceneObject("Stage");
        obj.SetActive(false);
        var stage = obj.AddComponent<ZNAStage>();
        configure?.Invoke(stage);
        obj.SetActive(true);
        return stage;
    }

    /// <summary>
    /// An action controller: "Default" (the default), "Playing" for <paramref name="playingSeconds"/> then
    /// "Ended", with a ZNASMB on the layer unless told otherwise.
    /// </summary>
    public static AnimatorController ActionController(float playingSeconds = 0.5f, bool withSmb = true)
    {
        var layer = new AnimatorLayer("Base") { DefaultState = "Default" };
        if (withSmb) layer.AddBehaviour<ZNASMB>();
        var playing = new AnimatorState("Playing", new AnimationClip("playing") { Length = playingSeconds })
            .AddTransition(new AnimatorTransition("Ended", 1f));
        layer.AddState(new AnimatorState("Default")).AddState(playing).AddState(new AnimatorState("Ended"));
        var controller = new AnimatorController("action").AddLayer(layer);
        controller.Validate();
        return controller;
    }

    /// <summary>A section whose stage (or UI) action is <paramref name="type"/>.</summary>
    public static ZNAScriptSection ActionSection(ZNAActionParams.ActionType type, float duration = 1f, float delay = 0f,
        float factor = 1f, bool ui = false)
    {
        var p = new ZNAActionParams { action = type, actionDuration = duration, actionDelay = delay, actionFactor = factor };
        var s = new ZNAScriptSection();
        if (ui) s.uiActionParams = p;
        else s.stageActionParams = p;
        return s;
    }

    /// <summary>Records every action event as "Last>Current".</summary>
    public sealed class ActionLog
    {
        public readonly List<string> Events = new();
        public ZNAActionEventListener Listener { get; }

        public ActionLog() => Listener = (_, last, current) => Events.Add($"{last}>{current}");

        public ActionLog Watch(IZNAAction action)
        {
            action.AddActionEventListener(Listener);
            return this;
        }
    }
}

/// <summary>An action whose effect is only recorded: the time each start and fast-forward came.</summary>
public sealed class RecordingAction : ZNAActionBase
{
    public readonly List<(string What, float At)> Calls = new();

    protected override void PlayImpl(ZNAActionParams? param) => Calls.Add(("play", GameTime.Time));

    protected override void FastforwardImpl(ZNAActionParams? param)
    {
        Calls.Add(("fastforward", GameTime.Time));
        EndNow();
    }

    public void End() => EndNow();
}
