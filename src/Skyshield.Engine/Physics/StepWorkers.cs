namespace Skyshield.Engine.Physics;

/// <summary>
/// A few threads kept waiting for the big steps' independent work. The caller hands over a job and
/// a number of chunks and works on chunks itself until all are taken; each chunk writes only its
/// own results, which the caller then reads in chunk order, so what comes out never depends on
/// which thread took what. Nothing is made per run, unlike Parallel.For. One set serves every
/// world in the process, one run at a time, so a world that goes leaves no threads behind.
/// </summary>
internal sealed class StepWorkers
{
    private static StepWorkers? shared;
    private static readonly object SharedGate = new();
    private readonly object gate = new();
    private readonly SemaphoreSlim start = new(0);
    private readonly CountdownEvent done;
    private readonly int helpers;
    private Action<int>? job;
    private int chunks;
    private int nextChunk;
    private Exception? failure;

    /// <summary>The process's threads, started the first time a crowd needs them; null on a machine with one core.</summary>
    public static StepWorkers? Shared
    {
        get
        {
            if (shared is not null)
                return shared;
            lock (SharedGate)
            {
                int helpers = HelpersForThisMachine;
                if (shared is null && helpers > 0)
                    shared = new StepWorkers(helpers);
                return shared;
            }
        }
    }

    private StepWorkers(int helpers)
    {
        this.helpers = helpers;
        done = new CountdownEvent(Math.Max(helpers, 1));
        for (int i = 0; i < helpers; i++)
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = "physics worker" };
            thread.Start();
        }
    }

    /// <summary>Threads to ask for on this machine: one per spare core, a few at most, so a shared machine keeps some.</summary>
    public static int HelpersForThisMachine => Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    public void Run(Action<int> work, int count)
    {
        if (helpers == 0 || count <= 1)
        {
            for (int i = 0; i < count; i++)
                work(i);
            return;
        }
        lock (gate)
        {
            job = work;
            chunks = count;
            failure = null;
            Volatile.Write(ref nextChunk, -1);
            done.Reset(helpers);
            start.Release(helpers);
            Work();
            done.Wait();
            // The job holds its world: let it go.
            job = null;
            if (failure is not null)
                throw new InvalidOperationException("A physics worker failed.", failure);
        }
    }

    private void Work()
    {
        Action<int> work = job!;
        int c;
        while ((c = Interlocked.Increment(ref nextChunk)) < chunks)
        {
            try
            {
                work(c);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }

    private void Loop()
    {
        while (true)
        {
            start.Wait();
            Work();
            done.Signal();
        }
    }
}
