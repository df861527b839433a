/*
 * Checks particles from the bare store up to the burst and stream components that fill it, then
 * the screen flash and shock ring of a fireball. The scene tests build their objects in a
 * callback, step a headless host and read the outcome from Host.Rendering. Components captured by
 * a callback are null until it has run, so they are used only after the host has started. Time
 * advances only through the steps a test asks for, which lets the expected positions and counts be
 * worked out by hand.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Returns the slot by reference so that the writes land in the store itself and not in a copy.
    /// </summary>
    private static ref Particle Add(ParticleStore store, float life, float x)
    {
        ref Particle p = ref store.Emit();
        p.Life = life;
        p.Position = new Vector3(x, 0f, 0f);
        return ref p;
    }

    /// <summary>
    /// Sorted because a reused slot may put a newer particle ahead of an older one in Live.
    /// </summary>
    private static float[] Xs(ParticleStore store)
    {
        var xs = new List<float>();
        foreach (Particle p in store.Live)
            xs.Add(p.Position.X);
        xs.Sort();
        return xs.ToArray();
    }

    /// <summary>
    /// The steps between the adds give the particles different ages, so the oldest is unambiguous.
    /// The first, with a life of 1, has reached 1.2 by the third step and is gone. Before the last
    /// add the living are aged 1.1, 1.0 and 0, so the one at x = 2 must go.
    /// </summary>
    [Fact]
    public void Ended_particles_free_their_slots_first_and_a_full_store_replaces_its_oldest()
    {
        var store = new ParticleStore(3);
        Add(store, 1f, 1f);
        store.Step(0.1f);
        Add(store, 10f, 2f);
        store.Step(0.1f);
        Add(store, 10f, 3f);
        store.Step(1f);
        Assert.Equal(new[] { 2f, 3f }, Xs(store));

        // The ended one's slot comes back; none of the living goes for it.
        Add(store, 10f, 4f);
        Assert.Equal(new[] { 2f, 3f, 4f }, Xs(store));

        // Full: the oldest makes way, and the store never grows.
        Add(store, 10f, 5f);
        Assert.Equal(new[] { 3f, 4f, 5f }, Xs(store));
        Assert.Equal(3, store.Capacity);
    }

    private static (HeadlessHost H, ParticleBurst Burst) Thrown(ParticleLook look, int count = 1)
    {
        ParticleBurst burst = null!;
        var h = Fixtures.Start(scene =>
        {
            burst = scene.Create("burst", new Vector3(0f, 100f, 0f)).AddComponent<ParticleBurst>();
            burst.Count = count;
            burst.Look = look;
        });
        return (h, burst);
    }

    /// <summary>
    /// Drift, pull and life are plain numbers, so the motion can be predicted. Tests that need
    /// other values take a copy through with, leaving this one unchanged.
    /// </summary>
    private static readonly ParticleLook Falling = new()
    {
        Kind = ParticleKind.Spark,
        Drift = new Vector3(12f, 0f, 0f),
        Gravity = 10f,
        Life = 1f,
        StartSize = 2f,
        EndSize = 0f,
        StartColor = new Rgba(255, 255, 255, 255),
        EndColor = new Rgba(255, 0, 0, 0),
    };

    [Fact]
    public void A_spark_flies_falls_shrinks_and_fades_with_the_game_clock_then_goes()
    {
        var (h, _) = Thrown(Falling);
        ParticleStore store = h.Host.Rendering.Particles;
        h.Step(1);
        Assert.Equal(1, store.Count);
        // A copy of the values, so it keeps this frame's state while the store moves its own
        // particle on.
        Particle start = store.Live[0];
        h.Step(12);
        Particle p = store.Live[0];
        float t = p.Age - start.Age;
        Assert.Equal(0.2f, t, 0.001f);
        // Twelve frames make 0.2 seconds, so X moves 12 * 0.2 = 2.4. The fall checked next may lie
        // between 0.16 and 0.28 around the ideal 0.2, which leaves room for frame-by-frame
        // stepping and for speed gained before the first sample.
        Assert.Equal(start.Position.X + 12f * t, p.Position.X, 0.01f);
        // Pulled down ever faster: it has fallen about half g t squared.
        Assert.InRange(start.Position.Y - p.Position.Y, 0.5f * 10f * t * t * 0.8f, 0.5f * 10f * t * t * 1.4f);
        Assert.True(p.Size < start.Size);
        Assert.True(p.Color.A < start.Color.A && p.Color.G < start.Color.G);

        h.RunFor(2);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void A_pause_holds_every_particle_where_and_as_it_is()
    {
        var (h, _) = Thrown(Falling, count: 5);
        h.Step(3);
        Particle[] before = h.Host.Rendering.Particles.Live.ToArray();
        h.Host.Time.TimeScale = 0f;
        h.Step(30);
        Assert.Equal(before, h.Host.Rendering.Particles.Live.ToArray());
        h.Host.Time.TimeScale = 1f;
        // One running frame shows that the pause held the particles and did not stop them for
        // good.
        h.Step(1);
        Assert.NotEqual(before[0].Position, h.Host.Rendering.Particles.Live[0].Position);
    }

    [Fact]
    public void A_moving_stream_lays_one_particle_every_spacing_along_its_path()
    {
        ParticleStream stream = null!;
        var h = Fixtures.Start(scene =>
        {
            stream = scene.Create("missile").AddComponent<ParticleStream>();
            stream.Spacing = 2f;
            stream.Look = new ParticleLook { Life = 5f, StartSize = 1f };
        });
        // Two frames at rest fix the origin as the start of the path; they must lay nothing, or
        // the count of ten would be off.
        h.Step(2);
        stream.Transform.Position = new Vector3(0f, 0f, 20f);
        h.Step(1);
        float[] zs = h.Host.Rendering.Particles.Live.ToArray().Select(p => p.Position.Z).Order().ToArray();
        Assert.Equal(10, zs.Length);
        for (int i = 0; i < zs.Length; i++)
            Assert.Equal(2f * (i + 1), zs[i], 0.01f);
        // Less than a spacing more: nothing yet; the rest of the spacing: one more.
        stream.Transform.Position = new Vector3(0f, 0f, 21f);
        // Distance carries over between frames: 1 unit is short of the spacing of 2, and 1.5 more
        // make 2.5, enough for one particle with 0.5 left.
        h.Step(1);
        Assert.Equal(10, h.Host.Rendering.Particles.Count);
        stream.Transform.Position = new Vector3(0f, 0f, 22.5f);
        h.Step(1);
        Assert.Equal(11, h.Host.Rendering.Particles.Count);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Steady_streams_and_bursts_allocate_nothing_a_frame()
    {
        ParticleStream stream = null!;
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            stream = scene.Create("missile").AddComponent<ParticleStream>();
            (stream.Rate, stream.Spacing) = (300f, 0.5f);
            stream.Look = Falling;
            template = scene.CreateTemplate("sparks");
            template.AddComponent<ParticleBurst>().Look = Falling;
        });
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                stream.Transform.Position += new Vector3(0f, 0f, 3f);
                h.Step(1);
            }
        }
        // Warm-up of two seconds, longer than the one-second life, so particles already end while
        // others start and first-use allocations are over before counting begins.
        Run(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Keeps an idle scene from passing: 3 units a frame at a spacing of 0.5 lay 6 particles a
        // frame, about 360 within one second of life.
        Assert.InRange(h.Host.Rendering.Particles.Count, 300, ParticleStore.DefaultCapacity);
    }

    /// <summary>
    /// Draws from the game's random source once before and twice after thirty frames. A draw that
    /// an effect took from it in between would shift the later two values, so comparing Game with
    /// and without effects exposes it.
    /// </summary>
    private static (float[] Game, Vector3[] Seen) Run(int seed, bool effects)
    {
        var h = new HeadlessHost(Fixtures.Catalog(("empty", static _ => { })), seed: seed).StartFixture(scene =>
        {
            if (!effects)
                return;
            var burst = scene.Create("burst").AddComponent<ParticleBurst>();
            (burst.Count, burst.Look) = (40, Falling with { Speed = 20f, Spread = 1f });
            var stream = scene.Create("stream").AddComponent<ParticleStream>();
            (stream.Rate, stream.Look) = (60f, Falling with { Speed = 5f, Life = 100f });
        });
        var game = new List<float> { h.Host.Random.Value };
        h.Step(30);
        game.Add(h.Host.Random.Value);
        game.Add(h.Host.Random.Value);
        return (game.ToArray(), h.Host.Rendering.Particles.Live.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void Effects_draw_from_their_own_sequence_never_the_games_and_repeat_with_the_seed()
    {
        var (quiet, _) = Run(5, effects: false);
        var (busy, seen) = Run(5, effects: true);
        Assert.Equal(quiet, busy);
        // The burst alone gives 40, so more than that shows the stream emitted as well.
        Assert.True(seen.Length > 40);
        Assert.Equal(seen, Run(5, effects: true).Seen);
        Assert.NotEqual(seen, Run(6, effects: true).Seen);
    }

    [Fact]
    public void A_new_scene_starts_without_the_last_ones_particles()
    {
        var h = new HeadlessHost(Fixtures.Catalog(("first", static scene =>
        {
            var burst = scene.Create("burst").AddComponent<ParticleBurst>();
            // With a life of 100 the particles cannot simply run out, so it takes the scene change
            // to empty the store.
            burst.Look = Falling with { Life = 100f };
        }), ("second", static _ => { })));
        h.Start("first");
        h.Step(2);
        // Count is not set above, so 24 is the burst's default.
        Assert.Equal(24, h.Host.Rendering.Particles.Count);
        h.Host.Scenes.Load("second");
        h.Step(2);
        Assert.Equal(0, h.Host.Rendering.Particles.Count);
    }
}

public class BurstLookTests
{
    private static readonly Rgba Navy = new(10, 16, 40), Noon = new(150, 200, 250);

    /// <summary>The screen's tint a frame after <paramref name="bursts"/> flashing bursts start under a sky of <paramref name="sky"/>, and after <paramref name="later"/> more frames.</summary>
    private static float Tint(int bursts, Rgba sky, int later = 0)
    {
        var h = Fixtures.Start(scene =>
        {
            var look = scene.Create("look").AddComponent<SceneLook>();
            (look.SkyTop, look.SkyHorizon) = (sky, sky);
            for (int i = 0; i < bursts; i++)
            {
                var fire = scene.Create($"burst {i}").AddComponent<Fireball>();
                fire.ScreenFlash = 0.5f;
            }
        });
        h.Step(1 + later);
        return Fireball.ScreenTint(h.Host.Rendering.Fireballs, h.Host.Rendering.Look);
    }

    [Fact]
    public void A_bursts_screen_flash_is_brief_weaker_at_noon_and_never_stronger_for_many_bursts()
    {
        // The other limits hang on the lone burst: if it gives 0.4, noon may give at most 0.24 and
        // six bursts together at most about 0.13, so flashes do not add up.
        float lone = Tint(1, Navy);
        Assert.InRange(lone, 0.2f, 0.5f);
        Assert.InRange(Tint(1, Noon), 0.05f, lone * 0.6f);
        Assert.InRange(Tint(6, Navy), 0.01f, lone / 3f);
        Assert.Equal(0f, Tint(1, Navy, later: 6));
        Assert.Equal(0f, Tint(0, Navy));
    }

    /// <summary>
    /// At age 0.1 of 0.25, 0.4 of the ring's time has passed: opacity is down to 0.6, but the
    /// radius is already at 0.78 of its end, so the ring starts fast and slows. From 0.25 on the
    /// radius stays put and the ring is hidden.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f, 1f)]
    [InlineData(0.1f, 0.78f, 0.6f)]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f)]
    public void The_shock_ring_runs_out_to_the_end_radius_in_its_time_and_fades(float age, float share, float opacity)
    {
        var fire = new Fireball { EndRadius = 10f, RingSeconds = 0.25f, Age = age };
        Assert.Equal(share * 10f, fire.RingRadius, 0.1f);
        Assert.Equal(opacity, fire.RingOpacity, 0.01f);
        Assert.Equal(age < 0.25f, fire.RingVisible);
        // With RingSeconds left unset, a new fireball shows no ring.
        Assert.False(new Fireball { Age = 0f }.RingVisible);
    }
}
