/*
 * Gives the shared interceptor the city's flight depths and aims it at the pos of the launcher's
 * TankMover2D; with no such component the target is null and the missile keeps its spawn heading.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Player;

namespace Skyshield.Game.Missiles;

/// <summary>The city's interceptor.</summary>
public sealed class MoverMissile : Interceptor
{
    private static readonly float[] FlightDepths = Scenes.CityChapter.Record.FlightDepths;

    public SceneObject? tank;

    protected override float[] Depths => FlightDepths;
    protected override bool LogsTrigger => true;
    protected override void RememberLauncher(SceneObject launcher) => tank = launcher;
    protected override Vector3? LauncherTarget(SceneObject launcher) => launcher.GetComponent<TankMover2D>()?.pos;
}
