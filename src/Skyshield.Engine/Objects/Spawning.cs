using System.Collections;
using System.Numerics;

namespace Skyshield.Engine.Objects;

/// <summary>Copies object trees for Spawn; field lists come from the per-type cache.</summary>
internal static class Spawning
{
    public static SceneObject Copy(GameHost host, SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        host.Objects.BeginBatch();
        try
        {
            SceneObject copy = CloneTree(host, original, parent?.Object, map, pairs);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            for (int i = 0; i < pairs.Count; i++)
                CopyFields(pairs[i].From, pairs[i].To, map);
            return copy;
        }
        finally
        {
            host.Objects.EndBatch();
        }
    }

    private static SceneObject CloneTree(GameHost host, SceneObject from, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        SceneObject to = host.Objects.Create(from.Name, false, parent is null ? host.Scenes.Current : null, parent);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.SetActiveSelfQuietly(from.ActiveSelf);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        var comps = from.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
                continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType())!;
            fresh.SetEnabledQuietly(c.Enabled);
            to.AddComponent(fresh);
            map[c] = fresh;
            pairs.Add((c, fresh));
        }
        var kids = from.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            CloneTree(host, kids[i].Object, to, map, pairs);
        return to;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        var fields = ComponentTypeInfo.Of(from.GetType()).CopiedFields;
        for (int i = 0; i < fields.Length; i++)
            fields[i].SetValue(to, Remap(fields[i].GetValue(from), map));
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                Type element = array.GetType().GetElementType()!;
                if (!element.IsValueType && element != typeof(string))
                    for (int i = 0; i < copy.Length; i++)
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Lists are copied, never shared between a template and its copies.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                for (int i = 0; i < list.Count; i++)
                    copy.Add(Remap(list[i], map));
                return copy;
            }
            default:
                return value;
        }
    }
}
