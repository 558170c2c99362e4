/*
 * Checks how parameter values become vertex positions, opacities and mesh versions. Most tests
 * build a model from Sample, set parameters or part opacities, call UpdateNow and read the
 * drawables; setting a value alone does not move a mesh. Others let Host.Step do the evaluation,
 * to see when a frame runs it and what a disabled model keeps. The last two use several models at
 * once: one measures allocations over repeated frames, the other compares meshes made through
 * ModelUpdateTasks with meshes made directly.
 */
using System.Numerics;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>Parameters into meshes: keyed offsets and opacities blended between keys, deformers, parts, clamping.</summary>
public class ModelEvaluationTests
{
    /// <summary>
    /// A square drawable keyed on X (keys -1, 0, 1: offsets of -10, 0 and +10 pixels right) and a triangle keyed on
    /// two parameters (its top vertex moves right with X and up with Y), in part "Inner" (half opacity) inside
    /// "Outer"; a third drawable inside a deformer that turns 90 degrees at Turn = 1.
    /// </summary>
    private static ModelData Sample()
    {
        // Ten pixels make one unit: the forms below are given in pixels, while the tests read
        // positions in units, so an offset of 10 shows as 1.
        var b = new ModelBuilder("sample", textureSize: 64, pixelsPerUnit: 10);
        // The numbers are minimum, maximum and default. The reset test lists the values in this
        // order of declaration.
        b.Parameter("X", -1, 1, 0).Parameter("Y", 0, 1, 0).Parameter("Turn", 0, 1, 0).Parameter("Fade", 0, 1, 1);
        // Inner counts its own 0.5 times the 0.5 of Outer, so a drawable in it starts at 0.25.
        b.Part("Outer", opacity: 0.5f).Part("Inner", "Outer", 0.5f);
        b.Deformer("Spin", new Vector2(0, 0)).Keyed("Turn", [0, 1], k => new DeformerForm(0, 0, k * 90, 1));
        // k is the index of the key, not its value: 0, 1, 2 stand for X = -1, 0, 1. (k - 1) * 10
        // therefore gives -10, 0 and 10 pixels, and the opacity is 0 at X = -1 alone.
        b.Drawable("Square", new Vector2(0, 0), new Vector2(10, 10), Paint.Solid(Color.White), 1, 1)
            .Keyed("X", [-1, 0, 1], (k, _) => new Vector2((k - 1) * 10, 0), k => k == 0 ? 0f : 1f);
        // i and j are key indices too, so X = -1 gives no shift and X = 1 gives 10 pixels. The
        // test on v.Unit.Y picks the upper vertices; the lower ones stay put in all four forms.
        b.Drawable("Grid", new Vector2(20, 0), new Vector2(10, 10), Paint.Solid(Color.White), 1, 1).InPart("Inner")
            .Keyed("X", [-1, 1], "Y", [0, 1], (i, j, v) => v.Unit.Y > 0.5f ? new Vector2(i * 10, j * 20) : Vector2.Zero, (i, j) => 1f);
        // The drawable sits 10 pixels, one unit, to the right of the origin of Spin, so a turn
        // moves its centre along a circle of radius 1. Its opacity equals Fade.
        b.Drawable("Turned", new Vector2(10, 0), new Vector2(2, 2), Paint.Solid(Color.White), 1, 1).InDeformer("Spin").Order(5)
            .Keyed("Fade", [0, 1], (_, _) => Vector2.Zero, k => k);
        return ModelData.Load(b.Build());
    }

    /// <summary>
    /// The mean of the vertex positions, in units. As a keyed shift of the square moves its
    /// vertices alike, the mean shows that shift. The drawable must have at least one vertex.
    /// </summary>
    private static Vector2 Centre(ModelDrawable d)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < d.VertexCount; i++) sum += d.GetVertexPosition(i);
        return sum / d.VertexCount;
    }

    /// <summary>
    /// X = -0.5 lies halfway between the keys -1 and 0: the shift is halfway from -1 to 0 units and
    /// the opacity halfway from 0 to 1. At 0.25 both neighbours have opacity 1, so just the shift
    /// changes. 7 and -7 give the forms at the ends.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f, 0f)]
    [InlineData(-0.5f, -0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.25f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(7f, 1f, 1f)]
    [InlineData(-7f, -1f, 0f)]
    public void OneParameterBlendsTheNeighbouringKeysLinearly_AndHoldsTheEndsOutsideThem(float x, float shiftUnits, float opacity)
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        model.SetParameter("X", x);
        model.UpdateNow();
        var square = model.FindDrawable("Square")!;
        Assert.Equal(shiftUnits, Centre(square).X, 4);
        Assert.Equal(opacity, square.Opacity, 4);
        // The parameter keeps the number it was given, 7 included; the limit applies when the mesh
        // is evaluated, not when the value is set.
        Assert.Equal(x, model.GetParameter("X"));
    }

    [Fact]
    public void TwoParametersBlendTheFourFormsAroundThemBilinearly()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        var grid = model.FindDrawable("Grid")!;
        // The top right vertex (index 3) starts at (2.5, 0.5); X = 0 is halfway between -1 and 1, Y = 0.25 a quarter up.
        model.SetParameter("X", 0f);
        model.SetParameter("Y", 0.25f);
        model.UpdateNow();
        var p = grid.GetVertexPosition(3);
        // x: halfway between the X = -1 forms (offset -1 unit... at i = 0, 0 units) and the X = 1 forms (1 unit).
        Assert.Equal(2.5f + 0.5f, p.X, 4);
        Assert.Equal(0.5f + 0.25f * 2f, p.Y, 4);
        // The bottom vertices never move.
        Assert.Equal(new Vector2(1.5f, -0.5f), grid.GetVertexPosition(0));
        // On a corner of the key grid a single form counts in full: 1 unit right and 2 units up
        // from (2.5, 0.5), compared without a tolerance.
        model.SetParameter("X", 1f);
        model.SetParameter("Y", 1f);
        model.UpdateNow();
        Assert.Equal(new Vector2(3.5f, 2.5f), grid.GetVertexPosition(3));
    }

    [Fact]
    public void PartOpacitiesMultiplyDownTheirParentsIntoTheDrawables_AndTheRenderControllerOnTop()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        model.UpdateNow();
        var grid = model.FindDrawable("Grid")!;
        // 0.5 * 0.5 = 0.25. With Outer at 1 it becomes 0.5, and the render controller's 0.5 brings
        // RenderOpacity back to 0.25.
        Assert.Equal(0.25f, grid.Opacity, 5);
        model.FindPart("Outer")!.Opacity = 1f;
        model.UpdateNow();
        Assert.Equal(0.5f, grid.Opacity, 5);
        // The controller's factor shows in RenderOpacity without another UpdateNow, whereas part
        // opacities are read after one.
        model.RenderController!.Opacity = 0.5f;
        Assert.Equal(0.25f, grid.RenderOpacity, 5);
        Assert.True(grid.IsVisible);
        model.FindPart("Inner")!.Opacity = 0f;
        model.UpdateNow();
        Assert.False(grid.IsVisible);
        Assert.Same(model.FindPart("Outer"), model.FindPart("Inner")!.Parent);
    }

    [Fact]
    public void ADeformerTurnsTheDrawablesInsideItAboutItsOrigin()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        var turned = model.FindDrawable("Turned")!;
        model.UpdateNow();
        Assert.Equal(new Vector2(1f, 0f), Centre(turned));
        model.SetParameter("Turn", 1f);
        model.UpdateNow();
        // A quarter turn takes (1, 0) to (0, 1), so positive angles run counter-clockwise with y
        // up.
        var c = Centre(turned);
        Assert.Equal(0f, c.X, 4);
        Assert.Equal(1f, c.Y, 4);
        // Halfway the angle is blended, not the positions: 45 degrees gives about (0.707, 0.707),
        // still at distance 1. Blending the two end positions would give (0.5, 0.5).
        model.SetParameter("Turn", 0.5f);
        model.UpdateNow();
        c = Centre(turned);
        Assert.Equal(MathF.Sqrt(0.5f), c.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), c.Y, 4);
        // Its box follows the turned vertices.
        Assert.Equal(c.X, turned.LocalBounds.Center.X, 4);
    }

    [Fact]
    public void ADrawableWhoseInputsDidNotChangeKeepsItsMesh_AndAChangeMakesANewOne()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        model.UpdateNow();
        var square = model.FindDrawable("Square")!;
        var grid = model.FindDrawable("Grid")!;
        int s = square.MeshVersion, g = grid.MeshVersion;
        // Nothing was set since the last evaluation, so the version must stay. Whoever watches
        // MeshVersion can then skip unchanged meshes.
        model.UpdateNow();
        Assert.Equal(s, square.MeshVersion);
        // Y drives Grid and not Square, so one version rises by exactly one and the other stays.
        model.SetParameter("Y", 0.5f);
        model.UpdateNow();
        Assert.Equal(s, square.MeshVersion);
        Assert.Equal(g + 1, grid.MeshVersion);
    }

    [Fact]
    public void NotANumberCountsAsTheDefault_AndOutOfRangeAsTheNearestEnd()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        // X has the default 0, where the square is not shifted; a NaN that got through would make
        // the vertex positions NaN as well.
        model.SetParameter("X", float.NaN);
        model.UpdateNow();
        Assert.Equal(0f, Centre(model.FindDrawable("Square")!).X, 4);
        // An unknown id is no error: setting reports false, and getting returns the fallback
        // passed in.
        Assert.False(model.SetParameter("Nope", 1f));
        Assert.Equal(-3f, model.GetParameter("Nope", -3f));
    }

    [Fact]
    public void TheFrameEvaluatesEnabledModelsAfterLateUpdate_AndADisabledModelKeepsItsLastMesh()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        world.Host.Step();
        // Counted after a first frame, so that the next difference is the work of one single step.
        long before = model.UpdateCount;
        model.SetParameter("X", 1f);
        world.Host.Step();
        Assert.Equal(before + 1, model.UpdateCount);
        Assert.Equal(1f, Centre(model.FindDrawable("Square")!).X, 4);
        // Disabling takes the model out of the frame's evaluation but not out of reach: three
        // steps leave the mesh at X = 1, and the explicit UpdateNow below still brings it to -1.
        model.Enabled = false;
        model.SetParameter("X", -1f);
        world.Host.Step(3);
        Assert.Equal(1f, Centre(model.FindDrawable("Square")!).X, 4);
        model.UpdateNow();
        Assert.Equal(-1f, Centre(model.FindDrawable("Square")!).X, 4);
    }

    [Fact]
    public void ResettingPutsEveryParameterBackToItsDefaultAndEveryPartToFullOpacity()
    {
        using var world = new CharacterWorld();
        var model = CharacterModel.Create(Sample());
        model.SetParameter("X", 1f);
        model.SetParameter("Fade", 0f);
        model.FindPart("Outer")!.Opacity = 0.2f;
        model.ResetParameters();
        model.ResetPartOpacities();
        // Fade goes back to 1, its declared default, not to 0. Part opacities go to 1 even though
        // the sample file gives both parts 0.5.
        Assert.Equal([0f, 0f, 0f, 1f], model.Parameters.Select(p => p.Value));
        Assert.All(model.Parts, p => Assert.Equal(1f, p.Opacity));
    }

    [Fact]
    public void EvaluatingAFrameOfEightPlayingModelsAllocatesNothing()
    {
        using var world = new CharacterWorld();
        var data = ModelData.Load(CharacterWorld.FaceFiles);
        // The eight models share one loaded ModelData, and the list is made before the measuring
        // starts.
        var models = Enumerable.Range(0, 8).Select(i => CharacterModel.Create(data, "face" + i)).ToList();
        foreach (var m in models) m.GetComponent<Animator>()!.Play("talk");
        world.Host.Step(10);
        // The values change from one frame to the next, AngleX from -10 to 9 and MouthOpen between
        // 0 and 1, so the models have new inputs to evaluate and cannot just keep their meshes.
        void Frames()
        {
            for (int frame = 0; frame < 20; frame++)
                foreach (var m in models)
                {
                    m.SetParameter(CharacterFixtures.AngleX, frame - 10);
                    m.SetParameter(CharacterFixtures.MouthOpen, frame % 2);
                    m.UpdateNow();
                }
        }
        // Once warm: what runs only the first time (the runtime's own set-up of the code) is not a frame's cost.
        Frames();
        // The counter covers the current thread alone, so the evaluation must run here, through
        // UpdateNow. Anything that allocates between the two readings, even in the test, would
        // count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TasksOffTheMainThreadGiveTheSameMeshesAsTheMainThread()
    {
        using var world = new CharacterWorld();
        var data = Sample();
        var sync = CharacterModel.Create(data, "sync");
        var tasked = CharacterModel.Create(data, "tasked");
        try
        {
            int published = 0;
            tasked.MeshesUpdated += _ => published++;
            ModelUpdateTasks.EnableBuiltInHandler(true);
            // Both models get equal inputs that lie between keys, so the blended numbers are
            // compared and not just stored forms.
            foreach (var m in new[] { sync, tasked }) { m.SetParameter("X", 0.3f); m.SetParameter("Turn", 0.7f); }
            sync.UpdateNow();
            // The step evaluates the tasked model through the handler and publishes the result
            // within the same frame: one event, and nothing left for TryPublishUpdate to hand
            // over.
            world.Host.Step();
            Assert.Equal(1, published);
            Assert.False(tasked.TryPublishUpdate());
            // Compared bit for bit by value, without a tolerance: moving the work to another
            // thread must not change the arithmetic.
            foreach (var d in sync.Drawables)
                Assert.Equal(d.VertexPositions.ToArray(), tasked.FindDrawable(d.Id)!.VertexPositions.ToArray());
        }
        finally { ModelUpdateTasks.Handler = null; }
    }
}
