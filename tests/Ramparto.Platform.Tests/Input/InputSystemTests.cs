/*
 * Checks how raw pointer samples become the down, held and up states that a game reads once per
 * frame. A source is polled through BeginFrame, which has to run before the states of that frame
 * are read. When a sample holds more edges than one frame may show, the rest must come out in
 * later frames, so the tests compare whole sequences of frames.
 */
using Ramparto.Platform.Input;

namespace Ramparto.Platform.Tests.Input;

public class InputSystemTests
{
    /// <summary>Replays one sample per frame: "." released, "#" held, "t" a tap within the frame, "b" released and pressed again within the frame.</summary>
    private sealed class Frames(string script) : IInputSource
    {
        private int _frame;

        public void Poll(ref InputSample sample)
        {
            // Past its end the script goes on as held if it ended in "#", otherwise as released,
            // so late edges can still come out. The script must not be empty.
            var c = _frame < script.Length ? script[_frame] : script[^1] == '#' ? '#' : '.';
            _frame++;
            sample.PointerHeld = c is '#' or 'b';
            sample.PointerPressed = c is 't' or 'b';
            sample.PointerReleased = c is 't' or 'b';
        }
    }

    /// <summary>What the game reads, frame by frame: "v" down, "^" up, "#" held, "." nothing.</summary>
    private static string Run(string script, int frames)
    {
        var input = new InputSystem(new Frames(script));
        var seen = new System.Text.StringBuilder();
        for (var i = 0; i < frames; i++)
        {
            input.BeginFrame();
            Assert.False(input.PointerDown && input.PointerUp);
            // Held must be true in the frame of the press and false in the frame of the release.
            Assert.Equal(input.PointerDown || (input.PointerHeld && !input.PointerUp), input.PointerHeld);
            seen.Append(input.PointerDown ? 'v' : input.PointerUp ? '^' : input.PointerHeld ? '#' : '.');
        }
        return seen.ToString();
    }

    /// <summary>
    /// Six taps make twelve edges, so the last release shows in the twelfth frame, six frames after
    /// the last tap arrived. In "#b##." the second frame shows the release and the third the new
    /// press.
    /// </summary>
    [Theory]
    [InlineData("slow click", ".##..", ".v#^.")]
    [InlineData("tap within one frame", ".t...", ".v^..")]
    [InlineData("two taps in a row", "tt...", "v^v^.")]
    [InlineData("tap right after a slow click", "#.t..", "v^v^.")]
    [InlineData("released and pressed again within one frame", "#b##.", "v^v#^")]
    [InlineData("a tap in each of six frames", "tttttt......", "v^v^v^v^v^v^")]
    [InlineData("held throughout", "#####", "v####")]
    public void Every_press_and_release_reaches_the_game_one_edge_per_frame(string why, string script, string expected)
    {
        Assert.True(expected == Run(script, expected.Length), $"{why}: {Run(script, expected.Length)}");
    }

    [Fact]
    public void A_scripted_tap_is_a_down_then_an_up_at_the_tapped_place()
    {
        var script = new ScriptedInput();
        var input = new InputSystem(script);
        script.Wait(1).Tap(new System.Numerics.Vector2(30, 40));
        var seen = "";
        for (var i = 0; i < 4; i++)
        {
            input.BeginFrame();
            seen += input.PointerDown ? 'v' : input.PointerUp ? '^' : '.';
        }
        Assert.Equal(".v^.", seen);
        // The position stays at the tapped place after the release.
        Assert.Equal(new System.Numerics.Vector2(30, 40), input.PointerPosition);
    }
}
