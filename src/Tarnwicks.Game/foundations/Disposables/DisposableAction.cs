using Tarnwicks.Engine;

namespace Tarnwicks.Utils;

/// <summary>The token of everything that must be undone later: disposing it runs the undo once.</summary>
public class DisposableAction : IDisposable
{
    public DisposableAction(Action? revert) => Revert = revert;

    /// <summary>Runs <paramref name="perform"/> now and keeps <paramref name="revert"/> for the disposal.</summary>
    public DisposableAction(Action? perform, Action? revert)
    {
        Revert = revert;
        perform?.Invoke();
    }

    public Action? Revert;
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Revert?.Invoke();
    }
}

/// <summary>What a callback that tried to apply a change answers: whether it applied, and what to revert with.</summary>
public struct DisposableActionState<T1>
{
    public DisposableActionState(bool result, T1 state)
    {
        Result = result;
        State = state;
    }

    public bool Result;
    public T1 State;
}

/// <summary>A change applied to several components, reverted on each (with its saved state) when disposed, once.</summary>
public class DisposableActionOnComponents<T1, T2> : IDisposable where T1 : Component
{
    public struct StateElement
    {
        public T1? Component;
        public T2 State;
    }

    public DisposableActionOnComponents(Action<T1, T2> revert) => RevertCallBack = revert;

    public Action<T1, T2> RevertCallBack;
    public readonly List<StateElement> Components = new();

    public int Count => Components.Count;

    public void Add(T1 component, Func<T1, DisposableActionState<T2>> apply)
    {
        var answer = apply(component);
        if (answer.Result) Components.Add(new StateElement { Component = component, State = answer.State });
    }

    // The list is emptied first, so a second disposal (or one from inside a revert) cannot restore stale states.
    public void Dispose()
    {
        var reverts = Components.ToArray();
        Components.Clear();
        foreach (var element in reverts)
            if (element.Component is not null) RevertCallBack(element.Component, element.State);
    }
}

/// <summary>The stateless form: the revert callback takes only the component.</summary>
public class DisposableActionOnComponents<T1> : IDisposable where T1 : Component
{
    public DisposableActionOnComponents(Action<T1> revert) => RevertCallBack = revert;

    public Action<T1> RevertCallBack;
    public readonly List<T1> Components = new();

    public int Count => Components.Count;

    public void Add(T1 component, Func<T1, bool> apply)
    {
        if (apply(component)) Components.Add(component);
    }

    public void Dispose()
    {
        var reverts = Components.ToArray();
        Components.Clear();
        foreach (var component in reverts)
            if (component is not null) RevertCallBack(component);
    }
}

/// <summary>A value that is dropped when disposed.</summary>
public class DisposableProperty<TElement> : IDisposable where TElement : class
{
    public TElement? Value { get; set; }
    public void Dispose() => Value = null;
}
