using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Device;

/// <summary>
/// Small typed settings kept by the application (integers, floats, strings), held in memory and
/// written to one JSON file when flushed. An unreadable file is moved aside, never silently lost.
/// </summary>
public sealed class StoredSettings
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public StoredSettings(string path, ILogger log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out float f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue(out string? s) ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Put(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Put(key, JsonValue.Create(value));

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes pending changes to disk.</summary>
    public void Save()
    {
        if (!_dirty) return;
        var root = new JsonObject();
        foreach (var (key, value) in _values) root[key] = value.DeepClone();
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        _dirty = false;
    }

    private void Put(string key, JsonValue value)
    {
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) throw new JsonException("top level is not an object");
            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v) _values[key] = (JsonValue)v.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            var aside = $"{_path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture)}";
            _log.LogWarning("Settings file {Path} could not be read ({Reason}); moved to {Aside} and starting with defaults", _path, e.Message, aside);
            File.Move(_path, aside, overwrite: true);
            _values.Clear();
        }
    }
}
