using System.Collections;

namespace Marl.Core;

/// <summary>
/// A list of models kept in step with the raw record array it was built from: changes through the list
/// change both sides. The raw array may hold elements that are not records; a model's raw position is
/// the position of its record among the raw array's records, so those elements are never hit by mistake.
/// </summary>
public abstract class IBaseList<TRecordArray, TRecord, TModel> : IList<TModel>
    where TRecordArray : class, IEnumerable
    where TRecord : class
{
    protected TRecordArray? _RawRecords;
    protected List<TModel> _Records = new();
    protected Func<TRecord, TModel> _Conveter_RecordToModel;
    protected Func<TModel, TRecord>? _Conveter_ModelToRecord;

    /// <param name="modelToRecord">The record a model adds to the raw side; without it, changes stay on the model side (Clear excepted).</param>
    protected IBaseList(TRecordArray? array, Func<TRecord, TModel> recordToModel, Func<TModel, TRecord>? modelToRecord)
    {
        ArgumentNullException.ThrowIfNull(recordToModel);
        _RawRecords = array;
        _Conveter_RecordToModel = recordToModel;
        _Conveter_ModelToRecord = modelToRecord;
        ReLoadModels();
    }

    /// <summary>A list whose models give their own record back (<see cref="IBaseModel{TRecord}.GetRaw"/>).</summary>
    protected IBaseList(TRecordArray? array, Func<TRecord, TModel> recordToModel) : this(array, recordToModel, RecordOfModel)
    {
    }

    /// <summary>Builds the models anew from the raw array.</summary>
    public void ReLoadModels() => _Records = GetModelListFromArray(_RawRecords, _Conveter_RecordToModel) ?? new List<TModel>();

    /// <summary>One converted model per record of the array, in order, other elements skipped; null when the array or the converter is missing.</summary>
    public static List<TModel>? GetModelListFromArray(TRecordArray? array, Func<TRecord, TModel>? converter)
    {
        if (array is null || converter is null) return null;
        var list = new List<TModel>();
        foreach (var element in array)
        {
            if (element is TRecord record) list.Add(converter(record));
        }
        return list;
    }

    /// <summary>Replaces the model only; the raw side keeps its record.</summary>
    public virtual TModel this[int index]
    {
        get => _Records[index];
        set => _Records[index] = value;
    }

    public virtual int IndexOf(TModel item) => _Records.IndexOf(item);

    public virtual void Insert(int index, TModel item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _Records.Count);
        // The raw side first: if it refuses the record, neither side has changed.
        if (_Conveter_ModelToRecord is not null && _RawRecords is not null) _Insert(RawPosition(index), _Conveter_ModelToRecord(item));
        _Records.Insert(index, item);
    }

    public virtual void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _Records.Count);
        if (_Conveter_ModelToRecord is not null && _RawRecords is not null) _RemoveAt(RawPosition(index));
        _Records.RemoveAt(index);
    }

    public virtual int Count => _Records.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(TModel item)
    {
        if (_Conveter_ModelToRecord is not null && _RawRecords is not null) _Add(_Conveter_ModelToRecord(item));
        _Records.Add(item);
    }

    public virtual void Clear()
    {
        _Records.Clear();
        if (_RawRecords is not null) _Clear();
    }

    public virtual bool Contains(TModel item) => _Records.Contains(item);

    public virtual void CopyTo(TModel[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        if (array.Length - arrayIndex < _Records.Count) throw new ArgumentException("Index is greater than or equal to array length", nameof(arrayIndex));
        _Records.CopyTo(array, arrayIndex);
    }

    /// <summary>Removes the model and, first, its record from the raw side; whether the model was in the list.</summary>
    public virtual bool Remove(TModel item)
    {
        if (_Records.IndexOf(item) < 0) return false;
        if (_Conveter_ModelToRecord is not null && _RawRecords is not null) _Remove(_Conveter_ModelToRecord(item));
        return _Records.Remove(item);
    }

    public virtual IEnumerator<TModel> GetEnumerator() => _Records.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The raw array's records, in order.</summary>
    public IEnumerator<TRecord> GetRawEnumerator()
    {
        if (_RawRecords is null) yield break;
        foreach (var element in _RawRecords)
        {
            if (element is TRecord record) yield return record;
        }
    }

    public List<TOutput> ConvertAll<TOutput>(Converter<TModel, TOutput> converter) => _Records.ConvertAll(converter);

    protected abstract void _Insert(int index, TRecord record);
    protected abstract void _RemoveAt(int index);
    protected abstract void _Add(TRecord record);
    protected abstract void _Remove(TRecord record);
    protected abstract void _Clear();

    public virtual TRecordArray? GetRaw() => _RawRecords;

    /// <summary>The raw position of the model at <paramref name="modelIndex"/>: that of the matching record, or the end after the last one.</summary>
    private int RawPosition(int modelIndex)
    {
        var position = 0;
        var records = 0;
        foreach (var element in _RawRecords!)
        {
            if (element is TRecord && records++ == modelIndex) return position;
            position++;
        }
        return position;
    }

    private static TRecord RecordOfModel(TModel model) => model is IBaseModel<TRecord> m
        ? m.GetRaw() ?? throw new InvalidOperationException("A model without a record cannot join the raw side.")
        : throw new InvalidOperationException($"{typeof(TModel).Name} is not a model; give the list a model-to-record converter.");
}
