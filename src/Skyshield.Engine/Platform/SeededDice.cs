using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skyshield.Engine.Platform;

/// <summary>
/// The draws of <c>new Random(seed)</c>, number for number, kept in a value its owner holds, so
/// seeding one (a gun coming up with its wave) allocates nothing. The runtime's seeded generator
/// is a subtractive one over 55 numbers; this is the same generator with its table inline.
/// </summary>
public struct SeededDice
{
    private Table table;
    private int next;
    private int nextP;

    public SeededDice(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
                ii -= 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += int.MaxValue;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                    n -= 55;
                table[i] -= table[1 + n];
                if (table[i] < 0)
                    table[i] += int.MaxValue;
            }
        }
        next = 0;
        nextP = 21;
    }

    /// <summary>From 0 (included) to 1, as <see cref="Random.NextSingle"/> of a seeded generator.</summary>
    public float NextSingle() => (float)(Sample() * (1.0 / int.MaxValue));

    /// <summary>A point inside the unit sphere, evenly spread.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(2f * NextSingle() - 1f, 2f * NextSingle() - 1f, 2f * NextSingle() - 1f);
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }

    private int Sample()
    {
        if (++next >= 56)
            next = 1;
        if (++nextP >= 56)
            nextP = 1;
        int value = table[next] - table[nextP];
        if (value == int.MaxValue)
            value--;
        if (value < 0)
            value += int.MaxValue;
        table[next] = value;
        return value;
    }

    [InlineArray(56)]
    private struct Table
    {
        private int first;
    }
}
