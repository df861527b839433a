using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>Nearest-tagged-object search shared by the kit; allocation free with a reused list.</summary>
internal static class TargetFinder
{
    /// <summary>
    /// The nearest active object wearing one of the tags within range of a point; with a forward
    /// direction, only objects strictly ahead of it count. Ties keep the earliest created.
    /// </summary>
    public static SceneObject? Nearest(GameHost host, List<string> tags, Vector3 from, Vector3 forward, bool aheadOnly,
        float range, SceneObject? exclude, List<SceneObject> scratch)
    {
        if (!(range >= 0f))
            return null;
        float best = range * range;
        SceneObject? found = null;
        for (int t = 0; t < tags.Count; t++)
        {
            host.FindWithTag(tags[t], scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                SceneObject candidate = scratch[i];
                if (candidate == exclude || candidate.DestroyPending)
                    continue;
                Vector3 offset = candidate.Transform.Position - from;
                if (aheadOnly && Vector3.Dot(offset, forward) <= 0f)
                    continue;
                float d = offset.LengthSquared();
                if (d < best || (d == best && (found is null || candidate.InstanceId < found.InstanceId)))
                {
                    best = d;
                    found = candidate;
                }
            }
        }
        scratch.Clear();
        return found;
    }
}
