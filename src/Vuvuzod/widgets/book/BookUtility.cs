using Quarl;
using Quarl.UI;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>Shows, hides and places the page objects of a book.</summary>
public static class BookUtility
{
    /// <summary>Full opacity and pointer hits on.</summary>
    public static void ShowPage(SceneObject? page)
    {
        if (!EngineObject.IsAlive(page)) return;
        var group = page!.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
    }

    /// <summary>Transparent, pointer hits off, and drawn first among its siblings.</summary>
    public static void HidePage(SceneObject? page)
    {
        if (!EngineObject.IsAlive(page)) return;
        if (page!.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        page.Transform.SetAsFirstSibling();
    }

    /// <summary>Copies the world position, world rotation and local scale of <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static void CopyTransform(Transform? from, Transform? to)
    {
        if (!EngineObject.IsAlive(from) || !EngineObject.IsAlive(to)) return;
        to!.Position = from!.Position;
        to.Rotation = from.Rotation;
        to.LocalScale = from.LocalScale;
    }
}
