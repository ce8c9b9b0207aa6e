/*
 * Checks how time skips are stored and spent, against the real state of a card test factory.
 * Collecting a skip pays nothing at once: it adds to a list of entries keyed by the readable
 * length, and using an entry pays out and lowers its count. All tests build their skips through
 * the harness serializer.
 */
using Tarnwicks.Config.Entity.Rewards;
using R3;
using Tarnwicks.Game.Tests.Cards;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class TimeSkipTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private TimeSkipRewardSetting Skip(double seconds) => _c.H.Serialization.Create<TimeSkipRewardSetting>(r => r.SkipTime = seconds);

    [Theory]
    [InlineData(5400, "1h 30m")]
    [InlineData(90001, "1d 1h 1s")]
    [InlineData(90061, "1d 1h 1m 1s")]
    [InlineData(0, "0s")]
    [InlineData(45, "45s")]
    public void A_skip_is_named_by_its_readable_length(double seconds, string id) => Assert.Equal(id, TimeSkipRewardSetting.FormatID(seconds));

    [Fact]
    public async Task Skips_of_one_length_share_one_entry()
    {
        // The response is empty because the skip is put in store, not paid.
        Assert.Empty((await Skip(5400).Collect(CollectMethod.Normal, default)).Elements);
        await Skip(5400).Collect(CollectMethod.Normal, default);
        await Skip(60).Collect(CollectMethod.Normal, default);
        var list = _c.State.TimeSkipRewardState.StateList;
        // Two skips of 5400 s merge under "1h 30m" with count 2, while 60 s gets its own entry, in
        // order of first collection.
        Assert.Equal(new[] { ("1h 30m", 2), ("1m", 1) }, list.Select(e => (e.ID, e.Count.Value)));
    }

    [Fact]
    public async Task Using_a_skip_pays_its_length_at_least_and_the_last_one_drops_its_entry()
    {
        await Skip(5400).Collect(CollectMethod.Normal, default);
        var store = _c.State.TimeSkipRewardState;
        var removed = 0;
        using var _ = store.StateList.ObserveRemove().Subscribe(_ => removed++);
        // Held in a local because the entry leaves the list on its last use and is tried again
        // below.
        var entry = store.StateList[0];

        Assert.True(store.Use(entry));
        // This factory earns nothing while away, so the skip pays its length in seconds.
        Assert.Equal(5400, _c.Factory.DefaultInventory!.State!.Container.CurrentValue);
        Assert.Empty(store.StateList);
        Assert.Equal(1, removed);

        // A spent entry is refused, and the balance stays at 5400.
        Assert.False(store.Use(entry));
        Assert.Equal(5400, _c.Factory.DefaultInventory.State.Container.CurrentValue);
    }
}
