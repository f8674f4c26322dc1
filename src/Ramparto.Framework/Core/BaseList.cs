/*
 * Binds the model list to System.Text.Json: the base class decides when and where the raw side
 * changes, and the overrides carry that into the JsonArray.
 */
using System.Text.Json.Nodes;

namespace Marl.Core;

/// <summary>A list of models over a JSON array of records.</summary>
public class BaseList<TModel> : IBaseList<JsonArray, JsonObject, TModel>
{
    public BaseList(JsonArray? array, Func<JsonObject, TModel> recordToModel, Func<TModel, JsonObject>? modelToRecord)
        : base(array, recordToModel, modelToRecord)
    {
    }

    public BaseList(JsonArray? array, Func<JsonObject, TModel> recordToModel) : base(array, recordToModel)
    {
    }

    /// <summary>The same as <see cref="IBaseList{TRecordArray, TRecord, TModel}.GetModelListFromArray"/>.</summary>
    public static List<TModel>? GetListFromArray(JsonArray? array, Func<JsonObject, TModel>? converter) => GetModelListFromArray(array, converter);

    /// <summary>
    /// The index counts non-record elements too; the base has already checked that the array is not
    /// null.
    /// </summary>
    protected override void _Insert(int index, JsonObject record) => _RawRecords!.Insert(index, record);

    protected override void _RemoveAt(int index) => _RawRecords!.RemoveAt(index);

    /// <summary>
    /// Throws if the record already has a parent, before the model is added.
    /// </summary>
    protected override void _Add(JsonObject record) => _RawRecords!.Add(record);

    /// <summary>
    /// Matches by reference, so the converter must return the very object in the array.
    /// </summary>
    protected override void _Remove(JsonObject record) => _RawRecords!.Remove(record);

    protected override void _Clear() => _RawRecords!.Clear();
}
