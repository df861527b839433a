/*
 * Flies the shared interceptor course at the carrier chapter's depths, aimed at the pos of the
 * launcher's TankMover2D3.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Player;

namespace Skyshield.Game.Missiles;

/// <summary>The carriers' interceptor: its own depths, four zones only.</summary>
public sealed class MoverMissileHero : Interceptor
{
    private static readonly float[] FlightDepths = Scenes.CarrierChapter.Record.FlightDepths;

    public SceneObject? tank;

    protected override float[] Depths => FlightDepths;
    protected override bool LogsTrigger => true;
    /// <summary>
    /// Called before the target is read, and only if a tagged launcher was found, so tank may stay
    /// null.
    /// </summary>
    protected override void RememberLauncher(SceneObject launcher) => tank = launcher;
    protected override Vector3? LauncherTarget(SceneObject launcher) => launcher.GetComponent<TankMover2D3>()?.pos;
}
