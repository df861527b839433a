using Skyshield.Engine;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>The point an enemy missile switches off when it strikes this object; the missile reads it.</summary>
public sealed class TargetPoint : Component
{
    public SceneObject? targetPoint;

    /// <summary>The standing piece that switches <paramref name="aim"/> off when struck, or null; <paramref name="scratch"/> is left empty.</summary>
    public static SceneObject? PieceAt(GameHost host, SceneObject aim, List<SceneObject> scratch)
    {
        for (int zone = 0; zone < ZoneTags.All.Length; zone++)
        {
            host.FindWithTag(ZoneTags.All[zone], scratch);
            for (int i = 0; i < scratch.Count; i++)
                if (scratch[i].GetComponent<TargetPoint>() is { } link && ReferenceEquals(link.targetPoint, aim))
                {
                    SceneObject piece = scratch[i];
                    scratch.Clear();
                    return piece;
                }
        }
        scratch.Clear();
        return null;
    }
}
