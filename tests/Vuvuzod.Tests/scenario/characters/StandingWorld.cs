using System.Numerics;
using System.Text;
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>
/// A stage of standings read from a template file the way a stage scene names them: a container with its
/// anchors, standing root, external root and slots (each with an inner container holding its sprite
/// renderer), and a protagonist frame with its slot and sprite mask. In a ready Lua game with the view pool
/// (the sample's Lua "PoolMgr") unless told otherwise, on a fake clock of 60 frames a second.
/// </summary>
internal sealed class StandingWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly LuaGameFixture Game = new(frameTime: Frame);
    public readonly LogCapture Log = LogCapture.Start();
    public readonly ZNLPoolManager? Pool;
    public readonly SceneObject Stage;
    public readonly ZNAStandingContainerCtrl Container;
    public readonly ZNAStandingCtrl[] Slots;
    public readonly ZNAProtagonistFrameCtrl Frame_;
    public readonly ZNAStandingCtrl ProtagonistSlot;
    public readonly SpriteMask Mask;
    private readonly Texture2D m_texture = new(4, 4, "standings");

    public StandingWorld(int slots = 3, bool pool = true, float? stageWidth = 20f, bool externalImageMode = false)
    {
        ZNAStagingTypes.RegisterContentTypes();
        ZNAStagingTypes.RegisterLua(Game.Lua.Binder);
        ZNAScriptLuaTypes.RegisterUnlessPresent(Game.Lua.Binder);
        if (pool)
        {
            Pool = AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
            Game.Lua.Require<object>("common.PoolMgr");
        }
        SetStageWidth(stageWidth);
        Stage = SceneObject.Instantiate(TemplateReader.Read(StageJson(slots, externalImageMode), "StandingStage.prefab.json"));
        Stage.Name = "Stage";
        Container = Stage.GetComponentInChildren<ZNAStandingContainerCtrl>()!;
        Slots = Container.Slots.Select(s => s!).ToArray();
        Frame_ = Stage.GetComponentInChildren<ZNAProtagonistFrameCtrl>(includeInactive: true)!;
        ProtagonistSlot = Frame_.StandingCtrl!;
        Mask = Stage.GetComponentInChildren<SpriteMask>(includeInactive: true)!;
        Container.Setup();
        Frame_.Setup(Container.CreateHandler, Container.RecycleHandler, Container.GetExternalHandler, Container.RecycleExternalHandler);
    }

    /// <summary>The stage width the move actions read (null: no stage).</summary>
    public static void SetStageWidth(float? width) =>
        ZNAStandingStage.SetCurrentStageSizeProvider(width is { } w ? () => new Vector2(w, 14.4f) : null);

    /// <summary>The stage template: a container of <paramref name="slots"/> slots and a protagonist frame.</summary>
    public static string StageJson(int slots, bool externalImageMode = false)
    {
        var sb = new StringBuilder();
        sb.Append("""{"name": "Stage", "children": [""");
        sb.Append("""{"name": "Standings", "components": [{"type": "ZNAStandingContainerCtrl", "standingPosAnchor": {"ref": 2}, "standingRoot": {"ref": 3}, "externalStandingRoot": {"ref": 4}, "standingOffsetAnchor": {"ref": 5}, "standings": [""");
        sb.Append(string.Join(", ", Enumerable.Range(0, slots).Select(i => $$"""{"ref": {{100 + i}}}""")));
        sb.Append("""]}], "children": [""");
        sb.Append("""{"name": "PosAnchor", "id": 2, "children": [{"name": "AccAnchor", "children": [{"name": "OffsetAnchor", "id": 5, "children": [{"name": "StandingRoot", "id": 3, "children": [""");
        sb.Append(string.Join(", ", Enumerable.Range(0, slots).Select(i => SlotJson("Slot" + i, 100 + i))));
        sb.Append("""]}]}]}]}, {"name": "ExternalRoot", "id": 4}]},""");
        sb.Append($$"""{"name": "ProtagonistFrame", "components": [{"type": "ZNAProtagonistFrameCtrl", "standingCtrl": {"ref": 200}, "spriteMask": {"ref": 201}, "standingMaskGO": {"ref": 201}, "useExternalStandingImage": {{(externalImageMode ? "true" : "false")}}}], "children": [""");
        sb.Append(SlotJson("ProtagonistSlot", 200));
        sb.Append(""", {"name": "Mask", "id": 201, "components": [{"type": "SpriteMask"}]}]}]}""");
        return sb.ToString();
    }

    private static string SlotJson(string name, int id) =>
        "{\"name\": \"" + name + "\", \"id\": " + id + ", \"components\": [{\"type\": \"ZNAStandingCtrl\", \"container\": {\"ref\": " + (id + 1000)
        + "}, \"simpleRenderer\": {\"ref\": " + (id + 1000) + "}}], \"children\": [{\"name\": \"Inner\", \"id\": " + (id + 1000)
        + ", \"components\": [{\"type\": \"SpriteRenderer\"}]}]}";

    /// <summary>A sprite named <paramref name="name"/>.</summary>
    public Sprite Sprite(string name) => new(m_texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0f), 100f, default, name);

    /// <summary>A still-sprite standing of <paramref name="sprite"/>.</summary>
    public static ZNAStanding Still(Sprite sprite, int index = 0, ZNAStanding.EnterStyle enter = ZNAStanding.EnterStyle.None,
        ZNAStanding.ExitStyle exit = ZNAStanding.ExitStyle.None) =>
        new() { index = index, type = ZNAStanding.StandingType.Simple, simpleSpriteABPath = "chars|" + sprite.Name, simpleSprite = sprite, enterStyle = enter, exitStyle = exit };

    /// <summary>A model standing of <paramref name="template"/>.</summary>
    public static ZNAStanding Model(TestStandingModel template, int index = 0, ZNAStanding.EnterStyle enter = ZNAStanding.EnterStyle.None,
        ZNAStanding.ExitStyle exit = ZNAStanding.ExitStyle.None, params ZNAStandingMotionInfo[] motions) =>
        new()
        {
            index = index, type = ZNAStanding.StandingType.Live2D, live2DCubismABPath = "chars|" + template.SceneObject.Name, live2DCubism = template,
            enterStyle = enter, exitStyle = exit, live2DMotionInfos = motions.Length == 0 ? null : motions,
        };

    /// <summary>A section showing <paramref name="standings"/> with a sentence, the main speaker at <paramref name="mainSpeaker"/>.</summary>
    public static ZNAScriptSection Section(int mainSpeaker, params ZNAStanding?[] standings) => new()
    {
        sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "Hello." }] },
        standings = standings,
        mainSpeakerIndex = mainSpeaker,
    };

    /// <summary>One whole switch as the stage drives it: exit (waiting for its end), prepare, enter (waiting for the main speaker).</summary>
    public (bool Exited, bool? Entered) Switch(ZNAScriptSection? next, bool force = false, int maxFrames = 600)
    {
        bool exited = false;
        Container.ExitStandings(next, force, () => exited = true);
        Game.Host.RunUntil(() => exited, maxFrames);
        Container.PrepareEnterStandings(next);
        bool? entered = null;
        Container.EnterStandings(next, v => entered = v);
        Game.Host.RunUntil(() => entered is not null, maxFrames);
        return (exited, entered);
    }

    /// <summary>The standing each slot shows, by slot number.</summary>
    public ZNAStanding?[] Shown => Slots.Select(s => s.Standing).ToArray();

    public void Step(int frames = 1) => Game.Host.Step(frames);

    public void Seconds(float seconds) => Game.Host.Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    public IReadOnlyList<string> Errors => Log.Errors;

    public void Dispose()
    {
        TweenManager.Main.KillAll();
        ZNAStandingStage.SetCurrentStageSizeProvider(null);
        Log.Dispose();
        Game.Dispose();
    }
}
