using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>The numbers of the manager's user-interface states the benchmarks wait for.</summary>
internal static class MenuStates
{
    public const int Hud = 1, GameOver = 3, LevelComplete = 4;
}

/// <summary>One mission played headless by the bot, with what happened in each wave.</summary>
internal sealed class MissionRun
{
    /// <summary>Strikes landed in each wave, from index 1.</summary>
    public int[] StrikesPerWave { get; }
    public bool Won { get; private set; }
    public int LastWave { get; private set; }
    public long Frames { get; private set; }
    public double GameSeconds { get; private set; }
    public HeadlessHost Host { get; }
    private readonly AutoPlayer bot;
    private MissionManager? manager;
    private readonly int waves;

    // The mission scene's one manager, found once: the runs never reload the scene.
    private MissionManager Manager => manager ??= Host.Host.Find("GameManager")!.GetComponent<MissionManager>()!;

    public MissionRun(Chapter chapter, int seed, AutoPlayer bot, double fps = 60)
    {
        GameStatics.Reset();
        MainMenuGM.ChapterSelected = chapter.Number;
        waves = chapter.Waves.Length;
        StrikesPerWave = new int[waves + 1];
        Host = new HeadlessHost(SkyshieldGame.CreateCatalog(), fps, seed, preferences: Preferences.InMemory(), catchComponentErrors: true);
        Host.Host.Log.Capture = false;
        GameStatics.Attach(Host.Host);
        Host.Start(chapter.Scene);
        this.bot = bot;
    }

    /// <summary>Plays until the mission ends (or the time runs out); <paramref name="perFrame"/> sees every frame.</summary>
    public MissionRun Play(double maxSeconds = 420, Action<HeadlessHost>? perFrame = null)
    {
        int lastHp = -1;
        long limit = (long)(maxSeconds * Host.Clock.FramesPerSecond);
        for (long f = 0; f < limit; f++)
        {
            bot.BeforeFrame(Host.Host);
            if (perFrame is null)
                Host.Step();
            else
                perFrame(Host);
            Frames++;
            int hp = DamageManagerCity.HP;
            int menu = Manager.MenuNumber, wave = Manager.CurrentWave;
            if (menu == MenuStates.Hud && lastHp < 0)
                lastHp = hp;
            if (lastHp >= 0 && hp < lastHp && wave <= waves)
                StrikesPerWave[wave] += (lastHp - hp) / 200;
            if (lastHp >= 0)
                lastHp = hp;
            if (menu is MenuStates.LevelComplete or MenuStates.GameOver)
                break;
        }
        Won = Manager.MenuNumber == MenuStates.LevelComplete;
        LastWave = Math.Min(Manager.CurrentWave, waves);
        GameSeconds = Host.Host.Time.Time;
        return this;
    }
}
