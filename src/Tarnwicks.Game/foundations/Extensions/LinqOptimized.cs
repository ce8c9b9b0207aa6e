/*
 * Maps, walks and searches arrays while handing the caller's extra values to the callback as
 * arguments. The saving holds only if the lambda takes what it needs from those arguments and
 * captures nothing. A null array is treated as empty throughout.
 */
namespace Tarnwicks.Extension.Linq;

/// <summary>Array helpers that take the caller's state as arguments, so a call allocates no closure.</summary>
public static class LinqOptimized
{
    public static IEnumerable<TResult> Select<T, TData, TResult>(this T[]? array, TData data, Func<T, TData, TResult> function)
    {
        // As an iterator, the method runs nothing, this check included, until the result is
        // enumerated; each new enumeration calls the function again.
        if (array is null) yield break;
        for (var i = 0; i < array.Length; i++) yield return function(array[i], data);
    }

    public static IEnumerable<TResult> Select<T, TData1, TData2, TResult>(this T[]? array, TData1 data1, TData2 data2, Func<T, TData1, TData2, TResult> function)
    {
        if (array is null) yield break;
        for (var i = 0; i < array.Length; i++) yield return function(array[i], data1, data2);
    }

    public static void ForEach<T, TData1, TData2>(this T[]? array, TData1 data1, TData2 data2, Action<T, TData1, TData2> callback)
    {
        if (array is null) return;
        // Unlike Select, this runs at once and in index order.
        for (var i = 0; i < array.Length; i++) callback(array[i], data1, data2);
    }

    public static void ForEach<T, TData1, TData2, TData3>(this T[]? array, TData1 data1, TData2 data2, TData3 data3, Action<T, TData1, TData2, TData3> callback)
    {
        if (array is null) return;
        for (var i = 0; i < array.Length; i++) callback(array[i], data1, data2, data3);
    }

    public static T? FirstOrDefault<T, TData>(this T[]? array, TData data, Func<T, TData, bool> predicate) where T : class
    {
        if (array is null) return null;
        for (var i = 0; i < array.Length; i++)
            if (predicate(array[i], data)) return array[i];
        return null;
    }
}
