using System.Diagnostics;
using Ramparto.Tests.Shared;

namespace Ramparto.Desktop.Tests;

/// <summary>
/// The display a windowed run can use: the session's own when DISPLAY is set, else a private Xvfb server
/// started for the test and stopped with it, else none.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public bool IsPrivate => _server is not null;

    /// <summary>A display, or null with the reason there is none.</summary>
    public static (VirtualDisplay? Display, string? Problem) Acquire()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (new VirtualDisplay(existing, null), null);
        return StartPrivate();
    }

    /// <summary>A private Xvfb server started with <paramref name="serverArgs"/> added, or null with the reason there is none.</summary>
    public static (VirtualDisplay? Display, string? Problem) StartPrivate(params string[] serverArgs)
    {
        var xvfb = ProgramPath.Find("Xvfb");
        if (xvfb is null) return (null, "Xvfb is not installed (apt-get install xvfb)");

        // -displayfd makes the server pick a free display number itself and print it once it accepts clients.
        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. serverArgs])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { }; // drain, so a chatty server never blocks
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Stop(server);
            return (null, "Xvfb did not report a display within 15 seconds");
        }
        // The number comes when the server is ready; its socket shows it is accepting connections.
        var socket = $"/tmp/.X11-unix/X{number}";
        for (var waited = 0; !File.Exists(socket) && waited < 5000; waited += 50) Thread.Sleep(50);
        return (new VirtualDisplay($":{number}", server), null);
    }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }

    // Asked to end, the server removes its lock file and socket; killed outright it leaves them behind
    // for the next server that takes the same display number.
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            using var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false });
            term?.WaitForExit(2000);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        server.WaitForExit(5000);
        server.Dispose();
    }
}
