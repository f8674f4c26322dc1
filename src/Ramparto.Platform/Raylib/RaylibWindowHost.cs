using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ramparto.Platform.Core;
using Ramparto.Platform.Hosting;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Runs the engine in a resizable desktop window with sound, at the frame rate the device services ask for,
/// in real time. Focus and minimising reach the game as focus and pause notifications.
/// </summary>
public sealed class RaylibWindowHost : Host
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinimumWidth = 800;
    public const int MinimumHeight = 450;
    public const string Title = "Ramparto";

    /// <summary>Frames per second when the game leaves the target at the host's default.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>The process's exit code when the window cannot open and Raylib leaves no way back to the caller.</summary>
    public const int StartFailureExitCode = 1;

    private readonly string? _screenshotPath;
    private readonly Stopwatch _clock = new();
    private readonly FramePacer _pacer = new();
    private readonly FrameTimes _frameTimes = new();
    private long _frameStart;
    private RaylibGraphics? _graphics;
    private RaylibAudio? _audio;
    private RaylibInput? _input;
    private WindowPlacement? _placement;
    private Engine? _engine;
    private double _lastTick;
    private (int Fps, bool VSync)? _appliedPolicy;
    private bool _finalFrame;
    private bool _screenshotSaved;
    private bool _drewFrame;
    private bool _firstFrameLogged;

    /// <param name="screenshotPath">Where to save the last drawn frame as PNG, or null for none.</param>
    public RaylibWindowHost(int? frameLimit, string? screenshotPath, ILoggerFactory logs) : base(frameLimit, logs)
    {
        _screenshotPath = screenshotPath;
    }

    protected override bool CloseRequested => WindowShouldClose();

    protected override HostBackends Open()
    {
        var rasterizerThreads = SoftwareRasterizer.Configure();
        using (DisplayCheck.Connect())
        {
            RaylibLog.Attach(Logs.CreateLogger("Raylib"));
            // No multisampling: the graphics fade shape edges themselves, and four samples a pixel would cost a
            // software renderer four times the pixels.
            SetConfigFlags(ConfigFlags.ResizableWindow);
            RaylibLog.WatchWindowStart(EndFailedStart);
            try
            {
                InitWindow(DefaultWidth, DefaultHeight, Title);
            }
            finally
            {
                RaylibLog.EndWindowStart();
            }
        }
        if (!IsWindowReady()) throw new HostStartupException("Could not open the window; the display may lack OpenGL 3.3.");
        var renderer = SoftwareRasterizer.RendererName() ?? "unknown";
        if (rasterizerThreads is null) Log.LogInformation("Renderer {Renderer}", renderer);
        else
        {
            Log.LogInformation("Renderer {Renderer}; {Variable}={Threads} set for the software rasterizer, {Running} of its threads running",
                renderer, SoftwareRasterizer.ThreadsVariable, rasterizerThreads, SoftwareRasterizer.RunningThreads());
        }
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        SetWindowMinSize(MinimumWidth, MinimumHeight);
        _graphics = new RaylibGraphics(Logs);
        _graphics.BeforePresent += OnBeforePresent;
        _audio = new RaylibAudio(Logs);
        _input = new RaylibInput(Logs.CreateLogger("Input"));
        return new HostBackends(_graphics, _input, _audio, new RaylibImageDecoder());
    }

    // Raylib cannot be unwound from inside its start and crashes when this returns: the run ends here, with the
    // one line and the exit code of any other failed start. Nothing has been opened yet that needs closing.
    [DoesNotReturn]
    private void EndFailedStart(string reason)
    {
        Log.LogCritical("Cannot open the window: {Reason}", reason);
        Environment.Exit(StartFailureExitCode);
    }

    protected override void OnEngineCreated(Engine engine)
    {
        _engine = engine;
        _placement = WindowPlacement.Restore(engine.Device.Settings, Log);
        engine.Device.FrameRatePolicyChanged += ApplyFrameRatePolicy;
        ApplyFrameRatePolicy();
    }

    protected override void RunFrame(Engine engine, bool isFinal)
    {
        var start = Stopwatch.GetTimestamp();
        if (_frameStart != 0) _frameTimes.Add(Stopwatch.GetElapsedTime(_frameStart, start).TotalMilliseconds);
        _frameStart = start;
        engine.NotifyFocus(IsWindowFocused());
        engine.NotifyPause(IsWindowMinimized());
        float delta;
        if (_clock.IsRunning)
        {
            // Whole ticks of the clock, the rest carried to the next frame: game time keeps to real time, and a
            // step is a number a recording keeps in two bytes (and a float holds exactly).
            var ticks = Math.Floor((_clock.Elapsed.TotalSeconds - _lastTick) * Replays.FrameCodec.TicksPerSecond);
            var step = ticks / Replays.FrameCodec.TicksPerSecond;
            delta = (float)step;
            _lastTick += step;
        }
        else
        {
            // Nothing has been shown yet: the first frame counts as one frame at the target rate, not the start-up time.
            _clock.Start();
            delta = 1f / (_appliedPolicy?.Fps ?? DefaultFrameRate);
        }
        _finalFrame = isFinal;
        engine.Tick(delta);
        // Shown and the input read (both at the end of the frame's drawing): wait for the next frame's start.
        if (!isFinal) FramePacer.Wait(_pacer.Next(Stopwatch.GetTimestamp(), _appliedPolicy?.Fps ?? DefaultFrameRate));
        if (_input is { FullScreenToggleRequested: true }) _placement?.ToggleFullScreen();
        if (_drewFrame && !_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.LogInformation("First frame drawn after {Milliseconds} ms", (int)sinceStart.TotalMilliseconds);
        }
    }

    protected override void Close()
    {
        if (_engine is not null) _engine.Device.FrameRatePolicyChanged -= ApplyFrameRatePolicy;
        _audio?.Dispose();
        if (_graphics is { Frames: > 0 } drawn)
        {
            Log.LogInformation("Drew {Frames} frames with {DrawCalls} draw calls, {PerFrame:0.0} per frame",
                drawn.Frames, drawn.DrawCalls, drawn.DrawCalls / (double)drawn.Frames);
            // A frame half as long again as the rate allows shows as a stutter.
            var late = 1.5 * 1000.0 / (_appliedPolicy?.Fps ?? DefaultFrameRate);
            var (mean, median, p95, max, over) = _frameTimes.Summary(late);
            Log.LogInformation("Frame times over the last {Count} frames: mean {Mean:0.00} ms, median {Median:0.0} ms, 95th percentile {P95:0.0} ms, longest {Max:0.0} ms; {Over} longer than {Late:0.0} ms",
                _frameTimes.Count, mean, median, p95, max, over, late);
        }
        _graphics?.Dispose();
        if (IsWindowReady())
        {
            _placement?.Store();
            CloseWindow();
        }
        RaylibLog.Detach();
    }

    protected override void OnEnded(HostResult result)
    {
        if (_screenshotPath is not null && !_screenshotSaved)
            throw new IOException($"No frame was drawn, so no screenshot was written to {_screenshotPath}.");
    }

    private void OnBeforePresent()
    {
        _drewFrame = true;
        // The run's end is known before the frame is shown: a frame limit, a close, or a quit asked for during this frame.
        if (_screenshotPath is null || _graphics is null || !(_finalFrame || _engine is { QuitRequested: true })) return;
        _graphics.SaveScreenshot(_screenshotPath);
        _screenshotSaved = true;
    }

    private void ApplyFrameRatePolicy()
    {
        if (_engine is null) return;
        var device = _engine.Device;
        var policy = (Fps: device.TargetFrameRate > 0 ? device.TargetFrameRate : DefaultFrameRate, VSync: device.VSyncCount > 0);
        if (policy == _appliedPolicy) return;
        _appliedPolicy = policy;
        if (policy.VSync) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
        // The host paces frames itself (see RunFrame); Raylib's own limiter would wait a fixed time after each frame.
        SetTargetFPS(0);
        Log.LogInformation("Frame rate {Fps} per second, vertical sync {VSync}", policy.Fps, policy.VSync ? "on" : "off");
    }
}
