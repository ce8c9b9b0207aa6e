/*
 * Checks the collections that hold saved states: StateCollection, a list searched by the setting a
 * state refers to, and DataStateCollection, which is keyed by ID. The first part loads, searches
 * and clears lists of PartState and watches which calls dispose the states. It also covers the
 * reference type these searches depend on, whose equality rests on the ID. The last two tests call
 * GetOrCreateState and read the log lines it writes when a stored entry can't be used.
 */
using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Serialization.Base;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Base;

public sealed class StateCollectionTests : IDisposable
{
    public sealed class Part : IBaseEntitySetting
    {
        [JsonIgnore] public string ID { get; set; } = string.Empty;
    }

    public sealed class PartState : BaseEntityState<Part>
    {
        [JsonProperty("n")] public int Number;
        /// <summary>
        /// Set by Dispose alone, so a test can tell a state that was merely removed from one that
        /// was disposed.
        /// </summary>
        [JsonIgnore] public bool Disposed;
        public override void Dispose()
        {
            Disposed = true;
            base.Dispose();
        }
    }

    public sealed class Holder
    {
        [JsonProperty("parts")] public StateCollection<PartState, Part> Parts { get; set; } = new();
    }

    /// <summary>
    /// Maps IDs to settings during loading; an ID that was not added can't be resolved.
    /// </summary>
    private sealed class Graph : GraphContainer { }

    public sealed class Connector : IDataConnector
    {
        public string ID { get; set; } = string.Empty;
    }

    /// <summary>
    /// Has the same shape as Connector but another type, to put a state of the wrong kind under a
    /// known ID.
    /// </summary>
    public sealed class OtherConnector : IDataConnector
    {
        public string ID { get; set; } = string.Empty;
    }

    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static PartState StateOf(Part p, int n = 0) => new() { Setting = EntitySettingReference.FromInstance(p), Number = n };

    [Fact]
    public void States_of_settings_missing_from_the_configuration_are_dropped_on_the_first_search_of_a_loaded_list()
    {
        // B is left out on purpose, so the second saved entry has no setting to refer to.
        var graph = new Graph();
        var a = new Part { ID = "A" };
        var c = new Part { ID = "C" };
        graph.AddReference("A", a);
        graph.AddReference("C", c);

        var holder = _h.Serialization.JsonDeserialize<Holder>(
            """{"parts":[{"$s":{"$v":"A"},"n":1},{"$s":{"$v":"B"},"n":2},{"$s":{"$v":"C"},"n":3}]}""",
            graph, _h.Serialization.StateSerializerSetting);

        // Loading alone removes nothing; the entry for B goes when GetByEntity makes the first
        // search, and the others keep their order.
        Assert.Equal(3, holder.Parts.Count);
        Assert.False(holder.Parts.IsInitialized);
        Assert.Equal(3, holder.Parts.GetByEntity(c)!.Number);
        Assert.Equal(new[] { 1, 3 }, holder.Parts.Select(p => p.Number));
        // The dropped entry must not return with the next save either.
        Assert.DoesNotContain("\"B\"", _h.Serialization.JsonSerialize(holder, null, _h.Serialization.StateSerializerSetting));
    }

    [Fact]
    public void Two_states_of_one_setting_find_the_first_and_clear_both_without_disposing_them()
    {
        var a = new Part { ID = "A" };
        var b = new Part { ID = "B" };
        var list = new StateCollection<PartState, Part> { StateOf(a, 1), StateOf(b, 2), StateOf(a, 3) };

        Assert.Equal(1, list.GetByEntity(a)!.Number);
        // ToList is needed before the clearing: a lazy query would run afterwards, find nothing
        // and let the check on Disposed pass without testing a state.
        var removed = list.Where(s => s.Setting.IsEqualsTo(a)).ToList();
        list.ClearByEntity(a);

        Assert.Equal(new[] { 2 }, list.Select(s => s.Number));
        Assert.All(removed, s => Assert.False(s.Disposed));
        Assert.Null(list.GetByEntity(a));
    }

    [Fact]
    public void Clear_disposes_every_state()
    {
        var a = new Part { ID = "A" };
        var states = new[] { StateOf(a), StateOf(a) };
        var list = new StateCollection<PartState, Part>();
        // The list accepts two states of the same setting, and Clear must dispose both, unlike
        // ClearByEntity.
        list.AddRange(states);
        list.Clear();
        Assert.Empty(list);
        Assert.All(states, s => Assert.True(s.Disposed));
    }

    [Fact]
    public void References_are_equal_only_by_a_non_empty_id_and_hash_by_it()
    {
        var blank = new Part();
        var blankRef = EntitySettingReference.FromInstance(blank);
        // A reference without an ID equals nothing, not even itself, so two unset references are
        // never taken for the same setting.
        Assert.False(blankRef.Equals(blankRef));
        Assert.False(new EntitySettingReference<Part>().Equals(new EntitySettingReference<Part>()));

        // Two separate Part objects share the ID, so equality can't come from comparing instances.
        var x = EntitySettingReference.FromInstance(new Part { ID = "X" });
        var y = EntitySettingReference.FromInstance(new Part { ID = "X" });
        Assert.True(x.Equals(y));
        Assert.Equal(x.GetHashCode(), y.GetHashCode());
        Assert.Null(EntitySettingReference.Empty<Part>());

        // Empty returns null, so IsEmpty has to accept a null reference as well as a blank one.
        Assert.True(((EntitySettingReference<Part>?)null).IsEmpty());
        Assert.True(blankRef.IsEmpty());
        Assert.True(new EntitySettingReference<Part>().IsEmpty());
        Assert.False(x.IsEmpty());
        // A state is valid once its setting has an ID; a new one has no setting yet.
        Assert.False(new PartState().IsValidState);
        Assert.True(StateOf(new Part { ID = "X" }).IsValidState);
    }

    [Fact]
    public void A_data_state_is_created_once_under_its_setting_id_and_one_of_another_kind_is_replaced_with_an_error()
    {
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope(withEngine: false);
        var store = new DataStateCollection();
        var key = new Connector { ID = "shop.item" };
        var calls = 0;
        // The factory runs when nothing is stored under the ID. The second factory would raise
        // calls to 2 and return a connector with a blank ID, so both assertions would notice it.
        var first = store.GetOrCreateState(key, () => { calls++; return new Connector { ID = "shop.item" }; });
        var again = store.GetOrCreateState(key, () => { calls++; return new Connector(); });
        Assert.Same(first, again);
        Assert.Equal(1, calls);

        // The stored Connector does not fit the requested type, so the factory's result takes its
        // place under the same ID and the error is logged.
        var other = new OtherConnector { ID = "shop.item" };
        Assert.Same(other, store.GetOrCreateState(key, () => other));
        Assert.Same(other, store["shop.item"]);
        Assert.Contains(scope.Log.Lines, static l => l.Line.StartsWith("[Error] [DataStateCollection.GetOrCreateState]") && l.Line.Contains(nameof(Connector)));
    }

    [Fact]
    public void An_empty_saved_data_entry_is_replaced_by_a_new_state_with_a_warning()
    {
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope(withEngine: false);
        // The key exists but its value is null, which differs from a missing key: the state is
        // created and stored as usual, and a warning is logged instead of an error.
        var store = Newtonsoft.Json.JsonConvert.DeserializeObject<DataStateCollection>("{\"shop.item\": null}")!;
        var made = new Connector { ID = "shop.item" };

        Assert.Same(made, store.GetOrCreateState(new Connector { ID = "shop.item" }, () => made));
        Assert.Same(made, store["shop.item"]);
        Assert.Contains(scope.Log.Lines, l => l.Line.StartsWith("[Warning] [DataStateCollection.GetOrCreateState]"));
    }
}
