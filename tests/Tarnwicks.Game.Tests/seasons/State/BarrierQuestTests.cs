/*
 * Checks how a barrier's quests gate its unlocking, pay their rewards and come through saving and
 * prestige. Each test case gets a fresh ProductionHarness whose config JSON AddQuests has
 * extended; it then drives workstations, deliveries and card levels and reads the resulting
 * states. The private accessors all read through to that one harness, while tests that need
 * another config build a second harness and address it directly. Deliveries count only once the
 * barrier waits on its quests, so the order of OpenQuests and Deliver matters.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Seasons.State;

/// <summary>The second barrier of the first season asks for a product quest (bolts, at least 1000, 60 s of
/// production) and a card quest (card mc2 at level 3), once w2 has reached level 3. Rewards go to gems.</summary>
public class BarrierQuestTests : IDisposable
{
    private readonly ProductionHarness _p;

    public BarrierQuestTests()
    {
        _p = new ProductionHarness(null, AddQuests);
        // The player owns the quest's card; one not owned shows no level (below).
        Card.Unlock();
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Edits the raw config in place. Tests with their own harness call it first and then change
    /// single fields, such as "l" of the bolt quest.
    /// </summary>
    internal static void AddQuests(JObject root)
    {
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        factory["defaultUpgradeRewardInventory"] = new JObject { ["$ref"] = "gems" };
        // Index 1 is the barrier that Second reads. Keep the order of the two quests, as Bolts and
        // CardQuest pick them by position and cast them.
        var second = (JObject)factory["season"]![0]!["seasonBarrier"]![1]!;
        second["seasonQuestv2"] = JArray.Parse("""
            [
              {"$id":"q-bolts","$type":"Barrier_Quest_Resource_Collection","f":{"$ref":"f1"},"b":{"$ref":"b2"},"r":{"$ref":"bolt"},
               "t":60,"cR":1000,"sCR":5,"l":1},
              {"$id":"q-card","$type":"Barrier_Quest_Card_Upgrade","f":{"$ref":"f1"},"b":{"$ref":"b2"},"c":{"$ref":"mc2"},"l":3,"sCR":3}
            ]
            """);
    }

    private BarrierState Second => _p.Barrier(1).State!;
    private BarrierResourceCollectionQuestSetting Bolts => (BarrierResourceCollectionQuestSetting)_p.Barrier(1).SeasonBarrierSetting.QuestSetting[0];
    private BarrierCardUpgradeQuestSetting CardQuest => (BarrierCardUpgradeQuestSetting)_p.Barrier(1).SeasonBarrierSetting.QuestSetting[1];
    private BarrierResourceCollectionQuestState BoltState => Bolts.State!;
    private ManagerCardState Card => _p.Card("mc2").State!;
    private double Gems => _p.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    /// <summary>
    /// Takes the value a stream emits while subscribing, then drops the subscription. Later changes
    /// need another call, and a stream that emits nothing at once yields default(T).
    /// </summary>
    private static T Latest<T>(Observable<T> source)
    {
        var value = default(T)!;
        using (source.Subscribe(v => value = v)) { }
        return value;
    }

    /// <summary>
    /// Meets every condition ahead of the quests: w1 is open to make the bolts, and w2 stands at
    /// level 3, which is index 2 because the index starts at zero.
    /// </summary>
    private void OpenQuests()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        _p.W2.SetLevelIndex(2);
    }

    /// <summary>
    /// Puts bolts, the factory's first resource, into the Coins inventory; the quest picks the
    /// delivery up from there, so its state is not touched directly.
    /// </summary>
    private void Deliver(double bolts) =>
        _p.Coins.State!.Add(new[] { new TransporterBucket(_p.Factory.Resources![0], bolts) }, false, OriginTrack.Create(OriginTrack.GENERATION, (string?)null));

    [Fact]
    public void The_configured_kinds_keep_their_states_in_the_barrier()
    {
        Assert.IsType<Barrier_Quest_Resource_Collection>(Bolts);
        Assert.IsType<Barrier_Quest_Card_Upgrade>(CardQuest);
        Assert.True(Bolts.IsResourceCollectionQuest);
        Assert.False(CardQuest.IsResourceCollectionQuest);
        // Both routes must give the same object, or progress made through one would be missing
        // from the other.
        Assert.Same(BoltState, Second.ResourceQuestStateList.GetByEntity(Bolts));
        Assert.Same(CardQuest.State, Second.CardQuestStateList.GetByEntity(CardQuest));
    }

    // w1 and w2 each make 50 bolts a second once open.
    [Theory]
    [InlineData(60, 6000)]
    [InlineData(5, 1000)]
    public void A_product_quest_fixes_its_amount_from_production_when_it_first_counts_and_keeps_it(double seconds, double fixedAmount)
    {
        // Set before the quest first counts, since the amount is worked out once. Together the
        // workstations make 100 bolts a second: 60 s gives 6000, while 5 s gives only 500 and is
        // raised to the minimum of 1000.
        Bolts.ResourceRequiredTime = seconds;
        var required = Bolts.State!.RequiredAmount.ToReadOnlyReactiveProperty();
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        // w2 is still below level 3, so the minimum is shown and no amount is stored yet.
        Assert.Equal(1000, required.CurrentValue);
        Assert.Null(BoltState.RequiredAmountData.Value);

        _p.W2.SetLevelIndex(2);
        Assert.Equal(fixedAmount, required.CurrentValue);
        _p.W1.SpeedMultiplier.AddMultiplicative(3);
        _p.W3.IsUnlocked.Value = true;

        Assert.Equal(fixedAmount, required.CurrentValue);
        Assert.Equal(fixedAmount, BoltState.RequiredAmountData.Value);
    }

    [Fact]
    public void The_product_quest_holds_the_barrier_until_the_workstation_making_it_is_open_and_it_is_researched()
    {
        // w2 alone meets the level condition, which leaves the closed w1 as the reason for
        // PreQuest.
        _p.W2.IsUnlocked.Value = true;
        _p.W2.SetLevelIndex(2);
        var research = Latest(BoltState.ResearchStatus);
        Assert.Same(_p.Workstation(0, 0), research.WorkstationSetting);
        Assert.True(research.IsWorkstationUnlockRequired);
        Assert.Equal(BarrierUnlockState.PreQuest, Second.UnlockStatus.Value);

        _p.W1.IsUnlocked.Value = true;
        Assert.Equal(BarrierUnlockState.Quest, Second.UnlockStatus.Value);

        // Here the quest asks for research level 2. Both workstations are ready, so the missing
        // research alone holds the barrier.
        using var p = new ProductionHarness(null, root =>
        {
            AddQuests(root);
            root["Setting"]!["factory"]!["main"]!["season"]![0]!["seasonBarrier"]![1]!["seasonQuestv2"]![0]!["l"] = 2;
        });
        p.W1.IsUnlocked.Value = true;
        p.W2.IsUnlocked.Value = true;
        p.W2.SetLevelIndex(2);
        // A product without a research card stands at level 1.
        Assert.True(Latest(((IBarrierQuestSetting)p.Barrier(1).SeasonBarrierSetting.QuestSetting[0]).State!.ResearchStatus).IsResearchRequired);
        Assert.Equal(BarrierUnlockState.PreQuest, p.Barrier(1).State!.UnlockStatus.Value);
    }

    [Fact]
    public void The_research_level_is_the_current_upgrade_of_the_products_card()
    {
        using var p = new ProductionHarness(null, root =>
        {
            AddQuests(root);
            var factory = root["Setting"]!["factory"]!["main"]!;
            factory["season"]![0]!["seasonBarrier"]![1]!["seasonQuestv2"]![0]!["l"] = 2;
            ((JArray)factory["card"]!).Add(JObject.Parse("""{"$id":"rc-bolt","$type":"Card_Resource","f":{"$ref":"f1"},"ct":{"$ref":"Common"},"r":{"$ref":"bolt"},"customUpgrades":[{"l":1},{"l":2},{"l":3}],"upgrades":[{"multiplier":1},{"multiplier":1}]}"""));
        });
        // The card is tied to the bolt resource by hand so that the quest has a level to compare:
        // 1 falls short of the required 2, and 2 lets the barrier go on to Quest.
        var card = (ResourceCardSetting)p.Factory.Cards!.Single(c => c.ID == "rc-bolt");
        ((FactoryResourceSetting)p.Factory.Resources![0]).ResourceCard = card;
        p.W1.IsUnlocked.Value = true;
        p.W2.IsUnlocked.Value = true;
        p.W2.SetLevelIndex(2);
        card.State!.LevelInternal.Value = 1;
        Assert.Equal(BarrierUnlockState.PreQuest, p.Barrier(1).State!.UnlockStatus.Value);

        card.State!.LevelInternal.Value = 2;

        Assert.Equal(BarrierUnlockState.Quest, p.Barrier(1).State!.UnlockStatus.Value);
    }


    /// <summary>
    /// Progress is the level divided by the required level, capped at 1, while Collected keeps the
    /// real level: 3 of 2 reports 1 and 3. A required level of 0 counts as complete.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0.6666667f, false)]
    [InlineData(3, 3, 1f, true)]
    [InlineData(2, 3, 1f, true)]
    [InlineData(0, 0, 1f, true)]
    public void A_card_quest_follows_the_card_level(int required, int level, float progress, bool completed)
    {
        CardQuest.RequiredLevel = required;
        Card.LevelInternal.Value = level;
        var report = Latest(CardQuest.State!.ProgressStatus);
        Assert.Equal(progress, report.Progress);
        Assert.Equal(level, report.Collected);
        Assert.Equal(completed, report.IsCompleted);
        Assert.Equal(ResearchResponse.Empty, Latest(CardQuest.State!.ResearchStatus));
    }

    [Fact]
    public void A_card_quest_on_a_card_not_owned_shows_level_zero_until_the_card_is_owned()
    {
        using var p = new ProductionHarness(null, AddQuests);
        var card = p.Card("mc2").State!;
        var quest = (BarrierCardUpgradeQuestSetting)p.Barrier(1).SeasonBarrierSetting.QuestSetting[1];
        // An unlocked card starts at level 1, so ownership alone decides this quest.
        quest.RequiredLevel = 1;
        Assert.False(card.IsUnlocked.CurrentValue);
        var report = Latest(quest.State!.ProgressStatus);
        Assert.Equal((0f, 0d, false), (report.Progress, report.Collected, report.IsCompleted));

        card.Unlock();
        report = Latest(quest.State!.ProgressStatus);
        Assert.Equal((1f, 1d, true), (report.Progress, report.Collected, report.IsCompleted));
    }

    [Fact]
    public void Only_deliveries_while_the_barrier_waits_on_its_quests_count_and_finished_quests_make_it_unlockable()
    {
        // Comes before the barrier waits on its quests, so the count below still starts from 0.
        Deliver(500);
        OpenQuests();
        Assert.Equal(BarrierUnlockState.Quest, Second.UnlockStatus.Value);
        Assert.Equal(0, BoltState.Current.Value);

        // 5000 of 6000 bolts holds the barrier even with the card quest done, because both quests
        // must be complete.
        Deliver(5000);
        Card.LevelInternal.Value = 3;
        Assert.Equal(BarrierUnlockState.Quest, Second.UnlockStatus.Value);
        Deliver(1000);
        Assert.Equal(6000, BoltState.Current.Value);
        Assert.Equal(BarrierUnlockState.Unlockable, Second.UnlockStatus.Value);

        // The barrier is Unlockable and no longer waits on its quests, so this delivery is not
        // counted.
        Deliver(100);
        Assert.Equal(6000, BoltState.Current.Value);
        var report = Latest(BoltState.ProgressStatus);
        Assert.Equal((1f, 6000d, 6000d, true), (report.Progress, report.Collected, report.Required, report.IsCompleted));
    }

    [Fact]
    public void A_product_quest_one_short_of_a_large_amount_is_not_complete_though_its_share_reads_one()
    {
        OpenQuests();
        Card.LevelInternal.Value = 3;
        // Replaces the 6000 fixed by OpenQuests. As a float, 999,999,999 / 1,000,000,000 rounds to
        // 1, so completion has to be judged from the amounts and not from Progress.
        BoltState.RequiredAmountData.Value = 1_000_000_000;
        BoltState.Current.Value = 999_999_999;
        var report = Latest(BoltState.ProgressStatus);
        Assert.Equal((1f, false), (report.Progress, report.IsCompleted));
        Assert.Equal(BarrierUnlockState.Quest, Second.UnlockStatus.Value);

        BoltState.Current.Value = 1_000_000_000;
        Assert.True(Latest(BoltState.ProgressStatus).IsCompleted);
        Assert.Equal(BarrierUnlockState.Unlockable, Second.UnlockStatus.Value);
    }

    [Fact]
    public void A_reward_is_paid_once_into_the_reward_inventory_without_its_multiplier_and_never_after_a_reload()
    {
        // If the multiplier applied, the 3 gems would arrive as 6.
        _p.Factory.GetInventoryByID("gems")!.State!.ProfitMultiplier.AddMultiplicative(2);
        Card.LevelInternal.Value = 3;
        var cardState = CardQuest.State!;
        var report = Latest(cardState.ProgressStatus);

        Assert.Equal(3, ((BarrierCardUpgradeQuestState)cardState).PayReward(report));
        // The report passed in still says complete, so the zero comes from the state's own
        // rewarded mark.
        Assert.Equal(0, ((BarrierCardUpgradeQuestState)cardState).PayReward(report));
        Assert.Equal(0, BoltState.PayReward(Latest(BoltState.ProgressStatus)));
        Assert.Equal(3, Gems);

        // Loading takes the config so that the saved quest state can be found by its setting
        // again.
        var json = _p.H.Serialization.JsonSerialize(Second, null, _p.H.Serialization.StateSerializerSetting);
        var back = _p.H.Serialization.JsonDeserialize<BarrierState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);
        Assert.True(back.CardQuestStateList.GetByEntity(CardQuest)!.IsRewarded);
        Assert.Contains("\"isRewarded\":true", json);
    }

    [Fact]
    public void A_prestige_back_to_the_season_starts_the_quests_again()
    {
        _p.State.ConstructPrestige(new NoScene());
        OpenQuests();
        Deliver(100);
        Card.LevelInternal.Value = 3;
        ((BarrierCardUpgradeQuestState)CardQuest.State!).PayReward(Latest(CardQuest.State!.ProgressStatus));
        Assert.Equal(100, BoltState.Current.Value);

        Assert.True(_p.State.Prestige(new CustomPrestigeParameter { Level = 0 }));
        // Prestige finishes over several frames, so they are run before the new states are read.
        _p.H.Scope.FramesUntil(() => !_p.State.IsPrestiging);

        Assert.Equal(0, BoltState.Current.Value);
        Assert.Null(BoltState.RequiredAmountData.Value);
        Assert.False(CardQuest.State!.IsRewarded);
        // The old entry must be replaced, not joined by a second one for the same quest.
        Assert.Single(Second.ResourceQuestStateList);
        OpenQuests();
        // The card keeps its level through a prestige, so its quest is done again at once.
        Assert.True(Latest(CardQuest.State!.ProgressStatus).IsCompleted);
        Assert.Equal(BarrierUnlockState.Quest, Second.UnlockStatus.Value);
    }

    /// <summary>
    /// Answers the scene load with a completed task, so a prestige waits only for the harness's
    /// frames.
    /// </summary>
    private sealed class NoScene : IPrestigeSceneLoader
    {
        public Task LoadAsync(SeasonSetting? CompletedSeason) => Task.CompletedTask;
    }
}
