/*
 * Checks that motions, played as clips on the model's Animator, reach its parameters, part
 * opacities and event component. Each world has a fixed frame time, so Step(n) moves a clip on by
 * n times that value and the expected numbers can be worked out from the clip's keys. Curve values
 * land on the parameter and part objects first, and the drawables follow from those in the same
 * frame.
 */
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>Motions are animator clips: their curves reach "Parameters/{id}" and "Parts/{id}", their four events the model's components.</summary>
public class ModelMotionTests
{
    [Fact]
    public void AMotionsCurvesDriveTheParameterObjectsByPath()
    {
        using var world = new CharacterWorld(frameTime: 0.05);
        var model = world.AddFace();
        // Both components write parameters themselves, the mouth controller the very one that is
        // tested. Switching them off leaves the clip as the only source.
        model.GetComponent<AutoEyeBlinkInput>()!.Enabled = false;
        model.GetComponent<MouthController>()!.Enabled = false;
        var animator = model.GetComponent<Animator>()!;
        // The object must sit at this path and carry a ModelParameter, since the clip's curves
        // find their target by that path.
        Assert.NotNull(model.Transform.Find("Parameters/" + CharacterFixtures.MouthOpen)!.SceneObject.GetComponent<ModelParameter>());
        animator.Play("talk");
        // The update that starts the motion moves it on by its frame too: four frames reach 0.2 s.
        world.Host.Step(4);
        // talk: the mouth goes from 0 to 1 in the first 0.2 s, back to 0.2 at 0.45 s.
        Assert.Equal(1f, model.GetParameter(CharacterFixtures.MouthOpen), 2);
        var mouth = model.FindDrawable("Mouth")!;
        float open = mouth.LocalBounds.Size.Y;
        // Five more frames of 0.05 s take the clip from 0.2 s to 0.45 s, where the curve has come
        // down to 0.2.
        world.Host.Step(5);
        Assert.Equal(0.2f, model.GetParameter(CharacterFixtures.MouthOpen), 2);
        Assert.True(mouth.LocalBounds.Size.Y < open * 0.6f, $"{mouth.LocalBounds.Size.Y} against {open}");
    }

    [Fact]
    public void TheFourMotionEventsReachTheModelsComponentsByName()
    {
        using var world = new CharacterWorld(frameTime: 0.05);
        var model = world.AddFace();
        var heard = new List<(string Name, string Value, int Frame)>();
        // The frame number is stored with each event so that the time between two of them can be
        // checked later.
        model.GetComponent<ModelMotionEvents>()!.MotionEvent += (_, name, value) => heard.Add((name, value, world.Host.FramesRun));
        model.GetComponent<Animator>()!.Play("surprised");
        // 50 frames of 0.05 s are 2.5 s, enough for all four events to come up.
        world.Host.Step(50);
        Assert.Equal(["LoopStart", "EmotionStart", "EmotionEnd", "MotionEnd"], heard.Select(h => h.Name));
        Assert.Equal("surprise", heard[1].Value);
        // An event without a value arrives with an empty string, not null.
        Assert.Equal("", heard[0].Value);
        // 25 to 27 frames are 1.25 to 1.35 s between start and end of the emotion; the spread
        // allows for the frame on which each event happens to fall.
        Assert.True(heard[2].Frame - heard[1].Frame is >= 25 and <= 27);
    }

    [Fact]
    public void ALoopingMotionReachesItsLoopStartEveryPass()
    {
        using var world = new CharacterWorld(frameTime: 0.1);
        var model = world.AddFace();
        int starts = 0;
        model.GetComponent<ModelMotionEvents>()!.MotionEvent += (_, name, _) => { if (name == "LoopStart") starts++; };
        model.GetComponent<Animator>()!.Play("talk");
        // Stopping at 3.7 s leaves a frame's room after the start at 3.6 s, while the next one, at
        // 4.8 s, is still far off.
        world.Host.Step(37);
        // 3.7 s of a 1.2 s loop: its start at 0, 1.2, 2.4 and 3.6.
        Assert.Equal(4, starts);
    }

    [Fact]
    public void PartCurvesDrivePartOpacities()
    {
        using var world = new CharacterWorld(frameTime: 0.1);
        var b = new ModelBuilder("parts", textureSize: 32);
        b.Parameter("P", 0, 1, 0).Part("Hat");
        b.Drawable("D", default, new System.Numerics.Vector2(4, 4), Paint.Solid(Color.White), 1, 1).InPart("Hat");
        // The opacity runs from 1 at 0 s to 0 at 1 s, so five frames of 0.1 s bring it to 0.5.
        b.Motion("hide").Length(1).Part("Hat", (0, 1), (1, 0));
        var model = CharacterModel.Create(ModelData.Load(b.Build()));
        model.GetComponent<Animator>()!.Play("hide");
        world.Host.Step(5);
        Assert.Equal(0.5f, model.FindPart("Hat")!.Opacity, 1);
        // The tighter tolerance shows that the drawable takes its part's opacity in the same
        // frame; a frame's delay would leave them 0.1 apart.
        Assert.Equal(model.FindPart("Hat")!.Opacity, model.FindDrawable("D")!.Opacity, 4);
    }
}
