using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;

namespace Ramparto.Platform.Hosting;

/// <summary>
/// Runs the engine with no window and no sound, in fixed steps of 1/60 s as fast as the CPU allows,
/// for tests, benchmarks and bots.
/// </summary>
public sealed class HeadlessHost(int? frameLimit, ILoggerFactory logs) : Host(frameLimit, logs)
{
    public const float StepSeconds = 1f / 60f;

    protected override bool CloseRequested => false;

    protected override HostBackends Open() => new(null, new ScriptedInput(), new SilentAudioBackend());

    protected override void RunFrame(Engine engine, bool isFinal) => engine.Tick(StepSeconds);
}
