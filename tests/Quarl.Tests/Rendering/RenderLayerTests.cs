/*
 * Covers the table that links layer numbers 0 to 31 with names, and the code that relies on it.
 * The first tests use the table directly, one renders with two cameras to see which objects their
 * masks let through, and the last ones read and write templates that refer to layers. The names
 * are static and shared, so Dispose resets them after each test case.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

/// <summary>Named render layers: their names, camera masks made from them, and files that name them.</summary>
public sealed class RenderLayerTests : IDisposable
{
    /// <summary>
    /// Without this, the names that a test adds or moves would still be there for the tests that
    /// expect the start-up table.
    /// </summary>
    public void Dispose() => RenderLayers.ResetNames();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 1)]
    [InlineData("Live2DRenderer", 30)]
    [InlineData("Hidden", 31)]
    [InlineData("hidden", -1)]      // names are case-sensitive
    [InlineData("Water", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void The_start_up_layers_have_their_names(string? name, int layer)
    {
        Assert.Equal(layer, RenderLayers.NameToLayer(name));
        // The reverse lookup is checked only for names that exist; -1 means "not found" and has no
        // name to compare.
        if (layer >= 0) Assert.Equal(name, RenderLayers.LayerToName(layer));
    }

    [Fact]
    public void Layers_can_be_named_once_and_renamed_and_masks_follow_the_names()
    {
        RenderLayers.SetName(8, "Props");
        Assert.Equal(8, RenderLayers.NameToLayer("Props"));
        // Bit 8 for Props and bit 0 for Default: 256 + 1 = 257.
        Assert.Equal((1 << 8) | 1, RenderLayers.GetMask("Props", "Default"));
        // Layer 8 still holds the name, and a name may belong to one layer only. Otherwise
        // NameToLayer would have two answers.
        Assert.Throws<ArgumentException>(() => RenderLayers.SetName(9, "Props"));
        Assert.Throws<ArgumentException>(() => RenderLayers.GetMask("Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderLayers.SetName(32, "Far"));
        // A null name frees the layer, so both directions of the lookup stop finding it.
        RenderLayers.SetName(8, null);
        Assert.Equal(-1, RenderLayers.NameToLayer("Props"));
        Assert.Null(RenderLayers.LayerToName(8));
        Assert.Null(RenderLayers.LayerToName(-1));

        // The default mask leaves out the layers named Hidden and Live2DRenderer wherever they are.
        Assert.Equal(~((1 << 30) | (1 << 31)), RenderLayers.DefaultCullingMask);
        // Hidden has to be taken off layer 31 before layer 12 can have it, since duplicate names
        // are refused. The default mask then leaves out bit 12 and includes bit 31 again, which
        // shows that it is computed from the current names.
        RenderLayers.SetName(31, null);
        RenderLayers.SetName(12, "Hidden");
        Assert.Equal(~((1 << 30) | (1 << 12)), RenderLayers.DefaultCullingMask);
    }

    [Fact]
    public void A_new_camera_does_not_draw_what_is_hidden_or_meant_for_model_cameras()
    {
        using var w = new RenderWorld();
        var scene = w.AddCamera("scene");
        var model = w.AddCamera("model camera", depth: -100);
        // The mask holds only the model layer, so this camera ignores the plain and the hidden
        // sprite.
        model.CullingMask = RenderLayers.GetMask(RenderLayers.ModelCameraName);
        var plain = w.AddSprite("plain", Vector3.Zero);
        var hidden = w.AddSprite("hidden", Vector3.Zero, objectLayer: RenderLayers.NameToLayer("Hidden"));
        var forModel = w.AddSprite("for model", Vector3.Zero, objectLayer: RenderLayers.NameToLayer("Live2DRenderer"));
        w.Host.Step();

        // The model camera draws first (depth -100) and only its layer; the scene camera neither of the two.
        Assert.Equal(["for model", "plain"], w.DrawnNames([plain, hidden, forModel]));
        Assert.True(scene.Sees(0));
        Assert.False(scene.Sees(30) || scene.Sees(31));

        // An object moved onto the model layer just for one render, as a model camera does, and back.
        w.Device.ClearRecording();
        // PreCull runs before the camera chooses what to draw and PostRender after it has drawn.
        // The sprite is thus on the model layer only during this camera's render, and is hidden
        // again when the scene camera renders later in the same frame.
        model.PreCull += _ => hidden.SceneObject.Layer = RenderLayers.ModelCameraLayer;
        model.PostRender += _ => hidden.SceneObject.Layer = RenderLayers.HiddenLayer;
        w.Host.Step();
        Assert.Equal(["hidden", "for model", "plain"], w.DrawnNames([plain, hidden, forModel]));
        Assert.Equal(31, hidden.SceneObject.Layer);
    }

    [Fact]
    public void Files_name_layers_and_masks_by_name_or_number()
    {
        using var w = new RenderWorld();
        var t = TemplateReader.Read("""
            {"name": "Rig", "layer": "UI", "components": [{"type": "Camera", "cullingMask": ["Default", "Live2DRenderer"]}],
             "children": [
               {"name": "model", "layer": "Hidden"},
               {"name": "numbered", "layer": 7, "components": [{"type": "Camera", "cullingMask": 4294967295}]},
               {"name": "plain", "components": [{"type": "Camera"}]}
             ]}
            """, "rig.json");
        Assert.Equal(1, t.Layer);
        Assert.Equal(1 | (1 << 30), t.GetComponent<Camera>()!.CullingMask);
        Assert.Equal(31, t.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(7, t.Transform.GetChild(1).SceneObject.Layer);
        // 4294967295 has all 32 bits set, which as a signed int is -1: every layer.
        Assert.Equal(-1, t.Transform.GetChild(1).SceneObject.GetComponent<Camera>()!.CullingMask);
        // A camera without a cullingMask in the file keeps the default mask.
        Assert.Equal(RenderLayers.DefaultCullingMask, t.Transform.GetChild(2).SceneObject.GetComponent<Camera>()!.CullingMask);

        // Writing and reading back must preserve named masks and layers, and also the default mask
        // of the camera that never gave one.
        var again = TemplateReader.Read(TemplateWriter.Write(t), "again.json");
        Assert.Equal(1 | (1 << 30), again.GetComponent<Camera>()!.CullingMask);
        Assert.Equal(31, again.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(RenderLayers.DefaultCullingMask, SceneObject.Instantiate(again).Transform.GetChild(2).SceneObject.GetComponent<Camera>()!.CullingMask);
    }

    /// <summary>
    /// Each case gives the place and the reason expected in the message. For a mask list the place
    /// includes the index of the bad entry, [1] being "Nowhere". The last case shows that a mask
    /// may not be a bare name, even a valid one; names have to stand in a list.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "x", "layer": "Nowhere"}""", "$.layer", "no render layer is named \"Nowhere\"")]
    [InlineData("""{"name": "x", "layer": 32}""", "$.layer", "32 is outside 0..31")]
    [InlineData("""{"name": "x", "layer": true}""", "$.layer", "expected a layer number (0..31) or name")]
    [InlineData("""{"name": "x", "components": [{"type": "Camera", "cullingMask": ["Default", "Nowhere"]}]}""", "cullingMask[1]", "no render layer is named \"Nowhere\"")]
    [InlineData("""{"name": "x", "components": [{"type": "Camera", "cullingMask": "Default"}]}""", "cullingMask", "expected a layer mask")]
    public void A_file_that_names_a_layer_that_does_not_exist_is_refused_with_the_place(string json, string place, string message)
    {
        var e = Assert.Throws<SceneFileException>(() => TemplateReader.Read(json, "bad.json"));
        Assert.Contains(place, e.Message);
        Assert.Contains(message, e.Message);
    }
}
