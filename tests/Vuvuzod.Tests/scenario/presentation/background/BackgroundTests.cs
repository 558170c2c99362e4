/*
 * Checks how ZNABackgroundCtrl shows a section's background, either a template instance or a plain
 * sprite, and what becomes of the previous one. Show fills the section inheritance and calls
 * PrepareBackground; the tests then look at the current instance, the simple renderer, the shield
 * and the pool trace. Templates are built outside the scene with known sorting orders. An instance
 * that gives way is kept alive in a pool named after its template, or destroyed when the world has
 * no pool manager. Each test has its own StageWorld, which must be disposed of afterwards.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Background;

/// <summary>A part whose construction fails once when told to: a clone of a template holding it fails.</summary>
public sealed class FlakyPart : Component
{
    /// <summary>
    /// Static because the engine constructs the component during cloning, leaving a test no
    /// instance to configure beforehand.
    /// </summary>
    public static bool FailNextConstruction;

    public FlakyPart()
    {
        if (!FailNextConstruction) return;
        // Cleared before throwing, so exactly one construction fails and the next attempt
        // succeeds.
        FailNextConstruction = false;
        throw new InvalidOperationException("out of parts");
    }
}

[Collection(EngineCollection.Name)]
public sealed class BackgroundTests : IDisposable
{
    private readonly StageWorld _w;
    private readonly ZNABackgroundCtrl _ctrl;
    private readonly SpriteRenderer _simple;
    private readonly SceneObject _shield;
    private readonly ZNACorePlayer.RuntimePlayParams _params = new();
    private readonly ZNAScriptSection _section = new();

    public BackgroundTests() : this(true) { }

    /// <summary>
    /// xUnit accepts a single public constructor on a test class, so the variant without a pool is
    /// private and is created by hand in the one test that needs it.
    /// </summary>
    private BackgroundTests(bool withPool)
    {
        _w = new StageWorld(withPool);
        var obj = new SceneObject("Background");
        // The controller stays inactive until its renderer and shield are assigned, so activation
        // finds both.
        obj.SetActive(false);
        _ctrl = obj.AddComponent<ZNABackgroundCtrl>();
        _simple = new SceneObject("Simple").AddComponent<SpriteRenderer>();
        _shield = new SceneObject("Shield");
        _ctrl.SimpleBackground = _simple;
        _ctrl.FlareShield = _shield;
        obj.SetActive(true);
        _params.Cleanup();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A background template outside any scene, with renderers authored at the given orders.</summary>
    private static ZNABackground Template(string name, params int[] orders)
    {
        var root = new SceneObject(name);
        var bg = root.AddComponent<ZNABackground>();
        for (int i = 0; i < orders.Length; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<SpriteRenderer>().SortingOrder = orders[i];
        }
        // Orders are cached while the renderers still hold their authored values. The clone then
        // becomes the template, and the root that served as its model is destroyed at once so that
        // it does not linger in the scene.
        bg.CacheRendererOrders();
        var template = SceneObject.CloneAsTemplate(root).GetComponent<ZNABackground>()!;
        EngineObject.DestroyImmediate(root);
        return template;
    }

    private static Sprite Picture(string name) => Sprite.FromTexture(new Texture2D(4, 4), new System.Numerics.Vector2(0.5f), 100, name);

    /// <summary>
    /// Writes all three inheritance fields on each call, so an argument left out clears what the
    /// previous call set. The disableBackground flag is not touched and stays as the test left it.
    /// </summary>
    private void Show(EngineObject? prefab = null, Sprite? sprite = null, bool hide = false)
    {
        var inh = _params.sectionInheritance;
        inh.prefabBg = prefab;
        inh.simpleBg = sprite;
        inh.hideBackground = hide;
        _ctrl.PrepareBackground(_section, _params);
    }

    private static int[] Orders(ZNABackground bg) => bg.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.SortingOrder).ToArray();

    [Fact]
    public void A_template_shows_as_one_block_from_minus_100_and_moves_as_one_when_its_base_changes()
    {
        var template = Template("reeds", 0, 1, 5);
        Show(template);
        var instance = _ctrl.PrefabBackgroundInstance!;
        Assert.NotSame(template, instance);
        Assert.Same(_ctrl.Transform, instance.Transform.Parent);
        Assert.True(instance.SceneObject.HideFlags.HasFlag(HideFlags.DontSave));
        // The base of -100 is added to each authored order: 0, 1 and 5 become -100, -99 and -95,
        // so the gaps survive. With base 10 the same orders give 10, 11 and 15.
        Assert.Equal([-100, -99, -95], Orders(instance));
        Assert.True(_shield.ActiveSelf);
        Assert.Null(_simple.Sprite);

        instance.SortingOrder = 10;
        Assert.Equal([10, 11, 15], Orders(instance));
        Assert.Equal(11, instance.RendererOrders![1]!.sortingOrder);
    }

    [Fact]
    public void The_same_template_twice_keeps_its_instance_and_a_sprite_between_sends_it_to_its_pool_and_back()
    {
        var template = Template("reeds", 0, 1);
        Show(template);
        var first = _ctrl.PrefabBackgroundInstance!;
        Show(template);
        Assert.Same(first, _ctrl.PrefabBackgroundInstance);

        var dawn = Picture("dawn");
        Show(sprite: dawn);
        Assert.Same(dawn, _simple.Sprite);
        Assert.Null(_ctrl.PrefabBackgroundInstance);
        // The hash code belongs to the pool name, so two templates with the same name do not end
        // up sharing a pool.
        string pool = "#ZNAPrefabBG_reeds_" + template.GetHashCode();
        Assert.Equal(pool, ZNABackgroundCtrl.PrefabToPoolName(template));
        Assert.Contains(pool, _ctrl.PoolTrace);
        Assert.True(EngineObject.IsAlive(first));

        // The changed order serves as a marker: if reuse applied the sorting base again, 42 would
        // be overwritten.
        first.RendererOrders![0]!.renderer!.SortingOrder = 42;     // a pooled instance comes back as it is
        Show(template);
        Assert.Same(first, _ctrl.PrefabBackgroundInstance);
        Assert.Equal(42, first.RendererOrders[0]!.renderer!.SortingOrder);
        Assert.Null(_simple.Sprite);
    }

    /// <summary>
    /// Either flag alone must be enough, even though the section still names a template.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_hidden_or_disabled_background_recycles_the_instance_and_shows_nothing(bool hidden, bool disabled)
    {
        var template = Template("boathouse", 0);
        Show(template);
        var instance = _ctrl.PrefabBackgroundInstance!;
        _params.disableBackground = disabled;
        Show(template, hide: hidden);
        Assert.Null(_ctrl.PrefabBackgroundInstance);
        Assert.True(EngineObject.IsAlive(instance));              // waiting in its pool
        Assert.Null(_simple.Sprite);
        Assert.False(_shield.ActiveSelf);
    }

    [Fact]
    public void Without_a_section_or_a_background_yet_the_shield_goes_and_what_is_shown_stays()
    {
        // A null section and a section with neither template nor sprite are treated alike: only
        // the shield is switched off, and the sprite from before remains.
        var dawn = Picture("dawn");
        Show(sprite: dawn);
        _ctrl.PrepareBackground(null, _params);
        Assert.False(_shield.ActiveSelf);
        Assert.Same(dawn, _simple.Sprite);
        Show();
        Assert.False(_shield.ActiveSelf);
        Assert.Same(dawn, _simple.Sprite);
    }

    [Fact]
    public void A_template_that_fails_to_instantiate_is_logged_and_tried_again_by_the_next_section()
    {
        var template = Template("maze", 0);
        // The part is added before the flag is set; in the other order this very AddComponent
        // would use up the failure and the clone would succeed.
        template.SceneObject.AddComponent<FlakyPart>();
        FlakyPart.FailNextConstruction = true;
        Show(template);
        Assert.Contains(_w.Log.Errors, l => l.Contains("[ZNABackgroundCtrl] Failed to instantiate prefab background from maze"));
        Assert.Null(_ctrl.PrefabBackgroundInstance);
        // The failed template must not be remembered as current, or the next section asking for it
        // would count as unchanged and nothing would be shown.
        Assert.Null(_ctrl.PrefabBackground);

        Show(template);
        Assert.NotNull(_ctrl.PrefabBackgroundInstance);
        Assert.Same(template, _ctrl.PrefabBackground);
    }

    [Fact]
    public void Clean_up_destroys_the_instance_releases_every_pool_used_and_remembers_their_names()
    {
        var a = Template("a", 0);
        var b = Template("b", 0);
        Show(a);
        var pooled = _ctrl.PrefabBackgroundInstance!;
        // Showing b sends a's instance to its pool, so the clean-up has one pooled and one visible
        // instance to deal with.
        Show(b);
        var shown = _ctrl.PrefabBackgroundInstance!;
        _ctrl.Cleanup();
        // Destruction is checked one frame later, as it need not be complete when Cleanup returns.
        _w.Host.Step(1);
        Assert.False(EngineObject.IsAlive(shown));
        Assert.False(EngineObject.IsAlive(pooled));
        Assert.Null(_ctrl.PrefabBackground);
        // The trace still holds a's pool name after the clean-up. The name of b is absent because
        // its instance was destroyed while shown and did not go through a pool.
        Assert.Equal(new[] { ZNABackgroundCtrl.PrefabToPoolName(a)! }, _ctrl.PoolTrace.ToArray());
        Assert.False(_shield.ActiveSelf);
    }

    [Fact]
    public void A_sprite_without_a_sprite_renderer_is_logged_after_the_old_template_went_to_its_pool()
    {
        var template = Template("a", 0);
        Show(template);
        var instance = _ctrl.PrefabBackgroundInstance!;
        // With the renderer gone the sprite cannot be shown, yet the old template has already been
        // recycled by then and the shield remains on.
        _ctrl.SimpleBackground = null;
        Show(sprite: Picture("dawn"));
        Assert.Contains("[ZNABackgroundCtrl] Missing m_simpleBackground", _w.Log.Errors);
        Assert.True(_shield.ActiveSelf);
        Assert.True(EngineObject.IsAlive(instance));
        Assert.Null(_ctrl.PrefabBackgroundInstance);
    }

    [Fact]
    public void Without_a_pool_manager_instances_are_made_and_destroyed_each_time()
    {
        // Ends the fixture's own world before a second one is built. xUnit disposes of this
        // instance again after the test, so disposing of a StageWorld twice has to remain
        // harmless.
        _w.Dispose();
        using var bare = new BackgroundTests(withPool: false);
        var template = Template("a", 0);
        bare.Show(template);
        var first = bare._ctrl.PrefabBackgroundInstance!;
        bare.Show(sprite: Picture("dawn"));
        bare._w.Host.Step(1);
        // Without a pool the replaced instance is destroyed, no pool name is traced, and showing
        // the same template again has to produce a new object.
        Assert.False(EngineObject.IsAlive(first));
        Assert.Empty(bare._ctrl.PoolTrace);
        bare.Show(template);
        Assert.NotSame(first, bare._ctrl.PrefabBackgroundInstance);
    }
}
