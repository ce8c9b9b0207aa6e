/*
 * Checks the floor view of a manager's boost: the countdown calculation by itself, the view
 * without a card, and the view as its card goes from ready to active to cooldown. ManagerFixture
 * supplies the cards and the market. Setup binds the view to a card and a figure; from then on
 * only the market and the ticks of the card's state drive it, until Setup with nulls lets go.
 */
using Tarnwicks.Engine;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

public sealed class ManagerBoostComponentTests : IDisposable
{
    private readonly ManagerFixture _f = new();
    private readonly ManagerBoostComponent _view;
    private readonly ManagerSkin _figure;

    public ManagerBoostComponentTests()
    {
        var floor = new GameObject("Slot");
        _view = ManagerBoostComponent.BuildOnFloor(floor);
        _figure = new GameObject("Figure", null, true, floor).AddComponent<ManagerSkin>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Needs all objects of the group to be active; an empty group counts as shown.
    /// </summary>
    private static bool Shown(GameObject[] group) => group.All(g => g.ActiveSelf);
    private string Timer => _view.TextTimers[0].Text;
    private float Fill => _view.SliderProgressBar[0].FillAmount;

    [Theory]
    // max time, time passed -> seconds left, fill
    [InlineData(30.0, 0, 30, 1f)]
    [InlineData(30.0, 15, 15, 0.5f)]
    [InlineData(30.0, 45, 0, 0f)]      // past the end: never below empty
    [InlineData(null, 0, 1, 1f)]       // a phase without a length counts as one second
    [InlineData(0.0, 0, 0, 0f)]        // a phase of no length shows an empty bar, not a broken one
    public void A_phase_counts_down_from_full_to_empty(double? max, double passed, double left, float fill) =>
        Assert.Equal((left, fill), ManagerBoostComponent.Phase(max, passed));

    [Fact]
    public void Without_a_manager_every_phase_is_hidden()
    {
        _view.Setup(null, null);
        Assert.DoesNotContain(_view.ContainerActive.Concat(_view.ContainerCooldown).Concat(_view.ContainerActivatble), g => g.ActiveSelf);
        Assert.Empty(_view.ManagerChangedDisposables);
    }

    [Fact]
    public void The_view_follows_the_cards_boost_through_its_phases_and_lights_the_figure_only_while_it_runs()
    {
        // At level 1 this card runs for 30 seconds and cools down for 60.
        var state = _f.Own("speed-b");
        _f.Market.Assign(_f.Card("speed-b"));
        _view.Setup(_f.Card("speed-b"), _figure);

        Assert.True(Shown(_view.ContainerLegendary));
        Assert.DoesNotContain(_view.ContainerCommon.Concat(_view.ContainerRare).Concat(_view.ContainerEpic), g => g.ActiveSelf);
        Assert.True(Shown(_view.ContainerActivatble));
        Assert.False(_figure.CurrentState);

        _f.Market.Activate();
        Assert.True(Shown(_view.ContainerActive));
        Assert.False(Shown(_view.ContainerActivatble));
        Assert.True(_figure.CurrentState);
        Assert.Equal(("30s", 1f), (Timer, Fill));

        // 12 of 30 seconds have passed, so 18 are left and the bar stands at 18 / 30 = 0.6.
        state.Tick(TimeSpan.FromSeconds(12), TickType.Tick);
        Assert.Equal(("18s", 0.6f), (Timer, Fill));

        // 12 + 18 reaches the full 30, so the cooldown begins at once with its own length and a
        // full bar.
        state.Tick(TimeSpan.FromSeconds(18), TickType.Tick);
        Assert.True(Shown(_view.ContainerCooldown));
        Assert.False(_figure.CurrentState);
        Assert.Equal(("1m", 1f), (Timer, Fill));

        // Unbound: later changes leave it alone.
        _view.Setup(null, null);
        // These 60 seconds would end the cooldown, so a view still bound would show the ready
        // group.
        state.Tick(TimeSpan.FromSeconds(60), TickType.Tick);
        Assert.False(Shown(_view.ContainerActivatble));
    }
}
