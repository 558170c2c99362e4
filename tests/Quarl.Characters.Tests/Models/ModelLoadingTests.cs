/*
 * Checks that model data reads the same whether it is loaded straight from a set of files or out
 * of a bundle. The bundle tests write entries, turn the writer into bytes, open those and load the
 * model by its entry name. A model entry's settings map the file names used inside the model to
 * bundle entries, and the last two tests break that mapping in different ways. Bundles are
 * unloaded in a finally block, so a failed assertion does not leave one open for later tests.
 */
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

public class ModelLoadingTests
{
    [Fact]
    public void TheFaceFixtureReadsBackWithItsParametersPartsDrawablesTexturesAndMotions()
    {
        using var world = new CharacterWorld();
        // Two separate loads: this one is disposed with the test, while the second is destroyed by
        // hand near the end to see what goes with it.
        using var data = ModelData.Load(CharacterWorld.FaceFiles).AsDisposable();
        var model = ModelData.Load(CharacterWorld.FaceFiles);

        // The sequence is compared, not just the content, because parameters, parts and drawables
        // are addressed by their index in these lists.
        Assert.Equal(["ParamAngleX", "ParamEyeLOpen", "ParamEyeROpen", "ParamMouthOpenY", "ParamBrowY"], model.Parameters.Select(p => p.Id));
        Assert.Equal(new ModelParameterInfo("ParamMouthOpenY", 0, 1, 0), model.Parameters[3]);
        Assert.Equal(["Coat", "Scarf", "Head", "Hair", "EyeL", "EyeR", "Mouth", "Brows"], model.Drawables.Select(d => d.Id));
        // On the data, FindPart returns an index and Parent holds one too, unlike the live model,
        // whose FindPart returns the part object.
        Assert.Equal(model.FindPart("PartHead"), model.Parts[model.FindPart("PartEyes")].Parent);
        var scarf = model.Drawables[model.FindDrawable("Scarf")];
        // Masks are stored as drawable indices, so the scarf's single mask is the coat's position
        // in the list.
        Assert.Equal([model.FindDrawable("Coat")], scarf.Masks);
        Assert.Single(model.Textures);
        Assert.Equal(1024, model.Textures[0].Width);
        Assert.Equal(["idle", "talk", "surprised"], model.Motions.Select(m => m.Name));
        Assert.True(model.Motions[0].IsLooping);
        // The controller gets one state for each motion, in the same order, and the first motion
        // serves as the default state.
        Assert.Equal(["idle", "talk", "surprised"], model.MotionController!.Layers[0].States.Select(s => s.Name));
        Assert.Equal("idle", model.MotionController.Layers[0].DefaultState);
        // Positions are model pixels over pixels per unit: the coat's 220 pixels are 2.2 units.
        var coat = model.Drawables[0];
        // Vertices are a flat run of x, y pairs, so even indices are the x values. Their spread is
        // the coat's width: 220 pixels at 100 pixels per unit give 2.2.
        Assert.Equal(2.2f, coat.Vertices.ToArray().Where((_, i) => i % 2 == 0).Max() - coat.Vertices.ToArray().Where((_, i) => i % 2 == 0).Min(), 3);
        Assert.Equal(["ParamEyeLOpen", "ParamEyeROpen"], model.EyeBlinkParameters);
        Assert.Equal(["ParamMouthOpenY"], model.LipSyncParameters);
        EngineObject.DestroyImmediate(model);
        // The data owns its textures: destroying it destroys them as well.
        Assert.True(model.Textures[0].IsDestroyed);
    }

    [Fact]
    public void AModelPackedIntoABundleLoadsFromItWithItsOwnEntriesOnly()
    {
        using var world = new CharacterWorld();
        var writer = new BundleWriter("chars");
        // Adds the model together with the files it needs and the mapping between them. The entry
        // goes in under a full path, yet the load below finds it by file name alone.
        ModelBundling.Add(writer, "assets/chars/face.model.json", CharacterWorld.FaceFiles);
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "chars");
        try
        {
            var data = bundle.Load<ModelData>("face.model.json");
            Assert.NotNull(data);
            // Only the last extension is cut from the name, so "face.model.json" becomes
            // "face.model".
            Assert.Equal("face.model", data!.Name);
            Assert.Equal(8, data.Drawables.Count);
            Assert.Equal(3, data.Motions.Count);
            // The pictures the bundle carries are the model's, not separate textures of the bundle.
            Assert.Null(bundle.Load<Texture2D>("face.png"));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void ABundledModelWhoseSettingsNameAMissingEntryFailsNamingBundleAndEntry()
    {
        using var world = new CharacterWorld();
        var files = CharacterWorld.FaceFiles;
        var writer = new BundleWriter("broken");
        // Written by hand to get a mapping that leads nowhere: the model asks for "face.png", the
        // settings point to "nowhere.png", and no such entry is added.
        writer.AddAsset("assets/face.model.json", "charactermodel", files.Model,
            new System.Text.Json.Nodes.JsonObject { ["files"] = new System.Text.Json.Nodes.JsonObject { ["face.png"] = "nowhere.png" } });
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "broken");
        try
        {
            // Opening the bundle succeeds; the missing entry comes to light only when the model is
            // loaded.
            var e = Assert.Throws<BundleException>(() => bundle.Load<ModelData>("face.model.json"));
            Assert.Contains("broken", e.Message);
            Assert.Contains("nowhere.png", e.Message);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void ABundledModelCannotReachEntriesItsSettingsDoNotName()
    {
        using var world = new CharacterWorld();
        var files = CharacterWorld.FaceFiles;
        var writer = new BundleWriter("sneaky");
        // The texture sits in the bundle under the very name the model file uses, but the settings do not map it.
        writer.AddEntry("face.png", files.Files["face.png"]);
        // No settings are passed, so the model has no mapped files at all. The lookup must not
        // fall back to the bundle's entries by name.
        writer.AddAsset("face.model.json", "charactermodel", files.Model);
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "sneaky");
        try
        {
            var e = Assert.Throws<BundleException>(() => bundle.Load<ModelData>("face.model.json"));
            // The message leads from the model entry through the place in it, textures[0], to the
            // file name, so the faulty reference can be found from the error alone.
            Assert.Contains("face.model.json: textures[0]: the file \"face.png\" is not among the model's files", e.Message);
        }
        finally { bundle.Unload(true); }
    }
}
