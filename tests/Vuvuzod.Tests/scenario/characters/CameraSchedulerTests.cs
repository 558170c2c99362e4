/*
 * Drives small groups of model faces through a headless world and checks which of their render
 * cameras drew in a given frame. Tests turn the static scheduler switch on before adding the faces
 * that should be scheduled, because a camera joins the queue only if scheduling is on when it is
 * set up. They then step frames and compare render counts or queue order. The switches and the
 * queue are static, so the stage resets the switches when it is built and again when it is
 * disposed.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The scheduler that lets a few model cameras render per frame, in turn, and only for models that changed.</summary>
[Collection(EngineCollection.Name)]
public sealed class CameraSchedulerTests : IDisposable
{
    private readonly CharacterStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// Works only for faces made with a render texture, which is what AddFace does by default;
    /// otherwise there is no camera to return.
    /// </summary>
    private static ZNACubismRenderTextureCam CameraOf(ZNACubismCtrl c) => c.CubismRenderTexture!.RenderCamera!;

    /// <summary>
    /// Places face i at x = 3i, so the faces stand apart. With still set, their animator and
    /// blinking are off and nothing changes unless a test changes it.
    /// </summary>
    private ZNACubismCtrl[] Faces(int n, bool still)
    {
        var faces = new ZNACubismCtrl[n];
        for (int i = 0; i < n; i++)
        {
            faces[i] = m_stage.AddFace("face" + i, position: new Vector3(i * 3, 0, 0));
            if (still) CharacterStage.Still(faces[i]);
        }
        return faces;
    }

    /// <summary>Which faces' cameras rendered during the next frame.</summary>
    private int[] RenderedNextFrame(ZNACubismCtrl[] faces)
    {
        // The counts are copied out before the step, as they go up during it. A camera is reported
        // by its index once, however many times it rendered in that frame.
        var before = faces.Select(f => CameraOf(f).RenderCount).ToArray();
        m_stage.Step();
        return Enumerable.Range(0, faces.Length).Where(i => CameraOf(faces[i]).RenderCount > before[i]).ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangingModelsTakeTurnsInQueueOrder_TwoAFrame(bool manual)
    {
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        ZNACubismCtrl.ManualInvokeRTCameraRender(manual);
        var faces = Faces(5, still: false);                    // the idle motion moves every face every frame
        m_stage.Step(2);                                       // the first renders a camera makes when it takes its model
        // A copy is needed because the live queue is reordered on each turn, while the expected
        // pairs are worked out from this starting order.
        var queue = ZNACubismRTCamScheduler.Scheduler.Queue.ToArray();
        Assert.Equal(faces.Select(CameraOf).ToHashSet(), queue.ToHashSet());
        // From the head of the queue: (0, 1), (2, 3), (4, 0), (1, 2).
        for (int t = 0; t < 4; t++)
        {
            var rendered = RenderedNextFrame(faces).Select(i => CameraOf(faces[i])).ToHashSet();
            // Each turn sends two cameras to the back, so turn t starts 2t places after the copied
            // head. At t = 2 the indexes are 4 and 5 % 5 = 0, which pairs the last camera with the
            // first.
            Assert.Equal(new[] { queue[2 * t % 5], queue[(2 * t + 1) % 5] }.ToHashSet(), rendered);
        }
        if (manual) Assert.All(faces, f => Assert.False(f.Model!.Enabled));   // updated by hand, on their turns
    }

    [Fact]
    public void TheSchedulerRendersFromTheHeadOfTheQueue_ThenMovesTheRenderedToTheBack()
    {
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        var faces = Faces(5, still: false);
        m_stage.Step(1);
        var queue = ZNACubismRTCamScheduler.Scheduler.Queue.ToList();
        var first = RenderedNextFrame(faces).Select(i => CameraOf(faces[i])).ToHashSet();
        Assert.Equal(queue.Take(2).ToHashSet(), first);
        // Compared as a sequence, not a set: a, b, c, d, e must become c, d, e, a, b, with the
        // rendered pair keeping its own order.
        Assert.Equal(queue.Skip(2).Concat(queue.Take(2)), ZNACubismRTCamScheduler.Scheduler.Queue);
    }

    [Fact]
    public void AModelStandingStillKeepsItsPicture_OnlyTheOneThatChangesIsRenderedAgain()
    {
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        // Eight is more than the four faces, so a camera that stays idle does so because its model
        // is unchanged, not because the batch is full.
        ZNACubismCtrl.RTCameraRenderBatchCount = 8;
        var faces = Faces(4, still: true);
        m_stage.Step(3);                                       // every texture holds its model now
        Assert.Empty(RenderedNextFrame(faces));
        Assert.Empty(RenderedNextFrame(faces));

        faces[2].Model!.SetParameter(CharacterFixtures.BrowY, 1f);
        Assert.Equal([2], RenderedNextFrame(faces));
        Assert.Empty(RenderedNextFrame(faces));

        faces[1].Opacity = 0.5f;                               // a quad fading changes nothing the camera draws
        faces[3].Transform.Position += new Vector3(0, 1, 0);   // a model moving does
        Assert.Equal([3], RenderedNextFrame(faces));
        faces[0].Model!.SetParameter(CharacterFixtures.MouthOpen, 1f);
        faces[0].GetComponent<MouthController>()!.MouthOpening = 1f;
        Assert.Equal([0], RenderedNextFrame(faces));
    }

    [Fact]
    public void InManualModeTheSchedulerKeepsStillModelsBlinking_AtTheirOwnPace()
    {
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        ZNACubismCtrl.ManualInvokeRTCameraRender(true);
        var face = m_stage.AddFace();
        // Only the animator is stopped. CharacterStage.Still would switch off blinking too, and
        // the eyes would then never close.
        face.Animator!.Enabled = false;
        var blink = face.GetComponent<AutoEyeBlinkInput>()!;
        m_stage.Step();
        Assert.False(face.Model!.Enabled);
        bool shut = false;
        // 160 frames at the stage's 1/30 s are about 5.3 s, which leaves room after the latest
        // first blink.
        for (int i = 0; i < 160 && !shut; i++)   // the first blink comes within 4.5 s
        {
            m_stage.Step();
            shut = face.GetParameter(CharacterFixtures.EyeLOpen)!.Value < 0.5f;
        }
        Assert.True(shut, "the eyes never closed while the scheduler drove the model");
        ZNACubismCtrl.ManualInvokeRTCameraRender(false);
        m_stage.Step();
        Assert.True(face.Model.Enabled);                       // the camera gives the model its own updates back
    }

    [Fact]
    public void FiveQueuedCamerasThatStayQueuedForThirtyFramesAreReportedOnce()
    {
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        var faces = Faces(5, still: true);
        m_stage.Step(29);
        Assert.DoesNotContain(m_stage.Log.Errors, l => l.Contains("More than 4 cam"));
        // This brings the total to 69 frames, past a second span of thirty, so finding a single
        // line shows that the report is not repeated.
        m_stage.Step(40);
        var line = Assert.Single(m_stage.Log.Errors, l => l.Contains("More than 4 cam"));
        Assert.StartsWith("[ZNACubismRTCamScheduler] More than 4 cam is queued! Current queue length: 5.", line);
        Assert.Contains("\n(0) face", line);
        Assert.Contains("\n(4) face", line);
    }

    [Fact]
    public void ACameraSetUpBeforeTheSchedulerWasTurnedOnRendersEveryFrameOnItsOwn()
    {
        var early = m_stage.AddFace("early");
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        var late = m_stage.AddFace("late");
        m_stage.Step(2);
        Assert.True(CameraOf(early).Camera!.Enabled);
        Assert.DoesNotContain(CameraOf(early), ZNACubismRTCamScheduler.Scheduler.Queue);
        Assert.Contains(CameraOf(late), ZNACubismRTCamScheduler.Scheduler.Queue);
        long before = CameraOf(early).RenderCount;
        m_stage.Step(3);
        Assert.Equal(before + 3, CameraOf(early).RenderCount);
        // No frame is stepped before the check, so the camera has to leave the queue within this
        // assignment. It was the only one queued, which leaves the queue empty.
        late.UserRenderTexture = false;                        // a camera given back leaves the queue
        Assert.Empty(ZNACubismRTCamScheduler.Scheduler.Queue);
    }
}
