/*
 * Takes a UI panel through its whole life as a template: JSON is read into objects, checked,
 * written, read again, and then instantiated in a canvas and laid out. The result of each stage
 * feeds the next, so a setting lost on the way shows up either in the compared JSON or in the
 * final rectangle of the icon.
 */
using System.Numerics;
using Quarl.UI;
using Xunit;

namespace Quarl.Tests.UI;

public sealed class UITemplateFileTests
{
    /// <summary>
    /// The button's "ref": 1 points to the image with "id": 1 in a child that comes later in the
    /// text, so the reference can only be resolved once the children are read.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "components": [
            {"type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -20], "sizeDelta": [300, 200]},
            {"type": "Image", "imageType": "Filled", "fillAmount": 0.5, "color": "#FF0000FF"},
            {"type": "VerticalLayoutGroup", "spacing": 4, "padding": {"left": 2, "right": 2, "top": 3, "bottom": 3}, "childAlignment": "MiddleCenter", "childForceExpandHeight": false},
            {"type": "Button", "targetGraphic": {"ref": 1}, "interactable": false}
          ],
          "children": [
            {"name": "Icon", "components": [
              {"type": "RectTransform", "sizeDelta": [32, 32]},
              {"type": "Image", "id": 1, "raycastTarget": false},
              {"type": "LayoutElement", "preferredHeight": 40}
            ]}
          ]
        }
        """;

    [Fact]
    public void A_UI_template_reads_and_writes_back_with_its_rectangles_and_settings()
    {
        using var world = new UIWorld(withEventSystem: false);
        var t = TemplateReader.Read(Panel, "panel.json");
        var rt = Assert.IsType<RectTransform>(t.Transform);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(10, -20), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.SizeDelta);
        var img = t.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, img.Type);
        Assert.Equal(0.5f, img.FillAmount);
        var group = t.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(new LayoutPadding(2, 2, 3, 3), group.Padding);
        Assert.Equal(ChildAlignment.MiddleCenter, group.ChildAlignment);
        var icon = t.Transform.GetChild(0).SceneObject;
        var button = t.GetComponent<Button>()!;
        Assert.Same(icon.GetComponent<Image>(), button.TargetGraphic);
        Assert.False(button.Interactable);

        // Compares the writer's output with itself after a round trip, not with Panel, whose
        // spacing and property order need not match.
        var json = TemplateWriter.Write(t);
        var again = TemplateReader.Read(json, "again.json");
        Assert.Equal(json, TemplateWriter.Write(again));

        // An instance in the canvas lays out like the original would.
        var copy = SceneObject.Instantiate(again, world.Canvas.Transform);
        world.Host.Step();
        var copyIcon = (RectTransform)copy.Transform.GetChild(0);
        // The layout group overrides the icon's own 32x32: the height is its preferred 40, and the
        // width is the panel's less the side padding, 300 - 2 - 2 = 296.
        Assert.Equal(40, copyIcon.Rect.Height, 3);
        Assert.Equal(296, copyIcon.Rect.Width, 3);
    }
}
