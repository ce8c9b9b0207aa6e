/*
 * Tracks holds in four forms: a plain counter, one hold per element, a stack of states and a
 * single slot. Taking a hold returns a disposable, and disposing it ends that hold and tells the
 * subscribers. Lists are changed without synchronization, so calls belong on one thread. Most
 * subjects and reactive values are created when first asked for, so events raised before that are
 * not replayed.
 */
using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Utils;

/// <summary>A named counter of holders on the main thread (not a thread lock). <see cref="IsLocked"/> is exact; the
/// reactive values turn true at once and false only 5 frames after the last release, so a hold taken again within
/// those frames never shows a gap.</summary>
public class ExecutionLock
{
    public const int ReleaseDelayFrames = 5;

    /// <summary>
    /// Has no equality of its own, so two holds with the same tag stay separate entries and
    /// removing one leaves the other.
    /// </summary>
    public sealed class InternalLock
    {
        public InternalLock(string? tag) => Tag = tag;
        public string? Tag { get; }
        public override string ToString() => Tag ?? string.Empty;
    }

    private List<InternalLock>? mLocks;
    private ReactiveProperty<int>? mLockCount;
    private Subject<Unit>? OnFirstInternal;
    private Subject<Unit>? OnLockChangedInternal;
    private Subject<Unit>? OnReleasedInternal;
    private readonly SerialDisposable RefreshReactiveLockDisposable = new();

    public ExecutionLock() { }

    public static ExecutionLock Create() => new();

    /// <summary>
    /// Hands out the live list, which changes as holds come and go; copy it before taking or ending
    /// holds in a loop.
    /// </summary>
    public IReadOnlyList<InternalLock> Locks => mLocks ??= new List<InternalLock>();
    public bool IsLocked => mLocks is { Count: > 0 };

    public ReactiveProperty<bool> IsLockedReactive { get; } = new(false);
    public ReactiveProperty<int> LockCountReactive => mLockCount ??= new ReactiveProperty<int>(mLocks?.Count ?? 0);

    public Observable<Unit> OnFirst => OnFirstInternal ??= new Subject<Unit>();
    public Observable<Unit> OnLockChanged => OnLockChangedInternal ??= new Subject<Unit>();
    public Observable<Unit> OnReleased => OnReleasedInternal ??= new Subject<Unit>();

    public DisposableAction Lock() => Lock(null);

    public DisposableAction Lock(string? tag)
    {
        // Told before the hold counts, so handlers still see the lock free.
        if (!IsLocked) OnFirstInternal?.OnNext(Unit.Default);
        var hold = new InternalLock(tag);
        (mLocks ??= new List<InternalLock>()).Add(hold);
        Refresh();
        return new DisposableAction(() =>
        {
            // A hold already dropped by ReleaseAll was announced then; telling again would, say, save twice.
            if (!mLocks.Remove(hold)) return;
            // Raised before Refresh, so a handler that takes a new hold here is seen by it and no
            // release timer is started.
            if (!IsLocked) OnReleasedInternal?.OnNext(Unit.Default);
            Refresh();
        });
    }

    /// <summary>
    /// Announces one release however many holds were dropped. Disposables still in callers' hands
    /// then find their hold gone and do nothing.
    /// </summary>
    public void ReleaseAll()
    {
        mLocks?.Clear();
        OnReleasedInternal?.OnNext(Unit.Default);
        Refresh();
    }

    private void Refresh()
    {
        // Assigning disposes the pending release timer. A hold taken 3 frames after the last
        // release therefore stops the timer, and IsLockedReactive stays true throughout.
        RefreshReactiveLockDisposable.Disposable = null;
        if (IsLocked)
        {
            // Partial releases come here too: going from two holds to one writes 1 at once, and
            // only the drop to zero waits.
            LockCountReactive.Value = mLocks!.Count;
            IsLockedReactive.Value = true;
        }
        else
        {
            RefreshReactiveLockDisposable.Disposable = Observable.TimerFrame(ReleaseDelayFrames, FrameProvider())
                .Subscribe(this, static (_, l) =>
                {
                    l.LockCountReactive.Value = l.mLocks?.Count ?? 0;
                    l.IsLockedReactive.Value = l.IsLocked;
                });
        }
        // Not delayed: after the last release, subscribers find IsLocked false while
        // IsLockedReactive is still true.
        OnLockChangedInternal?.OnNext(Unit.Default);
    }

    internal static FrameProvider FrameProvider() => GameEngine.Current?.FrameProvider ?? ObservableSystem.DefaultFrameProvider;

    public override string ToString() => string.Join(", ", Locks);
}

/// <summary>A lock held by elements, one hold per element; publishes the holders and the newest one.</summary>
public class ExecutionLock<TElement> where TElement : notnull
{
    /// <summary>
    /// Ordered by when each hold was taken, newest at the end; Last depends on that order.
    /// </summary>
    private readonly List<KeyValuePair<TElement, DisposableAction>> mLocks = new();
    private Subject<Unit>? OnFirstInternal;
    private Subject<Unit>? OnReleasedInternal;
    private Subject<TElement[]>? OnLocksChangedInternal;
    private ReactiveProperty<TElement?>? mLastLock;

    public IReadOnlyList<KeyValuePair<TElement, DisposableAction>> Locks => mLocks;
    public Observable<Unit> OnFirst => OnFirstInternal ??= new Subject<Unit>();
    public Observable<Unit> OnReleased => OnReleasedInternal ??= new Subject<Unit>();
    public Observable<TElement[]> OnLocksChanged => OnLocksChangedInternal ??= new Subject<TElement[]>();
    public ReactiveProperty<TElement?> LastLock => mLastLock ??= new ReactiveProperty<TElement?>(Last);

    public bool IsLocked => mLocks.Count > 0;
    /// <summary>
    /// With no holds a value type gives its default, which may also be a real element; check
    /// IsLocked to tell them apart.
    /// </summary>
    public TElement? Last => mLocks.Count > 0 ? mLocks[^1].Key : default;

    public DisposableAction Lock(TElement element)
    {
        var existing = IndexOf(element);
        // An element already held gets its existing token back, so both callers share one hold and
        // the first disposal ends it for both.
        if (existing >= 0) return mLocks[existing].Value;
        if (!IsLocked) OnFirstInternal?.OnNext(Unit.Default);
        DisposableAction? token = null;
        token = new DisposableAction(() =>
        {
            var index = IndexOf(element);
            // The token must match as well as the element: if A was released and locked again, the
            // first token finds the second one in place and leaves it.
            if (index >= 0 && ReferenceEquals(mLocks[index].Value, token)) mLocks.RemoveAt(index);
            if (!IsLocked) OnReleasedInternal?.OnNext(Unit.Default);
            Refresh();
        });
        mLocks.Add(new KeyValuePair<TElement, DisposableAction>(element, token));
        Refresh();
        return token;
    }

    private int IndexOf(TElement element)
    {
        var comparer = EqualityComparer<TElement>.Default;
        for (var i = 0; i < mLocks.Count; i++)
            if (comparer.Equals(mLocks[i].Key, element)) return i;
        return -1;
    }

    private void Refresh()
    {
        if (OnLocksChangedInternal is not null)
        {
            // A new array for each publication, so a subscriber may keep it without later holds
            // changing it.
            var held = new TElement[mLocks.Count];
            for (var i = 0; i < held.Length; i++) held[i] = mLocks[i].Key;
            OnLocksChangedInternal.OnNext(held);
        }
        if (mLastLock is not null) mLastLock.Value = Last;
    }
}

/// <summary>
/// A class rather than the bare state, so that Remove finds the exact hold even when two holds
/// carry equal states.
/// </summary>
public sealed class ExecutionLockWithStateElement<TState>
{
    public ExecutionLockWithStateElement(TState state) => State = state;
    public TState State { get; }
}

/// <summary>Holds that each carry a state; when one ends, the state now in force (the newest remaining, or the one
/// in force before the first hold) is published.</summary>
public class ExecutionLockWithState<TState>
{
    private readonly List<ExecutionLockWithStateElement<TState>> mLocks = new();
    private Subject<TState>? OnLockStatusChangedInternal;
    private readonly Func<TState> FirstLockAttachedCallBack;

    private ExecutionLockWithState(Func<TState> firstLockAttached) => FirstLockAttachedCallBack = firstLockAttached;

    public static ExecutionLockWithState<TState> Create(Func<TState> defaultState) => new(defaultState);

    public TState? CachedState { get; private set; }
    public bool IsLocked => mLocks.Count > 0;
    public Observable<TState> OnLockStatusChanged => OnLockStatusChangedInternal ??= new Subject<TState>();

    public DisposableAction Add(TState state)
    {
        // Asked only when going from no holds to one; later holds keep this value as the state to
        // return to.
        if (!IsLocked) CachedState = FirstLockAttachedCallBack();
        var element = new ExecutionLockWithStateElement<TState>(state);
        mLocks.Add(element);
        return new DisposableAction(() =>
        {
            mLocks.Remove(element);
            // With A in force, then Add(B) and Add(C): ending C publishes B, and ending B after it
            // publishes A. If B ends first, C is published again. Add itself publishes nothing.
            OnLockStatusChangedInternal?.OnNext(mLocks.Count > 0 ? mLocks[^1].State : CachedState!);
        });
    }
}

public sealed class SingleExecutionLockWithStateElement<TState>
{
    public SingleExecutionLockWithStateElement(TState state, DisposableAction token)
    {
        State = state;
        Return = token;
    }

    public TState State { get; }
    public DisposableAction Return { get; internal set; }
}

/// <summary>At most one hold: a new hold ends the previous one.</summary>
public class SingleExecutionLockWithState<TState>
{
    private ReactiveProperty<SingleExecutionLockWithStateElement<TState>?>? mActiveLock;

    public static SingleExecutionLockWithState<TState> Create() => new();

    public ReactiveProperty<SingleExecutionLockWithStateElement<TState>?> ActiveLock => mActiveLock ??= new(null);

    public DisposableAction Lock(TState state)
    {
        // Ends the old hold before storing the new one, so going from X to Y shows subscribers X,
        // null, Y.
        ActiveLock.Value?.Return.Dispose();
        var token = new DisposableAction(() =>
        {
            var active = ActiveLock.Value;
            // When another state has since taken the slot, a late disposal leaves it alone.
            if (active is not null && Same(active.State, state)) ActiveLock.Value = null;
        });
        ActiveLock.Value = new SingleExecutionLockWithStateElement<TState>(state, token);
        return token;
    }

    /// <summary>
    /// Value types compare by value, because boxing would make every reference comparison false.
    /// Reference types compare by identity, so two equal but distinct strings count as different
    /// states.
    /// </summary>
    private static bool Same(TState a, TState b) =>
        typeof(TState).IsValueType ? EqualityComparer<TState>.Default.Equals(a, b) : ReferenceEquals(a, b);
}
