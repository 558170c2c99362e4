/*
 * Decides which pages lie flat on each side of the book, and in what order they draw, from
 * currentPaper and pageDragging. The turn code calls UpdatePages after changing those fields, both
 * when a drag starts and when a turn ends, and only then places the turning sides. Each pass first
 * hides all pages and returns them to BookPanel, then shows the resting ones and hangs the side
 * shadows on them.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace ZNLFrameworkExt.UI.BookPageTurn;

// Where the resting pages lie.
public partial class BookPro
{
    /// <summary>Hides every page and shows the ones each side shows now, in drawing order.</summary>
    public void UpdatePages()
    {
        // The paper whose back lies on the left. During a drag, paper currentPaper - 1 is in the
        // air, so the left side shows the one before it. Dragging right from paper 3 makes
        // currentPaper 4: the back of 2 and the front of 4 rest while paper 3 turns.
        int prev = pageDragging ? currentPaper - 2 : currentPaper - 1;
        var list = papers ?? [];
        foreach (var p in list)
        {
            if (p is null) continue;
            Rest(p.Front);
            Rest(p.Back);
        }
        // Pages underneath show through transparent ones, so both whole stacks are shown, not just
        // the top page of each.
        if (hasTransparentPages)
        {
            for (int i = 0; i <= prev && i < list.Length; i++)
            {
                var back = list[i]?.Back;
                if (back is null) continue;
                BookUtility.ShowPage(back);
                back.Transform.SetSiblingIndex(i);
                BookUtility.CopyTransform(LeftPageTransform, back.Transform);
            }
            // Fronts continue the order after the backs, from the last paper down, so the current
            // one draws on top. With 5 papers at rest on paper 2, backs 0 and 1 take places 0 and
            // 1, and fronts 4, 3 and 2 take places 2, 3 and 4.
            int place = prev + 1;
            for (int i = list.Length - 1; i >= currentPaper && i >= 0; i--)
            {
                var front = list[i]?.Front;
                if (front is null) continue;
                BookUtility.ShowPage(front);
                front.Transform.SetSiblingIndex(Math.Max(0, place++));
                BookUtility.CopyTransform(RightPageTransform, front.Transform);
            }
        }
        else
        {
            if (prev >= 0 && prev < list.Length && list[prev]?.Back is { } back)
            {
                BookUtility.ShowPage(back);
                BookUtility.CopyTransform(LeftPageTransform, back.Transform);
            }
            if (currentPaper >= 0 && currentPaper < list.Length && list[currentPaper]?.Front is { } front)
            {
                BookUtility.ShowPage(front);
                // With 5 papers this gives place 4 at rest and 3 during a drag.
                front.Transform.SetSiblingIndex(Math.Max(0, prev - currentPaper + list.Length));
                BookUtility.CopyTransform(RightPageTransform, front.Transform);
            }
        }
        PlaceRestingShadow(LeftPageShadow, enableShadowEffect && prev >= 0 && prev < list.Length ? list[prev]?.Back : null);
        PlaceRestingShadow(RightPageShadow, enableShadowEffect && currentPaper >= 0 && currentPaper < list.Length ? list[currentPaper]?.Front : null);
    }

    private void Rest(SceneObject? page)
    {
        if (!EngineObject.IsAlive(page)) return;
        BookUtility.HidePage(page);
        // A page may still hang under the clipping plane after a turn, so it is brought back to
        // the panel.
        if (EngineObject.IsAlive(BookPanel)) page!.Transform.SetParent(BookPanel, true);
    }

    private void PlaceRestingShadow(Image? shadow, SceneObject? page)
    {
        if (!EngineObject.IsAlive(shadow)) return;
        if (EngineObject.IsAlive(page))
        {
            shadow!.SceneObject.SetActive(true);
            shadow.Transform.SetParent(page!.Transform, true);
            Anchor(shadow);
            return;
        }
        // With no page on this side, as on the left at paper 0, the shadow is hidden and taken off
        // its former page.
        shadow!.SceneObject.SetActive(false);
        if (EngineObject.IsAlive(BookPanel)) shadow.Transform.SetParent(BookPanel, true);
    }

    private static void Anchor(Image image)
    {
        // Reparenting with true keeps the old world placement, so the offset and rotation are
        // reset to line up with the new parent.
        if (image.RectTransform is { } rt) rt.AnchoredPosition = Vector2.Zero;
        image.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The front page of paper <paramref name="pageIndex"/>; null, with a log line, for an index outside the papers.</summary>
    public SceneObject? GetPageFront(int pageIndex) => PageAt(pageIndex)?.Front;

    /// <summary>The back page of paper <paramref name="pageIndex"/>; null, with a log line, for an index outside the papers.</summary>
    public SceneObject? GetPageBack(int pageIndex) => PageAt(pageIndex)?.Back;

    private Paper? PageAt(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends.
        if (papers is null || (uint)index >= (uint)papers.Length)
        {
            Vuvuzod.Core.ZNLUtil.ZNLLogError(this, $"no paper {index}: the book has {PaperCount} papers");
            return null;
        }
        return papers[index];
    }
}
