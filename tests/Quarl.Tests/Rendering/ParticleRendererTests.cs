/*
 * Drives a particle emitter through simulated frames and checks its live particles and the draws
 * it causes. A test builds a RenderWorld, sets Host.FrameTime to a known step, configures an
 * emitter and calls Host.Step, then reads the particle list or the commands recorded by w.Device.
 * The emitter comes from the Emitter helper, except where the order of setup and enabling is
 * itself under test. Expected counts follow from rate, lifetime and frame time, so changing one of
 * these numbers means working the others out again.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

/// <summary>Simple emitted quads: emission, life, motion, and drawing in sorting order like other renderers.</summary>
public sealed class ParticleRendererTests
{
    /// <summary>
    /// Seed and rate are assigned before Play so that the run starts with them. With a rate of 0
    /// nothing comes out on its own, which lets a test place exact numbers of particles through
    /// Emit.
    /// </summary>
    private static ParticleRenderer Emitter(string name = "sparks", float rate = 10, int seed = 7)
    {
        var go = new SceneObject(name);
        var p = go.AddComponent<ParticleRenderer>();
        p.Seed = seed;
        p.EmissionRate = rate;
        p.Play();
        return p;
    }

    [Fact]
    public void Emission_follows_the_rate_the_cap_and_the_lifetime()
    {
        using var w = new RenderWorld();
        w.Host.FrameTime = 0.1;
        var p = Emitter(rate: 10);
        p.Lifetime = 0.45f;
        w.Host.Step(3);
        Assert.Equal(3, p.ParticleCount);                   // one every 0.1 s
        w.Host.Step(10);
        Assert.Equal(5, p.ParticleCount);                   // each lives 0.45 s: ages 0 to 0.4 are alive
        Assert.All(p.Particles.ToArray(), q => Assert.InRange(q.Age, 0f, 0.45f));

        // The 8 steps cover 0.8 s, longer than the 0.45 s lifetime, so the five older particles
        // are gone and the count of 2 comes from the cap alone.
        p.MaxParticles = 2;
        w.Host.Step(8);
        Assert.Equal(2, p.ParticleCount);
        p.MaxParticles = 100;
        // One step of 0.1 s at rate 10 owes a single particle, hence 2 or 3. If emission blocked
        // by the cap were saved up, several would appear here at once.
        w.Host.Step();
        Assert.InRange(p.ParticleCount, 2, 3);              // no flood of particles owed while the cap held
    }

    [Fact]
    public void A_play_that_does_not_loop_bursts_emits_for_its_duration_and_ends_when_its_particles_have_died()
    {
        using var w = new RenderWorld();
        w.Host.FrameTime = 0.1;
        var go = new SceneObject("puff");
        // The object is inactive while it is configured, so PlayOnEnable is already false when
        // SetActive(true) enables the component.
        go.SetActive(false);
        var p = go.AddComponent<ParticleRenderer>();
        p.PlayOnEnable = false;
        p.Looping = false;
        p.Duration = 0.3f;
        p.Burst = 4;
        p.Lifetime = 0.25f;
        p.EmissionRate = 10;
        go.SetActive(true);
        Assert.False(p.IsPlaying);
        p.Play();
        // The burst appears inside Play itself; no frame has run yet.
        Assert.Equal(4, p.ParticleCount);
        // At 0.4 s the 0.3 s duration is over, so emission has ended. Particles emitted near its
        // end live 0.25 s more, until about 0.55 s, and keep IsPlaying true; three further steps
        // reach 0.7 s, when they have died.
        w.Host.Step(4);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        w.Host.Step(3);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);

        p.Play();
        p.Stop();
        Assert.True(p.IsPlaying && !p.IsEmitting);          // the burst flies on
        p.Stop(clear: true);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Particles_fly_along_the_direction_fall_with_gravity_and_the_same_seed_gives_the_same_particles()
    {
        using var w = new RenderWorld();
        w.Host.FrameTime = 0.25;
        var a = Emitter("a", rate: 0, seed: 42);
        var b = Emitter("b", rate: 0, seed: 42);
        foreach (var p in new[] { a, b })
        {
            p.Direction = Vector3.UnitX;
            p.SpreadAngle = 0;
            p.StartSpeed = 2;
            p.Gravity = new Vector3(0, -4, 0);
            p.Lifetime = 10;
            // Play runs again after the settings changed, for both emitters alike. The random
            // sequences stay in step only if a and b receive the same calls in the same order.
            p.Play();
            p.Emit(1);
        }
        w.Host.Step(2);
        var q = a.Particles[0];
        // Semi-implicit steps of 0.25 s: velocity (2, -1) then (2, -2); position (0.5, -0.25) then (1, -0.75).
        Assert.Equal(new Vector3(1, -0.75f, 0), q.Position);
        Assert.Equal(new Vector3(2, -2, 0), q.Velocity);

        a.SpreadAngle = b.SpreadAngle = 90;
        a.EmitterRadius = b.EmitterRadius = 1;
        a.Play(); b.Play();
        a.Emit(20); b.Emit(20);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        // The last 20 entries are the newly emitted ones, whether or not the earlier particle is
        // still in the list. No step runs after Emit, so these are spawn positions and start
        // velocities, untouched by gravity.
        var fresh = a.Particles.ToArray()[^20..];
        // SpreadAngle is the full opening of the cone: 90 degrees allows 45 to either side of +X.
        // At speed 2 the X part is then at least 2 * cos(45°), about 1.414. The small margins
        // absorb float rounding.
        Assert.All(fresh, f => Assert.True(f.Position.Length() <= 1.0001f && f.Velocity.X >= 2 * MathF.Cos(MathF.PI / 4) - 1e-4f));
        // Velocities on both sides of the axis show that the spread is really applied; particles
        // flying straight along X would pass the bound above.
        Assert.Contains(fresh, f => f.Velocity.Y > 0.1f);
        Assert.Contains(fresh, f => f.Velocity.Y < -0.1f);
    }

    [Fact]
    public void Each_particle_is_one_quad_sized_and_coloured_by_its_age()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        w.Host.FrameTime = 0.25;
        var p = Emitter(rate: 0);
        p.Transform.Position = new Vector3(1, 2, 0);
        p.StartSpeed = 0;
        p.Lifetime = 2;
        p.StartSize = 1;
        p.EndSize = 3;
        p.StartColor = new Color(1, 0, 0, 1);
        p.EndColor = new Color(0, 0, 1, 0);
        p.Emit(1);
        w.Host.Step(4);                                      // age 1 of 2: halfway
        // The device keeps the draws of all four frames, so only the last four-vertex draw shows
        // the particle at age 1.
        var draw = Assert.Single(w.Device.Draws.Where(d => d.Vertices.Length == 4).TakeLast(1));
        var world = draw.WorldPositions();
        Assert.Equal(new Vector3(0, 1, 0), world[0]);          // size 2 around (1, 2)
        Assert.Equal(new Vector3(2, 3, 0), world[2]);
        // Halfway between the two colours is (0.5, 0, 0.5, 0.5), and 0.5 * 255 = 127.5 is rounded
        // up to 128.
        Assert.Equal(new Color32(128, 0, 128, 128), draw.Vertices[0].Color);
        Assert.Same(RenderSystem.WhiteTexture, draw.MainTexture);
        Assert.Equal([0, 1, 2, 0, 2, 3], draw.Indices);
    }

    [Fact]
    public void Particles_sort_by_sorting_layer_and_order_among_sprites()
    {
        using var w = new RenderWorld();
        w.AddCamera();
        SortingLayers.Define("Default", "Front");
        var sprite = w.AddSprite("sprite", Vector3.Zero, order: 5);
        var p = Emitter(rate: 0);
        p.Sprite = RenderWorld.MakeSprite();
        p.StartSpeed = 0;
        p.Emit(3);
        p.SortingOrder = 10;
        // Tells the draws apart by texture, which is why the emitter gets a sprite of its own. It
        // reads the device's whole recording, so the recording must be cleared before each later
        // step.
        List<string> Order() => w.Device.Draws.Select(d => ReferenceEquals(d.MainTexture, p.Sprite!.Texture) ? "sparks" : "sprite").ToList();
        w.Host.Step();
        Assert.Equal(["sprite", "sparks"], Order());
        // Three particles of four vertices each arrive in one draw.
        Assert.Equal(12, w.Device.Draws.Last().Vertices.Length);

        w.Device.ClearRecording();
        p.SortingOrder = 0;
        w.Host.Step();
        Assert.Equal(["sparks", "sprite"], Order());

        w.Device.ClearRecording();
        // The layer is compared before the order: with order 0 against 5 the emitter still draws
        // last, because Front is defined after Default.
        p.SortingLayerName = "Front";
        w.Host.Step();
        Assert.Equal(["sprite", "sparks"], Order());
    }

    [Fact]
    public void A_template_sets_up_an_emitter_that_starts_playing_when_it_is_enabled()
    {
        using var w = new RenderWorld();
        w.Host.FrameTime = 0.1;
        var t = TemplateReader.Read("""
            {"name": "Rain", "components": [{"type": "ParticleRenderer", "sortingLayerName": "Default", "sortingOrder": 3,
              "emissionRate": 20, "burst": 2, "lifetime": 0, "maxParticles": 50, "startColor": "#88AAFFFF", "seed": 5, "looping": false, "duration": 1}]}
            """, "rain.json");
        var copy = SceneObject.Instantiate(t);
        var p = copy.GetComponent<ParticleRenderer>()!;
        Assert.Equal(3, p.SortingOrder);
        // Instantiating enabled the copy and started it, so the burst of 2 is there before any
        // step.
        Assert.Equal(2, p.ParticleCount);
        Assert.True(p.IsPlaying);
        w.Host.Step();                                      // a lifetime of 0 read from the file still works: particles die at once
        // At rate 20 a 0.1 s step can emit 2 new particles while the burst dies. The range leaves
        // open whether particles born in this step are still counted.
        Assert.InRange(p.ParticleCount, 0, 2);
        // Disabling drops the particles at once and ends the play, without waiting for a step.
        copy.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_steady_emitter_allocates_nothing_per_frame_once_warm()
    {
        using var w = new RenderWorld();
        w.Host.FrameTime = 0.05;
        var p = Emitter(rate: 200);
        p.Lifetime = 0.5f;
        // 30 steps make 1.5 s, three lifetimes, so the particle count has levelled off and its
        // storage has stopped growing.
        w.Host.Step(30);
        // The recording device copies what it is given and would allocate on every draw. Without a
        // device only the emitter's own frame work is measured; two more steps settle the change
        // before counting starts.
        RenderSystem.Device = null;
        w.Host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 200 per second times 0.5 s is 100 particles, in batches of 10 per step. The batch that
        // is just reaching its lifetime may or may not be counted, hence 90 to 100.
        Assert.InRange(p.ParticleCount, 90, 100);
    }
}
