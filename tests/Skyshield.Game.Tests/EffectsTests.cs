/*
 * Checks the particles, flashes, sounds and drawn tilt that go with bursts, missile flight and
 * strikes, mostly in all three missions. Start brings a mission into play with a listening audio
 * output attached; the tests then spawn a burst or a missile themselves instead of waiting for the
 * game to produce one. Strike hands a missile's contact to its components through ContactHelper,
 * so no real collision is needed. Particles are often cleared just before the event, and the live
 * ones are then counted by kind, by place or by both.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>What a burst, a missile's flight and a strike show in each mission: only sights and sounds, never a rule.</summary>
public sealed class EffectsTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<string> Chapters() => new() { CityChapter.Name, AirBaseChapter.Name, CarrierChapter.Name };

    private static (HeadlessHost H, MissionManager Gm, FeedbackTests.Ear Ear) Start(string scene)
    {
        var (h, gm) = FeedbackTests.Start(scene);
        var ear = new FeedbackTests.Ear();
        // The ear is attached before Start is pressed, so it hears the mission from its first
        // frame.
        h.Host.Audio.Output = ear;
        h.Click("Start");
        h.Step();
        return (h, gm, ear);
    }

    /// <summary>
    /// Counts live particles of one kind within a distance of a point, the limit included, which
    /// keeps effects elsewhere in the mission out of the number.
    /// </summary>
    private static int Count(HeadlessHost h, ParticleKind kind, Vector3 near, float within)
    {
        int n = 0;
        foreach (Particle p in h.Host.Rendering.Particles.Live)
            if (p.Kind == kind && Vector3.Distance(p.Position, near) <= within)
                n++;
        return n;
    }

    /// <summary>
    /// Returns the template that the first wave copies, not a missile in flight. Inactive objects
    /// are searched too, so the spawner is found even while its wave is switched off.
    /// </summary>
    private static SceneObject EnemyTemplate(MissionManager gm) =>
        gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!;

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_players_burst_rings_flashes_cracks_and_throws_sparks_that_fall_and_smoke_that_rises(string scene)
    {
        var (h, _, ear) = Start(scene);
        ProjectileLauncher weapon = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>()!;
        // Follows the first weapon's projectile to the effect it carries, so the test sees the
        // players' own burst without firing a shot.
        SceneObject effect = weapon.Weapons[0].Projectile!.GetComponent<Interceptor>()!.Effect!;
        h.Host.Rendering.Particles.Clear();
        var at = new Vector3(0f, 300f, 0f);
        Fireball fire = h.Host.Spawn(effect, at, Quaternion.Identity).GetComponent<Fireball>()!;
        h.Step(2);

        Assert.InRange(Count(h, ParticleKind.Spark, at, fire.EndRadius), 20, 40);
        Assert.InRange(Count(h, ParticleKind.Smoke, at, fire.EndRadius), 4, 12);
        Assert.True(fire.RingVisible);
        Assert.True(Fireball.ScreenTint(h.Host.Rendering.Fireballs, h.Host.Rendering.Look) > 0f);
        Assert.Contains(Clips.Crack, ear.Heard);
        Assert.Contains(Clips.Explosion, ear.Heard);

        // After another 0.3 seconds the ring and the tint must be over, while sparks and smoke are
        // still alive to be measured.
        h.RunFor(0.3f);
        Assert.False(fire.RingVisible);
        Assert.Equal(0f, Fireball.ScreenTint(h.Host.Rendering.Fireballs, h.Host.Rendering.Look));
        float sparksY = 0f, smokeY = 0f;
        int sparks = 0, smoke = 0;
        foreach (Particle p in h.Host.Rendering.Particles.Live)
        {
            if (p.Kind == ParticleKind.Spark)
                (sparksY, sparks) = (sparksY + p.Velocity.Y, sparks + 1);
            else if (p.Kind == ParticleKind.Smoke)
                (smokeY, smoke) = (smokeY + p.Position.Y - at.Y, smoke + 1);
        }
        // Averages are used, so a single spark may still climb. Sparks are judged by their
        // velocity, smoke by its height above the burst.
        Assert.True(sparks > 0 && sparksY / sparks < 0f, "the sparks are falling");
        Assert.True(smoke > 0 && smokeY / smoke > 0f, "the smoke drifts up");
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void An_enemy_missile_lays_smoke_along_its_path_that_lingers_two_to_four_seconds_and_widens(string scene)
    {
        var (h, gm, _) = Start(scene);
        SceneObject missile = h.Host.Spawn(EnemyTemplate(gm), new Vector3(0f, 400f, 0f), Quaternion.Identity);
        // Its first frames take it to its aim's depth; the flight starts from there.
        h.Step(2);
        h.Host.Rendering.Particles.Clear();
        Vector3 from = missile.Transform.Position;
        h.RunFor(1.5f);
        Vector3 to = missile.Transform.Position;
        // Only this missile's: near the line it flew, whatever else the wave has in the air.
        float Off(Vector3 p)
        {
            // Finds the nearest point on the stretch flown, with t held between its ends. For a
            // flight from height 400 to 340, a puff 3 units aside at height 370 gives t = 1800 /
            // 3600 = 0.5 and a distance of 3, so it counts as this missile's.
            Vector3 along = to - from;
            float t = Math.Clamp(Vector3.Dot(p - from, along) / along.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, from + along * t);
        }
        Particle[] wake = h.Host.Rendering.Particles.Live.ToArray().Where(p => p.Kind == ParticleKind.Smoke && Off(p.Position) < 4f).ToArray();
        // Requires at least one puff for every 3 units flown: 60 units need 20 puffs.
        Assert.True(wake.Length >= Vector3.Distance(from, to) / 3f, $"{wake.Length} puffs over {Vector3.Distance(from, to)} units units");
        Assert.All(wake, p => Assert.InRange(p.Life, 2f, 4f));
        Assert.All(wake, p => Assert.True(p.EndSize > p.StartSize * 2f && p.EndColor.A == 0));
        // Laid between where it started and where it is, not all at its nose.
        Assert.Contains(wake, p => Vector3.Distance(p.Position, from) < Vector3.Distance(from, to) / 3f);
    }

    private static (Rgba Colour, SceneObject Rubble) Strike(HeadlessHost h, MissionManager gm)
    {
        SceneObject piece = h.Host.FindWithTag(ZoneTags.All[0])!;
        // The colour is read before the strike, from the piece itself or from a child if the piece
        // has no renderer of its own.
        Rgba colour = (piece.GetComponent<ShapeRenderer>() ?? piece.GetComponentInChildren<ShapeRenderer>()!).Color;
        SceneObject missile = h.Host.Spawn(EnemyTemplate(gm), piece.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        // ContactHelper reaches only running components, so the new missile gets a step to start
        // before the contact is delivered.
        h.Step();
        ContactHelper.DeliverContact(missile, piece);
        h.Step();
        var found = new List<SceneObject>();
        h.Host.FindWithTag(MissionPrefabs.RubbleTag, found);
        // Assert.Single also makes sure that one strike leaves exactly one heap of rubble.
        return (colour, Assert.Single(found));
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_struck_piece_flashes_rumbles_throws_chunks_of_its_colour_that_fall_and_keeps_burning(string scene)
    {
        var (h, gm, ear) = Start(scene);
        h.Host.Rendering.Particles.Clear();
        var (colour, rubble) = Strike(h, gm);
        h.Step();
        Vector3 heap = rubble.Transform.Position;
        Particle[] chunks = h.Host.Rendering.Particles.Live.ToArray().Where(p => p.Kind == ParticleKind.Debris).ToArray();
        Assert.InRange(chunks.Length, 10, 30);
        // The alpha is set to 255 in the expected colour because chunks start opaque whatever the
        // piece's own alpha.
        Assert.All(chunks, p => Assert.Equal(colour with { A = 255 }, p.StartColor));
        var fires = new List<Fireball>();
        rubble.GetComponents(fires);
        // The heap can carry several fireballs; it is enough that one of them is visible and
        // lights the screen.
        Assert.Contains(fires, f => f.ScreenFlash > 0f && f.Visible);
        Assert.Contains(Clips.Impact, ear.Heard);

        h.RunFor(1.2f);
        foreach (Particle p in h.Host.Rendering.Particles.Live)
            if (p.Kind == ParticleKind.Debris)
                Assert.True(p.Velocity.Y < 0f, "every chunk is falling by now");
        // Long after the strike the heap still throws embers and smoke.
        h.RunFor(6f);
        Assert.True(Count(h, ParticleKind.Spark, heap, 30f) > 0);
        Assert.True(Count(h, ParticleKind.Smoke, heap, 60f) > 0);
        // By now 7.2 seconds have been run since the first look at the chunks, and none may be
        // left even within 1000 units.
        Assert.Equal(0, Count(h, ParticleKind.Debris, heap, 1000f));
    }

    [Fact]
    public void A_struck_ship_lists_in_its_drawing_only_and_smokes()
    {
        var (h, gm, _) = Start(CarrierChapter.Name);
        SceneObject piece = h.Host.FindWithTag(ZoneTags.All[0])!;
        SceneObject ship = piece.Transform.Parent!.Object;
        ShapeRenderer hull = ship.FindChild("hull")!.GetComponent<ShapeRenderer>()!;
        // The matrix is a value, so this copy keeps the hull's drawing as it was before the
        // strike.
        Matrix4x4 drawn = hull.WorldMatrix;
        Collider body = ship.FindChild("hull")!.GetComponent<Collider>()!;
        Bounds before = body.Bounds;
        Strike(h, gm);
        h.RunFor(3f);

        // The hull's far side rises or sinks some degrees about the ship's length; its collider stays put.
        Vector3 side = Vector3.Transform(new Vector3(0f, 0f, 0.5f), hull.WorldMatrix) - Vector3.Transform(new Vector3(0f, 0f, 0.5f), drawn);
        // The same point of the hull is compared before and after, and the list may go either way.
        // A side 10 units from the axis tilted by 5 degrees moves about 0.87 units, well within
        // the range.
        Assert.InRange(MathF.Abs(side.Y), 0.3f, 3f);
        Assert.Equal(before, body.Bounds);
        // Clearing the translation leaves rotation and scale, which must be untouched: the tilt
        // belongs to the hull's drawing and not to the ship's transform.
        Assert.Equal(Matrix4x4.Identity, ship.Transform.LocalToWorld with { M41 = 0f, M42 = 0f, M43 = 0f });
        Assert.True(Count(h, ParticleKind.Smoke, ship.Transform.Position, 80f) > 0);
    }
}
