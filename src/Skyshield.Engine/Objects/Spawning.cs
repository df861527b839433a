/*
 * Copies a scene object tree in two passes that share one map from originals to copies. The first
 * builds the objects, transforms and components from the root down, recording each pair. The
 * second copies component fields once the whole tree is in the map, so a field copy can look up a
 * counterpart anywhere in it. Both passes run inside one batch, which ends even when copying
 * throws.
 */
using System.Numerics;

namespace Skyshield.Engine.Objects;

/// <summary>Copies object trees for Spawn; how each component type is copied comes from the per-type cache.</summary>
internal static class Spawning
{
    public static SceneObject Copy(GameHost host, SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        CopyMap map = CopyMap.Rent();
        host.Objects.BeginBatch();
        try
        {
            SceneObject copy = CloneTree(host, original, parent?.Object, map);
            // Replaces the root's copied local placement; descendants keep their local values and
            // follow it.
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            var pairs = map.Pairs;
            for (int i = 0; i < pairs.Count; i++)
                pairs[i].Info.CopyFields(pairs[i].From, pairs[i].To, map);
            return copy;
        }
        finally
        {
            CopyMap.Return(map);
            host.Objects.EndBatch();
        }
    }

    private static SceneObject CloneTree(GameHost host, SceneObject from, SceneObject? parent, CopyMap map)
    {
        // Only a parentless root is given a scene, since children follow their root's.
        SceneObject to = host.Objects.Create(from.Name, false, parent is null ? host.Scenes.Current : null, parent);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.SetActiveSelfQuietly(from.ActiveSelf);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map.Add(from, to);
        map.Add(from.Transform, to.Transform);
        var comps = from.ComponentList;
        var kids = from.Transform.Children;
        // Destroyed components are not copied: three with one destroyed reserves room for two.
        // Reserving must precede the first add, as it does nothing on a filled list.
        int live = 0;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed)
                live++;
        // Lists of the size they will have, not grown in steps of four.
        to.ReserveComponents(live);
        to.Transform.ReserveChildren(kids.Count);
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
                continue;
            ComponentTypeInfo info = ComponentTypeInfo.Of(c.GetType());
            Component fresh = info.CreateInstance();
            // Set before AddComponent, so the component is registered with its final enabled
            // state.
            fresh.SetEnabledQuietly(c.Enabled);
            to.AddComponent(fresh);
            map.Add(c, fresh);
            map.Pairs.Add((c, fresh, info));
        }
        for (int i = 0; i < kids.Count; i++)
            CloneTree(host, kids[i].Object, to, map);
        return to;
    }
}
