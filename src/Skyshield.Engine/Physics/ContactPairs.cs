using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>Two objects touching this step: A has the lower instance number.</summary>
internal struct TouchingPair
{
    public long Key;
    public SceneObject A;
    public SceneObject B;
    public bool Trigger;
    /// <summary>Share of the step at first touch; 0 when they already overlapped.</summary>
    public float Time;
    public Vector3 Point;
    /// <summary>From B towards A.</summary>
    public Vector3 Normal;
}

/// <summary>
/// Last step's touching pairs and this step's, in two reused sets. A report is due for each pair
/// in this step's set that was not in the last one; delivered in instance-number order, so the
/// order never depends on where things happen to stand in the broadphase.
/// </summary>
internal sealed class ContactPairs
{
    // Sized like the pair lists, so the first touches of a run do not grow them mid-step.
    private Dictionary<long, int> current = new(32);
    private Dictionary<long, int> previous = new(32);
    private TouchingPair[] currentPairs = new TouchingPair[32];
    private TouchingPair[] previousPairs = new TouchingPair[32];
    private int currentCount;
    private int previousCount;
    private long[] freshKeys = new long[16];
    private int[] fresh = new int[16];
    private int freshCount;

    /// <summary>Pairs touching as of the last finished step.</summary>
    public int TouchingCount => previousCount;

    /// <summary>Objects keyed by instance number, with solid contact and trigger overlap kept apart.</summary>
    public static long Key(int lower, int higher, bool trigger) =>
        ((long)lower << 32) | ((uint)higher << 1) | (trigger ? 1u : 0u);

    /// <summary>
    /// Pairs with an object that left (a collider or body disabled, the object deactivated or
    /// destroyed) are forgotten, so touching again after coming back is news.
    /// </summary>
    public void Forget(HashSet<int> departed)
    {
        if (departed.Count == 0)
            return;
        for (int i = 0; i < previousCount; i++)
        {
            ref TouchingPair p = ref previousPairs[i];
            if (departed.Contains(p.A.InstanceId) || departed.Contains(p.B.InstanceId))
                previous.Remove(p.Key);
        }
    }

    /// <summary>Keeps the earliest touch of a pair (a body with several colliders may touch in several places).</summary>
    public void Record(in TouchingPair pair)
    {
        if (current.TryGetValue(pair.Key, out int i))
        {
            if (pair.Time < currentPairs[i].Time)
                currentPairs[i] = pair;
            return;
        }
        if (currentCount == currentPairs.Length)
            Array.Resize(ref currentPairs, currentCount * 2);
        current.Add(pair.Key, currentCount);
        currentPairs[currentCount++] = pair;
    }

    /// <summary>Ends the step: finds the new pairs, then this step's set becomes the last one.</summary>
    public int Finish()
    {
        freshCount = 0;
        for (int i = 0; i < currentCount; i++)
        {
            if (previous.ContainsKey(currentPairs[i].Key))
                continue;
            if (freshCount == fresh.Length)
            {
                Array.Resize(ref fresh, freshCount * 2);
                Array.Resize(ref freshKeys, freshCount * 2);
            }
            freshKeys[freshCount] = currentPairs[i].Key;
            fresh[freshCount++] = i;
        }
        Array.Sort(freshKeys, fresh, 0, freshCount);

        (previous, current) = (current, previous);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        // The old set's objects must not linger here once they are gone.
        Array.Clear(currentPairs, 0, previousCount);
        previousCount = currentCount;
        currentCount = 0;
        current.Clear();
        return freshCount;
    }

    /// <summary>The i-th new pair of the step just finished.</summary>
    public ref readonly TouchingPair Fresh(int i) => ref previousPairs[fresh[i]];
}
