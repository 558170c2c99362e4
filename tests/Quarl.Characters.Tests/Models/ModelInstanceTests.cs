/*
 * Checks live character models from creation to raycasting. A model comes either from template
 * JSON, read with a resolver that hands over loaded face data, or ready-made from the world
 * helper; the world is opened first and disposed when the test ends. Values set on parameters,
 * parts or controllers reach the drawables through UpdateNow or a host step, so the tests call one
 * of these before reading results. The last test checks only the registries that map names to
 * component and asset types.
 */
using System.Numerics;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>Model instances: made from template files, cloned, raycast against.</summary>
public class ModelInstanceTests
{
    /// <summary>
    /// Answers any reference with the one asset it holds, provided the expected type fits, so the
    /// reference text written in a template is not checked by these tests.
    /// </summary>
    private sealed class OneAsset(object asset) : IAssetResolver
    {
        public object? ResolveAsset(string reference, string? subAsset, Type expectedType) => expectedType.IsInstanceOfType(asset) ? asset : null;
        /// <summary>
        /// The out values are filled in even for a foreign object; only the return value, a
        /// comparison by identity, tells whether they apply.
        /// </summary>
        public bool TryDescribeAsset(object a, out string reference, out string? subAsset) { reference = "chars|face"; subAsset = null; return ReferenceEquals(a, asset); }
    }

    [Fact]
    public void ATemplateFileNamesTheCharacterComponentsAndTheModelBuildsItsObjectsWhenItWakes()
    {
        using var world = new CharacterWorld();
        var data = ModelData.Load(CharacterWorld.FaceFiles);
        const string template = """
            {"name": "Face", "components": [
              {"type": "CharacterModel", "model": {"asset": "chars|face.model.json"}},
              {"type": "ModelRenderController", "sortingOrder": 4},
              {"type": "MouthController"}, {"type": "AutoMouthInput", "enabled": false}, {"type": "ModelRaycaster"}]}
            """;
        var t = TemplateReader.Read(template, "face.prefab.json", new OneAsset(data));
        var face = SceneObject.Instantiate(t);
        var model = face.GetComponent<CharacterModel>()!;
        Assert.Same(data, model.Data);
        // Read before any host step: instantiating an active template is enough to build the eight
        // drawables.
        Assert.Equal(8, model.Drawables.Count);
        Assert.Equal(4, model.RenderController!.SortingOrder);
        // The template lists no Animator, so its presence shows that making the model's object
        // brings one along.
        Assert.NotNull(face.GetComponent<Animator>());
        world.Host.Step();
        // Coat is the rearmost of eight drawables, with draw positions 0 to 7. Counting back from
        // the controller's order 4 puts it at 4 - 7 = -3. The order is read after a step, when the
        // controller has applied it.
        Assert.Equal(4 - 7, model.FindDrawable("Coat")!.SortingOrder);
        // The built objects are the model's own, not part of what is saved.
        Assert.Equal(HideFlags.DontSave, model.DrawablesRoot!.HideFlags & HideFlags.DontSave);
    }

    // A model stored inactive has its data but none of its objects until it wakes: looking a parameter, part
    // or drawable up indexed past the empty arrays and threw.
    [Fact]
    public void AModelThatHasNotWokenFindsNothingAndIsBuiltOnceItWakes()
    {
        using var world = new CharacterWorld();
        var data = ModelData.Load(CharacterWorld.FaceFiles);
        const string template = """
            {"name": "Face", "active": false, "components": [
              {"type": "CharacterModel", "model": {"asset": "chars|face.model.json"}},
              {"type": "ModelRenderController", "sortingOrder": 4}]}
            """;
        var face = SceneObject.Instantiate(TemplateReader.Read(template, "face.prefab.json", new OneAsset(data)));
        var model = face.GetComponent<CharacterModel>()!;
        Assert.False(face.ActiveSelf);
        Assert.Same(data, model.Data);
        Assert.Empty(model.Drawables);
        Assert.Null(model.FindParameter(CharacterFixtures.MouthOpen));
        Assert.Null(model.FindPart(data.Parts[0].Id));
        Assert.Null(model.FindDrawable("Mouth"));
        // Without built objects a write is refused with false and a read returns the caller's
        // fallback. The fallback -1 lies outside the mouth's range of 0 to 1, so it can't be
        // mistaken for a stored value.
        Assert.False(model.SetParameter(CharacterFixtures.MouthOpen, 1f));
        Assert.Equal(-1f, model.GetParameter(CharacterFixtures.MouthOpen, -1f));
        // No assertion follows: the check is that applying the order to a model without drawables
        // does not throw.
        face.GetComponent<ModelRenderController>()!.ApplyNow();

        // Activation builds the objects at once, which is why the lookups below succeed before the
        // host has stepped. Only the sorting order waits for the step.
        face.SetActive(true);
        Assert.NotNull(model.FindParameter(CharacterFixtures.MouthOpen));
        Assert.Equal(data.Parts[0].Id, model.FindPart(data.Parts[0].Id)!.Id);
        Assert.Same(model, model.FindDrawable("Mouth")!.Model);
        world.Host.Step();
        Assert.Equal(4 - 7, model.FindDrawable("Coat")!.SortingOrder);
    }

    [Fact]
    public void AClonedModelTakesOverTheObjectsItBroughtAndPlaysOnItsOwn()
    {
        using var world = new CharacterWorld();
        var original = world.AddFace();
        var clone = SceneObject.Instantiate(original.SceneObject).GetComponent<CharacterModel>()!;
        // The clone came with copies of the built objects; it uses them instead of building a second set.
        Assert.Single(Enumerable.Range(0, clone.Transform.ChildCount).Select(i => clone.Transform.GetChild(i).SceneObject.Name), n => n == "Drawables");
        // The root reference must lead to the clone's own child; a reference still leading to the
        // original's root would let the two models share objects.
        Assert.Same(clone.Transform.Find("Drawables")!.SceneObject, clone.DrawablesRoot);
        // The controller holds the opening until UpdateNow carries it into the parameter. The
        // original's parameter staying at 0 shows that the two models share no parameter objects.
        clone.GetComponent<MouthController>()!.MouthOpening = 1f;
        clone.UpdateNow();
        Assert.Equal(1f, clone.GetParameter(CharacterFixtures.MouthOpen));
        Assert.Equal(0f, original.GetParameter(CharacterFixtures.MouthOpen));
        // Copied parameters and drawables must name the clone as their model, or changes made
        // through them would concern the original.
        Assert.Same(clone, clone.FindParameter(CharacterFixtures.MouthOpen)!.Model);
        Assert.Same(clone, clone.FindDrawable("Mouth")!.Model);
        world.Host.Step();
        Assert.True(clone.FindDrawable("Mouth")!.LocalBounds.Size.Y > original.FindDrawable("Mouth")!.LocalBounds.Size.Y);
    }

    [Fact]
    public void ChangingTheDataRebuildsTheObjects_AndClearingItRemovesThem()
    {
        using var world = new CharacterWorld();
        var model = world.AddFace();
        // A model of one parameter and one drawable, so leftovers of the face's eight drawables
        // would show up in the counts below.
        var small = new ModelBuilder("small", textureSize: 32);
        small.Parameter("P", 0, 1, 0);
        small.Drawable("Only", default, new Vector2(4, 4), Paint.Solid(Color.White), 1, 1);
        model.Data = ModelData.Load(small.Build());
        Assert.Single(model.Drawables);
        Assert.Single(model.Parameters);
        // Passes only for exactly one child, which proves the old drawables were taken out of the
        // hierarchy and not merely dropped from the list.
        Assert.Single(Enumerable.Range(0, model.DrawablesRoot!.Transform.ChildCount));
        model.Data = null;
        Assert.Empty(model.Drawables);
        Assert.Null(model.Transform.Find("Drawables"));
        // Runs a frame on a model without data; getting through it without an exception is the
        // check.
        world.Host.Step();
    }

    [Fact]
    public void TheRaycasterFindsTheFrontMostDrawableUnderAPoint_AndRespectsMasksAndOpacity()
    {
        using var world = new CharacterWorld();
        var model = world.AddFace();
        // With the animator off no motion changes the pose, so the fixed test points keep meeting
        // the same drawables.
        model.GetComponent<Animator>()!.Enabled = false;
        // Moving the model 5 units away makes world and local points differ: world (5, 2.45) must
        // come back as local (0, 2.45).
        model.Transform.Position = new Vector3(5, 0, 0);
        model.UpdateNow();
        var raycaster = model.GetComponent<ModelRaycaster>()!;
        var hits = new List<ModelRaycastHit>();
        // The mouth lies over the head at (0, 2.45) model units.
        Assert.Equal(2, raycaster.Raycast(new Vector3(5, 2.45f, 0), hits));
        Assert.Equal(["Mouth", "Head"], hits.Select(h => h.Drawable.Id));
        Assert.Equal(new Vector2(0, 2.45f), hits[0].LocalPoint);
        // The scarf sticks out of the coat at x = 1.3, where its mask hides it: only inside the coat is it hit.
        Assert.Equal(0, raycaster.Raycast(new Vector3(5 + 1.3f, 1.9f, 0), hits));
        Assert.Equal("Scarf", raycaster.DrawableAt(new Vector3(5 + 0.5f, 1.8f, 0))!.Id);
        // The part's opacity reaches the mouth drawable with UpdateNow. At zero opacity the mouth
        // no longer counts as hit, and the head behind it becomes the front-most.
        model.FindPart("PartMouth")!.Opacity = 0f;
        model.UpdateNow();
        Assert.Equal("Head", raycaster.DrawableAt(new Vector3(5, 2.45f, 0))!.Id);
        // The world origin is 5 units left of the model, so a hit here would mean the point was
        // not converted to the model's space.
        Assert.Null(raycaster.DrawableAt(new Vector3(0, 0, 0)));
        // A ray from a camera in front meets the same drawables.
        Assert.Equal(1, raycaster.Raycast(new Ray(new Vector3(5, 2.7f, -10), Vector3.UnitZ), hits));
        // The ray starts at z = -10 and runs along a unit vector to the model at z = 0, hence the
        // distance 10. Reading hits[0] relies on the raycast replacing what earlier calls left in
        // the list.
        Assert.Equal(10f, hits[0].Distance, 3);
    }

    [Fact]
    public void TheCharacterComponentsAndAssetKindsAreRegisteredForFilesAndBundles()
    {
        // Comparing the found type as well catches a name registered for some other type; the last
        // argument makes a failure print which name it was.
        foreach (var t in CharacterRuntime.ComponentTypes) Assert.True(ComponentRegistry.TryGetType(t.Name, out var found) && found == t, t.Name);
        Assert.Equal(typeof(ModelData), AssetImporters.Find("charactermodel")!.AssetType);
        Assert.Equal(typeof(SkeletonData), AssetImporters.Find("skeleton")!.AssetType);
    }
}
