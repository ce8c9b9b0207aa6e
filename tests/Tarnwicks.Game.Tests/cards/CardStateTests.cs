/*
 * Follows a card's state through its life: unlocking, collecting copies, levelling, applying
 * boosts, saving and loading. Tests act through AddCard, Unlock and Upgrade, or write the internal
 * values directly to reach a level without paying, then read the factory multipliers, events and
 * analytics that result. Boost rows multiply into the factory or player multiplier, so applying a
 * row twice or missing one shows up as a wrong product. Stored values and published values differ
 * on purpose: the stored level may exceed the cap, while the level others read does not.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class CardStateTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private CharacterCardState Hero => _c.Hero.State!;
    /// <summary>
    /// Starts at 1 and is multiplied by each applied profit row, so it shows exactly which rows
    /// have taken effect.
    /// </summary>
    private double FactoryProfit => _c.State.ProfitMultiplier.MultiplicativeInternal.Value;
    private double FactorySpeed => _c.State.SpeedMultiplier.MultiplicativeInternal.Value;

    [Fact]
    public void Adding_copies_to_a_locked_card_unlocks_it_first_then_collects_without_a_found_report()
    {
        var legend = _c.Card<CharacterCardSetting>("legend");
        var order = new List<string>();
        using var unlocked = _c.State.OnCardUnlocked.Subscribe(_ => order.Add("unlocked:" + legend.State!.IsUnlocked.CurrentValue));
        // Records the count as it stands during the event. It is still 0 when 3 copies are
        // announced, so a listener must use the event's number and not read Collected.
        using var collect = legend.State!.OnCardCollect.Subscribe(n => order.Add($"collect:{n}:{legend.State.Collected.CurrentValue}"));

        // The false argument leaves out the "Found" analytics event, while the unlock is still
        // reported.
        legend.State.AddCard(3, false);

        Assert.Equal(new[] { "unlocked:True", "collect:3:0" }, order);
        Assert.Equal(3, legend.State.Collected.CurrentValue);
        Assert.Contains("legend [Unlock]", _c.State.StoryState.Triggered);
        Assert.Contains("LegendaryCard_Unlocked -legend", _c.H.GameState.PlayerState!.RatingState.QueuedActions);
        var events = _c.H.Analytics.Events.Select(e => e.Name).ToArray();
        Assert.Contains("Character Card Unlocked", events);
        Assert.DoesNotContain("Character Card Found", events);
    }

    /// <summary>
    /// Neither a second Unlock nor adding copies to an unlocked card raises the event again. The
    /// rating queue, which gets an entry for the legendary card, gets none for the hero.
    /// </summary>
    [Fact]
    public void Unlocking_twice_tells_the_story_and_the_factory_once()
    {
        var unlocks = 0;
        using var _ = _c.State.OnCardUnlocked.Subscribe(_ => unlocks++);
        Hero.Unlock();
        Hero.Unlock();
        Hero.AddCard(1, true);
        Assert.Equal(1, unlocks);
        Assert.Single(_c.State.StoryState.Triggered, "hero [Unlock]");
        Assert.DoesNotContain(_c.H.GameState.PlayerState!.RatingState.QueuedActions, a => a.Contains("hero"));
    }

    /// <summary>
    /// The cap is the smaller of the price rows less one and the shortest boost list: min(5 - 1, 3)
    /// = 3 for the hero, 5 - 1 = 4 without boosts, and 2 - 1 = 1 for the preset.
    /// </summary>
    [Theory]
    [InlineData("hero", 3)]   // 5 price rows, shortest boost list 3
    [InlineData("plain", 4)]  // 5 price rows, no boosts
    [InlineData("preset-priced", 1)] // the pricing preset's 2 rows hide the card's own 3
    public void The_level_cap_is_the_price_rows_less_one_lowered_to_the_shortest_boost_list(string id, int max)
    {
        var state = _c.Card<CharacterCardSetting>(id).State!;
        Assert.Equal(max, state.MaxUpgradeLevel);
        state.LevelInternal.Value = 7;
        Assert.Equal(max, state.Level.CurrentValue);
        Assert.True(state.IsMaxUpgraded.CurrentValue);
        // The cap is applied when the level is read; the stored 7 is left alone.
        Assert.Equal(7, state.LevelInternal.Value);
    }

    [Fact]
    public void Unlocking_applies_the_first_row_and_each_upgrade_its_own_row_to_every_boost()
    {
        Assert.Equal(1, FactoryProfit);
        Hero.Unlock();
        Assert.Equal(1.5, FactoryProfit);
        Assert.Equal(3, FactorySpeed);

        // Ten copies pay exactly for levels 2 and 3, which cost 4 and 6. Writing the count
        // directly avoids the collect events.
        Hero.CollectedInternal.Value = 10;
        Hero.Upgrade();
        Hero.Upgrade();
        // Every level multiplies its row onto the earlier ones: profit 1.5 * 2 * 2 = 6 and speed 3
        // * 3 * 3 = 27.
        Assert.Equal(6, FactoryProfit, 9);
        Assert.Equal(27, FactorySpeed, 9);
        Assert.Equal(3, Hero.AppliedLevel);
    }

    [Fact]
    public void A_locked_card_applies_nothing_whatever_its_level()
    {
        // The level alone changes nothing; rows are applied only once the card is unlocked.
        Hero.LevelInternal.Value = 3;
        Assert.Equal(1, FactoryProfit);
        Assert.Empty(Hero.AppliedUpgrades);
    }

    [Fact]
    public void A_loaded_card_applies_its_reached_rows_once_and_a_second_load_starts_again_from_nothing()
    {
        Hero.Unlock();
        // Writing the level applies the rows of levels 2 and 3 in one step, just as two upgrades
        // would.
        Hero.LevelInternal.Value = 3;
        Assert.Equal(6, FactoryProfit, 9);

        using var restarted = _c.Reload();
        var hero = restarted.Hero.State!;
        Assert.Equal(6, restarted.State.ProfitMultiplier.MultiplicativeInternal.Value, 9);
        Assert.Equal(3, hero.AppliedLevel);

        // Initializing again must first drop what was applied; otherwise the factor 6 would be
        // multiplied in a second time and give 36.
        hero.Initialize();
        Assert.Equal(6, restarted.State.ProfitMultiplier.MultiplicativeInternal.Value, 9);

        using var again = restarted.Reload();
        Assert.Equal(6, again.State.ProfitMultiplier.MultiplicativeInternal.Value, 9);
    }

    [Fact]
    public void A_card_that_starts_unlocked_applies_its_first_row_without_an_unlock()
    {
        var starter = _c.Card<CollectorCardSetting>("starter");
        Assert.True(starter.State!.IsUnlocked.CurrentValue);
        // This card's boost works on the player's multiplier, not the factory's, and its row is
        // applied during loading, without an unlock or a story trigger.
        Assert.Equal(2, _c.H.GameState.PlayerState!.ProfitMultiplier.MultiplicativeInternal.Value);
        Assert.DoesNotContain(_c.State.StoryState.Triggered, t => t.Contains("starter"));
    }

    [Fact]
    public void An_upgrade_with_too_few_copies_spends_what_there_is_and_never_leaves_a_negative_count()
    {
        Hero.AddCard(2, false); // the next level asks for 4
        // Upgrade does not refuse when copies are short: 2 - 4 is held at 0 and the level still
        // rises. Whether the level can be paid is answered by IsUpgradeable and CanUpgrade.
        Hero.Upgrade();
        Assert.Equal(0, Hero.Collected.CurrentValue);
        Assert.Equal(2, Hero.Level.CurrentValue);
    }

    [Fact]
    public void Upgrading_spends_copies_only_and_reports_the_upgrade()
    {
        Hero.AddCard(5, false);
        _c.GiveResearch(100);
        Assert.True(Hero.IsUpgradeable.CurrentValue);
        var upgraded = new List<ICardSetting>();
        using var _ = _c.State.OnCardUpgraded.Subscribe(upgraded.Add);

        Hero.Upgrade();

        // Five copies less the 4 of the level-2 row leave 1. The research stays at 100, so
        // charging it is not part of Upgrade.
        Assert.Equal(1, Hero.Collected.CurrentValue);
        Assert.Equal(2, Hero.Level.CurrentValue);
        Assert.Equal(100, _c.Research.State!.Container.CurrentValue);
        Assert.Equal(new ICardSetting[] { _c.Hero }, upgraded);
        Assert.Contains("Character Card Upgrade", _c.H.Analytics.Events.Select(e => e.Name));
        Assert.Equal(3, FactoryProfit, 9);
    }

    [Theory]
    [InlineData(3, 19, false)] // too few copies for the level-2 row (4)
    [InlineData(4, 19, false)] // too little research (20)
    [InlineData(4, 20, true)]
    public void The_next_level_can_be_paid_with_its_row_s_copies_and_research(int copies, double research, bool can)
    {
        Hero.AddCard(copies, false);
        _c.GiveResearch(research);
        Assert.Equal(can, Hero.IsUpgradeable.CurrentValue);
        // CanUpgrade judges the amount passed in, while IsUpgradeable watches the research
        // actually held; given the same amount they must agree.
        Assert.Equal(can, Hero.CanUpgrade(research));
        // Progress counts copies only, so 4 of 4 reads as full even when research is too low.
        Assert.Equal(copies / 4f, Hero.Progress.CurrentValue);
    }

    [Fact]
    public void The_top_level_is_never_upgradeable_and_copies_keep_accumulating()
    {
        // Level 3 is the hero's cap, so no amount of copies or research makes another upgrade
        // possible.
        Hero.LevelInternal.Value = 3;
        Hero.AddCard(100, false);
        _c.GiveResearch(1000);
        Assert.False(Hero.IsUpgradeable.CurrentValue);
        Assert.False(Hero.CanUpgrade(1000));
        Assert.Equal(100, Hero.Collected.CurrentValue);
    }

    [Fact]
    public void Subtracting_more_copies_than_held_leaves_none_published_once()
    {
        Hero.AddCard(3, false);
        var seen = new List<int>();
        // Skip(1) drops the value that is replayed on subscribing. Only 0 may follow, so the count
        // is limited before it is published and -2 is never seen.
        using var _ = Hero.Collected.Skip(1).Subscribe(seen.Add);
        Hero.SubtractCard(5);
        Assert.Equal(new[] { 0 }, seen);
    }

    [Fact]
    public void Levels_ahead_are_priced_by_the_rows_between()
    {
        Hero.AddCard(5, false);
        _c.GiveResearch(30);
        // Level 4 is beyond the hero's cap of 3, so the answer is no, with nothing to buy. Level 1
        // is already reached, so it is yes at no cost.
        Assert.Equal((false, 0, 0d), Hero.IsCardUpgradeableToXLevel(4));
        Assert.Equal((true, 0, 0d), Hero.IsCardUpgradeableToXLevel(1));
        // Levels 2 and 3 need 10 copies and 50 research.
        Assert.Equal((false, 5, 50d), Hero.IsCardUpgradeableToXLevel(3));

        var (card, cards, research, price) = _c.Card<CharacterCardSetting>("legend").State!.GetBundlePriceForUpgrade(2);
        // The price adds the missing copies at the card's worth of 40 to the research at 0.5 a
        // unit: 200 + 135 = 335.
        Assert.Equal(("legend", 5, 270d, 5 * 40 + 270 * 0.5), (card!.ID, cards, research, price));
    }

    [Fact]
    public void With_enough_copies_and_research_nothing_is_left_to_buy()
    {
        Hero.AddCard(10, false);
        _c.GiveResearch(50);
        Assert.Equal((_c.Hero, 0, 0d, 0d), Hero.GetBundlePriceForUpgrade(2));
        // Even when everything is held, the research cost is still given as 50, while the bundle
        // above counts only what is missing and so gives 0.
        Assert.Equal((true, 0, 50d), Hero.IsCardUpgradeableToXLevel(3));
    }

    /// <summary>
    /// The card belongs to season 3 and needs 5 goals. Before that season even 9 goals do not
    /// count, during it 5 are enough and 4 are not, and after it goals no longer matter.
    /// </summary>
    [Theory]
    [InlineData(2, 9, false)]
    [InlineData(3, 4, false)]
    [InlineData(3, 5, true)]
    [InlineData(4, 0, true)]
    public void A_card_is_ripped_after_its_season_or_in_it_once_enough_goals_are_done(int seasonIndex, int completed, bool ripped) =>
        Assert.Equal(ripped, BaseCardState<CharacterCardState, CharacterCardSetting>.IsRipped(3, 5, seasonIndex, completed));

    [Fact]
    public void The_rip_tag_follows_the_season_being_played()
    {
        var plain = _c.Card<CharacterCardSetting>("plain").State!;
        // HasRipTag is a stream, so it is kept in a property to read its latest value. Replacing
        // the season state has to push a new value to this existing subscription.
        using var tag = plain.HasRipTag.ToReadOnlyReactiveProperty();
        Assert.False(tag.CurrentValue);
        _c.State.InternalSeasonState.Value = _c.H.Serialization.Create<Tarnwicks.State.Entity.SeasonState>(s => s.Index = 4);
        Assert.True(tag.CurrentValue);
    }

    [Theory]
    [InlineData("hero", true)]
    [InlineData("product", false)]
    public void Copies_count_toward_the_factory_s_character_or_product_total_before_the_collect_event(string id, bool character)
    {
        var card = _c.Factory.Cards!.Single(c => c.ID == id);
        var analytics = _c.State.Analytics;
        // Starting at -1 tells an event that never fired apart from a total of 0. The event must
        // see 3, so the factory total is raised before listeners are called.
        var seenTotal = -1;
        using var _ = card.State!.OnCardCollect.Subscribe(_ =>
            seenTotal = character ? analytics.CharacterCardsCollected.Value : analytics.ProductCardsCollected.Value);
        var character_ = new List<int>();
        var product = new List<int>();
        using var a = card.State.OnCharacterCardCollected.Subscribe(character_.Add);
        using var b = card.State.OnResourceCardCollected.Subscribe(product.Add);

        // The true argument asks for the "Found" analytics event, whose name depends on the kind
        // of card.
        card.State.AddCard(3, true);

        Assert.Equal(3, seenTotal);
        Assert.Equal(character ? new[] { 3 } : Array.Empty<int>(), character_);
        Assert.Equal(character ? Array.Empty<int>() : new[] { 3 }, product);
        Assert.Contains(character ? "Character Card Found" : "Product Card Found", _c.H.Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_character_with_an_upgradeable_outfit_notifies_even_when_the_card_itself_cannot_level()
    {
        using var notify = Hero.HasNotify.ToReadOnlyReactiveProperty();
        Hero.Unlock();
        Assert.False(notify.CurrentValue);
        var suit = _c.Hero.CardOutfits[0].State!;
        suit.AddOutfit(3, false);
        // Ten research is enough for the outfit but below the 20 the hero's next level costs, and
        // the hero holds no copies, so the notification can only come from the outfit.
        _c.GiveResearch(10);
        Assert.True(suit.IsUpgradeable.CurrentValue);
        Assert.True(notify.CurrentValue);
    }
}
