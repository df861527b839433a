namespace Skyshield.Engine.Objects;

// Each list an object or component can be in keeps its place in a field of its own.

internal struct LiveSlot : ISlot<SceneObject>
{
    public static ref int Of(SceneObject item) => ref item.LiveSlot;
}

internal struct TagSlot : ISlot<SceneObject>
{
    public static ref int Of(SceneObject item) => ref item.TagSlot;
}

internal struct RootSlot : ISlot<SceneObject>
{
    public static ref int Of(SceneObject item) => ref item.RootSlot;
}

internal struct FrameSlot : ISlot<Component>
{
    public static ref int Of(Component item) => ref item.FrameSlot;
}

internal struct PhysicsSlot : ISlot<Component>
{
    public static ref int Of(Component item) => ref item.PhysicsSlot;
}

internal struct GuiSlot : ISlot<Component>
{
    public static ref int Of(Component item) => ref item.GuiSlot;
}

/// <summary>A drawable is in one render list at most: the one of its kind.</summary>
internal struct RenderSlot<T> : ISlot<T> where T : Component
{
    public static ref int Of(T item) => ref item.RenderSlot;
}
