using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Ramparto.Desktop.Tests;

/// <summary>
/// A display with one client of the tests' own connected throughout, which also sends the fake key strokes and
/// clicks: an X server resets when its last client leaves, and a game starting during the reset finds no display.
/// </summary>
public sealed class HeldDisplay : IDisposable
{
    private readonly SmokeDisplay _smoke = new();

    public HeldDisplay()
    {
        if (_smoke.Display is { } display) Devices = new FakeDeviceEvents(display.Name);
    }

    public VirtualDisplay? Display => _smoke.Display;
    public string? Problem => _smoke.Problem;
    public FakeDeviceEvents? Devices { get; }

    public void Dispose()
    {
        Devices?.Dispose();
        _smoke.Dispose();
    }
}

/// <summary>The window behaves as desktop windows do: it comes back where it was, F11 or Alt+Enter fill the screen, every click counts.</summary>
public class WindowConventionTests(ITestOutputHelper output, HeldDisplay smoke) : IClassFixture<HeldDisplay>
{
    private static string SettingsFile(string root) => Path.Combine(root, "data", "settings.json");

    private static void StoreWindow(string root, int x, int y, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile(root))!);
        File.WriteAllText(SettingsFile(root), new JsonObject
        {
            ["window_x"] = x, ["window_y"] = y, ["window_width"] = width, ["window_height"] = height,
        }.ToJsonString());
    }

    private static (int X, int Y, int Width, int Height) StoredWindow(string root)
    {
        var file = JsonNode.Parse(File.ReadAllText(SettingsFile(root)))!;
        return ((int)file["window_x"]!, (int)file["window_y"]!, (int)file["window_width"]!, (int)file["window_height"]!);
    }

    [SkippableTheory]
    [InlineData("none")]
    [InlineData("F11")]
    [InlineData("Alt+Enter")]
    public void The_window_opens_where_it_was_left_and_full_screen_comes_and_goes_by_key(string keys)
    {
        var display = Display();
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");
        StoreWindow(root, 40, 50, 900, 500);

        var devices = smoke.Devices!;
        var sent = false;
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--frames", "240", "--screenshot", shot], display.Name, onLine: line =>
        {
            if (sent || !line.Contains("First frame drawn")) return;
            sent = true;
            devices.MoveTo(400, 300); // over the window, which has the keyboard while the pointer is in it
            if (keys == "F11") devices.Chord(FakeDeviceEvents.F11);
            if (keys == "Alt+Enter") devices.Chord(FakeDeviceEvents.AltLeft, FakeDeviceEvents.Return);
        });

        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        var image = PngImage.Load(shot);
        Assert.Equal(keys == "none" ? (900, 500) : (1280, 720), (image.Width, image.Height));
        // What is remembered is the window, never the full screen.
        Assert.Equal((40, 50, 900, 500), StoredWindow(root));
    }

    [SkippableFact]
    public void A_remembered_window_that_is_off_every_monitor_opens_in_the_middle_and_a_moved_one_is_remembered()
    {
        var display = Display();
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var shot = Path.Combine(root, "shot.png");
        StoreWindow(root, 5000, -3000, 1000, 600);

        var (exit, log) = GameProcess.Run(["--data-dir", root, "--frames", "30", "--screenshot", shot], display.Name);

        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        Assert.Equal((1280, 720), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        Assert.Contains("off every monitor", log);
        Assert.Equal((0, 0, 1280, 720), StoredWindow(root));
    }

    [SkippableFact]
    public void A_quick_click_on_start_whose_press_and_release_come_together_starts_the_match()
    {
        var display = Display();
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");
        var devices = smoke.Devices!;
        var clicked = false;

        // A fresh install opens on the start screen; START is in the lower middle of the 1280x720 window.
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--frames", "400"], display.Name, onLine: line =>
        {
            if (clicked || !line.Contains("First frame drawn")) return;
            clicked = true;
            devices.QuickClick(640, 590);
        });

        output.WriteLine(log);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        Assert.Contains("Scene GamePlay", log);
    }

    // Without a display the test is skipped, except on CI, where it must run.
    private VirtualDisplay Display()
    {
        if (smoke.Display is { } display) return display;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"The window tests need a display on CI: {smoke.Problem}.");
        throw new SkipException($"No display: {smoke.Problem}.");
    }
}
