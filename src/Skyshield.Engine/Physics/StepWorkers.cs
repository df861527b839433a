using System.Diagnostics;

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
    // Runs handed out so far, and each helper's signal and whether it sleeps waiting for the next.
    private int generation;
    private readonly ManualResetEventSlim[] wake;
    private readonly int[] asleep;
    // About a quarter of a millisecond: longer than the gaps between a step's jobs.
    private static readonly long SpinTicks = Stopwatch.Frequency / 4000;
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
        wake = new ManualResetEventSlim[helpers];
        asleep = new int[helpers];
        for (int i = 0; i < helpers; i++)
        {
            wake[i] = new ManualResetEventSlim(false);
            int self = i;
            var thread = new Thread(() => Loop(self)) { IsBackground = true, Name = "physics worker" };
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
            // Each sleeper has its own signal: a shared one could be taken by a helper that finished
            // and went back to sleep before a slower one woke, which would then sleep through the run.
            Interlocked.Increment(ref generation);
            for (int i = 0; i < helpers; i++)
                if (Volatile.Read(ref asleep[i]) != 0)
                    wake[i].Set();
            Work();
            // The helpers are awake and nearly done: waiting in the kernel would cost more than the rest of the work.
            long until = Stopwatch.GetTimestamp() + SpinTicks;
            while (!done.IsSet && Stopwatch.GetTimestamp() < until)
                Thread.SpinWait(20);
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

    /// <summary>
    /// Each helper keeps spinning for a moment after its work, because a step hands out several
    /// jobs in a row and waking a sleeping thread costs more than most of them; then it sleeps.
    /// </summary>
    private void Loop(int self)
    {
        int seen = 0;
        while (true)
        {
            long until = Stopwatch.GetTimestamp() + SpinTicks;
            while (Volatile.Read(ref generation) == seen)
            {
                if (Stopwatch.GetTimestamp() < until)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                // Says it sleeps before it looks once more, so a run handed out meanwhile is never missed.
                wake[self].Reset();
                Interlocked.Exchange(ref asleep[self], 1);
                if (Volatile.Read(ref generation) == seen)
                    wake[self].Wait();
                Volatile.Write(ref asleep[self], 0);
            }
            seen = Volatile.Read(ref generation);
            Work();
            done.Signal();
        }
    }
}
