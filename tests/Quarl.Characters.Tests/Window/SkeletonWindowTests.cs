/*
 * Draws one skeleton scene twice, through a recording device whose commands are painted in
 * software and through the raylib window, and compares the two pictures pixel by pixel. Scene
 * builds identical objects for both, and the world that is current when it is called decides where
 * they are drawn. The recording world is therefore disposed before FreshWorld starts the engine on
 * the window's backend and Scene runs again.
 */
using System.Numerics;
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Window;

[Collection(WindowCollection.Name)]
public class SkeletonWindowTests(WindowFixture window)
{
    private const int W = 120, H = 120;

    private static RenderTexture Scene(float flapTime)
    {
        var target = new RenderTexture(W, H, 24, RenderTextureFormat.Argb32, "bird view");
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0.9f, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 1.2f;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = target;
        var renderer = new SceneObject("bird").AddComponent<SkeletonRenderer>();
        renderer.Freeze = true;
        renderer.SkeletonData = SkeletonData.Load(CharacterWorld.BirdFiles);
        renderer.AnimationState!.SetAnimation(0, "flap", true);
        // One explicit step of flapTime poses the bird, so both scenes show the same moment.
        renderer.Update(flapTime);
        return target;
    }

    [Fact]
    public void TheWindowDrawsTheSkeletonWhereTheRecordingDeviceSawIt()
    {
        foreach (float t in new[] { 0f, 0.4f })
        {
            Texture2D expected;
            using (var world = new CharacterWorld(W, H))
            {
                var target = Scene(t);
                world.Host.Step();
                expected = SoftwareRaster.ToTexture(SoftwareRaster.Paint(world.Device.Commands, target, Color.Black), W, H);
            }
            window.FreshWorld();
            var drawn = Scene(t);
            Engine.RunFrame();
            var read = ImageOps.ReadPixels(drawn);
            WindowFixture.Save(read, $"bird-{t}");
            // Two blank pictures would agree completely, so lit shows that there is a bird to
            // compare. Of 120 * 120 = 14400 pixels more than 13824 must agree, which leaves at
            // most 575 for differences along edges.
            int lit = 0, agree = 0;
            for (int i = 0; i < expected.Pixels.Length; i++)
            {
                bool e = expected.Pixels[i].R > 40, d = read.Pixels[i].R > 40;
                if (e) lit++;
                if (e == d) agree++;
            }
            Assert.True(lit > 500, $"only {lit} pixels of bird expected");
            Assert.True(agree > expected.Pixels.Length * 0.96, $"{agree} of {expected.Pixels.Length} pixels agree at {t} s");
        }
    }
}
