using BenchmarkDotNet.Running;
using Tavoro.Bench;

// `saves [count] [--score-only]`: the save path at 100 saves a second, each call timed (percentiles);
// anything else goes to BenchmarkDotNet (`--filter *`, `--list flat`, ...).
if (args.Length > 0 && args[0] == "saves")
{
    return SaveLatency.Run(args[1..]);
}

// `reports [count]`: a score report to the local game-services platform at 100 a second, each call timed.
if (args.Length > 0 && args[0] == "reports")
{
    return ReportLatency.Run(args[1..]);
}

// `bubbles [frames]`: bytes and time of bubble-mode frames, measured directly.
if (args.Length > 0 && args[0] == "bubbles")
{
    return BubbleAllocations.Run(args[1..]);
}

// `autosave [frames]`: bytes of play frames with and without the two-second autosave, and of the save itself.
if (args.Length > 0 && args[0] == "autosave")
{
    return AutosaveAllocations.Run(args[1..]);
}

// `drawcost [frames] [width]`: where a tapping play frame's drawing goes, graphic by graphic.
if (args.Length > 0 && args[0] == "drawcost")
{
    return Tavoro.Bench.Desktop.DrawCost.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
