/*
 * Checks OriginTrack, which pairs a reason text with an optional source id, and
 * RewardCollectionSystem, which passes one such origin to the rewards it claims. The first tests
 * pin the reason texts by reflection and build origins from settings, fight levels and trade
 * elements. The later ones enqueue stub rewards that write to a list, from which the order of
 * claims, the method in force and the handling of a failure can be read.
 */
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Foundations.Origins;

public class OriginTests
{
    /// <summary>
    /// The constant is found by name and its value compared, so a changed text fails here. The text
    /// does not always follow from the name: TRUCK_DRIVING_CLAIM_REWARD reads TruckGameClaimReward.
    /// </summary>
    [Theory]
    [InlineData(nameof(OriginTrack.GENERATION), "Generation")]
    [InlineData(nameof(OriginTrack.DAILY_SPIN_REWARD), "DailySpinReward")]
    [InlineData(nameof(OriginTrack.TV_BOOST_MILESTONE), "TVBoostMilestone")]
    [InlineData(nameof(OriginTrack.TRUCK_DRIVING_CLAIM_REWARD), "TruckGameClaimReward")]
    [InlineData(nameof(OriginTrack.PUZZLE_TOURNAMENT_ATTEMPT), "PuzzleTournamentAttemptPurchased")]
    [InlineData(nameof(OriginTrack.SHOP_PURCHASED), "ShopPurchased")]
    public void Reason_texts_are_fixed(string constant, string text) =>
        Assert.Equal(text, typeof(OriginTrack).GetField(constant)!.GetValue(null));

    [Fact]
    public void There_are_67_distinct_reasons()
    {
        // IsLiteral keeps the const fields and drops static ones set at run time. The cast means a
        // const of another type would throw. Counting distinct texts catches two reasons sharing
        // one text, and a new reason means raising the 67.
        var texts = typeof(OriginTrack).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(67, texts.Distinct().Count());
    }

    private sealed class Setting(string id) : IBaseEntitySetting
    {
        public string ID { get; set; } = id;
    }

    [Fact]
    public void Origins_and_their_emptiness()
    {
        // The cast picks the overload, since a bare null would fit more than one. A missing
        // setting gives a null source, but the reason "Shop" is enough to make the origin count as
        // not empty.
        var none = OriginTrack.Create(OriginTrack.SHOP, (IBaseEntitySetting?)null);
        Assert.Equal(("Shop", (string?)null, false), (none.Reason, none.SourceID, none.IsEmpty()));
        Assert.Equal("cash", OriginTrack.Create("Shop", new Setting("cash")).SourceID);
        Assert.True(OriginTrack.Default.IsEmpty());
        Assert.True(OriginTrack.Create("", "x").IsEmpty());
        // Changing the source on the copy must not show in the origin it was assigned from, so
        // holders of the same origin cannot alter one another's.
        var copy = none;
        copy.ModifySource("s");
        Assert.Null(none.SourceID);
    }


    [Fact]
    public void A_fight_level_names_its_section_and_level_and_a_trade_element_no_source()
    {
        // The source is the section id, a hyphen and the level: section 3 and level 12 give
        // "3-12". A null map gives a null source instead of an exception.
        var map = new FightGameMapSetting { FightGameSectionSetting = new FightGameSectionSetting { SectionID = 3 }, Level = 12 };
        var fought = OriginTrack.Create(OriginTrack.FIGHT_GAME_OVER, map);
        Assert.Equal(("FightGameOver", "3-12"), (fought.Reason, fought.SourceID));
        Assert.Null(OriginTrack.Create(OriginTrack.FIGHT_GAME_OVER, (FightGameMapSetting?)null).SourceID);
        var traded = OriginTrack.Create(OriginTrack.CARD_TRADE, new InventoryTradeElement { Amount = 4 });
        Assert.Equal(("CardTrade", (string?)null), (traded.Reason, traded.SourceID));
    }

    /// <summary>
    /// Logs the claim, then fails, waits or finishes. With a gate the claim stays open until the
    /// test sets its result; without one it is complete on return; with fail it throws before any
    /// task exists.
    /// </summary>
    private sealed class Reward(string name, List<string> log, TaskCompletionSource<RewardResponse>? gate = null, bool fail = false)
        : Tarnwicks.Game.Tests.Rewards.StubReward()
    {
        public override string CombineID => name;

        public override Task<RewardResponse> Collect(CollectMethod method, OriginTrack origin)
        {
            log.Add($"{name}:{method}:{origin.Reason}");
            if (fail) throw new InvalidOperationException("claim failed");
            return gate?.Task ?? Task.FromResult(new RewardResponse());
        }
    }

    [Fact]
    public async Task Rewards_are_claimed_strictly_in_order_with_the_method_in_force()
    {
        var log = new List<string>();
        var gate = new TaskCompletionSource<RewardResponse>();
        var system = new RewardCollectionSystem(OriginTrack.Create(OriginTrack.SEASON_REWARD, "s1"));
        var claimed = new List<string>();
        system.Each((r, _) => claimed.Add(r.CombineID));
        system.Enqueue(new Reward("a", log, gate));
        system.Enqueue(new IRewardSetting[] { new Reward("b", log), new Reward("c", log) });

        // Collect runs up to the open gate of "a" and returns, so the list holds one entry. A
        // system that started claims side by side would already show "b" and "c".
        var running = system.Collect();
        Assert.Equal(new[] { "a:Normal:SeasonReward" }, log);
        // Skip switches the method for claims not yet started: "a" was begun as Normal and stays
        // so, while "b" and "c" are claimed as Silent.
        system.Skip();
        // Opens the gate. Without this the await below would not end.
        gate.SetResult(new RewardResponse());
        await running;

        Assert.Equal(new[] { "a:Normal:SeasonReward", "b:Silent:SeasonReward", "c:Silent:SeasonReward" }, log);
        Assert.Equal(new[] { "a", "b", "c" }, claimed);
        Assert.Empty(system.Collection);
        // Clear also undoes the Skip by restoring Normal, and a Collect on the empty queue then
        // simply completes.
        system.Clear();
        Assert.Equal(CollectMethod.Normal, system.CollectMethod);
        await system.Collect();
    }

    [Fact]
    public async Task A_failing_claim_is_logged_and_the_rewards_after_it_are_still_claimed()
    {
        // No engine is needed here; the scope is used for its captured log lines.
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope(withEngine: false);
        var log = new List<string>();
        var system = new RewardCollectionSystem(OriginTrack.Create(OriginTrack.SEASON_REWARD, "s1"));
        var claimed = new List<string>();
        system.Each((r, _) => claimed.Add(r.CombineID));
        system.Enqueue(new Reward("first", log));
        system.Enqueue(new Reward("bad", log, fail: true));
        system.Enqueue(new Reward("next", log));

        await system.Collect();

        // "bad" is missing because the Each callback runs after a successful claim. It is still
        // taken out of the queue, so a later Collect would not try it again.
        Assert.Equal(new[] { "first", "next" }, claimed);
        Assert.Empty(system.Collection);
        Assert.Contains(scope.Log.Lines, l => l.Line.StartsWith("[Exception] [RewardCollectionSystem.Collect]") && l.Line.Contains("bad"));
    }
}
