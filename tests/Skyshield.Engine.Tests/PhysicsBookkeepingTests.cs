/*
 * Checks that what the physics remembers from one step to the next is brought up to date when code
 * changes the object tree, the bodies or the transforms. Both theories let the world settle for
 * two steps, make one change, step again and compare the contact reports that Probe components
 * wrote into a shared journal. The scenery theory also casts rays between the change and the next
 * step. The bodies are kinematic, so objects stay where the code puts them.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;

namespace Skyshield.Engine.Tests;

/// <summary>What the physics keeps between steps (each collider's body, the scenery's shapes) follows every change.</summary>
public class PhysicsBookkeepingTests
{
    /// <summary>
    /// Keeps the contact lines in journal order and drops whatever else the probes write, so that
    /// tests can compare the list exactly.
    /// </summary>
    private static List<string> Reports(List<string> journal) =>
        journal.Where(e => e.Contains(".contact ", StringComparison.Ordinal)).ToList();

    public enum Change
    {
        AddBodyToParent,
        DisableParentBody,
        DestroyParentBody,
        AddBodyToPart,
        MovePartUnderCarrier,
        MovePartToTop,
        MoveParentUnderCarrier,
        /// <summary>
        /// Makes the same edit as MoveParentUnderCarrier, but the ship's own body is nearer to the
        /// part than the carrier's, so the owner stays and no contact is news.
        /// </summary>
        MoveParentWithBodyUnderCarrier,
        AddColliderBelowParent,
    }

    /// <summary>
    /// A part hangs below a ship and touches a probe; whoever the part belongs to hears the contact.
    /// After a step has settled who that is, a change above the part hands it to someone else, and
    /// the contact is heard afresh by the new owner (or not at all when the owner stays).
    /// </summary>
    [Theory]
    [InlineData(false, Change.AddBodyToParent, "part", "ship|probe")]
    [InlineData(true, Change.DisableParentBody, "ship", "part|probe")]
    [InlineData(true, Change.DestroyParentBody, "ship", "part|probe")]
    [InlineData(true, Change.AddBodyToPart, "ship", "part|probe")]
    [InlineData(false, Change.MovePartUnderCarrier, "part", "probe|carrier")]
    [InlineData(true, Change.MovePartToTop, "ship", "part|probe")]
    [InlineData(false, Change.MoveParentUnderCarrier, "part", "probe|carrier")]
    [InlineData(true, Change.MoveParentWithBodyUnderCarrier, "ship", "")]
    [InlineData(true, Change.AddColliderBelowParent, "ship", "ship|buoy")]
    public void A_collider_belongs_to_the_nearest_body_above_it_after_any_change(bool shipHasBody, Change change, string before, string after)
    {
        var journal = new List<string>();
        SceneObject ship = null!, part = null!, carrier = null!;
        var h = Fixtures.Start(scene =>
        {
            ship = scene.Create("ship");
            if (shipHasBody)
                ship.AddComponent<RigidBody>().IsKinematic = true;
            ship.AddComponent<Probe>().Journal = journal;
            part = ship.CreateChild("part");
            part.AddComponent<BoxCollider>();
            part.AddComponent<Probe>().Journal = journal;
            // Close enough to touch the part from the start. Its own body is what lets a part
            // without a body be reported.
            SceneObject probe = scene.Create("probe", new Vector3(0.8f, 0f, 0f));
            probe.AddComponent<SphereCollider>();
            probe.AddComponent<RigidBody>().IsKinematic = true;
            probe.AddComponent<Probe>().Journal = journal;
            // At a height of 50 it touches nothing, so it can hear the contact only by becoming
            // the part's owner.
            carrier = scene.Create("carrier", new Vector3(0f, 50f, 0f));
            carrier.AddComponent<RigidBody>().IsKinematic = true;
            carrier.AddComponent<Probe>().Journal = journal;
            // Out of the part's reach; only the fin, hung at z = 5 by one of the changes, comes
            // near enough. It has no body, so that contact depends on the ship's.
            SceneObject buoy = scene.Create("buoy", new Vector3(0f, 0f, 5.8f));
            buoy.AddComponent<BoxCollider>();
            buoy.AddComponent<Probe>().Journal = journal;
        }, fps: 50);
        h.Step(2);
        Assert.Equal(new[] { $"{before}.contact probe", $"probe.contact {before}" }, Reports(journal));

        // Drops the reports from settling, so that what is left afterwards was caused by the
        // change.
        journal.Clear();
        switch (change)
        {
            case Change.AddBodyToParent: ship.AddComponent<RigidBody>().IsKinematic = true; break;
            case Change.DisableParentBody: ship.GetComponent<RigidBody>()!.Enabled = false; break;
            case Change.DestroyParentBody: h.Host.Destroy(ship.GetComponent<RigidBody>()); break;
            case Change.AddBodyToPart: part.AddComponent<RigidBody>().IsKinematic = true; break;
            // The part keeps its place in the world under the new parent, so it goes on touching
            // the probe although the carrier is 50 units up.
            case Change.MovePartUnderCarrier: part.Transform.SetParent(carrier.Transform); break;
            case Change.MovePartToTop: part.Transform.SetParent(null); break;
            case Change.MoveParentUnderCarrier:
            case Change.MoveParentWithBodyUnderCarrier: ship.Transform.SetParent(carrier.Transform); break;
            case Change.AddColliderBelowParent:
                SceneObject fin = part.CreateChild("fin", new Vector3(0f, 0f, 5f));
                fin.AddComponent<BoxCollider>();
                break;
        }
        // A contact repeated on a later step would add lines and fail the exact comparison.
        h.Step(3);
        string[] pair = after.Split('|');
        // The side created first reports first, which is why the rows say probe|carrier and not
        // the reverse. An empty after means silence, and pair[1] is not read then.
        string[] expected = after == "" ? Array.Empty<string>() : new[] { $"{pair[0]}.contact {pair[1]}", $"{pair[1]}.contact {pair[0]}" };
        Assert.Equal(expected, Reports(journal));
    }

    public enum Move { Itself, ItsParent, ItsParentTurning, ItsParentShrinking, ItsSize, ItsCentre, ToAnotherParent, ItsNewParent, ItsParentMirrored }

    /// <summary>
    /// A piece of scenery the last step placed far from a resting probe is moved onto it by code:
    /// a ray finds it at its new place at once, before any step, and the next step reports the contact.
    /// </summary>
    [Theory]
    [InlineData(Move.Itself, true)]
    [InlineData(Move.ItsParent, true)]
    [InlineData(Move.ItsParentTurning, true)]
    [InlineData(Move.ItsParentShrinking, true)]
    [InlineData(Move.ItsSize, false)]
    [InlineData(Move.ItsCentre, true)]
    [InlineData(Move.ToAnotherParent, true)]
    [InlineData(Move.ItsNewParent, true)]
    [InlineData(Move.ItsParentMirrored, true)]
    public void Scenery_moved_by_code_is_found_where_it_now_stands(Move move, bool oldPlaceEmpty)
    {
        var journal = new List<string>();
        SceneObject stand = null!, wall = null!, other = null!;
        var h = Fixtures.Start(scene =>
        {
            stand = scene.Create("stand", new Vector3(5f, 0f, 0f));
            // The stand at 5 plus a local 5 puts the wall at x = 10, clear of the probe at the
            // origin.
            wall = stand.CreateChild("wall", new Vector3(5f, 0f, 0f));
            wall.AddComponent<BoxCollider>();
            wall.AddComponent<Probe>().Journal = journal;
            SceneObject probe = scene.Create("probe");
            probe.AddComponent<SphereCollider>();
            probe.AddComponent<RigidBody>().IsKinematic = true;
            probe.AddComponent<Probe>().Journal = journal;
            other = scene.Create("other", new Vector3(5f, 0f, 0f));
        }, fps: 50);
        // Handed to another parent before the step places it, keeping its place.
        if (move == Move.ItsNewParent)
            wall.Transform.SetParent(other.Transform);
        h.Step(2);
        var physics = h.Host.Physics;
        var down = -Vector3.UnitY;
        // Shows that the step really placed the wall at x = 10, the spot a missed update would go
        // on answering from.
        Assert.True(physics.Raycast(new Ray(new Vector3(10f, 10f, 0f), down), out RaycastHit found));
        Assert.Same(wall, found.Object);
        Assert.Empty(Reports(journal));

        var box = wall.GetComponent<BoxCollider>()!;
        // The edits differ but bring the wall to the probe. A parent at -4.1 plus the local 5
        // gives 0.9, a half turn about x = 5 gives 0, a scale of 0.09 gives 0.45, and mirroring by
        // -0.9 gives 5 - 4.5 = 0.5.
        switch (move)
        {
            case Move.Itself: wall.Transform.Position = new Vector3(0.9f, 0f, 0f); break;
            case Move.ItsParent: stand.Transform.Position = new Vector3(-4.1f, 0f, 0f); break;
            case Move.ItsParentTurning: stand.Transform.Rotation = Geometry.Euler(0f, 180f, 0f); break;
            case Move.ItsParentShrinking:
                stand.Transform.Position = Vector3.Zero;
                stand.Transform.LocalScale = new Vector3(0.09f, 1f, 1f);
                break;
            // Grows about x = 10 to span 0.3 to 19.7, so the old place stays covered; this is the
            // row where oldPlaceEmpty is false.
            case Move.ItsSize: box.Size = new Vector3(19.4f, 1f, 1f); break;
            case Move.ItsCentre: box.Center = new Vector3(-9.1f, 0f, 0f); break;
            case Move.ToAnotherParent:
                other.Transform.Position = new Vector3(-4.1f, 0f, 0f);
                // Holding on to the local offset of 5 is what moves the wall; keeping its world
                // place would leave it at 10.
                wall.Transform.SetParent(other.Transform, keepWorld: false);
                break;
            case Move.ItsNewParent: other.Transform.Position = new Vector3(-4.1f, 0f, 0f); break;
            // Its scale alone, so nothing else tells the physics.
            case Move.ItsParentMirrored: stand.Transform.LocalScale = new Vector3(-0.9f, 1f, 1f); break;
        }

        // Where the wall now reaches over the probe, before any step.
        Assert.True(physics.Raycast(new Ray(new Vector3(0.45f, 10f, 0f), down), out found));
        Assert.Same(wall, found.Object);
        Assert.Equal(oldPlaceEmpty, !physics.Raycast(new Ray(new Vector3(10f, 10f, 0f), down), out _));

        // Two steps but one report a side: the second step must not repeat the contact.
        h.Step(2);
        Assert.Equal(new[] { "wall.contact probe", "probe.contact wall" }, Reports(journal));
        Assert.True(physics.Raycast(new Ray(new Vector3(0.45f, 10f, 0f), down), out found));
        Assert.Same(wall, found.Object);
    }
}
