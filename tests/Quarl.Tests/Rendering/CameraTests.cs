/*
 * Checks cameras from the outside, through the commands that a recording device collects and
 * through the camera's own conversion methods. Each test builds a RenderWorld, adds cameras and
 * sprites to it, steps its host to render a frame, and then reads the clears and draws. Recorded
 * commands pile up over frames, so a test that compares two frames clears the recording in
 * between. The conversion tests need no frame, as they compute points and rays directly from the
 * camera's settings, and they compare through AssertNear.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// A drawn camera leaves one clear command, so the clears show which cameras ran and in what
    /// order. The back camera is added second but has the lower depth, so its clear comes first. A
    /// null target means the screen, 800x600 by default here.
    /// </summary>
    [Fact]
    public void EnabledCamerasDrawAtTheRenderStageLowestDepthFirst_IntoTheirTargets()
    {
        using var w = new RenderWorld();
        var rt = new RenderTexture(64, 64);
        var front = w.AddCamera("front", depth: 5);
        var back = w.AddCamera("back", depth: -1);
        back.TargetTexture = rt;
        back.BackgroundColor = Color.Red;
        var off = w.AddCamera("off", depth: 0);
        off.Enabled = false;
        w.Host.Step();

        var clears = w.Device.Commands.OfType<ClearCommand>().ToList();
        Assert.Equal(2, clears.Count);
        Assert.Same(rt, clears[0].Target);
        Assert.Equal(Color.Red, clears[0].Color);
        Assert.Null(clears[1].Target);
        Assert.Equal(new PixelRect(0, 0, 800, 600), clears[1].Viewport);
    }

    /// <summary>
    /// The background colour serves as the camera's mark in the recording. Depths 2, 0, 2, -3, 0
    /// sort to camera 3, then 1 and 4, then 0 and 2, with ties kept in the order of enabling.
    /// </summary>
    [Fact]
    public void EqualDepthsDrawInTheOrderTheCamerasWereEnabled_AndReEnablingMovesACameraLast()
    {
        using var w = new RenderWorld();
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.Black };
        var depths = new[] { 2f, 0f, 2f, -3f, 0f };
        var cams = new Camera[colours.Length];
        for (var i = 0; i < cams.Length; i++)
        {
            cams[i] = w.AddCamera("c" + i, depth: depths[i]);
            cams[i].BackgroundColor = colours[i];
        }
        w.Host.Step();
        Assert.Equal(new[] { Color.White, Color.Green, Color.Black, Color.Red, Color.Blue }, ClearColours());

        // Switching off and on puts camera 1 behind camera 4, its equal at depth 0. The other
        // depths are not affected, so just Green and Black change places.
        cams[1].Enabled = false;
        cams[1].Enabled = true;
        w.Device.ClearRecording();
        w.Host.Step();
        Assert.Equal(new[] { Color.White, Color.Black, Color.Green, Color.Red, Color.Blue }, ClearColours());

        Color[] ClearColours() => w.Device.Commands.OfType<ClearCommand>().Select(c => c.Color).ToArray();
    }

    [Theory]
    [InlineData(CameraClearMode.Color, ClearTargets.All)]
    [InlineData(CameraClearMode.DepthOnly, ClearTargets.Depth | ClearTargets.Stencil)]
    [InlineData(CameraClearMode.Nothing, ClearTargets.None)]
    public void ClearModeDecidesWhatIsCleared(CameraClearMode mode, ClearTargets expected)
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera();
        cam.ClearMode = mode;
        w.Host.Step();
        // With Nothing, either no clear command or one that clears no targets is accepted. More
        // than one clear makes SingleOrDefault throw and fails the test.
        var clear = w.Device.Commands.OfType<ClearCommand>().SingleOrDefault();
        Assert.Equal(expected, clear?.What ?? ClearTargets.None);
    }

    [Fact]
    public void CullingMaskDrawsOnlyItsLayers()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera();
        // Bit n of the mask stands for object layer n, so this lets layers 0 and 5 through and
        // holds back 31.
        cam.CullingMask = (1 << 0) | (1 << 5);
        var a = w.AddSprite("layer0", Vector3.Zero, objectLayer: 0);
        var b = w.AddSprite("layer5", Vector3.Zero, objectLayer: 5);
        var c = w.AddSprite("layer31", Vector3.Zero, objectLayer: 31);
        w.Host.Step();
        Assert.Equal(["layer0", "layer5"], w.DrawnNames([a, b, c]));

        w.Device.ClearRecording();
        // Bit 31 is the sign bit of an int, so this mask is negative. The layer test has to look
        // at the bit and not at whether the result is above zero.
        cam.CullingMask = 1 << 31;
        w.Host.Step();
        Assert.Equal(["layer31"], w.DrawnNames([a, b, c]));
    }

    [Fact]
    public void RenderersOutsideAnOrthographicViewAreNotDrawn()
    {
        using var w = new RenderWorld(800, 600);
        w.AddCamera(); // size 5, aspect 4:3: sees x in -6.67..6.67, y in -5..5
        var inside = w.AddSprite("inside", new Vector3(6.5f, 0, 0));
        var outside = w.AddSprite("outside", new Vector3(7.5f, 0, 0)); // 1 unit wide: 7..8
        var behind = w.AddSprite("behind", new Vector3(0, 0, -20));
        w.Host.Step();
        // Partial overlap is enough to be drawn: the sprite at 6.5 spans 6 to 7 and crosses the
        // edge at 6.67, while the one at 7.5 starts beyond it.
        Assert.Equal(["inside"], w.DrawnNames([inside, outside, behind]));
    }

    /// <summary>
    /// The rejected sprites each lie past a different limit: right side, top, behind the camera,
    /// and beyond the far plane. A cull that skips one of these planes lets the matching name into
    /// the result.
    /// </summary>
    [Fact]
    public void RenderersOutsideAPerspectiveViewAreNotDrawn()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera(position: Vector3.Zero);
        cam.Orthographic = false;
        cam.FieldOfView = 90; // at depth 10 it sees y in -10..10 and x in -13.3..13.3
        var all = new List<Renderer>
        {
            w.AddSprite("ahead", new Vector3(0, 0, 10)),
            w.AddSprite("edge", new Vector3(13.5f, 0, 10)),       // 1 unit wide: 13..14, half inside
            w.AddSprite("beside", new Vector3(15, 0, 10)),
            w.AddSprite("above", new Vector3(0, 11, 10)),
            w.AddSprite("behind", new Vector3(0, 0, -5)),
            w.AddSprite("too far", new Vector3(0, 0, 2000)),
        };
        w.Host.Step();
        Assert.Equal(["ahead", "edge"], w.DrawnNames(all));
    }

    /// <summary>
    /// Columns are the viewport as fractions of the target, then the expected pixels. Clamping
    /// works on the edges, not on the size: x -0.5 with width 1 covers -0.5 to 0.5, which leaves 0
    /// to 0.5, or 400 pixels and not 800. In the last row 0.9 to 1.4 is cut at 1, which leaves 80
    /// by 60.
    /// </summary>
    public static TheoryData<float, float, float, float, int, int, int, int> ViewportRects => new()
    {
        { 0, 0, 1, 1, 0, 0, 800, 600 },
        { 0.5f, 0, 0.5f, 1, 400, 0, 400, 600 },
        { 0.25f, 0.25f, 0.5f, 0.5f, 200, 150, 400, 300 },
        { -0.5f, 0.5f, 1, 1, 0, 300, 400, 300 },   // clamped to the target
        { 0.9f, 0.9f, 0.5f, 0.5f, 720, 540, 80, 60 },
    };

    [Theory]
    [MemberData(nameof(ViewportRects))]
    public void ViewportRectBecomesPixelsOfTheTarget(float x, float y, float width, float height, int px, int py, int pw, int ph)
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera();
        cam.Viewport = new Rect(x, y, width, height);
        Assert.Equal(new PixelRect(px, py, pw, ph), cam.PixelRect);
    }

    /// <summary>
    /// The fractions apply to the 100x50 texture: x is 0.25 * 100 = 25, y is 0.5 * 50 = 25, and the
    /// size is 50x25, which gives aspect 2. The 800x600 screen must play no part, neither in
    /// PixelRect nor in the recorded clear.
    /// </summary>
    [Fact]
    public void ViewportOfACameraWithATargetTextureIsInTheTexturesPixels()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera();
        cam.TargetTexture = new RenderTexture(100, 50);
        cam.Viewport = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new PixelRect(25, 25, 50, 25), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect);
        w.Host.Step();
        var clear = Assert.Single(w.Device.Commands.OfType<ClearCommand>());
        Assert.Same(cam.TargetTexture, clear.Target);
        Assert.Equal(new PixelRect(25, 25, 50, 25), clear.Viewport);
    }

    // Orthographic camera at (2, 1, -10), size 5, 800x600 screen: half width 6.6667, so one unit is 60 pixels.
    public static TheoryData<float, float, float, float, float, float> OrthographicPoints => new()
    {
        // world x, y, z -> screen x, y, depth
        { 2, 1, 0, 400, 300, 10 },
        { 3, 1, 0, 460, 300, 10 },
        { 2, 6, 0, 400, 600, 10 },
        { -4.6666667f, -4, 5, 0, 0, 15 },
        { 2, 1, -10, 400, 300, 0 },
    };

    /// <summary>
    /// Depth is the distance along the view axis from the camera's position, not from the near
    /// plane: z 5 seen from z -10 gives 15. The corner row is the centre minus the half sizes, 2 -
    /// 6.6667 and 1 - 5, and lands on pixel 0, 0. The last row lies in the camera's own plane and
    /// still converts both ways at depth 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void OrthographicWorldAndScreenPointsConvertBothWays(float wx, float wy, float wz, float sx, float sy, float depth)
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera(position: new Vector3(2, 1, -10));
        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, wz));
        AssertNear(new Vector3(sx, sy, depth), screen);
        AssertNear(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)));
    }

    // Perspective camera at the origin, 90 degrees, 800x600: at depth d the view is d high above and below the centre.
    public static TheoryData<float, float, float, float, float> PerspectivePoints => new()
    {
        // world x, y, z -> viewport x, y
        { 0, 0, 10, 0.5f, 0.5f },
        { 0, 10, 10, 0.5f, 1f },
        { 0, -5, 10, 0.5f, 0.25f },
        { 13.333333f, 0, 10, 1f, 0.5f },
        { 2, 2, 4, 0.5f + 0.5f * 2 / (4 * 4f / 3), 0.75f },
    };

    /// <summary>
    /// The viewport point carries the world depth as its third component, and the way back needs it
    /// to pick one point on the ray. For (2, 2, 4) the half height is 4 and the half width 4 * 4 /
    /// 3 = 5.333, so x is 0.5 + 0.5 * 2 / 5.333 = 0.6875 and y is 0.5 + 0.5 * 2 / 4 = 0.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void PerspectiveWorldAndViewportPointsConvertBothWays(float wx, float wy, float wz, float vx, float vy)
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera(position: Vector3.Zero);
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        AssertNear(new Vector3(vx, vy, wz), cam.WorldToViewportPoint(new Vector3(wx, wy, wz)));
        AssertNear(new Vector3(wx, wy, wz), cam.ViewportToWorldPoint(new Vector3(vx, vy, wz)));
    }

    [Fact]
    public void ConversionsFollowTheCameraViewportAndRotation()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera(position: Vector3.Zero);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1); // right half: 400x600, aspect 2:3
        // Centre of the view lands in the centre of the right half.
        AssertNear(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // Half width is 5 * 400/600 = 3.333 units over 200 pixels.
        AssertNear(new Vector3(800, 300, 10), cam.WorldToScreenPoint(new Vector3(3.3333333f, 0, 10)));
        // Rolled 90 degrees about its forward axis, the camera's up is the world's -x.
        cam.Viewport = new Rect(0, 0, 1, 1);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The top middle of the view is 5 units along the camera's up, so the roll turns what
        // would be (0, 5, 10) into (-5, 0, 10).
        var up = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10));
        AssertNear(new Vector3(-5, 0, 10), up);
    }

    /// <summary>
    /// An orthographic ray shifts its origin and keeps the camera's direction: pixel 460 is 60
    /// right of the centre, which is one unit. A perspective ray tilts instead. At 90 degrees the
    /// top edge is as high as it is deep, so its origin is (0, 1, 1) * NearClip from the camera,
    /// not normalized, because the near distance is measured along the view axis.
    /// </summary>
    [Fact]
    public void RaysStartOnTheNearPlaneAndGoThroughThePoint()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera(position: new Vector3(0, 0, -10));
        var ortho = cam.ScreenPointToRay(new Vector2(460, 300));
        AssertNear(new Vector3(1, 0, -10 + cam.NearClip), ortho.Origin);
        AssertNear(Vector3.UnitZ, ortho.Direction);

        cam.Orthographic = false;
        cam.FieldOfView = 90;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 1f));
        AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), ray.Direction);
        AssertNear(new Vector3(0, 0, -10) + new Vector3(0, 1, 1) * cam.NearClip, ray.Origin);
    }

    [Fact]
    public void HooksRunInOrder_AndImageEffectsChainIntoTheViewport()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera();
        // Half of 800x600 in each direction, which is why the effects below receive 400x300
        // images.
        cam.Viewport = new Rect(0, 0, 0.5f, 0.5f);
        var log = new List<string>();
        var probe = cam.SceneObject.AddComponent<CameraProbe>();
        probe.Log = log;
        var second = cam.SceneObject.AddComponent<CameraProbe>();
        second.Log = log;
        second.Label = "second";
        cam.PreCull += _ => log.Add("event pre-cull");
        cam.PostRender += _ => log.Add("event post-render");
        var sprite = w.AddSprite("s", Vector3.Zero);
        sprite.WillRender += (_, c) => log.Add($"will-render {c.SceneObject.Name}");
        w.Host.Step();

        // Within a stage the components run in the order they were added, followed by the event's
        // subscribers. Image effects come after the whole post-render stage, so they see the
        // finished scene.
        Assert.Equal(["first pre-cull", "second pre-cull", "event pre-cull", "will-render Camera", "first post-render", "second post-render",
            "event post-render", "first image 400x300", "second image 400x300"], log);
        Assert.NotSame(probe.Source, second.Source);
        // The first effect's output texture is handed straight to the second as its input.
        Assert.Same(probe.Destination, second.Source);
        // The scene went into the first effect's source, the last result into the camera's viewport on the screen.
        var sceneDraw = w.Device.Draws.First();
        Assert.Same(probe.Source, sceneDraw.Target);
        var final = w.Device.Draws.Last();
        Assert.Null(final.Target);
        Assert.Equal(new PixelRect(0, 0, 400, 300), final.Viewport);
        Assert.Same(second.Destination, final.MainTexture);
    }

    [Fact]
    public void EveryRenderRunsEachHookAndImageEffectOnce_AndADisabledOneNoLonger()
    {
        using var w = new RenderWorld(800, 600);
        var cam = w.AddCamera();
        var log = new List<string>();
        var first = cam.SceneObject.AddComponent<CameraProbe>();
        first.Log = log;
        var second = cam.SceneObject.AddComponent<CameraProbe>();
        second.Log = log;
        second.Label = "second";
        string[] both = ["first pre-cull", "second pre-cull", "first post-render", "second post-render", "first image 800x600", "second image 800x600"];
        // Several frames show that hooks are not registered again on each render, which would
        // repeat lines in the log.
        for (int frame = 0; frame < 4; frame++)
        {
            log.Clear();
            w.Host.Step();
            Assert.Equal(both, log);
        }
        second.Enabled = false;
        log.Clear();
        w.Host.Step();
        Assert.Equal(["first pre-cull", "first post-render", "first image 800x600"], log);
        // One copy into the effect's destination and one draw of it into the viewport, however many frames went before.
        w.Device.ClearRecording();
        w.Host.Step();
        // The single blit is the one CameraProbe makes itself, and with no sprites in the scene
        // the only draw is the final one to the screen.
        Assert.Single(w.Device.Commands.OfType<BlitCommand>());
        Assert.Single(w.Device.Draws);
    }

    [Fact]
    public void WindowPointsFromTheTopLeftBecomeScreenPointsFromTheBottomLeft()
    {
        using var w = new RenderWorld(800, 600);
        // The method is static and takes no camera, so the height comes from the world created
        // above: y becomes 600 - 10 = 590, and x stays.
        Assert.Equal(new Vector2(10, 590), Camera.WindowToScreenPoint(new Vector2(10, 10)));
        Assert.Equal(new Vector2(400, 0), Camera.WindowToScreenPoint(new Vector2(400, 600)));
    }

    /// <summary>
    /// After the texture is destroyed the property reads null, yet the camera does not fall back to
    /// the screen, where it would draw over other content.
    /// </summary>
    [Fact]
    public void CameraWhoseTextureWasDestroyedDrawsNothingUntilGivenAnotherTarget()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera();
        var rt = new RenderTexture(8, 8);
        cam.TargetTexture = rt;
        EngineObject.DestroyImmediate(rt);
        w.Host.Step();
        Assert.Null(cam.TargetTexture);
        Assert.Empty(w.Device.Commands);
        // This looks redundant because the property already reads null, but the explicit
        // assignment is what turns the camera to the screen.
        cam.TargetTexture = null;
        w.Host.Step();
        Assert.Null(Assert.Single(w.Device.Commands.OfType<ClearCommand>()).Target);
    }

    [Fact]
    public void ManualRenderDrawsADisabledCameraOnce()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera();
        cam.Enabled = false;
        w.Host.Step();
        Assert.Empty(w.Device.Commands);
        // Render works at once, outside the host's step, and does not look at Enabled.
        cam.Render();
        Assert.Single(w.Device.Commands.OfType<ClearCommand>());
    }

    /// <summary>
    /// The tags are set in reverse, b before a, so the result shows that the order of the cameras
    /// decides and not the order of tagging. Disabling a passes the role on to b.
    /// </summary>
    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var w = new RenderWorld();
        var a = w.AddCamera("a");
        var b = w.AddCamera("b");
        Assert.Null(Camera.Main);
        b.SceneObject.Tag = "MainCamera";
        a.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    /// <summary>
    /// The tolerance grows with the length of the expected vector, since float error does too: near
    /// the origin it is 0.001, for (600, 300, 10) about 0.67 pixels.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>
    /// Logs each camera callback under its label and keeps the textures of its latest image call,
    /// so that tests can follow the chain. Give probes the same Log list to see their order
    /// relative to each other.
    /// </summary>
    public sealed class CameraProbe : Component, ICameraPreCullHandler, ICameraPostRenderHandler, ICameraImageEffect
    {
        public List<string> Log = new();
        public string Label = "first";
        public RenderTexture? Source, Destination;

        public void OnCameraPreCull(Camera camera) => Log.Add($"{Label} pre-cull");
        public void OnCameraPostRender(Camera camera) => Log.Add($"{Label} post-render");

        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
        {
            Log.Add($"{Label} image {source.Width}x{source.Height}");
            Source = source;
            Destination = destination;
            // The effect has to fill the destination itself, because the next effect or the final
            // draw reads from it.
            RenderSystem.Device!.Blit(source, destination);
        }
    }
}
