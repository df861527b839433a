/*
 * Checks the deck guns' rhythm and aim and the recon drones' flight path, at 50 frames a second.
 * Fixture builds a scene with a shot template whose LaunchRecorder writes to a shared log, so each
 * shot a gun fires reports its own time, position and rotation. It plays no frame itself: a test
 * steps once to begin, then runs on and reads the log. Drones made here hang still unless a
 * DroneOrbit is added to them.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

/// <summary>The carriers' deck guns and the recon drones they shoot at, each on a small fixture.</summary>
public sealed class FleetDefenceTests : IDisposable
{
    // 50 frames a second: every time below is a whole number of frames.
    private const double Fps = 50;
    private const float Frame = 0.02f;

    public FleetDefenceTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>A fixture whose gun shots report where, when and which way each one left.</summary>
    private static (HeadlessHost H, List<Launch> Shots) Fixture(Action<Scene, SceneObject> build)
    {
        var log = new LaunchLog();
        var h = new HeadlessHost(new SceneCatalog().Add("empty", _ => { }), fps: Fps).StartFixture(scene =>
        {
            // The template is handed to the build callback, and every gun given it writes to the
            // same log; telling guns apart is left to the test.
            SceneObject shot = scene.CreateTemplate("gun shot");
            shot.AddComponent<LaunchRecorder>().Sink = log;
            build(scene, shot);
        });
        return (h, log.Entries);
    }

    private static CloseInGun Gun(Scene scene, SceneObject shot, Vector3 at)
    {
        var gun = scene.Create("deck gun", at).AddComponent<CloseInGun>();
        gun.shot = shot;
        return gun;
    }

    private static SceneObject Drone(Scene scene, string name, Vector3 at)
    {
        SceneObject drone = scene.Create(name, at);
        // The tag is what makes a plain object a target for the guns.
        drone.Tag = CloseInGun.DroneTag;
        return drone;
    }

    /// <summary>
    /// The gun's place varies because its rhythm depends on where it stands. The drone moves along
    /// with it, about 355 units from the muzzle, so it is in reach in every row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, 300f)]
    [InlineData(-75f, 520f)]
    public void A_gun_waits_up_to_one_interval_then_fires_every_six_to_fourteen_tenths_of_it(float x, float z)
    {
        CloseInGun gun = null!;
        var (h, shots) = Fixture((scene, shot) =>
        {
            gun = Gun(scene, shot, new Vector3(x, 6f, z));
            Drone(scene, "drone", new Vector3(x, 200f, z + 300f));
        });
        h.Step();
        float start = h.Host.Time.Time;
        h.RunFor(60);

        float interval = gun.interval;
        // The half frame at the bottom rules out a shot in the very first frame; the whole frame
        // at the top is there because a shot due between two frames leaves on the later one.
        Assert.InRange(shots[0].Time, start + Frame / 2f, start + interval + Frame);
        float[] gaps = shots.Zip(shots.Skip(1), (a, b) => b.Time - a.Time).ToArray();
        Assert.True(gaps.Length >= 30, $"only {shots.Count} shots in a minute");
        // Only the upper limit gets an extra frame, since frames can delay a shot but not hasten
        // it. With an interval of 1 s, gaps may run from 0.6 to 1.42 s.
        Assert.All(gaps, g => Assert.InRange(g, 0.6f * interval - 1e-3f, 1.4f * interval + Frame + 1e-3f));
        // A chatter, not a metronome.
        Assert.True(gaps.Max() - gaps.Min() > 0.4f * interval, $"gaps from {gaps.Min()} to {gaps.Max()}");
    }

    [Fact]
    public void Guns_on_different_spots_keep_rhythms_of_their_own()
    {
        var (h, shots) = Fixture((scene, shot) =>
        {
            Gun(scene, shot, new Vector3(0f, 6f, 0f));
            Gun(scene, shot, new Vector3(40f, 6f, 300f));
            Drone(scene, "drone", new Vector3(20f, 200f, 400f));
        });
        h.Step();
        h.RunFor(10);

        // The guns stand at X 0 and 40 and the muzzle is offset only in height and Z, so a shot's
        // X tells which gun fired it.
        var byGun = shots.GroupBy(s => s.Position.X).Select(g => g.Select(s => s.Time).ToArray()).ToArray();
        Assert.Equal(2, byGun.Length);
        Assert.NotEqual(byGun[0][0], byGun[1][0]);
        // Compares the gaps as well as the first shots, because the same rhythm merely started
        // later would pass the check above.
        Assert.NotEqual(byGun[0].Skip(1).Zip(byGun[0], (b, a) => b - a), byGun[1].Skip(1).Zip(byGun[1], (b, a) => b - a));
    }

    [Fact]
    public void A_gun_fires_from_its_muzzle_at_the_nearest_drone_in_reach_and_holds_fire_while_none_is()
    {
        var drones = new Dictionary<string, SceneObject>();
        Scene at = null!;
        // For a gun at the origin the muzzle is 6 up and 3 ahead; distances and directions are
        // measured from there.
        Vector3 muzzle = new(0f, 6f, 3f);
        var (h, shots) = Fixture((scene, shot) =>
        {
            at = scene;
            Gun(scene, shot, Vector3.Zero);
            drones["edge"] = Drone(scene, "edge", muzzle + new Vector3(0f, 0f, 900f)); // exactly at its reach: out of it
            drones["above"] = Drone(scene, "above", muzzle + new Vector3(0f, 300f, 0f));
            drones["beside"] = Drone(scene, "beside", muzzle + new Vector3(200f, 0f, 0f));
        });
        h.Step();

        void NextShotGoes(Vector3 way)
        {
            int before = shots.Count;
            // Waits up to 200 frames, which is 4 s; the check below then fails on no shot as well
            // as on two.
            for (int f = 0; f < 200 && shots.Count == before; f++)
                h.Step();
            Launch s = Assert.Single(shots.Skip(before));
            Assert.Equal(muzzle, s.Position);
            // A shot flies along its own Z axis, so turning that axis by its rotation gives the
            // direction of fire.
            Assert.Equal(way, Geometry.Rotate(s.Rotation, Vector3.UnitZ), new Tolerance(1e-4f));
        }

        // The drone beside the gun is 200 away and the one above 300, so they are shot at in that
        // order. Once both are gone only the one at 900 is left, and the gun must hold fire.
        NextShotGoes(Vector3.UnitX);
        h.Host.Destroy(drones["beside"]);
        NextShotGoes(Vector3.UnitY);
        h.Host.Destroy(drones["above"]);
        int fired = shots.Count;
        h.RunFor(5);
        Assert.Equal(fired, shots.Count);

        // Ready all along, it fires in the first frame a drone comes in reach.
        Drone(at, "late", muzzle - new Vector3(0f, 0f, 100f));
        h.Step();
        Launch last = Assert.Single(shots.Skip(fired));
        Assert.Equal(-Vector3.UnitZ, Geometry.Rotate(last.Rotation, Vector3.UnitZ), new Tolerance(1e-4f));
    }

    [Fact]
    public void A_drone_circles_its_launch_point_in_a_flat_oval_once_every_fifteen_seconds_facing_its_way()
    {
        DroneOrbit orbit = null!;
        Vector3 launch = new(100f, 200f, 800f);
        var (h, _) = Fixture((scene, _) => orbit = Drone(scene, "recon drone", launch).AddComponent<DroneOrbit>());
        Transform t = orbit.Transform;
        h.Step();
        // Starts with the position after the first frame and gains one per step, so path[lap] is
        // exactly one lap after path[0].
        var path = new List<Vector3> { t.Position };
        // A lap of 15 s at 50 frames a second is 750 frames; rounding takes care of float error in
        // the division.
        int lap = (int)Math.Round(360.0 / orbit.degreesPerSecond * Fps);
        for (int f = 1; f <= lap; f++)
        {
            Vector3 was = t.Position;
            h.Step();
            path.Add(t.Position);
            // Facing is compared with the step just flown, climb and descent included.
            Assert.Equal(Vector3.Normalize(t.Position - was), t.Forward, new Tolerance(1e-3f));
        }

        foreach (Vector3 p in path)
        {
            Vector3 d = p - launch;
            // The ellipse equation, with half-axes of radius along X and half the radius along Z;
            // it gives 1 on the oval. With a radius of 100, the point 50 along Z gives 2500 / 2500
            // = 1.
            float oval = d.X * d.X / (orbit.radius * orbit.radius) + d.Z * d.Z / (orbit.radius * orbit.radius / 4f);
            Assert.InRange(oval, 0.999f, 1.001f);
            Assert.InRange(d.Y, -orbit.bob - 1e-3f, orbit.bob + 1e-3f);
        }
        Assert.True(path.Max(p => p.Y - launch.Y) > orbit.bob * 0.99f && path.Min(p => p.Y - launch.Y) < -orbit.bob * 0.99f, "it never rose and fell");
        Assert.Equal(launch.X - orbit.radius, path.Min(p => p.X), 0.01f);
        Assert.Equal(launch.X + orbit.radius, path.Max(p => p.X), 0.01f);
        // Half a lap puts it across the oval; a whole lap brings it back.
        Assert.Equal(2f * launch - (path[0] with { Y = launch.Y }), path[lap / 2] with { Y = launch.Y }, new Tolerance(0.1f));
        // Height counts here, unlike in the half-lap check, so the rise and fall must also be back
        // where it began after one lap.
        Assert.Equal(path[0], path[lap], new Tolerance(0.1f));
    }
}
