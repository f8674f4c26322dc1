/*
 * Picks what to run from the command line and holds the timing summaries and the startup
 * benchmark. Main tries the worker commands first, then a benchmark that takes options, and
 * otherwise runs the named benchmarks in turn, or the whole Benchmarks table when no name is
 * given. Each benchmark returns an exit code, zero for success, which Main folds into that of the
 * process. Stats reduces a list of timings to one figure, as StartupBenchmark does with the
 * milliseconds it reads from its child processes' output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ramparto.Bench;

/// <summary>
/// The benchmark harness. Each benchmark prints its figures as one line per measure;
/// run all of them, or name the ones wanted.
/// </summary>
internal static partial class Program
{
    private static readonly Dictionary<string, Func<int>> Benchmarks = new()
    {
        ["store-write"] = StoreWriteBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["match"] = MatchBenchmark.Run,
        ["window"] = WindowBenchmark.Run,
        ["ai"] = AIBenchmark.Run,
    };

    // Benchmarks that take options after their name; run only when named.
    private static readonly Dictionary<string, Func<string[], int>> Parameterised = new()
    {
        ["load"] = LoadBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        // A load generator started by the load benchmark: its output is for the benchmark to read.
        if (args.Length > 0 && args[0] == LoadBenchmark.WorkerCommand)
            return LoadGenerator.Run(args[1..]);
        if (args.Length > 0 && args[0] == WindowFloor.WorkerCommand)
            return WindowFloor.Run(args[1..]);
        // Matched only as the first argument, because the rest of the line is passed on as its
        // options.
        if (args.Length > 0 && Parameterised.TryGetValue(args[0], out var withOptions))
        {
            Console.WriteLine($"== {args[0]}");
            return withOptions(args[1..]);
        }
        var names = args.Length > 0 ? args : Benchmarks.Keys.ToArray();
        var failed = 0;
        foreach (var name in names)
        {
            // Names are checked as they are reached, so benchmarks before an unknown one have
            // already run when this returns 2.
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", Benchmarks.Keys.Concat(Parameterised.Keys))}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            // A failure is counted but does not stop the benchmarks after it.
            failed += run() == 0 ? 0 : 1;
        }
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>Summaries of a set of timings.</summary>
internal static class Stats
{
    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        // Nearest rank, with no interpolation: for five values, 0.5 gives Ceiling(2.5) - 1 = 2,
        // the third smallest; for four it gives 1, the lower of the middle two. The list must not
        // be empty, since Clamp throws when its maximum is -1.
        var index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);
}

/// <summary>Process start to the first frame drawn in the window, over several runs of the real program.</summary>
internal static partial class StartupBenchmark
{
    private const int Runs = 5;

    public static int Run()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Ramparto.dll");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run -a)");
            // Zero, so a machine without a display does not fail a run of the whole table.
            return 0;
        }
        var timings = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var dataDir = Directory.CreateTempSubdirectory("ramparto-bench-").FullName;
            var info = new ProcessStartInfo("dotnet", [game, "--data-dir", dataDir, "--frames", "2"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(info)!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Directory.Delete(dataDir, recursive: true);
            var match = FirstFrame().Match(output);
            if (process.ExitCode != 0 || !match.Success)
            {
                Console.Error.WriteLine($"run {i + 1} failed (exit {process.ExitCode}):\n{output}");
                return 1;
            }
            timings.Add(double.Parse(match.Groups[1].Value));
        }
        Console.WriteLine($"process start to first frame: median {Stats.Median(timings):0} ms over {Runs} runs (runs: {string.Join(", ", timings)})");
        return 0;
    }

    [GeneratedRegex(@"First frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();
}
