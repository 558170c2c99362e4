/*
 * Exercises BookPro, AutoFlip, PageFlipper and BookPointerArea on a headless canvas whose time
 * moves by hand, 0.02 seconds a frame. MakeBook builds a complete book and steps one frame,
 * because the geometry and page layout are set up at the end of that frame; Driver puts an
 * AutoFlip on such a book. A test then starts a turn by a drag, the pointer or a call, steps the
 * host for longer than the turn lasts and reads the papers, the clip and currentPaper. Expected
 * points have the spine at x = 0 and the book's centre at the origin.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;
using ZNLFrameworkExt.UI.BookPageTurn;

namespace Vuvuzod.Tests.Widgets;

/// <summary>The page-turn book: layout, the fold of a dragged page, letting go, automatic turns and the Lua driver.</summary>
[Collection(EngineCollection.Name)]
public sealed class BookTests : IDisposable
{
    /// <summary>
    /// A page is W / 2 by H, a 400 by 400 square, so the open book spans x from -400 to 400 and y
    /// from -200 to 200. Literal results further down, such as 150 and 26.565 degrees, follow from
    /// these sizes and change with them.
    /// </summary>
    private const float W = 800, H = 400;
    private readonly WidgetWorld m_world = new(frameTime: 0.02);
    private readonly LuaState m_lua = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_lua.Dispose();
    }

    private sealed record Book(BookPro Pro, RectTransform Panel, Paper[] Papers, Image Clip);

    private static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = WidgetWorld.AddRect(parent, name, position, size, pivot);
        return rt;
    }

    /// <summary>
    /// The pivot is the lower left corner, so the Position of a page is that corner; the tests
    /// compare it with the rest transforms and with the dragged corner. Alpha needs the CanvasGroup
    /// to tell a shown page from a hidden one.
    /// </summary>
    private static SceneObject Page(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, new Vector2(W / 2, H), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt.SceneObject;
    }

    /// <summary>
    /// Builds a book of the given number of papers, opened at the given paper. The result holds the
    /// same Paper array and clip image that the component was given, so tests can follow the pages
    /// as the book moves them between parents.
    /// </summary>
    private Book MakeBook(int papers = 3, int current = 0)
    {
        var root = Rect(m_world.Canvas.Transform, "book", Vector2.Zero, new Vector2(W, H), new Vector2(0.5f));
        // The root stays inactive until its references, papers and currentPaper are set, so that
        // the component wakes up with a complete book.
        root.SceneObject.SetActive(false);
        var panel = Rect(root, "panel", Vector2.Zero, new Vector2(W, H), new Vector2(0.5f));
        var pro = root.SceneObject.AddComponent<BookPro>();
        pro.BookPanel = panel;
        pro.LeftPageTransform = Rect(panel, "leftRest", new Vector2(-W / 2, -H / 2), new Vector2(W / 2, H), Vector2.Zero);
        pro.RightPageTransform = Rect(panel, "rightRest", new Vector2(0, -H / 2), new Vector2(W / 2, H), Vector2.Zero);
        var list = new Paper[papers];
        for (int i = 0; i < papers; i++) list[i] = new Paper { Front = Page(panel, "front" + i), Back = Page(panel, "back" + i) };
        pro.papers = list;
        var clip = Rect(panel, "clip", Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f)).SceneObject.AddComponent<Image>();
        clip.SceneObject.AddComponent<Mask>();
        clip.SceneObject.SetActive(false);
        pro.ClippingPlane = clip;
        Image Shadow(string name)
        {
            var s = Rect(panel, name, Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f)).SceneObject.AddComponent<Image>();
            s.SceneObject.SetActive(false);
            return s;
        }
        pro.Shadow = Shadow("shadow");
        pro.ShadowLTR = Shadow("shadowLtr");
        pro.LeftPageShadow = Shadow("leftShadow");
        pro.RightPageShadow = Shadow("rightShadow");
        pro.currentPaper = current;
        root.SceneObject.SetActive(true);
        // One frame has to pass before anything is read, since the book does its set-up at the end
        // of it.
        m_world.Host.Step();
        return new Book(pro, panel, list, clip);
    }

    private static float Alpha(SceneObject? page) => page!.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// With a 400 by 400 page the diagonal is sqrt(400² + 400²), about 565.69. The clip becomes
    /// 1200 by 1200, and a shadow is 200 + 565.69 = 765.69 high with its pivot at 200 / 765.69,
    /// about 0.261 of that height.
    /// </summary>
    [Fact]
    public void The_book_sets_itself_up_at_the_end_of_its_first_frame()
    {
        var b = MakeBook();
        Assert.Equal(new Vector3(0, -H / 2, 0), b.Pro.SpineBottom);
        Assert.Equal(new Vector3(0, H / 2, 0), b.Pro.SpineTop);
        Assert.Equal(new Vector3(W / 2, -H / 2, 0), b.Pro.EndBottomRight);
        Assert.Equal(new Vector3(-W / 2, -H / 2, 0), b.Pro.EndBottomLeft);
        Assert.Equal(W / 2, b.Pro.PageWidthRadius, 3);
        Assert.Equal(MathF.Sqrt(W / 2 * (W / 2) + H * H), b.Pro.PageDiagonalRadius, 3);
        Assert.Equal(new Vector2(W + H, 3 * H), b.Clip.RectTransform!.SizeDelta);
        float h = W / 4 + MathF.Sqrt(W / 2 * (W / 2) + H * H);
        Assert.Equal(new Vector2(W / 2, h), b.Pro.Shadow!.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(1, W / 4 / h), b.Pro.Shadow.RectTransform.Pivot);
        Assert.Equal(new Vector2(0, W / 4 / h), b.Pro.ShadowLTR!.RectTransform!.Pivot);
    }

    /// <summary>
    /// With currentPaper n, the open spread is the back of paper n - 1 on the left and the front of
    /// paper n on the right. The front of paper 2 is visible too, lying beneath, so the sibling
    /// order decides which of the two is seen.
    /// </summary>
    [Fact]
    public void On_paper_one_the_left_shows_the_first_back_and_the_right_the_second_front_on_top()
    {
        var b = MakeBook(current: 1);
        Assert.Equal(1f, Alpha(b.Papers[0].Back));
        Assert.Equal(0f, Alpha(b.Papers[0].Front));
        Assert.Equal(1f, Alpha(b.Papers[1].Front));
        Assert.Equal(1f, Alpha(b.Papers[2].Front));
        Assert.Equal(0f, Alpha(b.Papers[1].Back));
        Assert.True(b.Papers[1].Front!.Transform.SiblingIndex > b.Papers[2].Front!.Transform.SiblingIndex);
        Assert.Equal(b.Pro.LeftPageTransform!.Position, b.Papers[0].Back!.Transform.Position);
        Assert.Equal(b.Pro.RightPageTransform!.Position, b.Papers[1].Front!.Transform.Position);
        Assert.True(b.Pro.RightPageShadow!.SceneObject.ActiveSelf);
        Assert.Same(b.Papers[1].Front!.Transform, b.Pro.RightPageShadow.Transform.Parent);
    }

    /// <summary>
    /// The corner is held inside two circles, one of radius 400 around the spine's bottom and one
    /// of radius 565.69 around its top. The last point, (10, -20), is about 180 from the bottom and
    /// 220 from the top, so it comes back unchanged.
    /// </summary>
    [Fact]
    public void A_corner_dragged_far_outside_stays_within_a_page_width_of_the_spine_bottom_and_a_diagonal_of_its_top()
    {
        var b = MakeBook();
        foreach (var far in new[] { new Vector3(5000, 3000, 0), new Vector3(-4000, -900, 0), new Vector3(0, 5000, 0) })
        {
            var c = b.Pro.Calc_C_Position(far);
            Assert.True(Vector3.Distance(c, b.Pro.SpineBottom) <= W / 2 + 0.01f);
            Assert.True(Vector3.Distance(c, b.Pro.SpineTop) <= b.Pro.PageDiagonalRadius + 0.01f);
        }
        Assert.Equal(new Vector3(10, -20, 0), b.Pro.Calc_C_Position(new Vector3(10, -20, 0)));
    }

    [Fact]
    public void A_dragged_right_page_folds_about_the_line_half_way_to_its_corner()
    {
        var b = MakeBook();
        b.Pro.DragRightPageToPoint(Vector3.Zero);
        Assert.True(b.Pro.IsDragging);
        // The paper counts as turned from the moment the drag begins; letting go near the right
        // corner sets the number back to 0.
        Assert.Equal(1, b.Pro.currentPaper);
        Assert.True(b.Clip.SceneObject.ActiveSelf);
        // The corner at the centre folds the page along the line through (150, -200).
        var clipAt = b.Pro.transformPoint(b.Clip.Transform.Position);
        // The corner moves from (400, -200) to (0, 0), with its midpoint at (200, -100). The fold
        // is perpendicular to that path and so rises 2 for each 1 to the right; going down 100 to
        // the bottom edge takes it 50 left, to x = 150.
        Assert.Equal(150f, clipAt.X, 2);
        Assert.Equal(-H / 2, clipAt.Y, 2);
        // A line of slope 2 leans atan(1 / 2) = 26.565 degrees clockwise from the upright, which
        // ToEuler reports as 360 minus that angle.
        Assert.Equal(360f - 26.565f, QMath.ToEuler(b.Clip.Transform.Rotation).Z, 1);
        var back = b.Papers[0].Back!;
        Assert.Same(b.Clip.Transform, back.Transform.Parent);
        Assert.Equal(Vector3.Zero, b.Pro.transformPoint(back.Transform.Position));
        // Folding mirrors the page about the line, which doubles the lean: 2 * 26.565 = 53.13
        // degrees.
        Assert.Equal(360f - 53.13f, QMath.ToEuler(back.Transform.Rotation).Z, 1);
        Assert.Same(b.Clip.Transform, b.Papers[0].Front!.Transform.Parent);
        // As first child of the clip the front is drawn before the back, so the folded part covers
        // the flat part.
        Assert.Equal(0, b.Papers[0].Front!.Transform.SiblingIndex);
    }

    /// <summary>
    /// The front is a child of the clip, which shifts and turns with each new fold. Its own place
    /// must therefore be restored on every update, or the flat part of the page would swing along
    /// with the fold.
    /// </summary>
    [Fact]
    public void The_flat_side_of_a_dragged_page_stays_where_it_lies_while_the_fold_moves()
    {
        var b = MakeBook();
        var front = b.Papers[0].Front!.Transform;
        b.Pro.DragRightPageToPoint(new Vector3(300, -150, 0));
        var rest = front.Position;
        Assert.True(Vector3.Distance(b.Pro.RightPageTransform!.Position, rest) < 0.01f);
        foreach (var follow in new[] { new Vector3(100, -100, 0), new Vector3(-200, -50, 0), new Vector3(50, 120, 0) })
        {
            b.Pro.UpdateBookRTLToPoint(follow);
            Assert.Same(b.Clip.Transform, front.Parent);
            Assert.True(Vector3.Distance(rest, front.Position) < 0.01f, $"the flat side moved to {front.Position}");
            // The absolute value is taken because a quaternion and its negative describe the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, front.Rotation)) > 0.99999f, "the flat side turned");
        }
    }

    /// <summary>
    /// At (300, -150) the corner is about 112 from the right corner and 702 from the left, so the
    /// page falls back; -300 is the mirror case. OnFlip fires for a completed turn and not for a
    /// fall back, which lets paperAfter serve as the expected number of flips too.
    /// </summary>
    [Theory]
    [InlineData(300f, 0)]
    [InlineData(-300f, 1)]
    public void Letting_go_nearer_the_right_corner_falls_back_and_nearer_the_left_completes(float x, int paperAfter)
    {
        var b = MakeBook();
        int flips = 0;
        b.Pro.OnFlip.AddListener(() => flips++);
        b.Pro.DragRightPageToPoint(new Vector3(x, -150, 0));
        b.Pro.ReleasePage();
        Assert.True(b.Pro.IsTweening);
        m_world.Host.Step(20);
        Assert.False(b.Pro.IsTweening);
        Assert.Equal(paperAfter, b.Pro.currentPaper);
        Assert.Equal(paperAfter, flips);
        Assert.False(b.Clip.SceneObject.ActiveSelf);
        Assert.Same(b.Panel, b.Papers[0].Back!.Transform.Parent);
    }

    [Fact]
    public void An_automatic_turn_runs_along_a_parabola_through_the_middle_of_the_spine()
    {
        var b = MakeBook();
        var points = new List<(float T, Vector3 F)>();
        bool done = false;
        PageFlipper.FlipPage(b.Pro, 1f, FlipMode.RightToLeft, () => done = true);
        points.Add((0, b.Pro.FollowPoint));
        // The limit of 200 points ends the loop if the callback never comes; a turn of one second
        // needs about 50 frames.
        while (!done && points.Count < 200)
        {
            m_world.Host.Step();
            points.Add((points.Count * 0.02f, b.Pro.FollowPoint));
        }
        Assert.True(done);
        // The turn starts at 0.99 of the half width, x = 396. On the parabola y = -200 * (x /
        // 400)² that gives y = -196.02, and at x = 0 it gives 0, the middle of the spine.
        Assert.Equal(0.99f * W / 2, points[0].F.X, 1);
        Assert.Equal(-H / 2 * 0.99f * 0.99f, points[0].F.Y, 1);
        var middle = points.MinBy(p => MathF.Abs(p.F.X));
        Assert.InRange(middle.T, 0.45f, 0.55f);
        Assert.Equal(0f, middle.F.Y, 0);
        // The last entry was read after the step that reported the end, so the one before it is
        // used as the final point of the running turn.
        Assert.True(points[^2].F.X < -0.9f * W / 2);
        Assert.Equal(1, b.Pro.currentPaper);
    }

    private (AutoFlip Auto, Book Book) Driver(int current)
    {
        var b = MakeBook(current: current);
        var auto = b.Pro.SceneObject.AddComponent<AutoFlip>();
        auto.AutoStartFlip = false;
        auto.PageFlipTime = 0.5f;
        return (auto, b);
    }

    /// <summary>
    /// Creates a global Lua table under the given name and returns a function that appends one line
    /// per call, made of the direction flag and the names of the two pages. Reading Name on a page
    /// needs the engine bindings registered in this Lua state first.
    /// </summary>
    private LuaFunction Recorder(string name) => m_lua.DoString<LuaFunction>(
        $"{name} = {{}} return function(isNext, a, b) {name}[#{name} + 1] = tostring(isNext) .. ' ' .. a.Name .. ' ' .. b.Name end");

    private string[] Recorded(string name)
    {
        using var t = m_lua.GetTable(name)!;
        return t.ToArray<string>();
    }

    [Fact]
    public void Next_page_turns_to_the_next_paper_then_goes_back_to_paper_one_for_Lua_to_refill()
    {
        Quarl.Lua.Binding.LuaEngineBindings.Register(m_lua.Binder);
        var (auto, b) = Driver(current: 1);
        auto.AddPageTurnBeganFunc(Recorder("began"));
        auto.AddPageTurnEndedFunc(Recorder("ended"));
        int flips = 0;
        b.Pro.OnFlip.AddListener(() => flips++);
        auto.NextPage();
        Assert.True(auto.IsFlipping);
        // A second call during a turn is ignored, as the single flip counted below shows.
        auto.NextPage();
        m_world.Host.Step(40);
        Assert.False(auto.IsFlipping);
        Assert.Equal(1, flips);
        Assert.Equal(1, b.Pro.currentPaper);
        Assert.Equal(["true front1 front2"], Recorded("began"));
        // By the time the end is reported the book is back on paper one, so the second page named
        // is front1 and no longer front2.
        Assert.Equal(["true front1 front1"], Recorded("ended"));
        Assert.Same(b.Papers[1].Front, auto.GetCurrentFront());
        Assert.Same(b.Papers[0].Back, auto.GetCurrentBack());
    }

    [Fact]
    public void Previous_page_on_the_first_paper_does_nothing_and_from_paper_one_turns_back()
    {
        var (auto, b) = Driver(current: 0);
        auto.PreviousPage();
        Assert.False(auto.IsFlipping);
        Assert.Null(auto.GetCurrentBack());

        var (auto2, b2) = Driver(current: 1);
        auto2.PreviousPage();
        m_world.Host.Step(40);
        Assert.Equal(1, b2.Pro.currentPaper);
        Assert.False(auto2.IsFlipping);
    }

    /// <summary>
    /// Three papers allow the indices 0 to 2, so 3 and -1 lie just outside. The log capture starts
    /// after the book is built and so counts the messages of these two calls.
    /// </summary>
    [Fact]
    public void Page_indices_outside_the_papers_are_refused_with_a_log_line()
    {
        var (auto, _) = Driver(current: 1);
        using var log = LogCapture.Start();
        Assert.Null(auto.GetPageFront(3));
        Assert.Null(auto.GetPageBack(-1));
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[BookPro] no paper", e));
        Assert.NotNull(auto.GetPageFront(2));
    }

    /// <summary>
    /// Turning from 0 to 1 to 2 takes about 1.2 seconds with the pauses, well inside the 4 seconds
    /// stepped. The book stays on the last paper here, unlike after NextPage, and the driver
    /// disables itself.
    /// </summary>
    [Fact]
    public void The_automatic_sequence_turns_until_the_last_paper_it_may_start_from_and_then_stops()
    {
        var (auto, b) = Driver(current: 0);
        auto.TimeBetweenPages = 0.1f;
        auto.StartFlipping();
        m_world.Host.Step(200);
        Assert.Equal(2, b.Pro.currentPaper);
        Assert.False(auto.IsSequenceRunning);
        Assert.False(auto.Enabled);
    }

    [Fact]
    public void A_page_dragged_by_the_pointer_across_the_spine_turns_over()
    {
        var b = MakeBook();
        var area = Rect(b.Pro.Transform, "rightArea", new Vector2(W / 4, 0), new Vector2(W / 2, H), new Vector2(0.5f));
        area.SceneObject.AddComponent<Image>();
        var pointer = area.SceneObject.AddComponent<BookPointerArea>();
        pointer.book = b.Pro;
        m_world.Host.Step();
        var centre = new Vector2(640, 360);
        // The book's centre is at (640, 360) on screen, so this is 20 units inside its lower right
        // corner. Thirty moves of 25 then carry the pointer from 380 right of the spine to 370
        // left of it, near enough to the left corner for the turn to complete.
        m_world.MovePointer(centre + new Vector2(W / 2 - 20, -H / 2 + 20));
        m_world.Host.Step();
        m_world.Press(true);
        Assert.True(b.Pro.IsDragging);
        for (int i = 1; i <= 30; i++)
        {
            m_world.MovePointer(centre + new Vector2(W / 2 - 20 - i * 25, -H / 2 + 20));
            m_world.Host.Step();
        }
        Assert.True(b.Pro.FoldCorner.X < 0);
        m_world.Press(false);
        m_world.Host.Step(20);
        Assert.Equal(1, b.Pro.currentPaper);
        Assert.False(b.Pro.IsDragging);
    }
}
