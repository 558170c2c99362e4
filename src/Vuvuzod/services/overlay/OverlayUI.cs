/*
 * Builds the pieces from which PlatformOverlay draws its dialogs, toasts and badges. Rect is the
 * base: it makes a scene object under a parent and lays it out, and the other builders put an
 * image, a text or a button on such a rectangle. Label and Button anchor to the parent's centre,
 * so their positions are offsets from there. Nothing is remembered between calls; whoever asks for
 * a piece keeps it and destroys it.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Services;

/// <summary>Small builders for the overlay's plain UI: rectangles, panels, labels and buttons.</summary>
internal static class OverlayUI
{
    /// <summary>
    /// The only see-through colour of the set: its alpha of 0.55 lets the game show faintly behind
    /// a dialog.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Panel = new(0.13f, 0.2f, 0.24f, 1f);
    public static readonly Color PanelEdge = new(0.36f, 0.62f, 0.55f, 1f);
    public static readonly Color Field = new(0.05f, 0.09f, 0.11f, 1f);
    public static readonly Color ButtonFace = new(0.29f, 0.52f, 0.46f, 1f);
    public static readonly Color QuietButtonFace = new(0.26f, 0.31f, 0.35f, 1f);
    public static readonly Color Ink = new(0.95f, 0.93f, 0.87f, 1f);
    public static readonly Color MutedInk = new(0.75f, 0.78f, 0.76f, 1f);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorld: false);
        // SetLayout takes the size before the position, the reverse of this method's own order.
        // Both are Vector2, so swapping them would still compile.
        rt.SetLayout(anchorMin, anchorMax, pivot, size, position);
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Blocks the pointer by default, which is how the dimmed full-screen box of a dialog keeps
    /// clicks from what lies beneath it.
    /// </summary>
    public static Image Box(RectTransform rect, Color color, bool blocksPointer = true)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>
    /// Takes no pointer input, so a caption does not get in the way of the button under it. Text
    /// wraps within the extent and is cut off below it; a null colour means Ink.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAlignment alignment, Vector2 position, Vector2 extent, Color? color = null)
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, extent);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? Ink;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.VerticalOverflow = VerticalOverflow.Truncate;
        return label;
    }

    /// <summary>
    /// The box gives the button both its face and the area that receives clicks, since the caption
    /// takes none. The caption spans the whole button, so a long one wraps and is then cut.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color face, Action onClick)
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);
        Box(rt, face);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(rt, "Caption", caption, 22, TextAlignment.MiddleCenter, Vector2.Zero, size);
        return button;
    }
}
