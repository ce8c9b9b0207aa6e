namespace Tarnwicks.Extension;

/// <summary>Invokes optional callbacks: an absent one does nothing (or gives the default).</summary>
public static class DelegateExtensions
{
    public static void Trigger(this Action? callback) => callback?.Invoke();

    public static void Trigger<T>(this Action<T>? callback, T argument) => callback?.Invoke(argument);

    public static void Trigger<T1, T2>(this Action<T1, T2>? callback, T1 first, T2 second) => callback?.Invoke(first, second);

    public static TResult? Trigger<T, TResult>(this Func<T, TResult>? function, T argument) =>
        function is null ? default : function(argument);
}
