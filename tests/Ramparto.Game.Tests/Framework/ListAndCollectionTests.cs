/*
 * Checks the two wrappers that turn a JsonArray into models. BaseList takes only the object
 * elements and, given a model-to-record converter, carries its changes back into the array.
 * BaseCollection makes an item for every element, null included, and mostly keeps its changes to
 * itself. The tests build a small array, apply changes through the wrapper, and then compare the
 * ids on the model side with those left in the raw array.
 */
using System.Text.Json.Nodes;
using Marl.Core;

namespace Ramparto.Game.Tests.Framework;

public sealed class ListAndCollectionTests
{
    /// <summary>
    /// The number 7 is there to make the indexes differ: "b" is model 1 but raw element 2. Code
    /// that used a model index directly on the array would hit the wrong element.
    /// </summary>
    private static JsonArray Raw() => JsonNode.Parse("""[{"id":"a"},7,{"id":"b"},{"id":"c"}]""")!.AsArray();

    private static JsonObject Record(string id) => new() { ["id"] = id };

    private static string Ids(IEnumerable<BaseModel> models) => string.Join(",", models.Select(m => m.Id));

    /// <summary>
    /// Shows elements that are not records too, as "null" or as their JSON text, so an expected
    /// string also proves that those kept their place.
    /// </summary>
    private static string RawIds(JsonArray raw) => string.Join(",", raw.Select(e => e switch
    {
        JsonObject o => (string?)o["id"],
        null => "null",
        _ => e.ToJsonString(),
    }));

    [Fact]
    public void The_list_holds_one_model_per_record()
    {
        var raw = Raw();
        var list = new BaseList<BaseModel>(raw, r => new BaseModel(r));

        Assert.Equal("a,b,c", Ids(list));
        Assert.Equal(3, list.Count);
        Assert.False(list.IsReadOnly);
        Assert.Equal(1, list.IndexOf(list[1]));
        // An equal id is not enough to be found: this model wraps a different record.
        Assert.Equal(-1, list.IndexOf(new BaseModel(Record("a"))));
        Assert.Same(raw, list.GetRaw());
        var records = new List<JsonObject>();
        for (var e = list.GetRawEnumerator(); e.MoveNext();) records.Add(e.Current);
        Assert.Equal(3, records.Count);
        Assert.Equal(["a", "b", "c"], list.ConvertAll(m => m.Id));
        // A null array gives a null list here, not an empty one, so callers have to check for it.
        Assert.Null(BaseList<BaseModel>.GetListFromArray(null, r => new BaseModel(r)));
    }

    /// <summary>A change, and the model and raw sides after it.</summary>
    public static TheoryData<string, Action<BaseList<BaseModel>>, string, string> Changes => new()
    {
        { "add", l => l.Add(new BaseModel(Record("d"))), "a,b,c,d", "a,7,b,c,d" },
        { "insert first", l => l.Insert(0, new BaseModel(Record("d"))), "d,a,b,c", "d,a,7,b,c" },
        { "insert after the number", l => l.Insert(1, new BaseModel(Record("d"))), "a,d,b,c", "a,7,d,b,c" },
        { "insert at the end", l => l.Insert(3, new BaseModel(Record("d"))), "a,b,c,d", "a,7,b,c,d" },
        { "remove at", l => l.RemoveAt(1), "a,c", "a,7,c" },
        { "remove", l => Assert.True(l.Remove(l[2])), "a,b", "a,7,b" },
        { "remove a stranger", l => Assert.False(l.Remove(new BaseModel(Record("a")))), "a,b,c", "a,7,b,c" },
        { "clear", l => l.Clear(), "", "" },
        { "replace", l => l[0] = new BaseModel(Record("z")), "z,b,c", "a,7,b,c" },
    };

    /// <summary>
    /// Rows of Changes name model positions, which the list must translate to raw ones. Insert at 1
    /// means before "b", raw element 2, which gives a,7,d,b,c. Insert at 3 equals the count and
    /// appends. Removing at 1 takes out "b" and leaves the 7. Clear is the change that empties the
    /// array completely, the 7 included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_reach_both_sides_and_never_hit_other_elements(string change, Action<BaseList<BaseModel>> apply, string models, string raw)
    {
        var array = Raw();
        var list = new BaseList<BaseModel>(array, r => new BaseModel(r));

        apply(list);

        // Compared by hand so that the failure message carries the name of the change and the
        // actual ids.
        Assert.True(models == Ids(list), $"{change}: models {Ids(list)}");
        Assert.True(raw == RawIds(array), $"{change}: raw {RawIds(array)}");
    }

    [Fact]
    public void Without_a_model_to_record_converter_changes_stay_on_the_model_side()
    {
        var array = Raw();
        // The third argument turns a model back into a record. With null the list has nothing to
        // write, so even a removal leaves the array as it was: "a" goes from the models but stays
        // in the raw side.
        var list = new BaseList<string>(array, r => (string)r["id"]!, null);

        list.Add("d");
        list.RemoveAt(0);

        Assert.Equal(["b", "c", "d"], list);
        Assert.Equal("a,7,b,c", RawIds(array));
    }

    [Fact]
    public void A_record_that_belongs_to_another_array_changes_neither_side()
    {
        var other = Raw();
        var array = new JsonArray();
        var list = new BaseList<BaseModel>(array, r => new BaseModel(r));

        // A JsonNode can have only one parent, so putting this record into a second array throws.
        // The list must not keep the model in that case, or its two sides would no longer match.
        Assert.Throws<InvalidOperationException>(() => list.Add(new BaseModel((JsonObject)other[0]!)));
        Assert.Empty(list);
        Assert.Empty(array);
    }

    [Fact]
    public void CopyTo_copies_every_model_or_reports_why_not()
    {
        var list = new BaseList<BaseModel>(Raw(), r => new BaseModel(r));

        var exact = new BaseModel[3];
        list.CopyTo(exact, 0);
        Assert.Equal("a,b,c", Ids(exact));

        Assert.Throws<ArgumentNullException>(() => list.CopyTo(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(new BaseModel[3], -1));
        var tooSmall = new BaseModel[3];
        // Three models from index 1 need four places and there are three. The target stays all
        // null, so the room is checked before anything is copied.
        var error = Assert.Throws<ArgumentException>(() => list.CopyTo(tooSmall, 1));
        Assert.StartsWith("Index is greater than or equal to array length", error.Message);
        Assert.All(tooSmall, Assert.Null);
    }

    [Fact]
    public void A_collection_builds_one_item_per_element_and_changes_only_its_items()
    {
        var array = JsonNode.Parse("""[{"id":"a"},null,{"id":"b"}]""")!.AsArray();
        var collection = new BaseCollection<BaseModel>(array, r => new BaseModel(r));

        Assert.Equal(3, collection.Count);
        // The null element has an item of its own, a model without a record. That keeps item
        // positions equal to array positions, unlike in BaseList.
        Assert.Null(collection[1].GetRaw());
        Assert.Equal(2, collection.IndexOf(collection[2]));

        var b = collection[2];
        collection.Remove(b);
        // Also a model without a record, yet it must not be taken for the item at index 1. The
        // collection looks for the item itself.
        collection.Remove(new BaseModel(null));
        collection.Add(new BaseModel(Record("m")));
        collection.Add(Record("r"));

        Assert.Equal(-1, collection.IndexOf(b));
        // Id is read only where there is a record, because a model without one refuses typed
        // reads.
        Assert.Equal(["a", null, "m", "r"], collection.Select(m => m.GetRaw() is null ? null : m.Id));
        // The three kinds of change differ on the raw side: removing "b" and adding the model "m"
        // leave the array alone, while adding the bare record "r" appends it there as well.
        Assert.Equal("a,null,b,r", RawIds(array));
        Assert.Throws<IndexOutOfRangeException>(() => collection[4]);
        // A number cannot become a record, so the new array is refused. The count of 4 below shows
        // that the old items survive the failed update.
        Assert.Throws<InvalidCastException>(() => collection.UpdateRaw(JsonNode.Parse("[1]")!.AsArray()));
        Assert.Equal(4, collection.Count);
    }

    [Fact]
    public void An_empty_collection_counts_nothing_and_says_so()
    {
        var collection = new BaseCollection<BaseModel>(null, r => new BaseModel(r));

        Assert.Equal(0, collection.Count);
        Assert.Equal(-1, collection.IndexOf(new BaseModel(null)));
        Assert.Equal("[Collection Count:0\n<empty>]", collection.ToString());

        var filled = new BaseCollection<string>(JsonNode.Parse("""[{"id":"a"},{"id":"b"}]""")!.AsArray(), r => (string)r!["id"]!);
        // Items are joined by a line break and a tab, so the first one has no tab. An empty
        // collection prints a marker in their place.
        Assert.Equal("[Collection Count:2\na\n\tb]", filled.ToString());
    }

    [Fact]
    public void A_sorted_collection_follows_its_comparison_or_the_record_order()
    {
        var array = JsonNode.Parse("""[{"n":3},{"n":1},{"n":2}]""")!.AsArray();

        var sorted = new BaseCollectionSorted<BaseModel>(array, r => new BaseModel(r), (x, y) => x.GetInt("n").CompareTo(y.GetInt("n")));
        // Without a comparison the items keep the order of the array: 3, 1, 2.
        var unsorted = new BaseCollectionSorted<BaseModel>(array, r => new BaseModel(r), null);

        Assert.Equal([1, 2, 3], sorted.Select(m => m.GetInt("n")));
        Assert.Equal([3, 1, 2], unsorted.Select(m => m.GetInt("n")));
    }
}
