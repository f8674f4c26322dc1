/*
 * Turns the argument list into a CommandLineOptions record or a single error message. Parse takes
 * the arguments from left to right, finds each one's row in Table, settles its value and lets the
 * row's Apply return a changed copy of the options. The helpers that check values throw
 * FormatException, which Parse turns into the error text. Rules about which options go together
 * are tested only after the last argument, so the order of options doesn't matter to them. The
 * help text is built from the same table.
 */
using System.Globalization;
using System.Text;
using Ramparto.Duel;
using Ramparto.Net.Contract;

namespace Ramparto.Desktop;

/// <summary>
/// Reads the command line. Each option is one row of <see cref="Table"/>: its name, the value it takes,
/// its help line and how it sets the options; a new option is a new row.
/// </summary>
internal static class CommandLine
{
    /// <param name="OptionalValue">The value may be left out; the option then gets "".</param>
    private sealed record Option(string Name, string? Value, string Help, Func<CommandLineOptions, string, CommandLineOptions> Apply,
        bool OptionalValue = false);

    /// <summary>
    /// Row order is the order of the help text. Square brackets around a value name only show the
    /// user that it is optional; OptionalValue is what Parse obeys, so the two must be kept in
    /// step. This field must also stay above Usage, because static initialisers run in textual
    /// order and BuildUsage reads the table.
    /// </summary>
    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "keep the cache and data directories under DIR",
            (o, v) => o with { DataDirectory = DirectoryPath("--data-dir", v) }),
        new("--headless", null, "run without a window or sound, as fast as the CPU allows (with --autoplay online: in real time)",
            (o, _) => o with { Headless = true }),
        new("--frames", "N", "stop after N frames",
            (o, v) => o with { Frames = PositiveNumber("--frames", v) }),
        new("--screenshot", "FILE", "save the last frame as a PNG file before quitting",
            (o, v) => o with { ScreenshotPath = PngPath(v) }),
        new("--seed", "N", "seed the random source for a repeatable run",
            (o, v) => o with { Seed = Number("--seed", v) }),
        new("--autoplay", "[online]", "play unattended from the menu: the tutorial, then match after match (online: against other players)",
            (o, v) => o with { Autoplay = true, AutoplayOnline = AutoplayMode(v) }, OptionalValue: true),
        new("--autoplay-skill", "S", $"how well --autoplay fights, from 0 (wild aim, slow, never defends) to 1 (true aim, quick, defends); default {Autoplay.DefaultSkill.ToString(CultureInfo.InvariantCulture)}",
            (o, v) => o with { AutoplaySkill = Fraction("--autoplay-skill", v) }),
        new("--server", "URL", $"meet online players through the room service at URL (else the stored setting, else {RoomRoutes.DefaultServerUrl})",
            (o, v) => o with { ServerUrl = ServerAddress.ParseServer(v) }),
        new("--host", "[ADDRESS]", $"host the room service in this game on ADDRESS (default {ServerAddress.DefaultHostAddress}) for players on the network",
            (o, v) => o with { HostAddress = ServerAddress.ParseHost(v) }, OptionalValue: true),
        new("--replay", "FILE|latest", "play a recorded match again (latest: the newest in the data directory's replays); in the window Space pauses, the right arrow plays faster, Escape leaves",
            (o, v) => o with { Replay = v }),
        new("--fail-fast", null, "end the run at the first exception from the game's code instead of logging it and going on",
            (o, _) => o with { FailFast = true }),
        new("--help", null, "show this help and exit",
            (o, _) => o with { ShowHelp = true }),
    ];

    public static string Usage { get; } = BuildUsage();

    /// <summary>The options, or the reason the command line cannot be used.</summary>
    public static (CommandLineOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        // Keeps a repeated option from silently overriding its first value.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var (name, inlineValue) = SplitInlineValue(arg);
            var option = Array.Find(Table, o => o.Name == name);
            // Names match exactly, case included. A leading dash decides the wording: "-x" is an
            // unknown option, "foo" an unexpected argument.
            if (option is null)
                return (null, arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            if (!seen.Add(option.Name)) return (null, $"{option.Name} is given more than once");

            var value = "";
            if (option.Value is null)
            {
                if (inlineValue is not null) return (null, $"{option.Name} takes no value");
            }
            else
            {
                // A following "--option" is a forgotten (or left out) value, not the value itself.
                value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
                // An empty value passes only where it is optional and no "=" was typed:
                // "--autoplay" alone is accepted, "--autoplay=" is refused, and so is "--seed" at
                // the end of the line. Only a double dash marks the next argument as an option, so
                // "--seed -5" reads -5 as the value.
                if (value.Length == 0 && (!option.OptionalValue || inlineValue is not null))
                    return (null, $"{option.Name} needs a value {option.Value.Trim('[', ']')}");
            }

            try
            {
                options = option.Apply(options, value);
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
            // Help ends the parse at once: later arguments and the combination rules are not
            // looked at, but an error in an earlier argument has already been returned.
            if (options.ShowHelp) return (options, null);
        }
        if (options.Headless && options.ScreenshotPath is not null)
            return (null, "--screenshot needs the window; it cannot be used with --headless");
        // The skill is nullable so that a given value can be told from the default.
        if (options.AutoplaySkill is not null && !options.Autoplay)
            return (null, "--autoplay-skill sets how --autoplay plays; it needs --autoplay");
        // --autoplay-skill needs no mention, since the test before has already tied it to
        // --autoplay.
        if (options.Replay is not null && (options.Autoplay || options.HostAddress is not null || options.ServerUrl is not null || options.Seed is not null))
            return (null, "--replay plays only what was recorded; it cannot be used with --autoplay, --host, --server or --seed");
        if (options.HostAddress is not null && options.ServerUrl is not null)
            return (null, "--host plays on the room service it hosts; it cannot be used with --server");
        return (options, null);
    }

    private static (string Name, string? Value) SplitInlineValue(string arg)
    {
        var equals = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs and spaces are refused, as is a number too
    /// large for an int.
    /// </summary>
    private static int PositiveNumber(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} needs a whole number above 0, not '{value}'");

    /// <summary>
    /// Zero and negative numbers are allowed here, unlike in PositiveNumber.
    /// </summary>
    private static int Number(string option, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{option} needs a whole number, not '{value}'");

    /// <summary>
    /// The decimal mark is a point whatever the system's culture: "0.5" passes, "0,5" and "5e-1" do
    /// not. "NaN" does parse, but fails the range test.
    /// </summary>
    private static float Fraction(string option, string value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) && f is >= 0f and <= 1f
            ? f
            : throw new FormatException($"{option} needs a number from 0 to 1, not '{value}'");

    private static bool AutoplayMode(string value) => value switch
    {
        "" => false,
        "online" => true,
        _ => throw new FormatException($"--autoplay takes 'online' or no value, not '{value}'"),
    };

    // A file where the directory or one of its parents should be: nothing can ever be kept under it.
    private static string DirectoryPath(string option, string value)
    {
        // Climbs from the full path to the root, where GetDirectoryName gives null and ends the
        // loop. With a file at "a/b", the value "a/b/c" is refused on the second step.
        for (var path = Path.GetFullPath(value); path is not null; path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path)) throw new FormatException($"{option} needs a directory, but '{path}' is a file");
        }
        // The path goes back as typed, not in its full form.
        return value;
    }

    /// <summary>
    /// A bare ".png" is refused because nothing is left as the file's name.
    /// </summary>
    private static string PngPath(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(value).Length > 0
            ? value
            : throw new FormatException($"--screenshot needs a file name ending in .png, not '{value}'");

    private static string BuildUsage()
    {
        var text = new StringBuilder("Usage: Ramparto [options]\n\nOptions:\n");
        // The longest label plus two spaces sets the column where the help lines start.
        var width = Table.Max(o => Label(o).Length) + 2;
        foreach (var o in Table) text.Append("  ").Append(Label(o).PadRight(width)).Append(o.Help).Append('\n');
        return text.ToString();

        static string Label(Option o) => o.Value is null ? o.Name : $"{o.Name} {o.Value}";
    }
}
