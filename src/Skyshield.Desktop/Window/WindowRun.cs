using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Replays;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Replays;

namespace Skyshield.Desktop.Window;

/// <summary>What the window does once a replay has played out.</summary>
internal enum ReplayEnd
{
    /// <summary>The run was a replay from the command line: it ends with it.</summary>
    Quit,

    /// <summary>The player asked to watch the run just played: back to the menu.</summary>
    Menu,
}

/// <summary>
/// One game host in the window and what drives it: its clock, its input (the player, a script,
/// the bot or a replay) and the recorder that keeps it. The window swaps runs to show a replay
/// of the run just played and to come back to the menu after it.
/// </summary>
internal sealed class WindowRun
{
    private readonly ManualClock? frameClock;
    private readonly MicrosecondClock? microClock;
    private readonly ReplayClock? keptClock;
    private readonly long catchUpTo;
    private Scene? lastScene;

    private WindowRun(GameHost host, IClock clock, StopwatchClock? realClock, ManualClock? frameClock, MicrosecondClock? microClock,
        ReplayClock? keptClock, long catchUpTo)
    {
        Host = host;
        Clock = clock;
        RealClock = realClock;
        this.frameClock = frameClock;
        this.microClock = microClock;
        this.keptClock = keptClock;
        this.catchUpTo = catchUpTo;
    }

    public GameHost Host { get; }
    public IClock Clock { get; }
    public StopwatchClock? RealClock { get; }
    public ReplayRecorder? Recorder { get; private init; }
    public ScriptPlayer? Player { get; private init; }
    public AutoPlayer? Bot { get; private init; }
    public Replay? Replay { get; private init; }
    public ReplayOffer? Offer { get; private init; }
    public ReplayEnd AtEnd { get; private init; }

    /// <summary>The run the command line started, the one --record keeps.</summary>
    public bool First { get; private init; }

    public long Frames { get; set; }

    /// <summary>Frames made before the last mission scene came up: a replay of this run goes past them undrawn.</summary>
    public long MissionFrame { get; private set; }

    /// <summary>The run the player plays (or the bot, or a script), kept as it goes.</summary>
    public static WindowRun Played(LaunchOptions options, InputScript? script, TextWriter stderr, Preferences preferences,
        Func<LaunchOptions, IClock, Preferences, GameHost> make) =>
        Live(options, preferences, make, script is null ? null : new ScriptPlayer(script, stderr), first: true);

    /// <summary>The menu, fresh, after a replay the player watched.</summary>
    public static WindowRun Menu(LaunchOptions options, Preferences preferences, Func<LaunchOptions, IClock, Preferences, GameHost> make)
    {
        GameStatics.Reset();
        return Live(options with { Scene = Skyshield.Game.Scenes.MainMenuScene.Name, Seed = null }, preferences, make, null, first: false);
    }

    /// <summary>A replay, with nothing but its own inputs.</summary>
    /// <param name="catchUpTo">Frames to make undrawn first (see <see cref="CatchUp"/>).</param>
    public static WindowRun Watched(LaunchOptions options, Replay replay, Preferences preferences,
        Func<LaunchOptions, IClock, Preferences, GameHost> make, ReplayEnd atEnd, long catchUpTo)
    {
        GameStatics.Reset();
        LaunchOptions with = ReplaySession.Options(options, replay);
        ReplayClock? kept = replay.Fps is null ? new ReplayClock(replay.Script) : null;
        ManualClock? frames = replay.Fps is int fps ? new ManualClock(fps) : null;
        GameHost host = make(with, (IClock?)kept ?? frames!, ReplaySession.Preferences(preferences));
        ReplaySession.Prepare(host, replay);
        host.Shared.Put(ReplayShowing.Instance);
        host.ScreenSize = new Vector2(replay.Width, replay.Height);
        GameSession.Start(host, with);
        return new WindowRun(host, host.Clock, null, frames, null, kept, catchUpTo)
        {
            Replay = replay,
            Player = new ScriptPlayer(replay.Script, TextWriter.Null),
            AtEnd = atEnd,
            First = atEnd == ReplayEnd.Quit,
            lastScene = host.Scenes.Current,
        };
    }

    private static WindowRun Live(LaunchOptions options, Preferences preferences, Func<LaunchOptions, IClock, Preferences, GameHost> make,
        ScriptPlayer? player, bool first)
    {
        // Real time, unless the run asked for a frame rate: then every frame is one step of it. Real
        // time is read once a frame in whole microseconds, so the kept frames replay exactly.
        var realClock = options.FixedClock ? null : new StopwatchClock();
        var microClock = realClock is null ? null : new MicrosecondClock(realClock);
        var frameClock = options.FixedClock ? new ManualClock(options.Fps) : null;
        GameHost host = make(options, (IClock?)microClock ?? frameClock!, preferences);
        host.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var offer = new ReplayOffer();
        host.Shared.Put(offer);
        var recorder = new ReplayRecorder(host, ReplaySession.SceneOf(options), frameClock is null ? null : options.Fps);
        GameSession.Start(host, options);
        var run = new WindowRun(host, host.Clock, realClock, frameClock, microClock, null, 0)
        {
            Recorder = recorder,
            Offer = offer,
            Player = player,
            Bot = options.Autoplay ? new AutoPlayer(options.Seed ?? Environment.TickCount) : null,
            First = first,
            lastScene = host.Scenes.Current,
        };
        // Asked for mid-frame, when a result is entered: that frame is the replay's last.
        offer.KeepRun = () => recorder.Text(run.Frames + 1, run.MissionFrame);
        return run;
    }

    /// <summary>Moves the clock on to this frame's time; false when a replay has no frame left.</summary>
    public bool Step()
    {
        frameClock?.StepFrame();
        microClock?.Tick();
        return keptClock?.Tick() ?? true;
    }

    /// <summary>After a frame: a mission scene that came up marks where a replay of this run starts to be worth seeing.</summary>
    public void NoteScene()
    {
        Scene? current = Host.Scenes.Current;
        if (current == lastScene)
            return;
        lastScene = current;
        if (current is not null && MainMenuGM.ChapterOfScene(current.Name) > 0)
            MissionFrame = Frames;
    }

    /// <summary>
    /// Makes the frames before the mission without drawing or sound, as fast as they go (the
    /// splash and the menu of a replay are seconds of nothing); false when a stop signal came.
    /// </summary>
    public bool CatchUp(StopSignals signals)
    {
        IFrameDrawer? drawer = Host.Drawer;
        var output = Host.Audio.Output;
        Host.Drawer = null;
        Host.Audio.Output = null;
        try
        {
            while (Frames < catchUpTo)
            {
                if (signals.Requested)
                    return false;
                if (!Step())
                    return true;
                Player!.Feed(Host, Clock.Now);
                Host.Frame();
                Frames++;
            }
            return true;
        }
        finally
        {
            Host.Drawer = drawer;
            Host.Audio.Output = output;
        }
    }
}
