using Ramparto.Platform.Raylib;

namespace Ramparto.Platform.Tests.Raylib;

public class WindowStartWatchTests
{
    // Raylib's messages as they come while the window opens, and the reason the run must end with (null: it goes on).
    public static TheoryData<string[], string?> Starts => new()
    {
        // A healthy start: a monitor note and a survivable GLFW error change nothing.
        { ["GLFW: Selected monitor: [0] Xvfb", "GLFW: Error: 65544 Description: X11: Failed to query something optional"], null },
        // The display went away between the check and the window's connection.
        { ["GLFW: Error: 65550 Description: X11: Failed to open display :7"], "X11: Failed to open display :7" },
        // No OpenGL on the display: Raylib crashes before it says anything of its own.
        { ["GLFW: Error: 65542 Description: GLX: GLX extension not found"], "GLX: GLX extension not found" },
        { ["GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig"], "GLX: Failed to create context: GLXBadFBConfig" },
        // A survivable code turns out fatal: Raylib's own line ends it, with GLFW's reason.
        { ["GLFW: Error: 65544 Description: X11: Failed to create window", "GLFW: Failed to initialize Window"], "X11: Failed to create window" },
        // Raylib's line alone, when GLFW said nothing.
        { ["PLATFORM: Failed to initialize graphics device"], "PLATFORM: Failed to initialize graphics device" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_first_message_that_shows_the_window_cannot_open_gives_the_reason(string[] messages, string? reason)
    {
        var watch = new WindowStartWatch();
        var reasons = messages.Select(watch.Observe).ToList();

        Assert.Equal(reason, reasons.LastOrDefault(r => r is not null));
        // Only the last message may end the run: the ones before it left the start going.
        Assert.All(reasons.SkipLast(1), r => Assert.Null(r));
    }
}
