using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Scenes;

/// <summary>
/// Loads scenes from the catalogue. A load requested during a frame takes effect at its end;
/// only objects kept alive survive it.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<SceneLoad> asyncLoads = new();
    private int requested = -1;
    private Action<Scene>? requestedFixture;
    private string? requestedFixtureName;

    internal SceneManager(GameHost host, SceneCatalog catalog)
    {
        this.host = host;
        Catalog = catalog;
        KeptAlive = new Scene(host, "(kept alive)", -1);
    }

    public SceneCatalog Catalog { get; }

    public Scene? Current { get; private set; }

    /// <summary>Objects that outlive scene loads.</summary>
    public Scene KeptAlive { get; }

    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;

    /// <summary>
    /// Real seconds an asynchronous load spends preparing before it reports 0.9. Our scenes are
    /// built from code in a blink, so this paces the loading bar rather than measuring work.
    /// </summary>
    public double AsyncPreparationSeconds { get; set; } = 0.5;

    public void Load(string name)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0)
        {
            host.Diagnostics.Warn($"Scene '{name}' is not in the build; the load was ignored.");
            return;
        }
        Load(index);
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            host.Diagnostics.Warn($"There is no scene at build index {buildIndex}; the load was ignored.");
            return;
        }
        requested = buildIndex;
        requestedFixture = null;
    }

    /// <summary>Starts an asynchronous load; null (with a warning) for a scene not in the build.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0)
        {
            host.Diagnostics.Warn($"Scene '{name}' is not in the build; the load was ignored.");
            return null;
        }
        var load = new SceneLoad(index, host.Time.RealTimeSeconds);
        asyncLoads.Add(load);
        return load;
    }

    /// <summary>Loads a scene built by the given code, outside the catalogue (test fixtures).</summary>
    public void LoadFixture(string name, Action<Scene> build)
    {
        requested = -1;
        requestedFixture = build;
        requestedFixtureName = name;
    }

    /// <summary>Replaces the current scene at once; for start-up and tests, never mid-frame.</summary>
    internal void SwitchNow(int buildIndex) => Switch(buildIndex, Catalog.NameOf(buildIndex), Catalog.BuilderOf(buildIndex));

    internal void SwitchNowToFixture(string name, Action<Scene> build) => Switch(-1, name, build);

    internal void KeepAlive(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed)
            return;
        if (obj.Transform.Parent is not null)
            obj.Transform.SetParent(null);
        obj.OwnScene?.RemoveRoot(obj);
        obj.OwnScene = KeptAlive;
        KeptAlive.AddRoot(obj);
    }

    /// <summary>Once per frame, before the components run: asynchronous loads move on.</summary>
    internal void UpdateAsyncLoads()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            SceneLoad load = asyncLoads[i];
            if (load.Prepared)
                continue;
            double elapsed = host.Time.RealTimeSeconds - load.StartedAt;
            double fraction = AsyncPreparationSeconds <= 0 ? 1 : Math.Min(1, elapsed / AsyncPreparationSeconds);
            load.Progress = fraction >= 1 ? 0.9f : (float)(0.9 * fraction);
        }
    }

    /// <summary>End of frame: a requested switch happens now. A plain load wins over an asynchronous one.</summary>
    internal void ApplyPending()
    {
        if (requestedFixture is not null)
        {
            var build = requestedFixture;
            requestedFixture = null;
            Switch(-1, requestedFixtureName ?? "fixture", build);
            return;
        }
        if (requested >= 0)
        {
            int index = requested;
            requested = -1;
            SwitchNow(index);
            return;
        }
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            SceneLoad load = asyncLoads[i];
            if (load.Prepared && load.AllowActivation)
            {
                asyncLoads.RemoveAt(i);
                SwitchNow(load.BuildIndex);
                load.Progress = 1f;
                load.IsDone = true;
                return;
            }
        }
    }

    private void Switch(int buildIndex, string name, Action<Scene> build)
    {
        if (Current is not null)
        {
            var roots = Current.Roots.ToArray();
            for (int i = 0; i < roots.Length; i++)
                host.Objects.DestroyNow(roots[i]);
            host.Objects.FlushDestroyed();
        }
        // A new scene starts with a clear sky: no sparks of the last one's bursts.
        host.Rendering.Particles.Clear();
        var scene = new Scene(host, name, buildIndex);
        Current = scene;
        host.Time.MarkSceneLoaded();
        host.Objects.BeginBatch();
        try
        {
            build(scene);
        }
        finally
        {
            host.Objects.EndBatch();
        }
    }
}
