using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Extension;

/// <summary>Ties disposables to a scene object's disable or destruction, or to a number of frames.</summary>
public static class IDisposableExtensions
{
    /// <summary>Disposed at the container's next disable or its destruction; at once for a missing container.</summary>
    public static T? DisposeWhenDisableOrDestroy<T>(this T? disposable, GameObject? container) where T : class, IDisposable
    {
        if (disposable is null) return null;
        disposable.AttachTo(container);
        return disposable;
    }

    public static T? DisposeWhenDisableOrDestroy<T>(this T? disposable, Component? container) where T : class, IDisposable =>
        disposable.DisposeWhenDisableOrDestroy(ReactiveExtensions.GameObjectOf(container));

    /// <summary>Disposed after <paramref name="Frames"/> update frames, or at the container's disable or destruction,
    /// or when the caller disposes the returned collection, whichever comes first.</summary>
    public static CompositeDisposable DisposeAfterFrames(this IDisposable? disposable, int Frames, GameObject? container)
    {
        var collection = new CompositeDisposable();
        // Nothing to end: an empty collection, and no timer left running for it.
        if (disposable is null) return collection;
        disposable.AttachTo(container);
        collection.Add(disposable);
        if (collection.IsDisposed) return collection;
        var timer = Observable.TimerFrame(Math.Max(0, Frames))
            .SubscribeWithStateUntilDisableOrDestroy(collection, static (_, c) => c.Dispose(), container);
        collection.Add(timer);
        return collection;
    }

    public static CompositeDisposable DisposeAfterFrames(this IDisposable? disposable, int Frames, Component? container) =>
        disposable.DisposeAfterFrames(Frames, ReactiveExtensions.GameObjectOf(container));
}
