using System.Globalization;
using System.Text;
using Marl;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Lumenfold;

// Import, diagnostic text view, value-caching helpers and the tolerant read shared by every store.
public abstract partial class LocalStorage
{
    private const int LoggedValueLength = 40;

    // Keys whose unconvertible value was reported already, so a value read every frame is reported once.
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="read"/>'s value for <paramref name="key"/>, or <paramref name="fallback"/> when the stored
    /// value does not convert (text where a number belongs, a number out of range), reported once per key.
    /// For the game's own values, which a damaged or hand-edited file must not stop; the typed getters
    /// themselves still report the conversion error, and nothing is rewritten.
    /// </summary>
    public T GetOrFallback<T>(string key, Func<string, T> read, T fallback)
    {
        try
        {
            return read(key);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            if (_reportedKeys.Add(key))
            {
                var stored = GetString(key) ?? "";
                if (stored.Length > LoggedValueLength) stored = stored[..LoggedValueLength] + "…";
                var reason = e switch
                {
                    FormatException => "is not a number",
                    OverflowException => "is out of range",
                    _ => "is of the wrong kind",
                };
                Engine.RunningOrNull?.Logs.CreateLogger("Lumenfold.LocalStorage").LogWarning(
                    "The stored value \"{Value}\" of {Key} in the {Product} store {Reason}; using {Fallback} instead", stored, key, ProductName, reason,
                    fallback is bool b ? (b ? "true" : "false") : fallback);
            }
            return fallback;
        }
    }

    /// <summary>The text view of <see cref="GetSerializedData"/>.</summary>
    public string GetSerializedDataJSON() => GetSerializedDataJSON(GetSerializedData());

    /// <summary>The text view of <see cref="GetSerializedDataForHash"/>.</summary>
    public string GetSerializeDataForHashJSON() => GetSerializedDataJSON(GetSerializedDataForHash());

    /// <summary>
    /// A diagnostic view of <paramref name="dict"/>: { "key":value, ... } with 32-bit integers and floats bare
    /// and everything else quoted, in the current culture and unescaped. Not a save format.
    /// </summary>
    public string GetSerializedDataJSON(Dictionary<string, object> dict)
    {
        var text = new StringBuilder("{ ");
        var first = true;
        foreach (var (key, value) in dict)
        {
            if (!first) text.Append(", ");
            first = false;
            var valueText = Convert.ToString(value, CultureInfo.CurrentCulture);
            text.Append('"').Append(key).Append("\":");
            if (value is int or float) text.Append(valueText);
            else text.Append('"').Append(valueText).Append('"');
        }
        return text.Append(" }").ToString();
    }

    /// <summary>
    /// Imports every entry of <paramref name="jsonObj"/> except the keys that never migrate: text that reads as
    /// a 32-bit integer is stored as one, else as a float, else as text. Always true.
    /// </summary>
    public virtual bool DeserializeData(Dictionary<string, object> jsonObj)
    {
        foreach (var (key, value) in jsonObj)
        {
            if (Util.Contains(LocalStorageKeys.MIGRATION_KEYS_TO_IGNORE, key)) continue;
            var text = Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var i)) SetInt(key, i);
            // A float parse takes all a double parse does (too large a value becomes an infinity), so no
            // separate double step is needed; texts such as "NaN" or "Infinity" stay text, since no store keeps
            // a non-finite number.
            else if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var f) && float.IsFinite(f)) SetFloat(key, f);
            else SetString(key, text);
        }
        return true;
    }

    /// <summary><paramref name="currentValue"/> when it is at least 1; otherwise loads it from the store.</summary>
    public static int GenericGet(string key, ref int currentValue, LocalStorage localStorage)
    {
        if (currentValue >= 1) return currentValue;
        currentValue = localStorage.GetInt(key);
        return currentValue;
    }

    /// <summary><paramref name="currentValue"/> unless it is 0; otherwise loads it from the store.</summary>
    public static float GenericGet(string key, ref float currentValue, LocalStorage localStorage)
    {
        if (currentValue != 0f) return currentValue;
        currentValue = localStorage.GetFloat(key);
        return currentValue;
    }

    /// <summary><paramref name="currentValue"/> when present; otherwise loads it with <paramref name="getMethod"/>.</summary>
    public static T? GenericGet<T>(string key, ref T? currentValue, LocalStorage localStorage, Func<string, T?> getMethod) where T : class
    {
        currentValue ??= getMethod(key);
        return currentValue;
    }

    /// <summary>Keeps <paramref name="newValue"/> in <paramref name="currentValue"/> and stores it with <paramref name="setMethod"/>.</summary>
    public static void GenericSet<T>(string key, T newValue, ref T currentValue, LocalStorage localStorage, Action<string, T> setMethod)
    {
        currentValue = newValue;
        setMethod(key, newValue);
    }

    /// <summary>Deletes the leftover opponents file of the persistent-data directory, when there is one.</summary>
    protected static void DeleteOpponentsFile()
    {
        if (Engine.RunningOrNull is not { } engine) return;
        var path = Path.Combine(engine.Device.PersistentDataPath, "someFileName");
        if (!File.Exists(path)) return;
        engine.Logs.CreateLogger("Lumenfold.LocalStorage").LogInformation("deleting opponents file ");
        File.Delete(path);
    }
}
