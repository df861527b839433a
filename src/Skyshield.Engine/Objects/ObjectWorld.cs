using Skyshield.Engine.Scenes;

namespace Skyshield.Engine.Objects;

/// <summary>
/// Every live scene object and component of a host: creation, activation, the run lists, the
/// tag index, pending first frames and end-of-frame destruction.
/// </summary>
public sealed class ObjectWorld
{
    private readonly GameHost host;
    private readonly SlotList<SceneObject, LiveSlot> live = new();
    private readonly Dictionary<string, TagGroup> byTag = new();
    private readonly TagGroup untagged = new();
    private readonly SlotList<Component, FrameSlot> frameList = new();
    private readonly SlotList<Component, PhysicsSlot> physicsList = new();
    private readonly SlotList<Component, GuiSlot> guiList = new();
    private List<Component> pendingFirstFrame = new();
    private List<Component> firstFrameBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    private readonly List<SceneObject> batchObjects = new();
    private readonly List<Component> batchComponents = new();
    private readonly List<SceneObject> subtree = new();
    private int batchDepth;
    private int liveComponents;

    internal ObjectWorld(GameHost host)
    {
        this.host = host;
        byTag[SceneObject.Untagged] = untagged;
    }

    /// <summary>Live (not destroyed) scene objects in creation order; read by index, it behaves as a plain list.</summary>
    public IReadOnlyList<SceneObject> All => live;

    public int Count => live.Count;

    /// <summary>Scene objects made since the host started (templates aside), spawned copies included.</summary>
    public long CreatedCount { get; private set; }

    /// <summary>Scene objects destroyed since the host started.</summary>
    public long DestroyedCount { get; private set; }

    internal SceneObject CreateRoot(string name, Scene scene)
    {
        SceneObject obj = Create(name, false, scene, null);
        return obj;
    }

    /// <summary>Makes an object under a parent, or as a root of the scene; nothing runs before it is placed.</summary>
    internal SceneObject Create(string name, bool template, Scene? scene, SceneObject? parent)
    {
        var obj = new SceneObject(host, name, template, parent is null ? scene : null);
        if (parent is not null)
            obj.Transform.AttachAtCreation(parent.Transform);
        else
            scene?.AddRoot(obj);
        if (!template)
        {
            CreatedCount++;
            live.Add(obj);
            TagGroupOf(obj.Tag).Add(obj);
            // Room for every live object to wait for a delayed destruction, made here where objects
            // are made, so a wave of effects timing themselves out never grows the list mid-play.
            delayedDestroys.EnsureCapacity(live.Count);
            if (batchDepth > 0)
            {
                obj.InBatch = true;
                batchObjects.Add(obj);
            }
            else
                RefreshActivation(obj);
        }
        return obj;
    }

    // ---- batches: a scene build or a spawn runs its created/enabled calls once the whole tree is bound.

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0)
            return;
        // Parents were created before their children, so one pass in order settles every state.
        for (int i = 0; i < batchObjects.Count; i++)
            batchObjects[i].InBatch = false;
        for (int i = 0; i < batchObjects.Count; i++)
            RefreshActivation(batchObjects[i]);
        for (int i = 0; i < batchComponents.Count; i++)
        {
            Component c = batchComponents[i];
            if (!c.IsDestroyed && c.Object.ActiveInScene)
                ActivateComponent(c);
        }
        batchObjects.Clear();
        batchComponents.Clear();
    }

    // ---- tags

    /// <summary>
    /// The objects with one tag. Newcomers are appended, so creation order holds by itself;
    /// only an older object retagged in lands out of place, and the group is sorted once, at its
    /// next search.
    /// </summary>
    private sealed class TagGroup
    {
        private readonly SlotList<SceneObject, TagSlot> members = new();
        private bool unsorted;

        public void Add(SceneObject obj)
        {
            if (members.Last is { } last && last.InstanceId > obj.InstanceId)
                unsorted = true;
            members.Add(obj);
        }

        public void Remove(SceneObject obj) => members.Remove(obj);

        /// <summary>The members in no promised order, holes included.</summary>
        public SlotList<SceneObject, TagSlot> Members => members;

        /// <summary>The members in creation order, holes included: skip the nulls.</summary>
        public SlotList<SceneObject, TagSlot> InOrder()
        {
            if (unsorted)
            {
                members.Sort(CreationOrder);
                unsorted = false;
            }
            return members;
        }
    }

    private static readonly Comparison<SceneObject?> CreationOrder = static (a, b) => a!.InstanceId.CompareTo(b!.InstanceId);

    private TagGroup TagGroupOf(string tag)
    {
        if (ReferenceEquals(tag, SceneObject.Untagged))
            return untagged;
        if (!byTag.TryGetValue(tag, out var group))
        {
            group = new TagGroup();
            byTag[tag] = group;
        }
        return group;
    }

    internal void Retag(SceneObject obj, string oldTag, string newTag)
    {
        TagGroupOf(oldTag).Remove(obj);
        TagGroupOf(newTag).Add(obj);
    }

    /// <summary>Active objects with the tag, in creation order, into a list the caller reuses.</summary>
    public void FindWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(tag, out var group))
            return;
        var list = group.InOrder();
        for (int i = 0; i < list.End; i++)
            if (list.At(i) is { ActiveInScene: true } obj)
                results.Add(obj);
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var group))
            return null;
        var list = group.InOrder();
        for (int i = 0; i < list.End; i++)
            if (list.At(i) is { ActiveInScene: true } obj)
                return obj;
        return null;
    }

    public int CountWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var group))
            return 0;
        // Counting needs no order, so it never sorts.
        var list = group.Members;
        int n = 0;
        for (int i = 0; i < list.End; i++)
            if (list.At(i) is { ActiveInScene: true })
                n++;
        return n;
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < live.End; i++)
            if (live.At(i) is { ActiveInScene: true } obj && obj.Name == name)
                return obj;
        return null;
    }

    // ---- activation

    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed || obj.InBatch)
            return;
        Transform? parent = obj.Transform.Parent;
        bool should = obj.ActiveSelf && (parent is null || parent.Object.ActiveInScene);
        if (should == obj.ActiveInScene)
            return;
        obj.ActiveInScene = should;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (obj.ActiveInScene != should)
                return; // a callback flipped the object again; that call has settled the rest
            if (comps[i].IsDestroyed)
                continue;
            if (should)
                ActivateComponent(comps[i]);
            else
                DeactivateComponent(comps[i]);
        }
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            RefreshActivation(kids[i].Object);
    }

    private void ActivateComponent(Component c)
    {
        if (c.State == ComponentState.New)
        {
            c.State = ComponentState.Created;
            Call(c, RunPoint.Created);
            if (c.IsDestroyed || !c.Object.ActiveInScene)
                return;
        }
        if (c.Enabled && !c.IsActiveAndEnabled)
            EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.IsActiveAndEnabled = true;
        Call(c, RunPoint.Enabled);
        if (c.State == ComponentState.Created && !c.FirstFramePending && !c.IsDestroyed)
        {
            c.FirstFramePending = true;
            pendingFirstFrame.Add(c);
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = false;
            Call(c, RunPoint.Disabled);
        }
        host.Routines.StopAll(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.State == ComponentState.New || !c.Object.ActiveInScene)
            return;
        if (c.Enabled && !c.IsActiveAndEnabled)
            EnableComponent(c);
        else if (!c.Enabled && c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = false;
            Call(c, RunPoint.Disabled);
        }
    }

    internal void ComponentAdded(Component c)
    {
        SceneObject obj = c.Object;
        if (obj.IsTemplate)
            return;
        // Every live component may wait for its first frame at once (a wave's group switched on):
        // both lists have room for all of them from the moment they exist.
        liveComponents++;
        pendingFirstFrame.EnsureCapacity(liveComponents);
        firstFrameBatch.EnsureCapacity(liveComponents);
        // Likewise the physics makes room for a collider when it is made, not when its group comes up.
        if (c is Physics.Collider collider)
            host.Physics.Prepare(collider);
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasFrame) frameList.Add(c);
        if (info.HasPhysicsStep) physicsList.Add(c);
        if (info.HasGui) guiList.Add(c);
        if (batchDepth > 0)
            batchComponents.Add(c);
        else if (obj.ActiveInScene)
            ActivateComponent(c);
    }

    private enum RunPoint { Created, Enabled, FirstFrame, Disabled, Destroyed }

    // One switch instead of a delegate per call: spawning a missile must not feed the collector.
    private void Call(Component c, RunPoint point)
    {
        try
        {
            switch (point)
            {
                case RunPoint.Created: c.OnCreated(); break;
                case RunPoint.Enabled: c.OnEnabled(); break;
                case RunPoint.FirstFrame: c.OnFirstFrame(); break;
                case RunPoint.Disabled: c.OnDisabled(); break;
                case RunPoint.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e) when (host.CatchComponentErrors)
        {
            host.ReportError(c, "On" + point, e);
        }
    }

    // ---- the frame's run points

    /// <summary>First-frame work of everything enabled since the last call; work enabled meanwhile waits for the next frame.</summary>
    internal void RunFirstFrames()
    {
        (firstFrameBatch, pendingFirstFrame) = (pendingFirstFrame, firstFrameBatch);
        for (int i = 0; i < firstFrameBatch.Count; i++)
        {
            Component c = firstFrameBatch[i];
            c.FirstFramePending = false;
            // Disabled before its first frame: it waits until it is enabled again.
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.State != ComponentState.Created)
                continue;
            c.State = ComponentState.Running;
            Call(c, RunPoint.FirstFrame);
        }
        firstFrameBatch.Clear();
    }

    // Components leave the run lists only at the end of a frame, so no slot moves under these loops;
    // those added meanwhile sit past the end taken at the start and wait for the next frame.
    internal void RunFrame()
    {
        int n = frameList.End;
        for (int i = 0; i < n; i++)
        {
            if (frameList.At(i) is { State: ComponentState.Running, IsActiveAndEnabled: true } c)
            {
                try { c.OnFrame(); }
                catch (Exception e) when (host.CatchComponentErrors) { host.ReportError(c, nameof(Component.OnFrame), e); }
            }
        }
    }

    internal void RunPhysicsStep()
    {
        int n = physicsList.End;
        for (int i = 0; i < n; i++)
        {
            if (physicsList.At(i) is { State: ComponentState.Running, IsActiveAndEnabled: true } c)
            {
                try { c.OnPhysicsStep(); }
                catch (Exception e) when (host.CatchComponentErrors) { host.ReportError(c, nameof(Component.OnPhysicsStep), e); }
            }
        }
    }

    internal void RunGui()
    {
        int n = guiList.End;
        for (int i = 0; i < n; i++)
        {
            if (guiList.At(i) is { State: ComponentState.Running, IsActiveAndEnabled: true } c)
            {
                try { c.OnGui(); }
                catch (Exception e) when (host.CatchComponentErrors) { host.ReportError(c, nameof(Component.OnGui), e); }
            }
        }
    }

    // ---- reports from the physics step, to every running component of the object

    internal void DeliverContact(SceneObject obj, Physics.Contact contact)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.State == ComponentState.Running && c.IsActiveAndEnabled)
            {
                try { c.OnContact(contact); }
                catch (Exception e) when (host.CatchComponentErrors) { host.ReportError(c, nameof(Component.OnContact), e); }
            }
        }
    }

    internal void DeliverTriggerEntered(SceneObject obj, SceneObject other)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.State == ComponentState.Running && c.IsActiveAndEnabled)
            {
                try { c.OnTriggerEntered(other); }
                catch (Exception e) when (host.CatchComponentErrors) { host.ReportError(c, nameof(Component.OnTriggerEntered), e); }
            }
        }
    }

    // ---- destruction

    internal void Destroy(SceneObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed || obj.IsTemplate)
            return;
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, host.Time.GameTimeExact + delaySeconds));
            return;
        }
        if (obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed || componentDestroyQueue.Contains(c))
            return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>End of frame: due delayed destructions join the queue, then everything queued goes.</summary>
    internal void FlushDestroyed()
    {
        double now = host.Time.GameTimeExact + 1e-9;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].due <= now)
            {
                SceneObject obj = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                Destroy(obj, 0f);
            }
        }
        // OnDestroyed may destroy more; keep going until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Everything goes in the order it was destroyed; OnDestroyed may queue more behind it.
            for (int i = 0; i < componentDestroyQueue.Count; i++)
                DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++)
                DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    /// <summary>Destroys an object and everything below it at once, with their OnDisabled and OnDestroyed calls.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        // The tree as it stands now, in a stretch of the reused list of its own: callbacks may
        // reshape the tree meanwhile, and this allocates nothing.
        int from = subtree.Count;
        Collect(obj, subtree);
        int to = subtree.Count;
        try
        {
            // Everything below goes quiet first, then each component hears its end.
            for (int i = from; i < to; i++)
            {
                SceneObject o = subtree[i];
                var comps = o.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                    if (!comps[k].IsDestroyed)
                        DeactivateComponent(comps[k]);
                o.ActiveInScene = false;
            }
            for (int i = from; i < to; i++)
            {
                SceneObject o = subtree[i];
                var comps = o.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                    EndComponent(comps[k]);
                o.IsDestroyed = true;
                DestroyedCount++;
                live.Remove(o);
                TagGroupOf(o.Tag).Remove(o);
            }
        }
        finally
        {
            subtree.RemoveRange(from, subtree.Count - from);
        }
        Transform? parent = obj.Transform.Parent;
        parent?.DetachChildForDestroy(obj.Transform);
        obj.OwnScene?.RemoveRoot(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        DeactivateComponent(c);
        EndComponent(c);
        c.Object.ComponentList.Remove(c);
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (!c.Object.IsTemplate)
        {
            liveComponents--;
            if (c is Physics.Collider collider)
                host.Physics.Forget(collider);
        }
        bool wasCreated = c.State != ComponentState.New;
        host.Routines.StopAll(c);
        host.DelayedCalls.Cancel(c, null);
        if (wasCreated)
            Call(c, RunPoint.Destroyed);
        c.State = ComponentState.Destroyed;
        c.IsActiveAndEnabled = false;
        frameList.Remove(c);
        physicsList.Remove(c);
        guiList.Remove(c);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            Collect(kids[i].Object, into);
    }
}
