using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Ramparto.Desktop.Tests;

/// <summary>Opens the real window (on Xvfb when there is no display) and checks what it drew.</summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void The_window_draws_the_first_scene_and_saves_a_screenshot()
    {
        var (display, problem) = VirtualDisplay.Acquire();
        if (display is null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
                Assert.Fail($"The window smoke test needs a display on CI: {problem}.");
            output.WriteLine($"Not run: {problem}.");
            return;
        }
        using var _ = display;
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");

        var (exit, log) = RunGame(display.Name, ["--data-dir", root, "--frames", "120", "--screenshot", shot]);

        output.WriteLine($"Display {display.Name}{(display.IsPrivate ? " (Xvfb started by the test)" : "")}");
        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = image.Pixels.Distinct().Count();
        Assert.True(colours > 16, $"The screenshot looks blank: only {colours} distinct colours.");
    }

    private static (int Exit, string Log) RunGame(string display, string[] args)
    {
        // The SDK names the dotnet it runs under; a plain "dotnet" relies on PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramparto.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");

        var log = new StringBuilder();
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            lock (log) return (-1, "The game did not end within 90 seconds.\n" + log);
        }
        game.WaitForExit(); // lets the output readers finish
        lock (log) return (game.ExitCode, log.ToString());
    }
}
