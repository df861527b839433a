namespace Skyshield.Engine.Objects;

/// <summary>
/// Lists of scene objects that components hand back when they end, for the next to take, so
/// that something spawned many times (a missile and its aim list) does not make a new one each time.
/// </summary>
public sealed class ObjectListPool
{
    // More than a scene ever holds at once; past that a returned list is left to the collector.
    private const int MaxKept = 256;

    private readonly Stack<List<SceneObject>> free = new();

    public int Kept => free.Count;

    /// <summary>An empty list with room for at least <paramref name="capacity"/> objects.</summary>
    public List<SceneObject> Rent(int capacity)
    {
        if (!free.TryPop(out List<SceneObject>? list))
            list = new List<SceneObject>(capacity);
        list.EnsureCapacity(capacity);
        return list;
    }

    /// <summary>Takes a list back, emptied so that it holds on to nothing; its owner must not touch it again.</summary>
    public void Return(List<SceneObject> list)
    {
        list.Clear();
        if (free.Count < MaxKept)
            free.Push(list);
    }
}
