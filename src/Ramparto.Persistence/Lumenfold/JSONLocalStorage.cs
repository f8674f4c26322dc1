using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;

namespace Lumenfold;

/// <summary>
/// A store held in memory and mirrored to one compact JSON file, &lt;cache&gt;/&lt;product&gt;/<see cref="FILENAME"/>,
/// rewritten on every change. Values set here keep their kind (int, long, float, string) until a reload;
/// values read from the file are longs, doubles or strings.
/// </summary>
public class JSONLocalStorage : LocalStorage
{
    public static readonly string FILENAME = "e9de9171-5352-4e90-8369-edc2ada14307";

    protected Dictionary<string, object> DATA = new();

    public JSONLocalStorage(string productName) => Initialize(productName);

    /// <summary>The temporary-cache directory of the engine that runs the calling code.</summary>
    public static string FILE_ROOT_PATH => Engine.Running.Device.TemporaryCachePath;

    /// <summary>The save file of this store.</summary>
    public string FilePath => Path.Combine(FILE_ROOT_PATH, ProductName, FILENAME);

    private static ILogger? Logger => Engine.RunningOrNull?.Logs.CreateLogger("Lumenfold.LocalStorage");

    public override void Initialize(string productName)
    {
        ProductName = productName;
        PrepareDirectory();
        DATA = ReadDataFromFile() ?? new Dictionary<string, object>();
    }

    // Set when the save file may not be replaced (it is read-only, cannot be read, or its place cannot be
    // made usable): the store then works in memory for the run and leaves the file as it is.
    private bool _keptInMemory;

    // ----- Reading -----

    public override int GetInt(string key) => Get(key) is { } v ? Convert.ToInt32(v, CultureInfo.CurrentCulture) : DEFAULT_INT;
    public override long GetLong(string key) => Get(key) is { } v ? Convert.ToInt64(v, CultureInfo.CurrentCulture) : DEFAULT_LONG;
    public override float GetFloat(string key) => Get(key) is { } v ? Convert.ToSingle(v, CultureInfo.CurrentCulture) : DEFAULT_FLOAT;
    public override string? GetString(string key) => Get(key) is { } v ? Convert.ToString(v, CultureInfo.CurrentCulture) : null;

    public override bool HasKey(string key) => DATA.ContainsKey(key);

    public override bool ValidateStorage() => true;

    public override Dictionary<string, object> GetSerializedData() => new(DATA);
    public override Dictionary<string, object> GetSerializedDataForHash() => new(DATA);

    protected virtual object? Get(string key) => DATA.TryGetValue(key, out var value) ? value : null;

    // ----- Writing -----

    public override void SetInt(string key, int value) => Set(key, value);
    public override void SetLong(string key, long value) => Set(key, value);
    public override void SetString(string key, string value) => Set(key, value);

    public override void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no such number: storing it would make every later write of this store fail.
            Logger?.LogError("Refused to store a non-finite number under {Key} in the {Product} store", key, ProductName);
            return;
        }
        Set(key, value);
    }

    protected void Set(string key, object value)
    {
        DATA[key] = value;
        Save();
    }

    public override void DeleteKey(string key)
    {
        if (DATA.Remove(key)) Save();
    }

    public override void DeleteAll()
    {
        DATA.Clear();
        Save();
        DeleteFiles();
    }

    public override void DeleteFiles() => DeleteOpponentsFile();

    public override void Save() => WriteDataToFile();

    // ----- The file -----

    /// <summary>
    /// Makes the product's directory usable: something that is not a directory in its place is moved aside,
    /// and temporary files that interrupted writes left behind are removed.
    /// </summary>
    private void PrepareDirectory()
    {
        var directory = Path.Combine(FILE_ROOT_PATH, ProductName);
        try
        {
            if (File.Exists(directory)) MoveAside(directory, "it is a file where the store's directory belongs");
            if (_keptInMemory) return;
            Directory.CreateDirectory(directory);
            var removed = AtomicFile.RemoveStaleTemporaryFiles(FilePath);
            if (removed > 0) Logger?.LogInformation("Removed {Count} temporary files of interrupted writes of the {Product} save file", removed, ProductName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"its directory cannot be made ({e.Message})");
        }
    }

    /// <summary>The stored dictionary; null when there is a file but it holds no JSON object (it is then moved aside).</summary>
    protected virtual Dictionary<string, object>? ReadDataFromFile()
    {
        if (_keptInMemory) return null;
        var path = FilePath;
        if (Directory.Exists(path))
        {
            MoveAside(path, "it is a directory");
            return null;
        }
        string? text;
        try
        {
            text = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"it cannot be read ({e.Message})");
            return null;
        }
        if (text is not null && AtomicFile.IsReadOnly(path)) KeepInMemory("it is read-only");
        var data = Deserialize(text);
        if (data is null && text is not null)
        {
            if (_keptInMemory) Logger?.LogWarning("The {Product} save file could not be read; opened the store empty", ProductName);
            else MoveAside(path, "it could not be read");
        }
        return data;
    }

    /// <summary>
    /// The dictionary held by <paramref name="data"/>; empty for no text, null when it is not a JSON object.
    /// Escapes of unpaired surrogates read as U+FFFD, as the writer stores such characters; of a key given
    /// twice the last value counts, as with JSON readers in general.
    /// </summary>
    protected virtual Dictionary<string, object>? Deserialize(string? data)
    {
        if (string.IsNullOrEmpty(data)) return new Dictionary<string, object>();
        data = JsonEscapes.ReplaceUnpairedSurrogates(data, out var replaced);
        if (replaced > 0) Logger?.LogWarning("The {Product} save file held {Count} escaped unpaired surrogate(s); they read as U+FFFD", ProductName, replaced);
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, object>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (result.ContainsKey(member.Name))
                    Logger?.LogWarning("The {Product} save file holds {Key} more than once; the last value counts", ProductName, member.Name);
                if (ReadValue(member.Value) is { } value) result[member.Name] = value;
                else result.Remove(member.Name);
            }
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The writer produces only numbers and strings; anything else comes from a hand-edited file and is
    // kept in the nearest stored form: booleans as 1 and 0, nested values as their JSON text, null dropped.
    private static object? ReadValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number when value.TryGetInt64(out var l) => l,
        JsonValueKind.Number when value.TryGetDouble(out var d) && double.IsFinite(d) => d,
        JsonValueKind.True => 1L,
        JsonValueKind.False => 0L,
        JsonValueKind.Null => null,
        _ => value.GetRawText(),
    };

    protected virtual void WriteDataToFile()
    {
        if (_keptInMemory) return; // said once, when the store opened
        var text = Serialize(DATA);
        try
        {
            // Written beside the old file and moved over it, so a failed write leaves the old file whole.
            AtomicFile.WriteAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger?.LogError(e, "Could not write the {Product} save file; the change is kept in memory only", ProductName);
            throw;
        }
    }

    /// <summary>Compact JSON: numbers plainly, floats with up to 7 significant digits, strings barely escaped.</summary>
    protected virtual string Serialize(Dictionary<string, object> data)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = StoreJsonEncoder.Instance }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in data)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i: writer.WriteNumberValue(i); break;
                    case long l: writer.WriteNumberValue(l); break;
                    case float f: writer.WriteRawValue(f.ToString("G7", CultureInfo.InvariantCulture)); break;
                    case double d: writer.WriteRawValue(d.ToString("G7", CultureInfo.InvariantCulture)); break;
                    case string s: writer.WriteStringValue(s); break;
                    default: throw new InvalidOperationException($"A store cannot hold a {value.GetType().Name} (key {key}).");
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Keeps an unusable save for inspection instead of letting the next write replace it.</summary>
    private void MoveAside(string path, string reason)
    {
        try
        {
            var aside = UnreadableFile.MoveAside(path);
            Logger?.LogWarning("The {Product} store cannot use {Path}: {Reason}; moved it to {Aside} and opened the store empty", ProductName, path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{reason}, and it could not be moved aside ({e.Message})");
        }
    }

    private void KeepInMemory(string reason)
    {
        _keptInMemory = true;
        Logger?.LogWarning("The {Product} save file {Path} is left as it is: {Reason}; this run's changes of the store are kept in memory only", ProductName, FilePath, reason);
    }
}
