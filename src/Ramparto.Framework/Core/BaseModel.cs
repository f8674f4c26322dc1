using System.Globalization;
using System.Text.Json.Nodes;
using Marl.Core.Schema;

namespace Marl.Core;

/// <summary>
/// A model over a JSON object. Numbers are read through their text in the current culture, so a field
/// converts the same way whatever kind of number the document wrote. A missing key gives the getter's
/// default; a present value that does not fit is an error, and so is any typed read without a record.
/// </summary>
public class BaseModel : IBaseModelExt<JsonObject, JsonArray>
{
    public BaseModel(JsonObject? doc) : base(doc)
    {
    }

    public override JsonNode? this[string key]
    {
        get => Record(key).TryGetPropertyValue(key, out var value) ? value : throw new KeyNotFoundException($"The model has no \"{key}\".");
        set => Record(key)[key] = value;
    }

    /// <summary>The record's "id".</summary>
    public virtual string? Id => GetString(BaseSchema.Id);

    public override int GetInt(string key) => TryRead(key, out var v) ? int.Parse(NumberText(key, v), CultureInfo.CurrentCulture) : 0;

    public override long GetLong(string key) => TryRead(key, out var v) ? long.Parse(NumberText(key, v), CultureInfo.CurrentCulture) : 0;

    public override uint GetUInt(string key) => TryRead(key, out var v) ? uint.Parse(NumberText(key, v), CultureInfo.CurrentCulture) : 0;

    public override float GetFloat(string key) => TryRead(key, out var v) ? float.Parse(NumberText(key, v), CultureInfo.CurrentCulture) : 0f;

    public override double GetDouble(string key) => TryRead(key, out var v) ? double.Parse(NumberText(key, v), CultureInfo.CurrentCulture) : 0d;

    public override bool GetBool(string key)
    {
        if (!TryRead(key, out var v)) return false;
        return JsonValues.Plain(v) is bool b ? b : throw new InvalidCastException($"The value under \"{key}\" is not a boolean.");
    }

    public override string? GetString(string key) => TryRead(key, out var v) ? JsonValues.Plain(v) as string : null;

    public override string GetAsString(string key) => TryRead(key, out var v) ? JsonValues.TextForm(v) : "";

    public override bool HasKey(string key) => _Record?.ContainsKey(key) == true;

    public override List<string> GetStringList(string key)
    {
        var list = new List<string>();
        if (TryRead(key, out var v) && v is JsonArray array)
        {
            foreach (var element in array)
            {
                if (JsonValues.Plain(element) is string s) list.Add(s);
            }
        }
        return list;
    }

    public override T? Get<T>(string key) where T : default =>
        TryRead(key, out var v) && JsonValues.TryAs<T>(v, out var value) ? value : default;

    /// <summary>Replaces or adds the entry; a model without a record ignores it.</summary>
    public override void Set(string key, JsonNode? value)
    {
        if (_Record is not null) _Record[key] = value;
    }

    protected override List<TResult>? GetModelListFromArray<TResult, TJson>(string key, Func<TJson, TResult>? converter)
    {
        var array = Get<JsonArray>(key);
        if (array is null || converter is null) return null;
        var list = new List<TResult>();
        foreach (var element in array)
        {
            if (JsonValues.TryAs<TJson>(element, out var item)) list.Add(converter(item));
        }
        return list;
    }

    /// <summary>Writes the record as compact JSON into the platform store under <paramref name="key"/>; nothing without a record.</summary>
    public virtual void Save(string key)
    {
        if (_Record is not null) Util.Services.SetString(key, _Record.ToJsonString(Util.CompactJson));
    }

    private JsonObject Record(string key) =>
        _Record ?? throw new InvalidOperationException($"{GetType().Name} has no record to read \"{key}\" from.");

    private bool TryRead(string key, out JsonNode? value) => Record(key).TryGetPropertyValue(key, out value);

    private static string NumberText(string key, JsonNode? value) =>
        value is null ? throw new FormatException($"The value under \"{key}\" is null, not a number.") : JsonValues.TextForm(value);
}
