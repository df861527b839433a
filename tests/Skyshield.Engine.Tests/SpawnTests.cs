/*
 * Checks what `Host.Spawn` makes of a template. A copy's references into the template's tree must
 * lead to the matching parts of the copy, while references to objects outside it stay as they
 * were. Each test builds its template in the callback of `Fixtures.Start`, then spawns it into the
 * running host and compares copy with template. `Linker` supplies the references to follow, and
 * `Probe` the journal that shows when a copy's callbacks run.
 */
using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Tests;

/// <summary>
/// Holds a reference in each shape the copying has to follow: object, component, transform, list
/// and array, beside plain values.
/// </summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Linker? Peer;
    public Transform? Aim;
    public List<SceneObject> Points = new();
    public SceneObject[] Marks = Array.Empty<SceneObject>();
    public float Speed;
    /// <summary>
    /// Private and without the attribute, so a copy starts again from 0 even though the template's
    /// holds 99.
    /// </summary>
    private int runtimeCounter;
    /// <summary>
    /// The attribute makes this private field part of what is copied: the 5 set on the template
    /// arrives.
    /// </summary>
    [SceneField] private int bound;

    public int RuntimeCounter { get => runtimeCounter; set => runtimeCounter = value; }
    public int Bound { get => bound; set => bound = value; }
}

public class SpawnTests
{
    [Fact]
    public void A_copy_points_inside_its_own_tree_and_keeps_references_outside_it()
    {
        SceneObject template = null!, outside = null!;
        var h = Fixtures.Start(scene =>
        {
            outside = scene.Create("city");
            template = scene.CreateTemplate("missile");
            template.Tag = "EnemyBullet";
            SceneObject nose = template.CreateChild("nose", new Vector3(0, 0, 1));
            var root = template.AddComponent<Linker>();
            var tip = nose.AddComponent<Linker>();
            root.Target = nose;
            root.Peer = tip;
            root.Aim = nose.Transform;
            root.Points.Add(nose);
            root.Points.Add(outside);
            root.Marks = new[] { outside, nose };
            root.Speed = 7f;
            root.RuntimeCounter = 99;
            root.Bound = 5;
            tip.Target = outside;
            // Closes a circle, root to tip and back, so copying has to cope with references that
            // lead back to where it began.
            tip.Peer = root;
        });
        Assert.Equal(0, h.Host.CountWithTag("EnemyBullet")); // a template is in no scene

        SceneObject copy = h.Host.Spawn(template, new Vector3(3, 4, 5), Geometry.Euler(0, 90, 0));
        var root = copy.GetComponent<Linker>()!;
        SceneObject nose = copy.FindChild("nose")!;
        var tip = nose.GetComponent<Linker>()!;
        var original = template.GetComponent<Linker>()!;

        Assert.NotSame(template, copy);
        Assert.Same(nose, root.Target);
        Assert.Same(tip, root.Peer);
        Assert.Same(nose.Transform, root.Aim);
        Assert.Equal(new[] { nose, outside }, root.Points);
        // With a shared list, redirecting the copy's entries would have changed the template's
        // too.
        Assert.NotSame(original.Points, root.Points);
        Assert.Equal(new[] { outside, nose }, root.Marks);
        Assert.Same(outside, tip.Target);
        Assert.Same(root, tip.Peer);
        Assert.Equal(7f, root.Speed);
        Assert.Equal(5, root.Bound);
        Assert.Equal(0, root.RuntimeCounter);
        Assert.Equal(1, h.Host.CountWithTag("EnemyBullet"));
        // The nose sits at (0, 0, 1) under the root. A quarter turn about Y takes that to (1, 0,
        // 0), and adding the spawn position (3, 4, 5) gives (4, 4, 5).
        LifecycleTests.AssertNear(new Vector3(4, 4, 5), nose.Transform.Position);
        // The template is untouched.
        Assert.Equal(2, original.Points.Count);
        Assert.Same(template.FindChild("nose"), original.Target);
    }

    [Fact]
    public void A_spawned_copy_is_created_at_once_and_gets_its_first_frame_in_the_next_frame()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene => template = scene.CreateTemplate("fx").AddComponent<Probe>().Object);
        h.Step();
        SceneObject copy = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Lists are copied, not shared: the copy writes into its own journal.
        var journal = copy.GetComponent<Probe>()!.Journal;
        // Both callbacks ran inside `Spawn`, before any further step.
        Assert.Equal(new[] { "fx.created", "fx.enabled" }, journal);
        h.Step();
        Assert.Equal(new[] { "fx.created", "fx.enabled", "fx.first", "fx.frame", "fx.gui", "fx.gui" }, journal);
        // The template itself gets no callbacks, not even in the frames its copy lives through.
        Assert.Empty(template.GetComponent<Probe>()!.Journal);
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_inactive_in_the_copy()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("t");
            template.CreateChild("hidden").SetActive(false);
        });
        SceneObject copy = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The root being active shows that the child is off by its own setting, not through its
        // parent.
        Assert.True(copy.ActiveInScene);
        Assert.False(copy.FindChild("hidden")!.ActiveInScene);
    }
}
