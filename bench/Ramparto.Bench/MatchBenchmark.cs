using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Replays;
using Ramparto.Shell;

namespace Ramparto.Bench;

/// <summary>
/// An unattended match, headless: CPU time and bytes allocated per frame, then the same physics world
/// stepped on its own for as many steps, to show what the engine and game add on top of the physics.
/// </summary>
internal static class MatchBenchmark
{
    private const float Step = 1f / 60f;
    private const int Samples = 7200; // two minutes of play: a few matches with their rematches
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(3);

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("ramparto-bench-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = GameBuild.ScenesFor(new GameOptions { Autoplay = true }),
                Device = new DeviceServices(DataDirectories.UnderRoot(root), NullLoggerFactory.Instance),
                Seed = 1,
                Input = new ScriptedInput(),
            });
            // Outside its frames too, the game's statics here are this engine's.
            using var running = engine.Enter();
            var recordings = new List<Recording>();
            engine.Recorder.Finished += recordings.Add;
            engine.BootScene(GameBuild.GamePlaySceneIndex);
            // Past the first match, and long enough in real time for the JIT's optimising tier to take over.
            var warmup = Stopwatch.StartNew();
            while (PlayerProfile.iRoundCount < 2 || warmup.Elapsed < WarmupTime) engine.Tick(Step);

            var matchesBefore = PlayerProfile.iRoundCount;
            var times = new List<double>(Samples);
            var quiet = new Frames();
            var eventful = new Frames();
            var physicsSteps = 0;
            var previous = Snapshot.Of(engine);
            var calmBefore = true;
            for (var i = 0; i < Samples; i++)
            {
                var fixedTime = engine.Time.FixedTime;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                engine.Tick(Step);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                times.Add(elapsed);
                physicsSteps += (int)Math.Round((engine.Time.FixedTime - fixedTime) / engine.Time.FixedDeltaTime);

                // Something happens in a frame when objects come or go (what came starts in the next frame),
                // the scene is loaded again, a throw leaves or ends, a hit lands, or the player's next gesture is planned.
                var now = Snapshot.Of(engine);
                var calm = now == previous;
                (calm && calmBefore ? quiet : eventful).Add(elapsed, allocated);
                calmBefore = calm;
                previous = now;
            }

            // The same world, stepped bare for as many steps as the frames above ran.
            var bare = Stopwatch.GetTimestamp();
            var bareBytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < physicsSteps; i++) engine.Physics.Step(engine.Time.FixedDeltaTime);
            var bareMicroseconds = Stopwatch.GetElapsedTime(bare).TotalMicroseconds;
            bareBytes = GC.GetAllocatedBytesForCurrentThread() - bareBytes;

            var frameTotal = times.Sum();
            Console.WriteLine($"match frame: median {Stats.Median(times):0.0} µs, p99 {Stats.Percentile(times, 0.99):0.0} µs over {Samples} frames ({PlayerProfile.iRoundCount - matchesBefore} matches finished)");
            Console.WriteLine($"quiet frames ({quiet.Count}): median {quiet.Median:0.0} µs; {quiet.Allocating} of them allocate, {quiet.Bytes / (double)Math.Max(1, quiet.Count):0.0} bytes per frame on average, {quiet.Worst} at most");
            Console.WriteLine($"frames where something happens ({eventful.Count}): {eventful.Bytes / (double)Math.Max(1, eventful.Count):0} bytes per frame on average, {eventful.Worst} at most");
            Console.WriteLine($"bare physics: {bareMicroseconds / physicsSteps:0.00} µs per step, {bareMicroseconds / Samples:0.00} µs per frame's worth ({physicsSteps} steps, {bareBytes} bytes)");
            Console.WriteLine($"engine and game over bare physics: {frameTotal / bareMicroseconds:0.0}x");
            ReportRecording(recordings, engine.Network);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// What recording adds to a frame: the same frames written again as the recorder writes them, with the
    /// per-frame look at the room; and what the matches' files weigh.
    /// </summary>
    private static void ReportRecording(List<Recording> recordings, INetworkService network)
    {
        var matches = recordings.Where(r => r.FrameCount > 0).ToList();
        var frames = matches.Select(r => (r, r.DecodeFrames())).ToList();
        var writer = new ReplayWriter();
        var room = RoomSnapshot.Of(network);
        var total = frames.Sum(f => f.Item2.Length);
        var watch = new Stopwatch();
        var bytes = 0L;
        for (var pass = 0; pass < 20; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            foreach (var (recording, decoded) in frames)
            {
                writer.Clear();
                var last = recording.InputBefore;
                var delta = 0f;
                foreach (var frame in decoded)
                {
                    FrameCodec.WriteFrame(writer, frame.Delta, delta, frame.Input, last);
                    if (!room.Matches(network)) room = RoomSnapshot.Of(network);
                    (last, delta) = (frame.Input, frame.Delta);
                }
            }
            watch.Stop();
            if (pass > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"recording: {watch.Elapsed.TotalMicroseconds / (20.0 * total):0.000} µs per frame over {total} frames, {bytes} bytes allocated after the first pass");
        var sizes = matches.Select(r => ReplayFile.Encode(r).Length).ToList();
        if (sizes.Count > 0)
            Console.WriteLine($"replay files: {sizes.Count} matches, {sizes.Average() / 1024.0:0.0} KB on average, {sizes.Max() / 1024.0:0.0} KB the largest, {matches.Average(r => r.FrameCount):0} frames each");
    }

    private sealed class Frames
    {
        private readonly List<double> _times = new();

        public int Count => _times.Count;
        public int Allocating { get; private set; }
        public long Bytes { get; private set; }
        public long Worst { get; private set; }
        public double Median => _times.Count == 0 ? 0 : Stats.Median(_times);

        public void Add(double microseconds, long bytes)
        {
            _times.Add(microseconds);
            Bytes += bytes;
            Worst = Math.Max(Worst, bytes);
            if (bytes > 0) Allocating++;
        }
    }

    /// <summary>What a frame can change that counts as something happening.</summary>
    private readonly record struct Snapshot(Scene Scene, int Objects, int Flying, float Health, int Gestures)
    {
        private static readonly List<ThrowableObject> Throwables = new();

        public static Snapshot Of(Engine engine)
        {
            Throwables.Clear();
            engine.FindObjectsOfType(Throwables);
            var flying = 0;
            foreach (var t in Throwables) if (t.state == ThrowableObjectState.Thrown) flying++;
            var health = 0f;
            if (PlayerController.instance is { } roster)
            {
                foreach (var fighter in roster.players) health += fighter.properties?.health ?? 0f;
            }
            var gestures = engine.FindObjectOfType<Autoplay>()?.Pointer.Pending > 0 ? 1 : 0;
            return new Snapshot(engine.ActiveScene, engine.ActiveScene.Objects.Count + engine.PersistentScene.Objects.Count, flying, health, gestures);
        }
    }
}
