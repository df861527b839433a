using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Scenes;

/// <summary>A loaded scene: its root objects. Builders fill it through Create and CreateTemplate.</summary>
public sealed class Scene
{
    // Every spawned missile is a root: joining and leaving must not walk the others.
    private readonly SlotList<SceneObject, RootSlot> roots = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }

    public string Name { get; }

    /// <summary>Position in the build order, or -1 for a scene made outside the catalogue (test fixtures, the kept-alive set).</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>What this scene's components leave for each other; it goes with the scene.</summary>
    public SharedItems Shared { get; } = new();

    public SceneObject Create(string name) => Host.Objects.CreateRoot(name, this);

    public SceneObject Create(string name, Vector3 position)
    {
        SceneObject obj = Create(name);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>A template lives outside every scene; it is only copied by Spawn.</summary>
    public SceneObject CreateTemplate(string name) => Host.CreateTemplate(name);

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
            roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => Name;
}
