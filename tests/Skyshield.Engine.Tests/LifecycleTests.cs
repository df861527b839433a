/*
 * Pins down how the engine runs objects: the order of a component's run points, activation,
 * deferred and delayed destruction, tag search, transforms, rotation helpers and object counts.
 * Most tests build a scene through Fixtures.Start, step the headless host frame by frame, and
 * compare what Probe components wrote to a shared journal with an exact list. Journals are cleared
 * between phases so that a list covers one phase alone. A frame lasts 1/60 s of scaled time, which
 * is where the frame counts come from. AssertNear at the end also serves KitTests.
 */
using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Run_points_come_in_order_and_first_frame_work_runs_once_before_the_first_frame()
    {
        var journal = new List<string>();
        var h = Fixtures.Start(scene =>
        {
            var a = scene.Create("a").AddComponent<Probe>();
            // Set after AddComponent, yet the journal still receives "created" and "enabled", so
            // those run points come later than AddComponent, though before Start returns.
            a.Journal = journal;
            a.RecordPhysics = true;
        });
        Assert.Equal(new[] { "a.created", "a.enabled" }, journal);

        journal.Clear();
        h.Step();
        // 1/60 s of scaled time holds no whole 0.02 s physics step yet.
        Assert.Equal(new[] { "a.first", "a.frame", "a.gui", "a.gui" }, journal);

        journal.Clear();
        // Frames 2 and 3 bring the total to 0.033 s and then 0.05 s, so the first 0.02 s physics
        // step falls due in frame 2 and comes ahead of that frame's own work.
        h.Step(2);
        Assert.DoesNotContain("a.first", journal);
        Assert.Contains("a.physics", journal);
        Assert.True(journal.IndexOf("a.physics") < journal.IndexOf("a.frame"));
    }

    [Fact]
    public void Deactivation_disables_children_too_and_reactivation_does_not_rerun_first_frame_work()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        var h = Fixtures.Start(scene =>
        {
            parent = scene.Create("parent");
            // The probe sits on the child, so its entries show what reaches it through the parent.
            parent.CreateChild("child").AddComponent<Probe>().Journal = journal;
        });
        h.Step();
        SceneObject child = parent.FindChild("child")!;
        Assert.True(child.ActiveInScene);

        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInScene);
        // The child's own switch stays on; ActiveInScene also takes the parents into account.
        Assert.True(child.ActiveSelf);
        h.Step();
        Assert.Equal(new[] { "child.disabled" }, journal);

        journal.Clear();
        parent.SetActive(true);
        h.Step();
        // "enabled" comes again, but "created" and "first" do not, so setup done in those two is
        // kept across a deactivation.
        Assert.Equal(new[] { "child.enabled", "child.frame", "child.gui", "child.gui" }, journal);
    }

    [Fact]
    public void An_object_inactive_from_the_start_is_created_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject sleeper = null!;
        var h = Fixtures.Start(scene =>
        {
            sleeper = scene.Create("sleeper");
            sleeper.AddComponent<Probe>().Journal = journal;
            // Switched off while the scene is still being built, before "created" has had a chance
            // to run.
            sleeper.SetActive(false);
        });
        h.Step(3);
        Assert.Empty(journal);

        sleeper.SetActive(true);
        // Both come inside SetActive, without waiting for a step; first-frame work waits for the
        // next frame.
        Assert.Equal(new[] { "sleeper.created", "sleeper.enabled" }, journal);
        h.Step();
        Assert.Equal("sleeper.first", journal[2]);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_waits_for_it_until_enabled()
    {
        var journal = new List<string>();
        Probe probe = null!;
        var h = Fixtures.Start(scene => { probe = scene.Create("p").AddComponent<Probe>(); probe.Journal = journal; });
        // Disabled after Start but before any step, so its first-frame work is still owed and must
        // be neither run nor lost.
        probe.Enabled = false;
        h.Step(2);
        Assert.DoesNotContain("p.first", journal);
        probe.Enabled = true;
        h.Step();
        Assert.Single(journal, "p.first");
        Assert.Contains("p.frame", journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_then_counts_as_none()
    {
        var journal = new List<string>();
        SceneObject doomed = null!;
        var h = Fixtures.Start(scene =>
        {
            doomed = scene.Create("doomed");
            doomed.AddComponent<Probe>().Journal = journal;
            doomed.CreateChild("kid").AddComponent<Probe>().Journal = journal;
            doomed.Tag = "z0";
        });
        h.Step();
        h.Host.Destroy(doomed);
        // A destroyed object stays alive and findable by tag for the rest of the frame, so code
        // holding it can finish its work.
        Assert.True(doomed.IsAlive());
        Assert.Equal(1, h.Host.CountWithTag("z0"));

        journal.Clear();
        h.Step();
        Assert.False(doomed.IsAlive());
        Assert.Equal(0, h.Host.CountWithTag("z0"));
        // The doomed objects get one more full frame. Then the whole tree is disabled before any
        // of it is destroyed, parent ahead of child in both passes.
        Assert.Equal(new[] { "doomed.frame", "kid.frame", "doomed.gui", "kid.gui", "doomed.gui", "kid.gui",
            "doomed.disabled", "kid.disabled", "doomed.destroyed", "kid.destroyed" }, journal);
        Probe? gone = doomed.GetComponent<Probe>();
        Assert.Null(gone);
        // IsAlive accepts null, so callers need no null check of their own.
        Assert.False(((Component?)null).IsAlive());
    }

    [Fact]
    public void Delayed_destruction_runs_on_scaled_time_and_stands_still_at_time_scale_zero()
    {
        SceneObject obj = null!;
        var h = Fixtures.Start(scene => obj = scene.Create("smoke"));
        // Half a second is 30 frames. After 29 the clock is frozen for 120 frames, and one more
        // frame at normal speed finishes the wait, so frozen frames count for nothing.
        h.Host.Destroy(obj, 0.5f);
        h.Step(29);
        Assert.True(obj.IsAlive());
        h.Host.Time.TimeScale = 0f;
        h.Step(120);
        Assert.True(obj.IsAlive());
        h.Host.Time.TimeScale = 1f;
        h.Step(1);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void Tag_search_finds_active_objects_only_in_creation_order_and_follows_retagging()
    {
        SceneObject a = null!, b = null!, c = null!, group = null!;
        var h = Fixtures.Start(scene =>
        {
            group = scene.Create("group");
            a = group.CreateChild("a");
            b = scene.Create("b");
            c = scene.Create("c");
            a.Tag = b.Tag = c.Tag = "citypoints";
        });
        var found = new List<SceneObject>();
        h.Host.FindWithTag("citypoints", found);
        Assert.Equal(new[] { a, b, c }, found);

        // The object named "a" is hidden through its parent, with its own switch untouched.
        group.SetActive(false);
        // The same list is passed again and ends up with just the new matches, so a search
        // replaces the contents and does not add to them.
        h.Host.FindWithTag("citypoints", found);
        Assert.Equal(new[] { b, c }, found);

        b.Tag = "other";
        group.SetActive(true);
        a.Tag = "other";
        a.Tag = "citypoints"; // back in its creation-order place
        h.Host.FindWithTag("citypoints", found);
        Assert.Equal(new[] { a, c }, found);
        Assert.Equal(2, h.Host.CountWithTag("citypoints"));
        // Tags are case sensitive.
        Assert.Equal(0, h.Host.CountWithTag("Citypoints"));
    }

    [Fact]
    public void Instance_numbers_are_unique_and_rise_with_creation()
    {
        SceneObject a = null!, b = null!;
        // The child is made second, so it must have the higher number.
        Fixtures.Start(scene => { a = scene.Create("a"); b = a.CreateChild("b"); });
        Assert.True(b.InstanceId > a.InstanceId);
    }

    [Fact]
    public void World_transform_follows_the_parent_and_reparenting_keeps_the_world_pose()
    {
        SceneObject parent = null!, child = null!;
        Fixtures.Start(scene =>
        {
            parent = scene.Create("parent", new Vector3(10, 0, 0));
            child = parent.CreateChild("child", new Vector3(0, 0, 5));
        });
        // Yaw 90 swings the child's local offset (0,0,5) to +X: 10 + 5 = 15.
        parent.Transform.Rotation = Geometry.Euler(0, 90, 0);
        AssertNear(new Vector3(15, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        // The local values must be rewritten here; left at (0,0,5), they would move the child once
        // the parent is gone.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(15, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void A_leaf_reads_as_an_empty_list_of_children_before_and_after_it_has_had_one()
    {
        SceneObject leaf = null!, spawned = null!, other = null!;
        var h = Fixtures.Start(scene =>
        {
            leaf = scene.Create("leaf");
            other = scene.Create("other");
        });
        SceneObject template = h.Host.Scenes.Current!.CreateTemplate("lone");
        spawned = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
        SceneObject visitor = other.CreateChild("visitor");
        // Goes to the leaf and back again, so the leaf has had a child and lost it, while the
        // spawned object never had one. Both must read alike.
        visitor.Transform.SetParent(leaf.Transform);
        visitor.Transform.SetParent(other.Transform);

        foreach (Transform t in new[] { leaf.Transform, spawned.Transform, visitor.Transform })
        {
            Assert.Equal(0, t.ChildCount);
            Assert.Empty(t.Children);
            // An empty list must still refuse an index in the usual way, through Children as well
            // as through GetChild.
            Assert.Throws<ArgumentOutOfRangeException>(() => t.Children[0]);
            Assert.Throws<ArgumentOutOfRangeException>(() => t.GetChild(0));
            Assert.Null(t.Object.FindChild("visitor"));
            Assert.Null(t.Object.GetComponentInChildren<Probe>());
        }
        Assert.Same(visitor.Transform, Assert.Single(other.Transform.Children));
        // A leaf that has lost its child must still go through destruction without trouble.
        h.Host.Destroy(leaf);
        h.Step();
        Assert.True(leaf.IsDestroyed);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z, float ex, float ey, float ez)
    {
        // Checks the direction, its angles and the way back from angles to direction. Straight
        // down reads as pitch +90, and -X as yaw 270, not -90, since angles are expected from 0
        // upwards.
        var q = Geometry.LookRotation(new Vector3(x, y, z));
        AssertNear(new Vector3(x, y, z), Geometry.Rotate(q, Vector3.UnitZ));
        AssertNear(new Vector3(ex, ey, ez), Geometry.EulerAngles(q), 0.01f);
        AssertNear(new Vector3(x, y, z), Geometry.Rotate(Geometry.Euler(ex, ey, ez), Vector3.UnitZ));
    }

    [Fact]
    public void Slerp_goes_halfway_between_rotations()
    {
        var half = Geometry.Slerp(Quaternion.Identity, Geometry.Euler(0, 90, 0), 0.5f);
        // Halfway to yaw 90 is yaw 45, which points evenly between +Z and +X.
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), Geometry.Rotate(half, Vector3.UnitZ));
    }

    /// <summary>Times its object out on its first frame, as an effect does.</summary>
    public sealed class TimesOut : Component
    {
        /// <summary>
        /// Starts the timer from first-frame work, so switching on a group starts many timers
        /// within one frame.
        /// </summary>
        protected internal override void OnFirstFrame() => Host.Destroy(Object, 5f);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void A_large_group_switched_on_mid_play_runs_its_first_frames_and_starts_its_timers_without_allocating()
    {
        static (HeadlessHost, long) SwitchOn()
        {
            SceneObject group = null!;
            var h = Fixtures.Start(scene =>
            {
                group = scene.Create("wave");
                for (int i = 0; i < 300; i++)
                    group.CreateChild($"piece{i}").AddComponent<TimesOut>();
                // Keeps the 300 first frames and their timers from running until the measured
                // part.
                group.SetActive(false);
            });
            h.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            group.SetActive(true);
            h.Step(2);
            return (h, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // A first run on a separate host, its result thrown away, so that one-time costs such as
        // compiling do not count against the second.
        SwitchOn();
        var (h, bytes) = SwitchOn();
        Assert.Equal(0, bytes);
        // The group and its 300 pieces. Once the 5 s timers have run out, the group alone is left,
        // which proves that the timers really were started.
        Assert.Equal(301, h.Host.Objects.Count);
        h.RunFor(5.1);
        Assert.Equal(1, h.Host.Objects.Count);
    }

    [Fact]
    public void The_world_counts_the_objects_it_made_and_destroyed_even_in_a_frame_that_makes_as_many_as_it_destroys()
    {
        SceneObject shot = null!, old = null!;
        var h = Fixtures.Start(scene =>
        {
            shot = scene.CreateTemplate("shot");
            shot.CreateChild("trail");
            old = scene.Create("old");
            old.CreateChild("smoke");
        });
        ObjectWorld objects = h.Host.Objects;
        (long made, long gone, int count) = (objects.CreatedCount, objects.DestroyedCount, objects.Count);
        // Just "old" and its child: the template and its child are in neither the created count
        // nor the population.
        Assert.Equal((2, 0, 2), (made, gone, count));

        h.Host.Spawn(shot, Vector3.Zero, Quaternion.Identity);
        h.Host.Destroy(old);
        h.Step();
        // Two objects arrive and two leave, so Count looks untouched; the running totals are what
        // reveal that the population changed.
        Assert.Equal(count, objects.Count);
        Assert.Equal((made + 2, gone + 2), (objects.CreatedCount, objects.DestroyedCount));
    }

    /// <summary>
    /// Fails on NaN too, because a comparison with NaN is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
