using System.Diagnostics;
using System.Text;

namespace Ramparto.Desktop.Tests;

/// <summary>Runs the built game as its own process, as a player would start it, and collects its log.</summary>
internal static class GameProcess
{
    /// <param name="onLine">Sees each line of the log as it comes, while the game runs.</param>
    public static (int Exit, string Log) Run(string[] args, string? display = null, int timeoutSeconds = 90, Action<string>? onLine = null)
    {
        // The SDK names the dotnet it runs under; a plain "dotnet" relies on PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramparto.dll"));
        // An exception from the game's code ends the run, so the exit code shows it.
        start.ArgumentList.Add("--fail-fast");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        var log = new StringBuilder();
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!game.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            lock (log) return (-1, $"The game did not end within {timeoutSeconds} seconds.\n" + log);
        }
        game.WaitForExit(); // lets the output readers finish
        lock (log) return (game.ExitCode, log.ToString());
    }
}
