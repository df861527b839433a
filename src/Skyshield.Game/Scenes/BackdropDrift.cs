using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Scenes;

/// <summary>Sways the backdrop camera slowly from side to side, always looking at the city.</summary>
public sealed class BackdropDrift : Component
{
    public Vector3 lookAt;
    public float sway = 40f;
    public float period = 40f;

    private Vector3 home;

    protected override void OnFirstFrame() => home = Transform.Position;

    protected override void OnFrame()
    {
        float phase = Time.TimeSinceSceneLoad * 2f * MathF.PI / period;
        Vector3 at = home + new Vector3(MathF.Sin(phase) * sway, MathF.Sin(phase * 0.5f) * 4f, 0f);
        Transform.Position = at;
        Transform.Rotation = Geometry.LookRotation(lookAt - at);
    }
}
