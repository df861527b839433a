using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Skyshield.Game.Tests;

public sealed class GameStaticsTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Every static field of the game that code can change, found by reflection so a new one
    /// cannot be missed. Only the game's own namespaces: tools that rewrite the assembly (a
    /// mutation tester, a coverage tool) add statics of their own, which are not ours to touch.
    /// </summary>
    private static List<FieldInfo> MutableStatics(Assembly game) => game.GetTypes()
        .Where(t => t.Namespace?.StartsWith("Skyshield.Game", StringComparison.Ordinal) == true)
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
        .ToList();

    private static string Key(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    private static string Describe(object? value) => value switch
    {
        null => "none",
        Enum or ValueType => value.ToString()!,
        _ => "a " + value.GetType().Name,
    };

    /// <summary>The static defaults as a fresh process has them: a second copy of the game, loaded on its own.</summary>
    private static Dictionary<string, string> FreshDefaults()
    {
        var context = new AssemblyLoadContext("fresh game statics", isCollectible: true);
        try
        {
            Assembly fresh = context.LoadFromAssemblyPath(typeof(GameStatics).Assembly.Location);
            return MutableStatics(fresh).ToDictionary(Key, f => Describe(f.GetValue(null)));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value of the field's type other than the one it holds.</summary>
    private static object Other(Type type, object? current)
    {
        if (type == typeof(bool))
            return !(bool)current!;
        if (type == typeof(int))
            return (int)current! + 7;
        if (type.IsEnum)
            return Enum.GetValues(type).Cast<object>().Last(v => !v.Equals(current));
        // A nullable that holds nothing: any value of what it wraps.
        if (Nullable.GetUnderlyingType(type) is Type inner && current is null)
            return Activator.CreateInstance(inner)!;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            MethodInfo invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        // A constructor whose parameters all have defaults will do, as well as a parameterless one.
        ConstructorInfo? make = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().All(p => p.IsOptional));
        return make?.Invoke(make.GetParameters().Select(_ => Type.Missing).ToArray())
            ?? throw new InvalidOperationException("Cannot make a " + type.Name + ": teach this test how.");
    }

    [Fact]
    public void Reset_brings_every_game_static_back_to_its_default()
    {
        Dictionary<string, string> defaults = FreshDefaults();
        List<FieldInfo> statics = MutableStatics(typeof(GameStatics).Assembly);
        Assert.Superset(new HashSet<string>
        {
            "GameManagers.menu", "GameManagers.TutorialMode", "DamageManagerCity.HP", "AdsAdopter.banner",
            "GameManagersScene2.menu", "GameManagersScene2.wave", "GameManagersScene2.gameManagerScene2",
            "GameManagersScene3.menu", "GameManagersScene3.wave", "GameManagersScene3.gameManagerScene3",
        }, statics.Select(Key).ToHashSet());

        foreach (FieldInfo f in statics)
        {
            f.SetValue(null, Other(f.FieldType, f.GetValue(null)));
            Assert.NotEqual(defaults[Key(f)], Describe(f.GetValue(null)));
        }

        GameStatics.Reset();

        Assert.All(statics, f => Assert.True(defaults[Key(f)] == Describe(f.GetValue(null)),
            Key(f) + " is " + Describe(f.GetValue(null)) + " after Reset, not " + defaults[Key(f)]));
    }
}
