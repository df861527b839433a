using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Arcade;

/// <summary>An arcade run's scene: the chapter's mission scene with one world and the run in charge of its waves.</summary>
public static class ArcadeScene
{
    /// <summary>Magazines worked out ahead; any wave past them loads the last.</summary>
    public const int PlannedMagazines = 200;

    /// <param name="daily">The date of a daily challenge: its seed, its line and its own table.</param>
    public static ArcadeRun Build(Scene scene, ArcadeWorld world, DateOnly? daily = null)
    {
        // The daily run is the same for every player: its seed before anything is built or drawn
        // (a power-up's drift comes from the effects' sequence, and a burst takes it or misses by it),
        // and no upgrades.
        if (daily is DateOnly date)
            scene.Host.Reseed(ArcadeDaily.SeedOf(date));
        Chapter record = daily is null
            ? ArcadeUpgrades.Apply(world.Record, UpgradeStore.Beside(scene.Host.Preferences, scene.Host.Diagnostics).Levels)
            : world.Record;
        MissionManager gm = MissionScene.Build(scene, record);
        // No last wave and no wave clock: the run moves on when a wave's missiles are gone.
        (gm.totalWaves, gm.waveTime) = (int.MaxValue, int.MaxValue);
        Spawner spawner = gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!;
        spawner.isVeryFirstSpawnerOfGame = false;

        var run = gm.Object.AddComponent<ArcadeRun>();
        (run.gm, run.chapter, run.label, run.tableKey) = (gm, world.Chapter, "arcade " + world.Key, world.TableKey);
        if (daily is DateOnly day)
            (run.label, run.tableKey) = ($"daily {ArcadeDaily.Text(day)} {world.Key}", ArcadeDaily.TableKey(day));
        run.missile = spawner.ObjectSpawn!;
        // The widest spread of the chapter; as its spawner does, the closing point is never drawn.
        run.spawns = world.Chapter.Waves[^1].Spawns[..^1];
        run.world = gm.cityWave1;
        run.spares = scene.Create("ArcadeSpares");
        run.spares.SetActive(false);
        var bar = gm.HUD.FindChild("HealthBar")!;
        (run.bar, run.barLook) = (bar.GetComponent<UiSlider>(), bar.GetComponent<HealthBarLook>());
        int[] magazines = ArcadeWaves.Magazines(world.Chapter, PlannedMagazines);
        for (int w = 0; w < magazines.Length; w++)
            magazines[w] += record.ExtraRounds;
        gm.myControl.GetComponentInChildren<Magazine>(includeInactive: true)!.perWave = magazines;

        // Under the tally: the word that a piece came back, in the colour of a standing bar.
        run.rebuiltLine = Label(gm.nextwavepanel, "RebuiltText", "", Anchors.Center, new Vector2(0f, 226f), new Vector2(500f, 34f), 26f);
        run.rebuiltLine.Color = Palette.For(scene.Host).HealthFill;
        // The run's result panel offers another run, not a retry of a chapter.
        gm.gameOverDailog.FindChild("Restart")!.GetComponentInChildren<UiText>(includeInactive: true)!.Text = "Play again";
        SceneObject canvas = gm.HUD.Transform.Parent!.Object;
        run.threats = ArcadeThreats.Add(scene, gm, world.Chapter);
        PowerUps.PowerUps.Add(scene, gm, world.Chapter, canvas);
        gm.arcade = run;
        return run;
    }
}
