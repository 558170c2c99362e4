/*
 * Compares the particles drawn in the window with the quads recorded for the same state. Eight
 * still particles are emitted, SameFrame.Draw renders them both ways, and the test then checks in
 * two steps: the centre of each recorded quad must be orange, and sampled pixels away from the
 * quads must be black.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Xunit;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>Particles in the window land where the recording device says their quads are.</summary>
[Collection(WindowCollection.Name)]
public class ParticleWindowTests(WindowFixture window)
{
    [Fact]
    public void Every_recorded_particle_quad_is_drawn_in_its_colour_and_nothing_else_is()
    {
        window.FreshWorld();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 2;
        cam.BackgroundColor = Color.Black;
        var go = new SceneObject("sparks");
        go.Transform.Position = new Vector3(0.5f, 0, 0);
        var p = go.AddComponent<ParticleRenderer>();
        // Automatic play and steady emission are off, so the eight particles from Emit are the
        // only ones.
        p.PlayOnEnable = false;
        p.Seed = 11;
        p.EmissionRate = 0;
        p.StartSpeed = 0;
        p.EmitterRadius = 1.5f;
        // Equal start and end values keep size and colour independent of a particle's age.
        p.StartSize = p.EndSize = 0.25f;
        p.StartColor = p.EndColor = new Color(1, 0.5f, 0, 1);
        p.Lifetime = 100;
        p.Play();
        p.Emit(8);

        var (recorded, screen) = SameFrame.Draw(window);

        var draw = Assert.Single(recorded.Draws);
        Assert.Equal(8 * 4, draw.Vertices.Length);
        var pixels = draw.PixelPositions();
        var orange = new Color32(255, 128, 0, 255);
        var covered = new bool[WindowFixture.Width, WindowFixture.Height];
        for (int q = 0; q < 8; q++)
        {
            var box = SameFrame.Box(pixels.AsSpan(q * 4, 4));
            Assert.True(Pixels.Near(orange, Pixels.At(screen, (box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2) with { A = 255 }), $"particle {q}");
            // Each box is widened by two pixels to forgive soft or rounded edges, and the bounds
            // test keeps the widened box inside the array.
            for (int y = box.Y0 - 2; y <= box.Y1 + 2; y++)
                for (int x = box.X0 - 2; x <= box.X1 + 2; x++)
                    if (x >= 0 && y >= 0 && x < WindowFixture.Width && y < WindowFixture.Height) covered[x, y] = true;
        }
        int strays = 0;
        // Looking at every third pixel both ways samples about one in nine, which is still fine
        // enough to meet a stray quad of this size.
        for (int y = 0; y < WindowFixture.Height; y += 3)
            for (int x = 0; x < WindowFixture.Width; x += 3)
                if (!covered[x, y] && !Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(screen, x, y) with { A = 255 }, 8)) strays++;
        Assert.Equal(0, strays);
    }
}
