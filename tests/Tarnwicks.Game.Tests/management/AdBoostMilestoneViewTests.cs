/*
 * Runs the ad popup's milestone row on a production factory, from counted ads through the full row
 * and the collect to the rest period. The constructor adds the row to the config, builds the HUD
 * and sets up the TV component; Popup() then opens the popup on the same factory, so both work on
 * one milestone state. AdSuccess feeds that state and the track shows it, partly after animations,
 * which is why some tests run frames before they look. While a reward waits on an open popup, the
 * game state's sync lock is held.
 */
using R3;
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Skin.Entity.TimeBasedBoost;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The TV popup's ad row on the production factory: a row of nodes paying 7 gems, resting 600 s after a collect.</summary>
public sealed class AdBoostMilestoneViewTests : IDisposable
{
    private readonly BoostFixture _f;
    private readonly GameObject _hud;

    public AdBoostMilestoneViewTests() : this(3) { }

    /// <summary>
    /// Takes the node count, or null to leave the config without a row. It is private, so the test
    /// runner uses the public constructor with its 3 nodes; tests for other rows build a second
    /// instance and dispose it themselves.
    /// </summary>
    private AdBoostMilestoneViewTests(int? nodes)
    {
        _f = new BoostFixture(BoostFixture.Defaults, root =>
        {
            if (nodes is not { } count) return;
            // COUNT is replaced in the text before parsing, so the node count ends up as a JSON
            // number.
            root["Setting"]!["factory"]!["main"]!["adProfit"] = JObject.Parse("""
                { "$id": "tv-row", "f": { "$ref": "f1" }, "milestoneCount": COUNT, "cooldownTime": 600,
                  "adProfitRewards": [{ "$type": "Fixed_Inventory_Reward", "i": { "$ref": "gems" }, "amount": 7 }] }
                """.Replace("COUNT", count.ToString()));
        });
        _hud = _f.Hud();
        // Both Construct calls come before the HUD is activated and Setup after it, so the
        // component has its services by the time it becomes active and gets its factory last.
        Tv.Construct(_f.P.H.GameState, null!, _f.P.H.Container);
        Tv.ConstructBoost(_f.P.H.Analytics, null!, null!);
        _hud.SetActive(true);
        Tv.Setup(_f.Factory, null!);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches inactive objects too, as the constructor needs the component before the HUD is
    /// switched on.
    /// </summary>
    private AdBoostComponent Tv => _hud.GetComponentInChildren<AdBoostComponent>(includeInactive: true)!;
    private AdProfitMilestoneState Milestone => _f.State.AdProfitMilestoneState;
    private bool Locked => _f.P.H.GameState.SyncLock.IsLocked;
    private double Gems => _f.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    private AdProfitBoostPopup Popup()
    {
        var popup = _f.Instantiate(BoostViewTemplates.AdProfitBoost).GetComponent<AdProfitBoostPopup>()!;
        popup.Construct(_f.P.H.ConfigManager, _f.P.H.GameState, null!);
        popup.AdProfitBoostMilestoneComponent!.Construct(_f.P.H.Serialization, _f.P.H.GameState, null!, _f.P.H.Analytics, null!);
        popup.Show(_f.Factory, Tv);
        // Activated last, when the services, the factory and the TV component are in place. A test
        // may switch the popup off and on again without repeating these steps.
        popup.GameObject.SetActive(true);
        return popup;
    }

    private static AdProfitBoostMilestoneComponent Track(AdProfitBoostPopup popup) => popup.AdProfitBoostMilestoneComponent!;

    /// <summary>Filled nodes by number, from the left.</summary>
    private static bool[] Filled(AdProfitBoostMilestoneComponent track) =>
        track.Nodes.RentedItems.OrderBy(n => n.Index).Select(n => n.ImageFiller!.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// Joins the visible states into one string, so two at once would read "active collect " and
    /// fail the comparison. The trailing space is part of the expected text; only cooldown has
    /// none.
    /// </summary>
    private static string Shown(AdProfitBoostMilestoneComponent track) =>
        (track.ContainerActive[0].ActiveSelf ? "active " : "") + (track.ContainerCollectible[0].ActiveSelf ? "collect " : "") +
        (track.ContainerCooldown[0].ActiveSelf ? "cooldown" : "");

    /// <summary>
    /// Runs frames until the watched node reports the end of its fill. When an ad has just filled
    /// the row, the collect appears only after that.
    /// </summary>
    private void UntilFillEnds(AdProfitBoostMilestoneComponent track) => _f.P.H.Scope.FramesUntil(() => track.WatchedNode!.TweenEndTrigger.Value);

    [Fact]
    public async Task Ads_fill_the_row_the_full_row_pays_once_then_rests_and_starts_over()
    {
        var popup = Popup();
        var track = Track(popup);
        // The rented nodes stand last first, which is why Filled sorts them by number.
        Assert.Equal(new[] { 3, 2, 1 }, track.Nodes.RentedItems.Select(n => n.Index));
        Assert.Equal("active ", Shown(track));

        popup.AdSuccess();
        popup.AdSuccess();
        // The second node fills once the bar to it has run.
        Assert.Equal(new[] { true, false, false }, Filled(track));
        _f.P.H.Scope.FramesUntil(() => Filled(track)[1]);
        Assert.Equal(new[] { true, true, false }, Filled(track));
        popup.AdSuccess();
        Assert.Equal(AdProfitMilestoneStatus.Collectable, Milestone.Status.Value);
        // The collect waits for the last node's own fill.
        Assert.False(track.ContainerCollectible[0].ActiveSelf);
        UntilFillEnds(track);
        Assert.Equal("collect ", Shown(track));
        Assert.True(Locked);
        Assert.False(Milestone.IsPlayedParticle);

        // A second tap while the first collect runs pays nothing more; the save at the lock's release already has
        // the row resting.
        var statusAtSave = new List<AdProfitMilestoneStatus>();
        // Subscribed before the collect starts, so that a release during it is caught. The single
        // entry expected below also means that the lock is released once, not once per call.
        using var saves = _f.P.H.GameState.SyncLock.OnReleased.Subscribe(_ => statusAtSave.Add(Milestone.Status.Value));
        var first = track.CollectReward();
        var second = track.CollectReward();
        await Task.WhenAll(first, second);
        Assert.Equal(7, Gems);
        Assert.False(Locked);
        Assert.Equal(new[] { AdProfitMilestoneStatus.CoolDown }, statusAtSave);
        Assert.Equal(AdProfitMilestoneStatus.CoolDown, Milestone.Status.Value);
        Assert.Equal("cooldown", Shown(track));
        Assert.Equal(new[] { false, false, false }, Filled(track));
        Assert.Equal("10m", track.TextTimeRemaining!.Value);

        // Ads during the rest count nothing; the rest also passes in a catch-up.
        popup.AdSuccess();
        Assert.Equal(0, Milestone.Collected.Value);
        Milestone.Tick(TimeSpan.FromSeconds(600), TickType.Sync);
        Assert.Equal("active ", Shown(track));
        // Four ads filled the boost to its cap; an ad there still counts toward the milestone.
        popup.AdSuccess();
        Assert.Equal(new[] { true, false, false }, Filled(track));
    }

    [Theory]
    // ads counted before the popup opens -> nodes shown filled at once, what the row shows
    [InlineData(0, new[] { false, false, false }, "active ")]
    [InlineData(2, new[] { true, true, false }, "active ")]
    [InlineData(3, new[] { true, true, true }, "collect ")]
    public void Opening_the_popup_shows_the_row_as_it_stands_without_waiting_for_animations(int ads, bool[] filled, string shown)
    {
        // Ads are counted on the state itself before a popup exists, so no bar has run. At 3 the
        // row is full, and the popup shows the collect and takes the lock as it opens.
        for (var i = 0; i < ads; i++) Milestone.Collect(1);
        var track = Track(Popup());
        Assert.Equal(filled, Filled(track));
        Assert.Equal(shown, Shown(track));
        Assert.Equal(ads == 3, Locked);
    }

    [Fact]
    public void Reopening_a_waiting_reward_shows_the_collect_again_without_the_party_and_closing_gives_the_lock_back()
    {
        for (var i = 0; i < 3; i++) Milestone.Collect(1);
        var popup = Popup();
        Assert.False(Milestone.IsPlayedParticle);
        // Switching the popup off releases the lock though the reward is still uncollected, and
        // switching it on takes the lock again. No frames are run in this test, so the collect
        // must not wait for a fill.
        popup.GameObject.SetActive(false);
        Assert.False(Locked);

        popup.GameObject.SetActive(true);
        Assert.Equal("collect ", Shown(Track(popup)));
        Assert.False(Milestone.IsPlayedParticle);
        Assert.True(Locked);
    }

    [Fact]
    public void A_row_of_one_node_has_no_bar_carries_the_reward_marker_and_fills_at_once()
    {
        // A separate instance with its own fixture, as the config is fixed once the constructor
        // has run. Its one node is first and last at once: no bar leads to it, it bears the reward
        // marker, and an ad fills it without a frame. The collect still waits for the end of that
        // fill.
        using var one = new AdBoostMilestoneViewTests(1);
        var popup = one.Popup();
        var node = Assert.Single(Track(popup).Nodes.RentedItems);
        Assert.True(node.IsLastNode);
        Assert.False(node.SliderProgress!.GameObject.ActiveSelf);
        Assert.True(node.RewardNode!.GameObject.ActiveSelf);

        popup.AdSuccess();
        Assert.True(node.ImageFiller!.GameObject.ActiveSelf);
        one.UntilFillEnds(Track(popup));
        Assert.Equal("collect ", Shown(Track(popup)));
    }

    [Fact]
    public void Without_a_row_configured_the_popup_hides_it_and_ads_count_nothing()
    {
        // With null the config has no row, yet the state still hands out a milestone object, so
        // its count can be read and must stay 0.
        using var none = new AdBoostMilestoneViewTests(null);
        var popup = none.Popup();
        Assert.False(popup.ContainerMilestone!.ActiveSelf);
        popup.AdSuccess();
        Assert.Equal(0, none.Milestone.Collected.Value);
    }
}
