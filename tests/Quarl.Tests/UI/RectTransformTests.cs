/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size into a local position
 * and a rectangle, and keeps them in step when something changes. Each test builds its own
 * UIWorld, and most place a child in a 400 by 300 parent under the canvas. LocalPosition is the
 * offset between the pivots, while Rect is measured from the child's own pivot, so their sum gives
 * the child's edges in the parent's space. Results are read straight after the change, with no
 * frame in between.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class RectTransformTests
{
    // Parent: 400x300 centred on its pivot, so its rectangle is (-200, -150, 400, 300).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected local position, expected rect
        { "bottom-left", new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new(-190, -130), new(0, 0, 100, 50) },
        { "top-right", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new(190, 130), new(-100, -50, 100, 50) },
        { "top-left", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(80, 40), new(-195, 145), new(0, -40, 80, 40) },
        { "bottom-right", new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(80, 40), new(195, -145), new(-80, 0, 80, 40) },
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, -40), new(60, 20), new(30, -40), new(-30, -10, 60, 20) },
        { "stretch, centre pivot", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -10), new(0, 0), new(-190, -145, 380, 290) },
        { "stretch, corner pivot", new(0, 0), new(1, 1), new(0, 0), new(10, 5), new(-20, -10), new(-190, -145), new(0, 0, 380, 290) },
        { "top strip", new(0, 0.5f), new(1, 0.5f), new(0.5f, 1), new(0, -10), new(0, 60), new(0, -10), new(-200, -60, 400, 60) },
        { "quarter anchors", new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.25f, 0.75f), new(0, 0), new(0, 0), new(-50, 37.5f), new(-50, -112.5f, 200, 150) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus SizeDelta. The local position is the
    /// point between the anchors chosen by the pivot, plus the anchored position, and the rectangle
    /// starts at minus pivot times size. For "quarter anchors" the anchors span 200 by 150 from
    /// (-100, -75), so the pivot lies at -100 + 0.25 * 200 = -50 and -75 + 0.75 * 150 = 37.5, and
    /// the rectangle starts at (-50, -112.5).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Placement_matches_the_hand_computed_table(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Vector2 localXY, Rect rect)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, name, anchorMin, anchorMax, pivot, pos, sizeDelta);

        Assert.Equal(localXY, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Assert.Equal(rect, child.Rect);
    }

    /// <summary>
    /// OffsetMin runs from the lower-left anchor to the lower-left corner, and OffsetMax from the
    /// upper-right anchor to the upper-right corner. The first case therefore gives 100 by 50, and
    /// the second 400 - 20 by 300 - 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 110f, 70f)]        // fixed size at the lower-left anchor
    [InlineData(0f, 0f, 1f, 1f, 10f, 5f, -10f, -5f)]         // stretched, 10 and 5 in from every edge
    public void Offsets_follow_from_position_size_and_pivot(float aminX, float aminY, float amaxX, float amaxY,
        float offMinX, float offMinY, float offMaxX, float offMaxY)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", new(aminX, aminY), new(amaxX, amaxY), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        child.OffsetMin = new Vector2(offMinX, offMinY);
        child.OffsetMax = new Vector2(offMaxX, offMaxY);

        // Read after OffsetMax was set too, so it also shows that moving the upper corner leaves
        // the lower one in place, although size and position both change.
        Assert.Equal(new Vector2(offMinX, offMinY), child.OffsetMin);
        Assert.Equal(new Vector2(offMaxX, offMaxY), child.OffsetMax);
        var r = child.Rect;
        // Both cases put the rectangle at known edges of the parent (-200..200, -150..150).
        var left = child.LocalPosition.X + r.XMin;
        var bottom = child.LocalPosition.Y + r.YMin;
        // Both cases have their lower anchor at the parent's lower-left corner, so one formula
        // serves the fixed and the stretched child.
        Assert.Equal(-200 + offMinX, left, 3);
        Assert.Equal(-150 + offMinY, bottom, 3);
    }

    [Theory]
    [InlineData(RectEdge.Left, 0f, 0f, 30f, 130f)]     // left edge 30 in, 100 wide
    [InlineData(RectEdge.Right, 1f, 1f, 270f, 370f)]   // 30 in from the right of 400
    public void Inset_from_horizontal_edges(RectEdge edge, float anchorMin, float anchorMax, float expectedLeft, float expectedRight)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", Vector2.Zero, new Vector2(10, 10));
        // An off-centre pivot shows that the inset is measured to the edge and not to the pivot.
        // From the left the pivot has to sit at 30 + 0.3 * 100 = 60, and from the right at 30 +
        // 0.7 * 100 = 100 from the edge.
        child.Pivot = new Vector2(0.3f, 0.5f);
        child.SetInsetAndSizeFromParentEdge(edge, 30, 100);

        // Both anchors move to the chosen edge, so the inset stays the same when the parent is
        // resized later.
        Assert.Equal(anchorMin, child.AnchorMin.X);
        Assert.Equal(anchorMax, child.AnchorMax.X);
        // Distances from the parent's left edge.
        Assert.Equal(expectedLeft, child.LocalPosition.X + child.Rect.XMin + 200, 3);
        // For the right edge: 400 - 30 = 370, and the left side follows at 370 - 100 = 270.
        Assert.Equal(expectedRight, child.LocalPosition.X + child.Rect.XMax + 200, 3);
    }

    /// <summary>
    /// Y grows upwards, so an inset of 20 means a top edge at 150 - 20 = 130 or a bottom edge at
    /// -150 + 20 = -130.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Top, 20f, 50f)]      // top edge 20 down from the top, 50 tall
    [InlineData(RectEdge.Bottom, 20f, 50f)]
    public void Inset_from_vertical_edges(RectEdge edge, float inset, float size)
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", Vector2.Zero, new Vector2(10, 10));
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);
        float top = child.LocalPosition.Y + child.Rect.YMax, bottom = child.LocalPosition.Y + child.Rect.YMin;
        if (edge == RectEdge.Top) Assert.Equal(150 - inset, top, 3);
        else Assert.Equal(-150 + inset, bottom, 3);
        // One edge and the size together fix the other edge as well.
        Assert.Equal(size, top - bottom, 3);
    }

    [Fact]
    public void Size_with_current_anchors_keeps_stretched_anchors()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The wanted width is reached through SizeDelta alone: 150 - 200 = -50. The child
        // therefore still stretches with its parent; at a parent width of 600 it would be 300 - 50
        // = 250 wide.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);

        Assert.Equal(150, child.Rect.Width, 3);
        Assert.Equal(-50, child.SizeDelta.X, 3);   // anchors span 200 of the parent's 400
        Assert.Equal(new Vector2(0.25f, 0), child.AnchorMin);
    }

    [Fact]
    public void World_corners_go_through_parent_position_and_scale()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        // Doubles the child's offset from the parent's pivot as well as its size, since both are
        // in the parent's space.
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = UIWorld.AddRect(parent, "c", new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(50, 20));
        // The caller provides room for four corners, and the method fills them in.
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);

        // The canvas puts its centre at the screen centre (640, 360) with scale 1.
        var origin = new Vector3(640, 360, 0) + 2 * new Vector3(-200 + 10, -150 + 10, 0);
        // 640 - 2 * 190 = 260 and 360 - 2 * 140 = 80. The corners run lower left, upper left,
        // upper right, lower right, and the 50 by 20 child covers 100 by 40 in world units.
        Assert.Equal(origin, corners[0]);
        Assert.Equal(origin + new Vector3(0, 40, 0), corners[1]);
        Assert.Equal(origin + new Vector3(100, 40, 0), corners[2]);
        Assert.Equal(origin + new Vector3(100, 0, 0), corners[3]);
    }

    /// <summary>
    /// Counts the size callbacks that reach a component, so a test can tell one notification from
    /// none or from several.
    /// </summary>
    private sealed class DimensionCounter : UIComponent
    {
        public int Count;
        protected internal override void OnRectDimensionsChanged() => Count++;
    }

    [Fact]
    public void Resizing_a_parent_tells_stretched_children_but_not_fixed_ones()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var stretched = UIWorld.AddRect(parent, "s", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fixedSize = UIWorld.AddRect(parent, "f", Vector2.Zero, Vector2.Zero, new(0, 0), Vector2.Zero, new(10, 10));
        // The counters are added after the rectangles have been set up, so those earlier changes
        // are not counted.
        var sCounter = stretched.SceneObject.AddComponent<DimensionCounter>();
        var fCounter = fixedSize.SceneObject.AddComponent<DimensionCounter>();
        int events = 0;
        stretched.DimensionsChanged += _ => events++;

        parent.SizeDelta = new Vector2(500, 300);

        // Exactly one call for one change: the component callback and the event are separate
        // routes, and both must fire once.
        Assert.Equal(1, sCounter.Count);
        Assert.Equal(1, events);
        // The fixed child is moved by the resize but keeps its 10 by 10 size, and a move alone
        // does not count as a change of dimensions.
        Assert.Equal(0, fCounter.Count);
        Assert.Equal(500, stretched.Rect.Width);
        // The fixed child stays at the parent's lower-left corner, which moved out by 50.
        Assert.Equal(-250, fixedSize.LocalPosition.X);
    }

    /// <summary>
    /// Anchors and pivot are centred here, so the anchored position equals the X and Y of the local
    /// position.
    /// </summary>
    [Fact]
    public void Moving_the_plain_local_position_moves_the_anchored_position()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", new Vector2(10, 10), new Vector2(20, 20));
        child.LocalPosition = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), child.AnchoredPosition);
        // And the change survives the next recalculation.
        parent.SizeDelta = new Vector2(200, 100);
        // Resizing the parent derives the local position anew from the anchored one. Had the write
        // above changed only LocalPosition, the child would jump back to (10, 10). The centre
        // anchor itself does not move when the parent shrinks.
        Assert.Equal(new Vector2(50, 60), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, 60, 0), child.LocalPosition);
    }

    /// <summary>
    /// The child sits at x = -100 on the canvas and b at +100, so staying in the same world place
    /// means -200 from the centre of b.
    /// </summary>
    [Fact]
    public void Reparenting_keeping_world_position_rederives_the_anchored_position()
    {
        using var world = new UIWorld(withEventSystem: false);
        var a = UIWorld.AddRect(world.Canvas.Transform, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = UIWorld.AddRect(world.Canvas.Transform, "b", new Vector2(100, 0), new Vector2(100, 100));
        var child = UIWorld.AddRect(a, "c", Vector2.Zero, new Vector2(10, 10));
        var before = child.Position;

        child.SetParent(b, keepWorld: true);

        Assert.Equal(before, child.Position);
        Assert.Equal(new Vector2(-200, 0), child.AnchoredPosition);
    }

    /// <summary>
    /// The object's transform is swapped for one of another class, so the links on both sides have
    /// to be carried over: the child's parent, the parent's child slot and the local position, Z
    /// included.
    /// </summary>
    [Fact]
    public void A_plain_object_gets_a_rectangle_transform_in_place_of_its_transform()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rt = child.AddComponent<RectTransform>();

        // After the swap Transform returns the new instance, so read it again rather than keep a
        // reference taken before.
        Assert.Same(rt, child.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
        // Adding the component a second time returns the existing one, so callers need not check
        // first.
        Assert.Same(rt, child.AddComponent<RectTransform>());
    }

    [Fact]
    public void A_clone_keeps_the_rectangle()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var child = UIWorld.AddRect(parent, "c", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(80, 40));
        var copy = SceneObject.Instantiate(child.SceneObject, parent);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(child.AnchorMin, crt.AnchorMin);
        Assert.Equal(child.Pivot, crt.Pivot);
        Assert.Equal(child.SizeDelta, crt.SizeDelta);
        Assert.Equal(child.AnchoredPosition, crt.AnchoredPosition);
        // Position and size match because the copy has the same parent. With the top-left anchor
        // that is (-200 + 5, 150 - 5) = (-195, 145).
        Assert.Equal(child.LocalPosition, crt.LocalPosition);
    }

    [Fact]
    public void An_inactive_clone_put_under_a_parent_is_placed_in_it_before_it_is_first_shown()
    {
        using var world = new UIWorld(withEventSystem: false);
        var host = UIWorld.AddRect(world.Canvas.Transform, "host", Vector2.Zero, new Vector2(400, 300));
        // The template is inactive and has no parent, so its stretched anchors have nothing to
        // stretch over until a copy is put under host.
        var template = new SceneObject("page", null, false);
        var page = template.AddComponent<RectTransform>();
        page.AnchorMin = Vector2.Zero;
        page.AnchorMax = Vector2.One;
        page.SizeDelta = Vector2.Zero;
        var strip = UIWorld.AddRect(page, "strip", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 60));

        var copy = SceneObject.Instantiate(template, host);
        var crt = (RectTransform)copy.Transform;
        // Checked while the copy is still inactive: placement must not wait for activation, or
        // code reading the rectangle before showing the page would get the template's size.
        Assert.Equal(new Rect(-200, -150, 400, 300), crt.Rect);
        // The nested strip must follow as well: it takes the page's new width of 400, keeps its 60
        // height, and hangs from the top edge at y = 150.
        Assert.Equal(new Rect(-200, -60, 400, 60), ((RectTransform)crt.GetChild(0)).Rect);
        Assert.Equal(new Vector3(0, 150, 0), crt.GetChild(0).LocalPosition);
        copy.SetActive(true);
        // Activation must leave the placement as it was.
        Assert.Equal(new Rect(-200, -150, 400, 300), crt.Rect);
        // Makes sure that the values above came from the copy's own strip and not from the
        // template's.
        Assert.NotSame(strip, crt.GetChild(0));
    }

    /// <summary>
    /// A layout group records on the child which properties it controls and who controls them.
    /// </summary>
    [Fact]
    public void Driven_properties_are_claimed_and_released_by_their_driver()
    {
        using var world = new UIWorld(withEventSystem: false);
        var parent = UIWorld.AddRect(world.Canvas.Transform, "parent", Vector2.Zero, new Vector2(400, 300));
        var group = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var child = UIWorld.AddRect(parent, "c", Vector2.Zero, new Vector2(10, 10));
        // The claims are read after a layout pass, in which the group sets the child's position
        // and size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);

        Assert.Same(group, child.DrivenBy);
        Assert.True(child.DrivenProperties.HasFlag(DrivenRectProperties.SizeDeltaX));
        Assert.True(child.DrivenProperties.HasFlag(DrivenRectProperties.AnchoredPositionY));

        // Disabling the group must release the child at once, without another rebuild, and clear
        // both the flags and the driver.
        group.Enabled = false;
        Assert.Equal(DrivenRectProperties.None, child.DrivenProperties);
        Assert.Null(child.DrivenBy);
    }
}
