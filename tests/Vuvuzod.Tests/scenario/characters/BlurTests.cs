/*
 * Tests the path from ZNABlurCtrl, which starts and ends a blur, to ZNAGaussianBlurCtrl, which
 * holds the current amount and tint, and on to the renderer's material properties. EnterPlay and
 * ExitPlay change the quad directly for a duration of 0 and through a tween otherwise. The
 * renderer follows only when a frame is stepped, so checks on it come after a Step while checks on
 * the quad need none.
 */
using Quarl;
using Quarl.Tweening;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The blur quad that hands its amount and tint to the material, and the fades in and out of it.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlurTests : IDisposable
{
    /// <summary>
    /// At 0.05 seconds a frame, 20 steps make one second; the step counts below rest on this.
    /// </summary>
    private readonly CharacterStage m_stage = new(frameTime: 0.05);

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// Builds the blur root with its quad as a child. The quad starts inactive, so a test that
    /// finds it active knows EnterPlay showed it, and its sorting order of 3 reveals whether an
    /// enter changed it.
    /// </summary>
    private static (ZNABlurCtrl Blur, ZNAGaussianBlurCtrl Quad, MeshRenderer Renderer) Overlay()
    {
        var root = new SceneObject("Blur");
        var quadObj = new SceneObject("BlurQuad");
        quadObj.Transform.SetParent(root.Transform, keepWorld: false);
        quadObj.AddComponent<MeshFilter>().Mesh = Vuvuzod.Scenario.Rendering.ZNARenderHelper.CreateQuad();
        var renderer = quadObj.AddComponent<MeshRenderer>();
        renderer.Material = new Material(StandardShaders.BlurBehind);
        renderer.SortingOrder = 3;
        var quad = quadObj.AddComponent<ZNAGaussianBlurCtrl>();
        quadObj.SetActive(false);
        return (root.AddComponent<ZNABlurCtrl>(), quad, renderer);
    }

    /// <summary>
    /// Gives -1 when the property was never written, which no expected amount equals.
    /// </summary>
    private static float Amount(Renderer r) => CharacterStage.Property(r, "_BlurAmount")?.Float ?? -1f;

    [Fact]
    public void AnInstantEnterShowsTheQuadAtTheAmountAndOrder_LeavingItsTint_AndAnInstantExitClearsIt()
    {
        var (blur, quad, renderer) = Overlay();
        quad.TintColor = Color.Blue;
        blur.EnterPlay(0f, 10, 3f, Color.Red);
        Assert.True(quad.SceneObject.ActiveSelf);
        Assert.Equal(3f, quad.BlurAmount);
        Assert.Equal(Color.Blue, quad.TintColor);              // not touched by an instant enter
        m_stage.Step();
        Assert.Equal(10, renderer.SortingOrder);
        Assert.Equal(3f, Amount(renderer));
        Assert.Equal(Color.Blue, CharacterStage.Property(renderer, "_Color")!.Value.Color);

        blur.ExitPlay(0f);
        Assert.False(quad.SceneObject.ActiveSelf);
        Assert.Equal((0f, Color.White), (quad.BlurAmount, quad.TintColor));
    }

    [Fact]
    public void OnALargerStageTheAmountGrowsWithTheSquareOfItsSize_AndUnchangedValuesWriteNothing()
    {
        var (blur, quad, renderer) = Overlay();
        ZNAGaussianBlurCtrl.CurrentStageWorldScreenSize = () => 12.4f;
        blur.EnterPlay(0f, 0, 2f);
        m_stage.Step();
        // An amount of 2 becomes 8, a factor of 4 or 2 squared, so a stage size of 12.4 counts as
        // twice the reference size.
        Assert.Equal(8f, Amount(renderer), 4);
        Assert.Equal(3, renderer.SortingOrder);                // an order of 0 is never written
        int writes = quad.MaterialWrites;
        quad.BlurAmount = 2f;
        quad.TintColor = Color.White;
        m_stage.Step(3);
        // Assigning the values already held must not cause a material write, even over several
        // frames.
        Assert.Equal(writes, quad.MaterialWrites);
        ZNAGaussianBlurCtrl.CurrentStageWorldScreenSize = () => null;   // no stage shown: written as given
        quad.BlurAmount = 5f;
        m_stage.Step();
        Assert.Equal(5f, Amount(renderer));
    }

    [Fact]
    public void AnEnterFadesTheAmountAndTintIn_EasedAsAWhole()
    {
        var (blur, quad, _) = Overlay();
        blur.EnterPlay(1f, 4, 6f, Color.Red);
        Assert.Equal(0f, quad.BlurAmount);
        m_stage.Step(10);                                      // half-way, eased in-quint: still low
        // Half of the second has passed: 0.5 to the fifth power times 6 is about 0.19. A linear
        // fade would stand at 3 and fail the range.
        Assert.InRange(quad.BlurAmount, 0.01f, 1.5f);
        Assert.True(quad.TintColor.G < 1f);
        // 22 steps in total make 1.1 seconds, a little past the end, so rounding of the frame
        // times cannot leave the fade unfinished.
        m_stage.Step(12);
        Assert.Equal(6f, quad.BlurAmount, 3);
        Assert.Equal(Color.Red, quad.TintColor);
        Assert.Null(blur.CurrentTween);                        // a completed fade is killed, and forgotten
    }

    [Fact]
    public void AnExitDuringAnEnterFadesOutFromWhereTheEnterGotTo_NotFromTheFullBlur()
    {
        var (blur, quad, _) = Overlay();
        blur.EnterPlay(1f, 4, 6f, Color.Red);
        m_stage.Step(12);
        float reached = quad.BlurAmount;
        var tint = quad.TintColor;
        // After 0.6 seconds the eased amount is about 0.47 of 6, far enough from both ends to tell
        // a start here from one at the full blur.
        Assert.InRange(reached, 0.01f, 5f);
        blur.ExitPlay(1f);
        // The exit must not jump on its first call, so amount and tint are compared before any
        // frame is stepped.
        Assert.Equal(reached, quad.BlurAmount);
        Assert.Equal(tint, quad.TintColor);
        float highest = reached;
        for (int i = 0; i < 22; i++)
        {
            m_stage.Step();
            highest = MathF.Max(highest, quad.BlurAmount);
        }
        Assert.Equal(reached, highest);                        // it only ever went down
        Assert.False(quad.SceneObject.ActiveSelf);
        // The finished exit also forgets the target, so nothing of the old blur is left for a
        // later fade to start from.
        Assert.Equal(0f, blur.TargetBlurAmount);
        Assert.Null(blur.TargetColor);
    }

    [Fact]
    public void AnExitAfterAFinishedEnterStartsFromTheTargetAndTint_ThenAnEnterDuringItStartsOver()
    {
        var (blur, quad, _) = Overlay();
        blur.EnterPlay(0f, 4, 6f, Color.Red);
        quad.BlurAmount = 1f;                                  // something moved it meanwhile
        blur.ExitPlay(1f);
        // With no enter running, the exit begins at the stored target of 6 and overrides the stray
        // 1; only an interrupted enter keeps the quad's current amount.
        Assert.Equal(6f, quad.BlurAmount);
        Assert.Equal(Color.Red, quad.TintColor);
        m_stage.Step(5);
        blur.EnterPlay(1f, 6, 2f);                             // kills the exit, whose end step hides the quad first
        Assert.True(quad.SceneObject.ActiveSelf);
        // The new enter starts from 0, not from what the interrupted exit had left.
        Assert.Equal(0f, quad.BlurAmount);
        Assert.Equal(2f, blur.TargetBlurAmount);
        m_stage.Step(22);
        Assert.Equal(2f, quad.BlurAmount, 3);
    }
}
