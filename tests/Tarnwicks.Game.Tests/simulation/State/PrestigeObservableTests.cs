/*
 * Checks that observables survive a prestige by comparing long-lived subscriptions with fresh
 * ones. States lists the state objects, SubscribeAll finds their observable properties by
 * reflection, and a Watch keeps the latest value of each as text made by Describe. The test plays
 * a season, subscribes, prestiges, subscribes again, plays on, then takes a third set as the
 * reference. Watches are matched by owner and name, so the order of these steps decides what each
 * set proves.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using R3;
using Tarnwicks.Config;
using Tarnwicks.State;
using Tarnwicks.Config.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

/// <summary>Every public observable of every state of a played factory, subscribed before and after a prestige: none
/// may throw or end, and after play in the new season each shows what a fresh subscription shows.</summary>
public class PrestigeObservableTests : IDisposable
{
    /// <summary>
    /// Completes at once, so the prestige can run without loading a scene.
    /// </summary>
    private sealed class SceneReload : IPrestigeSceneLoader
    {
        public Task LoadAsync(Tarnwicks.Config.Entity.SeasonSetting? CompletedSeason) => Task.CompletedTask;
    }

    /// <summary>One subscription: the latest value as text, whether it ended or failed.</summary>
    private sealed class Watch : IDisposable
    {
        public readonly string Name;
        /// <summary>
        /// Together with Name this is the key for finding the same observable in another set of
        /// watches.
        /// </summary>
        public readonly object Owner;
        public string? Latest;
        /// <summary>
        /// Constant marks an observable that ended without error during subscribing; such a watch
        /// is left out of the comparison.
        /// </summary>
        public bool HasValue, Ended, Constant;
        public Exception? Error;
        private readonly IDisposable? _subscription;

        public Watch(string name, object owner, object observable)
        {
            Name = name;
            Owner = owner;
            try
            {
                // The element type is known only at run time, so the generic helper is closed over
                // it by reflection. An exception thrown while subscribing then arrives wrapped,
                // and the catch below keeps the inner one.
                _subscription = (IDisposable)SubscribeMethod.MakeGenericMethod(ElementType(observable.GetType())!)
                    .Invoke(null, new[] { observable, this })!;
            }
            catch (TargetInvocationException e)
            {
                Error = e.InnerException;
            }
            // A value that ends as soon as it is read (a fixed answer) has nothing to follow.
            Constant = Ended && Error is null;
        }

        public void Dispose() => _subscription?.Dispose();

        private static readonly MethodInfo SubscribeMethod = typeof(Watch).GetMethod(nameof(SubscribeTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

        /// <summary>
        /// Values become text the moment they arrive, so later changes to a mutable object cannot
        /// alter what this subscription was shown. A failing completion sets both Ended and Error.
        /// </summary>
        private static IDisposable SubscribeTyped<T>(Observable<T> source, Watch watch) => source.Subscribe(
            value => { watch.Latest = Describe(value, 0); watch.HasValue = true; },
            error => watch.Error = error,
            result => { watch.Ended = true; if (result.IsFailure) watch.Error = result.Exception; });
    }

    private readonly ProductionHarness _p = new();

    /// <summary>
    /// The loader has to be in place before the test calls PrestigeAsync.
    /// </summary>
    public PrestigeObservableTests() => _p.State.ConstructPrestige(new SceneReload());

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Walks up the base types because a property may be declared as a type derived from
    /// Observable. Null means the type is not observable, which callers use as a filter.
    /// </summary>
    private static Type? ElementType(Type? type)
    {
        for (; type is not null; type = type.BaseType)
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Observable<>)) return type.GetGenericArguments()[0];
        return null;
    }

    // A value's visible content, so two subscriptions can be compared whatever objects they were handed.
    private static string Describe(object? value, int depth)
    {
        // The order of the cases matters. Strings must be caught before the general enumerable
        // case or they would be listed character by character, and value tuples are kept out of
        // the value type case so that their items are described one by one. Settings and stations
        // shrink to their ids, containers and transporters to a type name.
        switch (value)
        {
            case null: return "null";
            case string or ValueType when value is not ITuple: return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
            case IBaseEntitySetting setting: return "#" + setting.ID;
            case IStationState station: return station.StationID;
            case BaseCompositeDisposableContainer or BaseTransporterState: return value.GetType().Name;
            case ITuple tuple: return "(" + string.Join(",", Enumerable.Range(0, tuple.Length).Select(i => Describe(tuple[i], depth + 1))) + ")";
            case IEnumerable items: return "[" + string.Join(",", items.Cast<object?>().Select(i => Describe(i, depth + 1))) + "]";
        }
        // The value itself and the objects directly in it are opened; an object at depth 2 gives
        // just its type name, which stops the walk through objects that refer to each other.
        if (depth > 1) return value.GetType().Name;
        var type = value.GetType();
        // Indexers need arguments, observables are watched on their own, and Type properties are
        // left out; the remaining public members form the text.
        var members = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, Value: f.GetValue(value)))
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && ElementType(p.PropertyType) is null && p.PropertyType != typeof(Type))
                .Select(p => (p.Name, Value: Read(p, value))));
        return type.Name + "{" + string.Join(",", members.Select(m => m.Name + "=" + Describe(m.Value, depth + 1))) + "}";
    }

    /// <summary>
    /// A getter that throws is shown as "!" so that one unreadable member does not end the whole
    /// description.
    /// </summary>
    private static object? Read(PropertyInfo property, object owner)
    {
        try { return property.GetValue(owner); }
        catch (TargetInvocationException) { return "!"; }
    }

    /// <summary>
    /// Reads the state tree as it is at the time of the call, so a pass after the prestige picks up
    /// replaced objects such as the transporters.
    /// </summary>
    private IEnumerable<(string Name, object State)> States()
    {
        var f = _p.State;
        yield return ("factory", f);
        yield return ("season", f.SeasonState!);
        yield return ("warehouse", f.WarehouseState);
        yield return ("market", f.MarketState);
        yield return ("warehouse manager", f.WarehouseState.AutomationManagerState!);
        yield return ("market manager", f.MarketState.AutomationManagerState!);
        foreach (var barrier in _p.Factory.Barriers!)
        {
            yield return (barrier.ID, barrier.State!);
            yield return (barrier.ID + " manager", barrier.State!.AutomationManagerState);
            yield return (barrier.ID + " profit", barrier.State!.ProfitMultiplier);
            foreach (var workstation in barrier.Workstations)
            {
                yield return (workstation.ID, workstation.State!);
                yield return (workstation.ID + " speed", workstation.State!.SpeedMultiplier);
            }
        }
        foreach (var inventory in _p.Factory.Inventory!) yield return (inventory.ID, inventory.State!);
        foreach (var resource in _p.Factory.Resources!) yield return (resource.ID, resource.State!);
        foreach (var transporter in f.WarehouseState.TransporterStates) yield return ("stockroom transporter", transporter);
        foreach (var transporter in f.MarketState.TransporterStates) yield return ("market transporter", transporter);
    }

    /// <summary>
    /// Without the season, SeasonState is skipped; the pass before the prestige does this, so
    /// season observables are followed from the new season on.
    /// </summary>
    private List<Watch> SubscribeAll(bool withSeason)
    {
        var watches = new List<Watch>();
        foreach (var (name, state) in States())
        {
            if (!withSeason && state is SeasonState) continue;
            foreach (var property in state.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetIndexParameters().Length > 0 || ElementType(property.PropertyType) is null) continue;
                var label = name + "." + property.Name;
                object? observable;
                // A getter that throws stops the test at once with its label, whereas an error
                // from subscribing is kept in the Watch and reported later.
                try { observable = property.GetValue(state); }
                catch (TargetInvocationException e) { throw new Xunit.Sdk.XunitException(label + " threw " + e.InnerException); }
                if (observable is not null) watches.Add(new Watch(label, state, observable));
            }
        }
        return watches;
    }

    private void Play(double seconds) => new SimulationDriver(_p.State).Run(seconds);

    [Fact]
    public void Every_observable_of_a_played_factory_still_follows_its_state_after_a_prestige()
    {
        // Money comes first because the three hires below must be paid for.
        _p.Give(10000);
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        _p.W2.SetLevelIndex(2);
        Assert.True(_p.Barrier(0).State!.AutomationManagerState.Hire().IsBought);
        Assert.True(_p.State.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(_p.State.MarketState.AutomationManagerState!.Hire().IsBought);
        _p.W3.IsUnlocked.Value = true;
        _p.Barrier(1).State!.ChangeStatus(BarrierUnlockingState.Unlocking);
        Play(5);
        _p.State.TickCommon(TimeSpan.FromSeconds(20), TickType.Tick);
        var before = SubscribeAll(withSeason: false);
        // Errors present before the prestige stop the test here, so later ones in this set arose
        // during or after it.
        Assert.Empty(before.Where(w => w.Error is not null).Select(w => w.Name + ": " + w.Error));

        Assert.True(_p.State.PrestigeAsync(null, out var reload));
        // The call returns before the work is done, so frames are run until the reload task
        // completes; subscribing earlier could catch the states halfway.
        _p.H.Scope.FramesUntil(() => reload.IsCompleted);
        var after = SubscribeAll(withSeason: true);

        // Play the new season: its only barrier opens its workstation, which is levelled and managed again.
        _p.Give(10000);
        _p.W3.IsUnlocked.Value = true;
        _p.W3.SetLevelIndex(3);
        Assert.True(_p.Barrier(1).State!.AutomationManagerState.Hire().IsBought);
        Assert.True(_p.State.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(_p.State.MarketState.AutomationManagerState!.Hire().IsBought);
        Play(5);
        _p.State.TickCommon(TimeSpan.FromSeconds(5), TickType.Tick);

        // Both stockroom and market transporters can share a label, so the name alone would
        // produce duplicate keys and make ToDictionary throw; the owner keeps them apart.
        var fresh = SubscribeAll(withSeason: true).ToDictionary(w => (w.Owner, w.Name));
        var faults = new List<string>();
        foreach (var (kind, watches) in new[] { ("old", before), ("new", after) })
            foreach (var watch in watches)
            {
                // States the prestige replaces (the transporters) are given up with their subscriptions.
                if (!fresh.TryGetValue((watch.Owner, watch.Name), out var now)) continue;
                // Failure is tested first, since a failed watch may also count as ended. Fixed
                // answers are then passed over, and values are compared only if the fresh
                // subscription received one; a pure event stream has nothing to show a newcomer.
                if (watch.Error is not null) faults.Add($"{kind} {watch.Name} failed: {watch.Error.GetType().Name} {watch.Error.Message}");
                else if (watch.Constant) continue;
                else if (watch.Ended) faults.Add($"{kind} {watch.Name} ended");
                else if (now.HasValue && watch.Latest != now.Latest)
                    faults.Add($"{kind} {watch.Name} shows {watch.Latest} where the state shows {now.Latest}");
            }
        // The watches are released before the asserts, so a failing test does not leave them
        // subscribed.
        foreach (var watch in fresh.Values.Concat(before).Concat(after)) watch.Dispose();

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Guards against an empty success: at least this observable must have been watched after
        // the prestige and have turned true through the new season's play.
        Assert.Contains(after, w => w.Name == "b2 manager.IsAutomationAvailable" && w.Latest == "True");
    }
}
