/*
 * Exercises the reward settings one kind at a time: what amount a reward shows, what Collect then
 * adds to the player's state, and what the returned response lists. Most tests follow the same
 * path: build a setting with Make, prepare the state of a card, token or boost from the
 * CardHarness, await Collect, then compare the response item with the state. The harness is a
 * field, so xUnit's new class instance per test gives each case fresh state and balances can be
 * compared with plain totals. The last theory checks the class names that the type binder
 * resolves.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class RewardKindTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Builds the setting through the harness's serialization and lets fill set its fields, so a
    /// test states only the values that matter to it.
    /// </summary>
    private T Make<T>(Action<T> fill) where T : new() => _c.H.Serialization.Create(fill);
    /// <summary>
    /// Looked up again on each use; the tests compare it with Assert.Same, so they rely on the
    /// harness returning the same instance for an id.
    /// </summary>
    private CharacterCardSetting Legend => _c.Card<CharacterCardSetting>("legend");
    private FactoryInventorySetting Coins => (FactoryInventorySetting)_c.Factory.DefaultInventory!;

    [Fact]
    public async Task Cash_pays_seconds_of_idle_income_or_the_minimum_with_the_caller_s_origin()
    {
        // For cash, Amount counts seconds of idle income and MinAmount is the floor: 3600 seconds
        // at an income of zero are worth 0, so the reward comes to 100.
        var reward = Make<FixedInventoryRewardSetting>(r => { r.InventorySetting = Coins; r.Amount = 3600; r.MinAmount = 100; });
        Assert.Equal(Coins.GetReward(3600, 100), reward.GetRewardAmount());
        Assert.Equal(100, reward.GetRewardAmount()); // this factory earns nothing while away
        var response = await reward.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.DAILY_REWARD, "day-1"));
        // The expected balance equals the reward exactly, so this also shows that the two
        // GetRewardAmount calls above paid nothing.
        Assert.Equal(100, Coins.State!.Container.CurrentValue);
        Assert.Same(Coins, Assert.Single(response.Elements).DooperElement);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 2)]   // 1.5 rounds half to even
    [InlineData(1.0, 2)]
    public void A_ranged_card_reward_grants_whole_copies(double t, int copies)
    {
        var reward = Make<RangedCardRewardSetting>(r => { r.FromCard = 1; r.ToCard = 2; });
        // RewardAmountAt takes the position in the range directly, which lets the rounding be
        // tested without a random draw: from 1 to 2, a t of 0.5 gives 1.5 and so 2 copies.
        Assert.Equal(copies, reward.RewardAmountAt(t));
        // The random draw itself can only be checked against the set of whole results, because its
        // position is not known here.
        Assert.Contains(reward.GetRewardAmount(), new[] { 1d, 2d });
    }

    public static TheoryData<string> RangedKinds => new() { "inventory", "card" };

    [Theory]
    [MemberData(nameof(RangedKinds))]
    public async Task A_ranged_reward_pays_the_amount_it_showed_and_draws_again_only_for_the_next_offer(string kind)
    {
        // Both ranges reach up to 100000 so that two separate draws are very unlikely to match;
        // with a narrow range the last assertion of this test could fail by chance.
        IRewardSetting reward = kind == "inventory"
            ? Make<RangedInventoryRewardSetting>(r => { r.InventorySetting = Coins; r.FromMinAmount = 10; r.ToMinAmount = 100000; })
            : Make<RangedCardRewardSetting>(r => { r.CardSetting = Legend; r.FromCard = 1; r.ToCard = 100000; });
        // The card is unlocked up front so that the amount shown and the amount paid are both
        // counted in copies, not in tokens; the inventory case does not need it.
        Legend.State!.Unlock();

        var shown = reward.GetRewardAmount();
        // Reading the amount must not draw again, or the player would be paid something other than
        // what was on display.
        for (var i = 0; i < 5; i++) Assert.Equal(shown, reward.GetRewardAmount());
        var paid = Assert.Single((await reward.Collect(CollectMethod.Normal, default)).Elements).AmountRewarded;

        Assert.Equal(shown, paid);
        // Each step reads the current offer and then collects it, which is what allows the next
        // read to draw anew. The query is lazy, so this happens only while Assert.Contains walks
        // it.
        var next = Enumerable.Range(0, 5).Select(_ => { var r = reward.GetRewardAmount(); reward.Collect(CollectMethod.Silent, default); return r; });
        Assert.Contains(next, r => r != shown);
    }

    /// <summary>
    /// With CardAmount 2, a rate of 10 turns the locked card into 2 x 10 = 20 tokens, and a rate of
    /// 0 is taken as 1 and gives 2 tokens. Once the card is unlocked the rate plays no part and the
    /// 2 copies are granted as they are.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 20, true)]  // a locked legendary pays its tokens, ConversionAmount per copy
    [InlineData(true, 10, 2, false)]
    [InlineData(false, 0, 2, true)]    // a rate of 0 counts as one token per copy
    public async Task A_pool_reward_pays_a_locked_legendary_in_tokens(bool unlocked, double conversion, int amount, bool tokens)
    {
        _c.Token.ConversionAmount = conversion;
        // The threshold of 30 lies above the 20 tokens that the largest case pays, so the card
        // stays locked and the tokens can still be counted in their container afterwards.
        _c.Token.RequiredToUnlockCard = 30;
        if (unlocked) Legend.State!.Unlock();
        var reward = Make<CardRewardByCardPoolSetting>(r => { r.Factory = _c.Factory; r.CardAmount = 2; r.RandomPool = "Gold"; });
        Assert.Same(Legend, reward.CardSetting);
        Assert.Equal(tokens, reward.ShouldRewardToken);
        // Title and CombineID follow what will really be paid. If CombineID stayed that of the
        // card, a combined list would add tokens and copies together as one amount.
        Assert.Same(tokens ? _c.Token.Title : Legend.Title, reward.Title);
        Assert.Equal(tokens ? _c.Token.ID : Legend.ID, reward.CombineID);
        Assert.Equal(amount, reward.GetRewardAmount());

        var item = Assert.Single((await reward.Collect(CollectMethod.Normal, default)).Elements);
        Assert.Equal(amount, item.AmountRewarded);
        Assert.Same(tokens ? _c.Token : Legend, item.DooperElement);
        // The payment goes to one side only: either the card gains 2 copies and the token
        // container stays at 0, or the reverse.
        Assert.Equal(tokens ? 0 : 2, Legend.State!.Collected.CurrentValue);
        Assert.Equal(tokens ? amount : 0, _c.Token.State!.Container.CurrentValue);
    }

    [Fact]
    public async Task The_card_a_pool_reward_shows_is_the_card_it_grants()
    {
        var reward = Make<CardRewardByCardPoolSetting>(r => { r.Factory = _c.Factory; r.CardAmount = 1; });
        var shown = reward.CardSetting!;
        // Read before Collect, because granting changes the state of the card and could change the
        // answer.
        var paysTokens = reward.ShouldRewardToken;
        // One matching read could be luck if each read drew again; twenty in a row make a fresh
        // draw per read show up.
        for (var i = 0; i < 20; i++) Assert.Same(shown, reward.CardSetting);
        var granted = (await reward.Collect(CollectMethod.Normal, default)).Elements[0].DooperElement;
        // A locked card may be paid through its token, so the granted element is compared with the
        // shown card's own TokenSetting in that case.
        Assert.Same(paysTokens ? shown.TokenSetting : shown, granted);
    }

    [Fact]
    public void The_pool_draw_falls_back_from_owned_cards_to_season_eligible_ones()
    {
        // Nothing owned: "onlyUnlocked" falls back to any season-eligible card with the tag.
        Assert.Same(_c.Hero, CardRewardByCardPoolSetting.GetCardSetting(_c.Factory, true, new[] { "Crew" }, null));
        // No card carries the tag and no product card is owned: nothing.
        Assert.Null(CardRewardByCardPoolSetting.GetCardSetting(_c.Factory, false, new[] { "Nobody" }, null));
        // The same "Nobody" draw that gave null now finds the product card, though it does not
        // carry the tag: an owned product card is the last resort.
        _c.Card<ResourceCardSetting>("product").State!.Unlock();
        Assert.Equal("product", CardRewardByCardPoolSetting.GetCardSetting(_c.Factory, false, new[] { "Nobody" }, null)!.ID);
    }

    [Fact]
    public async Task A_pool_reward_with_nothing_to_draw_logs_and_grants_nothing()
    {
        // Nothing carries this tag and nothing is owned, so every step of the draw comes up empty.
        // Collect must then answer with an empty response and a log line, not throw.
        var reward = Make<CardRewardByCardPoolSetting>(r => { r.Factory = _c.Factory; r.CardPool = new[] { "Nobody" }; r.CardAmount = 2; });
        var response = await reward.Collect(CollectMethod.Normal, default);
        Assert.Empty(response.Elements);
        Assert.Contains(_c.H.Scope.Log.Lines, l => l.Line.Contains("no card to draw"));
    }

    [Theory]
    [InlineData(true, 3, 3, 0)]    // an owned card: ceil(25 / 10) copies
    [InlineData(false, 25, 0, 25)] // locked: the tokens are kept toward the unlock
    public async Task Tokens_of_an_owned_card_are_paid_as_copies(bool unlocked, int amount, int copies, int tokens)
    {
        _c.Token.ConversionAmount = 10;
        // The 25 tokens stay below the 30 needed, so in the locked case they remain in the
        // container and do not unlock the card.
        _c.Token.RequiredToUnlockCard = 30;
        if (unlocked) Legend.State!.Unlock();
        var reward = Make<TokenRewardSetting>(r => { r.TokenSetting = _c.Token; r.Amount = 25; });
        var item = Assert.Single((await reward.Collect(CollectMethod.Normal, default)).Elements);
        Assert.Null(item.DooperElement);
        // The amount reported is in the unit that was paid: 3 copies for an owned card, 25 tokens
        // for a locked one.
        Assert.Equal(amount, item.AmountRewarded);
        Assert.Equal(copies, Legend.State!.Collected.CurrentValue);
        // For an owned card the container ends at 0: rounding 2.5 up to 3 copies uses up all 25
        // tokens and leaves no remainder.
        Assert.Equal(tokens, _c.Token.State!.Container.CurrentValue);
    }

    /// <summary>
    /// These three classes share FixedCardRewardSetting as their base and grant alike, so the
    /// concrete class alone decides whether the analytics event is sent. Merging them would lose
    /// that difference.
    /// </summary>
    [Theory]
    [InlineData(typeof(Reward_Card), true)]
    [InlineData(typeof(Fixed_Card_Reward), false)]
    [InlineData(typeof(Reward_Unlock_Card), false)]
    public async Task Only_the_card_reward_name_reports_the_card_found(Type kind, bool reported)
    {
        // The class is known only as a runtime Type here, so the instance comes from Activator and
        // its fields are set directly, without Make.
        var reward = (FixedCardRewardSetting)Activator.CreateInstance(kind)!;
        reward.CardSetting = _c.Hero;
        reward.CardCount = 2;
        await reward.Collect(CollectMethod.Normal, default);
        Assert.Equal(2, _c.Hero.State!.Collected.CurrentValue);
        Assert.True(_c.Hero.State.IsUnlocked.CurrentValue);
        Assert.Equal(reported, _c.H.Analytics.Events.Any(e => e.Name == "Character Card Found"));
    }

    [Fact]
    public async Task An_outfit_reward_unlocks_the_outfit_and_adds_its_pieces()
    {
        var suit = _c.Hero.CardOutfits[0];
        // A fractional count is cut to whole pieces, and both the response and the state must say
        // 2. Dropping the fraction and rounding half to even agree on 2.5, so this value does not
        // tell them apart.
        var reward = Make<CharacterOutfitRewardSetting>(r => { r.CharacterOutfit = suit; r.CardCount = 2.5; });
        var item = Assert.Single((await reward.Collect(CollectMethod.Normal, default)).Elements);
        Assert.Equal((2d, (object)suit), (item.AmountRewarded, (object)item.DooperElement!));
        Assert.True(suit.State!.IsUnlocked.CurrentValue);
        Assert.Equal(2, suit.State.Collected.CurrentValue);
    }

    [Fact]
    public async Task A_boost_reward_adds_the_boost_and_a_silent_one_completes_at_once()
    {
        var boost = _c.Factory.Boosts![1];
        var reward = Make<BoostRewardSetting>(r => r.BoostSetting = boost);
        // The task is kept instead of awaited so that the next line can see it already completed:
        // a silent collection must not wait for a popup or a frame.
        var task = reward.Collect(CollectMethod.Silent, default);
        Assert.True(task.IsCompleted);
        var item = Assert.Single((await task).Elements);
        Assert.Equal((1d, (object?)null), (item.AmountRewarded, (object?)item.DooperElement));
        Assert.Equal(1, boost.State!.Inventory.Value);
    }

    /// <summary>
    /// A count of 0 stands for one boost. With 2.5 the response reports 2.5 as it is, while only 2
    /// boosts reach the inventory.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2.5, 2.5, 2)]
    public async Task A_mystery_boost_is_drawn_once_and_grants_whole_boosts(double count, double amount, int owned)
    {
        var reward = Make<BoostRewardByPoolChanceSetting>(r => { r.mBoostCount = count; r.SelectedPool = "Rare"; });
        Assert.Equal("boost-rare", reward.BoostSetting!.ID);
        Assert.Equal(amount, Assert.Single((await reward.Collect(CollectMethod.Silent, default)).Elements).AmountRewarded);
        // Collecting a second time must grant the same boost again; the doubled total below would
        // be missed if a new draw picked another one.
        await reward.Collect(CollectMethod.Silent, default);
        Assert.Equal(2 * owned, _c.Factory.Boosts![0].State!.Inventory.Value);
        // The title remains that of an unknown boost even after the draw and two grants, so the
        // text does not give away which boost was picked.
        Assert.Equal("Boost.Unknown.Title", reward.Title!.Reference);
    }

    [Fact]
    public async Task A_medal_reward_adds_one_medal()
    {
        var medal = _c.Factory.FactoryMedalSetting![0];
        // No amount is set: a medal reward is worth one medal by itself.
        var reward = Make<MedalsRewardSetting>(r => r.MedalSetting = medal);
        var item = Assert.Single((await reward.Collect(CollectMethod.Normal, default)).Elements);
        Assert.Equal(1, item.AmountRewarded);
        Assert.Equal(1, medal.State!.Inventory.Value);
    }

    [Fact]
    public async Task The_pre_registration_gift_is_claimed_once()
    {
        var gift = _c.H.GameState.PlayerState!.PreregistrationRewardState;
        var reward = Make<PreRegistrationRewardSetting>(_ => { });
        // The response is empty although the claim succeeds; the effect is visible only in the
        // player's registration state.
        Assert.Empty((await reward.Collect(CollectMethod.Normal, default)).Elements);
        Assert.True(gift.IsClaimed.Value);
        // The assignment plants a recognisable time and keeps a copy of it. A second claim,
        // through the reward or directly through RewardUser, would overwrite it, so finding it
        // unchanged proves that both were ignored.
        var claimed = gift.UserRegisteredTime = new DateTime(2026, 3, 1, 10, 0, 0);
        await reward.Collect(CollectMethod.Normal, default);
        gift.RewardUser();
        Assert.Equal(claimed, gift.UserRegisteredTime);
        Assert.Equal(1, gift.PreRegistrationMultiplier);
    }

    [Fact]
    public async Task One_shot_rewards_outside_the_game_scene_complete_at_once_with_nothing()
    {
        // No game scene runs in this harness, so the reward has nothing to show or wait for; its
        // task must already be completed, or callers awaiting it would hang.
        var truck = Make<TruckGameRewardSetting>(_ => { });
        var task = truck.Collect(CollectMethod.Normal, default);
        Assert.True(task.IsCompleted);
        Assert.Empty((await task).Elements);
        var sale = Make<IdleIncomeSaleRewardSetting>(_ => { });
        await sale.Collect(CollectMethod.Normal, default);
        // The sale still takes effect outside the scene: the flag is set in the player's state.
        Assert.True(_c.H.GameState.PlayerState!.IdleIncomeSale.IsApplied.Value);
    }

    /// <summary>
    /// Pairs each name with the class expected directly above it. Several names may share one kind,
    /// as Reward_Briefcase and Reward_Trunk do, but each must still have a class of its own.
    /// </summary>
    public static TheoryData<string, Type> Names => new()
    {
        { "Reward_Inventory", typeof(FixedInventoryRewardSetting) },
        { "Fixed_Inventory_Reward", typeof(FixedInventoryRewardSetting) },
        { "Ranged_Inventory_Reward", typeof(RangedInventoryRewardSetting) },
        { "Reward_Diamond_Inventory", typeof(RewardDiamondInventorySetting) },
        { "Reward_Card", typeof(FixedCardRewardSetting) },
        { "Fixed_Card_Reward", typeof(FixedCardRewardSetting) },
        { "Reward_Unlock_Card", typeof(FixedCardRewardSetting) },
        { "Ranged_Card_Reward", typeof(RangedCardRewardSetting) },
        { "Card_Reward_Card_Pool", typeof(CardRewardByCardPoolSetting) },
        { "Card_Reward_Card_Pool_Static", typeof(CardRewardByCardPoolStaticSetting) },
        { "Token_Reward", typeof(TokenRewardSetting) },
        { "Character_Outfit_Reward", typeof(CharacterOutfitRewardSetting) },
        { "Reward_TimeSkip", typeof(TimeSkipRewardSetting) },
        { "Reward_Boost", typeof(BoostRewardSetting) },
        { "Boost_Reward_By_PoolChance", typeof(BoostRewardByPoolChanceSetting) },
        { "Medals_Reward_Setting", typeof(MedalsRewardSetting) },
        { "SkipTutorial_Reward", typeof(SkipTutorialRewardSetting) },
        { "Idle_Income_Sale_Reward", typeof(SkipTutorialRewardSetting) },
        { "PreRegistration_Reward", typeof(PreRegistrationRewardSetting) },
        { "Truck_Game_Reward", typeof(TruckGameRewardSetting) },
        { "VipOffer_Reward", typeof(VIPOfferRewardSetting) },
        { "Reward_Briefcase", typeof(BriefcaseRewardSetting) },
        { "Reward_Trunk", typeof(BriefcaseRewardSetting) },
        { "Scripted_Briefcase_Reward", typeof(ScriptedBriefcaseRewardSetting) },
        { "Factory_Briefcase_Setting", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting) },
        { "Factory_Manager_Briefcase_Setting", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryManagerBriefcaseSetting) },
        { "Factory_Prestige_Briefcase_Setting", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryPrestigeBriefcaseSetting) },
        { "Factory_Stateless_Briefcase_Setting", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryStatelessBriefcaseSetting) },
        { "Briefcase_Reward_Card", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseCardReward) },
        { "Briefcase_Reward_Inventory", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseInventoryReward) },
        { "Briefcase_Reward_Coin", typeof(Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseInventoryReward) },
        { "Admin_Inventory_Reward_Setting", typeof(AdminInventoryRewardSetting) },
        { "Admin_Card_Reward_Setting", typeof(AdminCardRewardSetting) },
        { "Admin_Token_Reward_Setting", typeof(AdminTokenRewardSetting) },
        { "Admin_Outfit_Reward_Setting", typeof(AdminOutfitRewardSetting) },
        { "Admin_Boost_Reward_Setting", typeof(AdminBoostRewardSetting) },
        { "Admin_Briefcase_Reward_Setting", typeof(AdminBriefcaseRewardSetting) },
        { "Admin_Idle_Income_Sale_Reward_Setting", typeof(AdminIdleIncomeSaleRewardSetting) },
        { "Admin_PreRegistration_Reward_Setting", typeof(AdminPreRegistrationRewardSetting) },
        { "Admin_SkipTutorial_Reward_Setting", typeof(AdminSkipTutorialRewardSetting) },
        { "Admin_Vip_Offer_Reward_Setting", typeof(AdminVipOfferRewardSetting) },
        { "Admin_RemoveVip_Setting", typeof(AdminRemoveVIPOfferSetting) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_reward_briefcase_and_gift_name_is_its_own_class_standing_for_its_kind(string name, Type kind)
    {
        // Resolved by name alone, with no assembly given. BaseType looks exactly one level up, so
        // putting a class between a named type and its kind would fail this test.
        var type = GameTypeBinder.Instance.BindToType(null, name);
        Assert.Equal(name, type.Name);
        Assert.Equal(kind, type.BaseType);
    }
}
