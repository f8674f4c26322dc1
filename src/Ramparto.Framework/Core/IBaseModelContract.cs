using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>A model over a record of type <typeparamref name="TRecord"/> whose fields are read by key.</summary>
public interface IBaseModel<TRecord, TKey> where TRecord : class
{
    void UpdateDoc(TRecord? updatedDoc);
    int GetInt(TKey key);
    long GetLong(TKey key);
    float GetFloat(TKey key);
    double GetDouble(TKey key);
    bool GetBool(TKey key);
    string? GetString(TKey key);
    string GetAsString(TKey key);
    bool HasKey(TKey key);
    List<string> GetStringList(TKey key);
    T? Get<T>(TKey key);
    T GetEnum<T>(TKey key) where T : struct, Enum;
    T GetModel<T>(TKey key, Func<TRecord?, T> converter);
    void Set(TKey key, JsonNode? value);
    TRecord? GetRaw();
}
