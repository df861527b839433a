using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>One city mission played headless by the bot, with what happened in each wave.</summary>
internal sealed class MissionRun
{
    public int[] StrikesPerWave { get; } = new int[6];
    public bool Won { get; private set; }
    public int LastWave { get; private set; }
    public long Frames { get; private set; }
    public double GameSeconds { get; private set; }
    public HeadlessHost Host { get; }
    private readonly AutoPlayer bot;

    public MissionRun(int seed, AutoPlayer bot, double fps = 60)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(SkyshieldGame.CreateCatalog(), fps, seed, preferences: Preferences.InMemory(), catchComponentErrors: true);
        Host.Host.Log.Capture = false;
        GameStatics.Attach(Host.Host);
        Host.Start(Demo2DScene.Name);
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
            if (GameManagers.menu == GameManagers.MenuOptions.hud && lastHp < 0)
                lastHp = hp;
            if (lastHp >= 0 && hp < lastHp && GameManagers.wave <= 5)
                StrikesPerWave[GameManagers.wave] += (lastHp - hp) / 200;
            if (lastHp >= 0)
                lastHp = hp;
            if (GameManagers.menu is GameManagers.MenuOptions.levelComplete or GameManagers.MenuOptions.gameover)
                break;
        }
        Won = GameManagers.menu == GameManagers.MenuOptions.levelComplete;
        LastWave = Math.Min(GameManagers.wave, 5);
        GameSeconds = Host.Host.Time.Time;
        return this;
    }
}
