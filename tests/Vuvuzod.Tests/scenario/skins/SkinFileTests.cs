/*
 * Takes skin components through template text and back. One test reads a small template for each
 * registered component type; the other reads a full template, writes it, reads the result and
 * clones that, so a setting lost at any stage shows up in the clone.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>Template files carry every skins component and its saved settings, and clones keep them.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkinFileTests : HostedTest
{
    [Fact]
    public void Every_component_can_be_named_in_a_template()
    {
        // The loop follows the registered list, so a newly registered type is covered without a
        // change here.
        foreach (var type in ZNASkinsTypes.ComponentTypes)
        {
            var obj = TemplateReader.Read($$"""{"name": "t", "components": [{"type": "RectTransform"}, {"type": "{{type.Name}}"}]}""", type.Name);
            Assert.NotNull(obj.GetComponent(type));
        }
    }

    [Fact]
    public void Saved_settings_survive_writing_reading_and_cloning()
    {
        // Each "ref" number points to the "id" with the same number, on a component (1, 2) or on a
        // whole object (3). Two of them point down into children that are read later, and two
        // fields share 3.
        var obj = TemplateReader.Read("""
            {"name": "Camcorder", "components": [
              {"type": "RectTransform"}, {"type": "CanvasGroup", "id": 1},
              {"type": "ZNAUIPlayFadeInOutBehaviour", "corePlay": {"canvasGroup": {"ref": 1}, "fadeInDuration": 0.7, "fadeOutDuration": 0.2, "interactableOnPlay": true}},
              {"type": "ZNAUIOverlayDVRecorder", "recordingTimeText": {"ref": 2}, "playDot": {"ref": 3}, "conClapperBoard": {"ref": 3}, "recordingTime": 5},
              {"type": "ZNAUISkinPlayController", "skinFieldName": "deferredOverlay"}],
             "children": [
              {"name": "Clock", "components": [{"type": "RectTransform"}, {"type": "Text", "id": 2}]},
              {"name": "Dot", "id": 3, "components": [{"type": "RectTransform"}]}]}
            """, "camcorder");
        var written = TemplateReader.Read(TemplateWriter.Write(obj), "written");
        // A template never wakes: the saved recording time is still there (a live overlay resets it on set-up).
        Assert.Equal(5f, written.GetComponent<ZNAUIOverlayDVRecorder>()!.RecordingTime);
        var copy = SceneObject.Instantiate(written);

        var fade = copy.GetComponent<ZNAUIPlayFadeInOutBehaviour>()!.FadePlay;
        // The reference must lead to the clone's own CanvasGroup; one still pointing into the
        // template would fail here.
        Assert.Same(copy.GetComponent<CanvasGroup>(), fade.canvasGroup);
        Assert.Equal((0.7f, 0.2f, true), (fade.FadeInDuration, fade.FadeOutDuration, fade.InteractableOnPlay));
        Assert.Equal("deferredOverlay", copy.GetComponent<ZNAUISkinPlayController>()!.SkinFieldName);
        Assert.Equal(0f, copy.GetComponent<ZNAUIOverlayDVRecorder>()!.RecordingTime);
        // Writing the clone once more shows that its references were kept, though only the field
        // names are looked for.
        var writtenAgain = TemplateWriter.Write(copy);
        Assert.Contains("\"recordingTimeText\"", writtenAgain);
        Assert.Contains("\"conClapperBoard\"", writtenAgain);
    }
}
