using System.Text.RegularExpressions;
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
public class WindowSmokeTests(ITestOutputHelper output, HeldDisplay smoke) : IClassFixture<HeldDisplay>
{
    [SkippableFact]
    public void The_window_draws_the_first_scene_and_saves_a_screenshot()
    {
        var display = Display(smoke.Display, smoke.Problem);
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
        // Sky along the top, grass along the bottom: the background, copied onto the window from its picture,
        // is the right way up.
        var (sky, grass) = (MeanColour(image, 0, 20), MeanColour(image, 700, 720));
        Assert.True(sky.B > sky.R && sky.B > sky.G, $"The top of the menu is not sky-blue: {sky}.");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"The bottom of the menu is not grass-green: {grass}.");
        // The thread count the game sets for a software renderer reaches it: Mesa reads the C library's
        // environment, which .NET's own copy does not change.
        var threads = Regex.Match(log, @"LP_NUM_THREADS=(\d+) set for the software rasterizer, (\d+) of its threads running");
        if (threads.Success && log.Contains("Renderer llvmpipe", StringComparison.Ordinal))
            Assert.True(threads.Groups[1].Value == threads.Groups[2].Value, $"The software renderer did not get its thread count: {threads.Value}");
        // A missing sound device is told once, by the game's own line, not again by Raylib.
        Assert.DoesNotContain("AUDIO:", log, StringComparison.Ordinal);
        // The menu, not a match: no fighter's health bar along the top.
        var bars = HealthBars(image);
        Assert.True(bars is { Local: < 0.1, Remote: < 0.1 }, $"The first scene shows health bars ({bars}); it should be the menu.");
    }

    [SkippableFact]
    public void An_autoplay_run_in_the_window_shows_the_arena_with_both_fighters()
    {
        var display = Display(smoke.Display, smoke.Problem);
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");

        // The guided first match played headless first, so the window run goes from the menu straight into a
        // normal match, which is under way when the frames are done: a few seconds in on an idle machine,
        // further on a busy one.
        var (setupExit, setupLog) = GameProcess.Run(["--data-dir", root, "--headless", "--autoplay", "--frames", "6000", "--seed", "2"]);
        Assert.True(setupExit == 0, $"The headless run exited with {setupExit}:\n{setupLog}");
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--autoplay", "--frames", "420", "--screenshot", shot], display.Name);

        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        var image = PngImage.Load(shot);
        // Each fighter above its tower, told by its dark outline: the sky, clouds and hills behind have none. Not
        // by its colours: the match runs in real time, so on a busy machine it is further on when the frames are
        // done, and a fighter may be flashing red from a hit or drawn darker, dizzy at the end of a round. The
        // bands are wide, as the camera zooms out while a throw is aimed (the fighters smaller and nearer the
        // middle), and lie between the name cards and the highest its platform top ever is on the screen (the
        // computer's tower stands taller).
        var (left, right) = (CountInk(image, 80, 360, 125, 435), CountInk(image, 920, 1200, 125, 300));
        Assert.True(left > 500, $"The left fighter is not to be seen: {left} outline pixels above its tower.");
        Assert.True(right > 500, $"The right fighter is not to be seen: {right} outline pixels above its tower.");
        // The menu shows both fighters too; only a match has their health bars.
        var bars = HealthBars(image);
        Assert.True(bars is { Local: > 0.9, Remote: > 0.9 }, $"No match on the screen: health bars ({bars}).");
    }

    [SkippableFact]
    public void A_display_without_OpenGL_ends_the_run_with_one_line_and_exit_code_1()
    {
        // A display of its own: the shared one has OpenGL.
        var (server, problem) = VirtualDisplay.StartPrivate("-extension", "GLX");
        using var _ = server;
        var display = Display(server, problem);
        using var temp = new TempDirectory();

        var (exit, log) = GameProcess.Run(["--data-dir", Path.Combine(temp.Path, "tmp"), "--frames", "30"], display.Name);

        output.WriteLine(log);
        Assert.True(exit == 1, $"The game exited with {exit}:\n{log}");
        var critical = log.Split('\n').Where(line => line.Contains("crit:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(critical);
        Assert.Contains("Cannot open the window: GLX", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
    }

    // Without a display the test is skipped, except on CI, where it must run.
    private VirtualDisplay Display(VirtualDisplay? display, string? problem)
    {
        if (display is not null) return display;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"The window smoke test needs a display on CI: {problem}.");
        throw new SkipException($"No display: {problem}.");
    }

    // How much of the middle of each fighter's health bar, in its name card along the top, shows the bar: its
    // fill (green for the local fighter, red for the remote one), the yellow trail of a recent hit, or the empty
    // track. However much health is left, a match covers it whole; the menu has sky and clouds there.
    private static (double Local, double Remote) HealthBars(PngImage image)
    {
        const int width = 408, top = 82, bottom = 98;
        const uint trail = 0xFFEC96u, track = 0xD9DAE0u;
        return (Cover(46, 0x5FD25Fu), Cover(826, 0xF56950u));

        double Cover(int left, uint fill) =>
            (double)(CountNear(image, left, left + width, top, bottom, fill) + CountNear(image, left, left + width, top, bottom, trail)
                + CountNear(image, left, left + width, top, bottom, track)) / (width * (bottom - top));
    }

    // The mean colour of whole rows of the image.
    private static (double R, double G, double B) MeanColour(PngImage image, int fromY, int toY)
    {
        var rows = image.Pixels.Skip(fromY * image.Width).Take((toY - fromY) * image.Width).ToList();
        return (rows.Average(p => p >> 24), rows.Average(p => (p >> 16) & 0xFF), rows.Average(p => (p >> 8) & 0xFF));
    }

    // Pixels of the near-black ink that outlines the art.
    private static int CountInk(PngImage image, int fromX, int toX, int fromY, int toY)
    {
        var count = 0;
        for (var y = fromY; y < toY; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                var p = image.Pixels[y * image.Width + x];
                if (p >> 24 < 70 && ((p >> 16) & 0xFF) < 70 && ((p >> 8) & 0xFF) < 70) count++;
            }
        }
        return count;
    }

    private static int CountNear(PngImage image, int fromX, int toX, int fromY, int toY, uint rgb)
    {
        var count = 0;
        for (var y = fromY; y < toY; y++)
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
