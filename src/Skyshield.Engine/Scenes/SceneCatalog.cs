namespace Skyshield.Engine.Scenes;

/// <summary>The scenes of the build, in build order, each with the code that fills it.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> entries = new();

    public int Count => entries.Count;

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
            throw new ArgumentException($"Scene '{name}' is already in the catalogue.", nameof(name));
        entries.Add((name, build));
        return this;
    }

    public string NameOf(int buildIndex) => entries[buildIndex].Name;

    /// <summary>Build index of the scene with exactly this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Name == name)
                return i;
        return -1;
    }

    internal Action<Scene> BuilderOf(int buildIndex) => entries[buildIndex].Build;
}
