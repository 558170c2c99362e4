/*
 * Exercises two helpers on one bird skeleton: a play config that runs enter and exit clips on a UI
 * skeleton graphic, and a component that swaps attachments in a skeleton's skin. Config builds the
 * graphic, subscribes a handler that appends to m_reports, and calls Setup; a test then starts
 * plays, advances the headless host with Seconds and compares the reports in order. Dresser builds
 * the renderer for the skin tests, and Picture supplies the sprites. The skeleton data is static
 * and outlives a single test, while the host, the log capture and the reports are new for each
 * one.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Skeletons;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The skeleton play configs of the skeleton transition and the skin dresser Lua uses, on the bird skeleton.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpineHelperTests : IDisposable
{
    private static SkeletonData? s_bird;
    /// <summary>
    /// Loads on first use and again if the cached data has been destroyed; the pattern also rejects
    /// null, so both cases take the same path.
    /// </summary>
    private static SkeletonData Bird => s_bird is { IsDestroyed: false } d ? d : (s_bird = SkeletonData.Load(CharacterFixtures.BirdSkeleton()));

    private readonly HeadlessHost m_host = new(1.0 / 60.0);
    private readonly LogCapture m_log = LogCapture.Start();
    private readonly List<(string Name, bool IsEnter)> m_reports = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// The graphic gets its skeleton data before Setup, because Setup is where the clip names are
    /// looked up and missing ones are logged. Without a graphic the config still works and reports
    /// under a placeholder name.
    /// </summary>
    private SpinePlayConfig Config(string? enter, string? exit, bool withGraphic = true)
    {
        SkeletonGraphic? graphic = null;
        if (withGraphic)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject("Heron");
            obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
            graphic = obj.AddComponent<SkeletonGraphic>();
            graphic.SkeletonData = Bird;
        }
        var config = new SpinePlayConfig { spine = graphic, enterAnimationName = enter, exitAnimationName = exit };
        config.SpineAnimationComplete += (c, isEnter) => m_reports.Add((c.Name, isEnter));
        config.Setup();
        return config;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.6 s becomes 36 steps of 1/60
    /// s.
    /// </summary>
    private void Seconds(float s) => m_host.Step((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void An_enter_and_an_exit_report_when_their_animations_have_played()
    {
        var config = Config("enter", "exit");
        Assert.Equal((1f, 1f), (config.EnterDuration, config.ExitDuration));
        config.EnterPlay(false, 1f);
        Assert.Empty(m_reports);
        Assert.Equal("enter", config.spine!.AnimationState!.GetCurrent(0)!.Clip.Name);
        Seconds(1.1f);
        Assert.Equal([("Heron", true)], m_reports);
        // At speed 2 the one-second exit clip needs only 0.5 s, so the 0.6 s stepped below is
        // enough; at speed 1 it would still be running.
        config.ExitPlay(false, 2f);
        Assert.Equal(2f, config.spine.AnimationState.TimeScale);
        Seconds(0.6f);
        Assert.Equal([("Heron", true), ("Heron", false)], m_reports);
    }

    [Fact]
    public void One_animation_for_both_reports_an_exit_as_an_exit()
    {
        // With the same clip on both sides its name cannot tell an exit from an enter, so the flag
        // in the report has to come from the play that was started.
        var config = Config("flap", "flap");
        config.ExitPlay(false, 1f);
        Seconds(1f);
        Assert.Equal([("Heron", false)], m_reports);
    }

    [Fact]
    public void A_fast_forwarded_play_reports_at_once_and_the_play_it_cut_short_reports_nothing_later()
    {
        var config = Config("enter", "exit");
        config.EnterPlay(false, 1f);
        Seconds(0.2f);
        // The enter is 0.2 s into its one second here. The skipped exit must report inside the
        // call, before any frame is stepped.
        config.ExitPlay(true, 1f);
        Assert.Equal([("Heron", false)], m_reports);
        // Longer than the 0.8 s the enter had left, so a late report from it would show up in this
        // window.
        Seconds(1.5f);
        Assert.Equal([("Heron", false)], m_reports);
        config.EnterPlay(true, 1f);
        Assert.Equal([("Heron", false), ("Heron", true)], m_reports);
    }

    [Fact]
    public void A_config_without_animations_reports_both_plays_at_once()
    {
        var config = Config("", null);
        // With no clip to wait for, both reports arrive inside the calls, so no frame is stepped
        // in this test.
        config.EnterPlay(false, 1f);
        config.ExitPlay(false, 1f);
        Assert.Equal([("Heron", true), ("Heron", false)], m_reports);
    }

    [Fact]
    public void Missing_animations_and_graphics_are_logged_and_then_count_as_absent()
    {
        var config = Config("soar", "dive");
        Assert.Equal(["[SpinePlayConfig] Enter animation is not found! soar", "[SpinePlayConfig] Exit animation is not found! dive"], m_log.Errors);
        config.EnterPlay(false, 1f);
        Assert.Equal([("Heron", true)], m_reports);

        var bare = Config("enter", "exit", withGraphic: false);
        // Contains is used because the two errors of the first config are still in the log;
        // m_reports is shared in the same way, hence the look at its last entry only.
        Assert.Contains("[SpinePlayConfig] Invalid spine config! #NotConfigured!", m_log.Errors);
        bare.ExitPlay(false, 1f);
        Assert.Equal(("#NotConfigured!", false), m_reports[^1]);
    }

    [Fact]
    public void Setting_up_twice_listens_once_and_cleaning_up_stops_the_reports()
    {
        var config = Config("enter", "exit");
        // If the second Setup added another listener, the single enter below would be reported
        // twice.
        config.Setup();
        config.EnterPlay(false, 1f);
        Seconds(1.1f);
        Assert.Single(m_reports);
        config.Cleanup();
        config.ExitPlay(false, 1f);
        Seconds(1.1f);
        Assert.Single(m_reports);
    }

    private (SpineEquipSkin Equip, SkeletonRenderer Renderer) Dresser()
    {
        var obj = new SceneObject("Bird");
        var renderer = obj.AddComponent<SkeletonRenderer>();
        renderer.SkeletonData = Bird;
        var equip = obj.AddComponent<SpineEquipSkin>();
        // One frame runs after both components are in place, so that the equips skin exists before
        // a test reads it.
        m_host.Step();
        return (equip, renderer);
    }

    private static Sprite Picture(string name)
    {
        var texture = new Texture2D(8, 8, name);
        return new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f), 100f, default, name);
    }

    [Fact]
    public void The_skeleton_wears_equips_seeded_from_the_template_skin()
    {
        var (equip, renderer) = Dresser();
        Assert.Equal(SpineEquipSkin.EquipsSkinName, renderer.Skeleton!.Skin!.Name);
        Assert.Equal(Bird.FindSkin("default")!.Count, equip.equipsSkin.Count);
        Assert.Same(renderer.Material, equip.SourceMaterial);
    }

    [Fact]
    public void Equipping_a_sprite_replaces_that_attachment_with_a_copy_drawing_the_sprite()
    {
        var (equip, renderer) = Dresser();
        var hat = Picture("hat");
        Assert.True(equip.Equip("head", "head", hat));
        int head = Bird.FindSlotIndex("head");
        var worn = renderer.Skeleton!.Slots[head].Attachment!;
        Assert.Same(hat.Texture, worn.Region!.Texture);
        Assert.Same(worn, equip.equipsSkin.GetAttachment(head, "head"));
        // The template skin belongs to the static skeleton data other tests use too, so equipping
        // must change a copy and leave the template's region as it was.
        Assert.NotSame(hat.Texture, Bird.FindSkin("default")!.GetAttachment(head, "head")!.Region!.Texture);
    }

    /// <summary>
    /// The first pair asks for the head attachment on another slot; the second asks for an unknown
    /// name on a slot that can be equipped.
    /// </summary>
    [Theory]
    [InlineData("tail", "head")]
    [InlineData("head", "crown")]
    public void Equipping_what_the_template_lacks_is_logged_and_leaves_the_equips_alone(string slot, string attachment)
    {
        var (equip, _) = Dresser();
        // Copied to an array so that a change made in place to the entries would be noticed.
        var before = equip.equipsSkin.Entries.ToArray();
        Assert.False(equip.Equip(slot, attachment, Picture("hat")));
        Assert.Equal(before, equip.equipsSkin.Entries);
        Assert.Single(m_log.Errors);
        Assert.StartsWith("[SpineEquipSkin] ", m_log.Errors[0]);
    }

    [Fact]
    public void A_skins_attachment_keys_come_in_the_skins_order()
    {
        var skin = Bird.FindSkin("default")!;
        var keys = skin.GetAttachmentsKeys();
        Assert.Equal(skin.Entries.Select(e => (e.SlotIndex, e.Name)), keys);
        // Here the attachment name differs from the slot name, which shows that the key carries
        // the attachment's own name beside the slot index.
        Assert.Contains((Bird.FindSlotIndex("eye"), "eye-shut"), keys);
    }
}
