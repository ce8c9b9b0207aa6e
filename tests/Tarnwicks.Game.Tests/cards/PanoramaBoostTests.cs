/*
 * Checks how the boosts of the panorama card "vista" earn, hold and pay their rewards, with real
 * card states built by a CardHarness. A typical test unlocks the card, sends time through the
 * card's Tick, and then reads or claims the state of one boost. Unlocking comes first because
 * timers on a locked card stand still. Several tests write timers, levels or claimable elements
 * directly to reach a situation without playing up to it, and the restart tests reload the harness
 * and look the card up again in the new one.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>
/// xUnit builds a new instance for each test case, so each theory row gets its own harness and
/// Dispose releases it; changes to settings or states do not leak between cases.
/// </summary>
public sealed class PanoramaBoostTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private PanoramaCardSetting Vista => _c.Card<PanoramaCardSetting>("vista");
    /// <summary>
    /// Boosts are picked by position and cast, so the order in the harness's card data matters:
    /// moving an entry makes these casts throw instead of testing the wrong boost.
    /// </summary>
    private TimedInventoryRewardCardBoostSetting Coins => (TimedInventoryRewardCardBoostSetting)Vista.Boosts[0];
    private TimedCardRewardCardBoostSetting Cards => (TimedCardRewardCardBoostSetting)Vista.Boosts[1];
    private DiamondRewardCardBoostSetting Diamonds => (DiamondRewardCardBoostSetting)Vista.Boosts[2];
    /// <summary>
    /// Takes the card as an argument, unlike the properties above, so that a restart test can pass
    /// the card of the reloaded harness.
    /// </summary>
    private static TimedGeneratorBoostRewardState Generator(PanoramaCardSetting vista) =>
        (TimedGeneratorBoostRewardState)((TimedGeneratorBoostRewardSetting)vista.Boosts[4]).State!;

    /// <summary>
    /// Gives the writable level behind a state, since ICardState alone does not lead to it here. A
    /// state type without a branch throws, so a new kind of card cannot slip through a test
    /// unnoticed.
    /// </summary>
    private static R3.ReactiveProperty<int> StoredLevel(ICardState state) => state switch
    {
        CharacterCardState c => c.LevelInternal,
        ResourceCardState r => r.LevelInternal,
        PanoramaCardState p => p.LevelInternal,
        ManagerCardState m => m.LevelInternal,
        _ => throw new ArgumentException(state.GetType().Name),
    };

    /// <summary>
    /// Reaches the non-public property by reflection so that a test can lock a card again after
    /// Unlock. The name is a string, so renaming IsUnlockedInternal still compiles and fails only
    /// when this runs.
    /// </summary>
    private void SetUnlocked(bool unlocked) =>
        ((R3.ReactiveProperty<bool>)typeof(BaseLevelledState<PanoramaCardSetting>).GetProperty("IsUnlockedInternal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(Vista.State)!).Value = unlocked;

    /// <summary>
    /// Time goes in through the card, not through one boost, so a single call moves the coin, card
    /// and generator rewards alike.
    /// </summary>
    private void Tick(double seconds) => Vista.State!.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    [Fact]
    public void A_locked_card_s_timed_reward_never_runs()
    {
        // 10,000 seconds is more than two full coin cool-downs of 3600, so only the lock can
        // explain that nothing is claimable.
        Tick(10_000);
        Assert.False(Coins.State!.IsClaimable.Value);
        Assert.False(Vista.State!.IsClaimable.CurrentValue);
    }

    [Fact]
    public async Task An_unlocked_card_pays_at_its_first_tick_and_then_after_each_cool_down()
    {
        Vista.State!.Unlock();
        var state = Coins.State!;
        Assert.Equal((3600d, 100d, 0d), (state.MaxTime, state.RewardAmount, state.TimeLeft.Value));
        // Time left starts at 0 although the cool-down is 3600, so one second is enough for the
        // first reward.
        Tick(1);
        Assert.True(state.IsClaimable.Value);
        Assert.True(Vista.State.IsClaimable.CurrentValue);

        var response = await state.Claim();
        Assert.Equal(100, Assert.Single(response.Elements).AmountRewarded);
        Assert.False(state.IsClaimable.Value);
        Assert.Equal(3600, state.TimeLeft.Value);
        Assert.Contains(_c.H.Analytics.Events, e => e.Name == "Panorama Reward");

        // A claim during the cool-down answers with no elements. Then 3599 seconds leave exactly
        // one, which pins the moment the reward returns.
        Assert.Empty((await state.Claim()).Elements);
        Tick(3599);
        Assert.False(state.IsClaimable.Value);
        Tick(1);
        Assert.True(state.IsClaimable.Value);
    }

    [Fact]
    public void A_level_up_keeps_the_share_of_the_cool_down_already_run()
    {
        Vista.State!.Unlock();
        var state = Coins.State!;
        // A quarter of the 3600 seconds is left. The next level's cool-down is 1800, so a quarter
        // of that, 450, must remain.
        state.TimeLeft.Value = 900;
        Vista.State.CollectedInternal.Value = 10;
        Vista.State.Upgrade();
        Assert.Equal((1800d, 450d, 200d), (state.MaxTime, state.TimeLeft.Value, state.RewardAmount));
    }

    /// <summary>
    /// Level 1 has the bare name, higher levels add their number, and level 7 stays at the last
    /// skin, 5.
    /// </summary>
    [Theory]
    [InlineData(1, "Vista")]
    [InlineData(3, "Vista-3")]
    [InlineData(7, "Vista-5")]
    public void Scenery_shows_the_skin_of_its_level(int level, string skin) => Assert.Equal(skin, Vista.GetSkinNameByLevel(level));

    [Fact]
    public void Without_level_skins_scenery_keeps_its_skin()
    {
        Vista.MaxSkinCount = 0;
        Assert.Equal("Vista", Vista.GetSkinNameByLevel(4));
    }

    [Fact]
    public void The_card_reward_finds_a_card_even_when_every_card_is_at_its_top()
    {
        foreach (var card in _c.Factory.Cards!) card.State!.Unlock();
        Assert.NotNull(Cards.GetCard());
        // Levels are written straight into the states, so no copies or upgrades are needed to
        // bring the cards to 9. The draw must still return a card, and still not a legendary one.
        foreach (var card in _c.Factory.Cards!) StoredLevel(card.State!).Value = 9;
        var drawn = Cards.GetCard();
        Assert.NotNull(drawn);
        Assert.False(drawn!.IsLegendaryCard);
    }

    [Fact]
    public void The_card_to_pay_is_chosen_when_the_reward_becomes_claimable()
    {
        Vista.State!.Unlock();
        var state = Cards.State!;
        Assert.False(state.ClaimableElement.IsEmpty());
        // Unlocking has already put a card here, so it is removed; whatever is found after the
        // tick must have been drawn as the reward became claimable.
        state.ClaimableElement = null;
        Tick(1);
        Assert.True(state.IsClaimable.Value);
        Assert.IsAssignableFrom<ICardSetting>(state.ClaimableElement!.Value);
    }

    [Theory]
    [InlineData(1, 50)]   // 200 × 0.1 is below the least amount
    [InlineData(2, 100)]  // 200 × 0.5
    public void The_diamond_share_pays_at_least_its_amount(int level, double amount)
    {
        Vista.State!.Unlock();
        // The level is set directly, so GetAmount is tested for that level without an Upgrade.
        Vista.State.LevelInternal.Value = level;
        Assert.Equal(amount, Diamonds.GetAmount(), 9);
    }

    /// <summary>
    /// The difference needs the same rounding as the shares: 0.57 - 0.5 is slightly under 0.07 in a
    /// double, yet must read +7%.
    /// </summary>
    [Theory]
    [InlineData(1, "10%", "50%", "+40%")]
    [InlineData(2, "50%", "57%", "+7%")]  // 0.57 × 100 must not show as 56.99999999999999
    public void The_diamond_row_shows_its_shares_as_plain_percentages(int level, string current, string next, string difference)
    {
        Vista.State!.Unlock();
        Vista.State.LevelInternal.Value = level;
        var row = Assert.Single(Diamonds.GetBoostStatus());
        Assert.Equal((current, next, difference), (row.TextCurrent, row.TextNext, row.TextDifference));
    }

    [Fact]
    public void Coin_profit_levels_add_their_factors_to_every_coin_currency()
    {
        // Fetched before the unlock, so the test also shows that the boost reaches a multiplier
        // object already held by others.
        var coins = _c.Factory.DefaultInventory!.State!.ProfitMultiplier;
        Vista.State!.Unlock();
        Vista.State.CollectedInternal.Value = 10;
        Vista.State.Upgrade();
        Assert.Equal(0.75, coins.AdditiveBoostInternal.Value, 9);
        Assert.Equal(2, _c.H.GameState.PlayerState!.GlobalCoinMultiplier.Count);
    }

    [Fact]
    public void A_generator_boost_running_across_a_restart_draws_its_next_boost_when_it_ends()
    {
        Vista.State!.Unlock();
        var running = Generator(Vista);
        // Sets up a boost in mid-run with 30 seconds to go. This has to happen before Reload,
        // which carries the state over.
        running.IsActive.Value = true;
        running.IsClaimable.Value = false;
        running.TimeLeft.Value = 30;
        using var restarted = _c.Reload();
        var vista = restarted.Card<PanoramaCardSetting>("vista");
        var state = Generator(vista);
        Assert.True(state.IsActive.Value);

        // 31 seconds pass the end by one. The new cool-down is the full 1000, not 999: the
        // overshoot is not taken off.
        vista.State!.Tick(TimeSpan.FromSeconds(31), TickType.Tick);
        Assert.False(state.IsActive.Value);
        Assert.Equal(1000, state.TimeLeft.Value, 9);
        Assert.Equal("boost-plain", state.ClaimableElement?.Value?.ID);
    }

    [Fact]
    public void Saved_cool_downs_come_back_after_a_restart()
    {
        Vista.State!.Unlock();
        Coins.State!.TimeLeft.Value = 1234;
        using var restarted = _c.Reload();
        var vista = restarted.Card<PanoramaCardSetting>("vista");
        var state = ((TimedInventoryRewardCardBoostSetting)vista.Boosts[0]).State!;
        // Both values are checked because the time left must return as saved, not rescaled, beside
        // the full cool-down.
        Assert.Equal(1234, state.TimeLeft.Value, 9);
        Assert.Equal(3600, state.MaxTime);
    }

    /// <summary>
    /// In the first row 150 of 600 is a quarter, so 100 of 400 remain. With an old cool-down of 0
    /// the share would be 0/0, which is NaN in doubles, so the result has to be a plain 0.
    /// </summary>
    [Theory]
    [InlineData(600, 150, 400, 100)]
    [InlineData(3600, 900, 1800, 450)]
    [InlineData(0, 0, 400, 0)] // never had a row: the first reward comes on the next tick
    public void A_new_row_keeps_the_share_of_the_cool_down_left(double maxTime, double left, double coolDown, double expected)
    {
        var state = Coins.State!;
        // The old cool-down and time left go in first, because SetCurrentUpgrade works out the
        // share from them.
        state.MaxTime = maxTime;
        state.TimeLeft.Value = left;
        state.SetCurrentUpgrade(new TimedInventoryRewardBoostUpgrade { Amount = 7, CoolDownTime = coolDown });
        Assert.Equal((coolDown, expected, 7d), (state.MaxTime, state.TimeLeft.Value, state.RewardAmount));
    }

    [Fact]
    public async Task A_claim_adds_its_amount_once_and_restarts_the_full_cool_down()
    {
        Vista.State!.Unlock();
        var state = Coins.State!;
        Tick(1);
        // Differs from the 100 of the card's row, so the balance shows that the claim pays the
        // amount held in the state.
        state.RewardAmount = 25;
        var coins = _c.Factory.DefaultInventory!.State!;
        var before = coins.Container.CurrentValue;
        // Both claims start before either is awaited. The second must find the reward already
        // taken, or the balance would grow by 50 instead of 25.
        var first = state.Claim();
        var second = state.Claim(); // a second tap while the first is being paid
        await Task.WhenAll(first, second);
        Assert.Equal(before + 25, coins.Container.CurrentValue, 9);
        Assert.Empty((await second).Elements);
        Assert.Equal((false, 3600d), (state.IsClaimable.Value, state.TimeLeft.Value));
    }

    [Fact]
    public void A_waiting_card_reward_keeps_the_card_it_shows_on_a_locked_card_and_after_a_long_time_away()
    {
        Vista.State!.Unlock();
        var state = Cards.State!;
        Tick(1);
        Assert.True(state.IsClaimable.Value);
        // Since no draw can return this card, finding it later proves that nothing was drawn again
        // in between.
        var sentinel = _c.Card<CharacterCardSetting>("legend"); // a legendary card is never drawn
        state.ClaimableElement = EntitySettingReference.FromInstance<Tarnwicks.Config.IBaseEntitySetting>(sentinel);

        SetUnlocked(false);
        Tick(10_000);
        Assert.Same(sentinel, state.ClaimableElement!.Value);

        // A night away, longer than the cool-down, before the player comes to claim it.
        SetUnlocked(true);
        // One second more than the whole cool-down: if the timer kept running while a reward
        // waits, it would end here and replace the card.
        Tick(state.MaxTime + 1);
        Assert.Same(sentinel, state.ClaimableElement!.Value);
        Assert.True(state.IsClaimable.Value);
    }

    [Fact]
    public async Task A_generator_claim_runs_its_boost_in_the_first_free_slot_and_ignores_new_rows_meanwhile()
    {
        Vista.State!.Unlock();
        var state = Generator(Vista);
        Tick(1);
        Assert.True(state.IsClaimable.Value);
        // Read before the claim, because the claim fills this slot and FirstAvailable would then
        // give another.
        var slot = _c.State.BoostSlotStateList.FirstAvailable()!;
        var boost = Assert.IsAssignableFrom<Tarnwicks.Config.Entity.BaseFactoryBoostSetting>(state.ClaimableElement!.Value);

        var response = await state.Claim();
        Assert.Equal(1, Assert.Single(response.Elements).AmountRewarded);
        Assert.Equal(slot.Index, boost.State!.SlotIndex);
        // While the boost is active, TimeLeft counts its running time of 60 seconds, not the
        // cool-down of 1000.
        Assert.Equal((true, false, 60d), (state.IsActive.Value, state.IsClaimable.Value, state.TimeLeft.Value));
        var reported = Assert.Single(_c.H.Analytics.Events, e => e.Name == "Panorama Reward");
        // The amount is compared as a boxed double; a boxed int 1 would not be equal to it.
        Assert.Equal((boost.ID, (object?)1d), (reported.Parameters["Reward"], reported.Parameters["Amount"]));
        Assert.Empty((await state.Claim()).Elements);

        // A row with a 5 second cool-down arriving in mid-run must change neither value, or the
        // running boost would be cut short.
        state.SetCurrentUpgrade(new TimedGeneratorBoostCardUpgrade { Amount = 1, CoolDownTime = 5 });
        Assert.Equal((1000d, 60d), (state.MaxTime, state.TimeLeft.Value));
    }

    [Fact]
    public async Task A_generator_claim_keeps_the_players_own_boosts_and_waits_without_a_report_while_every_slot_is_taken()
    {
        Vista.State!.Unlock();
        var state = Generator(Vista);
        Tick(1);
        var boost = Assert.IsAssignableFrom<Tarnwicks.Config.Entity.BaseFactoryBoostSetting>(state.ClaimableElement!.Value);
        // The two owned boosts are a control: the count must still be 2 at the end, so the reward
        // is not paid out of the player's stock.
        boost.State!.Add(2); // bought in the shop

        var slots = _c.State.BoostSlotStateList.StateList;
        foreach (var slot in slots) slot.Apply(boost);
        // With no free slot the claim gives nothing but stays claimable, so the reward is not lost
        // and can be claimed once a slot opens.
        Assert.Empty((await state.Claim()).Elements);
        Assert.True(state.IsClaimable.Value);
        Assert.DoesNotContain(_c.H.Analytics.Events, e => e.Name == "Panorama Reward");

        slots[^1].Clear();
        Assert.Single((await state.Claim()).Elements);
        Assert.Equal((true, 2), (state.IsActive.Value, boost.State.Inventory.Value));
        // Exactly one event after two claims: only the one that paid is reported.
        Assert.Single(_c.H.Analytics.Events, e => e.Name == "Panorama Reward");
    }

    [Fact]
    public async Task A_generator_claim_of_a_boost_already_running_adds_its_time_in_that_slot_and_every_slot_is_free_once_it_ends()
    {
        // With two slots one stays free beside the running boost, so a claim that wrongly opened a
        // second slot would be seen.
        _c.State.BoostSlotStateList.Setup(2);
        Vista.State!.Unlock();
        var state = Generator(Vista);
        Tick(1);
        var boost = Assert.IsAssignableFrom<Tarnwicks.Config.Entity.BaseFactoryBoostSetting>(state.ClaimableElement!.Value);
        boost.State!.Add(1);
        Tarnwicks.Scenes.Game.Popups.BoostInventoryPopup.UseOne(boost); // the player runs one of the same kind
        var slots = _c.State.BoostSlotStateList.StateList;
        var running = boost.State.SlotIndex;

        Assert.Single((await state.Claim()).Elements);
        Assert.Single(slots, s => s.Applied.CurrentValue is not null);
        Assert.Equal(running, boost.State.SlotIndex);
        // One boost time from the player's use and one from the reward, added up in the same slot.
        Assert.Equal(2 * boost.Time, boost.MultiplierContainerState!.TimeLeftValue, 6);

        // The multiplier's time is run out first; the boost's own tick follows, and after it the
        // slots must be empty.
        boost.MultiplierState!.Tick(TimeSpan.FromSeconds(2 * boost.Time), TickType.Tick);
        boost.State.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        Assert.All(slots, s => Assert.Null(s.Applied.CurrentValue));
    }

    [Fact]
    public void Empty_entries_of_a_generator_row_are_passed_over_when_its_boost_is_drawn()
    {
        var setting = (TimedGeneratorBoostRewardSetting)Vista.Boosts[4];
        var row = (TimedGeneratorBoostCardUpgrade)setting.Upgrades[0];
        var kept = row.Rewards.Single();
        // One missing entry, one without a boost but with a chance of 5, and the real one. Giving
        // weight to the empty entry would let some draws land on nothing.
        row.Rewards = new[] { null!, new CardRewardBoost { Boost = null, Chance = 5 }, kept };
        Vista.State!.Unlock();
        var state = Generator(Vista);
        state.ClaimableElement = null;

        // The draw goes by chance, so it is repeated; a single draw could hit the real entry by
        // luck.
        for (var i = 0; i < 20; i++) setting.SetClaimableElement();
        Assert.Same(kept.Boost, state.ClaimableElement!.Value);
    }

    /// <summary>
    /// A null limit does not restrict. The goal window includes its start and excludes its end:
    /// from 2 until 5 shows at 2 but no longer at 5.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1, 0, true)]
    [InlineData(3, null, null, 2, 0, false)]
    [InlineData(3, null, null, 3, 0, true)]
    [InlineData(null, 2, 5, 1, 1, false)]
    [InlineData(null, 2, 5, 1, 2, true)]
    [InlineData(null, 2, 5, 1, 5, false)]
    public void A_panorama_item_shows_from_its_season_within_its_goal_counts(int? season, int? from, int? until, int index, int goals, bool shown)
    {
        var item = new PanoramaSpeechSetting { RequiredSeason = season, VisibleFrom = from, VisibleUntil = until };
        Assert.Equal(shown, item.IsVisible(index, goals));
    }
}
