using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Where canvases are drawn: the batches of one root canvas in order, with the view-projection that
/// maps their world-space vertices to the screen. The raylib back end draws them; the recording
/// renderer keeps them for tests.
/// </summary>
public interface IUIRenderer
{
    /// <summary>Draws the batches of one canvas, in order, over what was drawn before.</summary>
    void DrawCanvas(Canvas canvas, Matrix4x4 viewProjection, IReadOnlyList<UIDrawBatch> batches);
}
