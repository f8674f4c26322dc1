using System.Diagnostics;
using Lumenfold;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;

namespace Ramparto.Bench;

/// <summary>One change to the game store: the whole store serialised, scrambled and atomically replaced on disk.</summary>
internal static class StoreWriteBenchmark
{
    private const int Warmup = 50;
    private const int Samples = 500;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("ramparto-bench-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = GameBuild.Scenes,
                Device = new DeviceServices(DataDirectories.UnderRoot(root), NullLoggerFactory.Instance),
                Seed = 1,
            });
            // Outside its frames too, the game's statics here are this engine's.
            using var running = engine.Enter();
            var store = LocalStorage.GetLocalStorage("Ramparto");
            // A store about the size of a real profile.
            for (var i = 0; i < 20; i++) store.SetString($"v1.1_key_{i}", $"value number {i}");

            var timings = new List<double>(Samples);
            for (var i = 0; i < Warmup + Samples; i++)
            {
                var start = Stopwatch.GetTimestamp();
                store.SetInt("v1.1_player_coins", i);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i >= Warmup) timings.Add(elapsed);
            }
            Console.WriteLine($"atomic store write: median {Stats.Median(timings):0.000} ms, p99 {Stats.Percentile(timings, 0.99):0.000} ms over {Samples} writes");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
