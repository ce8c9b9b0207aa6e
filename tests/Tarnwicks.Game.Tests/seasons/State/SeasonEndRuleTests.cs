/*
 * Covers the end of a season in three parts: the timed tapping round that decides the tier
 * reached, the rewards handed to the next season, and the map marker's walk to the next entry.
 * Each class owns a SeasonEndFixture, which supplies the factory, its seasons and a harness for
 * saving and loading. The parts are not chained here: a tier is passed straight to ResultFor, and
 * rewards and marker indexes are set by hand.
 */
using System.Numerics;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Seasons.State;

/// <summary>
/// A round is driven in a fixed order: Reset with a season, Start with the highest tier, then Tap
/// and Second. The constructor does the Reset, so tests begin at Start unless they change the
/// season.
/// </summary>
public class PrestigeGameRoundTests : IDisposable
{
    private readonly SeasonEndFixture _f = new();
    private readonly PrestigeGameRound _round = new();

    public PrestigeGameRoundTests() => _round.Reset(_f.Season(0));

    public void Dispose()
    {
        _round.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Points are compared with each target in turn, and none are carried over once a tier is
    /// passed: a tap of 4 passes 2 and 3 and then shows progress 0, not 4/5. A tap of 9 passes 2, 3
    /// and 5 and stops at tier 4; the second one gives tier 5.
    /// </summary>
    [Theory]
    // Targets 2, 3, then 5 for every later tier.
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 1, 1, 0.5)]
    [InlineData(1, 2, 2, 0)]
    [InlineData(1, 5, 3, 0)]
    [InlineData(1, 8, 3, 0.6)]
    [InlineData(1, 10, 4, 0)]
    [InlineData(2, 1, 2, 0)]
    [InlineData(2, 2, 2, 2 / 3.0)]
    // One tap worth more than the next target passes it too: 4 covers 2, then 3, but not 5.
    [InlineData(4, 1, 3, 0)]
    // Past the list the last target repeats; the taps that passed one such tier do not pass the next at once.
    [InlineData(5, 3, 6, 0)]
    [InlineData(9, 2, 5, 0)]
    public void Taps_add_the_multiplier_and_passing_tiers_cascade(double multiplier, int taps, int tier, double progress)
    {
        _round.Start(0);
        for (var i = 0; i < taps; i++) _round.Tap(multiplier);
        Assert.Equal(tier, _round.CurrentTier.Value);
        Assert.Equal(progress, _round.Progress.CurrentValue, 6);
    }

    [Fact]
    public void Taps_count_only_between_the_start_and_the_end_of_the_clock()
    {
        _round.Tap(5);
        Assert.Equal(0, _round.TapCount.Value);
        _round.Start(0);
        // The value counts down in spite of its name: it starts at the season's 5 seconds, and the
        // round ends when it reaches 0.
        Assert.Equal(5, _round.TimeElapsed.Value);
        var ended = 0;
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_round.OnGameEnded, _ => ended++);
        for (var i = 0; i < 4; i++) _round.Second();
        Assert.True(_round.IsPlaying);
        // The fifth second ends the round. The sixth must neither take the clock below zero nor
        // raise the event again.
        _round.Second();
        _round.Second();
        Assert.Equal((0, false, 1), (_round.TimeElapsed.Value, _round.IsPlaying, ended));
        _round.Tap(5);
        Assert.Equal(1, _round.CurrentTier.Value);
    }

    [Theory]
    [InlineData(3, 3)]
    // 0 or less reads as 99.
    [InlineData(0, 99)]
    public void Reaching_the_last_tier_ends_the_round_at_once_and_never_goes_past_it(int maxTier, int reached)
    {
        // The first tap of 7 passes 2, 3 and 5, and each later one passes a single tier, so tier
        // 99 takes 96 taps. The bound of 400 only keeps the loop finite if the round fails to end.
        _round.Start(maxTier);
        for (var i = 0; i < 400 && _round.IsPlaying; i++) _round.Tap(7);
        Assert.Equal(reached, _round.CurrentTier.Value);
        Assert.Equal(reached, _round.MaxTier);
        Assert.True(_round.IsOver);
        Assert.Equal(0, _round.TimeElapsed.Value);
    }

    [Fact]
    public void A_season_without_time_ends_as_soon_as_it_starts()
    {
        // The season is changed first and the round reset with it again, so that Start meets a
        // clock of zero.
        _f.Season(0).PrestigeGameTime = 0;
        _round.Reset(_f.Season(0));
        _round.Start(0);
        Assert.True(_round.IsOver);
    }

    [Theory]
    // Rewards at tiers 2 (7 gems) and 5 (11 gems); chest-a from tier 1, chest-b from tier 3.
    [InlineData(1, new double[0], 1, 1, "chest-a", 1)]
    [InlineData(2, new double[] { 7 }, 1, 2, "chest-a", 1)]
    [InlineData(3, new double[] { 7 }, 2, 3, "chest-b", 2)]
    [InlineData(5, new double[] { 7, 11 }, 3, 5, "chest-b", 3)]
    public void The_tier_reached_decides_the_season_rewards_and_the_briefcase_cards(int tier, double[] rewards, int briefcaseTiers, int cards, string chest, int briefcaseCards)
    {
        // A tier with a season reward gives that reward, and the others count for the briefcase.
        // Tier 5 includes the rewards at 2 and 5, which leaves tiers 1, 3 and 4: 2 + 3 = 5 cards.
        var result = PrestigeGameRound.ResultFor(_f.Season(0), tier);
        Assert.Equal(rewards, result.SeasonRewards.Select(r => r.GetRewardAmount()));
        Assert.Equal((briefcaseTiers, cards, chest, briefcaseCards), (result.BriefcaseTiers, result.CardsEarned, result.Briefcase!.ID, result.BriefcaseCards));
    }

    [Fact]
    public void Two_rewards_of_the_first_tier_earn_two_cards_and_no_briefcase_card()
    {
        using var f = new SeasonEndFixture(root =>
        {
            var s1 = (Newtonsoft.Json.Linq.JObject)root.SelectToken("Setting.factory.main.season[0]")!;
            // The reward is cloned twice so that each copy can be edited by itself. Both ask for
            // tier 1, so two rewards meet one tier; a plain subtraction would give -1 briefcase
            // tiers, but the count stays at 0.
            var reward = s1["rewards_v2"]![0]!;
            s1["rewards_v2"] = new Newtonsoft.Json.Linq.JArray(reward.DeepClone(), reward.DeepClone());
            s1["rewards_v2"]![1]!["requiredTier"] = 1;
            s1["rewards_v2"]![0]!["requiredTier"] = 1;
            s1.Remove("briefcaseReward");
        });
        var result = PrestigeGameRound.ResultFor(f.Season(0), 1);
        Assert.Equal((2, 0, 2, 0, "chest-a"), (result.SeasonRewards.Length, result.BriefcaseTiers, result.CardsEarned, result.BriefcaseCards, result.Briefcase!.ID));
    }
}

/// <summary>
/// Build lists cash, diamonds, VIP bonus and bonus card in that order and leaves out what does not
/// apply. The pair passed to it holds the diamonds and the VIP bonus, and a null bonus means no
/// card entry.
/// </summary>
public class PrestigeRewardListTests : IDisposable
{
    private readonly SeasonEndFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // The second season starts with 40 coins; the first with none (so it has no cash entry).
    [InlineData(1, false, null, new[] { "coins:40", "gems:12", })]
    [InlineData(1, true, null, new[] { "coins:40", "gems:12", "gems:3" })]
    [InlineData(1, true, 9.0, new[] { "coins:40", "gems:12", "gems:3", "gems:9" })]
    [InlineData(0, false, null, new[] { "gems:12" })]
    public void The_list_holds_cash_diamonds_the_vip_bonus_while_active_and_the_bonus_card(int next, bool vipActive, double? bonus, string[] expected)
    {
        var rewards = PrestigeRewards.Build(_f.Factory, _f.Season(next), (12, 3), vipActive, bonus, _f.P.H.Serialization);
        Assert.Equal(expected, rewards.Select(r => $"{r.InventorySetting!.ID}:{r.GetRewardAmount()}"));
        // Only the cash entry carries this flag. When the first season comes next there is no
        // cash, and index 0 is the gems entry without it.
        Assert.Equal(next == 1, rewards[0].DisableSeasonAccumulation);
    }

    [Fact]
    public void Diamonds_of_zero_still_give_a_diamond_entry()
    {
        var rewards = PrestigeRewards.Build(_f.Factory, _f.Season(0), (0, 0), false, null, _f.P.H.Serialization);
        Assert.Equal("gems", Assert.Single(rewards).InventorySetting!.ID);
    }

    [Fact]
    public void No_bonus_card_in_the_factory_gives_no_bonus() => Assert.Null(PrestigeRewards.BonusCardAmount(_f.Factory));

    [Fact]
    public void The_next_season_rewards_are_saved_with_the_factory_and_read_back_once()
    {
        _f.P.State.NextSeasonReward = PrestigeRewards.Build(_f.Factory, _f.Season(1), (12, 3), false, null, _f.P.H.Serialization);
        var back = _f.P.SaveAndLoad();
        var restored = back.FactoryStateList.Single().NextSeasonReward;
        Assert.Equal(new[] { ("coins", 40.0, true), ("gems", 12.0, false) },
            restored.Cast<FixedInventoryRewardSetting>().Select(r => (r.InventorySetting!.ID, r.GetRewardAmount(), r.DisableSeasonAccumulation)));

        // An empty list writes no key at all, and a save without the key loads as an empty list,
        // not null.
        back.FactoryStateList.Single().NextSeasonReward = Array.Empty<IRewardSetting>();
        var cleared = _f.P.SaveAndLoad(root => Assert.Null(root.SelectToken("$..nextSeasonReward")));
        Assert.Empty(cleared.FactoryStateList.Single().NextSeasonReward);
    }

    [Fact]
    public void A_saved_reward_of_an_unknown_inventory_is_dropped_with_an_error()
    {
        // The first season brings no cash, so gems is entry 0 and the only one. Its inventory id
        // is overwritten in the saved JSON; loading must carry on, drop the entry and log the
        // error.
        _f.P.State.NextSeasonReward = PrestigeRewards.Build(_f.Factory, _f.Season(0), (12, 3), false, null, _f.P.H.Serialization);
        var back = _f.P.SaveAndLoad(root => root.SelectToken("$..nextSeasonReward[0].i")!.Replace("gone"));
        Assert.Empty(back.FactoryStateList.Single().NextSeasonReward);
        Assert.Contains(_f.P.H.Scope.Log.Lines, l => l.Line.Contains("names no inventory"));
    }
}

/// <summary>
/// SeasonMapWalk moves only through Update: first the walk, then a wait, then one callback.
/// PreviousSeasonIndex in the factory state is the marker's place and advances only if the map has
/// a further entry.
/// </summary>
public class SeasonMapTests : IDisposable
{
    private readonly SeasonEndFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1, 3, MapNodeLook.Completed)]
    [InlineData(2, 3, MapNodeLook.Completed)]
    [InlineData(3, 3, MapNodeLook.Current)]
    [InlineData(4, 3, MapNodeLook.Hidden)]
    [InlineData(5, 3, MapNodeLook.Hidden)]
    public void Seasons_before_the_current_one_are_completed_and_later_ones_hidden(int entry, int current, MapNodeLook look) =>
        Assert.Equal(look, SeasonMap.LookOf(entry, current));

    [Fact]
    public void The_walk_takes_its_time_then_waits_then_calls_back_once_and_moves_the_marker_index()
    {
        var offset = SeasonMap.DefaultMarkerOffset;
        var calls = 0;
        var walk = new SeasonMapWalk(_f.Factory, _f.P.State, 2, offset, () => calls++);
        Assert.Equal(offset, walk.Start);
        Assert.Equal(new Vector3(2, 4, 0) + offset, walk.Target);

        // Each pair of steps brackets a limit: the walk ends between 1.2 and 1.3 s, and the
        // callback comes between 2.5 and 2.6 s in total. The final 5 s show that it does not come
        // again.
        Step(walk, 1.2f);
        Assert.True(walk.IsWalking);
        Step(walk, 0.1f);
        Assert.False(walk.IsWalking);
        Assert.Equal(walk.Target, walk.Marker);
        Step(walk, 1.2f);
        Assert.Equal(0, calls);
        Step(walk, 0.1f);
        Step(walk, 5);
        Assert.Equal(1, calls);
        Assert.Equal(1, _f.P.State.PreviousSeasonIndex);
    }

    [Theory]
    // No entry after the marker's: no walk, the wait and the call still come; with no current node the index grows
    // only while an entry is left.
    [InlineData(1, null, 1)]
    [InlineData(0, null, 1)]
    public void A_map_without_a_next_entry_still_waits_and_calls_back(int previous, int? current, int after)
    {
        _f.P.State.PreviousSeasonIndex = previous;
        var calls = 0;
        var walk = new SeasonMapWalk(_f.Factory, _f.P.State, current, Vector3.Zero, () => calls++);
        // From index 1 there is nothing left to walk to; from 0 there is one entry, so the index
        // grows to 1.
        Assert.Equal(previous == 1, !walk.HasTarget);
        Step(walk, 2.6f);
        Assert.Equal(1, calls);
        Assert.Equal(after, _f.P.State.PreviousSeasonIndex);
    }

    [Fact]
    public void A_factory_without_a_map_hands_back_and_keeps_the_marker_index()
    {
        // Without a map there is no entry to advance to, so 4 stays, but the caller still gets its
        // callback and is not left waiting.
        _f.Factory.MapSetting = null;
        _f.P.State.PreviousSeasonIndex = 4;
        var calls = 0;
        var walk = new SeasonMapWalk(_f.Factory, _f.P.State, null, SeasonMap.DefaultMarkerOffset, () => calls++);
        Step(walk, 3);
        Assert.Equal((1, 4), (calls, _f.P.State.PreviousSeasonIndex));
    }

    /// <summary>
    /// Feeds the time in frames of 1/60 s and shortens the last so that the sum matches the
    /// request; 0.1 s makes six frames. The 1e-4 margin keeps float rounding in t from adding a
    /// tiny extra frame.
    /// </summary>
    private static void Step(SeasonMapWalk walk, float seconds)
    {
        const float frame = 1 / 60f;
        for (var t = 0f; t < seconds - 1e-4f; t += frame) walk.Update(Math.Min(frame, seconds - t));
    }
}
