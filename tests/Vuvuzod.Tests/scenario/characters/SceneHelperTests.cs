/*
 * Exercises small scene components one at a time on a headless host that advances a sixtieth of a
 * second per step. A test builds a scene object, sets the component's fields, feeds device input
 * such as tilt or touch through the host's backend, steps the host and reads the result. Shared
 * mover positions are static, so they are cleared before and after each test. The battlefield test
 * is the exception in using the game fixture's own host.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The small scene components: tilt movers, the camera sway, sorting setters, the prop picker, the material re-assigner, the battlefield.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly HeadlessHost m_host = new(1.0 / 60.0);
    private readonly LogCapture m_log = LogCapture.Start();

    /// <summary>
    /// The field initialisers have already started the host and the log capture when this body
    /// runs; clearing here keeps a position stored by an earlier test under the same id from moving
    /// a new mover.
    /// </summary>
    public SceneHelperTests() => ZNAMoveWithAcc.ClearSharedPositions();

    public void Dispose()
    {
        ZNAMoveWithAcc.ClearSharedPositions();
        m_log.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// Only x and y vary; z stays at -1. The value holds until the next call, so one call tilts all
    /// the following steps.
    /// </summary>
    private void Tilt(float x, float y) => m_host.Backend.SetAcceleration(new Vector3(x, y, -1f));

    /// <summary>
    /// The object is inactive while its position and fields are set, so that enabling sees the
    /// final values. Adding the component to an active object would enable it before the id and
    /// rate were in place.
    /// </summary>
    private static ZNAMoveWithAcc Mover(string? id = null, bool lockX = false, float rate = 2f, Vector3? at = null)
    {
        var obj = new SceneObject("Mover");
        obj.SetActive(false);
        obj.Transform.LocalPosition = at ?? new Vector3(1f, 1f, 0f);
        var m = obj.AddComponent<ZNAMoveWithAcc>();
        m.m_accID = id;
        m.lockX = lockX;
        m.moveRate = rate;
        obj.SetActive(true);
        return m;
    }

    [Fact]
    public void A_tilt_mover_goes_a_fifth_of_the_way_to_its_tilted_place_each_frame()
    {
        var m = Mover();
        Tilt(0.5f, -0.25f);
        m_host.Step();
        // Target (1 + 0.5 x 2, 1 - 0.25 x 2) = (2, 0.5); a fifth of the way from (1, 1).
        Assert.Equal(1.2f, m.Transform.LocalPosition.X, 5);
        Assert.Equal(0.9f, m.Transform.LocalPosition.Y, 5);
        // Each step leaves four fifths of the distance, so after 61 steps about 0.000001 of it
        // remains, well inside three decimals.
        m_host.Step(60);
        Assert.Equal(2f, m.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, m.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// With a rate of 2, the free y axis heads for 1 + 0.5 x 2 = 2, while x would head for 3 if it
    /// were not locked.
    /// </summary>
    [Fact]
    public void A_locked_axis_stays_at_its_origin_whatever_the_tilt()
    {
        var m = Mover(lockX: true);
        Tilt(1f, 0.5f);
        m_host.Step(60);
        Assert.Equal(1f, m.Transform.LocalPosition.X, 5);
        Assert.Equal(2f, m.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Movers with the same id share a position. The second one takes it over on being enabled,
    /// with no step in between, and its own (-3, 0, 0) is discarded.
    /// </summary>
    [Fact]
    public void A_mover_enabled_later_starts_where_another_of_its_id_left_off()
    {
        var first = Mover("bg");
        Tilt(0.5f, 0f);
        m_host.Step(10);
        var reached = first.Transform.LocalPosition;
        var second = Mover("bg", at: new Vector3(-3f, 0f, 0f));
        Assert.Equal(reached, second.Transform.LocalPosition);
    }

    [Fact]
    public void A_ui_mover_moves_its_anchored_position()
    {
        var obj = new SceneObject("UiMover");
        obj.SetActive(false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(10f, 10f);
        var m = obj.AddComponent<ZNAMoveWithAcc>();
        m.isUI = true;
        m.moveRate = 10f;
        obj.SetActive(true);
        Tilt(1f, 0f);
        // The target is 10 + 1 x 10 = 20, and a fifth of the way there from 10 is 12.
        m_host.Step();
        Assert.Equal(new Vector2(12f, 10f), rt.AnchoredPosition);
    }

    /// <summary>
    /// myPos holds the tilt exactly, while the transform only approaches it, hence the looser
    /// comparison after 120 frames.
    /// </summary>
    [Fact]
    public void The_physics_step_mover_follows_the_tilt_on_fixed_steps()
    {
        var obj = new SceneObject("FixedMover");
        var m = obj.AddComponent<MoveWithAcc>();
        Tilt(1f, 1f);
        m_host.Step(120);
        Assert.Equal(new Vector3(1f, 1f, 0f), m.myPos);
        Assert.Equal(1f, obj.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// A full tilt takes the camera to 0.1 on x and to -0.1 on y, so the vertical direction is
    /// reversed.
    /// </summary>
    [Fact]
    public void The_camera_sways_within_its_box_and_a_finished_tap_switches_its_depth()
    {
        var obj = new SceneObject("Camera");
        var sway = obj.AddComponent<CameraMoveByDeviceRotation>();
        Tilt(1f, 1f);
        m_host.Step(120);
        Assert.Equal(0.1f, obj.Transform.Position.X, 3);
        Assert.Equal(-0.1f, obj.Transform.Position.Y, 3);
        Assert.Equal(25f, sway.currentPosZ);
        // Press and lift each get a frame of their own, since the tap counts only once it has
        // ended; the depth then goes from 25 to 32.
        m_host.Backend.PressTouch(0, new Vector2(10, 10));
        m_host.Step();
        m_host.Backend.LiftTouch(0);
        m_host.Step();
        Assert.Equal(32f, sway.currentPosZ);
    }

    /// <summary>
    /// The order 8 set before the first step is taken as the starting state and not applied, so the
    /// sprite keeps its 3. Afterwards a new order, or a new list at the same order, triggers the
    /// update.
    /// </summary>
    [Fact]
    public void The_sorting_setter_waits_for_a_change_of_order_or_of_its_lists()
    {
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.SortingOrder = 3;
        var setter = new SceneObject("setter").AddComponent<SortingLayerSetter>();
        setter.sortingOrder = 8;
        setter.sprites = [a];
        m_host.Step(2);
        Assert.Equal(3, a.SortingOrder);
        setter.sortingOrder = 9;
        m_host.Step();
        Assert.Equal(9, a.SortingOrder);
        setter.sprites = [a, b];
        m_host.Step();
        Assert.Equal(9, b.SortingOrder);
    }

    /// <summary>
    /// Despite its name, SortingLayerId is written to the renderer's SortingOrder, and again after
    /// something else has changed it.
    /// </summary>
    [Fact]
    public void The_mesh_sorting_layer_holds_its_renderer_at_its_order()
    {
        var obj = new SceneObject("mesh");
        var mr = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<MeshSortingLayer>().SortingLayerId = 5;
        m_host.Step(2);
        mr.SortingOrder = 1;
        m_host.Step();
        Assert.Equal(5, mr.SortingOrder);
    }

    /// <summary>
    /// The first pass draws one number in [0, 10) per prop and hides the prop at 4 or below; a
    /// further pass draws indices in [0, 5). The test replays the same sequence on its own
    /// generator to know the picks.
    /// </summary>
    [Fact]
    public void A_start_that_shows_too_few_props_draws_more_which_may_repeat()
    {
        // A seed whose first five draws in [0, 10) all hide their prop.
        int seed = Enumerable.Range(0, 100_000).First(s => { var r = new Random(s); return Enumerable.Range(0, 5).All(_ => r.Next(0, 10) <= 4); });
        var expected = new Random(seed);
        for (int i = 0; i < 5; i++) expected.Next(0, 10);
        var picks = new[] { expected.Next(0, 5), expected.Next(0, 5) };
        // Seeding must come before the component's first step, so that its first draw is also the
        // first of the replayed sequence.
        QRandom.InitState(seed);
        var props = Enumerable.Range(0, 5).Select(i => new SceneObject("prop" + i)).ToArray();
        var area = new SceneObject("area").AddComponent<AreaRandomProps>();
        area.propsList = props;
        m_host.Step();
        Assert.Equal(0, area.currentCount);
        // If both picks name the same prop, only one is active; comparing by membership covers
        // that case. currentCount stays 0 although the extra props are shown.
        Assert.Equal(Enumerable.Range(0, 5).Select(picks.Contains), props.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_prop_picker_with_no_props_logs_and_does_nothing()
    {
        var area = new SceneObject("area").AddComponent<AreaRandomProps>();
        m_host.Step();
        Assert.Equal(["[AreaRandomProps] No props to pick from"], m_log.Errors);
        Assert.Equal(0, area.currentCount);
    }

    [Fact]
    public void The_material_replacer_puts_its_materials_on_before_a_draw_and_an_empty_list_changes_nothing()
    {
        var obj = new SceneObject("mesh");
        var mr = obj.AddComponent<MeshRenderer>();
        // A separate instance lets the reference check tell this material from the default one and
        // from the replacement.
        var own = new Material(Quarl.RenderSystem.DefaultWorldMaterial);
        mr.Material = own;
        var replacer = obj.AddComponent<MeshRendererMaterialReplacer>();
        replacer.mr = mr;
        replacer.OnWillRender(mr, null!);
        Assert.Same(own, mr.Material);
        var other = new Material(Quarl.RenderSystem.DefaultWorldMaterial);
        replacer.sharedMaterials = [other];
        replacer.OnWillRender(mr, null!);
        Assert.Same(other, mr.Material);
    }

    /// <summary>
    /// The rate starts at 30, so reading 60 proves that the component set it. ResetRun is called on
    /// both sides because the run state is static.
    /// </summary>
    [Fact]
    public void The_battlefield_runs_at_sixty_frames_a_second_once_started_and_the_mini_window_is_an_animator_play()
    {
        using var game = new LuaGameFixture();
        ZNLSceneCtrlView.ResetRun();
        AppInfo.TargetFrameRate = 30;
        var obj = new SceneObject("Battlefield");
        obj.AddComponent<QYBattlefieldCtrl>().m_autoAsyncInitialize = false;
        game.Host.Step(3);
        Assert.Equal(60, AppInfo.TargetFrameRate);
        ZNLSceneCtrlView.ResetRun();
        // These checks look only at the inheritance and at registration by name; neither component
        // is created.
        Assert.True(typeof(ZNAUIPlayAnimatorBehaviour).IsAssignableFrom(typeof(ZNAMiniWinAnimCtrl)));
        Assert.True(ComponentRegistry.IsRegistered("ZNAMiniWinAnimCtrl"));
        Assert.True(ComponentRegistry.IsRegistered("QYBattlefieldBatchGenerator"));
    }
}
