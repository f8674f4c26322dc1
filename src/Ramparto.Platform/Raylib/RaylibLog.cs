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

    public static void Attach(ILogger logger)
    {
        _logger = logger;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnTrace);
    }

    public static void Detach() => _logger = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var logger = _logger;
        if (logger is null) return;
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        logger.Log(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "{Message}", message);
    }
}
