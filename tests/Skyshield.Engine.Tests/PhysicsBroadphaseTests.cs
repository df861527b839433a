/*
 * Compares the broadphase with a brute-force search over many arrangements of bounds. Build makes
 * a repeatable list from a layout and a seed, EveryPair derives the expected pairs, and Found
 * takes the broadphase through Clear, Add, FindPairs and Pair. An id is a box's place in the list,
 * so both sides agree on ids only while Found adds the boxes in list order. Results are compared
 * as ordered lists, so a missing, extra, doubled or misplaced pair fails.
 */
using System.Numerics;
using Skyshield.Engine.Physics;

namespace Skyshield.Engine.Tests;

/// <summary>
/// The broadphase on its own, against testing every pair of bounds: for each layout, exactly the
/// pairs whose bounds touch and of which at least one moves, each once, in id order.
/// </summary>
public class PhysicsBroadphaseTests
{
    /// <summary>
    /// The numeric value goes into the seed, so inserting or reordering members changes the random
    /// layouts that follow.
    /// </summary>
    public enum Layout { Empty, Crowd, HugeScenery, HugeMover, Lost, Swept, OneCell, Straggler, Line, Points, SceneryOnly }

    private static Bounds Box(Vector3 center, Vector3 size) => Bounds.FromCenter(center, size / 2f);

    private static Vector3 Inside(Random r, Vector3 half) =>
        new((r.NextSingle() * 2f - 1f) * half.X, (r.NextSingle() * 2f - 1f) * half.Y, (r.NextSingle() * 2f - 1f) * half.Z);

    private static List<(Bounds Bounds, bool Moving)> Build(Layout layout, int seed)
    {
        var r = new Random(seed);
        var all = new List<(Bounds, bool)>();
        // Small things, about a unit across, most of them moving.
        void Crowd(int count, Vector3 half)
        {
            // One in four stands still, so pairs without a mover occur and have to be left out.
            for (int i = 0; i < count; i++)
                all.Add((Box(Inside(r, half), new Vector3(0.4f + r.NextSingle() * 1.6f)), i % 4 != 0));
        }
        switch (layout)
        {
            case Layout.Empty:
                break;
            case Layout.Crowd:
                Crowd(600, new Vector3(25f, 6f, 25f));
                break;
            case Layout.HugeScenery:
                Crowd(400, new Vector3(20f, 20f, 20f));
                all.Add((Box(new Vector3(0f, -5f, 0f), new Vector3(5000f, 1f, 5000f)), false));
                all.Add((Box(new Vector3(3f, 0f, 0f), new Vector3(30f, 30f, 2f)), false));
                break;
            case Layout.HugeMover:
                Crowd(400, new Vector3(20f, 20f, 20f));
                all.Add((Box(new Vector3(0f, 2f, 0f), new Vector3(200f, 0.5f, 200f)), true));
                all.Add((Box(new Vector3(0f, -2f, 0f), new Vector3(200f, 0.5f, 200f)), true));
                break;
            case Layout.Lost:
                // Flung out to NaN or infinity, some of them right over the crowd along the other axes.
                Crowd(300, new Vector3(15f, 15f, 15f));
                // The expected pairs come from Bounds.Intersects on these same values, so the
                // broadphase has to agree with it on NaN and infinity too.
                all.Add((Box(new Vector3(float.NaN, 0f, 0f), Vector3.One), true));
                all.Add((Box(new Vector3(float.NaN), Vector3.One), true));
                all.Add((Box(new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.One), true));
                all.Add((Box(new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.One), false));
                all.Add((Box(new Vector3(0f, float.NegativeInfinity, 0f), Vector3.One), true));
                all.Add((new Bounds(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity)), true));
                all.Add((new Bounds(new Vector3(-1f, -1f, float.NegativeInfinity), new Vector3(1f, 1f, 2f)), false));
                break;
            case Layout.Swept:
                // Fast ones, their bounds stretched along the step's path.
                Crowd(300, new Vector3(30f, 30f, 30f));
                for (int i = 0; i < 60; i++)
                {
                    Bounds b = Box(Inside(r, new Vector3(30f)), new Vector3(1f));
                    // Joins the box at its start with the box at its end, up to 12 units away on
                    // each axis.
                    all.Add((b.Union(b.Offset(Inside(r, new Vector3(12f)))), true));
                }
                break;
            case Layout.OneCell:
                // Everything at one spot: no spread to lay a grid over.
                for (int i = 0; i < 150; i++)
                    all.Add((Box(new Vector3(3f, 3f, 3f), new Vector3(i % 3 == 0 ? 0f : 1f)), i % 5 != 0));
                // Starts at 3.1 and so overlaps the unit boxes, which end at 3.5. The next box
                // starts at 4.5, past this one's end at 4.1, and meets nobody.
                all.Add((Box(new Vector3(3.6f, 3f, 3f), Vector3.One), false));
                all.Add((Box(new Vector3(5f, 3f, 3f), Vector3.One), true));
                break;
            case Layout.Straggler:
                Crowd(400, new Vector3(12f, 12f, 12f));
                all.Add((Box(new Vector3(1e6f, 0f, 0f), Vector3.One), true));
                all.Add((Box(new Vector3(1e6f, 0.5f, 0f), Vector3.One), true));
                // Floats near 3e7 are 2 apart, so the unit box added next loses its thickness
                // along Z, yet it still lies inside this one.
                all.Add((Box(new Vector3(0f, 0f, -3e7f), new Vector3(4f)), false));
                all.Add((Box(new Vector3(0f, 0f, -3e7f), Vector3.One), true));
                break;
            case Layout.Line:
                // Neighbours overlap by 0.05 and the next but one is 1.9 away, so only adjacent
                // ids pair up. No two adjacent ids are both multiples of 3, so every neighbour
                // pair has a mover.
                for (int i = 0; i < 400; i++)
                    all.Add((Box(new Vector3(0f, i * 0.95f - 190f, 0f), Vector3.One), i % 3 != 0));
                break;
            case Layout.Points:
                for (int i = 0; i < 300; i++)
                {
                    // Whole coordinates from -4 to 4, as the upper bound is exclusive. Points
                    // without size meet only where they coincide, which 300 of them on 729 places
                    // do often enough.
                    Vector3 at = new(r.Next(-4, 5), r.Next(-4, 5), r.Next(-4, 5));
                    all.Add((new Bounds(at, at), i % 2 == 0));
                }
                break;
            case Layout.SceneryOnly:
                // The boxes are nested around the origin and none moves, so the right answer is no
                // pairs at all.
                for (int i = 0; i < 200; i++)
                    all.Add((Box(Vector3.Zero, new Vector3(1f + i)), false));
                break;
        }
        return all;
    }

    /// <summary>Every pair of bounds tested, the lower id first, in id order.</summary>
    private static List<(int, int)> EveryPair(List<(Bounds Bounds, bool Moving)> all)
    {
        var pairs = new List<(int, int)>();
        // The loops yield a < b, sorted by a and then b, which is the order demanded of the
        // broadphase.
        for (int a = 0; a < all.Count; a++)
            for (int b = a + 1; b < all.Count; b++)
                if ((all[a].Moving || all[b].Moving) && all[a].Bounds.Intersects(all[b].Bounds))
                    pairs.Add((a, b));
        return pairs;
    }

    private static List<(int, int)> Found(Broadphase broadphase, List<(Bounds Bounds, bool Moving)> all)
    {
        // Ids have to start from zero again after this, or a reused broadphase would return pairs
        // that do not match the list.
        broadphase.Clear();
        foreach (var (bounds, moving) in all)
            broadphase.Add(bounds, moving);
        broadphase.FindPairs();
        var pairs = new List<(int, int)>();
        for (int k = 0; k < broadphase.PairCount; k++)
        {
            broadphase.Pair(k, out int a, out int b);
            pairs.Add((a, b));
        }
        return pairs;
    }

    [Theory]
    [InlineData(Layout.Empty)]
    [InlineData(Layout.Crowd)]
    [InlineData(Layout.HugeScenery)]
    [InlineData(Layout.HugeMover)]
    [InlineData(Layout.Lost)]
    [InlineData(Layout.Swept)]
    [InlineData(Layout.OneCell)]
    [InlineData(Layout.Straggler)]
    [InlineData(Layout.Line)]
    [InlineData(Layout.Points)]
    [InlineData(Layout.SceneryOnly)]
    public void Finds_exactly_the_pairs_that_testing_every_pair_finds_in_id_order(Layout layout)
    {
        List<(Bounds, bool)> all = Build(layout, seed: 5 + (int)layout);
        List<(int, int)> expected = EveryPair(all);
        // A broadphase that finds nothing would pass against an empty expectation, so only the two
        // layouts meant to have no pairs are exempt.
        if (layout is not (Layout.Empty or Layout.SceneryOnly))
            Assert.True(expected.Count > 20, $"only {expected.Count} pairs: the layout should be crowded");

        // A fresh one, and one that last sorted out a bigger crowd laid out otherwise.
        Assert.Equal(expected, Found(new Broadphase(), all));
        var used = new Broadphase();
        // Takes a layout other than the one under test, so leftovers from this run would show up
        // as wrong pairs.
        Found(used, Build(layout == Layout.Crowd ? Layout.Swept : Layout.Crowd, seed: 1));
        Assert.Equal(expected, Found(used, all));
    }
}
