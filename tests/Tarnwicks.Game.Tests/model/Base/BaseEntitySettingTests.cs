/*
 * Checks how an entity setting finds or creates its state, and how a discount changes a price.
 * Reading State on a setting searches the parent's collection and, if nothing is there, calls
 * CreateState, then adds and initialises the result. The nested types count these steps, so the
 * tests can tell a lookup from a creation. Settings are built by NewSetting, which injects them
 * from the harness's container before State is read.
 */
using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Base;

public sealed class BaseEntitySettingTests : IDisposable
{
    public sealed class Parent
    {
        public StateCollection<CountingState, CountingSetting> States { get; } = new();
    }

    public sealed class CountingState : BaseEntityState<CountingSetting>, IInitializable
    {
        /// <summary>
        /// Goes up at each Initialize call, so a second initialisation would show as 2.
        /// </summary>
        [JsonIgnore] public int Initialized;
        [JsonIgnore] public SerializationManager? Injected;

        [Inject]
        public void Construct(SerializationManager manager) => Injected = manager;

        public void Initialize() => Initialized++;
    }

    public sealed class CountingSetting : BaseEntitySetting<CountingState, CountingSetting>
    {
        [JsonIgnore] public Parent? Parent;
        [JsonIgnore] public int Created;

        /// <summary>
        /// Null without a parent, which is how a test makes the container unavailable.
        /// </summary>
        public override StateCollection<CountingState, CountingSetting>? GetStateContainer() => Parent?.States;

        public override CountingState CreateState()
        {
            Created++;
            return CreateStateOf<CountingState>();
        }
    }

    /// <summary>
    /// Supplies only the cost; GetCost is not declared here and works from that value.
    /// </summary>
    private sealed class Priced : IBasePurchasable
    {
        public double Cost { get; set; }
    }

    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    private CountingSetting NewSetting(string id, Parent? parent)
    {
        var s = new CountingSetting { ID = id, Parent = parent };
        _h.Container.Inject(s);
        return s;
    }

    [Fact]
    public void A_missing_state_is_created_once_through_the_injecting_factory_added_once_and_initialised_once()
    {
        var parent = new Parent();
        var setting = NewSetting("press", parent);

        var first = setting.State;
        var second = setting.State;

        Assert.Same(first, second);
        Assert.Single(parent.States);
        Assert.Equal(1, setting.Created);
        Assert.Equal(1, first!.Initialized);
        // Shows that the new state went through injection, as Construct is what sets this field.
        Assert.Same(_h.Serialization, first.Injected);
        Assert.Same(setting, first.Setting!.Value);
    }

    [Fact]
    public void A_state_found_in_the_container_is_not_initialised_again_and_prestige_looks_it_up_anew()
    {
        var parent = new Parent();
        var setting = NewSetting("press", parent);
        // Built by hand and not through CreateState, so both counters stay at 0 unless the setting
        // creates or initialises something itself.
        var saved = new CountingState { Setting = EntitySettingReference.FromInstance(setting) };
        parent.States.Add(saved);

        Assert.Same(saved, setting.State);
        Assert.Equal(0, saved.Initialized);

        // After Prestige the next read searches the collection again, so it returns the
        // replacement put there in the meantime.
        setting.Prestige();
        var replacement = new CountingState { Setting = EntitySettingReference.FromInstance(setting) };
        parent.States.Clear();
        parent.States.Add(replacement);
        Assert.Same(replacement, setting.State);
        Assert.Equal(0, setting.Created);
    }

    [Fact]
    public void Without_a_parent_state_nothing_is_created_and_a_later_read_creates_once_the_parent_exists()
    {
        var setting = NewSetting("press", null);
        // The null result is not kept as final: once Parent is set, the same setting creates its
        // state on the next read.
        Assert.Null(setting.State);
        Assert.Equal(0, setting.Created);

        setting.Parent = new Parent();
        Assert.NotNull(setting.State);
        Assert.Single(setting.Parent.States);
    }

    /// <summary>
    /// A discount of 2 gives 1 / 2 * 100 = 50. Zero does not throw, because dividing a double by
    /// zero gives infinity.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 50)]
    [InlineData(100, 1, 100)]
    [InlineData(30, 3, 10)]
    [InlineData(100, 0, double.PositiveInfinity)]
    public void The_discounted_price_is_the_reciprocal_of_the_discount_times_the_cost(double cost, double discount, double expected)
    {
        Assert.Equal(expected, new Priced { Cost = cost }.GetCost(discount));
        // Compared without a tolerance, so the result must match this expression exactly, rounding
        // included.
        Assert.Equal(1 / discount * cost, new Priced { Cost = cost }.GetCost(discount));
    }
}
