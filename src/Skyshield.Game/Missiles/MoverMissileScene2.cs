/*
 * Gives the shared interceptor the air base's depths and the pos of TankMover2Dscene2 as its
 * target, keeping no launcher reference and no trigger log.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Player;

namespace Skyshield.Game.Missiles;

/// <summary>The air base's interceptor.</summary>
public sealed class MoverMissileScene2 : Interceptor
{
    private static readonly float[] FlightDepths = Scenes.AirBaseChapter.Record.FlightDepths;

    protected override float[] Depths => FlightDepths;
    protected override Vector3? LauncherTarget(SceneObject launcher) => launcher.GetComponent<TankMover2Dscene2>()?.pos;
}
