using System.Collections;
using System.Reflection;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Objects;

/// <summary>Marks a non-public field that Spawn copies as if it were public configuration.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>Marks a public field that Spawn must not copy (runtime state, not configuration).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// What the engine needs to know about a component type, worked out once per type: which run
/// points it overrides (only those are called) and which fields a copy takes over.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();

    private readonly Type type;
    private Action<Component, Component, CopyMap>? copyFields;
    private Func<Component>? constructor;

    private ComponentTypeInfo(Type type)
    {
        this.type = type;
        HasFrame = Overrides(type, "OnFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasGui = Overrides(type, "OnGui");
        CopiedFields = FindCopiedFields(type);
    }

    public bool HasFrame { get; }
    public bool HasPhysicsStep { get; }
    public bool HasGui { get; }
    public FieldInfo[] CopiedFields { get; }

    /// <summary>A fresh instance, as Spawn makes them; the constructor runs, so runtime fields start as declared.</summary>
    public Component CreateInstance()
    {
        // Compiled on the first spawn, not for every type a scene merely uses; a lost race compiles twice, harmlessly.
        constructor ??= CopyPlan.Constructor(type) ?? (() => (Component)Activator.CreateInstance(type)!);
        return constructor();
    }

    /// <summary>Copies the copied fields from one instance to another, remapping through the spawn's map.</summary>
    public void CopyFields(Component from, Component to, CopyMap map)
    {
        copyFields ??= CopyPlan.Compile(type, CopiedFields);
        copyFields(from, to, map);
    }

    public static ComponentTypeInfo Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                info = new ComponentTypeInfo(type);
                Cache[type] = info;
            }
            return info;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private static FieldInfo[] FindCopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool wanted = f.IsPublic ? !f.IsDefined(typeof(NotCopiedAttribute)) : f.IsDefined(typeof(SceneFieldAttribute));
                if (!wanted || f.IsInitOnly || IsRuntimeOnly(f.FieldType))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    // Handles to running work belong to the original, never to a copy.
    private static bool IsRuntimeOnly(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) || t == typeof(Routine) || typeof(IEnumerator).IsAssignableFrom(t);
}

/// <summary>Operations reached by name (delayed calls, messages, UI bindings), resolved once per type.</summary>
internal static class OperationCache
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int parameterCount)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, parameterCount), out var m))
                return m;
            m = null;
            for (Type? t = type; t is not null && m is null; t = t.BaseType)
            {
                foreach (MethodInfo candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && candidate.GetParameters().Length == parameterCount && !candidate.IsGenericMethodDefinition)
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            Cache[(type, name, parameterCount)] = m;
            return m;
        }
    }

    /// <summary>A parameterless operation, or an error that names it: a wrong name is a bug in our code.</summary>
    public static MethodInfo Require(Type type, string name) =>
        Find(type, name, 0) ?? throw new ArgumentException($"{type.Name} has no parameterless operation named '{name}'.", nameof(name));

    public static void TryInvokeMessage(Component target, string name, object? argument, GameHost host)
    {
        Type type = target.GetType();
        MethodInfo? one = Find(type, name, 1);
        if (one is not null)
        {
            Type p = one.GetParameters()[0].ParameterType;
            if (argument is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(argument))
            {
                host.Guard(target, name, one, new[] { argument });
                return;
            }
            if (argument is IConvertible && p.IsPrimitive)
            {
                object converted = Convert.ChangeType(argument, p, System.Globalization.CultureInfo.InvariantCulture);
                host.Guard(target, name, one, new[] { converted });
                return;
            }
        }
        MethodInfo? none = Find(type, name, 0);
        if (none is not null)
            host.Guard(target, name, none, null);
    }
}
