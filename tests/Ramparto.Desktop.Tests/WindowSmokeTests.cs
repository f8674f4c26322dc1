using Xunit.Abstractions;

namespace Ramparto.Desktop.Tests;

/// <summary>One display for the smoke tests of a run: starting and killing a server per test races its successor for the display number.</summary>
public sealed class SmokeDisplay : IDisposable
{
    public SmokeDisplay() => (Display, Problem) = VirtualDisplay.Acquire();

    public VirtualDisplay? Display { get; }
    public string? Problem { get; }

    public void Dispose() => Display?.Dispose();
}

/// <summary>Opens the real window (on Xvfb when there is no display) and checks what it drew.</summary>
// The held display: between the runs of these tests the server would otherwise reset, and a game starting then finds no display.
public class WindowSmokeTests(ITestOutputHelper output, HeldDisplay smoke) : IClassFixture<HeldDisplay>
{
    [Fact]
    public void The_window_draws_the_first_scene_and_saves_a_screenshot()
    {
        if (Display() is not { } display) return;
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");

        var (exit, log) = GameProcess.Run(["--data-dir", root, "--frames", "120", "--screenshot", shot], display.Name);

        output.WriteLine($"Display {display.Name}{(display.IsPrivate ? " (Xvfb started by the test)" : "")}");
        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = image.Pixels.Distinct().Count();
        Assert.True(colours > 16, $"The screenshot looks blank: only {colours} distinct colours.");
    }

    [Fact]
    public void An_autoplay_run_in_the_window_shows_the_arena_with_both_fighters()
    {
        if (Display() is not { } display) return;
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");

        // The guided first match played headless first, so the window run goes from the menu straight into a
        // normal match; a few seconds in, its first round is on whatever the window's frame rate.
        var (setupExit, setupLog) = GameProcess.Run(["--data-dir", root, "--headless", "--autoplay", "--frames", "3000", "--seed", "2"]);
        Assert.True(setupExit == 0, $"The headless run exited with {setupExit}:\n{setupLog}");
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--autoplay", "--frames", "420", "--screenshot", shot], display.Name);

        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        var image = PngImage.Load(shot);
        // Each fighter's shirt, in its skin's colour, above its tower: the red knight left, the green viking right
        // (wide enough for the camera's zoom while a throw is aimed).
        Assert.True(CountNear(image, 120, 360, 0xE23C38u) > 150, "The left fighter is not to be seen.");
        Assert.True(CountNear(image, 920, 1160, 0x4CB050u) > 150, "The right fighter is not to be seen.");
    }

    // The shared display; without one the test is skipped by hand, except on CI, where it must run.
    private VirtualDisplay? Display()
    {
        if (smoke.Display is { } display) return display;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"The window smoke test needs a display on CI: {smoke.Problem}.");
        output.WriteLine($"Not run: {smoke.Problem}.");
        return null;
    }

    private static int CountNear(PngImage image, int fromX, int toX, uint rgb)
    {
        var count = 0;
        for (var y = 150; y < 680; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                var p = image.Pixels[y * image.Width + x];
                if (Near(p >> 24, rgb >> 16) && Near((p >> 16) & 0xFF, (rgb >> 8) & 0xFF) && Near((p >> 8) & 0xFF, rgb & 0xFF)) count++;
            }
        }
        return count;

        static bool Near(uint a, uint b) => Math.Abs((int)a - (int)(b & 0xFF)) <= 12;
    }
}
