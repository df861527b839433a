using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Tests;

public static class Allocation
{
    /// <summary>
    /// The fewest bytes this thread allocated over up to three runs of the same work: on a loaded
    /// machine a collection or a tier-up landing in the window can charge it a few kilobytes it
    /// never asked for once, while work that allocates shows in every run.
    /// </summary>
    public static long Fewest(Action work)
    {
        long fewest = long.MaxValue;
        for (int run = 0; run < 3 && fewest != 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}

/// <summary>Writes every run point it sees to a shared journal, tagged with its object's name.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public bool RecordPhysics;

    private void Note(string point) => Journal.Add($"{Object.Name}.{point}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnPhysicsStep()
    {
        if (RecordPhysics)
            Note("physics");
    }
    protected internal override void OnGui() => Note("gui");
    protected internal override void OnContact(Contact contact) => Note("contact " + contact.Other.Name);
    protected internal override void OnTriggerEntered(SceneObject other) => Note("trigger " + other.Name);
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

internal static class Fixtures
{
    public static SceneCatalog Catalog(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, build) in scenes)
            catalog.Add(name, build);
        return catalog;
    }

    public static HeadlessHost Start(Action<Scene> build, double fps = 60) =>
        new HeadlessHost(Catalog(("empty", static _ => { })), fps).StartFixture(build);
}
