/*
 * Runs whole crowds through a headless world and checks its contact reports and raycasts against
 * brute-force answers. Build fills a Fixture, whose colliders, movers and scenery the tests go on
 * editing between steps. Heard components write what the world reports into one journal, while a
 * Referee works out the touching pairs in the same frame; News turns two such snapshots into the
 * lines the journal should hold. For rays, CompareRays sets the answer of Nearest beside the
 * world's. One seeded Random feeds layout, edits and rays, so an added draw shifts everything
 * after it.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Tests;

/// <summary>
/// Crowds the broadphase has to sort out, step after step, checked against testing every pair
/// and every collider: what touches, what is news, in which order, and what a ray meets first.
/// </summary>
public class PhysicsCrowdTests
{
    /// <summary>Writes every report its object hears into a journal the whole crowd shares.</summary>
    public sealed class Heard : Component
    {
        /// <summary>
        /// Add hands the same list to every object it makes, so the order of reports can be checked
        /// across objects and not just within one.
        /// </summary>
        public List<string> Journal = null!;

        protected internal override void OnContact(Contact contact) => Journal.Add($"{Object.Name}.contact {contact.Other.Name}");
        protected internal override void OnTriggerEntered(SceneObject other) => Journal.Add($"{Object.Name}.trigger {other.Name}");
    }

    /// <summary>
    /// Tests every pair right after the physics step, while objects destroyed this frame are
    /// still there, as they were for the step.
    /// </summary>
    public sealed class Referee : Component
    {
        /// <summary>
        /// The Fixture's own list, not a copy: Build hands it over empty, and it grows with Add,
        /// even in the middle of a run.
        /// </summary>
        public List<Collider> All = null!;
        /// <summary>
        /// Replaced by a new dictionary each frame, so a snapshot taken after one step is not
        /// altered by the next.
        /// </summary>
        internal Dictionary<long, Pair> Touching = new();

        protected internal override void OnFrame() => Touching = TouchingNow(All);
    }

    /// <summary>
    /// The values are added to the seeds, so inserting a member changes the crowds that come after
    /// it.
    /// </summary>
    public enum Crowd { Crossing, LineX, LineY, LineZ, HugeAndTiny }

    private sealed class Fixture
    {
        public readonly List<string> Journal = new();
        public readonly List<Collider> All = new();
        public readonly List<SceneObject> Movers = new();
        public readonly List<SceneObject> Scenery = new();
        public readonly Random Random;
        public HeadlessHost Host = null!;
        /// <summary>
        /// Kept after the build callback so that Add can bring in more objects between steps.
        /// </summary>
        public Scene Scene = null!;
        public Referee Referee = null!;

        public Fixture(int seed) => Random = new Random(seed);

        public float Next(float lo, float hi) => lo + Random.NextSingle() * (hi - lo);

        public Vector3 Inside(float half) => new(Next(-half, half), Next(-half, half), Next(-half, half));

        /// <summary>A box or ball; with a velocity it carries a body (slow enough never to be swept).</summary>
        public SceneObject Add(string name, Vector3 at, Vector3 size, bool sphere, Vector3? velocity, bool trigger = false, bool kinematic = false)
        {
            SceneObject obj = Scene.Create(name, at);
            Collider c = sphere ? obj.AddComponent<SphereCollider>() : obj.AddComponent<BoxCollider>();
            // A ball uses only size.X, as its diameter.
            if (sphere)
                ((SphereCollider)c).Radius = size.X / 2f;
            else
                ((BoxCollider)c).Size = size;
            c.IsTrigger = trigger;
            // Null means scenery without a body, and kinematic then has no effect; a velocity of
            // zero would still make a mover.
            if (velocity is Vector3 v)
            {
                var body = obj.AddComponent<RigidBody>();
                body.Velocity = v;
                body.IsKinematic = kinematic;
                Movers.Add(obj);
            }
            else
            {
                Scenery.Add(obj);
            }
            obj.AddComponent<Heard>().Journal = Journal;
            // Both references go through this list, so a collider missing from it would be
            // reported by the world but not expected.
            All.Add(c);
            return obj;
        }
    }

    private static Fixture Build(Crowd crowd, int seed)
    {
        var f = new Fixture(seed);
        f.Host = Fixtures.Start(scene =>
        {
            f.Scene = scene;
            f.Referee = scene.Create("referee").AddComponent<Referee>();
            f.Referee.All = f.All;
            switch (crowd)
            {
                case Crowd.Crossing:
                    for (int i = 0; i < 150; i++)
                    {
                        SceneObject s = f.Add($"s{i}", f.Inside(20f), new Vector3(f.Next(0.5f, 3f), f.Next(0.5f, 3f), f.Next(0.5f, 3f)),
                            f.Random.Next(3) == 0, null, trigger: f.Random.Next(5) == 0);
                        // Turned boxes have bounds larger than themselves, so bounds can overlap
                        // here where the shapes do not touch.
                        s.Transform.Rotation = Geometry.Euler(f.Next(0f, 90f), f.Next(0f, 90f), 0f);
                    }
                    // Two flocks flying into each other through the scenery.
                    for (int i = 0; i < 300; i++)
                    {
                        // Alternate movers start on opposite sides and fly inward at 5 to 8 units
                        // a second. In 100 steps at 50 frames a second that makes 10 to 16 units,
                        // enough to bring the flocks together, yet no more than 0.16 along X in a
                        // step.
                        float side = i % 2 == 0 ? -1f : 1f;
                        var at = new Vector3(side * f.Next(4f, 16f), f.Next(-8f, 8f), f.Next(-8f, 8f));
                        var velocity = new Vector3(-side * f.Next(5f, 8f), f.Next(-1f, 1f), f.Next(-1f, 1f));
                        f.Add($"m{i}", at, new Vector3(f.Next(0.5f, 2f)), f.Random.Next(2) == 0, velocity,
                            trigger: f.Random.Next(8) == 0, kinematic: i % 7 == 0);
                    }
                    break;
                case Crowd.LineX:
                case Crowd.LineY:
                case Crowd.LineZ:
                    // Everything on one axis, each overlapping its neighbours.
                    Vector3 along = crowd == Crowd.LineX ? Vector3.UnitX : crowd == Crowd.LineY ? Vector3.UnitY : Vector3.UnitZ;
                    // A spacing of 0.95 for things of size 1 leaves an overlap of 0.05. The crowd
                    // has no spread on the other two axes, so sorting along one of those separates
                    // nothing; the three variants try each axis.
                    for (int i = 0; i < 400; i++)
                    {
                        Vector3? velocity = i % 3 == 0 ? null : along * f.Next(-4f, 4f);
                        f.Add($"l{i}", along * (i * 0.95f - 190f), Vector3.One, i % 4 == 1, velocity, kinematic: i % 5 == 0);
                    }
                    break;
                case Crowd.HugeAndTiny:
                    f.Add("ground", new Vector3(0f, -10f, 0f), new Vector3(1000f, 1f, 1000f), false, null);
                    // Moving slabs 200 units wide span the whole crowd, so their bounds meet those
                    // of many small things at once.
                    for (int i = 0; i < 3; i++)
                        f.Add($"slab{i}", f.Inside(20f), new Vector3(200f, 0.5f, 200f), false, new Vector3(0f, f.Next(-3f, 3f), 0f));
                    for (int i = 0; i < 60; i++)
                        f.Add($"s{i}", f.Inside(20f), new Vector3(f.Next(0.5f, 3f)), f.Random.Next(2) == 0, null);
                    // Tiny ones, at least 0.02 across, cover 0.4 / 50 = 0.008 units a step; the
                    // larger ones cover 0.12 and are at least 0.6 across. The 1e-3 offset keeps an
                    // all-zero draw from being normalised into NaN.
                    for (int i = 0; i < 200; i++)
                    {
                        // Tiny ones crawl, so they are never swept either.
                        f.Add($"t{i}", f.Inside(12f), new Vector3(f.Next(0.02f, 0.05f)), f.Random.Next(2) == 0,
                            Vector3.Normalize(f.Inside(1f) + new Vector3(1e-3f)) * 0.4f);
                        f.Add($"n{i}", f.Inside(20f), new Vector3(f.Next(0.6f, 1.5f)), f.Random.Next(2) == 0,
                            Vector3.Normalize(f.Inside(1f) + new Vector3(1e-3f)) * 6f, trigger: i % 9 == 0);
                    }
                    break;
            }
        }, fps: 50);
        return f;
    }

    // ---- the reference: every pair, every collider

    internal readonly record struct Pair(long Key, string A, string B, bool Trigger);

    /// <summary>Who touches whom as things stand, keyed as the world keys its pairs.</summary>
    private static Dictionary<long, Pair> TouchingNow(List<Collider> all)
    {
        // Shapes and bounds are worked out once here because the pair loop visits each of them
        // many times.
        var live = new List<(Collider C, SceneObject Owner, WorldShape Shape, Bounds Bounds)>();
        foreach (Collider c in all)
        {
            // Rays-only colliders make no contacts, so they are skipped here, whereas Nearest
            // keeps them.
            if (!c.IsActiveAndEnabled || c.RaysOnly)
                continue;
            c.ComputeShape(out WorldShape shape);
            // The owner is the object of the body the collider belongs to, or its own object if
            // there is none. Names, ids and reports go by the owner.
            live.Add((c, c.AttachedBody?.Object ?? c.Object, shape, shape.Bounds));
        }
        var touching = new Dictionary<long, Pair>();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, b) = (live[i], live[j]);
                // Colliders of one owner do not meet each other, and two without a body make no
                // contact. The bounds test comes before the costlier shape test.
                if (a.Owner == b.Owner || (a.C.AttachedBody is null && b.C.AttachedBody is null) || !a.Bounds.Intersects(b.Bounds))
                    continue;
                // Zero motion on both sides tests the shapes where they stand. This matches the
                // world only while the crowds are slow enough not to be swept, so faster movers
                // would need another reference.
                if (!Narrowphase.Touch(a.Shape, Vector3.Zero, b.Shape, Vector3.Zero, false, out _, out _, out _))
                    continue;
                // Lower id first, so that a pair gets the same key whichever collider comes first
                // in the list.
                if (a.Owner.InstanceId > b.Owner.InstanceId)
                    (a, b) = (b, a);
                bool trigger = a.C.IsTrigger || b.C.IsTrigger;
                long key = ContactPairs.Key(a.Owner.InstanceId, b.Owner.InstanceId, trigger);
                // Several colliders of the same two owners fall on one key and count as one pair,
                // while a trigger touch and a solid touch between them keep separate keys.
                touching[key] = new Pair(key, a.Owner.Name, b.Owner.Name, trigger);
            }
        }
        return touching;
    }

    /// <summary>The reports a step owes: pairs touching now that were not before, lower instance first, both sides.</summary>
    private static List<string> News(Dictionary<long, Pair> now, HashSet<long> before)
    {
        var news = new List<string>();
        // The lower id fills the top half of the key, so this sorts by the lower id and then by
        // the higher. A pair already in before owes nothing; a new one owes two lines, the lower
        // id's first.
        foreach (Pair p in now.Values.Where(p => !before.Contains(p.Key)).OrderBy(p => p.Key))
        {
            string what = p.Trigger ? "trigger" : "contact";
            news.Add($"{p.A}.{what} {p.B}");
            news.Add($"{p.B}.{what} {p.A}");
        }
        return news;
    }

    /// <summary>
    /// Takes both ids back out of a key: the first from the upper 32 bits, the second from the
    /// lower 32 after dropping the trigger bit. With ids 5 and 9 the lower half is 18 or 19, and
    /// either one shifted right by one gives 9.
    /// </summary>
    private static void Forget(HashSet<long> pairs, HashSet<int> departed) =>
        pairs.RemoveWhere(k => departed.Contains((int)(k >> 32)) || departed.Contains((int)((k & 0xFFFFFFFF) >> 1)));

    [Theory]
    [InlineData(Crowd.Crossing)]
    [InlineData(Crowd.LineX)]
    [InlineData(Crowd.LineY)]
    [InlineData(Crowd.LineZ)]
    [InlineData(Crowd.HugeAndTiny)]
    public void Every_step_reports_what_testing_every_pair_finds_new_in_order(Crowd crowd) => ReportsAsEveryPair(crowd);

    /// <summary>
    /// Plays 100 steps and after each compares the journal with the news since the step before. The
    /// set before holds the last step's keys, and departed the ids whose pairs are forgotten ahead
    /// of the next. The slices of Movers edited at steps 20, 60, 70 and 80 do not overlap, so one
    /// change does not hide another.
    /// </summary>
    private static void ReportsAsEveryPair(Crowd crowd)
    {
        Fixture f = Build(crowd, seed: 3 + (int)crowd);
        var before = new HashSet<long>();
        var departed = new HashSet<int>();
        var leaving = new List<SceneObject>();
        var away = new List<SceneObject>();
        int reports = 0, added = 0;
        // A forgotten pair that touches in the next step counts as news, even if it touched in the
        // last one.
        void Leave(SceneObject o) => departed.Add(o.InstanceId);
        for (int step = 1; step <= 100; step++)
        {
            // Comings and goings between steps: each that leaves forgets its pairs.
            if (crowd == Crowd.Crossing)
            {
                if (step == 20)
                {
                    away.AddRange(f.Movers.Take(25));
                    foreach (SceneObject o in away)
                    {
                        o.SetActive(false);
                        Leave(o);
                    }
                }
                if (step == 35)
                {
                    // No Leave is needed here, because their pairs were forgotten when they were
                    // switched off.
                    foreach (SceneObject o in away)
                        o.SetActive(true);
                }
                if (step == 50)
                {
                    for (int i = 0; i < 40; i++)
                        f.Add($"new{added++}", f.Inside(10f), new Vector3(f.Next(0.5f, 2f)), i % 2 == 0, f.Inside(6f), trigger: i % 6 == 0);
                }
                if (step == 60)
                {
                    foreach (SceneObject o in f.Movers.Skip(30).Take(15))
                    {
                        f.Host.Host.Destroy(o);
                        // Not put into departed yet: the object still takes part in the coming
                        // step, so forgetting its pairs now would turn lasting touches into news.
                        leaving.Add(o);
                    }
                }
                if (step == 70)
                {
                    foreach (SceneObject o in f.Movers.Skip(60).Take(10))
                    {
                        o.GetComponent<Collider>()!.Enabled = false;
                        Leave(o);
                    }
                    // Bodies switched off leave their colliders behind as scenery.
                    foreach (SceneObject o in f.Movers.Skip(80).Take(10))
                    {
                        // The object keeps its id when its collider turns into scenery, so a
                        // lasting touch keeps its key; it is Leave that makes it news again.
                        o.GetComponent<RigidBody>()!.Enabled = false;
                        Leave(o);
                    }
                }
                // Needs no Leave: the collider's pairs go by the mover's id from now on, and they
                // are news unless the mover already had them.
                if (step == 80)
                {
                    // Scenery taken aboard a body: its collider is that body's now.
                    for (int i = 0; i < 10; i++)
                        f.Scenery[i].Transform.SetParent(f.Movers[100 + i].Transform);
                }
                // Also without Leave, so a pair that touches both before and after the jump counts
                // as one lasting touch.
                if (step == 90)
                {
                    // Kinematic ones placed by code, scenery moved by code.
                    foreach (SceneObject o in f.Movers.Where(m => m.GetComponent<RigidBody>() is { IsKinematic: true }).Take(20))
                        o.Transform.Position = f.Inside(10f);
                    foreach (SceneObject o in f.Scenery.Skip(20).Take(20))
                        o.Transform.Position = f.Inside(10f);
                }
            }
            // Has to happen before the step is judged, so that before holds only what the world
            // should still remember.
            Forget(before, departed);
            departed.Clear();

            f.Host.Step(1);
            Dictionary<long, Pair> now = f.Referee.Touching;
            Assert.Equal(News(now, before), f.Journal);
            // Lasting pairs bring no reports, so this count is what shows a pair the world has
            // lost or kept too long.
            Assert.Equal(now.Count, f.Host.Host.Physics.TouchingPairCount);
            reports += f.Journal.Count;
            f.Journal.Clear();
            before = new HashSet<long>(now.Keys);

            // Destroyed at the end of the frame that stepped them.
            foreach (SceneObject o in leaving)
                Leave(o);
            leaving.Clear();
        }
        Assert.True(reports > 200, $"only {reports} reports: the crowd should keep meeting");
    }

    // ---- rays

    private static (Collider? Hit, float Distance) Nearest(List<Collider> all, Ray ray, float maxDistance, int mask, bool triggers)
    {
        // Unit length makes the distances come out in world units, however long the given
        // direction is.
        Vector3 direction = Vector3.Normalize(ray.Direction);
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Collider c in all)
        {
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !triggers) || !Layers.Contains(mask, c.Object.Layer))
                continue;
            c.ComputeShape(out WorldShape s);
            bool hit = s.Kind == ShapeKind.Sphere
                ? Narrowphase.RaySphere(ray.Origin, direction, s.Center, s.Radius, out float d, out _)
                : Narrowphase.RayBox(ray.Origin, direction, s, out d, out _);
            if (!hit || d > maxDistance)
                continue;
            // On equal distances the lower instance id wins, so the answer does not depend on list
            // order. The distance starts at infinity, so a tie at a finite distance can arise only
            // once best is set.
            if (d < bestDistance || (d == bestDistance && c.Object.InstanceId < best!.Object.InstanceId))
                (best, bestDistance) = (c, d);
        }
        return (best, bestDistance);
    }

    private static int CompareRays(Fixture f, int count)
    {
        // The third mask picks out layer 5 alone, which the ray test gives to one collider in six.
        int[] masks = { Layers.All, Layers.DefaultRaycastMask, 1 << 5, Layers.Mask(Layers.Default) };
        Vector3[] straight = { Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX };
        int hits = 0;
        for (int i = 0; i < count; i++)
        {
            // Most aimed at somebody, through whoever stands in front; some straight along an axis,
            // so some run along the sweep axis or across it; some anywhere.
            Vector3 target = f.All[f.Random.Next(f.All.Count)].Transform.Position + f.Inside(0.3f);
            Vector3 origin, direction;
            if (i % 4 == 0)
            {
                // Walks through the four directions in turn: i = 0, 4, 8 and 12 take X, -Y, Z and
                // -X.
                direction = straight[i / 4 % 4];
                origin = target - direction * f.Next(5f, 40f);
            }
            else
            {
                origin = f.Inside(i % 3 == 0 ? 40f : 15f);
                direction = i % 7 == 0 ? Vector3.Normalize(f.Inside(1f) + new Vector3(1e-3f)) : Vector3.Normalize(target - origin);
            }
            // The direction is deliberately not of unit length; neither the reach nor the reported
            // distance may scale with it.
            var ray = new Ray(origin, direction * f.Next(0.5f, 3f));
            float max = i % 5 == 0 ? f.Next(2f, 30f) : float.PositiveInfinity;
            int mask = masks[i % masks.Length];
            bool triggers = i % 3 == 1;
            var (want, distance) = Nearest(f.All, ray, max, mask, triggers);
            bool found = f.Host.Host.Physics.Raycast(ray, out RaycastHit hit, max, mask, triggers);
            // Also covers misses: want is null then, so the world must leave hit.Collider null.
            Assert.True(want == hit.Collider, $"ray {i} from {origin} along {direction}: wanted {want?.Object.Name ?? "nothing"}, got {(found ? hit.Object.Name : "nothing")}");
            Assert.Equal(want is not null, found);
            if (found)
            {
                // Compared without a tolerance, so the world has to arrive at the same float as
                // the reference.
                Assert.Equal(distance, hit.Distance);
                hits++;
            }
        }
        return hits;
    }

    [Theory]
    [InlineData(Crowd.Crossing)]
    [InlineData(Crowd.LineX)]
    [InlineData(Crowd.HugeAndTiny)]
    public void Rays_meet_first_what_testing_every_collider_meets_first(Crowd crowd)
    {
        Fixture f = Build(crowd, seed: 11 + (int)crowd);
        // Layers the masks tell apart, and planes only rays see.
        for (int i = 0; i < f.All.Count; i++)
        {
            f.All[i].Object.Layer = i % 6 == 0 ? Layers.IgnoreRaycast : i % 6 == 1 ? 5 : Layers.Default;
            // As 23 and 6 share no factor, the rays-only colliders are spread over all three
            // layers.
            f.All[i].RaysOnly = i % 23 == 0;
        }
        f.Host.Step(5);
        int hits = CompareRays(f, 400);

        // Between steps: moved, switched off, relayered, resized and retyped by code, as they stand now.
        for (int i = 0; i < 20 && i < f.Movers.Count; i++)
            f.Movers[i * 7 % f.Movers.Count].Transform.Position = f.Inside(15f);
        // No step comes between these edits and the next comparison, so the world has to answer
        // from the present state and not from what its last step stored.
        for (int i = 0; i < 20 && i < f.Scenery.Count; i++)
            f.Scenery[i * 5 % f.Scenery.Count].Transform.Position = f.Inside(15f);
        for (int i = 0; i < 15; i++)
        {
            // Fifteen picks over five kinds of edit make three of each; the stride of 13 spreads
            // them through the list.
            Collider c = f.All[i * 13 % f.All.Count];
            switch (i % 5)
            {
                case 0: c.Object.SetActive(false); break;
                case 1: c.Object.Layer = c.Object.Layer == 5 ? Layers.Default : 5; break;
                case 2: c.IsTrigger = !c.IsTrigger; break;
                case 3: c.RaysOnly = !c.RaysOnly; break;
                default: c.Center += new Vector3(0.7f, 0f, 0f); break;
            }
        }
        hits += CompareRays(f, 400);

        // After a step the world has taken the edits into its own bookkeeping, and its answers
        // must still agree.
        f.Host.Step(1);
        hits += CompareRays(f, 400);
        Assert.True(hits > 300, $"only {hits} hits: the rays should keep meeting the crowd");
    }
}
