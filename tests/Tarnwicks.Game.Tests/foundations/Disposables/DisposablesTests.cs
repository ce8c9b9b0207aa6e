/*
 * Covers helpers that tie an undo step or a cancellation to a disposable: paired actions,
 * reversible component changes, a registry of callbacks and token providers attached to game
 * objects. The shared rule is that Dispose takes effect once and may be called again without harm.
 * Token providers also cancel when their object is destroyed and, if asked to, when it is
 * disabled.
 */
using Tarnwicks.Engine;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Foundations.Disposables;

public class DisposablesTests
{
    [Fact]
    public void DisposableAction_performs_at_once_and_reverts_once()
    {
        var log = new List<string>();
        var action = new DisposableAction(() => log.Add("perform"), () => log.Add("revert"));
        Assert.Equal(new[] { "perform" }, log);
        action.Dispose();
        action.Dispose();
        Assert.Equal(new[] { "perform", "revert" }, log);
        Assert.True(action.IsDisposed);
        // Both a null action and a missing revert are accepted.
        new DisposableAction(null).Dispose();
    }

    private sealed class Marker : Behaviour { public int Value; }

    [Fact]
    public void Changes_on_components_revert_with_their_state_once()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var a = go.AddComponent<Marker>();
        var b = go.AddComponent<Marker>();
        a.Value = 1;
        b.Value = 2;
        // The callback given here is the revert step. It later receives each changed component
        // with the state that was saved for it.
        var change = new DisposableActionOnComponents<Marker, int>((m, old) => m.Value = old);
        // Add runs the change at once. The result says whether anything changed and carries the
        // old value, here 1, to put back on Dispose.
        change.Add(a, m => { var old = m.Value; m.Value = 10; return new DisposableActionState<int>(true, old); });
        // False means that nothing changed, so b is not tracked: Count stays 1 and b is not
        // reverted.
        change.Add(b, _ => new DisposableActionState<int>(false, 0));
        Assert.Equal((1, 10, 2), (change.Count, a.Value, b.Value));
        change.Dispose();
        Assert.Equal(1, a.Value);
        // A new value after the revert exposes a repeated one, which would set it back to 1.
        a.Value = 5;
        change.Dispose();
        Assert.Equal(5, a.Value);

        var reverted = new List<Marker>();
        // The variant without state: a plain bool decides whether the component is tracked.
        var plain = new DisposableActionOnComponents<Marker>(reverted.Add);
        plain.Add(a, _ => true);
        plain.Add(b, _ => false);
        plain.Dispose();
        plain.Dispose();
        Assert.Equal(new[] { a }, reverted);

        var property = new DisposableProperty<Marker> { Value = a };
        property.Dispose();
        Assert.Null(property.Value);
    }

    [Fact]
    public void Predicate_registry_answers_in_registration_order_and_tracks_whether_any_is_registered()
    {
        var registry = new CompositePredicateAction<int, string>();
        var changes = new List<bool>();
        // Subscribing delivers the current value at once, which is the first false in the list
        // checked at the end.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(registry.HasPredicateReactive, changes.Add);
        Assert.Empty(registry.Check(1));

        var first = registry.Create(i => $"a{i}");
        var second = registry.Create(i => $"b{i}");
        Assert.Equal(new[] { "a1", "b1" }, registry.Check(1));
        first.Dispose();
        Assert.Equal(new[] { "b2" }, registry.Check(2));
        Assert.True(registry.HasPredicate);
        second.Dispose();
        // Disposing a registration again must not remove or count anything twice.
        first.Dispose();
        Assert.False(registry.HasPredicate);
        // Only real changes are reported: the second registration and the first removal leave the
        // answer at true and add no entry.
        Assert.Equal(new[] { false, true, false }, changes);
    }

    [Fact]
    public void A_provider_cancelled_on_disable_serves_a_fresh_token_when_enabled_again()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var provider = CancellationTokenProvider.Create(go, cancelOnDisable: true);
        var before = provider.Token;
        go.SetActive(false);
        Assert.True(before.IsCancellationRequested);
        go.SetActive(true);
        // The old token stays cancelled, so code that runs after the object is enabled again must
        // read Token anew instead of keeping the earlier one.
        Assert.False(provider.Token.IsCancellationRequested);

        var keep = CancellationTokenProvider.Create(new GameObject("Other"), cancelOnDisable: false);
        var kept = keep.Token;
        keep.GameObject.SetActive(false);
        Assert.False(kept.IsCancellationRequested);
    }

    [Fact]
    public void Disposing_a_parent_disposes_its_children_first_and_skips_those_already_gone()
    {
        using var scope = new EngineScope();
        var parent = CancellationTokenProvider.Create(new GameObject("Parent"), false);
        var child = CancellationTokenProvider.Create(new GameObject("Child"), false);
        var grandchild = CancellationTokenProvider.Create(new GameObject("Grandchild"), false);
        var early = CancellationTokenProvider.Create(new GameObject("Early"), false);
        parent.Add(child);
        parent.Add(early);
        child.Add(grandchild);
        var order = new List<string>();
        parent.Token.Register(() => order.Add("parent"));
        child.Token.Register(() => order.Add("child"));
        grandchild.Token.Register(() => order.Add("grandchild"));
        // Disposed while still listed under the parent, so the parent has to step over it.
        early.Dispose();

        parent.Dispose();
        // Each provider disposes its children before cancelling its own token, so the order runs
        // from the deepest level up.
        Assert.Equal(new[] { "grandchild", "child", "parent" }, order);
        // Token can still be read after disposal, when Source is already null, and it reports
        // cancellation.
        Assert.True(parent.Token.IsCancellationRequested);
        Assert.Null(parent.Source);
        // The component itself is gone only after a frame, while its token was cancelled
        // immediately.
        scope.Frames();
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_provider_cancels_its_tokens()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var provider = CancellationTokenProvider.Create(go, false);
        var token = provider.Token;
        EngineObject.Destroy(go);
        scope.Frames();
        Assert.True(token.IsCancellationRequested);
        Assert.True(provider.IsDisposed);
    }

    [Fact]
    public void A_provider_on_an_object_that_never_became_active_still_cancels_when_destroyed()
    {
        using var scope = new EngineScope();
        // Created inactive, the object never goes through a disable that could cancel the token,
        // so its destruction alone has to do it.
        var go = new GameObject("Hidden", null, active: false);
        var token = CancellationTokenProvider.Create(go, true).Token;
        EngineObject.Destroy(go);
        scope.Frames(2);
        Assert.True(token.IsCancellationRequested);
    }

    [Fact]
    public void NotificationRequest_keeps_its_fields()
    {
        var request = NotificationRequest.Create("Idle", 90, null);
        // Null parameters become an empty collection, so Count can be read without a null check.
        Assert.Equal(("Idle", 90.0, 0), (request.NotificationID, request.TimeInternal, request.Parameters.Count));
    }
}
