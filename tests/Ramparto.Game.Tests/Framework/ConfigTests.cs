/*
 * Exercises the shared configuration base class through three small subclasses: one that loads,
 * one whose resource is absent and one whose item converter throws. Access to Instance triggers
 * the load, which prefers a usable cache file over the resource and registers the result with the
 * manager. The instance is static and outlives a test, so it is forgotten before and after each
 * one, and a cache file has to be written before the first access.
 */
using System.Text.Json.Nodes;
using Marl.Core;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Framework;

public sealed class ConfigTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();

    public ConfigTests()
    {
        ItemsConfig.Forget();
        MissingConfig.Forget();
        FailingConfig.Forget();
    }

    public void Dispose()
    {
        ItemsConfig.Forget();
        MissingConfig.Forget();
        FailingConfig.Forget();
        _env.Dispose();
    }

    /// <summary>
    /// The static instance belongs to each closed generic base type, so every subclass needs a
    /// Forget of its own.
    /// </summary>
    private sealed class ItemsConfig : BaseConfig<ItemsConfig, BaseModel>
    {
        public override string ResourceName => "MarlTests/items";
        public override string? RootKey => "items";
        public override Func<JsonObject, BaseModel> ItemConverter => record => new BaseModel(record);
        public static void Forget() => _Instance = null;
    }

    private sealed class MissingConfig : BaseConfig<MissingConfig, BaseModel>
    {
        public override string ResourceName => "MarlTests/no-such-resource";
        public override string? RootKey => "items";
        public override Func<JsonObject, BaseModel> ItemConverter => record => new BaseModel(record);
        public static void Forget() => _Instance = null;
    }

    /// <summary>
    /// Names the same resource as ItemsConfig, which loads well there, so the failure can only come
    /// from the converter.
    /// </summary>
    private sealed class FailingConfig : BaseConfig<FailingConfig, BaseModel>
    {
        public static int Loads;
        public override string ResourceName => "MarlTests/items";
        public override string? RootKey => "items";
        public override Func<JsonObject, BaseModel> ItemConverter => _ => throw new FormatException("bad item");
        /// <summary>
        /// Counts attempts before any item is converted, so a load that later throws is still
        /// counted.
        /// </summary>
        public override void PreLoad() => Loads++;

        public static void Forget()
        {
            _Instance = null;
            Loads = 0;
        }
    }

    /// <summary>
    /// A null sequence gives "(none)" and an empty one gives an empty string, so the two stay
    /// distinguishable in a failed assertion.
    /// </summary>
    private static string Ids(IEnumerable<BaseModel>? items) => items is null ? "(none)" : string.Join(",", items.Select(i => i.Id));

    [Fact]
    public void A_configuration_loads_once_from_its_resource_and_registers_once()
    {
        var first = ItemsConfig.Instance;
        var second = ItemsConfig.Instance;

        Assert.Same(first, second);
        Assert.Equal("a,b,c", Ids(first.Items)); // the number in the array is no item
        Assert.Equal(3, first.ConfigItems!.Count);
        Assert.Single(BaseConfigManager.Configurations, c => ReferenceEquals(c, first));
        Assert.Same(first, BaseConfigManager.GetConfiguration("MarlTests/items"));
    }

    [Theory]
    [InlineData("""{"items":[{"id":"z"}]}""", "z")]
    [InlineData("", "a,b,c")]
    [InlineData("null", "a,b,c")]
    [InlineData("{broken", "a,b,c")]
    [InlineData("[1]", "a,b,c")]
    public void A_cache_file_of_the_same_name_wins_when_it_holds_an_object(string cacheText, string expectedIds)
    {
        // The cache path is the resource name below the cache directory, with no file extension.
        var cacheFile = Path.Combine(_env.Directories.TemporaryCachePath, "MarlTests", "items");
        Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
        File.WriteAllText(cacheFile, cacheText);

        // Just the first row has an object at its root. Empty text, a JSON null, broken JSON and
        // an array all fall back to the resource's a, b and c.
        Assert.Equal(expectedIds, Ids(ItemsConfig.Instance.Items));
    }

    [Fact]
    public void A_missing_resource_gives_no_items_and_a_warning_instead_of_an_error()
    {
        Assert.Null(MissingConfig.Instance.Items);
        Assert.Null(MissingConfig.Instance.GetRaw());
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("MarlTests/no-such-resource"));
    }

    [Fact]
    public void Clear_makes_the_next_access_create_a_new_configuration()
    {
        var old = ItemsConfig.Instance;
        old.Clear();

        var fresh = ItemsConfig.Instance;

        Assert.NotSame(old, fresh);
        Assert.Null(old.GetRaw());
        Assert.Equal("a,b,c", Ids(fresh.Items));
        // Clearing empties the old configuration but leaves it registered, so two now share a name
        // and the lookup must give the newer.
        Assert.Contains(BaseConfigManager.Configurations, c => ReferenceEquals(c, old));
        Assert.Contains(BaseConfigManager.Configurations, c => ReferenceEquals(c, fresh));
        Assert.Same(fresh, BaseConfigManager.GetConfiguration("MarlTests/items"));
    }

    [Fact]
    public void Adding_and_removing_items_changes_the_document_and_the_items_alike()
    {
        var config = ItemsConfig.Instance;
        // Taken before the edits, so its final JSON shows that the document's own array was
        // changed in place.
        var records = config.Get<JsonArray>("items")!;

        config.Add(JsonNode.Parse("""{"id":"d"}""")!.AsObject());
        // Index 1 counts items and not array entries, so this removes b whatever the position of
        // the bare number.
        config.Remove(config.Items![1]);
        // A separate model that merely shares the id a removes nothing, and neither does null, so
        // a is still there below.
        config.Remove(new BaseModel(JsonNode.Parse("""{"id":"a"}""")!.AsObject()));
        config.Remove(null);

        Assert.Equal("a,c,d", Ids(config.Items));
        // The number between the records stays where it was.
        Assert.Equal("""[{"id":"a","n":1},7,{"id":"c","n":3},{"id":"d"}]""", records.ToJsonString());
    }

    [Fact]
    public void A_load_that_fails_reaches_the_caller_and_is_tried_again_next_time()
    {
        Assert.Throws<FormatException>(() => FailingConfig.Instance);
        // The failed first access must leave no instance behind, or this one would return it
        // without throwing.
        Assert.Throws<FormatException>(() => FailingConfig.Instance);
        Assert.Equal(2, FailingConfig.Loads);
    }
}
