/*
 * Pins down what the Util helpers return for fixed inputs: timestamps, sequences, text rules,
 * random values, colours, projectile paths, XML files and layer collisions. Most tests are plain
 * calls that compare a result with a worked value, with the edge cases kept in theory data. The
 * tests for the device, the XML file and the physics first create a GameTestEnvironment and
 * dispose of it when they end. The layer test also names layers through FreeLayer, which looks for
 * an existing name before it takes a free layer.
 */
using System.Numerics;
using Marl;
using Marl.Core;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Physics;
using Color = Ramparto.Platform.Rendering.Color;

namespace Ramparto.Game.Tests.Framework;

public sealed class UtilHelperTests
{
    // ----- Time -----

    public static TheoryData<DateTime, long> Timestamps => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(1970, 1, 1, 0, 1, 1, 900, DateTimeKind.Utc), 61 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc), 0 }, // toward zero
        { new DateTime(1969, 12, 31, 23, 59, 58, DateTimeKind.Utc), -2 },
        { new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc), 2_147_483_648 }, // past 32 bits
        { new DateTime(1970, 1, 1, 0, 0, 5, DateTimeKind.Local), 5 }, // the zone is not considered
    };

    /// <summary>
    /// Fractions are cut off, not floored: 61.9 seconds give 61, and half a second before the epoch
    /// gives 0 where a floor would give -1. The local time has to give 5 in whatever zone the tests
    /// run, so the helper must not convert to UTC first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timestamps))]
    public void Unix_timestamps_count_whole_seconds(DateTime time, long expected) => Assert.Equal(expected, Util.ToUnixTimestamp(time));

    [Fact]
    public void Timestamps_convert_back_and_follow_the_clock()
    {
        // 86400 seconds are exactly one day. DateTime equality compares ticks and ignores the
        // kind, so the kind needs its own assertion below.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), Util.FromUnixTimestamp(86400));
        Assert.Equal(DateTimeKind.Utc, Util.FromUnixTimestamp(0).Kind);
        // The two clocks are read one after the other, so a second may turn over between them; the
        // window of two seconds absorbs that.
        Assert.InRange(Util.CurrentUTCTimestamp - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 2);
        // Both sides are compared to one decimal, so a zone at 5:45 hours counts as 5.8, not 5.75.
        Assert.Equal(Math.Round(TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalHours, 1), Util.GetTimeZone(), 1);
    }

    /// <summary>
    /// The values sit on both sides of each carry: 59 stays in seconds and 60 becomes one minute.
    /// 3725 is 3600 + 2 · 60 + 5, and 90061 is 86400 + 3600 + 60 + 1, one of each unit.
    /// </summary>
    [Theory]
    [InlineData(59, 0, 0, 0, 0)]
    [InlineData(60, 0, 0, 1, 0)]
    [InlineData(3725, 0, 1, 2, 5)]
    [InlineData(86399, 0, 23, 59, 59)]
    [InlineData(90061, 1, 1, 1, 1)]
    public void Durations_split_into_days_hours_minutes_and_seconds(long time, long days, long hours, long minutes, long seconds)
    {
        Util.GetTimeComponents(time, out var d, out var h, out var m, out var s);
        Assert.Equal((days, hours, minutes, seconds), (d, h, m, s));
    }

    [Fact]
    public void Formatted_time_gives_every_component_of_the_span()
    {
        // The four parts differ from one another, so two swapped out parameters would show.
        Util.GetFormattedTime(new TimeSpan(2, 3, 4, 5), out var d, out var h, out var m, out var s);
        Assert.Equal((2, 3, 4, 5), (d, h, m, s));
    }

    // ----- Collections -----

    [Fact]
    public void Searches_handle_missing_and_empty_sequences()
    {
        int[] numbers = [4, 7, 9];
        Assert.Equal(4, Util.FirstOrDefault(numbers));
        Assert.Equal(7, Util.FirstOrDefault(numbers, n => n > 5));
        // An empty or null sequence gives the default of the element type, here null, and does not
        // throw.
        Assert.Null(Util.FirstOrDefault(Array.Empty<string>()));
        Assert.Null(Util.FirstOrDefault<string>(null));

        // The cast gives the compiler an element type, which a bare null would not.
        Assert.False(Util.Contains((string[]?)null, "coins"));
        Assert.False(Util.Contains(["Coins"], "coins"));
        Assert.True(Util.Contains(["Coins"], "Coins"));
        Assert.True(Util.Contains(new List<int> { 1, 2 }, 2));

        // The predicate accepts anything, so -1 can only come from there being no element to test.
        Assert.Equal(-1, Util.IndexOf(new List<int>(), n => true));
        Assert.Equal(-1, Util.IndexOf<int>(null, n => true));
        Assert.Equal(2, Util.IndexOf(numbers, n => n == 9));
        Assert.False(Util.Any<int>(null, n => true));
        // A null sequence counts as an empty one: no element breaks the condition, so All is true
        // even with a predicate that is never met, while Any above is false.
        Assert.True(Util.All<int>(null, n => false));
        Assert.Equal(2, Util.Count(numbers, n => n > 5));
        // A null source gives an empty list, not null, so callers can loop over the result without
        // a check.
        Assert.Empty(Util.FilterList<int>(null, n => true));
    }

    [Fact]
    public void Transforms_build_new_lists()
    {
        // The first occurrence of each value keeps its place: the second 3 and the second 1 drop
        // out, leaving 3, 1, 2.
        Assert.Equal([3, 1, 2], Util.UniqueList([3, 1, 3, 2, 1]));
        Assert.Equal(["1", "2"], Util.Select([1, 2], n => n.ToString()));
        Assert.Equal([1, 1, 2, 2], Util.SelectMany([1, 2], n => new[] { n, n }));

        // Starting from null makes the first call create the array. An array cannot grow, so the
        // helper puts a longer one into the variable through ref.
        int[]? array = null;
        Util.AddElementToArray(ref array, 5);
        Util.AddElementToArray(ref array, 6);
        Assert.Equal([5, 6], array!);

        var source = Enumerable.Range(0, 50).ToList();
        var shuffled = Util.Shuffle(source);
        // The source has to be checked before it serves as the expected value below; a shuffle in
        // place would fail here.
        Assert.Equal(Enumerable.Range(0, 50), source);
        // Sorting the shuffled list shows that no element was lost or doubled, without relying on
        // a random order.
        Assert.Equal(source, shuffled.Order());
        // This call gets a fresh array, so it checks the elements only and says nothing of whether
        // the given array is reordered.
        Assert.Equal(source, Util.Shuffle(source.ToArray()).Order());
    }

    [Fact]
    public void MaxBy_takes_the_first_greatest_and_refuses_bad_input()
    {
        (string Name, int Score)[] scores = [("a", 1), ("b", 3), ("c", 3)];
        // Both b and c score 3, and the earlier one wins. A later equal value must not replace the
        // best found so far.
        Assert.Equal("b", Util.MaxBy(scores, s => s.Score).Name);
        // The comparer is reversed, so the lowest score, 1, counts as the greatest.
        Assert.Equal("a", Util.MaxBy(scores, s => s.Score, Comparer<int>.Create((x, y) => y.CompareTo(x))).Name);

        Assert.Equal("Sequence contains no elements", Assert.Throws<InvalidOperationException>(() => Util.MaxBy(Array.Empty<int>(), n => n)).Message);
        // Type arguments are spelled out here because null gives the compiler nothing to infer
        // them from. The parameter name shows which argument was refused.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => Util.MaxBy<int, int>(null!, n => n)).ParamName);
        Assert.Equal("selector", Assert.Throws<ArgumentNullException>(() => Util.MaxBy<int, int>([1], null!)).ParamName);
        Assert.Equal("comparer", Assert.Throws<ArgumentNullException>(() => Util.MaxBy([1], n => n, null!)).ParamName);

        // Sorting works on a copy. The names are all different, which matters because List.Sort
        // does not keep the order of equal items.
        var list = scores.ToList();
        list.Sort(Util.GetComparisonDescending<(string Name, int Score), string>(s => s.Name));
        Assert.Equal("cba", string.Concat(list.Select(s => s.Name)));
        list.Sort(Util.GetComparisonAscending<(string Name, int Score), string>(s => s.Name));
        Assert.Equal("abc", string.Concat(list.Select(s => s.Name)));
    }

    /// <summary>
    /// An even count takes the mean of the two middle values: 1, 2, 3, 4 gives 2.5, cut to 2, and
    /// -3, -2 gives -2.5, cut to -2. Two int.MaxValue added as 32-bit integers would overflow, so
    /// the mean has to be formed without that.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 1, 3, 2 }, 2)]
    [InlineData(new[] { 5, 1, 3 }, 3)]
    [InlineData(new[] { -3, -2 }, -2)] // truncated toward zero
    [InlineData(new[] { int.MaxValue, int.MaxValue }, int.MaxValue)]
    public void Median_sorts_and_takes_the_middle(int[] values, int expected)
    {
        Assert.Equal(expected, Util.Median(values));
        // Median sorts the caller's own array: after the call 4, 1, 3, 2 reads 1, 2, 3, 4. A
        // caller that needs the old order must pass a copy.
        Assert.Equal(values.Order(), values);
    }

    // ----- Text -----

    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@mail-host.example.org", true)]
    [InlineData("write to me@site.com today", true)] // not anchored
    [InlineData("o'neil{x}@host.io", true)]
    [InlineData("a@b", false)]
    [InlineData("@b.com", false)]
    [InlineData("a@-b.com", false)]
    [InlineData("a@b.c-", true)] // "a@b.c" matches inside
    [InlineData("plain", false)]
    [InlineData(null, false)]
    public void Email_addresses_are_found_anywhere_in_the_text(string? text, bool valid) => Assert.Equal(valid, Util.IsEmailValid(text));

    /// <summary>
    /// The rules differ in small ways: an apostrophe suits a name but not a player name, and a
    /// digit the reverse. Ten digits pass as a mobile number while three are only a number. A space
    /// fails all four, and empty or null text gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("O'Neil", true, true, false, false)]
    [InlineData("Player7", false, true, false, false)]
    [InlineData("0123456789", false, true, true, true)]
    [InlineData("123", false, true, false, true)]
    [InlineData("two words", false, false, false, false)]
    [InlineData("", false, false, false, false)]
    [InlineData(null, false, false, false, false)]
    public void Validators_match_the_whole_text(string? text, bool name, bool playerName, bool mobile, bool number)
    {
        Assert.Equal(name, Util.IsNameValid(text));
        Assert.Equal(playerName, Util.IsPlayerNameValid(text));
        Assert.Equal(mobile, Util.IsMobileNumberValid(text));
        Assert.Equal(number, Util.IsNumberValid(text));
    }

    /// <summary>
    /// The term goes to the regular expression engine unescaped, so anchors work: "^b" misses in
    /// "abc" because b is not at the start. An empty pattern matches at the first position of any
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Hello World", "WOR", true)] // case is ignored
    [InlineData("level 12", @"\d+$", true)] // a regular expression
    [InlineData("abc", "^b", false)]
    [InlineData("abc", "", true)]
    public void A_term_is_a_pattern_found_anywhere_ignoring_case(string text, string term, bool found) =>
        Assert.Equal(found, Util.ContainsTerm(text, term));

    /// <summary>
    /// The group is opened and never closed. ThrowsAny is used because the parser may throw a
    /// subclass of ArgumentException, which Assert.Throws would reject.
    /// </summary>
    [Fact]
    public void A_term_that_is_no_valid_pattern_is_refused() =>
        Assert.ThrowsAny<ArgumentException>(() => Util.ContainsTerm("abc", "("));

    /// <summary>
    /// The casts matter: each value is boxed as exactly that type, and the helper has only the
    /// runtime type to go by. Digits held in a string or a char do not count, and neither does
    /// null.
    /// </summary>
    public static TheoryData<object?, bool> Numbers => new()
    {
        { (sbyte)1, true }, { (byte)1, true }, { (short)1, true }, { (ushort)1, true }, { 1, true }, { 3u, true },
        { 1L, true }, { 1UL, true }, { 1f, true }, { 1d, true }, { 2.5m, true },
        { "3", false }, { '3', false }, { true, false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Only_integers_and_floating_values_are_numbers(object? value, bool number) => Assert.Equal(number, Util.IsNumber(value));

    /// <summary>
    /// Null and empty text come back unchanged, so the helper must check for them before it touches
    /// the first letter.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("a", "A")]
    [InlineData("hELLO", "HELLO")] // the rest is kept as it is
    [InlineData("zoë", "Zoë")]
    public void Title_case_raises_the_first_letter_only(string? word, string? expected) => Assert.Equal(expected, Util.ToTitleCase(word));

    /// <summary>
    /// The cut is made at the last dot: "a.b.c" loses only ".c", and a name whose only dot comes
    /// first is left empty.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "a.b")]
    [InlineData("none", "none")]
    [InlineData(".hidden", "")]
    public void Stripping_removes_the_last_extension(string file, string expected) => Assert.Equal(expected, Util.StripExtensions(file));

    [Fact]
    public void Localised_strings_fill_at_most_five_placeholders_one_per_value()
    {
        // A placeholder without a value stays in the text, where string.Format would throw.
        Assert.Equal("x {1}", Util.GetFormattedLocalisedString("{0} {1}", "x"));
        // Values go in by the number in the braces, not by the order in which the placeholders
        // appear.
        Assert.Equal("b a", Util.GetFormattedLocalisedString("{1} {0}", "a", "b"));
        // The sixth value is dropped and its placeholder stays as text.
        Assert.Equal("a b c d e {5}", Util.GetFormattedLocalisedString("{0} {1} {2} {3} {4} {5}", "a", "b", "c", "d", "e", "f"));
        Assert.Equal("{x} {0}", Util.GetFormattedLocalisedString("{x} {0}")); // no values, nothing replaced
    }

    /// <summary>
    /// A request for 1 gives an empty pin, and 40 stops at the 32 hexadecimal digits that the 16
    /// bytes of a GUID provide.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(6, 6)]
    [InlineData(40, 32)] // a GUID has no more
    public void Pins_are_hexadecimal_of_the_asked_length_up_to_a_guid(int digits, int length)
    {
        var pin = Util.PinGenerator(digits);
        Assert.Equal(length, pin.Length);
        // The star lets the empty pins for 0 and 1 pass; the length is already checked above.
        Assert.Matches("^[0-9a-f]*$", pin);
    }

    [Fact]
    public void Pins_and_request_numbers_do_not_repeat()
    {
        // The full 32 digits are asked for, since short pins could repeat by chance and fail the
        // test now and then.
        Assert.Equal(20, Enumerable.Range(0, 20).Select(_ => Util.PinGenerator(32)).Distinct().Count());
        var numbers = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The numbers are drawn from several threads at once, so two callers must not be handed
        // the same one. The bag is concurrent because List.Add would not stand parallel calls.
        Parallel.For(0, 1000, _ => numbers.Add(Util.GetRequestNumber()));
        Assert.Equal(1000, numbers.Distinct().Count());
    }

    [Fact]
    public void Random_numbers_stay_in_range_the_integer_upper_bound_excluded()
    {
        // With 200 draws, an upper bound that could be returned would almost surely turn up as a
        // 4. The float literals choose the overload whose result may reach either end.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(Util.GetRandomNumber(2f, 3f), 2f, 3f);
            Assert.InRange(Util.GetRandomNumber(2, 4), 2, 3);
        }
        // Only 5 lies in a range from 5 up to, but not including, 6.
        Assert.Equal(5, Util.GetRandomNumber(5, 6));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("1234", "/1234/picture")]
    [InlineData("a/b?c", "/a%2Fb%3Fc/picture")] // the id cannot leave its path segment
    public void Avatar_addresses_put_the_escaped_id_on_the_picture_path(string id, string path)
    {
        var url = Util.GetFBAvatarURL(id);
        // An empty id gives an empty address, which the Uri constructor would refuse, so it is
        // compared as it is. Taking AbsolutePath leaves host and query out of the comparison and
        // keeps the escapes.
        Assert.Equal(path, url == "" ? "" : new Uri(url).AbsolutePath);
    }

    // ----- Colours, screen, device -----

    public static TheoryData<string?, Color> ColourCodes => new()
    {
        { "FF8000", new Color(255, 128, 0) },
        { "0a0B0cFF", new Color(10, 11, 12) },
        { null, Color.White },
        { "", Color.White },
        { "12", Color.White },
        { "zz0000", Color.White },
    };

    /// <summary>
    /// Each pair of digits is one channel, in either letter case: FF, 80, 00 gives 255, 128, 0.
    /// Text that is missing, too short or not hexadecimal gives white instead of an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColourCodes))]
    public void Colour_codes_read_as_opaque_rgb(string? code, Color expected) => Assert.Equal(expected, Util.GetColorByCode(code));

    /// <summary>
    /// Short forms double each digit: F80 reads as FF, 88, 00, which is 255, 136, 0, and a fourth
    /// digit 8 gives alpha 136. "0x1234" has six characters and "red" has three, but x and r are no
    /// hexadecimal digits, so both give white.
    /// </summary>
    public static TheoryData<string?, Color> HtmlColours => new()
    {
        { "F80", new Color(255, 136, 0) },
        { "F808", new Color(255, 136, 0, 136) },
        { "FF8000", new Color(255, 128, 0) },
        { "FF800080", new Color(255, 128, 0, 128) },
        { "0x1234", Color.White },
        { "red", Color.White },
        { null, Color.White },
    };

    [Theory]
    [MemberData(nameof(HtmlColours))]
    public void Html_colours_parse_or_give_white(string? hex, Color expected) => Assert.Equal(expected, Util.GetColor(hex));

    [Fact]
    public void Device_and_screen_helpers_report_the_engine()
    {
        using var env = new GameTestEnvironment();
        var device = env.Engine.Device;

        Assert.Equal(device.DeviceUniqueIdentifier, Util.DeviceId);
        Assert.Equal(device.DeviceModel, Util.DeviceModel);
        Assert.Equal(Environment.MachineName, Util.DeviceName);
        Assert.Equal(device.SystemLanguage, Util.DeviceLanguage);
        Assert.False(Util.IsAppInstalled("com.example.other"));
        Assert.False(Util.IsIpad || Util.IsIPhoneX);

        Assert.Equal(1280f, Util.uiScreenWidth); // the headless screen is 1280×720
        // The panel gets what is left of the screen: 1280 - 1000.5 is 279.5, which rounding would
        // have raised to 280.
        Assert.Equal(279, Util.GetActualPanelWidth(1000.5f)); // truncated
        // The remaining 280 units times 0.00305 give 0.854, used for both axes.
        Assert.Equal(new Vector2(280 * 0.00305f), Util.GetScale(1000f));
        Assert.Equal(new Vector3(1, 2, 3), Util.UpdateVector3(Vector3.Zero, 1, 2, 3));
        Assert.Equal(new Vector4(1, 2, 3, 4), Util.UpdateVector4(Vector4.One, 1, 2, 3, 4));
    }

    /// <summary>
    /// With both other arguments at 10 the flight covers 2 · vox, and that range is split into one
    /// gap fewer than there are coins. At 23.9, nine coins leave eight gaps of 5.975, cut to 5; at
    /// 24 the count steps to eleven, so ten gaps of 4.8 give 4.
    /// </summary>
    [Theory]
    [InlineData(23.9f, 9, 5)] // 47.8 / 8
    [InlineData(24f, 11, 4)] // 48 / 10
    [InlineData(25.9f, 11, 5)] // 51.8 / 10
    [InlineData(26f, 13, 4)] // 52 / 12
    public void Coins_and_interval_lengths_step_with_the_launch_speed(float vox, int coins, int intervals)
    {
        Assert.Equal(coins, Util.GetNumCoins(vox));
        Assert.Equal(intervals, Util.GetIntervalLength(vox, 10f, 10f));
    }

    [Fact]
    public void The_trajectory_starts_at_the_origin_peaks_halfway_and_lands_at_its_range()
    {
        // Launched at (25, 10) under g = 10: range 2 · 25 · 10 / 10 = 50, peak 10² / (2 · 10) = 5 at x = 25.
        Assert.Equal(Vector2.Zero, Util.GetTrajectoryCoordinate(0f, 25f, 10f, 10f));
        // Height is x · 10 / 25 - 10 · x² / (2 · 25²), so x = 25 gives 10 - 5 = 5.
        Assert.Equal(new Vector2(25f, 5f), Util.GetTrajectoryCoordinate(25f, 25f, 10f, 10f));
        // Rounding in float may leave a tiny remainder at the landing point, hence four decimals.
        Assert.Equal(0f, Util.GetTrajectoryCoordinate(50f, 25f, 10f, 10f).Y, 4);
        // The curve is not clamped to the ground: x = 60 gives 24 - 28.8 = -4.8.
        Assert.True(Util.GetTrajectoryCoordinate(60f, 25f, 10f, 10f).Y < 0f);

        Assert.Equal(MathF.PI / 4f, Util.AngleOfProjectile(10f, 10f), 5);
        // Zero as the second argument gives a flat launch, so that argument is the vertical speed;
        // the equal speeds above could not show the order.
        Assert.Equal(0f, Util.AngleOfProjectile(25f, 0f));
    }

    // ----- XML and layer collisions -----

    public sealed class Sample
    {
        /// <summary>
        /// The default is an empty string, so the name compared in the round trip can only have
        /// come from the file.
        /// </summary>
        public string Name { get; set; } = "";
        public int Level { get; set; }
    }

    [Fact]
    public void Xml_objects_round_trip_through_a_file()
    {
        using var env = new GameTestEnvironment();
        var path = Path.Combine(env.Directories.PersistentDataPath, "sample.xml");

        // This has to run before the file is written: a missing file gives null, not an exception.
        Assert.Null(Util.DeSerializeFromFile<Sample>(path));
        Util.SerializeToXML(new Sample { Name = "Zoë", Level = 4 }, path);
        var back = Util.DeSerializeFromFile<Sample>(path)!;

        // The ë shows that writing and reading agree on the text encoding.
        Assert.Equal(("Zoë", 4), (back.Name, back.Level));
        Assert.Null(Util.DeSerializeFromResource<Sample>("MarlTests/no-such-resource"));
    }

    [Fact]
    public void Layer_collisions_from_a_resource_reach_the_physics()
    {
        using var env = new GameTestEnvironment();
        var a = FreeLayer("MarlTestA", 31);
        // The search starts just below the first layer, so a newly taken layer cannot be the same
        // one.
        var b = FreeLayer("MarlTestB", a - 1);

        // Both layers are named before the configuration is loaded, so their names can already be
        // resolved when it is applied.
        LayerCollisionManager.LoadLayerCollisonConfig("MarlTests");

        Assert.True(env.Engine.Physics.GetIgnoreLayerCollision(a, b));
        Assert.False(env.Engine.Physics.GetIgnoreLayerCollision(b, Layers.Default)); // not a 2D pair
        Assert.Contains(env.Logs.Entries, e => e.Message.Contains("Nowhere"));
    }

    /// <summary>The layer of that name, or the highest unnamed one from <paramref name="from"/> down, named so.</summary>
    private static int FreeLayer(string name, int from)
    {
        var existing = Layers.NameToLayer(name);
        // Taking a layer that already has the name keeps repeated calls from using up another free
        // one.
        if (existing >= 0) return existing;
        // The loop stops above 0, so layer 0 is never renamed.
        for (var i = from; i > 0; i--)
        {
            if (Layers.LayerToName(i) == "")
            {
                Layers.Define(i, name);
                return i;
            }
        }
        // Reached when each layer from the starting one down to 1 already has a name, or when the
        // search starts at 0 or below.
        throw new InvalidOperationException("No free layer");
    }
}
