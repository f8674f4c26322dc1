using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Device;

/// <summary>
/// Small typed settings kept by the application (integers, floats, strings), held in memory and
/// written to one JSON file when flushed. An unreadable file is moved aside, never silently lost, and a
/// read-only one is left as it is: the settings then live in memory for the run.
/// </summary>
/// <remarks>
/// A key written twice in the file takes its last value, as JSON readers commonly do: the later line is the
/// one a person editing the file added last and means to have.
/// </remarks>
public sealed class StoredSettings
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _memoryOnly;
    private bool _saveFailing;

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

    /// <summary>
    /// Writes pending changes to disk; with a file that may not be replaced, or a write that fails, they stay in
    /// memory (a failed write is logged and tried again at the next save).
    /// </summary>
    public void Save()
    {
        if (!_dirty || _memoryOnly) return;
        var root = new JsonObject();
        foreach (var (key, value) in _values) root[key] = value.DeepClone();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder taken away must not end the game: the values stay in memory and the
            // next save tries again. Said once per failing stretch, not at every change.
            if (!_saveFailing) _log.LogWarning("Settings could not be saved to {Path}: {Reason}; they are kept for this run", _path, e.Message);
            _saveFailing = true;
            return;
        }
        if (_saveFailing) _log.LogInformation("Settings saved to {Path} again", _path);
        _saveFailing = false;
        _dirty = false;
    }

    private void Put(string key, JsonValue value)
    {
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        var removed = AtomicFile.RemoveStaleTemporaryFiles(_path);
        if (removed > 0) _log.LogInformation("Removed {Count} temporary files of interrupted writes of {Path}", removed, _path);
        if (Directory.Exists(_path))
        {
            MoveAside("it is a directory");
            return;
        }
        if (!File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"it cannot be read ({e.Message})");
            return;
        }
        if (AtomicFile.IsReadOnly(_path)) KeepInMemory("it is read-only");
        text = JsonEscapes.ReplaceUnpairedSurrogates(text, out var replaced);
        if (replaced > 0) _log.LogWarning("Settings file {Path} held {Count} escaped unpaired surrogate(s); they read as U+FFFD", _path, replaced);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (_values.ContainsKey(member.Name))
                    _log.LogWarning("Settings file {Path} sets {Key} more than once; the last value counts", _path, member.Name);
                if (member.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    _values[member.Name] = JsonValue.Create(member.Value.Clone())!;
                else
                    _values.Remove(member.Name);
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            if (_memoryOnly)
            {
                // A read-only file stays where it is; it is only not read.
                _log.LogWarning("Settings file {Path} could not be read ({Reason}); starting with defaults", _path, e.Message);
                return;
            }
            MoveAside($"it could not be read ({e.Message})");
        }
    }

    private void MoveAside(string reason)
    {
        try
        {
            var aside = UnreadableFile.MoveAside(_path);
            _log.LogWarning("Settings file {Path} is unusable: {Reason}; moved it to {Aside} and starting with defaults", _path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{reason}, and it could not be moved aside ({e.Message})");
        }
    }

    private void KeepInMemory(string reason)
    {
        _memoryOnly = true;
        _log.LogWarning("Settings file {Path} is left as it is: {Reason}; settings changed in this run are kept in memory only", _path, reason);
    }
}
