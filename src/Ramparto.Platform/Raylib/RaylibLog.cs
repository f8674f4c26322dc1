using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>Sends Raylib's own warnings and errors to the engine's log instead of standard output.</summary>
internal static unsafe class RaylibLog
{
    private static ILogger? _logger;
    private static int _installed;
    private static (WindowStartWatch Watch, Action<string> OnFailure)? _windowStart;
    private static bool _quiet;

    public static void Attach(ILogger logger)
    {
        _logger = logger;
        EnsureInstalled();
    }

    /// <summary>
    /// Raylib prints to standard output until it has a callback, also when it is used without a window
    /// (decoding pictures); without an attached logger its messages go to the running engine's log.
    /// </summary>
    public static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnTrace);
    }

    public static void Detach() => _logger = null;

    /// <summary>
    /// Until <see cref="EndWindowStart"/>, hands <paramref name="onFailure"/> the reason as soon as Raylib's messages
    /// show the window cannot open. Raylib goes on to crash when the handler returns, so it must end the process.
    /// </summary>
    public static void WatchWindowStart(Action<string> onFailure) => _windowStart = (new WindowStartWatch(), onFailure);

    public static void EndWindowStart() => _windowStart = null;

    /// <summary>Runs <paramref name="call"/> with Raylib's messages dropped, for a call whose failure the caller reports itself.</summary>
    public static void Quietly(Action call)
    {
        _quiet = true;
        try
        {
            call();
        }
        finally
        {
            _quiet = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        if (_windowStart is { } start && start.Watch.Observe(message) is { } reason) start.OnFailure(reason);
        if (_quiet) return;
        var logger = _logger ?? Core.Engine.RunningOrNull?.Logs.CreateLogger("Raylib");
        if (logger is null) return;
        logger.Log(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "{Message}", message);
    }
}
