/*
 * Checks the engine's ordered lists against plain lists filtered from a record of what was
 * created. FrameNote components write their runs into a shared Journal, which turns the run order
 * into something a test can compare. One test mixes random operations and calls AssertLists after
 * each; others set up a scene by hand, with Meddler changing one in mid-frame, or measure
 * allocation. The last test drives SlotList directly, with Item and ItemSlot in place of engine
 * objects.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

/// <summary>
/// The live list, the tag lists, the scene's roots, the run lists and the render lists drop an
/// object in constant time; these tests hold them to the order each one promises.
/// </summary>
public class ObjectListTests
{
    private static readonly string[] Tags = { SceneObject.Untagged, "t0", "t1", "t2" };

    /// <summary>Where every frame's notes go; it lives outside the copied trees, so copies share it.</summary>
    public sealed class Journal : Component
    {
        public List<SceneObject> Ran = new();
    }

    public sealed class FrameNote : Component
    {
        /// <summary>
        /// Must be set before the first frame, since OnFrame uses it unchecked.
        /// </summary>
        public Journal? Journal;

        protected internal override void OnFrame() => Journal!.Ran.Add(Object);
    }

    /// <summary>In its first frame: destroys a later object, retags two, hides one, makes one and spawns one.</summary>
    public sealed class Meddler : Component
    {
        public SceneObject? Victim, Hidden, Template;
        public SceneObject? Older, Earlier;
        public SceneObject? Made, Spawned;
        public Journal? Journal;

        protected internal override void OnFrame()
        {
            // Clearing Victim below makes this a one-time step: on later frames nothing is
            // destroyed, retagged or made again.
            if (Victim is null)
                return;
            Destroy(Victim);
            Victim = null;
            // Older was created before the other holders of t0 but joins them late, so the order
            // of joining and the order of creation disagree.
            Older!.Tag = "t0";
            Earlier!.Tag = "t1";
            Hidden!.SetActive(false);
            Made = Object.Scene!.Create("made in frame");
            Made.Tag = "t0";
            Made.AddComponent<FrameNote>().Journal = Journal;
            Spawned = Spawn(Template!, Vector3.Zero, Quaternion.Identity);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_list_keeps_its_order_through_interleaved_spawns_destroys_retags_and_reactivations(int seed)
    {
        var rng = new Random(seed);
        var made = new List<SceneObject>(); // everything ever made, in creation order
        SceneObject template = null!;
        Journal journal = null!;
        var h = Fixtures.Start(scene =>
        {
            journal = scene.Create("journal").AddComponent<Journal>();
            made.Add(journal.Object);
            // Kept out of made, so the checks also require that a template shows up in no live,
            // tag or render list.
            template = scene.CreateTemplate("shot");
            template.Tag = "t0";
            template.AddComponent<FrameNote>().Journal = journal;
            ShapeRenderer.Add(template, Shape.Box, Vector3.One, new Rgba(1, 2, 3));
            ShapeRenderer.Add(template.CreateChild("glow"), Shape.Sphere, Vector3.One, new Rgba(4, 5, 6));
        });
        Scene scene = h.Host.Scenes.Current!;
        var shapesBefore = new List<ShapeRenderer>();
        for (int op = 0; op < 2000; op++)
        {
            // The journal is left out so that no operation destroys or hides it; the notes need it
            // to the end.
            List<SceneObject> alive = made.Where(o => !o.IsDestroyed && o != journal.Object).ToList();
            // Taken anew before each operation: a shape hidden by one and shown by a later one
            // rejoins at the end, so an older snapshot would expect the wrong order.
            shapesBefore.Clear();
            shapesBefore.AddRange(h.Host.Rendering.Shapes);
            // Waves of growth and of clearing, so the lists fill with holes and are squeezed many times.
            bool clearing = op / 250 % 2 == 1;
            // Out of 100 rolls, growth gives 30 to creating, 20 to spawning and 25 to destroying;
            // clearing gives them 8, 8 and 59. Retagging has 12 and toggling 13 in both. With
            // nothing alive the first branch is forced, because later ones index into alive.
            int roll = rng.Next(100);
            if (alive.Count == 0 || roll < (clearing ? 8 : 30))
            {
                // About one in four becomes a child of a random object, so hiding or destroying a
                // parent also affects what hangs below it.
                SceneObject obj = alive.Count > 0 && rng.Next(4) == 0 ? alive[rng.Next(alive.Count)].CreateChild("kid") : scene.Create("obj");
                obj.Tag = Tags[rng.Next(Tags.Length)];
                ShapeRenderer.Add(obj, Shape.Box, Vector3.One, new Rgba(7, 8, 9));
                obj.AddComponent<FrameNote>().Journal = journal;
                made.Add(obj);
            }
            else if (roll < (clearing ? 16 : 50))
            {
                SceneObject copy = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
                made.Add(copy);
                made.Add(copy.Transform.GetChild(0).Object);
            }
            else if (roll < 75)
                h.Host.Destroy(alive[rng.Next(alive.Count)]);
            else if (roll < 87)
                alive[rng.Next(alive.Count)].Tag = Tags[rng.Next(Tags.Length)];
            else
            {
                SceneObject obj = alive[rng.Next(alive.Count)];
                obj.SetActive(!obj.ActiveSelf);
            }

            if (op % 4 == 0)
            {
                // Each running note once, in the order its component came: destruction waits for the frame's end.
                var due = made.Where(o => !o.IsDestroyed && o.ActiveInScene && o.GetComponent<FrameNote>() is not null).ToList();
                // The due list was made before this step, which carries out the pending destroys;
                // made afterwards, it would miss objects that still ran.
                journal.Ran.Clear();
                h.Step();
                Assert.Equal(due, journal.Ran);
            }
            // Steps come at every fourth operation and index reads at every third, so within 12
            // operations the check meets each combination of the two.
            AssertLists(h, scene, made, shapesBefore, readByIndex: op % 3 == 0);
        }
    }

    /// <summary>
    /// Rebuilds the expected lists by filtering made, which is in creation order, and compares them
    /// with what the engine holds. Call it after a single operation, with shapesBefore taken just
    /// before that operation.
    /// </summary>
    private static void AssertLists(HeadlessHost h, Scene scene, List<SceneObject> made, List<ShapeRenderer> shapesBefore, bool readByIndex)
    {
        List<SceneObject> live = made.Where(o => !o.IsDestroyed).ToList();
        Assert.Equal(live, h.Host.Objects.All);
        Assert.Equal(live.Count, h.Host.Objects.Count);
        Assert.Equal(live.Where(o => o.Transform.Parent is null), scene.Roots);
        Assert.Same(live.FirstOrDefault(o => o.ActiveInScene && o.Name == "kid"), h.Host.Find("kid"));
        var found = new List<SceneObject>();
        foreach (string tag in Tags)
        {
            List<SceneObject> tagged = live.Where(o => o.ActiveInScene && o.Tag == tag).ToList();
            // The same list is reused from tag to tag, so the search has to empty it before
            // filling it.
            h.Host.FindWithTag(tag, found);
            Assert.Equal(tagged, found);
            Assert.Equal(tagged.Count, h.Host.CountWithTag(tag));
            Assert.Same(tagged.FirstOrDefault(), h.Host.FindWithTag(tag));
        }

        // Drawn: exactly the enabled shapes; those already listed keep their order, newcomers come after.
        RenderList<ShapeRenderer> shapes = h.Host.Rendering.Shapes;
        var drawn = live.SelectMany(o => o.Components.OfType<ShapeRenderer>()).Where(s => s.IsActiveAndEnabled).ToHashSet();
        Assert.Equal(drawn.Count, shapes.Count);
        Assert.All(shapes, s => Assert.Contains(s, drawn));
        // If A, B, C were drawn and B is hidden, the list must now begin with A, C; a newcomer may
        // stand only after them.
        var kept = shapesBefore.Where(drawn.Contains).ToList();
        Assert.Equal(kept, shapes.Take(kept.Count));

        // Reading by index squeezes the holes out; not every time, so the walks above meet holes too.
        if (readByIndex)
        {
            for (int i = 0; i < live.Count; i++)
                Assert.Same(live[i], h.Host.Objects.All[i]);
            Assert.Equal(shapes.ToList(), Enumerable.Range(0, shapes.Count).Select(i => shapes[i]));
        }
    }

    [Fact]
    public void Destroys_retags_and_spawns_inside_a_frame_keep_that_frame_whole_and_the_next_in_creation_order()
    {
        Journal journal = null!;
        Meddler meddler = null!;
        SceneObject older = null!, a = null!, b = null!, c = null!, d = null!, e = null!;
        var h = Fixtures.Start(scene =>
        {
            journal = scene.Create("journal").AddComponent<Journal>();
            SceneObject Make(string name, string tag)
            {
                SceneObject obj = scene.Create(name);
                obj.Tag = tag;
                obj.AddComponent<FrameNote>().Journal = journal;
                return obj;
            }
            // Creation order fixes the run order: older, a and b run before the meddler, and c, d
            // and e come after it, so the frame is changed with part of it already done.
            older = Make("older", SceneObject.Untagged);
            a = Make("a", "t0");
            b = Make("b", "t0");
            meddler = scene.Create("meddler").AddComponent<Meddler>();
            c = Make("c", "t0");
            d = Make("d", "t0");
            e = Make("e", "t0");
            SceneObject template = scene.CreateTemplate("shot");
            template.Tag = "t0";
            template.AddComponent<FrameNote>().Journal = journal;
            (meddler.Victim, meddler.Hidden, meddler.Template) = (d, c, template);
            (meddler.Older, meddler.Earlier, meddler.Journal) = (older, a, journal);
        });

        h.Step();
        // The victim still runs to the end of its frame; the hidden one is skipped; the new ones wait.
        Assert.Equal(new[] { older, a, b, d, e }, journal.Ran);
        Assert.False(d.IsAlive());
        var found = new List<SceneObject>();
        h.Host.FindWithTag("t0", found);
        // The object older joined t0 late yet comes first; a left for t1, c is hidden and d is
        // gone.
        Assert.Equal(new[] { older, b, e, meddler.Made!, meddler.Spawned! }, found);

        // Shown again, c returns to its place between b and e in both the run list and the tag
        // list, unlike in a render list, where it would go to the end.
        c.SetActive(true);
        journal.Ran.Clear();
        h.Step();
        Assert.Equal(new[] { older, a, b, c, e, meddler.Made!, meddler.Spawned! }, journal.Ran);
        h.Host.FindWithTag("t0", found);
        Assert.Equal(new[] { older, b, c, e, meddler.Made!, meddler.Spawned! }, found);
        Assert.Equal(new[] { journal.Object, older, a, b, meddler.Object, c, e, meddler.Made!, meddler.Spawned! }, h.Host.Objects.All);
    }

    [Fact]
    public void A_destroyed_tree_leaves_every_list_it_was_in_and_the_rest_stay_in_order()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("shot");
            template.Tag = "t0";
            ShapeRenderer.Add(template, Shape.Box, Vector3.One, new Rgba(1, 2, 3));
            template.CreateChild("trail").AddComponent<LineRenderer>();
        });
        var copies = Enumerable.Range(0, 6).Select(i => h.Host.Spawn(template, new Vector3(i, 0f, 0f), Quaternion.Identity)).ToList();
        h.Host.Destroy(copies[1]);
        h.Host.Destroy(copies[4]);
        h.Step();

        var left = new[] { copies[0], copies[2], copies[3], copies[5] };
        // Four roots, each followed by its trail: eight objects, with the template not among them.
        Assert.Equal(left.SelectMany(o => new[] { o, o.Transform.GetChild(0).Object }), h.Host.Objects.All);
        Assert.Equal(left, h.Host.Scenes.Current!.Roots);
        var found = new List<SceneObject>();
        h.Host.FindWithTag("t0", found);
        Assert.Equal(left, found);
        Assert.Equal(left.Select(o => o.GetComponent<ShapeRenderer>()), h.Host.Rendering.Shapes);
        // The line renderer sits on the child, so this shows that destroying a root also clears
        // the render entries of what hangs below it.
        Assert.Equal(left.Select(o => o.GetComponentInChildren<LineRenderer>()), h.Host.Rendering.Lines);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Destroying_a_spawned_tree_allocates_nothing()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("shot");
            template.Tag = "t0";
            ShapeRenderer.Add(template, Shape.Box, Vector3.One, new Rgba(1, 2, 3));
            template.CreateChild("glow").AddComponent<Fireball>();
        });
        var copies = new List<SceneObject>();
        for (int round = 0; round < 2; round++)
        {
            copies.Clear();
            for (int i = 0; i < 50; i++)
                copies.Add(h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity));
            // Runs the copies through a frame first, so that work falls outside the measurement.
            h.Step();
            // The first round sizes the reused lists; the second must find them big enough.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < copies.Count; i++)
                h.Host.Destroy(copies[i]);
            // EndFrame alone carries out the destroys, so the rest of a frame's work isn't
            // measured.
            h.Host.EndFrame();
            // Read before the assertion, which may allocate itself.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1)
                Assert.Equal(0, allocated);
        }
        Assert.Empty(h.Host.Objects.All);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Retagging_an_older_object_in_and_searching_allocates_nothing()
    {
        var objects = new List<SceneObject>();
        var h = Fixtures.Start(scene =>
        {
            for (int i = 0; i < 40; i++)
            {
                objects.Add(scene.Create("point"));
                objects[i].Tag = "t0";
            }
        });
        var found = new List<SceneObject>(64);
        // Overwritten in each round, so the final check sees the third; the first two let the
        // lists reach their size.
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Older objects rejoin behind newer ones, and the search puts them back in their places.
            for (int i = 0; i < 10; i++)
                objects[i * 3].Tag = "t1";
            for (int i = 0; i < 10; i++)
                objects[i * 3].Tag = "t0";
            // Ten of the 40 objects, at indexes 0, 3 and so on up to 27, have just rejoined;
            // putting them back in order counts towards the measurement.
            h.Host.FindWithTag("t0", found);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(objects, found);
        }
        Assert.Equal(0, allocated);
    }

    private sealed class Item
    {
        /// <summary>
        /// Written by the list: the item's position plus one, which leaves the 0 of a new item to
        /// stand for being in no list.
        /// </summary>
        public int Slot;
        public int Number;

        public override string ToString() => Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tells SlotList where an item keeps its slot. It hands out a reference, so the list can write
    /// the slot as well as read it and can find an item without searching.
    /// </summary>
    private struct ItemSlot : ISlot<Item>
    {
        public static ref int Of(Item item) => ref item.Slot;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_slot_list_matches_a_plain_list_and_its_holes_never_outnumber_its_items_for_long(int seed)
    {
        var rng = new Random(seed);
        var list = new SlotList<Item, ItemSlot>();
        var plain = new List<Item>();
        var outside = new Item { Number = -1 };
        for (int op = 0; op < 5000; op++)
        {
            // Grow to a few hundred, then empty out, twice over.
            bool emptying = op / 1250 % 2 == 1;
            // Adds outnumber removals 70 to 30 for 1250 operations, a gain of about 500, and then
            // fall behind 25 to 75, which is enough to reach empty. With nothing to remove, an add
            // is forced.
            if (plain.Count == 0 || rng.Next(100) < (emptying ? 25 : 70))
            {
                var item = new Item { Number = op };
                list.Add(item);
                plain.Add(item);
            }
            else
            {
                Item item = plain[rng.Next(plain.Count)];
                Assert.True(list.Remove(item));
                plain.Remove(item);
                Assert.False(list.Remove(item));
            }
            Assert.False(list.Remove(outside));
            Assert.Equal(plain.Count, list.Count);
            Assert.Equal(plain, list);
            // End counts slots with the holes included. With 10 items up to 32 holes are allowed,
            // with 100 items up to 100.
            Assert.True(list.End - list.Count <= Math.Max(32, list.Count), $"{list.End - list.Count} holes among {list.Count}");
            // Squeezing out holes moves items, so their stored slots must be updated along with
            // them.
            Assert.All(plain, item => Assert.Same(item, list.At(item.Slot - 1)));
            if (op % 97 == 0)
                Assert.Equal(plain, Enumerable.Range(0, list.Count).Select(i => list[i]));
        }
        // The first add fills in the item's slot, and a filled slot is what gives the second add
        // away.
        var twice = new Item { Number = -2 };
        list.Add(twice);
        Assert.Throws<InvalidOperationException>(() => list.Add(twice));
    }
}
