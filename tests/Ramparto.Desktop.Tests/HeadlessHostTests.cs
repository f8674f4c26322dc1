/*
 * Runs a real engine through HeadlessHost with no window and checks how a run ends: by frame
 * limit, by a quit request or by an exception. Run boots a one-object scene holding a Probe, which
 * counts the calls it receives and can end the run on a chosen frame. The tests then compare the
 * host's result with those counts. Engine.RunningOrNull is static, so two tests also check that it
 * is null once the host has returned or thrown.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Hosting;
using Ramparto.Platform.Raylib;

namespace Ramparto.Desktop.Tests;

public class HeadlessHostTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Counts what the host did to it; can ask to quit or fail on a chosen frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Frames count from 1, because Updates is raised before the comparison. Left null, neither
        /// property matches any count, so the probe lets the run go on.
        /// </summary>
        public int? QuitOnFrame { get; init; }
        public int? FailOnFrame { get; init; }
        public int Updates { get; private set; }
        public int QuitHooks { get; private set; }
        public float TotalDelta { get; private set; }
        public bool Destroyed { get; private set; }

        protected override void Update()
        {
            Updates++;
            TotalDelta += Time.UnscaledDeltaTime;
            if (Updates == FailOnFrame) throw new InvalidOperationException("probe failure");
            if (Updates == QuitOnFrame) Engine.Quit();
        }

        protected override void OnApplicationQuit() => QuitHooks++;

        protected override void OnDestroy() => Destroyed = true;
    }

    /// <summary>
    /// The scene adds the very instance passed in, so its counts can still be read after the engine
    /// is gone. FailFast lets an exception from Update reach the caller; in that case nothing is
    /// returned, and a test needs its own reference to the probe.
    /// </summary>
    private (HostResult Result, Probe Probe) Run(int? frameLimit, Probe probe)
    {
        var scene = new SceneDefinition("Probe", s => s.CreateObject("Probe").AddComponent(probe));
        var result = new HeadlessHost(frameLimit, NullLoggerFactory.Instance, new RaylibImageDecoder()).Run(
            backends => new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = [scene],
                Device = new DeviceServices(DataDirectories.UnderRoot(_temp.Path), NullLoggerFactory.Instance),
                Seed = 1,
                Graphics = backends.Graphics,
                Input = backends.Input,
                Audio = backends.Audio,
                Images = backends.Images,
            }),
            engine => engine.BootScene(0));
        return (result, probe);
    }

    [Fact]
    public void The_frame_limit_ends_the_run_in_fixed_steps_and_runs_the_quit_hooks_once()
    {
        var (result, probe) = Run(frameLimit: 30, new Probe());

        Assert.Equal(new HostResult(30, HostEndReason.FrameLimit), result);
        Assert.Equal(30, probe.Updates);
        // Compared to 4 decimal places, since summing 30 float steps can round differently from
        // one multiplication.
        Assert.Equal(30 * HeadlessHost.StepSeconds, probe.TotalDelta, 4);
        Assert.Equal(1, probe.QuitHooks);
        Assert.True(probe.Destroyed, "the engine should have been disposed");
        Assert.Null(Engine.RunningOrNull);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(100)]
    [InlineData(7)] // quit and limit on the same frame: the quit is what ended it
    public void A_quit_request_ends_the_run_after_that_frame(int? frameLimit)
    {
        var (result, probe) = Run(frameLimit, new Probe { QuitOnFrame = 7 });

        Assert.Equal(new HostResult(7, HostEndReason.QuitRequested), result);
        Assert.Equal(7, probe.Updates);
        Assert.Equal(1, probe.QuitHooks);
    }

    [Fact]
    public void A_failing_frame_still_runs_the_quit_hooks_and_disposes_the_engine()
    {
        // Kept in a local because Run throws here and never hands the probe back.
        var probe = new Probe { FailOnFrame = 3 };

        var error = Assert.Throws<InvalidOperationException>(() => Run(frameLimit: 10, probe));

        Assert.Equal("probe failure", error.Message);
        Assert.Equal(1, probe.QuitHooks);
        Assert.True(probe.Destroyed, "the engine should have been disposed");
        Assert.Null(Engine.RunningOrNull);
    }

    [Fact]
    public void A_frame_limit_below_one_is_refused()
    {
        // The constructor itself must throw; no engine is built and Run is never called.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(0, NullLoggerFactory.Instance, new RaylibImageDecoder()));
    }
}
