using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>
/// Late in a mission fallen landmarks have taken their aim points for good, and a front zone can be
/// left standing with nothing to aim at. Where the city and the carriers launch their missiles,
/// one with no aim point still falls on that zone: a late wave can still be lost.
/// </summary>
public sealed class AimlessMissileTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(1, 4)]
    [InlineData(1, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(3, 5)]
    public void A_missile_with_no_aim_point_left_strikes_the_front_zone_beneath_its_spawn_point(int chapter, int wave)
    {
        var h = GameHarness.Host(1);
        MainMenuGM.ChapterSelected = chapter;
        h.Start(chapter == 1 ? CityChapter.Name : CarrierChapter.Name);
        h.Step();
        MissionManager gm = chapter == 1 ? GameManagers.gameManagerSceneOne! : GameManagersScene3.gameManagerScene3!;
        gm.spawnerWave1.SetActive(false); // a clear sky, and no tutorial
        Assert.True(h.Click("Start"));
        h.Step();
        foreach (SceneObject point in gm.midPointsArray)
            point.SetActive(false);

        SceneObject group = wave switch
        {
            1 => gm.spawnerWave1, 2 => gm.spawnerWave2, 3 => gm.spawnerWave3, 4 => gm.spawnerWave4, _ => gm.spawnerWave5,
        };
        Spawner spawner = group.GetComponentInChildren<Spawner>(includeInactive: true)!;
        // One missile from every point the spawner draws from (all but the last), all at once.
        int drawn = spawner.SpawnPositions.Count - 1;
        foreach (Transform point in spawner.SpawnPositions.Take(drawn))
            h.Host.Spawn(spawner.ObjectSpawn!, point.Position, point.Rotation);
        int hp = DamageManagerCity.HP;
        for (int f = 0; f < 60 * 20 && h.Host.CountWithTag(EnemyMissile.EnemyTag) > 0; f++)
            h.Step();

        Assert.Equal(0, h.Host.CountWithTag(EnemyMissile.EnemyTag));
        Assert.Equal(hp - 200 * drawn, DamageManagerCity.HP);
    }
}
