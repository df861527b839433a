using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Tests;

/// <summary>
/// Test aid: hands a contact or a trigger entry to the components of an object, as the physics
/// step does, without needing bodies that actually collide. Like the engine, only running,
/// enabled components hear it.
/// </summary>
internal static class ContactHelper
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly MethodInfo OnContact =
        typeof(Component).GetMethod("OnContact", Instance, new[] { typeof(Contact) })!;

    private static readonly MethodInfo OnTriggerEntered =
        typeof(Component).GetMethod("OnTriggerEntered", Instance, new[] { typeof(SceneObject) })!;

    public static void DeliverContact(SceneObject target, SceneObject other, Vector3 point = default, Vector3 normal = default)
    {
        var contact = new Contact(other, point, normal);
        foreach (Component c in Running(target))
            Invoke(OnContact, c, contact);
    }

    public static void DeliverTriggerEntered(SceneObject target, SceneObject other)
    {
        foreach (Component c in Running(target))
            Invoke(OnTriggerEntered, c, other);
    }

    private static List<Component> Running(SceneObject target)
    {
        var list = new List<Component>();
        foreach (Component c in target.Components)
            if (c.State == ComponentState.Running && c.IsActiveAndEnabled)
                list.Add(c);
        return list;
    }

    private static void Invoke(MethodInfo method, Component c, object argument)
    {
        try
        {
            // A virtual method invoked by reflection still dispatches to the override.
            method.Invoke(c, new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
