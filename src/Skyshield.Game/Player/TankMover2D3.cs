using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>
/// The carriers' launcher: a ray through the pointer picks the target point in every phase. While
/// the first carrier stands its marker goes in at depth 50; once it has fallen, the next standing
/// carrier's flight plane sets the depth, the one the interceptor flies in, so each tap bursts
/// where it was made.
/// </summary>
public sealed class TankMover2D3 : TouchLauncher
{
    // The lead carrier's plane, then those of the carriers behind it.
    private static readonly float LeadDepth = Scenes.CarrierChapter.Record.FlightDepths[0];
    private static readonly float[] LaterDepths = Scenes.CarrierChapter.Record.FlightDepths[1..];

    public GameManagersScene3? GM;

    protected override MissionManager? Manager => GM;

    protected override void OnTouchEnded(Touch touch)
    {
        if (Host.CountWithTag(ZoneTags.All[0]) > 0)
        {
            if (!MayFire())
                return;
            Host.Log.Write("touched");
            if (!RayFromPointer(out RaycastHit hit))
                return;
            pos = hit.Point;
            Launch(LeadDepth);
            Host.Log.Write(hit.Object.Name);
            return;
        }
        if (ZoneDepth(LaterDepths, from: 1) is not float depth || !MayFire() || !RayFromPointer(out RaycastHit later))
            return;
        pos = later.Point;
        Launch(depth);
    }

    protected override void Link(SceneObject interceptor, SceneObject marker)
    {
        if (interceptor.GetComponent<MoverMissileHero>() is { } missile)
            missile.targetCube = marker;
    }
}
