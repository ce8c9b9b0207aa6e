/*
 * Checks how briefcases draw their contents and how opening one pays them out. The drawing tests
 * call GetRewards or a season preset directly and compare the draw as short strings made by
 * Describe. The paying tests go through Shop, Collect or OpenPrestige, whose path depends on the
 * scene: with no game scene the rewards are granted straight away, while an active one hands the
 * opening to its RewardPresenter and waits for the returned task. The fake presenters hold that
 * task open so a test can look at the state in between, which is why InGameScene has to run before
 * the call under test.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class BriefcaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// harness and the exact totals asserted below count from that harness's starting state.
    /// </summary>
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Single throws when the fixture has no briefcase of this ID or more than one, so a changed
    /// fixture fails here and not in a later assertion.
    /// </summary>
    private FactoryBriefcaseSetting Shop => (FactoryBriefcaseSetting)_c.Factory.Briefcases!.Single(b => b.ID == "case-shop");
    private FactoryPrestigeBriefcaseSetting Prestige => (FactoryPrestigeBriefcaseSetting)_c.Factory.Briefcases!.Single(b => b.ID == "case-prestige");
    private IInventorySetting Research => _c.Factory.DefaultResearchInventory!;

    /// <summary>
    /// Turns a drawn content into text that shows both its kind and its amount: a card gives
    /// "plainx3", an inventory "influence:50". Another content type becomes "?", which matches no
    /// value expected in these tests.
    /// </summary>
    private static string Describe(IFactoryBriefcaseReward content) => content switch
    {
        FactoryBriefcaseCardRewardParameter card => $"{card.CardSetting?.ID}x{card.CardCount}",
        FactoryBriefcaseInventoryRewardParameter inventory => $"{inventory.InventorySetting?.ID}:{inventory.Amount}",
        _ => "?",
    };

    [Fact]
    public void An_opening_gives_the_unslotted_entries_one_per_slot_in_order_and_tops_up_the_copies()
    {
        // The third entry can differ from draw to draw, so the draw is repeated; the other three
        // entries must come out the same in each round.
        for (var i = 0; i < 20; i++)
        {
            var drawn = Shop.GetRewards().Select(Describe).ToArray();
            Assert.Equal(4, drawn.Length);
            Assert.Equal(new[] { "plainx3", "herox3" }, drawn[..2]);
            Assert.Contains(drawn[2], new[] { "influence:50", "influence:70" });
            // 6 copies drawn against a minimum of 10: 4 more of a "Common" "Character" card.
            Assert.Equal("plainx4", drawn[3]);
        }
    }

    /// <summary>
    /// A bound below one is open on that side, so 0 to 0 accepts the season. With season 1 in play,
    /// a start of 2 or 3 still lies ahead and is refused, while an end of 1 still includes it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 0, false)]  // from season 3 on; this factory plays season 1
    [InlineData(0, 1, true)]
    [InlineData(2, 0, false)]
    public void Season_ranges_leave_open_ends_below_one(int from, int to, bool eligible) =>
        Assert.Equal(eligible, Shop.HasEligibleForSeason(from, to));

    [Fact]
    public void A_drawn_card_is_not_drawn_twice_and_an_empty_slot_pick_hands_over_to_another_entry()
    {
        _c.Hero.State!.Unlock();
        var briefcase = _c.H.Serialization.Create<FactoryBriefcaseSetting>(b => b.FactorySetting = _c.Factory);
        var first = new FactoryBriefcaseCardReward { BriefcaseSetting = briefcase, CardPool = new[] { "Crew" }, FromCard = 1, ToCard = 1, Order = 1 };
        // Competes with the spare below for slot 2. The first entry has already used the hero from
        // the same pool, so picking this entry yields nothing and the slot has to fall to the
        // spare. The draw is therefore one hero and 9 influence, not a second hero or a missing
        // entry.
        var second = new FactoryBriefcaseCardReward { BriefcaseSetting = briefcase, CardPool = new[] { "Crew" }, FromCard = 1, ToCard = 1, Slot = 2, Chance = 1, Order = 2 };
        var spare = new FactoryBriefcaseInventoryReward { BriefcaseSetting = briefcase, InventorySetting = Research, FromAmount = 9, ToAmount = 9, Slot = 2, Order = 3 };
        briefcase.DefinedRewards = new IBriefcaseRewardSetting[] { first, second, spare };
        // An entry without a slot is compulsory; giving it a slot makes it one of the alternatives
        // for that slot.
        Assert.True(first.IsCompulsoryReward);
        Assert.False(second.IsCompulsoryReward);

        Assert.Equal(new[] { "herox1", "influence:9" }, briefcase.GetRewards().Select(Describe));
    }

    [Fact]
    public void Overridden_contents_serve_the_next_opening_only()
    {
        // The override is used up by the first GetRewards call, which returns the single entry of
        // 1; the next call is back to the fixture's four. The two assertions depend on their
        // order.
        Shop.OverrideRewards(new IBriefcaseRewardSetting[] { new FactoryBriefcaseInventoryReward { InventorySetting = Research, FromAmount = 1, ToAmount = 1 } });
        Assert.Equal(new[] { "influence:1" }, Shop.GetRewards().Select(Describe));
        Assert.Equal(4, Shop.GetRewards().Count);
    }

    [Fact]
    public void A_prestige_draw_gives_every_entry_before_repeating_one()
    {
        var drawn = Prestige.GetRewards(3).Select(Describe).ToArray();
        Assert.Equal(3, drawn.Length);
        // The first two draws must cover both amounts, in either order. The third may repeat one,
        // so it is checked by the length alone.
        Assert.Contains("influence:10", drawn[..2]);
        Assert.Contains("influence:20", drawn[..2]);
    }

    /// <summary>
    /// The tier count picks the highest element whose TierCount it has reached: 4 passes 1 and 3
    /// but not 5 and gives B, 9 passes all three and gives C, and 0 is below the first threshold,
    /// so there is no briefcase and the ID is null.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "A")]
    [InlineData(4, "B")]
    [InlineData(9, "C")]
    public void A_season_preset_gives_the_briefcase_of_the_highest_tier_reached(int tiers, string? expected)
    {
        FactoryPrestigeBriefcaseSetting Named(string id) => new() { ID = id };
        var preset = new FactorySeasonBriefcasePreset
        {
            Rewards = new[]
            {
                new FactorySesaonBriefcaseElementPreset { Reward = Named("A"), TierCount = 1 },
                new FactorySesaonBriefcaseElementPreset { Reward = Named("B"), TierCount = 3 },
                new FactorySesaonBriefcaseElementPreset { Reward = Named("C"), TierCount = 5 },
            },
        };
        Assert.Equal(expected, preset.GetBriefcaseSetting(tiers)?.ID);
    }

    [Fact]
    public async Task A_briefcase_reward_without_animation_grants_in_draw_order_with_the_caller_s_origin()
    {
        var reward = _c.H.Serialization.Create<BriefcaseRewardSetting>(r => { r.BriefcaseSetting = Shop; r.SkipAnimation = true; });
        var task = reward.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.GOAL_REWARD, "goal"));
        // No presenter is set up and the animation is skipped, so nothing is left to wait for and
        // the task must be complete when Collect returns.
        Assert.True(task.IsCompleted);
        var items = (await task).Elements;
        Assert.Equal(4, items.Length);
        Assert.Equal(new object?[] { _c.Card<CharacterCardSetting>("plain"), _c.Hero }, items.Take(2).Select(i => i.DooperElement).ToArray());
        // Plain cards come twice in the draw, 3 from their own entry and 4 from the top-up, and
        // end as one total of 7.
        Assert.Equal(7, _c.Card<CharacterCardSetting>("plain").State!.Collected.CurrentValue);
        Assert.True(Research.State!.Container.CurrentValue is 50 or 70);
    }

    /// <summary>
    /// Records what it is asked to open and leaves the caller waiting. No test completes Closed, so
    /// a Collect that reaches OpenBriefcase must not be awaited; the boost test completes
    /// BoostClosed to act as the popup closing.
    /// </summary>
    private sealed class Presenter : IRewardPresenter
    {
        public readonly TaskCompletionSource<RewardResponse> Closed = new();
        public readonly List<string> Opened = new();
        public TaskCompletionSource BoostClosed = new();

        public Task<RewardResponse> OpenBriefcase(FactoryBriefcaseSetting Briefcase)
        {
            Opened.Add(Briefcase.ID);
            return Closed.Task;
        }

        public Task<RewardResponse> OpenBriefcase(FactorySetting? Factory, BaseRewardSetting[] Rewards, string? BriefcaseSkin, OriginTrack OriginateParameter)
        {
            // Joins the origin's reason and the skin, so one string shows both which origin
            // reached the presenter and which skin was asked for.
            Opened.Add(OriginateParameter.Reason + ":" + BriefcaseSkin);
            return Closed.Task;
        }

        public Task ShowBoostReward(BaseFactoryBoostSetting Boost) => BoostClosed.Task;
        public Task PlayTruckGame() => Task.CompletedTask;
        public void SkipTutorial() { }
    }

    /// <summary>
    /// Makes a game scene the active one, so that openings started afterwards reach the returned
    /// presenter. The manager is bound and the presenter assigned before activation, so the scene
    /// is fully set up by the time a reward looks for it.
    /// </summary>
    private Presenter InGameScene()
    {
        var scenes = new GameObject("Scenes").AddComponent<Tarnwicks.Scenes.SceneManager>();
        _c.H.Container.Bind<Tarnwicks.Scenes.SceneManager>().FromInstance(scenes).AsSingle();
        var scene = new GameObject("Game").AddComponent<GameScene>();
        var presenter = new Presenter();
        scene.RewardPresenter = presenter;
        scenes.ActivateScene(scene);
        return presenter;
    }

    private sealed class QueuePresenter : IRewardPresenter
    {
        public readonly List<TaskCompletionSource<RewardResponse>> Openings = new();

        public Task<RewardResponse> OpenBriefcase(FactoryBriefcaseSetting Briefcase)
        {
            // Each opening gets its own source, so a test can close one while the next has yet to
            // start.
            Openings.Add(new TaskCompletionSource<RewardResponse>());
            return Openings[^1].Task;
        }

        public Task<RewardResponse> OpenBriefcase(FactorySetting? Factory, BaseRewardSetting[] Rewards, string? BriefcaseSkin, OriginTrack OriginateParameter) =>
            Task.FromResult(new RewardResponse());

        public Task ShowBoostReward(BaseFactoryBoostSetting Boost) => Task.CompletedTask;
        public Task PlayTruckGame() => Task.CompletedTask;
        public void SkipTutorial() { }
    }

    /// <summary>
    /// The count becomes a whole number of openings, with one as the least: 2.4 gives 2 and 0 gives
    /// 1.
    /// </summary>
    [Theory]
    // count bought -> openings, each shown after the one before it closed
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(2.4, 2)]
    [InlineData(0, 1)]
    public async Task In_the_game_scene_a_bought_count_opens_that_many_briefcases_in_turn(double count, int openings)
    {
        var scenes = new GameObject("Scenes").AddComponent<Tarnwicks.Scenes.SceneManager>();
        _c.H.Container.Bind<Tarnwicks.Scenes.SceneManager>().FromInstance(scenes).AsSingle();
        var scene = new GameObject("Game").AddComponent<GameScene>();
        var presenter = new QueuePresenter();
        scene.RewardPresenter = presenter;
        scenes.ActivateScene(scene);
        var shop = _c.H.Serialization.Create<FactoryBriefcaseSetting>(b => { b.ID = "bought"; b.FactorySetting = _c.Factory; });

        var task = shop.Shop(count, default);
        for (var i = 0; i < openings; i++)
        {
            // Nothing waits between closing one briefcase and checking for the next, so SetResult
            // has to carry Shop on to the following opening before it returns. Finding exactly i +
            // 1 openings shows that a later one does not start while an earlier one is still open.
            Assert.Equal(i + 1, presenter.Openings.Count);
            Assert.False(task.IsCompleted);
            presenter.Openings[i].SetResult(new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = i + 1 } }));
        }

        Assert.Equal(openings, presenter.Openings.Count);
        // The openings answer with the amounts 1, 2, 3 in turn, so the joined response must read
        // the same: nothing lost and the order kept.
        Assert.Equal(Enumerable.Range(1, openings).Select(i => (double)i), (await task).Elements.Select(e => e.AmountRewarded));
        Assert.Equal(openings, _c.H.Analytics.Events.Count(e => e.Name == "Briefcase Collected"));
    }

    [Fact]
    public async Task Without_its_view_a_bought_count_grants_every_opening()
    {
        var plain = _c.Card<CharacterCardSetting>("plain").State!;
        var before = plain.Collected.CurrentValue;
        // No scene is active, so both openings are paid without a presenter and their entries come
        // back in one list, 2 times 4 making 8.
        var items = (await Shop.Shop(2, default)).Elements;
        Assert.Equal(8, items.Length);
        // each opening gives plain x3 and the top-up of plain x4
        Assert.Equal(before + 14, plain.Collected.CurrentValue);
    }

    [Fact]
    public async Task In_the_game_scene_a_normal_boost_reward_completes_when_its_popup_closes()
    {
        var presenter = InGameScene();
        var boost = _c.Factory.Boosts![1];
        var reward = _c.H.Serialization.Create<BoostRewardSetting>(r => r.BoostSetting = boost);
        var task = reward.Collect(CollectMethod.Normal, default);
        // The boost is already in the inventory while the popup is still open; only the task's
        // completion waits for BoostClosed.
        Assert.Equal(1, boost.State!.Inventory.Value);
        Assert.False(task.IsCompleted);
        presenter.BoostClosed.SetResult();
        await task;
        Assert.True((await reward.Collect(CollectMethod.Silent, default)).Elements.Length == 1);
    }

    [Fact]
    public async Task A_scripted_briefcase_opens_with_its_own_origin_and_pays_its_list_without_a_view()
    {
        var coins = _c.H.Serialization.Create<FixedInventoryRewardSetting>(r => { r.InventorySetting = Research; r.Amount = 12; });
        var scripted = _c.H.Serialization.Create<ScriptedBriefcaseRewardSetting>(r => { r.FactorySetting = _c.Factory; r.BriefcaseSkin = "Gift"; r.Rewards = new BaseRewardSetting[] { coins }; });
        Assert.Equal(12, Assert.Single((await scripted.Collect(CollectMethod.Normal, default)).Elements).AmountRewarded);

        // The scene comes only now because the collect above relies on there being none: it is
        // paid straight from its list.
        var presenter = InGameScene();
        var scripted2 = _c.H.Serialization.Create<ScriptedBriefcaseRewardSetting>(r => { r.FactorySetting = _c.Factory; r.BriefcaseSkin = "Gift"; r.Rewards = new BaseRewardSetting[] { coins }; });
        // Not awaited, because the presenter's task stays pending and the await would not return.
        // The origin passed in is default, yet the recorded reason is the scripted briefcase's
        // own.
        _ = scripted2.Collect(CollectMethod.Normal, default);
        Assert.Equal(new[] { "ScriptedBriefcaseReward:Gift" }, presenter.Opened);
    }

    [Theory]
    // how the briefcase is opened without its view -> which of the factory's briefcases reports an opening
    [InlineData("shop", "case-shop")]
    [InlineData("prestige", "case-prestige")]
    [InlineData("scripted Shop", "case-shop")]   // a scripted list reports the briefcase whose skin it borrows
    [InlineData("scripted Gift", "")]            // no briefcase wears that skin
    public async Task An_opening_without_its_view_reports_the_briefcase_of_its_skin_opened_once(string how, string reported)
    {
        var opened = new List<string>();
        // Listens to each briefcase of the factory, so the final comparison also catches a report
        // from the wrong one or a second report from the right one.
        foreach (var briefcase in _c.Factory.Briefcases!)
            briefcase.OnBriefcaseCollected.Subscribe(_ => opened.Add(briefcase.ID!));

        // Splitting at the space turns "scripted Shop" into two parts, and the list pattern binds
        // the second as the skin.
        switch (how.Split(' '))
        {
            case ["shop"]: await Shop.Shop(1, default); break;
            case ["prestige"]: await BriefcaseOpening.OpenPrestige(1, Prestige, Array.Empty<BaseRewardSetting>(), default, null); break;
            case ["scripted", var skin]:
                var coins = _c.H.Serialization.Create<FixedInventoryRewardSetting>(r => { r.InventorySetting = Research; r.Amount = 1; });
                await _c.H.Serialization.Create<ScriptedBriefcaseRewardSetting>(r =>
                {
                    r.FactorySetting = _c.Factory;
                    r.BriefcaseSkin = skin;
                    r.Rewards = new BaseRewardSetting[] { coins };
                }).Collect(CollectMethod.Normal, default);
                break;
        }

        Assert.Equal(reported.Length == 0 ? Array.Empty<string>() : new[] { reported }, opened);
    }
}
