using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Missiles;

/// <summary>The enemy missile of the city and the air base.</summary>
public sealed class MoverMissile1 : EnemyMissile
{
    /// <summary>1 in the city mission; any other value in the air-base mission.</summary>
    public int sceneNo = 1;
    public SceneObject? spheree;

    private static readonly int CityZones = Scenes.CityChapter.Record.StruckZones;
    private static readonly int AirBaseZones = Scenes.AirBaseChapter.Record.StruckZones;

    protected override int ZoneCount => sceneNo == 1 ? CityZones : AirBaseZones;

    protected override MissionManager? Manager =>
        sceneNo == 1 ? GameManagers.gameManagerSceneOne : GameManagersScene2.gameManagerScene2;

    // While the tutorial runs every missile takes the fourth aim point. With fewer than four the
    // drawn aim stays: a missile with no aim at all would fly off and teach nothing.
    protected override void TutorialAim()
    {
        if (GameManagers.TutorialMode && gos.Count > 3)
            Target = gos[3];
    }

    protected override void AfterStrike()
    {
        if (!spheree.IsAlive())
            return;
        SceneObject blast = Spawn(spheree!, Transform.Position, Quaternion.Identity);
        Destroy(blast, 0.2f);
    }
}
