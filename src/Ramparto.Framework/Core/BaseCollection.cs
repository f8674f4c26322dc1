using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>A fixed array of models built from a record array, one per element.</summary>
public class BaseCollection<T> : IEnumerable<T> where T : class
{
    protected JsonArray? _Collection;
    protected Func<JsonObject?, T> _ItemCtor;
    protected T[] _Items = [];

    /// <param name="constructor">Builds an item from an element of the array (null for a null element).</param>
    public BaseCollection(JsonArray? itemArray, Func<JsonObject?, T> constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        _ItemCtor = constructor;
        UpdateRaw(itemArray);
    }

    /// <summary>Rebuilds the items from a new array; a missing array changes nothing else. Elements must be records or null.</summary>
    public void UpdateRaw(JsonArray? itemArray)
    {
        _Collection = itemArray;
        if (itemArray is null) return;
        var items = new T[itemArray.Count];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = itemArray[i] switch
            {
                null => _ItemCtor(null),
                JsonObject record => _ItemCtor(record),
                _ => throw new InvalidCastException($"Element {i} of the collection is neither a record nor null."),
            };
        }
        _Items = items;
    }

    public T this[int index] => _Items[index];

    public int Count => _Items.Length;

    /// <summary>The item's position, or −1 when it is not in the collection.</summary>
    public int IndexOf(T item) => Array.IndexOf(_Items, item);

    /// <summary>Appends a ready item; the record array is not changed.</summary>
    public void Add(T item) => _Items = [.. _Items, item];

    /// <summary>Appends a record to the record array (made when missing) and its item to the items.</summary>
    public void Add(JsonObject record)
    {
        var item = _ItemCtor(record);
        (_Collection ??= new JsonArray()).Add(record);
        _Items = [.. _Items, item];
    }

    /// <summary>Removes the item (by identity) from the items; the record array is not changed.</summary>
    public void Remove(T item)
    {
        var index = Array.FindIndex(_Items, i => ReferenceEquals(i, item));
        if (index < 0) return;
        _Items = [.. _Items[..index], .. _Items[(index + 1)..]];
    }

    public JsonArray? GetRaw() => _Collection;

    public virtual IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)_Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Collection Count:{0}\n{1}]",
        Count, Count == 0 ? "<empty>" : string.Join("\n\t", _Items.Select(i => i?.ToString())));
}
