using Skyshield.Game.Mission;

namespace Skyshield.Game.Missiles;

/// <summary>The enemy missile of the carriers: seven zone tags, no tutorial aim, no blast sphere.</summary>
public sealed class MoverMissileScene3 : EnemyMissile
{
    private static readonly int Zones = Scenes.CarrierChapter.Record.StruckZones;

    protected override int ZoneCount => Zones;

    protected override MissionManager? Manager => GameManagersScene3.gameManagerScene3;
}
