using System.Numerics;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Objects;

/// <summary>Where a component is in its life; first-frame work is a state change, not a flag.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has not been active in a scene yet.</summary>
    New,
    /// <summary>Created; waiting for its first frame.</summary>
    Created,
    /// <summary>First-frame work done; runs every frame while active and enabled.</summary>
    Running,
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene object. The engine calls the run points; public fields are
/// the configuration a scene binds.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => Object.Transform;

    public GameHost Host => Object.Host;

    public GameTime Time => Object.Host.Time;

    public ComponentState State { get; internal set; }

    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>True while OnEnabled has been called and OnDisabled has not.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    internal bool FirstFramePending { get; set; }

    // Places in the run lists and in the render list of its kind, so leaving them costs the same at any size.
    internal int FrameSlot;
    internal int PhysicsSlot;
    internal int GuiSlot;
    internal int RenderSlot;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (owner is not null)
                owner.Host.Objects.ComponentEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject obj)
    {
        if (owner is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Name}'.");
        owner = obj;
    }

    internal void SetEnabledQuietly(bool value) => enabled = value;

    // Run points, in the order of a component's life.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnTriggerEntered(SceneObject other) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // Routines: started on this component, stopped with it or when its object goes inactive.
    public Routine StartRoutine(IEnumerator<Wait> body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls the named operation of this component after a delay in scaled seconds.</summary>
    public void InvokeLater(string operation, float delaySeconds) => Host.DelayedCalls.Schedule(this, operation, delaySeconds);

    public void CancelInvoke(string operation) => Host.DelayedCalls.Cancel(this, operation);

    public void CancelAllInvokes() => Host.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string operation) => Host.DelayedCalls.IsPending(this, operation);

    // Shorthands for the host's object operations, as game code uses them constantly.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation) => Host.Spawn(original, position, rotation);

    public void Destroy(SceneObject? obj, float delaySeconds = 0f) => Host.Destroy(obj, delaySeconds);

    public void Destroy(Component? component) => Host.Destroy(component);

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
