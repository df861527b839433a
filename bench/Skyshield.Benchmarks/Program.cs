using Skyshield.Benchmarks;

// Figures, not verdicts: this prints what it measures and never fails on a number.
// Modes: "frame [objects]" (headless engine frame, the default),
// "render [--shots DIR]" (the window in each chapter's busiest seconds, run under xvfb-run; the shots are PNGs of
//   each chapter's busiest frame, the game's and the bare loop's),
// "spawn" (one missile spawned and destroyed among 1k to 100k live objects),
// "mission [worst [n]]" (a whole mission of each chapter played by the bot),
// "arcade" (an arcade run of each world to wave 30: frame time and bytes per steady frame),
// "balance [seeds] [first seed] [chapter]" (the bot over many seeds, from seed 1 and in every chapter unless told),
// "balance arcade [seeds] [world]" (the wave each bot reaches in the arcade, 20 seeds and every world unless told).
string mode = args.Length > 0 ? args[0] : "frame";
int objects = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1000;
switch (mode)
{
    case "physics": PhysicsBenchmark.Run(); break;
    case "spawn": SpawnBenchmark.Run(); break;
    case "arcade": ArcadeBenchmark.Run(); break;
    case "mission":
    {
        // "mission worst [n]" also names the n (10 unless said) heaviest steady frames that allocated.
        bool named = args.Length > 1 && args[1] == "worst";
        MissionBenchmark.Run(worst: !named ? 0 : args.Length > 2 && int.TryParse(args[2], out int w) ? w : 10);
        break;
    }
    case "balance" when args.Length > 1 && args[1] == "arcade":
    {
        // "balance arcade [seeds] [world]": 20 seeds unless told.
        int seeds = args.Length > 2 && int.TryParse(args[2], out int s) && s > 0 ? s : 20;
        if (!ArcadeReport.Run(seeds, only: args.Length > 3 ? args[3] : null))
            return 1;
        break;
    }
    case "balance":
        int first = 1;
        if (args.Length > 2 && !int.TryParse(args[2], out first))
        {
            Console.Error.WriteLine($"The first seed must be a whole number, not \"{args[2]}\".");
            return 1;
        }
        if (!BalanceReport.Run(seeds: objects == 1000 ? 10 : objects, firstSeed: first, only: args.Length > 3 ? args[3] : null))
            return 1;
        break;
    case "render":
        if (args.Length > 1 && (args[1] != "--shots" || args.Length < 3))
        {
            Console.Error.WriteLine("The render benchmark takes only --shots DIR.");
            return 1;
        }
        RenderBenchmark.Run(shots: args.Length > 2 ? args[2] : null);
        break;
    default:
        var (microseconds, bytes) = FrameBenchmark.Run(objects, empty: false, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        FrameBenchmark.Run(objects, empty: true, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        // The headline is the frame with working components; the empty one shows the engine's share.
        Console.WriteLine($"figure frame_us {microseconds.Format("0.00")} us");
        Console.WriteLine($"figure frame_bytes {bytes:0.00} bytes");
        break;
}
return 0;
