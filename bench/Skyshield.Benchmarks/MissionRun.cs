using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>A chapter as the benchmarks see it: its scene and where its manager keeps its state.</summary>
internal sealed record Chapter(int Number, string Name, string Scene, Func<int> Menu, Func<int> Wave)
{
    public const int Hud = 1, GameOver = 3, LevelComplete = 4;

    public static readonly Chapter City = new(1, "city", Demo2DScene.Name, () => (int)GameManagers.menu, () => GameManagers.wave);
    public static readonly Chapter AirBase = new(2, "air base", AirBaseScene.Name, () => (int)GameManagersScene2.menu, () => GameManagersScene2.wave);

    public static readonly Chapter Carriers = new(3, "carriers", CarrierScene.Name, () => (int)GameManagersScene3.menu, () => GameManagersScene3.wave);

    public static readonly Chapter[] All = { City, AirBase, Carriers };
}

/// <summary>One mission played headless by the bot, with what happened in each wave.</summary>
internal sealed class MissionRun
{
    public int[] StrikesPerWave { get; } = new int[6];
    public bool Won { get; private set; }
    public int LastWave { get; private set; }
    public long Frames { get; private set; }
    public double GameSeconds { get; private set; }
    public HeadlessHost Host { get; }
    private readonly AutoPlayer bot;
    private readonly Chapter chapter;

    public MissionRun(Chapter chapter, int seed, AutoPlayer bot, double fps = 60)
    {
        this.chapter = chapter;
        GameStatics.Reset();
        MainMenuGM.ChapterSelected = chapter.Number;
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
            int menu = chapter.Menu(), wave = chapter.Wave();
            if (menu == Chapter.Hud && lastHp < 0)
                lastHp = hp;
            if (lastHp >= 0 && hp < lastHp && wave <= 5)
                StrikesPerWave[wave] += (lastHp - hp) / 200;
            if (lastHp >= 0)
                lastHp = hp;
            if (menu is Chapter.LevelComplete or Chapter.GameOver)
                break;
        }
        Won = chapter.Menu() == Chapter.LevelComplete;
        LastWave = Math.Min(chapter.Wave(), 5);
        GameSeconds = Host.Host.Time.Time;
        return this;
    }
}
