/*
 * Checks the Lua bindings by running small chunks and comparing their return values, in order,
 * with what C# expects. The first test asks only which names exist in a state made by the shell's
 * LuaManager. The other two hand live objects to a StandingWorld's Lua state as globals, let the
 * script read and change them, then look at the same objects from C#. The engine, façade and tween
 * manager are shared statics, so the class joins the engine collection and each world is disposed
 * when its test ends.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;
using Exit = Vuvuzod.Scenario.Script.ZNAStanding.ExitStyle;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>What Lua reaches of the standings and the helpers, in the tables its scripts name them by.</summary>
[Collection(EngineCollection.Name)]
public sealed class StandingsLuaTests
{
    [Fact]
    public void Every_client_state_names_the_container_and_the_helpers_in_their_tables_and_not_the_slots()
    {
        // StandingWorld would prove nothing here, since its constructor registers the staging
        // types itself; in this world the names have to come from LuaManager.
        using var world = new ShellWorld();
        var lua = world.Add<LuaManager>(ManagerName.Lua).LuaState!;
        // Each returned value is a comparison that must be true, so the slot types are tested with
        // "== nil". A missing parent table such as Ambleby raises a Lua error on indexing instead
        // of giving false.
        var r = lua.DoString("""
            return ZNAStandingContainerCtrl ~= nil, ZNLAvg.ZNAMoveWithAcc ~= nil, ZNLAvg.ZNAMiniWinAnimCtrl ~= nil,
                   Ambleby.MoveWithAcc ~= nil, Ambleby.CameraMoveByDeviceRotation ~= nil, Ambleby.MeshSortingLayer ~= nil,
                   Ambleby.SortingLayerSetter ~= nil, Ambleby.AreaRandomProps ~= nil, Moonquill.SpineEquipSkin ~= nil,
                   Moonquill.MeshRendererMaterialReplacer ~= nil, Moonquill.QY.QYBattlefieldCtrl ~= nil,
                   Moonquill.QY.QYBattlefieldBatchGenerator ~= nil, ZNAStandingCtrl == nil, ZNAProtagonistFrameCtrl == nil,
                   ZNAExternalStandingInfo == nil, ZNLAvg.ZNAStanding ~= nil
            """);
        Assert.All(r, v => Assert.Equal(true, v));
    }

    [Fact]
    public void Lua_reads_the_containers_state_and_region_and_returns_the_external_standings()
    {
        using var w = new StandingWorld(slots: 2);
        var scene = TestStandingModel.InScene("tobi");
        w.Container.AddExternalCubismStanding(scene, false);
        w.Container.SetupExternalStandings();
        // Switch waits for the main speaker's entry, which is why Lua then finds a standing
        // entered and nothing entering or exiting. The MoveOutToLeft exit is what makes
        // IfMainSpeakerWillDoExitAction true.
        w.Switch(Section(0, Still(w.Sprite("a"), exit: Exit.MoveOutToLeft)));
        w.Container.AdjustRegion(9.6f, 14.4f);
        var voice = new SceneObject("Voice").AddComponent<AudioSource>();
        w.Game.Lua.SetGlobal("container", w.Container);
        w.Game.Lua.SetGlobal("voice", voice);
        // The entered state is read into a local before the cleanup call, so the result describes
        // the stage as Switch left it.
        var r = w.Game.Lua.DoString("""
            container.CVAudioSource = voice
            local size, centre = container.StandingRegionSize, container.StandingRegionCenter
            local before = container.IsStandingEntered
            container:CleanupExternalStandings()
            return before, container.IsAnyStandingEntering, container.IsAnyStandingExiting, container.IfMainSpeakerWillDoExitAction,
                   size.x, size.y, centre.y
            """);
        // Lua numbers arrive as doubles, and a float such as 9.6f widens to about 9.6000004, so
        // they are rounded to four places before the exact comparison.
        Assert.Equal(new object?[] { true, false, false, true, 9.6, 22.9, -4.25 }, r.Select(v => v is double d ? Math.Round(d, 4) : v).ToArray());
        Assert.Empty(w.Container.ExternalStandings);
        Assert.Null(scene.Transform.Parent);
    }

    [Fact]
    public void Lua_sets_the_material_replacers_materials_and_the_dressers_skin_name()
    {
        using var w = new StandingWorld(slots: 1);
        var obj = new SceneObject("Mesh");
        var replacer = obj.AddComponent<MeshRendererMaterialReplacer>();
        var equip = obj.AddComponent<SpineEquipSkin>();
        var material = new Material(RenderSystem.DefaultWorldMaterial);
        w.Game.Lua.SetGlobal("replacer", replacer);
        w.Game.Lua.SetGlobal("equip", equip);
        w.Game.Lua.SetGlobal("material", material);
        var r = w.Game.Lua.DoString("""
            local list = replacer.sharedMaterials
            replacer.sharedMaterials = { material }
            equip.SkinName = "dusk"
            return list.Length, equip.skinName
            """);
        // The length is expected as 0.0 because Lua hands numbers back as doubles. The script
        // writes SkinName and reads skinName, so both spellings must reach one value.
        Assert.Equal(new object?[] { 0.0, "dusk" }, r);
        Assert.Same(material, Assert.Single(replacer.sharedMaterials));
    }
}
