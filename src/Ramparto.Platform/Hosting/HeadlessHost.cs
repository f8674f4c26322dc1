using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Hosting;

/// <summary>
/// Runs the engine with no window and no sound, in fixed steps of 1/60 s as fast as the CPU allows,
/// for tests, benchmarks and bots. Pictures still decode, through <paramref name="images"/>.
/// </summary>
public sealed class HeadlessHost(int? frameLimit, ILoggerFactory logs, IImageDecoder images) : Host(frameLimit, logs)
{
    public const float StepSeconds = 1f / 60f;

    protected override bool CloseRequested => false;

    protected override HostBackends Open() => new(null, new ScriptedInput(), new SilentAudioBackend(), images);

    protected override void RunFrame(Engine engine, bool isFinal) => engine.Tick(StepSeconds);
}
