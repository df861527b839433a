/*
 * Holds delayed calls in one list, in the order they were scheduled, until a run finds them due by
 * the host's scaled game time. Cancelling only marks an entry; the end of a run that found the
 * list non-empty removes marked entries and hands them back for reuse.
 */
using System.Reflection;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Timing;

/// <summary>Operations called by name after a delay in scaled time.</summary>
public sealed class DelayedCalls
{
    private readonly GameHost host;
    private readonly List<Entry> pending = new();
    // Finished entries wait here for the next call, so scheduling in play allocates nothing.
    private readonly Stack<Entry> spare = new();

    internal DelayedCalls(GameHost host) => this.host = host;

    private sealed class Entry
    {
        public Component? Target;
        public string Name = "";
        public MethodInfo? Method;
        public double Due;
        public bool Cancelled;
    }

    internal void Schedule(Component target, string operation, float delaySeconds)
    {
        MethodInfo method = OperationCache.Require(target.GetType(), operation);
        Entry e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Target = target;
        e.Name = operation;
        e.Method = method;
        e.Due = host.Time.GameTimeExact + Math.Max(0f, delaySeconds);
        e.Cancelled = false;
        pending.Add(e);
    }

    /// <summary>
    /// A null operation cancels every call of the target. Removing entries here would shift the
    /// indices of a run in progress, since a called method may cancel others.
    /// </summary>
    internal void Cancel(Component target, string? operation)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Target == target && (operation is null || pending[i].Name == operation))
                pending[i].Cancelled = true;
    }

    internal bool IsPending(Component target, string operation)
    {
        for (int i = 0; i < pending.Count; i++)
            if (!pending[i].Cancelled && pending[i].Target == target && pending[i].Name == operation)
                return true;
        return false;
    }

    internal void Run()
    {
        if (pending.Count == 0)
            return;
        // The small margin lets a call fire now when rounding leaves the clock just short of its
        // due time.
        double now = host.Time.GameTimeExact + 1e-9;
        // The count is fixed first, so a call scheduled during this loop, even with zero delay,
        // waits for the next run.
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            Entry e = pending[i];
            if (e.Cancelled || e.Due > now)
                continue;
            // Marked before the call, so the method sees itself as no longer pending and can
            // schedule itself again.
            e.Cancelled = true;
            if (e.Target!.IsDestroyed)
                continue;
            host.Guard(e.Target, e.Name, e.Method!, null);
        }
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            Entry e = pending[i];
            if (!e.Cancelled)
            {
                pending[w++] = e;
                continue;
            }
            // A spare entry must not keep its component alive.
            e.Target = null;
            e.Method = null;
            spare.Push(e);
        }
        pending.RemoveRange(w, pending.Count - w);
    }
}
