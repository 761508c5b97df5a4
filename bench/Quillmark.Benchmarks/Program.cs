using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Quillmark.Benchmarks.Harness;
using Quillmark.Benchmarks.Http;

// --smoke runs every benchmark once in this process (CI keeps them compiling and correct with it);
// --rounds measures each group interleaved in this process over several rounds and prints ratio ranges;
// --data-rounds runs the data groups interleaved with their baselines, round after round; --data-memory prints the
// peak memory of one statement of 100 MB of text and 100 MB of blob;
// --frames prints the main thread's frame times under HTTP load; --launcher prints the launcher link's interleaved
// round trips against a raw client that hands each reply over and one that also writes and reads the JSON envelopes,
// the CPU per round trip, an idle link's CPU, and what a large reply frame leaves held (--round-trips: all but the
// large frames; --quiet-link: each round trip after a millisecond of quiet); anything else goes to BenchmarkDotNet.
if (args.Contains("--smoke"))
{
    var filter = args.SkipWhile(a => a != "--smoke").Skip(1).FirstOrDefault(a => !a.StartsWith('-'));
    return SmokeRunner.Run(typeof(SmokeRunner).Assembly, Console.Out, filter);
}

if (args.Contains("--rounds"))
{
    var options = RoundOptions.Parse(args, Console.Error);
    return options is null ? 2 : RoundRunner.Run(typeof(SmokeRunner).Assembly, Console.Out, options);
}

if (args.Contains("--data-rounds"))
{
    return Quillmark.Benchmarks.Data.DataRounds.Run(Console.Out, 9);
}

if (args.Contains("--data-memory"))
{
    return Quillmark.Benchmarks.Data.DataMemoryProbe.Run(Console.Out);
}

if (args.Contains("--launcher"))
{
    Quillmark.Benchmarks.Launcher.LauncherProbe.Run(Console.Out, roundTripsOnly: args.Contains("--round-trips"), quietLink: args.Contains("--quiet-link"));
    return 0;
}

if (args.Contains("--frames"))
{
    FrameProbe.Run(Console.Out);
    return 0;
}

var config = ManualConfig.Create(DefaultConfig.Instance)
    .AddColumn(StatisticColumn.Median);
var summaries = BenchmarkSwitcher.FromAssembly(typeof(SmokeRunner).Assembly).Run(args, config);
return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
