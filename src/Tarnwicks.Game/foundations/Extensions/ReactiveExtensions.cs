/*
 * Binds R3 subscriptions and disposables to the life of scene objects, and adds conversions and
 * combinators for observables. Two rules run through it: the disable-or-destroy subscriptions go
 * through TakeUntilDisableOrDestory, which completes the stream, while the destroy-only ones go
 * through AddToDestroy, which disposes the subscription. AttachTo applies the first lifetime to a
 * disposable that already exists. Component overloads turn their argument into its game object
 * with GameObjectOf and then follow the same path, so a missing component behaves like a missing
 * object.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Reactive;
using Tarnwicks.UI;

namespace Tarnwicks.Extension;

/// <summary>Subscriptions tied to scene objects, read-only properties owned by a collection, and combinators that
/// behave on empty input. Main thread only.</summary>
public static partial class ReactiveExtensions
{
    // ---- lifetime-bound subscriptions ----

    /// <summary>The source, completed at the target's first disable after this call or at its destruction.</summary>
    public static Observable<T> TakeUntilDisableOrDestory<T>(this Observable<T> source, GameObject? target)
    {
        var trigger = LifetimeTrigger.For(target);
        // With no trigger to end it, the stream completes at once and delivers no values, so
        // nothing can run without an owner.
        if (trigger is null) return Observable.Empty<T>();
        return source.TakeUntil(trigger.DisableOrDestroy);
    }

    public static Observable<T> TakeUntilDisableOrDestory<T>(this Observable<T> source, Component? target) =>
        source.TakeUntilDisableOrDestory(GameObjectOf(target));

    /// <summary>
    /// The bound is applied before subscribing, so with a missing container onNext is never called,
    /// not even for a property's current value.
    /// </summary>
    public static IDisposable SubscribeUntilDisableOrDestroy<T>(this Observable<T> source, Action<T> onNext, GameObject? container) =>
        source.TakeUntilDisableOrDestory(container).Subscribe(onNext);

    public static IDisposable SubscribeUntilDisableOrDestroy<T>(this Observable<T> source, Action<T> onNext, Component? container) =>
        source.TakeUntilDisableOrDestory(GameObjectOf(container)).Subscribe(onNext);

    public static IDisposable SubscribeWithStateUntilDisableOrDestroy<T, TState>(this Observable<T> source, TState state, Action<T, TState> onNext, GameObject? container) =>
        source.TakeUntilDisableOrDestory(container).Subscribe(state, onNext);

    public static IDisposable SubscribeWithStateUntilDisableOrDestroy<T, TState>(this Observable<T> source, TState state, Action<T, TState> onNext, Component? container) =>
        source.TakeUntilDisableOrDestory(GameObjectOf(container)).Subscribe(state, onNext);

    /// <summary>
    /// The states and the callback travel in one tuple, so the static lambda captures nothing and
    /// no closure is allocated.
    /// </summary>
    public static IDisposable SubscribeWithState2UntilDisableOrDestroy<T, TState1, TState2>(this Observable<T> source, TState1 state1, TState2 state2,
        Action<T, TState1, TState2> onNext, GameObject? container) =>
        source.TakeUntilDisableOrDestory(container).Subscribe((state1, state2, onNext), static (v, s) => s.onNext(v, s.state1, s.state2));

    public static IDisposable SubscribeWithState2UntilDisableOrDestroy<T, TState1, TState2>(this Observable<T> source, TState1 state1, TState2 state2,
        Action<T, TState1, TState2> onNext, Component? container) =>
        source.SubscribeWithState2UntilDisableOrDestroy(state1, state2, onNext, GameObjectOf(container));

    /// <summary>Lives until the container is destroyed; disables do not end it.</summary>
    public static IDisposable SubscribeUntilDestroy<T>(this Observable<T> source, Action<T> onNext, GameObject? container) =>
        AddToDestroy(source.Subscribe(onNext), container);

    /// <summary>
    /// The subscription is made first and bound afterwards. Values the source emits while being
    /// subscribed reach onNext even if the container is missing and the subscription is then
    /// disposed at once.
    /// </summary>
    public static IDisposable SubscribeUntilDestroy<T>(this Observable<T> source, Action<T> onNext, Component? container) =>
        source.SubscribeUntilDestroy(onNext, GameObjectOf(container));

    public static IDisposable SubscribeWithStateUntilDestroy<T, TState>(this Observable<T> source, TState state, Action<T, TState> onNext, GameObject? container) =>
        AddToDestroy(source.Subscribe(state, onNext), container);

    public static IDisposable SubscribeWithStateUntilDestroy<T, TState>(this Observable<T> source, TState state, Action<T, TState> onNext, Component? container) =>
        source.SubscribeWithStateUntilDestroy(state, onNext, GameObjectOf(container));

    /// <summary>Ends the subscription at the target's next disable or its destruction; at once for a missing target.</summary>
    public static IDisposable? AttachTo(this IDisposable? subscription, GameObject? target)
    {
        if (subscription is null) return null;
        // An object whose destruction has been requested counts as missing already, so nothing new
        // is attached to it.
        if (EngineObject.IsMissing(target) || target!.IsDestroyRequested)
        {
            subscription.Dispose();
            // The caller gets the disposed subscription back, not null; null is returned only for
            // a null input.
            return subscription;
        }
        target.GetOrAddComponent<DisableOrDestoryComponent>().Add(subscription);
        return subscription;
    }

    public static IDisposable? AttachTo(this IDisposable? subscription, Component? target) => subscription.AttachTo(GameObjectOf(target));

    /// <summary>The destroy rule: disposed when the object is destroyed, at once when it is missing.</summary>
    public static T AddToDestroy<T>(T disposable, GameObject? target) where T : IDisposable
    {
        var trigger = LifetimeTrigger.For(target);
        // The disposable is returned in either case, so with a missing target the caller holds one
        // that is already disposed.
        if (trigger is null) disposable.Dispose();
        else trigger.DisposeOnDestroy(disposable);
        return disposable;
    }

    // ---- conversions and reading ----

    public static ReadOnlyReactiveProperty<T> ToReadOnlyReactiveProperty<T>(this Observable<T> source, CompositeDisposable collection)
    {
        // The property holds the type's default until the source emits, for example 0 for an int.
        // The call is fully qualified to reach the library's method, as this class has overloads
        // of the same name. The collection owns the property and ends it when disposed.
        var property = R3.ReactivePropertyExtensions.ToReadOnlyReactiveProperty(source, default(T)!);
        collection.Add(property);
        return property;
    }

    /// <summary>
    /// Here the owner's destruction ends the property; a disable does not.
    /// </summary>
    public static ReadOnlyReactiveProperty<T> ToReadOnlyReactiveProperty<T>(this Observable<T> source, GameObject? owner) =>
        AddToDestroy(R3.ReactivePropertyExtensions.ToReadOnlyReactiveProperty(source, default(T)!), owner);

    /// <summary>The value the source hands out while being subscribed (a property's current value); the default when none.</summary>
    public static T? GetValue<T>(this Observable<T> source)
    {
        // A property gives its value directly, with no subscription made.
        if (source is ReadOnlyReactiveProperty<T> property) return property.CurrentValue;
        var box = new ValueBox<T>();
        // The subscription is disposed as soon as Subscribe returns, so only values emitted during
        // that call count. If there are several, the last one wins; later ones are not waited for.
        source.Subscribe(box, static (v, b) => { b.Value = v; }).Dispose();
        return box.Value;
    }

    /// <summary>
    /// A class, so that the static callback and GetValue share one instance; a struct passed as
    /// state would be copied and the written value lost.
    /// </summary>
    private sealed class ValueBox<T> { public T? Value; }

    /// <summary>
    /// Only a null input takes the default; a null returned by the selector passes through. For a
    /// non-nullable value type the selector always runs.
    /// </summary>
    public static Observable<TResult> SelectOrDefault<T, TResult>(this Observable<T> source, Func<T, TResult> selector, TResult defaultValue) =>
        source.Select((selector, defaultValue), static (v, s) => v is null ? s.defaultValue : s.selector(v));

    // ---- combinators ----

    /// <summary>Combine-latest that also works on no sources: then one empty list at once, and done.</summary>
    public static Observable<IList<T>> CombineLatestPatched<T>(this IEnumerable<Observable<T>> sources)
    {
        // A lazy sequence is enumerated once into an array, so the count and the subscriptions see
        // the same sources.
        var list = sources as IReadOnlyCollection<Observable<T>> ?? sources.ToArray();
        if (list.Count == 0) return Observable.Return<IList<T>>(Array.Empty<T>());
        // The first list comes only after every source has emitted once. The list is an array
        // underneath, so adding to it or removing from it throws.
        return Observable.CombineLatest(list).Select(static values => (IList<T>)values);
    }

    /// <summary>Whether any latest value is true, on every change; false at once for no sources.</summary>
    public static Observable<bool> CombineLatestValuesAreAnyTrue(this IEnumerable<Observable<bool>> sources)
    {
        var list = sources as IReadOnlyCollection<Observable<bool>> ?? sources.ToArray();
        if (list.Count == 0) return Observable.Return(false);
        // A source that has not emitted yet holds back the result, even if another is already
        // true. For false, true IndexOf gives 1, so the result is true; with no true it gives -1,
        // so false.
        return Observable.CombineLatest(list).Select(static values => Array.IndexOf(values, true) >= 0);
    }

    // ---- small operations ----

    public static T? Dequeue<T>(this ReactiveCollection<T> collection)
    {
        if (collection.Count == 0) return default;
        // Read before the removal, which shifts the other items down. An empty collection gives
        // the default, so for an int a returned 0 may also be a real item; check the count where
        // that matters.
        var first = collection[0];
        collection.RemoveAt(0);
        return first;
    }

    public static ReactiveProperty<T> ResetToDefault<T>(this ReactiveProperty<T> property)
    {
        // Set through Value, so subscribers are notified; with the default comparer, a property
        // already at its default notifies no one.
        property.Value = default!;
        return property;
    }

    public static void OnNextSafe<T>(this Subject<T>? subject, T value) => subject?.OnNext(value);

    /// <summary>
    /// Turns a component that the engine reports as missing into a plain null, so its GameObject is
    /// not read and callers have one case to handle.
    /// </summary>
    internal static GameObject? GameObjectOf(Component? component) =>
        EngineObject.IsMissing(component) ? null : component!.GameObject;
}
