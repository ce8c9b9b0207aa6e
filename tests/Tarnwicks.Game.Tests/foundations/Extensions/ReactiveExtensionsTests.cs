/*
 * Checks how subscriptions and disposables end together with engine objects, and how the helpers
 * on observables combine, read and map values. The lifetime tests open an EngineScope, bind to a
 * GameObject or component, then disable or destroy it and publish again to see what still arrives.
 * Destroy takes effect only when a frame is stepped, DestroyImmediate at once. The remaining tests
 * need no engine and compare the list of received values.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Reactive;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class ReactiveExtensionsTests
{
    /// <summary>
    /// Empty on purpose: it gives the subscription a component to bind to, where other tests bind
    /// to the GameObject.
    /// </summary>
    private sealed class View : Behaviour { }

    [Fact]
    public void Disable_bound_subscription_gets_the_current_value_at_once_and_ends_at_the_first_disable()
    {
        using var scope = new EngineScope();
        var view = new GameObject("View").AddComponent<View>();
        var property = new ReactiveProperty<int>(5);
        var seen = new List<int>();

        property.SubscribeUntilDisableOrDestroy(seen.Add, view);
        Assert.Equal(new[] { 5 }, seen);

        // Enabling the object again must not revive the subscription, so the 6 published
        // afterwards is not seen.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        property.Value = 6;
        Assert.Equal(new[] { 5 }, seen);
    }

    [Fact]
    public void With_state_forms_pass_their_state_and_end_the_same_way()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var property = new ReactiveProperty<int>(1);
        var seen = new List<string>();

        // The state travels as an argument, which lets the callbacks be static and capture
        // nothing. Both subscriptions write to one list, so the expected order also shows that
        // they are served in the order of subscribing.
        property.SubscribeWithStateUntilDisableOrDestroy(seen, static (v, s) => s.Add($"a{v}"), go);
        property.SubscribeWithState2UntilDisableOrDestroy(seen, "b", static (v, s, p) => s.Add(p + v), go);
        property.Value = 2;
        go.SetActive(false);
        property.Value = 3;

        Assert.Equal(new[] { "a1", "b1", "a2", "b2" }, seen);
    }

    [Fact]
    public void Destroy_bound_subscription_survives_disables_and_ends_at_destruction()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var subject = new Subject<int>();
        var seen = new List<int>();

        subject.SubscribeUntilDestroy(seen.Add, go);
        go.SetActive(false);
        go.SetActive(true);
        subject.OnNext(1);
        EngineObject.Destroy(go);
        subject.OnNext(2); // destruction happens at the end of the frame
        scope.Frames();
        subject.OnNext(3);

        Assert.Equal(new[] { 1, 2 }, seen);
    }

    /// <summary>
    /// An object that starts inactive never goes through a disable, so the ending has to come from
    /// the destruction alone. The -1 shows that the attached disposable ran; the missing 1s show
    /// that both subscriptions are gone.
    /// </summary>
    [Fact]
    public void An_object_that_was_never_active_still_ends_its_subscriptions_when_destroyed()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Hidden", null, active: false);
        var subject = new Subject<int>();
        var seen = new List<int>();

        subject.SubscribeUntilDestroy(seen.Add, go);
        subject.SubscribeUntilDisableOrDestroy(seen.Add, go);
        Disposable.Create(() => seen.Add(-1)).AttachTo(go);
        EngineObject.Destroy(go);
        scope.Frames(2);
        subject.OnNext(1);

        Assert.Equal(new[] { -1 }, seen);
    }

    [Fact]
    public void Missing_targets_end_at_once()
    {
        using var scope = new EngineScope();
        var go = new GameObject("Gone");
        EngineObject.DestroyImmediate(go);
        var disposed = 0;
        var d = Disposable.Create(() => disposed++);

        // AttachTo hands back the same disposable even though the target is gone and it has been
        // disposed already, so callers can keep chaining.
        Assert.Same(d, d.AttachTo(go));
        Assert.Null(((IDisposable?)null).AttachTo(go));
        var seen = new List<int>();
        // A ReactiveProperty delivers its value while subscribing. An empty list therefore means
        // that not even this first 4 reaches the callback when the target is missing.
        new ReactiveProperty<int>(4).SubscribeUntilDisableOrDestroy(seen.Add, go);
        new ReactiveProperty<int>(4).SubscribeUntilDisableOrDestroy(seen.Add, (Component?)null);

        Assert.Equal(1, disposed);
        Assert.Empty(seen);
    }

    [Fact]
    public void DisableOrDestoryComponent_clears_at_each_disable_and_stays_usable()
    {
        using var scope = new EngineScope();
        var go = new GameObject("View");
        var log = new List<string>();
        Disposable.Create(() => log.Add("first")).AttachTo(go);
        // This disable ends "first" only. What is attached after enabling again is held anew and
        // ends at the destruction.
        go.SetActive(false);
        go.SetActive(true);
        Disposable.Create(() => log.Add("second")).AttachTo(go);
        EngineObject.Destroy(go);
        scope.Frames();

        Assert.Equal(new[] { "first", "second" }, log);
        // After the destruction the component may be gone or still be found; in both cases nothing
        // may be left in it.
        Assert.Equal(0, go.GetComponent<DisableOrDestoryComponent>()?.Count ?? 0);
    }

    /// <summary>
    /// Disposing the collection cuts the link to the source, but the derived property keeps its
    /// last value readable: 20 stays although the source moves on to 3.
    /// </summary>
    [Fact]
    public void ToReadOnlyReactiveProperty_is_ended_by_its_collection()
    {
        var source = new ReactiveProperty<int>(1);
        var collection = new CompositeDisposable();
        var derived = source.Select(v => v * 10).ToReadOnlyReactiveProperty(collection);
        Assert.Equal(10, derived.CurrentValue);
        source.Value = 2;
        Assert.Equal(20, derived.CurrentValue);
        collection.Dispose();
        source.Value = 3;
        Assert.Equal(20, derived.CurrentValue);
    }

    /// <summary>
    /// No sources give a single false. With true and true, switching one off publishes true again,
    /// because results are not filtered for repeats.
    /// </summary>
    public static TheoryData<bool[], bool[]> AnyTrueCases => new()
    {
        // sources' initial values -> published values (the second source is switched to false after subscribing)
        { new bool[0], new[] { false } },
        { new[] { false, true }, new[] { true, false } },
        { new[] { true, true }, new[] { true, true } },
        { new[] { false, false }, new[] { false } }, // the property itself skips the unchanged value
    };

    [Theory]
    [MemberData(nameof(AnyTrueCases))]
    public void CombineLatestValuesAreAnyTrue_publishes_on_every_change(bool[] initial, bool[] expected)
    {
        var sources = initial.Select(v => new ReactiveProperty<bool>(v)).ToArray();
        var seen = new List<bool>();
        using var sub = sources.CombineLatestValuesAreAnyTrue().Subscribe(seen.Add);
        // An empty array has no last element, so the index would throw without this guard.
        if (sources.Length > 0) sources[^1].Value = false;
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// With no sources there is nothing to wait for: subscribers get one empty list and then the
    /// completion, so code waiting for a result does not hang.
    /// </summary>
    [Fact]
    public void CombineLatestPatched_of_nothing_publishes_one_empty_list_and_completes()
    {
        var lists = new List<IList<int>>();
        var completed = false;
        Array.Empty<Observable<int>>().CombineLatestPatched().Subscribe(lists.Add, _ => completed = true);
        Assert.Empty(Assert.Single(lists));
        Assert.True(completed);
    }

    [Fact]
    public void CombineLatestPatched_waits_for_every_source_then_follows_each_change()
    {
        var a = new Subject<int>();
        var b = new Subject<int>();
        var lists = new List<string>();
        // Each list is turned into text on arrival, so the check holds even if the same list were
        // filled again later.
        using var sub = new[] { a, b }.CombineLatestPatched().Subscribe(l => lists.Add(string.Join(",", l)));
        a.OnNext(1);
        Assert.Empty(lists);
        b.OnNext(2);
        a.OnNext(3);
        Assert.Equal(new[] { "1,2", "3,2" }, lists);
    }

    /// <summary>
    /// Nothing is awaited. A Subject holds no value to deliver on subscribing, so the result is the
    /// default of the type, 0 or null.
    /// </summary>
    [Fact]
    public void GetValue_reads_what_is_delivered_while_subscribing()
    {
        Assert.Equal(3.5, new ReactiveProperty<double>(3.5).GetValue());
        Assert.Equal(7, new ReactiveProperty<int>(7).Select(v => v).GetValue());
        Assert.Equal(0, new Subject<int>().GetValue());
        Assert.Null(new Subject<string>().GetValue());
    }

    [Fact]
    public void SelectOrDefault_maps_none_without_calling_the_selector()
    {
        var calls = 0;
        var seen = new List<int>();
        var subject = new Subject<string?>();
        // The null-forgiving access is sound only because null is mapped to -1 before the selector
        // is reached; the call count of 1 proves it.
        subject.SelectOrDefault(s => { calls++; return s!.Length; }, -1).Subscribe(seen.Add);
        subject.OnNext(null);
        subject.OnNext("abc");
        Assert.Equal(new[] { -1, 3 }, seen);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Both removals report index 0, since "b" moves to the front once "a" is taken. The third call
    /// finds nothing, returns null and publishes no event.
    /// </summary>
    [Fact]
    public void Dequeue_takes_the_first_element_and_publishes_only_when_there_is_one()
    {
        var collection = new ReactiveCollection<string> { "a", "b" };
        var removed = new List<CollectionRemoveEvent<string>>();
        collection.ObserveRemove().Subscribe(removed.Add);

        Assert.Equal("a", collection.Dequeue());
        Assert.Equal("b", collection.Dequeue());
        Assert.Null(collection.Dequeue());
        Assert.Equal(new[] { new CollectionRemoveEvent<string>(0, "a"), new CollectionRemoveEvent<string>(0, "b") }, removed);
    }

    [Fact]
    public void ResetToDefault_and_OnNextSafe()
    {
        var property = new ReactiveProperty<int>(9);
        // Returns the property itself, so the reset can be chained.
        Assert.Same(property, property.ResetToDefault());
        Assert.Equal(0, property.Value);

        Subject<int>? none = null;
        none.OnNextSafe(1);
        var subject = new Subject<int>();
        var seen = new List<int>();
        subject.Subscribe(seen.Add);
        subject.OnNextSafe(2);
        Assert.Equal(new[] { 2 }, seen);
    }
}
