using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Missiles;

/// <summary>Keeps its object's forward axis on the aim of the missile beside it.</summary>
public sealed class missileLookAt : Component
{
    protected override void OnFrame()
    {
        var missile = GetComponent<MoverMissile1>();
        if (missile?.Target is { } target && target.IsAlive())
            Transform.LookAt(target.Transform.Position, Vector3.UnitY);
    }
}
