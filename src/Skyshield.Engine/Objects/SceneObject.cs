using System.Numerics;
using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Objects;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, transform and components. A template is a
/// scene object outside every scene: it never runs and is only ever copied by Spawn.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private string tag = Untagged;
    private Flags flags = Flags.ActiveSelf;

    internal SceneObject(GameHost host, string name, bool isTemplate, Scene? scene)
    {
        Host = host;
        Name = name;
        if (isTemplate)
            flags |= Flags.Template;
        OwnScene = scene;
        InstanceId = host.NextInstanceId();
        Transform = new Transform(this);
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public int InstanceId { get; }

    public Transform Transform { get; }

    public bool IsTemplate => Has(Flags.Template);

    public bool IsDestroyed { get => Has(Flags.Destroyed); internal set => Set(Flags.Destroyed, value); }

    internal bool DestroyPending { get => Has(Flags.DestroyPending); set => Set(Flags.DestroyPending, value); }

    internal bool InBatch { get => Has(Flags.InBatch); set => Set(Flags.InBatch, value); }

    // Places in the live list, its tag's list and its scene's roots, so leaving any costs the same however many there are.
    internal int LiveSlot;
    internal int TagSlot;
    internal int RootSlot;

    /// <summary>The scene a root object was created in; children follow their root.</summary>
    internal Scene? OwnScene { get; set; }

    public Scene? Scene => Transform.Root.Object.OwnScene;

    public int Layer { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == tag)
                return;
            string old = tag;
            tag = value;
            if (!IsTemplate && !IsDestroyed)
                Host.Objects.Retag(this, old, value);
        }
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => Has(Flags.ActiveSelf);

    /// <summary>True when this object and every parent are active (and it lives in a scene).</summary>
    public bool ActiveInScene { get => Has(Flags.ActiveInScene); internal set => Set(Flags.ActiveInScene, value); }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>Room for exactly this many components, before the first is added (a copy knows how many it gets).</summary>
    internal void ReserveComponents(int count)
    {
        if (components.Count == 0 && components.Capacity < count)
            components.Capacity = count;
    }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value)
            return;
        Set(Flags.ActiveSelf, value);
        Host.Objects.RefreshActivation(this);
    }

    internal void SetActiveSelfQuietly(bool value) => Set(Flags.ActiveSelf, value);

    internal void OnParentChanged(Scene? previousScene, bool wasRoot)
    {
        if (wasRoot && Transform.Parent is not null)
        {
            previousScene?.RemoveRoot(this);
            OwnScene = null;
        }
        else if (!wasRoot && Transform.Parent is null)
        {
            OwnScene = previousScene;
            previousScene?.AddRoot(this);
        }
        Host.Objects.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        components.Add(component);
        Host.Objects.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found && !components[i].IsDestroyed)
                return found;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found && !components[i].IsDestroyed)
                results.Add(found);
    }

    /// <summary>First match on this object or below, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene && !IsTemplate)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            T? found = kids[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene && !IsTemplate)
            return;
        GetComponents(results);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by name (first match, depth first), active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject child = kids[i].Object;
            if (child.Name == name)
                return child;
            SceneObject? deeper = child.FindChild(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Calls the operation of that name on every component of this object that has it, with the
    /// argument when the operation takes one. Nobody has to answer.
    /// </summary>
    public void SendMessage(string operation, object? argument = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
                continue;
            OperationCache.TryInvokeMessage(c, operation, argument, Host);
        }
    }

    /// <summary>Makes a child object in the same scene (or template).</summary>
    public SceneObject CreateChild(string name)
    {
        return Host.Objects.Create(name, IsTemplate, null, this);
    }

    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        SceneObject child = CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;

    private bool Has(Flags flag) => (flags & flag) != 0;

    private void Set(Flags flag, bool on) => flags = on ? flags | flag : flags & ~flag;

    // The yes-or-no facts in one byte rather than one each, which keeps every object a word smaller.
    [System.Flags]
    private enum Flags : byte
    {
        ActiveSelf = 1,
        Template = 2,
        Destroyed = 4,
        DestroyPending = 8,
        InBatch = 16,
        ActiveInScene = 32,
    }
}
