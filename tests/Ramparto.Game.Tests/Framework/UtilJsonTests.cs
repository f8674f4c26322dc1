/*
 * Checks how Util hashes, normalises, reads, writes and converts JSON, and which bad inputs give
 * null, false or an exception. Each test works in its own GameTestEnvironment, and CacheFile
 * builds paths inside that environment's temporary cache directory. Reading tests put files there
 * and compare them with the bundled MarlTests resources, while writing tests look at what is left
 * in the directory. ROT47 serves as encoder and decoder alike, and warnings are looked up in the
 * environment's log.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marl;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Framework;

public sealed class UtilJsonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with an
    /// environment of its own. The tests that count files in the cache directory rely on this.
    /// </summary>
    private readonly GameTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private string CacheFile(string name) => Path.Combine(_env.Directories.TemporaryCachePath, name);

    /// <summary>
    /// ASCII has no é and encodes it as a question mark, so that text shares its digest with "?"
    /// and with any other single character outside ASCII that is replaced the same way.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("\u00e9", "5bab61eb53176449e25c2c82f172b82cb13ffb9d")] // hashed as "?"
    public void SHA1Encode_gives_lowercase_digests_of_the_ascii_text(string text, string digest) =>
        Assert.Equal(digest, Util.SHA1Encode(text));

    [Fact]
    public void Normalising_orders_members_by_lower_cased_key_at_every_depth()
    {
        var doc = JsonNode.Parse("""{"b":1,"A":{"d":1,"C":2},"c":[{"y":1,"X":2}]}""");
        var reordered = JsonNode.Parse("""{"c":[{"X":2,"y":1}],"A":{"C":2,"d":1},"b":1}""");

        // Names are compared in lower case but written as they were. Array items keep their
        // places, while the members of an object inside an array are sorted too.
        Assert.Equal("""{"A":{"C":2,"d":1},"b":1,"c":[{"X":2,"y":1}]}""", Util.NormalizeJSONValue(doc)!.ToJsonString());
        // The hash is taken from the sorted form, so two documents that differ only in member
        // order agree.
        Assert.Equal(Util.SortAndGenerateHash(doc), Util.SortAndGenerateHash(reordered));
        // Without this check, a hash that was the same for all input would pass the line above.
        Assert.NotEqual(Util.SortAndGenerateHash(doc), Util.SortAndGenerateHash(JsonNode.Parse("""{"b":2}""")));
        Assert.Null(Util.SortAndGenerateHash(null));
        Assert.Equal("""{"b":1,"A":{"d":1,"C":2},"c":[{"y":1,"X":2}]}""", doc!.ToJsonString()); // the input stays as it was
    }

    [Fact]
    public void DeSerializeJSON_accepts_objects_only()
    {
        Assert.Equal(1, (int)Util.DeSerializeJSON("""{"a":1}""")!["a"]!);
        // The literal null parses to no node and is returned as null, whereas an array is valid
        // JSON of the wrong kind and throws.
        Assert.Null(Util.DeSerializeJSON("null"));
        Assert.ThrowsAny<JsonException>(() => Util.DeSerializeJSON("[1]"));
        Assert.ThrowsAny<JsonException>(() => Util.DeSerializeJSON("{bad"));
    }

    [Fact]
    public void Resources_are_read_leniently_from_json_or_text_files()
    {
        Assert.StartsWith("""{"items":""", Util.ReadTextFromResource("MarlTests/items"));
        Assert.True((bool)Util.DeSerializeJsonDocFromResource("MarlTests/lenient")!["ok"]!); // a .txt with a comment and a trailing comma
        // Broken syntax in a resource gives null just as a missing resource does, but a
        // well-formed array still throws, as the last assertion shows.
        Assert.Null(Util.DeSerializeJsonDocFromResource("MarlTests/broken"));
        Assert.Null(Util.DeSerializeJsonDocFromResource("MarlTests/no-such-resource"));
        Assert.ThrowsAny<JsonException>(() => Util.DeSerializeJsonDocFromResource("MarlTests/array"));
    }

    /// <summary>
    /// Refused are parent steps, backslashes, a leading slash, empty segments and an empty name.
    /// "MarlTests/../MarlTests/items" would lead to a resource that exists if it were resolved, so
    /// null means the name was rejected and not merely missing.
    /// </summary>
    [Theory]
    [InlineData("../Resources/MarlTests/items")]
    [InlineData("MarlTests/../MarlTests/items")]
    [InlineData("MarlTests\\items")]
    [InlineData("/MarlTests/items")]
    [InlineData("MarlTests//items")]
    [InlineData("")]
    public void Resource_names_cannot_leave_their_directory(string name)
    {
        Assert.Null(Util.ReadTextFromResource(name));
        // The cache lookup has to keep the same rule, as it builds a path from the name as well.
        Assert.Null(Util.DeSerializeJsonDocFromCacheOrResource(name));
    }

    [Fact]
    public void Files_are_read_strictly_and_decoded_when_asked()
    {
        var path = CacheFile("doc");
        Assert.Null(Util.DeSerializeJsonDocFromFile(path));

        // An empty file counts as no document, just like a missing one.
        File.WriteAllText(path, "");
        Assert.Null(Util.DeSerializeJsonDocFromFile(path));

        // A trailing comma throws here although resources may have one.
        File.WriteAllText(path, """{"a":1,}""");
        Assert.ThrowsAny<JsonException>(() => Util.DeSerializeJsonDocFromFile(path));

        // ROT47 moves each of the 94 printable ASCII characters by 47 places, so applying it twice
        // restores the text and one function serves both ways.
        File.WriteAllText(path, Util.ROT47Str("""{"a":2}"""));
        Assert.Equal(2, (int)Util.DeSerializeJsonDocFromFile(path, s => Util.ROT47Str(s)!)!["a"]!);
    }

    [Fact]
    public void An_encoded_cache_file_overrides_the_resource()
    {
        // File.WriteAllText does not create directories, so the folder has to exist first.
        Directory.CreateDirectory(CacheFile("MarlTests"));
        File.WriteAllText(CacheFile("MarlTests/items"), Util.ROT47Str("""{"items":[]}"""));

        // The cached document has no items and the resource has four, so the count tells which
        // source was read.
        Assert.Empty(Util.DeSerializeEncodedJsonDocFromCacheOrResource("MarlTests/items")!["items"]!.AsArray());
        Assert.Equal(4, Util.DeSerializeJsonDocFromResource("MarlTests/items")!["items"]!.AsArray().Count);
    }

    [Fact]
    public void A_cache_file_that_is_not_json_falls_back_to_the_resource_with_a_warning()
    {
        Directory.CreateDirectory(CacheFile("MarlTests"));
        File.WriteAllText(CacheFile("MarlTests/items"), "{half");

        // Four items show that the resource was used. The half-written cache file causes no
        // exception, only the warning checked below.
        Assert.Equal(4, Util.DeSerializeJsonDocFromCacheOrResource("MarlTests/items")!["items"]!.AsArray().Count);
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("MarlTests/items"));
    }

    [Fact]
    public void Documents_are_written_compactly_and_replace_the_file_whole()
    {
        var path = CacheFile("out.json");
        // The old text is longer than the new one, so writing over it without cutting the file
        // would leave a tail of x behind.
        File.WriteAllText(path, new string('x', 500));

        Assert.True(Util.SerializeJsonDocToFile(path, new JsonObject { ["name"] = "Zoë", ["n"] = new JsonArray(1, 2) }));
        // The ë is written as itself, where the default encoder of System.Text.Json would write an
        // escape.
        Assert.Equal("""{"name":"Zoë","n":[1,2]}""", File.ReadAllText(path));

        Assert.True(Util.SerializeJsonDocToEncodedFile(path, new JsonObject { ["a"] = "b" }));
        // This is the ROT47 form of {"a":"b"}: the brace becomes L, the quote Q, a becomes 2 and b
        // becomes 3.
        Assert.Equal("LQ2QiQ3QN", File.ReadAllText(path));
        Assert.Equal("b", (string)Util.DeSerializeJsonDocFromFile(path, s => Util.ROT47Str(s)!)!["a"]!);
        // Exactly one file may remain, so a temporary file used for writing must be gone.
        Assert.Single(Directory.GetFiles(_env.Directories.TemporaryCachePath));
    }

    /// <summary>
    /// Each row fails at a different stage: nothing to write, nothing left after encoding, and an
    /// exception inside the encoder, which must not reach the caller.
    /// </summary>
    public static TheoryData<string, JsonObject?, Func<string, string>?> FailedWrites => new()
    {
        { "no document", null, null },
        { "empty text", new JsonObject(), _ => "" },
        { "encoder fails", new JsonObject(), _ => throw new InvalidOperationException("encoder broke") },
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_failed_write_reports_false_and_leaves_the_old_file(string why, JsonObject? doc, Func<string, string>? encoder)
    {
        var path = CacheFile("out.json");
        File.WriteAllText(path, "old");

        Assert.False(Util.SerializeJsonDocToFile(path, doc, encoder), why);

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_env.Directories.TemporaryCachePath));
    }

    [Fact]
    public void A_write_that_cannot_replace_its_target_leaves_nothing_behind()
    {
        var target = CacheFile("occupied");
        // A directory on the target path cannot be replaced by a file, which makes the last step
        // of the write fail.
        Directory.CreateDirectory(target);

        Assert.False(Util.SerializeJsonDocToFile(target, new JsonObject { ["a"] = 1 }));

        // GetFiles does not list directories, so an empty result means that no temporary file was
        // left over.
        Assert.Empty(Directory.GetFiles(_env.Directories.TemporaryCachePath));
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("occupied"));
    }

    [Fact]
    public void Paths_are_joined_as_given()
    {
        Assert.Equal(_env.Directories.TemporaryCachePath + "/njfu", Util.FileUpdateLocation);
        // The name brings its own slash and is simply appended; Path.Combine would take "/f" as a
        // rooted path and drop the directory. Without such a file in the cache, the persistent
        // path is returned.
        Assert.Equal(_env.Directories.PersistentDataPath + "/f", Util.GetFilePath("/f"));
        File.WriteAllText(CacheFile("f"), "");
        // Once the file exists in the cache, the same call gives the cache path.
        Assert.Equal(_env.Directories.TemporaryCachePath + "/f", Util.GetFilePath("/f"));
    }

    [Fact]
    public void Conversions_keep_values_and_report_misfits()
    {
        Assert.Equal(["a", null], Util.ConvertToListFromJsonArray<string>(JsonNode.Parse("""["a",null]""")!.AsArray())!);
        Assert.Equal([1L, 2L], Util.ConvertToListFromJsonArray<long>(JsonNode.Parse("[1,2]")!.AsArray())!);
        // A number in a list of strings is refused, not turned into text, while the null element
        // above is kept.
        Assert.Throws<InvalidCastException>(() => Util.ConvertToListFromJsonArray<string>(JsonNode.Parse("""["a",1]""")!.AsArray()));
        Assert.Null(Util.ConvertToListFromJsonArray<string>(null));

        // The three values are text, a long and a JSON node, and each has to end up as an int.
        var mixed = new Dictionary<string, object?> { ["a"] = "7", ["b"] = 3L, ["c"] = JsonValue.Create(5) };
        Assert.Equal(new Dictionary<string, int> { ["a"] = 7, ["b"] = 3, ["c"] = 5 }, Util.ConvertStringObjectDictionaryToStringInt(mixed));
        Assert.Throws<FormatException>(() => Util.ConvertStringObjectDictionaryToStringInt(new Dictionary<string, object?> { ["x"] = "x" }));
        Assert.Equal("7", Util.ConvertStringObjectDictionaryToStringString(mixed)["a"]);
        Assert.Empty(Util.ConvertStringObjectDictionaryToStringString(null));
        // Keys are turned into text, so the integer 1 is found under "1", while values keep their
        // own types.
        var generic = Util.ConvertToGenericDictionary(new System.Collections.Hashtable { [1] = "a", ["k"] = 2 });
        Assert.Equal("a", generic["1"]);
        Assert.Equal(2, generic["k"]);
        Assert.Equal("a:1,b:2", Util.ConvertToString(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));
    }
}
