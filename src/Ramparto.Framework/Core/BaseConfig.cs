using System.Collections;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl.Core;

/// <summary>
/// A configuration singleton: a model that loads itself once from the JSON resource
/// <see cref="ResourceName"/> (a file of that name in the temporary-cache directory wins over the shipped
/// resource) and exposes the records under <see cref="RootKey"/> as items of type <typeparamref name="U"/>.
/// </summary>
/// <typeparam name="T">The configuration class itself.</typeparam>
/// <typeparam name="U">The item model.</typeparam>
public abstract class BaseConfig<T, U> : BaseModel, IBaseConfig
    where T : BaseConfig<T, U>, new()
    where U : class
{
    // One lock per configuration class: statics of a generic class are per closed type.
    protected static readonly Lock _padLock_ = new();
    private static readonly EngineLocal<T?> s_instance = new();

    protected static T? _Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    protected List<U>? _Items;

    protected BaseConfig() : base(null)
    {
    }

    /// <summary>The configuration, created, loaded and registered on first use.</summary>
    public static T Instance
    {
        get
        {
            var existing = _Instance;
            if (existing is not null) return existing;
            T instance;
            lock (_padLock_)
            {
                if (_Instance is null)
                {
                    // Stored before loading, so the load's own hooks can reach the instance.
                    var created = new T();
                    _Instance = created;
                    try
                    {
                        created.Load();
                    }
                    catch
                    {
                        // A half-loaded configuration must not be handed out on the next access.
                        if (ReferenceEquals(_Instance, created)) _Instance = null;
                        throw;
                    }
                }
                instance = _Instance;
            }
            BaseConfigManager.AddConfiguration(instance);
            return instance;
        }
    }

    /// <summary>The items, loaded on first use; null when the document has no array under <see cref="RootKey"/> or no document was loaded.</summary>
    public virtual List<U>? Items
    {
        get
        {
            if (_Items is null)
            {
                lock (_padLock_)
                {
                    if (_Items is null) LoadItems();
                }
            }
            return _Items;
        }
    }

    public virtual IList? ConfigItems => Items;

    public abstract string ResourceName { get; }

    public abstract string? RootKey { get; }

    public virtual Func<string, JsonObject?> DeserializeFunc => Util.DeSerializeJsonDocFromCacheOrResource;

    public virtual Func<string, JsonObject?, bool> SerializeFunc => Util.SerializeJsonDocToFile;

    public abstract Func<JsonObject, U> ItemConverter { get; }

    /// <summary>Forgets the document and the items; the next <see cref="Instance"/> makes a new configuration.</summary>
    public virtual void Clear()
    {
        UpdateDoc(null);
        _Items = null;
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    /// <summary>Clears, then loads this object again.</summary>
    public virtual void Refresh()
    {
        Clear();
        Load();
    }

    public virtual void Reload() => Load();

    public virtual void PreLoad()
    {
    }

    public virtual void Load()
    {
        PreLoad();
        UpdateDoc(DeserializeFunc(ResourceName));
        if (_Record is null)
            Engine.RunningOrNull?.Logs.CreateLogger("Marl.Config").LogWarning("Configuration {Resource} has no document; it has no items", ResourceName);
        LoadItems();
        PostLoad();
    }

    public virtual void PostLoad()
    {
    }

    /// <summary>Builds the items from the records under <see cref="RootKey"/>; no document gives no items rather than an error.</summary>
    public virtual void LoadItems() =>
        _Items = _Record is null || RootKey is null ? null : GetModelListFromArray<U>(RootKey, ItemConverter);

    /// <summary>Appends an item record to the document and its model to the items.</summary>
    public virtual void Add(JsonObject item)
    {
        var items = Items;
        if (items is null || RootKey is null) return;
        var records = Get<JsonArray>(RootKey);
        if (records is null) return;
        var model = ItemConverter(item);
        records.Add(item);
        items.Add(model);
    }

    /// <summary>Removes an item (found by identity) and its record; anything not among the items changes nothing.</summary>
    public virtual void Remove(U? item)
    {
        var items = Items;
        if (items is null || RootKey is null || item is null) return;
        var records = Get<JsonArray>(RootKey);
        if (records is null) return;
        var index = items.FindIndex(i => ReferenceEquals(i, item));
        if (index < 0) return;
        // The item's record is the index-th record of the array; other elements were never items.
        var position = 0;
        for (var seen = 0; position < records.Count; position++)
        {
            if (records[position] is JsonObject && seen++ == index) break;
        }
        if (position < records.Count) records.RemoveAt(position);
        items.RemoveAt(index);
    }

    /// <summary>Configurations are read-only at run time.</summary>
    public virtual void Save()
    {
    }
}
