namespace Skyshield.Benchmarks;

/// <summary>The bot over several seeds, chapter by chapter: strikes landed per wave and how often the mission is won.</summary>
internal static class BalanceReport
{
    public static void Run(int seeds)
    {
        foreach (Chapter chapter in Chapter.All)
        foreach (var (name, reaction, aim) in new[] { ("good player", 0.45f, 2.5f), ("average player", 0.8f, 4.5f), ("blind tapper", 0f, 0f) })
        {
            var strikes = new double[6];
            int won = 0;
            var lost = new int[6];
            for (int seed = 1; seed <= seeds; seed++)
            {
                var bot = reaction == 0f ? Skyshield.Game.Player.AutoPlayer.BlindTapper(seed) : new Skyshield.Game.Player.AutoPlayer(seed, reaction, aim);
                var run = new MissionRun(chapter, seed, bot).Play();
                for (int w = 1; w <= 5; w++)
                    strikes[w] += run.StrikesPerWave[w];
                if (run.Won)
                    won++;
                else
                    lost[run.LastWave]++;
            }
            Console.WriteLine(reaction == 0f
                ? $"{chapter.Name}, {name} (fixed points, as fast as the launcher allows), {seeds} seeds:"
                : $"{chapter.Name}, {name} (reaction {reaction:0.00} s, aim error {aim:0.0} units), {seeds} seeds:");
            Console.WriteLine("  wave              1      2      3      4      5");
            Console.Write("  strikes / run ");
            for (int w = 1; w <= 5; w++)
                Console.Write($"{strikes[w] / seeds,7:0.0}");
            Console.WriteLine();
            Console.Write("  runs lost in  ");
            for (int w = 1; w <= 5; w++)
                Console.Write($"{lost[w],7}");
            Console.WriteLine();
            Console.WriteLine($"  win rate       {won * 100.0 / seeds,6:0}%  (10 strikes in one wave lose the mission)");
        }
    }
}
