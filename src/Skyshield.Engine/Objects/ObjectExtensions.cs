namespace Skyshield.Engine.Objects;

public static class ObjectExtensions
{
    /// <summary>True only for a set reference to an object that has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True only for a set reference to a component that has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
