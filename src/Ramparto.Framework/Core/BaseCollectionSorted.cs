using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>A collection kept in the order of a comparison (not stable: equal items may change places).</summary>
public class BaseCollectionSorted<T> : BaseCollection<T> where T : class
{
    protected Comparison<T>? _SortFunction;

    public BaseCollectionSorted(JsonArray? itemArray, Func<JsonObject?, T> constructor, Comparison<T>? sortFunction)
        : base(itemArray, constructor)
    {
        _SortFunction = sortFunction;
        Sort();
    }

    /// <summary>Sorts the items in place; without a comparison they keep the record order.</summary>
    public virtual void Sort()
    {
        if (_SortFunction is not null) Array.Sort(_Items, _SortFunction);
    }
}
