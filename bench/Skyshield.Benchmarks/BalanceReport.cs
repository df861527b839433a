using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>The bot over several seeds, chapter by chapter: strikes landed per wave and how often the mission is won.</summary>
internal static class BalanceReport
{
    /// <param name="only">The start of one chapter's name ("city", "air", "carriers"), or null for all three.</param>
    /// <returns>False, having said so, when no chapter goes by <paramref name="only"/>.</returns>
    public static bool Run(int seeds, int firstSeed = 1, string? only = null)
    {
        Chapter[] chapters = Chapters.All.Where(c => only is null || c.Key.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (chapters.Length == 0)
        {
            Console.Error.WriteLine($"No chapter is called \"{only}\": the chapters are {string.Join(", ", Chapters.All.Select(c => c.Key))}.");
            return false;
        }
        foreach (Chapter chapter in chapters)
        foreach (var (name, reaction, aim) in new[] { ("good player", 0.45f, 2.5f), ("average player", 0.8f, 4.5f), ("blind tapper", 0f, 0f) })
        {
            int waves = chapter.Waves.Length;
            var strikes = new double[waves + 1];
            var reached = new int[waves + 1];
            int won = 0;
            var lost = new int[waves + 1];
            for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
            {
                var bot = reaction == 0f ? Skyshield.Game.Player.AutoPlayer.BlindTapper(seed) : new Skyshield.Game.Player.AutoPlayer(seed, reaction, aim);
                var run = new MissionRun(chapter, seed, bot).Play();
                for (int w = 1; w <= waves; w++)
                    strikes[w] += run.StrikesPerWave[w];
                for (int w = 1; w <= run.LastWave; w++)
                    reached[w]++;
                if (run.Won)
                    won++;
                else
                    lost[run.LastWave]++;
            }
            string range = $"seeds {firstSeed} to {firstSeed + seeds - 1}";
            Console.WriteLine(reaction == 0f
                ? $"{chapter.Key}, {name} (fixed points, as fast as the launcher allows), {range}:"
                : $"{chapter.Key}, {name} (reaction {reaction:0.00} s, aim error {aim:0.0} units), {range}:");
            Console.Write("  wave              ");
            for (int w = 1; w <= waves; w++)
                Console.Write($"{w,7}");
            Console.WriteLine();
            Console.Write("  strikes / run       ");
            for (int w = 1; w <= waves; w++)
                Console.Write($"{strikes[w] / seeds,7:0.0}");
            Console.WriteLine();
            // A lost run counts 0 in the waves it never reached; this row leaves those runs out.
            Console.Write("  strikes / reached   ");
            for (int w = 1; w <= waves; w++)
                Console.Write(reached[w] == 0 ? "      -" : $"{strikes[w] / reached[w],7:0.0}");
            Console.WriteLine();
            Console.Write("  runs lost in        ");
            for (int w = 1; w <= waves; w++)
                Console.Write($"{lost[w],7}");
            Console.WriteLine();
            Console.WriteLine($"  win rate             {won * 100.0 / seeds,6:0}%  (10 strikes in one wave lose the mission)");
        }
        return true;
    }
}
