/*
 * Checks the physics world from outside: which touching pairs it reports and when, how bodies move
 * and are swept, what ray casts hit, and how layer masks are formed. A typical test gives Start a
 * scene built with Make, advances it with h.Step, then compares the journal lines picked out by
 * Reports with those it expects. Where geometry, pair sets or allocation matter, ContactLog,
 * PairLog and ReportCounter listen instead. Expected tests pairs without the broadphase, as the
 * answer the sweep must match. Reports mark the start of touching, so the order of moves and steps
 * matters.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Keeps every contact and trigger entry its object hears, geometry included.</summary>
    public sealed class ContactLog : Component
    {
        /// <summary>
        /// A list rather than a counter, so a test can prove with Assert.Single that one report
        /// came and then read its point and normal.
        /// </summary>
        public List<Contact> Contacts = new();
        public List<SceneObject> Entries = new();

        protected internal override void OnContact(Contact contact) => Contacts.Add(contact);
        protected internal override void OnTriggerEntered(SceneObject other) => Entries.Add(other);
    }

    /// <summary>Writes "self|other" for every report into a set shared by the scene.</summary>
    public sealed class PairLog : Component
    {
        /// <summary>
        /// The set made here is replaced by the test's own before the first step. A set drops
        /// repeats and order, so it tells which pairs were reported, not how often.
        /// </summary>
        public HashSet<string> Pairs = new();

        /// <summary>
        /// The third part of the key keeps contacts apart from trigger entries. The text must stay
        /// the same as the keys built in Expected, since the two sets are compared as strings.
        /// </summary>
        protected internal override void OnContact(Contact contact) => Pairs.Add($"{Object.Name}|{contact.Other.Name}|contact");
        protected internal override void OnTriggerEntered(SceneObject other) => Pairs.Add($"{Object.Name}|{other.Name}|trigger");
    }

    /// <summary>Counts reports without allocating, for the allocation test.</summary>
    public sealed class ReportCounter : Component
    {
        /// <summary>
        /// A plain number, because adding to a growing list would itself allocate and spoil the
        /// byte count being measured.
        /// </summary>
        public int Count;

        protected internal override void OnContact(Contact contact) => Count++;
        protected internal override void OnTriggerEntered(SceneObject other) => Count++;
    }

    /// <summary>Keeps a body inside a box by turning its velocity round at the walls.</summary>
    public sealed class Bouncer : Component
    {
        /// <summary>
        /// Half the box's size on each axis, around the world origin: 20 turns a body back once it
        /// is beyond -20 or 20.
        /// </summary>
        public Vector3 Half = new(20f, 20f, 20f);
        private RigidBody? body;

        protected internal override void OnPhysicsStep()
        {
            // Looked up on the first step and kept. The object needs its RigidBody by then, or the
            // next line throws on null.
            body ??= GetComponent<RigidBody>();
            Vector3 p = Transform.Position, v = body!.Velocity;
            // The sign of the velocity is tested as well as the place. A body at 600 units a
            // second covers 12 a step, so it can be seen first at 29 and turned to -600; if it
            // were still outside a step later, a test of place alone would turn it outwards again.
            if ((p.X > Half.X && v.X > 0) || (p.X < -Half.X && v.X < 0)) v.X = -v.X;
            if ((p.Y > Half.Y && v.Y > 0) || (p.Y < -Half.Y && v.Y < 0)) v.Y = -v.Y;
            if ((p.Z > Half.Z && v.Z > 0) || (p.Z < -Half.Z && v.Z < 0)) v.Z = -v.Z;
            // The vector above is a copy of the body's velocity, so the turned value has to be
            // written back to take effect.
            body.Velocity = v;
        }
    }

    /// <summary>
    /// Chooses the collider Make adds, and with it which pair of shapes a test exercises.
    /// </summary>
    public enum Kind { Box, Sphere }

    /// <summary>
    /// None makes scenery, a collider without a body; Dynamic is moved by its velocity; Kinematic
    /// has a body that the physics leaves where code puts it.
    /// </summary>
    public enum Carrier { None, Dynamic, Kinematic }

    /// <summary>50 frames a second: exactly one physics step per frame.</summary>
    private const double StepRate = 50;

    /// <summary>
    /// At this rate h.Step(n) advances the world by n x 0.02 seconds, which the distances in these
    /// tests rest on: 600 units a second is 12 units a step. The build callback has run by the time
    /// this returns, so tests can use the objects it assigned.
    /// </summary>
    private static HeadlessHost Start(Action<Scene> build) => Fixtures.Start(build, StepRate);

    /// <summary>An object with a collider (a sphere's size is its diameter), a body if asked, and a probe when given a journal.</summary>
    private static SceneObject Make(Scene scene, string name, Vector3 position, Kind kind = Kind.Box, Vector3? size = null,
        Carrier carrier = Carrier.None, bool trigger = false, List<string>? journal = null)
    {
        SceneObject obj = scene.Create(name, position);
        Vector3 s = size ?? Vector3.One;
        // A sphere reads only X of the size, as its diameter: the default size of one gives radius
        // 0.5, so a unit ball and a unit box reach equally far along an axis.
        if (kind == Kind.Box)
            obj.AddComponent<BoxCollider>().Size = s;
        else
            obj.AddComponent<SphereCollider>().Radius = s.X / 2f;
        // Asking for the base type finds whichever of the two colliders was just added.
        obj.GetComponent<Collider>()!.IsTrigger = trigger;
        if (carrier != Carrier.None)
            obj.AddComponent<RigidBody>().IsKinematic = carrier == Carrier.Kinematic;
        // An object made without a journal stays silent, so a test that gives one only to the wall
        // expects one line per touch instead of two.
        if (journal is not null)
            obj.AddComponent<Probe>().Journal = journal;
        return obj;
    }

    /// <summary>
    /// The journal can hold other probe entries too; only lines such as "wall.contact ball" and
    /// "wall.trigger ball" are kept, in the order written, so tests can check order as well as
    /// content.
    /// </summary>
    private static List<string> Reports(List<string> journal) =>
        journal.Where(e => e.Contains(".contact ", StringComparison.Ordinal) || e.Contains(".trigger ", StringComparison.Ordinal)).ToList();

    // ---- contact reports

    [Fact]
    public void A_contact_is_reported_once_to_both_sides_and_again_only_after_they_separate()
    {
        var journal = new List<string>();
        SceneObject ball = null!;
        var h = Start(scene =>
        {
            // The wall is created before the ball, which is why its line comes first in each
            // expected pair below.
            Make(scene, "wall", Vector3.Zero, journal: journal);
            ball = Make(scene, "ball", new Vector3(5f, 0f, 0f), Kind.Sphere, carrier: Carrier.Kinematic, journal: journal);
        });
        h.Step(3);
        Assert.Empty(Reports(journal));

        // The wall reaches 0.5 along x and the ball's radius is 0.5, so they touch below 1.0. At
        // 0.8 they overlap, and five steps of touching must still give one report a side.
        ball.Transform.Position = new Vector3(0.8f, 0f, 0f);
        h.Step(5);
        Assert.Equal(new[] { "wall.contact ball", "ball.contact wall" }, Reports(journal));

        // The point of the wall nearest the ball's centre is (0.5, 0.2), which is 0.45 away and so
        // inside the radius of 0.5. The pair never parted, so the count stays at two.
        ball.Transform.Position = new Vector3(0.95f, 0.2f, 0f); // still touching, moved within the wall's reach
        h.Step(3);
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        h.Step(2);
        Assert.Equal(2, Reports(journal).Count);

        ball.Transform.Position = new Vector3(0.8f, 0f, 0f);
        h.Step(2);
        Assert.Equal(new[] { "wall.contact ball", "ball.contact wall", "wall.contact ball", "ball.contact wall" }, Reports(journal));
    }

    [Fact]
    public void Pairs_starting_in_the_same_step_are_reported_in_creation_order_whatever_their_places()
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            // The wall reaches 10 each way along x and up to y = 0.5. Balls of radius 0.5 at y =
            // 0.9 reach down to 0.4, so the three pairs begin in the same step and only the
            // reporting order is in question.
            Make(scene, "wall", Vector3.Zero, size: new Vector3(20f, 1f, 1f), journal: journal);
            // Created in an order opposite to their order along x.
            Make(scene, "b1", new Vector3(8f, 0.9f, 0f), Kind.Sphere, carrier: Carrier.Kinematic, journal: journal);
            Make(scene, "b2", new Vector3(0f, 0.9f, 0f), Kind.Sphere, carrier: Carrier.Kinematic, journal: journal);
            Make(scene, "b3", new Vector3(-8f, 0.9f, 0f), Kind.Sphere, carrier: Carrier.Kinematic, journal: journal);
        });
        h.Step(2);
        Assert.Equal(new[]
        {
            "wall.contact b1", "b1.contact wall",
            "wall.contact b2", "b2.contact wall",
            "wall.contact b3", "b3.contact wall",
        }, Reports(journal));
    }

    /// <summary>
    /// The last row mirrors the sides: a unit box at -0.8 reaches to -0.3, and that is its nearest
    /// point to the sphere at the origin, while the normal towards the ball becomes -1.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, Kind.Box, 0.9f, 1f, 0.5f)]   // on the box, nearest the ball's centre
    [InlineData(Kind.Box, Kind.Box, 0.9f, 1f, 0.45f)]     // within the overlap, 0.4 to 0.5
    [InlineData(Kind.Sphere, Kind.Sphere, 0.9f, 1f, 0.45f)] // between the two surfaces
    [InlineData(Kind.Box, Kind.Sphere, -0.8f, -1f, -0.3f)]
    public void Each_side_hears_the_other_at_one_point_with_opposite_normals(Kind ballKind, Kind wallKind, float x, float normalX, float pointX)
    {
        ContactLog wallLog = null!, ballLog = null!;
        SceneObject wall = null!, ball = null!;
        var h = Start(scene =>
        {
            wall = Make(scene, "wall", Vector3.Zero, wallKind);
            wallLog = wall.AddComponent<ContactLog>();
            ball = Make(scene, "ball", new Vector3(x, 0f, 0f), ballKind, carrier: Carrier.Kinematic);
            ballLog = ball.AddComponent<ContactLog>();
        });
        h.Step(2);

        // Two steps were run, so a single entry on each side also shows that the second step
        // repeated nothing.
        Contact toBall = Assert.Single(ballLog.Contacts), toWall = Assert.Single(wallLog.Contacts);
        Assert.Same(wall, toBall.Other);
        Assert.Same(ball, toWall.Other);
        // The ball's normal points from the wall towards the ball.
        LifecycleTests.AssertNear(new Vector3(normalX, 0f, 0f), toBall.Normal, 1e-4f);
        LifecycleTests.AssertNear(-toBall.Normal, toWall.Normal, 1e-6f);
        // The point is compared exactly between the two sides, as both must hear the same one. Its
        // expected place is allowed 0.06 of slack, because for two boxes a point anywhere in the
        // overlap from 0.4 to 0.5 will do.
        Assert.Equal(toBall.Point, toWall.Point);
        Assert.Equal(pointX, toBall.Point.X, 0.06f);
    }

    /// <summary>
    /// The rows bear out two rules: a pair is reported only if at least one side has a body, and it
    /// is an entry instead of a contact if either side is a trigger. An empty expected string
    /// stands for silence.
    /// </summary>
    [Theory]
    [InlineData(Carrier.None, false, Carrier.None, false, "")]
    [InlineData(Carrier.None, true, Carrier.None, false, "")]
    [InlineData(Carrier.None, true, Carrier.None, true, "")]
    [InlineData(Carrier.Dynamic, false, Carrier.None, false, "contact")]
    [InlineData(Carrier.Kinematic, false, Carrier.None, false, "contact")]
    [InlineData(Carrier.Dynamic, false, Carrier.None, true, "trigger")]
    [InlineData(Carrier.None, true, Carrier.Kinematic, false, "trigger")]
    [InlineData(Carrier.Dynamic, true, Carrier.None, false, "trigger")]
    [InlineData(Carrier.Dynamic, false, Carrier.Kinematic, false, "contact")]
    [InlineData(Carrier.Dynamic, true, Carrier.Dynamic, true, "trigger")]
    public void Solid_pairs_give_contacts_trigger_pairs_give_entries_and_scenery_alone_is_silent(
        Carrier aCarrier, bool aTrigger, Carrier bCarrier, bool bTrigger, string expected)
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            Make(scene, "a", Vector3.Zero, carrier: aCarrier, trigger: aTrigger, journal: journal);
            // The ball's centre lies on an edge of box "a", so the shapes overlap from the first
            // step and silence can only come from the rules, not from a miss.
            Make(scene, "b", new Vector3(0.5f, 0.5f, 0f), Kind.Sphere, carrier: bCarrier, trigger: bTrigger, journal: journal);
        });
        h.Step(3);
        // Both sides hear the same kind of report, with "a" first because it was made first.
        string[] want = expected == "" ? Array.Empty<string>() : new[] { $"a.{expected} b", $"b.{expected} a" };
        Assert.Equal(want, Reports(journal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rays_only_plane_is_hit_by_rays_and_touched_by_nothing(bool trigger)
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            SceneObject plane = Make(scene, "plane", Vector3.Zero, size: new Vector3(40f, 40f, 0.2f), trigger: trigger, journal: journal);
            plane.GetComponent<Collider>()!.RaysOnly = true;
            // The missile moves 1.2 units a step, from z = -3 to 9 in ten steps, so it crosses the
            // plane and would be reported if the plane took part in contacts.
            Make(scene, "missile", new Vector3(0f, 0f, -3f), Kind.Sphere, carrier: Carrier.Dynamic, journal: journal)
                .GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 60f);
        });
        h.Step(10);
        Assert.Empty(Reports(journal));
        // A trigger plane is seen only by a ray that asks for triggers, so the flag follows the
        // case. The plane is 0.2 thick around z = 0, which puts the face the ray meets at -0.1.
        bool hit = h.Host.Physics.Raycast(new Ray(new Vector3(5f, 5f, -50f), Vector3.UnitZ), out RaycastHit at, hitTriggers: trigger);
        Assert.True(hit);
        Assert.Equal("plane", at.Object.Name);
        Assert.Equal(-0.1f, at.Point.Z, 3);
    }

    [Fact]
    public void A_body_below_a_turned_and_scaled_parent_flies_its_velocity_in_the_world()
    {
        SceneObject ship = null!;
        var h = Start(scene =>
        {
            SceneObject rig = scene.Create("rig", new Vector3(10f, 0f, 0f));
            // The quarter turn and the double scale make a mistake visible: a velocity added to
            // the local position would carry the ship along the wrong axes and twice as far.
            rig.Transform.Rotation = Geometry.Euler(0f, 90f, 0f);
            rig.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            ship = rig.CreateChild("ship", new Vector3(1f, 0f, 0f));
            ship.AddComponent<SphereCollider>();
            var body = ship.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(3f, 0f, 1f);
        });
        Vector3 start = ship.Transform.Position;
        // Fifty steps make one second, so the distance travelled in the world equals the velocity,
        // 3 along x and 1 along z.
        h.Step(50);
        Vector3 travelled = ship.Transform.Position - start;
        Assert.Equal(3f, travelled.X, 3);
        Assert.Equal(0f, travelled.Y, 3);
        Assert.Equal(1f, travelled.Z, 3);
    }

    [Fact]
    public void A_body_with_several_colliders_is_one_party_heard_on_the_body_object()
    {
        var journal = new List<string>();
        SceneObject ship = null!;
        var h = Start(scene =>
        {
            // The wall's near face is at z = 9.5 and the parts reach 0.5 ahead, so contact begins
            // with the ship at z = 9, after 1.8 of the 2 seconds. Its width of 10 covers both
            // parts, at -2 and 2.
            Make(scene, "wall", new Vector3(0f, 0f, 10f), size: new Vector3(10f, 1f, 1f), journal: journal);
            ship = scene.Create("ship");
            ship.AddComponent<RigidBody>().Velocity = new Vector3(0f, 0f, 5f);
            ship.AddComponent<Probe>().Journal = journal;
            foreach (float x in new[] { -2f, 2f })
            {
                // The colliders sit on children while the body is on the parent. The children get
                // probes as well, so a report delivered to a part instead of the ship would show
                // in the journal.
                SceneObject part = ship.CreateChild(x < 0 ? "left" : "right", new Vector3(x, 0f, 0f));
                part.AddComponent<BoxCollider>();
                part.AddComponent<Probe>().Journal = journal;
            }
        });
        h.RunFor(2.0);
        // Both parts reach the wall in the same step; the ship hears of it once, the parts not at all.
        Assert.Equal(new[] { "wall.contact ship", "ship.contact wall" }, Reports(journal));
        Assert.True(ship.Transform.Position.Z > 9f);
    }

    // ---- sweeps

    [Theory]
    [InlineData(Kind.Sphere, 50f, 0.2f, 0f, false)]
    [InlineData(Kind.Sphere, 600f, 0.2f, 0f, false)]
    [InlineData(Kind.Sphere, 600f, 0.02f, 0f, false)]
    [InlineData(Kind.Sphere, 3000f, 0.2f, 0f, false)]
    [InlineData(Kind.Sphere, 600f, 0.2f, 40f, false)]
    [InlineData(Kind.Box, 600f, 0.2f, 0f, false)]
    [InlineData(Kind.Box, 3000f, 0.02f, 25f, false)]
    [InlineData(Kind.Sphere, 600f, 0.2f, 0f, true)]
    [InlineData(Kind.Box, 1500f, 0.2f, 60f, true)]
    public void A_fast_missile_never_passes_through_a_thin_wall_unreported(Kind kind, float speed, float thickness, float yaw, bool trigger)
    {
        var journal = new List<string>();
        SceneObject missile = null!, wall = null!;
        ContactLog log = null!;
        var h = Start(scene =>
        {
            wall = Make(scene, "wall", Vector3.Zero, size: new Vector3(thickness, 10f, 10f), trigger: trigger, journal: journal);
            wall.Transform.Rotation = Geometry.Euler(0f, yaw, 0f);
            missile = Make(scene, "m", new Vector3(-30f, 0.3f, 0.7f), kind, carrier: Carrier.Dynamic, journal: journal);
            missile.GetComponent<RigidBody>()!.Velocity = new Vector3(speed, 0f, 0f);
            log = missile.AddComponent<ContactLog>();
        });
        // Enough steps to cover the 60 units from x = -30 to 30, and two spare. At 600 units a
        // second that is 60 / 12 = 5, plus 2; at 3000 one step covers the whole way, so the
        // missile is never at rest near the wall.
        int steps = (int)MathF.Ceiling(60f / (speed * 0.02f)) + 2;
        h.Step(steps);

        Assert.True(missile.Transform.Position.X > 25f, "the missile flies on: there is no response");
        string what = trigger ? "trigger" : "contact";
        Assert.Equal(new[] { $"wall.{what} m", $"m.{what} wall" }, Reports(journal));
        if (!trigger)
        {
            // Reported where it first met the wall: on the face turned towards it.
            Contact c = Assert.Single(log.Contacts);
            // The wall is thin along its own x axis, so Right is the normal of its broad faces
            // whatever its yaw. The missile comes from the negative side, hence the minus sign
            // below.
            Vector3 face = wall.Transform.Right;
            // Distance of the reported point from the wall's middle plane. For a wall 0.2 thick it
            // should be -0.1: the near face, and not the far one or a point where the step
            // happened to end.
            float fromMiddle = Vector3.Dot(c.Point - wall.Transform.Position, face);
            Assert.Equal(-thickness / 2f, fromMiddle, 0.02f);
            Assert.True(Vector3.Dot(c.Normal, face) < -0.99f, $"normal {c.Normal} should face the missile");
        }
    }

    [Theory]
    [InlineData(1.45f, false)] // passes 0.64 from the corner: clear of a 0.5 ball
    [InlineData(1.38f, false)] // 0.54 from it: still clear, though inside the box grown by the radius
    [InlineData(1.30f, true)]  // 0.42 from it: clips the corner
    [InlineData(0.5f, true)]   // straight through the middle
    public void A_fast_ball_passing_a_corner_is_reported_only_if_it_really_clips_it(float offset, bool hits)
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            Make(scene, "block", Vector3.Zero, size: new Vector3(2f, 2f, 2f), journal: journal);
            // The path passes through (offset, 0, offset) at right angles to the block's diagonal.
            // Its distance from the corner at (1, 1) is therefore (offset - 1) x 1.414: 1.30 gives
            // 0.42, under the ball's radius, and 1.38 gives 0.54, just over it.
            SceneObject ball = Make(scene, "ball", new Vector3(offset - 20f, 0f, offset + 20f), Kind.Sphere, carrier: Carrier.Dynamic, journal: journal);
            ball.GetComponent<RigidBody>()!.Velocity = Vector3.Normalize(new Vector3(1f, 0f, -1f)) * 600f;
        });
        // Eight steps of 12 units make 96, well beyond the 28 or so to the corner, so a missing
        // report means a miss and not a ball still on its way.
        h.Step(8);
        Assert.Equal(hits ? 2 : 0, Reports(journal).Count);
    }

    [Fact]
    public void Two_fast_missiles_meeting_head_on_between_steps_hear_of_each_other_once()
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            Make(scene, "a", new Vector3(-30f, 0f, 0f), Kind.Sphere, carrier: Carrier.Dynamic, journal: journal)
                .GetComponent<RigidBody>()!.Velocity = new Vector3(600f, 0f, 0f);
            // The gap of 60.3 closes by 24 a step: 12.3 after two steps, and after three they have
            // passed by 11.7. They overlap at no step's end, so only a sweep that uses both
            // motions can find the meeting.
            Make(scene, "b", new Vector3(30.3f, 0.2f, 0f), Kind.Box, carrier: Carrier.Dynamic, journal: journal)
                .GetComponent<RigidBody>()!.Velocity = new Vector3(-600f, 0f, 0f);
        });
        h.Step(8);
        Assert.Equal(new[] { "a.contact b", "b.contact a" }, Reports(journal));
    }

    // ---- the broadphase finds exactly what a test of every pair finds

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_sweep_finds_the_same_touching_pairs_as_testing_every_pair(int spreadAxis)
    {
        var pairs = new HashSet<string>();
        var all = new List<Collider>();
        var statics = new List<SceneObject>();
        var movers = new List<SceneObject>();
        // A fixed seed for each axis gives the same crowd on every run, so a failure can be
        // repeated.
        var random = new Random(7 + spreadAxis);
        // Reads spreadAxis at the time of the call, so changing that variable later stretches new
        // places along another axis.
        Vector3 Place()
        {
            // Both sides of zero.
            var p = new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 12f - 6f, random.NextSingle() * 12f - 6f);
            // Long along one axis, so the sweep has to pick that one.
            if (spreadAxis == 0) p.X *= 8f; else if (spreadAxis == 1) p.Y *= 8f; else p.Z *= 8f;
            return p;
        }
        var h = Start(scene =>
        {
            for (int i = 0; i < 420; i++)
            {
                // One object in three is scenery, 140 of the 420; the other 280 are split by
                // parity between dynamic and kinematic bodies, so the crowd holds both kinds of
                // mover.
                bool moving = i % 3 != 0;
                Kind kind = random.Next(2) == 0 ? Kind.Box : Kind.Sphere;
                var size = new Vector3(0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f);
                SceneObject obj = Make(scene, $"o{i}", Place(), kind, size,
                    moving ? (i % 2 == 0 ? Carrier.Kinematic : Carrier.Dynamic) : Carrier.None, trigger: random.Next(6) == 0);
                obj.Transform.Rotation = Geometry.Euler(random.NextSingle() * 90f, random.NextSingle() * 90f, random.NextSingle() * 90f);
                obj.Transform.LocalScale = new Vector3(0.6f + random.NextSingle(), 0.6f + random.NextSingle(), 0.6f + random.NextSingle());
                obj.AddComponent<PairLog>().Pairs = pairs;
                all.Add(obj.GetComponent<Collider>()!);
                (moving ? movers : statics).Add(obj);
            }
            // Scenery wider than the whole crowd.
            SceneObject ground = Make(scene, "ground", new Vector3(0f, 1f, 0f), size: new Vector3(900f, 0.4f, 900f));
            ground.AddComponent<PairLog>().Pairs = pairs;
            all.Add(ground.GetComponent<Collider>()!);
        });

        h.Step(1);
        // Worked out after the step but valid for it: no body here is given a velocity, so the
        // colliders are still where the step tested them.
        HashSet<string> before = Expected(all);
        // Guards against an empty success: two empty sets would be equal and prove nothing.
        Assert.True(before.Count > 100, "a crowded scene");
        Assert.Equal(before, pairs);

        // Scenery moved by code must be noticed, not left where it was sorted.
        pairs.Clear();
        // Moves 30 pieces of scenery without touching their bodies or colliders in any other way,
        // so the physics has to notice the changed transform by itself.
        foreach (SceneObject s in statics.Take(30))
            s.Transform.Position = Place();
        h.Step(1);
        HashSet<string> now = Expected(all);
        HashSet<string> fresh = new(now);
        // Pairs that touched before and still do are not reported again, so only those that are
        // new since the last step should be in the set.
        fresh.ExceptWith(before);
        Assert.NotEmpty(fresh);
        Assert.Equal(fresh, pairs);

        // Everything that moves now lies along the next axis: the sweep turns to it and still misses nothing.
        pairs.Clear();
        // The next call of Place stretches along this axis instead, for example y after x, while
        // the scenery keeps its spread along the old one.
        spreadAxis = (spreadAxis + 1) % 3;
        foreach (SceneObject m in movers)
            m.Transform.Position = Place();
        h.Step(1);
        fresh = Expected(all);
        // Compared with the state just before this step and not with the first one: a pair that
        // touched at the start, parted and now touches again counts as new.
        fresh.ExceptWith(now);
        Assert.NotEmpty(fresh);
        Assert.Equal(fresh, pairs);
    }

    [Fact]
    public void An_object_flung_to_nowhere_hides_no_pair_from_the_sweep()
    {
        var journal = new List<string>();
        var h = Start(scene =>
        {
            // Made in this order so that, along x, the lost one sits between a and b.
            Make(scene, "a", new Vector3(5.5f, 0f, 0f), carrier: Carrier.Kinematic, journal: journal);
            Make(scene, "post", new Vector3(7.5f, 0f, 0f));
            // Comparisons of order with NaN are false, so one such place can upset a sort or end a
            // scan early. The pair next to it in the sweep must be found all the same.
            Make(scene, "lost", new Vector3(float.NaN, 0f, 0f), carrier: Carrier.Kinematic);
            Make(scene, "b", new Vector3(3.25f, 0f, 0f), size: new Vector3(4.5f, 1f, 1f), carrier: Carrier.Kinematic, journal: journal);
        });
        h.Step(1);
        Assert.Equal(new[] { "a.contact b", "b.contact a" }, Reports(journal));
    }

    /// <summary>Every pair tested against every other, both ways round, as the reports would name them.</summary>
    private static HashSet<string> Expected(List<Collider> all)
    {
        var expected = new HashSet<string>();
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i], b = all[j];
                // Two colliders without a body are scenery, and scenery alone is silent, so such a
                // pair must not be expected.
                if (a.AttachedBody is null && b.AttachedBody is null)
                    continue;
                a.ComputeShape(out WorldShape sa);
                b.ComputeShape(out WorldShape sb);
                // The two zero vectors give both shapes no motion, so this asks only whether they
                // overlap where they are now.
                if (!Narrowphase.Touch(sa, Vector3.Zero, sb, Vector3.Zero, false, out _, out _, out _))
                    continue;
                string kind = a.IsTrigger || b.IsTrigger ? "trigger" : "contact";
                // Both directions are added, because each side of a pair writes a key of its own
                // with its own name first.
                expected.Add($"{a.Object.Name}|{b.Object.Name}|{kind}");
                expected.Add($"{b.Object.Name}|{a.Object.Name}|{kind}");
            }
        }
        return expected;
    }

    // ---- what takes part

    [Theory]
    [InlineData("collider")]
    [InlineData("body")]
    [InlineData("object")]
    public void Disabled_or_inactive_parts_take_no_part_until_they_come_back(string what)
    {
        var journal = new List<string>();
        SceneObject ball = null!;
        var h = Start(scene =>
        {
            Make(scene, "wall", Vector3.Zero, journal: journal);
            // Only the wall keeps a journal, so one touch later shows as one line.
            ball = Make(scene, "ball", new Vector3(0.8f, 0f, 0f), Kind.Sphere, carrier: Carrier.Dynamic);
            // The slow climb shows whether the body is being moved, yet it is too slow to carry
            // the ball clear of the wall before it comes back.
            ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0.5f, 0f);
            switch (what)
            {
                case "collider": ball.GetComponent<Collider>()!.Enabled = false; break;
                case "body": ball.GetComponent<RigidBody>()!.Enabled = false; break;
                default: ball.SetActive(false); break;
            }
        });
        h.Step(4);
        Assert.Empty(Reports(journal));
        // Without its collider the body still flies: 0.5 x 4 steps x 0.02 = 0.04. With the body or
        // the whole object off it stays at 0.
        Assert.Equal(what == "collider" ? 0.04f : 0f, ball.Transform.Position.Y, 1e-4f);
        // The wall is taken off the count, leaving the ball's own collider, which remains only in
        // the case where just the body is off.
        Assert.Equal(what == "object" || what == "collider" ? 0 : 1, h.Host.Physics.ColliderCount - 1);
        // With its body off, the collider is still there, as scenery.
        Assert.Equal(what == "body", h.Host.Physics.Raycast(new Ray(new Vector3(0.8f, 5f, 0f), -Vector3.UnitY), out _, 4.7f));

        switch (what)
        {
            case "collider": ball.GetComponent<Collider>()!.Enabled = true; break;
            case "body": ball.GetComponent<RigidBody>()!.Enabled = true; break;
            default: ball.SetActive(true); break;
        }
        // The ball overlapped the wall all along, so becoming active again is what starts the pair
        // and brings its one report.
        h.Step(2);
        Assert.Equal(new[] { "wall.contact ball" }, Reports(journal));
    }

    [Fact]
    public void A_destroyed_object_leaves_the_pair_sets_and_one_that_leaves_and_returns_is_news_again()
    {
        var journal = new List<string>();
        SceneObject ball = null!, wall = null!;
        var h = Start(scene =>
        {
            wall = Make(scene, "wall", Vector3.Zero, journal: journal);
            ball = Make(scene, "ball", new Vector3(0.8f, 0f, 0f), Kind.Sphere, carrier: Carrier.Kinematic);
        });
        h.Step(2);
        Assert.Equal(new[] { "wall.contact ball" }, Reports(journal));
        // The pair is counted once, though each side hears of it separately.
        Assert.Equal(1, h.Host.Physics.TouchingPairCount);

        // Away and back between two steps: it left, so touching again is news.
        ball.SetActive(false);
        // No step sees the ball inactive, so comparing touching pairs from one step to the next
        // would not show that it left; leaving has to end the pair by itself.
        ball.SetActive(true);
        h.Step(1);
        Assert.Equal(2, Reports(journal).Count);

        h.Host.Destroy(ball);
        h.Step(2);
        Assert.Equal(0, h.Host.Physics.TouchingPairCount);
        Assert.Equal(1, h.Host.Physics.ColliderCount);

        // A newcomer in the same place is a new pair.
        SceneObject newcomer = h.Host.Scenes.Current!.Create("ball", new Vector3(0.8f, 0f, 0f));
        newcomer.AddComponent<SphereCollider>();
        newcomer.AddComponent<RigidBody>().IsKinematic = true;
        h.Step(2);
        Assert.Equal(3, Reports(journal).Count);
    }

    // ---- integration and time

    [Theory]
    [InlineData(false, false, 3f, 0f)]
    [InlineData(true, false, 3f, -5.003f)] // semi-implicit: 9.81 x 0.02^2 x (50 x 51 / 2)
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, true, 0f, 0f)]
    public void Bodies_move_by_their_velocity_with_gravity_only_when_asked_and_kinematic_ones_stay_put(
        bool gravity, bool kinematic, float x, float y)
    {
        RigidBody body = null!;
        var h = Start(scene =>
        {
            body = scene.Create("b").AddComponent<RigidBody>();
            body.Velocity = new Vector3(3f, 0f, 0f);
            body.UseGravity = gravity;
            body.IsKinematic = kinematic;
        });
        // The speed grows before the place changes, so the first step already falls and the sum
        // runs from 1 to 50. Moving first would sum 0 to 49 and end at -4.807, far outside the
        // tolerance of 0.001.
        h.Step(50);
        Assert.Equal(x, body.Transform.Position.X, 1e-3f);
        Assert.Equal(y, body.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_and_nothing_is_reported()
    {
        var journal = new List<string>();
        RigidBody body = null!;
        var h = Start(scene =>
        {
            Make(scene, "wall", new Vector3(2f, 0f, 0f), journal: journal);
            SceneObject ball = Make(scene, "ball", Vector3.Zero, Kind.Sphere, carrier: Carrier.Dynamic, journal: journal);
            body = ball.GetComponent<RigidBody>()!;
            body.Velocity = new Vector3(10f, 0f, 0f);
            body.UseGravity = true;
        });
        h.Host.Time.TimeScale = 0f;
        // The velocity is checked as well as the place, because gravity acting on a halted body
        // would show there first and let it leap when time resumes.
        h.Step(60);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
        Assert.Equal(new Vector3(10f, 0f, 0f), body.Velocity);
        Assert.Empty(Reports(journal));

        h.Host.Time.TimeScale = 1f;
        // Ten steps at 10 units a second make about 2 units, so the bound of 1.5 leaves a little
        // room. The ball meets the wall at x = 1, hence one report for each side.
        h.Step(10);
        Assert.True(body.Transform.Position.X > 1.5f);
        Assert.Equal(2, Reports(journal).Count);
    }

    // ---- ray casts

    [Theory]
    [InlineData(Layers.Default, Layers.DefaultRaycastMask, true)]
    [InlineData(Layers.IgnoreRaycast, Layers.DefaultRaycastMask, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.All, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(31, Layers.DefaultRaycastMask, true)]
    [InlineData(0, Layers.None, false)]
    [InlineData(40, Layers.All, false)] // no such layer: in no mask
    public void Ray_casts_see_only_layers_in_the_mask(int layer, int mask, bool hits)
    {
        // The box lies straight ahead of the ray in all the cases, so the answer depends on the
        // layer and mask alone.
        var h = Start(scene => Make(scene, "box", new Vector3(0f, 0f, 10f)).Layer = layer);
        Assert.Equal(hits, h.Host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, layerMask: mask));
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Ray_casts_stop_at_the_distance_given(float maxDistance, bool hits)
    {
        // The box's near face is at 10 - 0.5 = 9.5: a limit of 9.4 falls just short and 9.6 just
        // reaches it.
        var h = Start(scene => Make(scene, "box", new Vector3(0f, 0f, 10f)));
        Assert.Equal(hits, h.Host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit, maxDistance));
        if (hits)
            Assert.Equal(9.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void The_nearest_hit_wins_and_triggers_are_seen_only_when_asked()
    {
        SceneObject far = null!, near = null!, zone = null!;
        var h = Start(scene =>
        {
            far = Make(scene, "far", new Vector3(0f, 0f, 20f));
            // Size 2 gives radius 1, so the ball at 12 is met at 11. It is made after "far", so
            // returning the first collider found in creation order would give the wrong object.
            near = Make(scene, "near", new Vector3(0f, 0f, 12f), Kind.Sphere, size: new Vector3(2f));
            zone = Make(scene, "zone", new Vector3(0f, 0f, 5f), trigger: true);
        });
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(h.Host.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(near, hit.Object);
        Assert.Equal(11f, hit.Distance, 1e-4f);
        LifecycleTests.AssertNear(new Vector3(0f, 0f, 11f), hit.Point, 1e-4f);
        LifecycleTests.AssertNear(-Vector3.UnitZ, hit.Normal, 1e-4f);

        Assert.True(h.Host.Physics.Raycast(ray, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 1e-4f);

        // Pointing away, nothing; a direction that is not unit length is taken as its direction.
        Assert.False(h.Host.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        // The distance must stay 11 in world units. Without bringing the direction to unit length
        // first it would come out as 11 / 7.
        Assert.True(h.Host.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0f, 0f, 7f)), out hit));
        Assert.Equal(11f, hit.Distance, 1e-4f);
    }

    /// <summary>
    /// In the turned rows the face is half a unit from the middle and met at 45 degrees, so the ray
    /// stops 0.5 x 1.41421 = 0.70711 early, at 9.29289. In the last row the surface lies where |x|
    /// + |z| = 0.70711; at z = 0.6 that is x = -0.10711, hence 9.89289.
    /// </summary>
    [Theory]
    // A 1x1x1 box turned 45 degrees about y and stretched to 2 in x: the -z face is met first.
    [InlineData(Kind.Box, 45f, 2f, 1f, 1f, 0f, 0f, 0f, -10f, 0f, 0f, 1f, 9.29289f, -0.70711f, 0f, -0.70711f)]
    [InlineData(Kind.Box, 45f, 2f, 1f, 1f, 0f, -10f, 0f, 0f, 1f, 0f, 0f, 9.29289f, -0.70711f, 0f, -0.70711f)]
    // Tall box, ray straight down onto its top.
    [InlineData(Kind.Box, 0f, 1f, 4f, 1f, 0f, 0f, 10f, 0f, 0f, -1f, 0f, 8f, 0f, 1f, 0f)]
    // Centre offset is scaled with the object: 1 ahead becomes 2 ahead.
    [InlineData(Kind.Box, 0f, 2f, 2f, 2f, 1f, 0f, 0f, -10f, 0f, 0f, 1f, 11f, 0f, 0f, -1f)]
    // A sphere takes its largest scale: radius 0.5 x 3.
    [InlineData(Kind.Sphere, 0f, 1f, 3f, 2f, 0f, 0f, 0f, -10f, 0f, 0f, 1f, 8.5f, 0f, 0f, -1f)]
    [InlineData(Kind.Sphere, 30f, 1f, 3f, 2f, 0f, -10f, 0f, 0f, 1f, 0f, 0f, 8.5f, -1f, 0f, 0f)]
    // Off the middle, a turned box is met on another face.
    [InlineData(Kind.Box, 45f, 1f, 1f, 1f, 0f, -10f, 0f, 0.6f, 1f, 0f, 0f, 9.89289f, -0.70711f, 0f, 0.70711f)]
    public void Rays_hit_turned_and_scaled_shapes_exactly(Kind kind, float yaw, float sx, float sy, float sz, float centerZ,
        float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var h = Start(scene =>
        {
            SceneObject obj = Make(scene, "shape", Vector3.Zero, kind);
            obj.Transform.Rotation = Geometry.Euler(0f, yaw, 0f);
            obj.Transform.LocalScale = new Vector3(sx, sy, sz);
            // Set in the object's own units and moved by its scale. With offset 1 and scale 2 the
            // centre is at z = 2 and the near face at 1, which is 11 from a ray starting at -10.
            obj.GetComponent<Collider>()!.Center = new Vector3(0f, 0f, centerZ);
        });
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.True(h.Host.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal(distance, hit.Distance, 1e-3f);
        LifecycleTests.AssertNear(new Vector3(nx, ny, nz), hit.Normal, 1e-3f);
        // All the rows use unit directions, so the expected distance can be put straight into
        // GetPoint.
        LifecycleTests.AssertNear(ray.GetPoint(distance), hit.Point, 1e-3f);
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    public void A_ray_starting_inside_a_collider_hits_it_at_distance_zero(Kind kind)
    {
        var h = Start(scene =>
        {
            Make(scene, "inner", new Vector3(0f, 0f, 0.2f), kind, size: new Vector3(2f));
            Make(scene, "beyond", new Vector3(0f, 0f, 5f));
        });
        // Within both shapes, being about 0.24 from a centre with a reach of 1. The result is the
        // starting point itself, so distance and point are compared exactly.
        var origin = new Vector3(0.1f, 0.1f, 0f);
        Assert.True(h.Host.Physics.Raycast(new Ray(origin, Vector3.UnitZ), out RaycastHit hit));
        Assert.Equal("inner", hit.Object.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
    }

    [Fact]
    public void A_ray_through_a_screen_point_of_an_orthographic_camera_hits_what_is_drawn_there()
    {
        Camera camera = null!;
        SceneObject left = null!, right = null!;
        var h = Start(scene =>
        {
            SceneObject cam = scene.Create("cam", new Vector3(0f, 0f, -50f));
            // RaycastFromScreen is given no camera, so the scene needs one marked as the main
            // camera.
            cam.Tag = RenderWorld.MainCameraTag;
            camera = cam.AddComponent<Camera>();
            camera.Projection = Projection.Orthographic;
            camera.OrthographicSize = 10f;
            left = Make(scene, "left", new Vector3(-8f, 2f, 0f));
            right = Make(scene, "right", new Vector3(6f, -3f, 5f), Kind.Sphere);
            // Shares the screen point of "right" but begins at z = 28.5, so the nearest hit along
            // the ray has to win.
            Make(scene, "hidden", new Vector3(6f, -3f, 30f), size: new Vector3(3f)); // behind "right"
        });
        h.Step(1);
        Vector2 screen = h.Host.ScreenSize;
        foreach (SceneObject target in new[] { left, right })
        {
            // Aims off the middle, to catch a wrong scale or a flipped axis that a central point
            // could hide. The offset is 0.36 long, still inside the ball's radius of 0.5.
            Vector3 drawn = camera.WorldToScreen(target.Transform.Position + new Vector3(0.3f, -0.2f, 0f), screen);
            Assert.True(h.Host.Physics.RaycastFromScreen(new Vector2(drawn.X, drawn.Y), out RaycastHit hit));
            Assert.Same(target, hit.Object);
        }
        Vector3 sky = camera.WorldToScreen(new Vector3(0f, 8f, 0f), screen);
        Assert.False(h.Host.Physics.RaycastFromScreen(new Vector2(sky.X, sky.Y), out _));

        camera.Enabled = false;
        // The point is one where the left box was drawn while the camera was on, so a miss here
        // comes from the disabled camera and not from empty space.
        Vector3 atLeft = camera.WorldToScreen(left.Transform.Position, screen);
        Assert.False(h.Host.Physics.RaycastFromScreen(new Vector2(atLeft.X, atLeft.Y), out _));
    }

    [Fact]
    public void Layers_can_be_named_and_masks_made_from_names()
    {
        var names = new LayerNames();
        names.Name(8, "Missiles");
        Assert.Equal(8, names.Find("Missiles"));
        Assert.Equal("Missiles", names.NameOf(8));
        Assert.Equal(Layers.IgnoreRaycast, names.Find("IgnoreRaycast"));
        Assert.Equal(1 | (1 << 8), names.Mask("Default", "Missiles"));
        Assert.Throws<ArgumentException>(() => names.Mask("Nope"));
        Assert.Throws<ArgumentException>(() => names.Name(9, "Missiles"));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.Name(32, "Far"));
        // Shifting an int uses only the low five bits of the count, so a bare 1 << 32 gives 1,
        // which is the mask of layer 0. The range has to be checked before the shift.
        Assert.Equal(0, Layers.Mask(32));
        Assert.Equal(-1, names.Find("Missing"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1 << 5)]
    [InlineData(31, int.MinValue)]
    [InlineData(32, 0)] // one past the last layer: in no mask, not layer 0 again
    [InlineData(-1, 0)]
    public void A_layers_mask_holds_that_layer_alone_and_a_layer_out_of_range_is_in_none(int layer, int mask)
    {
        Assert.Equal(mask, Layers.Mask(layer));
        // Runs past both ends of the valid range of 0 to 31, so that layers which do not exist are
        // also asked for.
        for (int other = -1; other <= 33; other++)
        {
            // The test for a mask of zero matters at layers 32 and -1: there the loop reaches an
            // equal number, and the answer must still be no.
            Assert.Equal(mask != 0 && other == layer, Layers.Contains(Layers.Mask(layer), other));
            Assert.Equal(other is >= 0 and < 32, Layers.Contains(Layers.All, other));
        }
    }

    [Fact]
    public void A_mask_of_names_holds_each_named_layer_once_and_no_layer_takes_a_name_already_given()
    {
        var names = new LayerNames();
        names.Name(8, "Missiles");
        // Repeated names must be joined bit by bit. Adding the values would give 256 + 1 + 256 and
        // so name another layer.
        Assert.Equal(1 | (1 << 8), names.Mask("Missiles", "Default", "Missiles"));
        Assert.Equal(0, names.Mask());
        Assert.Throws<ArgumentException>(() => names.Name(9, "Default"));
        names.Name(Layers.Default, "Default"); // its own name again is no clash
        // Looking up the name of a layer out of range gives null, whereas giving one a name
        // throws.
        Assert.Null(names.NameOf(32));
    }

    // ---- the hot path

    [Fact]
    [Trait("Category", "Allocation")]
    public void Steps_allocate_nothing_from_the_first_as_a_spreading_crowd_turns_the_sweep_axis()
    {
        // Builds a new world at each call and returns the bytes its 400 steps allocated. Being
        // static it can capture nothing, so no state passes from one flight to the next through
        // it.
        static long Fly()
        {
            var counters = new List<ReportCounter>();
            var h = Start(scene =>
            {
                // Long walls span the crowd's reach along either axis; small blocks lie here and there.
                for (int i = 0; i < 12; i++)
                {
                    Make(scene, $"wallx{i}", new Vector3(0f, -30f + 5f * i, 40f), size: new Vector3(400f, 1f, 1f));
                    Make(scene, $"wallz{i}", new Vector3(40f, -30f + 5f * i, 0f), size: new Vector3(1f, 1f, 400f));
                }
                for (int i = 0; i < 60; i++)
                    Make(scene, $"block{i}", new Vector3(-150f + 5f * i, 0f, -150f + 5f * i), size: new Vector3(2f, 2f, 2f));
                // A crowd that starts close together (not touching) and flies apart, mostly sideways:
                // the sweep axis and the order along it change as it goes.
                for (int i = 0; i < 40; i++)
                {
                    float a = i * 0.7f;
                    // Balls of diameter 1 are set 2 apart in rows of eight, so no two of them
                    // touch at the start.
                    SceneObject b = Make(scene, $"body{i}", new Vector3(2f * (i % 8), 2f * (i / 8), 0.5f * (i % 3)), Kind.Sphere, carrier: Carrier.Dynamic);
                    var body = b.GetComponent<RigidBody>()!;
                    body.UseGravity = false;
                    // Speeds along x go up to 88 and along z up to 44, in directions that turn
                    // with the index, so in 8 seconds the crowd grows from a few units to hundreds
                    // across.
                    body.Velocity = new Vector3(MathF.Cos(a) * (10f + 2f * i), 0.5f * (i % 5), MathF.Sin(a) * (5f + i));
                    counters.Add(b.AddComponent<ReportCounter>());
                }
            });
            // Taken after the build, so only the steps count. The counter covers this thread
            // alone, so work on other threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(400);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Checked after the bytes are read, because the query allocates. Steps that met
            // nothing would pass without having exercised the reports.
            Assert.True(counters.Sum(c => c.Count) > 20, "the crowd met the scenery");
            return bytes;
        }

        // The first flight takes the one-time costs of the process, such as compiling methods. The
        // second has a new world, so what it shows is whether a world's own first steps allocate.
        Fly();
        Assert.Equal(0, Fly());
    }

    [Theory]
    [InlineData(false)] // made straight into play
    [InlineData(true)]  // made in a group that is still off
    public void Scenery_placed_before_the_world_makes_room_for_many_more_colliders_is_still_met(bool groupOff)
    {
        SceneObject ground = null!;
        Scene here = null!;
        var h = Start(scene => ground = Make(here = scene, "ground", Vector3.Zero, size: new Vector3(100f, 1f, 100f)));
        h.Step(3); // the ground's shape is worked out, and kept while it stays put
        // Added only after the ground has been through some steps, so it counts just what happens
        // from here on.
        var counter = ground.AddComponent<ReportCounter>();
        SceneObject group = here.Create("wave");
        group.SetActive(!groupOff);
        // The pieces start at x = 1000, far from the ground and the ball, and serve only to raise
        // the number of colliders.
        for (int i = 0; i < 500; i++)
            group.CreateChild($"piece{i}", new Vector3(1000f + 3f * i, 50f, 0f)).AddComponent<BoxCollider>();
        SceneObject ball = Make(here, "ball", new Vector3(0f, 5f, 0f), Kind.Sphere, carrier: Carrier.Dynamic);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, -20f, 0f);
        // The ball falls 0.4 a step and touches the ground's top at 0.5 once its centre is at 1,
        // that is after 4 / 0.4 = 10 steps. Thirty leave ample room, so a count of zero means the
        // ground was lost.
        h.Step(30);
        Assert.True(counter.Count > 0, "the ball met the ground");
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void A_physics_step_allocates_nothing_once_warmed_up()
    {
        var counters = new List<ReportCounter>();
        // The seed fixes the crowd, so the number of contacts does not vary from run to run by
        // chance.
        var random = new Random(3);
        var h = Start(scene =>
        {
            for (int i = 0; i < 40; i++)
                Make(scene, $"block{i}", new Vector3(random.Next(-18, 18), random.Next(-18, 18), random.Next(-18, 18)),
                    size: new Vector3(0.2f + random.NextSingle() * 4f, 4f, 4f), trigger: i % 5 == 0);
            for (int i = 0; i < 200; i++)
            {
                SceneObject b = Make(scene, $"body{i}", new Vector3(random.Next(-18, 18), random.Next(-18, 18), random.Next(-18, 18)),
                    i % 2 == 0 ? Kind.Sphere : Kind.Box, carrier: Carrier.Dynamic);
                float speed = i % 10 == 0 ? 600f : 20f; // some fast enough to be swept
                b.GetComponent<RigidBody>()!.Velocity = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * speed;
                // Without this the bodies would leave the blocks behind, and the measured steps
                // would soon have few contacts to report.
                b.AddComponent<Bouncer>();
                counters.Add(b.AddComponent<ReportCounter>());
            }
        });
        h.Step(2);
        var physics = h.Host.Physics;
        var ray = new Ray(new Vector3(-30f, 0f, 0f), Vector3.UnitX);
        // Drives the two halves of a step directly instead of going through h.Step, so the rest of
        // a frame stays out of the measurement. Components get their turn first, so a velocity
        // turned by Bouncer applies to the move that follows.
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                h.Host.Objects.RunPhysicsStep();
                physics.Step(0.02f);
                physics.Raycast(ray, out _, layerMask: Layers.All);
            }
        }
        // Ten seconds of simulated time before measuring, so that storage which grows with the
        // number of pairs can reach its working size.
        Steps(500);
        int reportsBefore = counters.Sum(c => c.Count);

        long allocated = Allocation.Fewest(() => Steps(1000));

        // More than a hundred new reports show that the measured steps went through the reporting
        // path, and that the zero below does not come from an idle world.
        Assert.True(counters.Sum(c => c.Count) > reportsBefore + 100, "the measured steps did report contacts");
        Assert.Equal(0, allocated);
    }
}
