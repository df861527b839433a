/*
 * Checks what a spawned copy takes over from its template. References to members of the template's
 * tree become references to the matching copies, references to anything outside stay as they are,
 * no list or array is shared, and state such as callbacks and running routines is left behind. The
 * component types declared first supply the fields under test. Build sets up a template inside a
 * started host and keeps the originals in a Rig, Spawn copies it, and Parts picks out the copied
 * components to compare. The last test weighs a spawn's allocations against building the same tree
 * by hand.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Tests;

/// <summary>A value with a reference in it: copied whole, as any value is.</summary>
public struct Sighting
{
    public SceneObject? Seen;
    public float Range;
}

/// <summary>Configuration a subclass inherits, public and marked private.</summary>
public class CrewBase : Component
{
    public float BaseSpeed;
    public Component? BaseLink;
    /// <summary>
    /// Private, but the attribute makes it part of the configuration, so a copy receives it;
    /// CallSign lets the tests reach it.
    /// </summary>
    [SceneField] private string callSign = "";
    /// <summary>
    /// Private and unmarked, so a copy starts at 0 even when the template holds 7.
    /// </summary>
    private int notBound;

    public string CallSign { get => callSign; set => callSign = value; }
    public int NotBound { get => notBound; set => notBound = value; }
}

/// <summary>
/// Members to Route hold references that a copy has to remap, Speeds to Sighting hold values taken
/// over as they are, and Age to Log must not come across at all.
/// </summary>
public sealed class Crew : CrewBase
{
    public List<Linker> Members = new();
    public Linker[] Watch = Array.Empty<Linker>();
    public List<List<SceneObject>> Squads = new();
    public object? Anything;
    public IReadOnlyList<Transform>? Route;
    public List<float> Speeds = new();
    public int[] Counts = Array.Empty<int>();
    public string[] Names = Array.Empty<string>();
    public Vector3 Offset;
    public Sighting Sighting;
    /// <summary>
    /// Public, so it would be copied like BaseSpeed if the attribute did not rule it out.
    /// </summary>
    [NotCopied] public float Age;
    /// <summary>
    /// This field and the next two are public and unmarked, yet a copy has null in them: what keeps
    /// them out is their type, not an attribute.
    /// </summary>
    public Action? Callback;
    public Routine? Running;
    public IEnumerator<Wait>? Body;
    public readonly List<int> Log = new();
}

/// <summary>A list its constructor makes, noted where no copy reaches, and one every instance is handed.</summary>
public sealed class Roster : Component
{
    public static readonly List<int> Everyone = new();
    public List<int> Names = new();
    /// <summary>
    /// Hands each new instance the same static list. Refilling it in place during a copy would
    /// change every other holder too, so a copy must end up with a list of its own here.
    /// </summary>
    public List<int> Common = Everyone;
    /// <summary>
    /// A second reference to the list that Names starts with. Were a copy to put a new list in
    /// Names, this one would go on pointing at the old, empty list.
    /// </summary>
    private readonly List<int> made;

    /// <summary>
    /// Field initializers run before the constructor body, so Names already has its list here.
    /// </summary>
    public Roster() => made = Names;

    public List<int> Made => made;
}

/// <summary>Two fields that its constructor points at one list.</summary>
public sealed class Pair : Component
{
    public List<int> First = new();
    public List<int> Second;

    /// <summary>
    /// A fresh instance has one list under two names. Filling it once for each field would leave
    /// both with the same contents, whatever the template holds.
    /// </summary>
    public Pair() => Second = First;
}

public class CopyRulesTests
{
    /// <summary>A root with a crew and two children with linkers, plus an object outside the template.</summary>
    private sealed class Rig
    {
        public HeadlessHost H = null!;
        public SceneObject Template = null!;
        /// <summary>
        /// Made in the scene and not under Template, so a copy's references to it must still lead
        /// to this very object.
        /// </summary>
        public SceneObject Outside = null!;
        public Linker OutsideLinker = null!;
        public Crew Crew = null!;
        public Linker Left = null!;
        public Linker Right = null!;

        public SceneObject Spawn() => H.Host.Spawn(Template, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Runs configure last in the scene callback, when all the tree's parts exist and can be linked
    /// to each other. H is assigned only once Start has returned, so configure must not call Spawn.
    /// </summary>
    private static Rig Build(Action<Rig>? configure = null)
    {
        var rig = new Rig();
        rig.H = Fixtures.Start(scene =>
        {
            rig.Outside = scene.Create("city");
            rig.OutsideLinker = rig.Outside.AddComponent<Linker>();
            rig.Template = scene.CreateTemplate("flight");
            rig.Crew = rig.Template.AddComponent<Crew>();
            rig.Left = rig.Template.CreateChild("left").AddComponent<Linker>();
            rig.Right = rig.Template.CreateChild("right").AddComponent<Linker>();
            configure?.Invoke(rig);
        });
        return rig;
    }

    /// <summary>
    /// Finds the children by name, so the names here must match those given in Build.
    /// </summary>
    private static (Crew Crew, Linker Left, Linker Right) Parts(SceneObject copy) =>
        (copy.GetComponent<Crew>()!, copy.FindChild("left")!.GetComponent<Linker>()!, copy.FindChild("right")!.GetComponent<Linker>()!);

    [Fact]
    public void Lists_and_arrays_of_tree_members_point_at_the_copies_and_keep_what_lies_outside()
    {
        var rig = Build(r =>
        {
            // The outside linker stands between two tree members, and those are not in tree order,
            // so a dropped, moved or wrongly remapped entry shows.
            r.Crew.Members.AddRange(new[] { r.Right, r.OutsideLinker, r.Left });
            r.Crew.Watch = new[] { r.Left, r.OutsideLinker };
            // The references sit one list deeper, so the copy has to remap and renew the inner
            // list as well as the outer one.
            r.Crew.Squads.Add(new List<SceneObject> { r.Left.Object, r.Outside });
            r.Crew.Anything = new List<SceneObject> { r.Right.Object, r.Outside };
            r.Crew.Route = new List<Transform> { r.Outside.Transform, r.Left.Transform };
        });

        var (crew, left, right) = Parts(rig.Spawn());

        Assert.Equal(new[] { right, rig.OutsideLinker, left }, crew.Members);
        Assert.Equal(new[] { left, rig.OutsideLinker }, crew.Watch);
        Assert.Equal(new[] { left.Object, rig.Outside }, Assert.Single(crew.Squads));
        Assert.NotSame(rig.Crew.Squads[0], crew.Squads[0]);
        // A field declared as object or an interface follows the same rules, by what it holds.
        Assert.Equal(new[] { right.Object, rig.Outside }, Assert.IsType<List<SceneObject>>(crew.Anything));
        Assert.NotSame(rig.Crew.Anything, crew.Anything);
        Assert.Equal(new[] { rig.Outside.Transform, left.Transform }, crew.Route);
        Assert.NotSame(rig.Crew.Route, crew.Route);
        // The template keeps its own.
        Assert.Equal(new[] { rig.Right, rig.OutsideLinker, rig.Left }, rig.Crew.Members);
        Assert.Equal(new[] { rig.Left, rig.OutsideLinker }, rig.Crew.Watch);
    }

    [Fact]
    public void Values_and_inherited_fields_are_copied_and_a_struct_comes_whole_without_being_looked_into()
    {
        var rig = Build(r =>
        {
            r.Crew.BaseSpeed = 12.5f;
            r.Crew.BaseLink = r.Right;
            r.Crew.CallSign = "kestrel";
            r.Crew.Offset = new Vector3(1, 2, 3);
            r.Crew.Sighting = new Sighting { Seen = r.Left.Object, Range = 40f };
            r.Crew.Speeds.AddRange(new[] { 1f, 2f });
            r.Crew.Counts = new[] { 4, 5 };
            r.Crew.Names = new[] { "a", "b" };
        });

        var (crew, _, right) = Parts(rig.Spawn());

        Assert.Equal(12.5f, crew.BaseSpeed);
        // Declared as Component but holding a Linker; it must lead to the copy's own right child.
        Assert.Same(right, crew.BaseLink);
        Assert.Equal("kestrel", crew.CallSign);
        Assert.Equal(new Vector3(1, 2, 3), crew.Offset);
        Assert.Equal(40f, crew.Sighting.Range);
        // Like a weapon slot in a list, a struct is taken over as it is: its reference is not remapped.
        Assert.Same(rig.Left.Object, crew.Sighting.Seen);
        Assert.Equal(new[] { 1f, 2f }, crew.Speeds);
        Assert.Equal(new[] { 4, 5 }, crew.Counts);
        Assert.Equal(new[] { "a", "b" }, crew.Names);
        Assert.NotSame(rig.Crew.Counts, crew.Counts);
        Assert.NotSame(rig.Crew.Names, crew.Names);
    }

    [Fact]
    public void Runtime_state_is_not_copied()
    {
        var rig = Build(r =>
        {
            // The fields get values other than their defaults, or the checks below would pass even
            // if everything were copied.
            r.Crew.NotBound = 7;
            r.Crew.Age = 3f;
            r.Crew.Callback = () => { };
            r.Crew.Body = Pause();
            r.Crew.Log.Add(1);
        });
        rig.H.Step();
        // The routine belongs to the outside linker, so the template's field holds a real one at
        // the moment of the spawn.
        rig.Crew.Running = rig.OutsideLinker.StartRoutine(Pause());

        var (crew, _, _) = Parts(rig.Spawn());

        Assert.Equal(0, crew.NotBound);
        Assert.Equal(0f, crew.Age);
        Assert.Null(crew.Callback);
        Assert.Null(crew.Running);
        Assert.Null(crew.Body);
        Assert.Empty(crew.Log); // read-only: the copy keeps the one its constructor made

        // An iterator method runs nothing when called, so Body and StartRoutine each get an
        // iterator of their own that has not begun.
        static IEnumerator<Wait> Pause()
        {
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Two_copies_of_one_template_share_no_list_or_array_with_each_other_or_the_template()
    {
        var rig = Build(r =>
        {
            r.Crew.Members.Add(r.Left);
            // Needs an element: two empty arrays could both be the shared Array.Empty instance,
            // and comparing them would say nothing about copying.
            r.Crew.Watch = new[] { r.Right };
            r.Crew.Squads.Add(new List<SceneObject> { r.Outside });
            r.Crew.Speeds.Add(1f);
            r.Crew.Counts = new[] { 1 };
            r.Left.Points.Add(r.Outside);
        });

        var (a, aLeft, _) = Parts(rig.Spawn());
        var (b, bLeft, _) = Parts(rig.Spawn());
        // Only the first copy is changed from here on; the second copy and the template are then
        // checked for their old contents.
        a.Members.Add(aLeft);
        a.Squads[0].Add(aLeft.Object);
        a.Speeds.Add(2f);
        a.Counts[0] = 9;
        aLeft.Points.Clear();

        Assert.Equal(new[] { bLeft }, b.Members);
        Assert.NotSame(a.Watch, b.Watch);
        Assert.Equal(new[] { rig.Outside }, b.Squads[0]);
        Assert.Equal(new[] { 1f }, b.Speeds);
        Assert.Equal(new[] { 1 }, b.Counts);
        Assert.Equal(new[] { rig.Outside }, bLeft.Points);
        Assert.Equal(new[] { rig.Left }, rig.Crew.Members);
        Assert.Equal(new[] { rig.Outside }, rig.Crew.Squads[0]);
        Assert.Equal(new[] { 1 }, rig.Crew.Counts);
        Assert.Equal(new[] { rig.Outside }, rig.Left.Points);
    }

    [Fact]
    public void A_copy_refills_the_list_its_own_constructor_made_but_never_one_every_instance_is_handed()
    {
        // The list is static and outlives a single test, so it is emptied to make the 5 added
        // below its one entry.
        Roster.Everyone.Clear();
        Roster template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("roster").AddComponent<Roster>();
            template.Names.AddRange(new[] { 1, 2 });
            // Common is still Everyone itself on the template, so this adds to the static list.
            template.Common.Add(5);
        });

        var a = h.Host.Spawn(template.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Roster>()!;
        var b = h.Host.Spawn(template.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Roster>()!;

        // Holds only if the copy refilled the list its constructor made and did not replace it.
        Assert.Same(a.Made, a.Names);
        Assert.Equal(new[] { 1, 2 }, a.Names);
        Assert.Equal(new[] { 5 }, a.Common);
        Assert.NotSame(Roster.Everyone, a.Common);
        Assert.NotSame(a.Common, b.Common);
        // Still a single 5, so neither spawn wrote into the shared list.
        Assert.Equal(new[] { 5 }, Roster.Everyone);
        Assert.Equal(new[] { 1, 2 }, template.Names);
    }

    [Fact]
    public void Two_fields_on_one_constructor_made_list_get_the_templates_two_lists_each()
    {
        Pair template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("pair").AddComponent<Pair>();
            template.First.Add(1);
            // The template's fields part ways here, while a new Pair still starts with both on one
            // list; that mismatch is the case under test.
            template.Second = new List<int> { 7 };
        });

        var copy = h.Host.Spawn(template.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Pair>()!;

        Assert.Equal(new[] { 1 }, copy.First);
        Assert.Equal(new[] { 7 }, copy.Second);
        Assert.NotSame(copy.First, copy.Second);
    }

    [Fact]
    public void Children_and_components_keep_their_order_at_every_depth()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("root");
            template.AddComponent<Probe>();
            template.AddComponent<Linker>();
            SceneObject a = template.CreateChild("a");
            a.CreateChild("a1").AddComponent<Linker>();
            SceneObject a2 = a.CreateChild("a2");
            a2.AddComponent<Linker>();
            a2.AddComponent<Probe>();
            template.CreateChild("b").CreateChild("b1");
            template.CreateChild("c");
        });

        SceneObject copy = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(Outline(template), Outline(copy));
        // Comparing the two outlines alone would pass if the template had been built in the wrong
        // order, so the text is spelled out too.
        Assert.Equal("root[Probe,Linker](a(a1[Linker],a2[Linker,Probe]),b(b1),c)", Outline(copy));
    }

    /// <summary>
    /// Writes the name, the component types in square brackets and the children in parentheses,
    /// leaving out empty groups. Thus c gives "c" and a2 gives "a2[Linker,Probe]".
    /// </summary>
    private static string Outline(SceneObject o)
    {
        string components = o.Components.Count == 0 ? "" : "[" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + "]";
        string children = o.Transform.ChildCount == 0 ? "" : "(" + string.Join(",", o.Transform.Children.Select(t => Outline(t.Object))) + ")";
        return o.Name + components + children;
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void A_spawn_allocates_no_more_than_building_the_same_tree_by_hand()
    {
        var rig = Build(r =>
        {
            r.Crew.BaseSpeed = 3f;
            r.Crew.BaseLink = r.Left;
            r.Crew.Offset = Vector3.One;
            r.Crew.Sighting = new Sighting { Seen = r.Outside, Range = 1f };
            r.Crew.Members.AddRange(new[] { r.Left, r.Right });
            r.Crew.Speeds.Add(1f);
            r.Left.Target = r.Right.Object;
            r.Left.Speed = 2f;
            r.Left.Bound = 4;
        });
        var scene = rig.H.Host.Scenes.Current!;
        var made = new List<SceneObject>();

        // Adding to made is measured on both sides. Clear keeps the list's capacity, so after the
        // first round the adding itself allocates nothing.
        long Spawned() => Bytes(() => made.Add(rig.Spawn()));
        long ByHand() => Bytes(() =>
        {
            SceneObject root = scene.Create("flight");
            var crew = root.AddComponent<Crew>();
            var left = root.CreateChild("left").AddComponent<Linker>();
            var right = root.CreateChild("right").AddComponent<Linker>();
            (crew.BaseSpeed, crew.BaseLink, crew.Offset, crew.Sighting) = (3f, left, Vector3.One, rig.Crew.Sighting);
            // Sized to its contents, so no spare capacity loosens the limit. The list from Crew's
            // initializer is allocated as well and then dropped, and counts towards the total.
            crew.Members = new List<Linker>(2) { left, right };
            crew.Speeds = new List<float>(rig.Crew.Speeds);
            crew.Squads = new List<List<SceneObject>>(0);
            (crew.Watch, crew.Counts, crew.Names) = (Array.Empty<Linker>(), Array.Empty<int>(), Array.Empty<string>());
            (left.Target, left.Speed, left.Bound) = (right.Object, 2f, 4);
            left.Points = new List<SceneObject>(0);
            right.Points = new List<SceneObject>(0);
            made.Add(root);
        });

        // Warm both ways up (first calls compile and fill caches), then compare.
        long spawned = 0, byHand = 0;
        // Each round overwrites both figures, so only the fourth is compared.
        for (int round = 0; round < 4; round++)
        {
            spawned = Spawned();
            byHand = ByHand();
            // Both trees are destroyed and a frame is run, so objects do not pile up in the scene
            // from round to round.
            foreach (SceneObject o in made)
                rig.H.Host.Destroy(o);
            made.Clear();
            rig.H.Step();
        }

        Assert.True(spawned <= byHand, $"a spawn allocated {spawned} bytes, the same tree by hand {byHand}");
    }

    /// <summary>
    /// The counter covers the current thread only, so tests running in parallel do not disturb it,
    /// but work done on another thread would go unseen. The caller creates the delegate before the
    /// first reading, which keeps its cost out.
    /// </summary>
    private static long Bytes(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
