/*
 * Checks which graphics a pointer ray may hit when raycasters above them are switched on or off.
 * Each test builds a UIWorld and puts rectangles with a UIRaycaster on its canvas or reads them
 * from a template. Results come from real clicks, logged by an EventRecorder on each target, or
 * from asking the raycasters and the event system directly.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

/// <summary>The pointer switch of a part of the UI: on, its graphics block; off, rays pass through them.</summary>
public sealed class UIRaycasterTests
{
    /// <summary>
    /// The middle of the 1280x720 screen. Turning y around for the window leaves it unchanged (720
    /// - 360 = 360), and every centred rectangle here lies under it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private static EventRecorder Target(Transform parent, string name)
    {
        var img = UIWorld.AddGraphic<Image>(parent, name, Vector2.Zero, new Vector2(200, 100));
        var rec = img.SceneObject.AddComponent<EventRecorder>();
        rec.Only = true;
        return rec;
    }

    [Fact]
    public void A_shield_blocks_clicks_while_its_raycaster_is_on_and_lets_them_through_when_it_is_off()
    {
        using var world = new UIWorld();
        var below = Target(world.Canvas.Transform, "button");
        // Added after the button, so it lies above it and its graphic takes the first click.
        var shieldRect = UIWorld.AddRect(world.Canvas.Transform, "UIShield", Vector2.Zero, new Vector2(1280, 720));
        var raycaster = shieldRect.SceneObject.AddComponent<UIRaycaster>();
        var shield = Target(shieldRect, "shield graphic");
        world.Host.Step();

        world.Click(Centre);
        Assert.Equal(["click shield graphic"], shield.Log);
        Assert.Empty(below.Log);

        raycaster.Enabled = false;
        world.Click(Centre);
        Assert.Equal(["click button"], below.Log);
        // Still the one entry from the first click: the second passed through without being logged
        // here.
        Assert.Single(shield.Log);
        Assert.False(UIRaycaster.LetsHit(shield.SceneObject.GetComponent<Image>()!));
        Assert.True(UIRaycaster.LetsHit(below.SceneObject.GetComponent<Image>()!));
    }

    [Fact]
    public void The_nearest_raycaster_above_a_graphic_decides()
    {
        using var world = new UIWorld();
        var outer = UIWorld.AddRect(world.Canvas.Transform, "outer", Vector2.Zero, new Vector2(400, 400));
        outer.SceneObject.AddComponent<UIRaycaster>().Enabled = false;
        var inner = UIWorld.AddRect(outer, "inner", Vector2.Zero, new Vector2(300, 300));
        var innerRaycaster = inner.SceneObject.AddComponent<UIRaycaster>();
        var rec = Target(inner, "deep");
        world.Host.Step();

        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(Centre, hits);
        Assert.Equal("deep", Assert.Single(hits).SceneObject.Name);
        // The list still holds the hit from the call before, so a single entry shows that Raycast
        // replaces the contents instead of adding to them.
        innerRaycaster.Raycast(Centre, hits);
        Assert.Equal("deep", Assert.Single(hits).SceneObject.Name);
        outer.SceneObject.GetComponent<UIRaycaster>()!.Raycast(Centre, hits);
        Assert.Empty(hits);

        // The outer one is off already, so now the click has no way to reach the graphic.
        innerRaycaster.Enabled = false;
        world.Click(Centre);
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void A_template_names_the_raycaster_and_its_switch()
    {
        using var world = new UIWorld();
        var t = TemplateReader.Read("""
            {"name": "UIShield", "components": [{"type": "RectTransform", "sizeDelta": [100, 100]}, {"type": "UIRaycaster", "enabled": false}, {"type": "Image"}]}
            """, "shield.json");
        var copy = SceneObject.Instantiate(t, world.Canvas.Transform);
        Assert.False(copy.GetComponent<UIRaycaster>()!.Enabled);
        Assert.False(UIRaycaster.LetsHit(copy.GetComponent<Image>()!));
    }
}
