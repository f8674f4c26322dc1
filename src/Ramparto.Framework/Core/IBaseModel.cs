using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>
/// A model that keeps the record it was built from and reads its fields on demand. The record is
/// referred to, not copied: changes through the model are changes of the record.
/// </summary>
public abstract class IBaseModel<TRecord> : IBaseModel<TRecord, string> where TRecord : class
{
    protected TRecord? _Record;

    protected IBaseModel(TRecord? doc) => UpdateDoc(doc);

    /// <summary>The entry under <paramref name="key"/>; reading a missing key is an error.</summary>
    public abstract JsonNode? this[string key] { get; set; }

    public virtual void UpdateDoc(TRecord? updatedDoc) => _Record = updatedDoc;

    public abstract int GetInt(string key);
    public abstract long GetLong(string key);
    public abstract float GetFloat(string key);
    public abstract double GetDouble(string key);
    public abstract bool GetBool(string key);
    public abstract string? GetString(string key);
    public abstract string GetAsString(string key);
    public abstract bool HasKey(string key);
    public abstract List<string> GetStringList(string key);
    public abstract T? Get<T>(string key);

    /// <summary>The string under <paramref name="key"/> as the name of a member of <typeparamref name="T"/> (case-sensitive); anything else is an error.</summary>
    public virtual T GetEnum<T>(string key) where T : struct, Enum
    {
        var name = GetString(key);
        if (name is null || !Enum.IsDefined(typeof(T), name))
            throw new ArgumentException($"The value under \"{key}\" is not the name of a {typeof(T).Name} member.", nameof(key));
        return Enum.Parse<T>(name);
    }

    public abstract uint GetUInt(string key);

    /// <summary>The converter applied to the record under <paramref name="key"/> (null when it is missing or not a record).</summary>
    public virtual T GetModel<T>(string key, Func<TRecord?, T> converter) => converter(Get<TRecord>(key));

    public abstract void Set(string key, JsonNode? value);

    public virtual TRecord? GetRaw() => _Record;
}
