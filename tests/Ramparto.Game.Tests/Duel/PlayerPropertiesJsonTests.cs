/*
 * Pins the JSON text of a PlayerProperties record in both directions. ToJson must produce exact
 * strings, with keys in a fixed order, and refuses non-finite floats with an ArgumentException.
 * FromJson is looser in what it takes, but has to fail with a PlayerPropertiesJsonException whose
 * message is fixed too. Two tables hold the accepted and rejected inputs, and a last test feeds
 * the reader thousands of damaged records to show that it throws nothing else and does not hang.
 */
using System.Text;
using Ramparto.Duel;
using Ramparto.Platform.Tests.Device;

namespace Ramparto.Game.Tests.Duel;

public sealed class PlayerPropertiesJsonTests
{
    /// <summary>
    /// Fills in the nested record and the array, which are null on a new PlayerProperties and would
    /// then be missing from the text.
    /// </summary>
    private static PlayerProperties DefaultRecord() =>
        new() { throwableProperties = new ThrowableProperties(), damageMultipliers = [] };

    [Fact]
    public void The_default_record_has_the_exact_wire_text()
    {
        // Whole floats are written without a decimal point, and the enum by its name rather than
        // its number.
        Assert.Equal(
            "{\"name\":\"PLAYER\",\"skinID\":0,\"health\":0,\"maxHealth\":0,\"jumpHeight\":0,\"throwableSpawnTime\":0,\"shieldUpTime\":0," +
            "\"isRematch\":false,\"throwableProperties\":{\"skinID\":0,\"playerID\":0,\"damage\":0,\"speed\":0,\"mass\":0," +
            "\"camShakeLevel\":\"Strong\"},\"damageMultipliers\":[]}",
            PlayerPropertiesJson.ToJson(DefaultRecord()));
    }

    [Fact]
    public void A_configured_record_is_written_exactly_and_reads_back_the_same()
    {
        // The values cover the ways a float is written: 150 stays plain, 0.4 gets its short form,
        // 1e-5 and 1e7 turn into 1E-05 and 1E+07, while 1234567 keeps all its digits. In the array
        // a null element is written as null, but the null tag of the last element drops its key.
        var record = new PlayerProperties
        {
            name = "Brick",
            skinID = -2,
            health = 150,
            maxHealth = 0.4f,
            jumpHeight = 2.5f,
            throwableSpawnTime = 1e-5f,
            shieldUpTime = 1e7f,
            isRematch = true,
            throwableProperties = new ThrowableProperties { skinID = 1, playerID = 1, damage = 12.25f, speed = 1234567f, mass = -3f, camShakeLevel = CamShakeLevel.Small },
            damageMultipliers = [new DamageMultiplier { tag = "Head", multiplier = 2 }, null, new DamageMultiplier { multiplier = 0.5f }],
        };
        const string expected =
            "{\"name\":\"Brick\",\"skinID\":-2,\"health\":150,\"maxHealth\":0.4,\"jumpHeight\":2.5,\"throwableSpawnTime\":1E-05,\"shieldUpTime\":1E+07," +
            "\"isRematch\":true,\"throwableProperties\":{\"skinID\":1,\"playerID\":1,\"damage\":12.25,\"speed\":1234567,\"mass\":-3," +
            "\"camShakeLevel\":\"Small\"},\"damageMultipliers\":[{\"tag\":\"Head\",\"multiplier\":2},null,{\"multiplier\":0.5}]}";

        Assert.Equal(expected, PlayerPropertiesJson.ToJson(record));
        // Compares text with text, so a field lost in reading would show up as a difference in the
        // second writing.
        Assert.Equal(expected, PlayerPropertiesJson.ToJson(PlayerPropertiesJson.FromJson(expected)));
    }

    [Fact]
    public void Missing_records_and_strings_are_left_out_and_stay_missing()
    {
        // The nested record and the array are null by default, so leaving them out loses nothing.
        // The name is different: null is left out as well, but an absent name reads back as its
        // default, PLAYER.
        var record = new PlayerProperties { name = null };
        const string expected = "{\"skinID\":0,\"health\":0,\"maxHealth\":0,\"jumpHeight\":0,\"throwableSpawnTime\":0,\"shieldUpTime\":0,\"isRematch\":false}";
        Assert.Equal(expected, PlayerPropertiesJson.ToJson(record));

        var read = PlayerPropertiesJson.FromJson(expected);
        Assert.Null(read.throwableProperties);
        Assert.Null(read.damageMultipliers);
        Assert.Equal("PLAYER", read.name); // absent keys keep their defaults
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_are_escaped_and_survive_a_round_trip()
    {
        const string name = "a\"b\\c\nd\te\r\b\f\u0001\u001f é😀/";
        var record = DefaultRecord();
        record.name = name;
        // The tag is the four characters x, backslash, quote, y; escaping both middle ones makes
        // six in the JSON.
        record.damageMultipliers = [new DamageMultiplier { tag = "x\\\"y", multiplier = 1 }];

        var json = PlayerPropertiesJson.ToJson(record);
        Assert.StartsWith("{\"name\":\"a\\\"b\\\\c\\nd\\te\\r\\b\\f\\u0001\\u001F é😀/\",", json);
        Assert.EndsWith("[{\"tag\":\"x\\\\\\\"y\",\"multiplier\":1}]}", json);

        var read = PlayerPropertiesJson.FromJson(json);
        Assert.Equal(name, read.name);
        Assert.Equal("x\\\"y", read.damageMultipliers![0]!.tag);
    }

    /// <summary>
    /// Each row gives the input, the field to look at and its expected value, so an input is
    /// repeated where several fields matter. The reader takes more than strict JSON: bare words as
    /// keys and strings, literals such as TRUE and NULL, undefined for null, and raw tabs inside
    /// strings. With a duplicate key the last value wins, and 2.0 passes as the integer 2 because
    /// nothing is lost.
    /// </summary>
    public static TheoryData<string, Func<PlayerProperties, object?>, object?> Accepted => new()
    {
        { "{\"name\":\"A\"}", p => p.name, "A" },
        { "{\"name\":\"A\"}", p => p.maxHealth, 0f },
        { "{\"name\":\"A\"}", p => p.throwableProperties, null },
        { "{\"skinID\":2.0}", p => p.skinID, 2 },
        { "{\"skinID\":-3}", p => p.skinID, -3 },
        { "{\"throwableProperties\":{\"camShakeLevel\":\"small\"}}", p => p.throwableProperties!.camShakeLevel, CamShakeLevel.Small },
        { "{\"throwableProperties\":{\"speed\":4}}", p => p.throwableProperties!.camShakeLevel, CamShakeLevel.Strong },
        { " {\n \"isRematch\" : TRUE } ", p => p.isRematch, true },
        { "{\"isRematch\":False}", p => p.isRematch, false },
        { "{\"name\":Bob}", p => p.name, "Bob" },
        { "{name:\"A\"}", p => p.name, "A" },
        { "{\"name\":NULL}", p => p.name, null },
        { "{\"name\":undefined}", p => p.name, null },
        { "{\"health\":1e2}", p => p.health, 100f },
        { "{\"health\":-0.5}", p => p.health, -0.5f },
        { "{\"name\":\"\\u0041\\/\\n\"}", p => p.name, "A/\n" },
        { "{\"name\":\"raw\ttab\"}", p => p.name, "raw\ttab" },
        { "{\"name\":\"A\",\"name\":\"B\"}", p => p.name, "B" },
        { "{\"throwableProperties\":null}", p => p.throwableProperties, null },
        { "{\"damageMultipliers\":null}", p => p.damageMultipliers, null },
        { "{\"damageMultipliers\":[{\"tag\":\"Head\",\"multiplier\":2},null]}", p => p.damageMultipliers!.Length, 2 },
        { "{\"damageMultipliers\":[{\"tag\":\"Head\",\"multiplier\":2},null]}", p => p.damageMultipliers![0]!.multiplier, 2f },
        { "{\"damageMultipliers\":[{\"tag\":\"Head\",\"multiplier\":2},null]}", p => p.damageMultipliers![1], null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_reader_accepts_the_dialect(string json, Func<PlayerProperties, object?> field, object? expected) =>
        Assert.Equal(expected, field(PlayerPropertiesJson.FromJson(json)));

    /// <summary>
    /// The messages fall into three groups. An unknown key is named with its class, and key names
    /// are case-sensitive. A value of the wrong kind is quoted as it stands in the input, after
    /// "found" for numbers and booleans and "found:" for the rest. Malformed text is quoted whole.
    /// Two rows sit just outside a type's range: 2147483648 is one more than the largest int, and
    /// 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"A\",\"extra\":1}", "The key extra does not exist in class PlayerProperties")]
    [InlineData("{\"Name\":\"A\"}", "The key Name does not exist in class PlayerProperties")]
    [InlineData("{\"throwableProperties\":{\"speed\":1,\"foo\":1}}", "The key foo does not exist in class ThrowableProperties")]
    [InlineData("{\"damageMultipliers\":[{\"tag\":\"a\",\"mult\":1}]}", "The key mult does not exist in class DamageMultiplier")]
    [InlineData("{\"skinID\":2.5}", "Expected integer, found 2.5")]
    [InlineData("{\"skinID\":\"2\"}", "Expected integer, found \"2\"")]
    [InlineData("{\"skinID\":2147483648}", "Expected integer, found 2147483648")]
    [InlineData("{\"isRematch\":1}", "Expected integer, found 1")]
    [InlineData("{\"health\":\"1\"}", "Expected float, found \"1\"")]
    [InlineData("{\"health\":null}", "Expected float, found null")]
    [InlineData("{\"health\":1e39}", "Expected float, found 1e39")]
    [InlineData("{\"health\":NaN}", "Expected float, found NaN")]
    [InlineData("{\"name\":5}", "Expected string, found: 5")]
    [InlineData("{\"name\":true}", "Expected string, found: true")]
    [InlineData("{\"throwableProperties\":{\"camShakeLevel\":\"Medium\"}}", "Expected enum of type CamShakeLevel, found: \"Medium\"")]
    [InlineData("{\"throwableProperties\":{\"camShakeLevel\":1}}", "Expected enum of type CamShakeLevel, found: 1")]
    [InlineData("{\"damageMultipliers\":{}}", "Expected array, found: {}")]
    [InlineData("{\"damageMultipliers\":[3]}", "Expected object of type DamageMultiplier, found: 3")]
    [InlineData("{\"throwableProperties\":[]}", "Expected object of type ThrowableProperties, found: []")]
    [InlineData("[1]", "Expected object of type PlayerProperties, found: [1]")]
    [InlineData("{\"name\":\"A\"", "Argument is not a valid JSON string: {\"name\":\"A\"")]
    [InlineData("", "Argument is not a valid JSON string: ")]
    [InlineData("{\"name\" \"A\"}", "Argument is not a valid JSON string: {\"name\" \"A\"}")]
    [InlineData("{\"name\":\"A\"} x", "Argument is not a valid JSON string: {\"name\":\"A\"} x")]
    [InlineData("{\"name\":\"A\",}", "Argument is not a valid JSON string: {\"name\":\"A\",}")]
    [InlineData("{\"name\":\"\\q\"}", "Argument is not a valid JSON string: {\"name\":\"\\q\"}")]
    [InlineData("{\"name\":\"\\u12\"}", "Argument is not a valid JSON string: {\"name\":\"\\u12\"}")]
    public void The_reader_rejects_with_the_exact_message(string json, string message) =>
        Assert.Equal(message, Assert.Throws<PlayerPropertiesJsonException>(() => PlayerPropertiesJson.FromJson(json)).Message);

    [Fact]
    public void Deeply_nested_input_is_rejected_without_exhausting_the_stack()
    {
        // The brackets balance, so the depth is what gets this rejected. Unlimited recursion would
        // overflow the stack, which in .NET ends the whole process and cannot be caught by a test.
        var json = "{\"damageMultipliers\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var error = Assert.Throws<PlayerPropertiesJsonException>(() => PlayerPropertiesJson.FromJson(json));
        Assert.StartsWith("Argument is not a valid JSON string: ", error.Message);
    }

    /// <summary>
    /// Each row spoils one float of a default record and gives the path and value that the error
    /// has to name. The nested rows need the record that DefaultRecord fills in, and array
    /// positions count from zero.
    /// </summary>
    public static TheoryData<Action<PlayerProperties>, string> NonFinite => new()
    {
        { p => p.health = float.NaN, "health is NaN" },
        { p => p.maxHealth = float.PositiveInfinity, "maxHealth is Infinity" },
        { p => p.shieldUpTime = float.NegativeInfinity, "shieldUpTime is -Infinity" },
        { p => p.throwableProperties!.mass = float.NaN, "throwableProperties.mass is NaN" },
        { p => p.damageMultipliers = [new DamageMultiplier(), new DamageMultiplier { multiplier = float.PositiveInfinity }], "damageMultipliers[1].multiplier is Infinity" },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_record_with_a_non_finite_float_is_refused_before_anything_is_written(Action<PlayerProperties> spoil, string named)
    {
        var record = DefaultRecord();
        spoil(record);

        // Assert.Throws wants exactly this type, so a subclass of ArgumentException would fail the
        // test.
        var error = Assert.Throws<ArgumentException>(() => PlayerPropertiesJson.ToJson(record));

        Assert.Contains(named, error.Message);
    }

    [Fact]
    public async Task Damaged_records_give_a_record_or_the_readers_own_error_and_nothing_else()
    {
        var real = PlayerPropertiesJson.ToJson(DuelTuning.Current.LocalPlayer());
        string[] keys = ["name", "skinID", "health", "maxHealth", "throwableProperties", "damageMultipliers", "camShakeLevel", "tag", "multiplier"];
        // The fixed seed keeps the damage the same from run to run, so a failure can be repeated.
        var mutator = new JsonMutator(seed: 22, keys);
        var (read, rejected) = (0, 0);

        // Runs as a task so that the wait below can give up if the reader hangs; called directly,
        // a hang would block the test for good. A failed assertion or stray exception inside comes
        // out at the await.
        var run = Task.Run(() =>
        {
            for (var i = 0; i < 4000; i++)
            {
                // Damaged bytes may no longer be valid UTF-8; GetString then puts in replacement
                // characters instead of throwing, so the reader still gets a string.
                var damaged = mutator.NextIsBytes() ? Encoding.UTF8.GetString(mutator.MutateBytes(Encoding.UTF8.GetBytes(real))) : mutator.Mutate(real);
                PlayerProperties record;
                try
                {
                    record = PlayerPropertiesJson.FromJson(damaged);
                }
                catch (PlayerPropertiesJsonException)
                {
                    // Only the reader's own exception counts as a rejection; any other type leaves
                    // the loop and fails the test.
                    rejected++;
                    continue;
                }
                // What is read can be sent on, and reads back as itself.
                var again = PlayerPropertiesJson.ToJson(record);
                // Compared with the rewritten text and not the damaged one, which may use
                // spellings the writer does not produce.
                Assert.Equal(again, PlayerPropertiesJson.ToJson(PlayerPropertiesJson.FromJson(again)));
                read++;
            }
        });

        // A generous bound: it only tells a hang from a slow machine.
        await run.WaitAsync(TimeSpan.FromMinutes(2));
        // Guards against an empty success: if nearly all the inputs were rejected, or nearly all
        // read, one of the two paths would hardly have been tried.
        Assert.True(read > 50 && rejected > 1000, $"{read} read, {rejected} rejected");
    }
}
