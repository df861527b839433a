using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyshield.Engine.Objects;

/// <summary>
/// Originals to copies for one spawn, with the component pairs still to fill. One per thread,
/// cleared after each spawn: a missile's copy must not feed the collector a dictionary.
/// </summary>
internal sealed class CopyMap
{
    [ThreadStatic] private static CopyMap? spare;

    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    public List<(Component From, Component To, ComponentTypeInfo Info)> Pairs { get; } = new();

    /// <summary>The thread's map, or a new one when a spawn is already using it.</summary>
    public static CopyMap Rent()
    {
        CopyMap map = spare ?? new CopyMap();
        spare = null;
        return map;
    }

    public static void Return(CopyMap map)
    {
        // Nothing of this spawn stays reachable through the spare map.
        map.copies.Clear();
        map.Pairs.Clear();
        spare = map;
    }

    public void Add(object original, object copy) => copies[original] = copy;

    /// <summary>True the first time this spawn claims a list of a copy to refill; false when a field before took it.</summary>
    public bool Claim(object list) => copies.TryAdd(list, list);

    /// <summary>The copy of something inside the copied tree; anything else as it is.</summary>
    public T? Remap<T>(T? value) where T : class =>
        value is not null && copies.TryGetValue(value, out object? copy) ? (T)copy : value;
}

/// <summary>
/// How a copy takes over one component type's fields, compiled once: a plain assignment for
/// values and for references that can never point into a tree, a map look-up for objects,
/// components and transforms, a fresh array for arrays and, for lists, the list the copy's own
/// constructor made, refilled (a fresh one when it made none of its own).
/// </summary>
internal static class CopyPlan
{
    private static readonly MethodInfo RemapReferenceMethod = Method(nameof(RemapReference));
    private static readonly MethodInfo CopyListMethod = Method(nameof(CopyList));
    private static readonly MethodInfo RefillListMethod = Method(nameof(RefillList));
    private static readonly MethodInfo CopyArrayMethod = Method(nameof(CopyArray));
    private static readonly MethodInfo RemapAnyMethod = Method(nameof(RemapAny));
    private static readonly MethodInfo BoxedListMethod = Method(nameof(BoxedList));
    private static readonly MethodInfo BoxedArrayMethod = Method(nameof(BoxedArray));
    private static readonly Dictionary<Type, Func<object, CopyMap, object>> BoxedCopiers = new();

    /// <summary>Copies the fields into a fresh component of the same type, remapped through the map.</summary>
    public static Action<Component, Component, CopyMap> Compile(Type type, FieldInfo[] fields)
    {
        ParameterExpression from = Expression.Parameter(typeof(Component), "from");
        ParameterExpression to = Expression.Parameter(typeof(Component), "to");
        ParameterExpression map = Expression.Parameter(typeof(CopyMap), "map");
        ParameterExpression source = Expression.Variable(type, "source");
        ParameterExpression target = Expression.Variable(type, "target");
        var body = new List<Expression>(fields.Length + 2)
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        foreach (FieldInfo f in fields)
        {
            Expression value = Expression.Field(source, f);
            if (ListElement(f.FieldType) is Type element)
                value = Expression.Call(RefillListMethod.MakeGenericMethod(element), value, Expression.Field(target, f), map);
            else if (RemapperOf(f.FieldType) is MethodInfo remap)
                value = Expression.Call(remap, value, map);
            body.Add(Expression.Assign(Expression.Field(target, f), value));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component, CopyMap>>(Expression.Block(new[] { source, target }, body), from, to, map).Compile();
    }

    /// <summary>A parameterless constructor as a delegate, or none when the type has no public one.</summary>
    public static Func<Component>? Constructor(Type type) =>
        type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null
            ? null
            : Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();

    /// <summary>
    /// The static method that copies a value of this declared type (T M(T, CopyMap)), or none when
    /// the value is taken over as it is: value types (structs whole, never looked into), strings
    /// and every class that can be neither a tree member, a list nor an array.
    /// </summary>
    internal static MethodInfo? RemapperOf(Type type)
    {
        if (type.IsValueType || type.IsPointer || type == typeof(string))
            return null;
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return RemapReferenceMethod.MakeGenericMethod(type);
        if (ListElement(type) is Type element)
            return CopyListMethod.MakeGenericMethod(element);
        if (type.IsSZArray)
            return CopyArrayMethod.MakeGenericMethod(type.GetElementType()!);
        // Only these declared types can hold a tree member, a list or an array we cannot see yet.
        if (type == typeof(object) || type == typeof(Array) || type.IsInterface || type.IsArray)
            return RemapAnyMethod.MakeGenericMethod(type);
        return null;
    }

    private static T? RemapReference<T>(T? value, CopyMap map) where T : class => map.Remap(value);

    /// <summary>Lists are copied, never shared between a template and its copies; a type derived from List is kept as it is.</summary>
    private static List<T>? CopyList<T>(List<T>? list, CopyMap map)
    {
        if (list is null || list.GetType() != typeof(List<T>))
            return list;
        var copy = new List<T>(list.Count);
        Fill(copy, list, map);
        return copy;
    }

    /// <summary>Appends the list's items to the copy, each remapped when its type can point into the tree.</summary>
    private static void Fill<T>(List<T> copy, List<T> list, CopyMap map)
    {
        Func<T, CopyMap, T>? remap = Element<T>.Remap;
        if (remap is null)
            copy.AddRange(list);
        else
            for (int i = 0; i < list.Count; i++)
                copy.Add(remap(list[i], map));
    }

    /// <summary>
    /// A list field's copy: the list the copy's constructor put there, cleared and refilled, as it
    /// is already the copy's own. One that is the template's very list (a constructor that hands
    /// every instance the same one), one that another field of this spawn refilled already, or a
    /// type derived from List gives way to a fresh copy.
    /// </summary>
    private static List<T>? RefillList<T>(List<T>? list, List<T>? own, CopyMap map)
    {
        if (list is null || own is null || ReferenceEquals(own, list) || list.GetType() != typeof(List<T>)
            || own.GetType() != typeof(List<T>) || !map.Claim(own))
            return CopyList(list, map);
        own.Clear();
        if (own.Capacity < list.Count)
            own.Capacity = list.Count;
        Fill(own, list, map);
        return own;
    }

    private static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static T[]? CopyArray<T>(T[]? array, CopyMap map)
    {
        // An empty array holds nothing to share: the copy may take the very same one.
        if (array is null || array.Length == 0)
            return array;
        var copy = (T[])array.Clone();
        Func<T, CopyMap, T>? remap = Element<T>.Remap;
        if (remap is not null)
            for (int i = 0; i < copy.Length; i++)
                copy[i] = remap(copy[i], map);
        return copy;
    }

    /// <summary>A value whose kind only shows at run time (a field declared as object or an interface).</summary>
    private static T? RemapAny<T>(T? value, CopyMap map) where T : class
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.Remap(value);
            case Array array when !array.GetType().IsSZArray:
                return (T)(object)CopyAnyArray(array, map);
            case Array:
                return (T)BoxedCopier(value.GetType()).Invoke(value, map);
            case IList when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return (T)BoxedCopier(value.GetType()).Invoke(value, map);
            default:
                return value;
        }
    }

    // Arrays of more than one dimension are too rare to compile for; they keep the general path.
    private static Array CopyAnyArray(Array array, CopyMap map)
    {
        var copy = (Array)array.Clone();
        Type element = array.GetType().GetElementType()!;
        if (!element.IsValueType && element != typeof(string))
            for (int i = 0; i < copy.Length; i++)
                copy.SetValue(RemapAny(copy.GetValue(i), map), i);
        return copy;
    }

    private static Func<object, CopyMap, object> BoxedCopier(Type type)
    {
        lock (BoxedCopiers)
        {
            if (!BoxedCopiers.TryGetValue(type, out var copier))
            {
                MethodInfo method = type.IsArray
                    ? BoxedArrayMethod.MakeGenericMethod(type.GetElementType()!)
                    : BoxedListMethod.MakeGenericMethod(type.GetGenericArguments()[0]);
                copier = method.CreateDelegate<Func<object, CopyMap, object>>();
                BoxedCopiers[type] = copier;
            }
            return copier;
        }
    }

    private static object BoxedList<T>(object list, CopyMap map) => CopyList((List<T>)list, map)!;

    private static object BoxedArray<T>(object array, CopyMap map) => CopyArray((T[])array, map)!;

    private static MethodInfo Method(string name) =>
        typeof(CopyPlan).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>How one element of a list or array is copied, worked out once per element type; none means as it is.</summary>
    private static class Element<T>
    {
        public static readonly Func<T, CopyMap, T>? Remap =
            RemapperOf(typeof(T))?.CreateDelegate<Func<T, CopyMap, T>>();
    }
}
