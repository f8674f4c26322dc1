using Ramparto.Platform.Core;

namespace Lumenfold;

/// <summary>
/// A product's key–value store: typed getters and setters over an abstract backend, helpers built on
/// them, and the two stores each engine keeps open (the platform's and the last requested game's).
/// </summary>
public abstract partial class LocalStorage
{
    public const int DEFAULT_INT = 0;
    public const long DEFAULT_LONG = 0;
    public const float DEFAULT_FLOAT = 0.0f;
    public const string DEFAULT_STRING = "";
    public const string TYPE_INT = "int";
    public const string TYPE_FLOAT = "float";
    public const string TYPE_STRING = "string";

    private static readonly EngineLocal<LocalStorage?> s_instance = new();

    protected static LocalStorage? _Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineLocal<LocalStorage?> s_gameInstance = new();

    protected static LocalStorage? _GameInstance
    {
        get => s_gameInstance.Value;
        set => s_gameInstance.Value = value;
    }

    /// <summary>The product this store belongs to; set when the store opens.</summary>
    public string ProductName { get; protected set; } = "";

    /// <summary>The platform store, opened on first use.</summary>
    public static LocalStorage Instance => _Instance ??= new ROTSecuredLocalStorage(LFConstants.PlatformAppName);

    /// <summary>The store of <paramref name="productName"/>; callers fetch it on every access and keep no reference.</summary>
    public static LocalStorage GetLocalStorage(string productName)
    {
        if (productName == LFConstants.PlatformAppName) return Instance;
        if (_GameInstance is not null && _GameInstance.ProductName == productName) return _GameInstance;
        // Each change of the previous store is already in its file, so it can simply be dropped.
        _GameInstance = new ROTSecuredLocalStorage(productName);
        return _GameInstance;
    }

    /// <summary>Forgets the running engine's open stores, as a restart does; the next use reads them from their files again.</summary>
    internal static void Reset()
    {
        _Instance = null;
        _GameInstance = null;
    }

    public virtual char SEPARATOR => ',';

    public abstract int GetInt(string key);
    public abstract float GetFloat(string key);
    public abstract long GetLong(string key);
    public abstract string? GetString(string key);

    /// <summary>The stored text split at every separator, empty pieces kept; null for a missing or empty text.</summary>
    public virtual string[]? GetStringArray(string key)
    {
        var text = GetString(key);
        return string.IsNullOrEmpty(text) ? null : text.Split(SEPARATOR);
    }

    /// <summary>True only for the stored integer 1.</summary>
    public virtual bool GetBool(string key) => GetInt(key) == 1;

    public virtual int GetIntOrDefault(string key) => HasKey(key) ? GetInt(key) : DEFAULT_INT;
    public virtual long GetLongOrDefault(string key) => HasKey(key) ? GetLong(key) : DEFAULT_LONG;
    public virtual float GetFloatOrDefault(string key, float defValue) => HasKey(key) ? GetFloat(key) : defValue;
    public virtual string GetStringOrDefault(string key) => HasKey(key) ? GetString(key) ?? DEFAULT_STRING : DEFAULT_STRING;
    public virtual bool GetBoolOrDefault(string key) => HasKey(key) && GetInt(key) == 1;

    public abstract void SetInt(string key, int value);
    public abstract void SetLong(string key, long value);
    public abstract void SetFloat(string key, float value);
    public abstract void SetString(string key, string value);

    public virtual void SetStringArray(string key, string[] values) => SetString(key, string.Join(",", values));

    /// <summary>Booleans are stored as the integers 1 and 0.</summary>
    public virtual void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public virtual void Increment(string key) => SetInt(key, GetIntOrDefault(key) + 1);
    public virtual void Decrement(string key) => SetInt(key, GetIntOrDefault(key) - 1);

    public abstract void Initialize(string productName);
    public abstract bool HasKey(string key);

    /// <summary>Writes the store to its backend.</summary>
    public abstract void Save();

    /// <summary>Saves; stores that carry an integrity hash refresh it first.</summary>
    public virtual void SaveWithHash() => Save();

    public abstract void DeleteFiles();
    public abstract bool ValidateStorage();
    public abstract void DeleteKey(string key);
    public abstract void DeleteAll();

    /// <summary>A copy of every entry.</summary>
    public abstract Dictionary<string, object> GetSerializedData();

    /// <summary>A copy of the entries the hash covers.</summary>
    public abstract Dictionary<string, object> GetSerializedDataForHash();
}
