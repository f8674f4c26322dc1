using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Hosting;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Desktop.Online;

/// <summary>
/// No window and no sound, like <see cref="HeadlessHost"/>, but at the pace of real time: an online
/// match runs against another player's clock and the service's call rate, not as fast as the CPU allows.
/// </summary>
internal sealed class RealTimeHeadlessHost(int? frameLimit, ILoggerFactory logs, IImageDecoder images) : Host(frameLimit, logs)
{
    private readonly Stopwatch _clock = new();
    private long _frames;

    protected override bool CloseRequested => false;

    protected override HostBackends Open() => new(null, new ScriptedInput(), new SilentAudioBackend(), images);

    protected override void RunFrame(Engine engine, bool isFinal)
    {
        if (!_clock.IsRunning) _clock.Start();
        engine.Tick(HeadlessHost.StepSeconds);
        _frames++;
        var ahead = TimeSpan.FromSeconds(_frames * (double)HeadlessHost.StepSeconds) - _clock.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
