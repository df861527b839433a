using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine;

public sealed class GameHostOptions
{
    public required SceneCatalog Catalog { get; init; }

    /// <summary>Real time; a manual clock for tests and headless runs.</summary>
    public IClock Clock { get; init; } = new StopwatchClock();

    public Preferences? Preferences { get; init; }

    public int? Seed { get; init; }

    public Vector2 ScreenSize { get; init; } = new(1280, 720);

    /// <summary>
    /// A failing component is reported and the game goes on; tests turn this off so a fault
    /// fails the test where it happens.
    /// </summary>
    public bool CatchComponentErrors { get; init; } = true;

    public Diagnostics? Diagnostics { get; init; }
}

/// <summary>
/// The engine instance: clock, input, objects, routines, scenes, preferences, log. Components
/// reach it through their object. One frame:
/// input sample, time, first frames, physics steps, every-frame work, delayed calls and
/// routines, drawing, the GUI pass (twice), then destructions, a requested scene switch and
/// the log's flush.
/// </summary>
public sealed class GameHost
{
    /// <summary>Physics steps allowed per frame; debt beyond is dropped so a stall never spirals.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private int nextInstanceId;
    private double physicsDebt;

    public GameHost(GameHostOptions options)
    {
        Clock = options.Clock;
        Diagnostics = options.Diagnostics ?? new Diagnostics();
        Log = new Log(Diagnostics);
        Preferences = options.Preferences ?? Preferences.InMemory();
        Random = new GameRandom(options.Seed);
        // Effects draw from their own sequence, so a spark more or less never moves a seeded result.
        EffectsRandom = new GameRandom(Random.Seed ^ EffectsSeedMix);
        ScreenSize = options.ScreenSize;
        CatchComponentErrors = options.CatchComponentErrors;
        Time = new GameTime();
        Input = new InputState();
        Objects = new ObjectWorld(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this, options.Catalog);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        App.Diagnostics = Diagnostics;
        App.Clock = Clock;
    }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ObjectWorld Objects { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public Log Log { get; }
    public Diagnostics Diagnostics { get; }
    public Preferences Preferences { get; }
    public GameRandom Random { get; }

    /// <summary>Randomness for what is only seen: sparks, smoke, debris. Seeded from the game's seed, so pictures repeat.</summary>
    public GameRandom EffectsRandom { get; }

    private const int EffectsSeedMix = 0x2F6B_1D35;

    /// <summary>Both sequences afresh from one seed, as a host made with it starts them.</summary>
    public void Reseed(int seed)
    {
        Random.Reseed(seed);
        EffectsRandom.Reseed(seed ^ EffectsSeedMix);
    }

    public AudioSystem Audio { get; } = new();
    public RenderWorld Rendering { get; } = new();

    /// <summary>Object lists handed back by ended components, for the next to take.</summary>
    public ObjectListPool ObjectLists { get; } = new();
    public PhysicsWorld Physics { get; }
    public AppServices App { get; } = new();

    /// <summary>What the game keeps for the whole run, across scenes: it goes with the host.</summary>
    public SharedItems Shared { get; } = new();
    public bool CatchComponentErrors { get; }

    /// <summary>Window size in pixels; the window updates it when resized.</summary>
    public Vector2 ScreenSize { get; set; }

    public IFrameDrawer? Drawer { get; set; }

    public bool Started { get; private set; }

    internal int NextInstanceId() => ++nextInstanceId;

    /// <summary>Loads the first scene at once; the first frame follows.</summary>
    public void Start(int buildIndex = 0)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Catalog.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"There is no scene at build index {buildIndex}.");
        Begin();
        Scenes.SwitchNow(buildIndex);
    }

    public void Start(string sceneName)
    {
        int index = Scenes.Catalog.IndexOf(sceneName);
        if (index < 0)
            throw new ArgumentException($"Scene '{sceneName}' is not in the build.", nameof(sceneName));
        Start(index);
    }

    /// <summary>Starts on a scene built outside the catalogue (test fixtures).</summary>
    public void StartFixture(string name, Action<Scene> build)
    {
        Begin();
        Scenes.SwitchNowToFixture(name, build);
    }

    private void Begin()
    {
        if (Started)
            throw new InvalidOperationException("The host has already started.");
        Started = true;
        Time.Prime(Clock.Now);
    }

    /// <summary>One whole frame.</summary>
    public void Frame()
    {
        BeginFrame();
        Drawer?.Draw(this);
        GuiPass();
        // The GUI pass runs twice a frame: everything it does must be safe to repeat.
        GuiPass();
        EndFrame();
    }

    public void BeginFrame()
    {
        if (!Started)
            throw new InvalidOperationException("Start the host before running frames.");
        Input.Sample();
        Time.Advance(Clock.Now);
        Ui.ProcessInput(Input);
        Scenes.UpdateAsyncLoads();
        Objects.RunFirstFrames();
        RunPhysics();
        Objects.RunFrame();
        Rendering.Particles.Step(Time.DeltaTime);
        DelayedCalls.Run();
        Routines.Resume();
    }

    public void GuiPass() => Objects.RunGui();

    public void EndFrame()
    {
        Objects.FlushDestroyed();
        Scenes.ApplyPending();
        // Once a frame, so a watcher sees the lines live and a killed run loses one frame's at most.
        Log.Flush();
    }

    private void RunPhysics()
    {
        float step = Time.FixedDeltaTime;
        physicsDebt += Time.ScaledDeltaExact;
        int steps = 0;
        while (physicsDebt + 1e-9 >= step)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                physicsDebt = 0;
                break;
            }
            physicsDebt -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Objects.RunPhysicsStep();
                Physics.Step(step);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (physicsDebt < 0)
            physicsDebt = 0;
    }

    // ---- objects

    public SceneObject CreateTemplate(string name) => Objects.Create(name, true, null, null);

    /// <summary>
    /// A copy of an object's whole tree with its components, placed at a world position and
    /// rotation. References inside the copied tree point at the copies; those outside are kept.
    /// </summary>
    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!original.IsAlive())
            throw new ArgumentException("Cannot spawn a copy of a destroyed object.", nameof(original));
        return Spawning.Copy(this, original, position, rotation, parent);
    }

    /// <summary>Destroys at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj.IsAlive())
            Objects.Destroy(obj!, delaySeconds);
    }

    public void Destroy(Component? component)
    {
        if (component.IsAlive())
            Objects.Destroy(component!);
    }

    /// <summary>Lets a root object (made root if need be) outlive scene loads.</summary>
    public void KeepAlive(SceneObject obj) => Scenes.KeepAlive(obj);

    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    public void FindWithTag(string tag, List<SceneObject> results) => Objects.FindWithTag(tag, results);

    public int CountWithTag(string tag) => Objects.CountWithTag(tag);

    public SceneObject? Find(string name) => Objects.Find(name);

    // ---- faults in components

    /// <summary>Calls an operation reached by name; no closure, so a delayed call firing mid-play allocates nothing.</summary>
    internal void Guard(Component target, string where, MethodInfo method, object?[]? arguments)
    {
        try
        {
            method.Invoke(target, arguments);
        }
        catch (Exception e)
        {
            Exception inner = e is TargetInvocationException { InnerException: not null } tie ? tie.InnerException! : e;
            if (!CatchComponentErrors)
                ExceptionDispatchInfo.Capture(inner).Throw();
            ReportError(target, where, inner);
        }
    }

    internal void ReportError(Component target, string where, Exception e) =>
        Diagnostics.Warn($"{target} failed in {where}: {e}");
}
