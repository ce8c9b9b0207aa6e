using R3;
using Tarnwicks.Reactive;

namespace Tarnwicks.Utils;

public class PredicateAction<TRequest, TResponse>
{
    public PredicateAction(Func<TRequest, TResponse> handler) => Handler = handler;
    public Func<TRequest, TResponse> Handler;
}

/// <summary>A registry of answering handlers: each registration is a token that removes it again.</summary>
public class CompositePredicateAction<TRequest, TResponse>
{
    private ReactiveCollection<PredicateAction<TRequest, TResponse>>? mCollection;
    private ReactiveProperty<bool>? mHasPredicateReactive;

    public ReactiveCollection<PredicateAction<TRequest, TResponse>> Collection => mCollection ??= new();

    public bool HasPredicate => mCollection is { Count: > 0 };

    public ReadOnlyReactiveProperty<bool> HasPredicateReactive => mHasPredicateReactive ??= new ReactiveProperty<bool>(HasPredicate);

    public DisposableAction Create(Func<TRequest, TResponse> handler)
    {
        var entry = new PredicateAction<TRequest, TResponse>(handler);
        Collection.Add(entry);
        Refresh();
        return new DisposableAction(() =>
        {
            Collection.Remove(entry);
            Refresh();
        });
    }

    public TResponse[] Check(TRequest data)
    {
        if (mCollection is null || mCollection.Count == 0) return Array.Empty<TResponse>();
        // A copy, so a handler that unregisters itself does not shift the walk.
        var handlers = mCollection.ToArray();
        var answers = new TResponse[handlers.Length];
        for (var i = 0; i < handlers.Length; i++) answers[i] = handlers[i].Handler(data);
        return answers;
    }

    private void Refresh()
    {
        // ReactiveProperty publishes only real changes, so a second registration stays silent.
        if (mHasPredicateReactive is not null) mHasPredicateReactive.Value = HasPredicate;
    }
}
