using Ramparto.Desktop;
using Ramparto.Duel;

namespace Ramparto.Desktop.Tests;

public class CommandLineTests
{
    public static TheoryData<string[], CommandLineOptions> ValidCases => new()
    {
        { [], new CommandLineOptions() },
        { ["--data-dir", "tmp"], new CommandLineOptions { DataDirectory = "tmp" } },
        { ["--data-dir=some dir/x"], new CommandLineOptions { DataDirectory = "some dir/x" } },
        { ["--headless", "--frames", "30"], new CommandLineOptions { Headless = true, Frames = 30 } },
        { ["--frames=1"], new CommandLineOptions { Frames = 1 } },
        { ["--screenshot", "out/shot.PNG", "--frames", "120"], new CommandLineOptions { ScreenshotPath = "out/shot.PNG", Frames = 120 } },
        { ["--seed", "-7"], new CommandLineOptions { Seed = -7 } },
        { ["--seed=2147483647"], new CommandLineOptions { Seed = int.MaxValue } },
        { ["--headless", "--autoplay"], new CommandLineOptions { Headless = true, Autoplay = true } },
        { ["--autoplay"], new CommandLineOptions { Autoplay = true } },
        { ["--autoplay", "online", "--headless"], new CommandLineOptions { Autoplay = true, AutoplayOnline = true, Headless = true } },
        { ["--autoplay", "--autoplay-skill", "0.25"], new CommandLineOptions { Autoplay = true, AutoplaySkill = 0.25f } },
        { ["--autoplay-skill=1", "--autoplay"], new CommandLineOptions { Autoplay = true, AutoplaySkill = 1f } },
        { ["--server", "http://192.168.1.20:5280"], new CommandLineOptions { ServerUrl = "http://192.168.1.20:5280" } },
        { ["--server=https://rooms.example.org/"], new CommandLineOptions { ServerUrl = "https://rooms.example.org" } },
        { ["--host"], new CommandLineOptions { HostAddress = "http://0.0.0.0:5280" } },
        { ["--host", "--headless"], new CommandLineOptions { HostAddress = "http://0.0.0.0:5280", Headless = true } },
        { ["--host", "192.168.1.20"], new CommandLineOptions { HostAddress = "http://192.168.1.20:5280" } },
        { ["--host=[::]:6000"], new CommandLineOptions { HostAddress = "http://[::]:6000" } },
        { ["--host", "http://10.0.0.5:80/"], new CommandLineOptions { HostAddress = "http://10.0.0.5:80" } },
        { ["--headless", "--fail-fast"], new CommandLineOptions { Headless = true, FailFast = true } },
        { ["--help"], new CommandLineOptions { ShowHelp = true } },
        // Help stops reading, so whatever follows it does not matter.
        { ["--help", "--bogus"], new CommandLineOptions { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(ValidCases))]
    public void Valid_command_lines_give_their_options(string[] args, CommandLineOptions expected)
    {
        var (options, error) = CommandLine.Parse(args);

        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-h" }, "unknown option '-h'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value N")]
    [InlineData(new[] { "--frames", "0" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "-3" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "ten" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number above 0")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value DIR")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a value DIR")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--autoplay=on" }, "--autoplay takes 'online' or no value")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--screenshot", "dir/.png" }, "ending in .png")]
    [InlineData(new[] { "--frames", "5", "--frames", "6" }, "--frames is given more than once")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--autoplay", "offline" }, "--autoplay takes 'online' or no value")]
    [InlineData(new[] { "--autoplay", "--autoplay-skill", "1.5" }, "--autoplay-skill needs a number from 0 to 1, not '1.5'")]
    [InlineData(new[] { "--autoplay", "--autoplay-skill", "-0.1" }, "--autoplay-skill needs a number from 0 to 1")]
    [InlineData(new[] { "--autoplay", "--autoplay-skill", "half" }, "--autoplay-skill needs a number from 0 to 1")]
    [InlineData(new[] { "--autoplay-skill", "0.5" }, "--autoplay-skill sets how --autoplay plays; it needs --autoplay")]
    [InlineData(new[] { "--server" }, "--server needs a value URL")]
    [InlineData(new[] { "--server", "rooms.example.org" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "ftp://rooms.example.org" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://ann:secret@rooms.example.org" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://rooms.example.org/?key=1" }, "--server needs an http or https address")]
    [InlineData(new[] { "--host=" }, "--host needs a value ADDRESS")]
    [InlineData(new[] { "--host", "10.0.0.5/rooms" }, "--host needs an address of this machine")]
    [InlineData(new[] { "--host", "https://0.0.0.0" }, "--host needs an address of this machine")]
    [InlineData(new[] { "--host", "10.0.0.5:99999" }, "--host needs an address of this machine")]
    [InlineData(new[] { "--host", "--server", "http://10.0.0.5:5280" }, "cannot be used with --server")]
    public void Invalid_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        var (options, error) = CommandLine.Parse(args);

        Assert.Null(options);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        foreach (var option in new[] { "--data-dir DIR", "--headless", "--frames N", "--screenshot FILE", "--seed N", "--autoplay [online]", "--autoplay-skill S", "--server URL", "--host [ADDRESS]", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
