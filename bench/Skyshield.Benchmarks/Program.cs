using Skyshield.Benchmarks;

// Figures, not verdicts: this prints what it measures and never fails on a number.
int objects = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 1000;
FrameBenchmark.Run(objects, empty: false, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
FrameBenchmark.Run(objects, empty: true, warmupFrames: 3000, batches: 15, framesPerBatch: 2000);
