namespace Skyshield.Engine.Scenes;

/// <summary>
/// At most one item per type, left by one component for others to find without a search. Its
/// owner (a scene, or the host for what must outlive scenes) drops them all when it goes.
/// </summary>
public sealed class SharedItems
{
    private readonly Dictionary<Type, object> items = new();

    public void Put<T>(T item) where T : class => items[typeof(T)] = item;

    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out object? item) ? (T)item : null;

    /// <summary>Removes the item of its type only if it is still this one: a later one may have replaced it.</summary>
    public void Remove<T>(T item) where T : class
    {
        if (items.TryGetValue(typeof(T), out object? held) && ReferenceEquals(held, item))
            items.Remove(typeof(T));
    }

    /// <summary>The item of the type, removed as it is handed over.</summary>
    public T? Take<T>() where T : class => items.Remove(typeof(T), out object? item) ? (T)item : null;
}
