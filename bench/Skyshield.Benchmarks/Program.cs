using Skyshield.Benchmarks;

// Figures, not verdicts: this prints what it measures and never fails on a number.
// Modes: "frame [objects]" (headless engine frame, the default),
// "render [shot.png]" (the window, run under xvfb-run; optionally saves its last frame),
// "mission" (a whole city mission played by the bot), "balance [seeds]" (the bot over many seeds).
string mode = args.Length > 0 ? args[0] : "frame";
int objects = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1000;
switch (mode)
{
    case "physics": PhysicsBenchmark.Run(); break;
    case "mission":
        MissionBenchmark.Run();
        break;
    case "balance":
        BalanceReport.Run(seeds: objects == 1000 ? 10 : objects);
        break;
    case "render":
        RenderBenchmark.Run(frames: 300, screenshot: args.Length > 1 ? args[1] : null);
        break;
    default:
        var (microseconds, bytes) = FrameBenchmark.Run(objects, empty: false, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        FrameBenchmark.Run(objects, empty: true, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
        // The headline is the frame with working components; the empty one shows the engine's share.
        Console.WriteLine($"figure frame_us {microseconds:0.00} us");
        Console.WriteLine($"figure frame_bytes {bytes:0.00} bytes");
        break;
}
