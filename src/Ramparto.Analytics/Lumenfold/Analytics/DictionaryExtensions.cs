namespace Lumenfold.Analytics;

public static class DictionaryExtensions
{
    /// <summary>
    /// Adds to <paramref name="parameters"/>, in place, every entry of <paramref name="commonParameters"/>
    /// whose key it does not hold yet. Nothing happens when either map is missing or empty.
    /// </summary>
    public static void Append(Dictionary<string, object?>? parameters, Dictionary<string, object?>? commonParameters)
    {
        if (commonParameters is not { Count: > 0 } || parameters is not { Count: > 0 }) return;
        foreach (var (key, value) in commonParameters) parameters.TryAdd(key, value);
    }
}
