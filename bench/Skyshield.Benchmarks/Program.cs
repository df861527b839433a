using Skyshield.Benchmarks;

// Figures, not verdicts: this prints what it measures and never fails on a number.
// Modes: "frame [objects]" (headless engine frame, the default),
// "render [shot.png]" (the window, run under xvfb-run; optionally saves its last frame),
// "mission [worst [n]]" (a whole mission of each chapter played by the bot), "balance [seeds]" (the bot over many seeds).
string mode = args.Length > 0 ? args[0] : "frame";
int objects = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1000;
switch (mode)
{
    case "physics": PhysicsBenchmark.Run(); break;
    case "spawn": SpawnBenchmark.Run(); break;
    case "mission":
    {
        // "mission worst [n]" also names the n (10 unless said) heaviest steady frames that allocated.
        bool named = args.Length > 1 && args[1] == "worst";
        MissionBenchmark.Run(worst: !named ? 0 : args.Length > 2 && int.TryParse(args[2], out int w) ? w : 10);
        break;
    }
    case "balance":
        BalanceReport.Run(seeds: objects == 1000 ? 10 : objects);
        break;
    case "render":
        RenderBenchmark.Run(frames: 300, screenshot: args.Length > 1 ? args[1] : null);
        break;
    default:
        FrameBenchmark.Run(objects, empty: false, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        FrameBenchmark.Run(objects, empty: true, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        break;
}
