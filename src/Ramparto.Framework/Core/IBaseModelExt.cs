using System.Collections;

namespace Marl.Core;

/// <summary>A model that also turns record arrays under its keys into lists of models.</summary>
public abstract class IBaseModelExt<TRecord, TRecordArray> : IBaseModel<TRecord>
    where TRecord : class
    where TRecordArray : class, IEnumerable
{
    protected IBaseModelExt(TRecord? doc) : base(doc)
    {
    }

    /// <summary>One converted model per record of the array under <paramref name="key"/>; null when there is no array or no converter.</summary>
    protected virtual List<T>? GetModelListFromArray<T>(string key, Func<TRecord, T>? converter) =>
        GetModelListFromArray<T, TRecord>(key, converter);

    /// <summary>One converted item per element of type <typeparamref name="TJson"/> of the array under <paramref name="key"/>, others skipped; null when there is no array or no converter.</summary>
    protected virtual List<TResult>? GetModelListFromArray<TResult, TJson>(string key, Func<TJson, TResult>? converter)
    {
        var array = Get<TRecordArray>(key);
        if (array is null || converter is null) return null;
        var list = new List<TResult>();
        foreach (var element in array)
        {
            if (element is TJson item) list.Add(converter(item));
        }
        return list;
    }

    protected virtual List<T>? GetModelListFromArray<T>(TRecordArray? array, Func<TRecord, T>? converter) =>
        IBaseList<TRecordArray, TRecord, T>.GetModelListFromArray(array, converter);
}
