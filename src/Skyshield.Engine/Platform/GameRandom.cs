using System.Numerics;

namespace Skyshield.Engine.Platform;

/// <summary>
/// The one random generator of a host, seedable so a run can be replayed. Integer draws exclude
/// the upper bound; float draws include both ends.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>From min (included) to max (excluded); min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max > min)
            return random.Next(min, max);
        if (max == min)
            return min;
        return random.Next(max + 1, min + 1); // reversed bounds: the range (max, min]
    }

    /// <summary>From min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0 to 1, both included.</summary>
    public float Value => random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A point inside (or on) the unit sphere, evenly spread.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }
}
