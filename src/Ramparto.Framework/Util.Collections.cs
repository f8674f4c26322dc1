namespace Marl;

public static partial class Util
{
    /// <summary>The first element the predicate accepts (any element without a predicate); the default when there is none.</summary>
    public static T? FirstOrDefault<T>(IEnumerable<T>? list, Func<T, bool>? predicate = null)
    {
        if (list is null) return default;
        foreach (var item in list)
        {
            if (predicate is null || predicate(item)) return item;
        }
        return default;
    }

    public static bool Any<T>(IEnumerable<T>? items, Func<T, bool> predicate) => items is not null && items.Any(predicate);

    public static bool All<T>(IEnumerable<T>? list, Func<T, bool> predicate) => list is null || list.All(predicate);

    public static bool Contains<T>(IEnumerable<T>? list, T value) => list is not null && list.Contains(value);

    public static int Count<T>(IEnumerable<T>? list, Func<T, bool> predicate) => list is null ? 0 : list.Count(predicate);

    /// <summary>The index of the first element the predicate accepts; −1 when none does or the list is missing.</summary>
    public static int IndexOf<T>(IList<T>? items, Func<T, bool> predicate)
    {
        if (items is null) return -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (predicate(items[i])) return i;
        }
        return -1;
    }

    public static List<T> FilterList<T>(IEnumerable<T>? list, Func<T, bool> predicate) =>
        list is null ? new List<T>() : list.Where(predicate).ToList();

    public static List<TResult> Select<T, TResult>(IEnumerable<T> list, Func<T, TResult> selector) => list.Select(selector).ToList();

    public static List<TResult> SelectMany<T, TResult>(IEnumerable<T> source, Func<T, IEnumerable<TResult>> selector) =>
        source.SelectMany(selector).ToList();

    /// <summary>The elements without repeats, first occurrences kept in order.</summary>
    public static List<T> UniqueList<T>(IEnumerable<T> list) => list.Distinct().ToList();

    public static void ForEach<T>(IEnumerable<T> list, Action<T> action)
    {
        foreach (var item in list) action(item);
    }

    /// <summary>Grows the array by one, <paramref name="newItem"/> last; a missing array becomes one of that item.</summary>
    public static void AddElementToArray<T>(ref T[]? array, T newItem) => array = [.. array ?? [], newItem];

    /// <summary>A shuffled copy of the list.</summary>
    public static List<T> Shuffle<T>(IList<T> list)
    {
        var copy = new List<T>(list);
        ShuffleInPlace(copy);
        return copy;
    }

    /// <summary>A shuffled copy of the array.</summary>
    public static T[] Shuffle<T>(T[] array)
    {
        var copy = (T[])array.Clone();
        ShuffleInPlace(copy);
        return copy;
    }

    private static void ShuffleInPlace<T>(IList<T> items)
    {
        var random = new Random(DateTime.Now.Millisecond);
        for (var i = items.Count; i > 1; i--)
        {
            var j = random.Next(i);
            (items[j], items[i - 1]) = (items[i - 1], items[j]);
        }
    }

    public static T MaxBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> selector) => MaxBy(source, selector, Comparer<TKey>.Default);

    /// <summary>The first element whose key is greatest under the comparer.</summary>
    public static T MaxBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> selector, IComparer<TKey> comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        ArgumentNullException.ThrowIfNull(comparer);
        using var e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        var best = e.Current;
        var bestKey = selector(best);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            if (comparer.Compare(key, bestKey) > 0)
            {
                best = e.Current;
                bestKey = key;
            }
        }
        return best;
    }

    public static Comparison<T> GetComparisonAscending<T, TKey>(Func<T, TKey> fieldSelector) =>
        (a, b) => Comparer<TKey>.Default.Compare(fieldSelector(a), fieldSelector(b));

    public static Comparison<T> GetComparisonDescending<T, TKey>(Func<T, TKey> fieldSelector) =>
        (a, b) => Comparer<TKey>.Default.Compare(fieldSelector(b), fieldSelector(a));

    /// <summary>Sorts the array in place and returns its middle element, or the truncated mean of the two middle ones.</summary>
    public static int Median(int[] list)
    {
        if (list.Length == 0) throw new ArgumentException("The median of no numbers is undefined.", nameof(list));
        Array.Sort(list);
        var middle = list.Length / 2;
        return list.Length % 2 == 1 ? list[middle] : (int)(((long)list[middle - 1] + list[middle]) / 2);
    }
}
