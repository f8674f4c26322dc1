using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;

namespace Lumenfold;

/// <summary>
/// A store over the engine's stored settings. The settings cannot list their keys by kind, so the store
/// keeps a registry of the keys it set with their type tags, persisted in the setting "__KEYS" as
/// key:tag pairs joined with ",".
/// </summary>
public class DefaultLocalStorage : LocalStorage
{
    public const string _KEYS_KEY = "__KEYS";
    public const string TYPE_LONG = "long";

    private readonly Dictionary<string, string> _KEYS = new(StringComparer.Ordinal);
    private readonly StoredSettings _settings;

    public DefaultLocalStorage()
    {
        _settings = Engine.Running.Device.Settings;
        DeSerializeKeys();
    }

    private static ILogger? Logger => Engine.RunningOrNull?.Logs.CreateLogger("Lumenfold.DefaultLocalStorage");

    // ----- Key registry -----

    /// <summary>Registers <paramref name="key"/> with its type tag, or updates the tag when the key now holds another kind.</summary>
    public void AddKey(string key, string type)
    {
        if (key == _KEYS_KEY) return;
        // A stale tag would make the text view read the value as the wrong kind.
        if (_KEYS.TryGetValue(key, out var known) && known == type) return;
        _KEYS[key] = type;
        SerializeKeys();
    }

    public void RemoveKey(string key)
    {
        if (_KEYS.Remove(key)) SerializeKeys();
    }

    /// <summary>Writes the registry to the "__KEYS" setting.</summary>
    public void SerializeKeys() =>
        SetStringWithoutKey(_KEYS_KEY, string.Join(",", _KEYS.Select(entry => entry.Key + ":" + entry.Value)));

    /// <summary>Reads the registry from the "__KEYS" setting, when there is one.</summary>
    public void DeSerializeKeys()
    {
        if (!_settings.HasKey(_KEYS_KEY)) return;
        var text = _settings.GetString(_KEYS_KEY);
        if (text.Length == 0) return; // every key was removed
        foreach (var piece in text.Split(','))
        {
            // Tags never hold a colon, so a key that does still reads back whole.
            var colon = piece.LastIndexOf(':');
            if (colon < 0)
            {
                // Left as it is: the registry is not repaired, only read around.
                Logger?.LogWarning("Ignored the malformed key registry entry {Entry}", piece);
                continue;
            }
            _KEYS[piece[..colon]] = piece[(colon + 1)..];
        }
    }

    /// <summary>Writes a string setting without registering it or flushing the settings.</summary>
    public void SetStringWithoutKey(string key, string value) => _settings.SetString(key, value);

    // ----- Reading -----

    public override int GetInt(string key) => _settings.GetInt(key, DEFAULT_INT);
    public override float GetFloat(string key) => _settings.GetFloat(key, DEFAULT_FLOAT);
    public override long GetLong(string key) => _settings.GetInt(key, DEFAULT_INT);
    public override string GetString(string key) => _settings.GetString(key, DEFAULT_STRING);

    public override bool HasKey(string key) => _settings.HasKey(key);

    public override bool ValidateStorage() => true;

    /// <summary>Every registered key whose setting exists, read by its tag; keys tagged "long" are left out.</summary>
    public override Dictionary<string, object> GetSerializedData()
    {
        var data = new Dictionary<string, object>();
        foreach (var (key, type) in _KEYS)
        {
            if (!_settings.HasKey(key)) continue;
            switch (type)
            {
                case TYPE_INT: data[key] = GetInt(key); break;
                case TYPE_FLOAT: data[key] = GetFloat(key); break;
                case TYPE_STRING: data[key] = GetString(key); break;
            }
        }
        return data;
    }

    public override Dictionary<string, object> GetSerializedDataForHash() => new();

    // ----- Writing -----

    public override void SetInt(string key, int value)
    {
        AddKey(key, TYPE_INT);
        _settings.SetInt(key, value);
        Save();
    }

    /// <summary>Kept as a 32-bit setting: a value outside that range is an overflow error and leaves the setting unchanged.</summary>
    public override void SetLong(string key, long value)
    {
        AddKey(key, TYPE_LONG);
        _settings.SetInt(key, checked((int)value));
        Save();
    }

    public override void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // The settings file is JSON, which has no such number: storing it would make every later flush fail.
            Logger?.LogError("Refused to store a non-finite number under {Key} in the stored settings", key);
            return;
        }
        AddKey(key, TYPE_FLOAT);
        _settings.SetFloat(key, value);
        Save();
    }

    public override void SetString(string key, string value)
    {
        AddKey(key, TYPE_STRING);
        _settings.SetString(key, value);
        Save();
    }

    /// <summary>Flushes the settings to disk.</summary>
    public override void Save() => _settings.Save();

    public override void Initialize(string productName)
    {
        // The settings are the engine's, open from the start; there is nothing to open.
    }

    public override void DeleteKey(string key)
    {
        RemoveKey(key);
        _settings.DeleteKey(key);
        // Flushed like every setter, so a deletion is not lost with the process.
        Save();
    }

    /// <summary>Clears the registry and every stored setting, then deletes the leftover files.</summary>
    public override void DeleteAll()
    {
        _KEYS.Clear();
        _settings.DeleteAll();
        Save();
        DeleteFiles();
    }

    public override void DeleteFiles() => DeleteOpponentsFile();
}
