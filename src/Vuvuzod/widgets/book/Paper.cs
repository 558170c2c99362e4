using Quarl;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>One paper of the book: its front page (shown on the right) and its back page (shown on the left).</summary>
public class Paper
{
    public SceneObject? Front;
    public SceneObject? Back;
}
