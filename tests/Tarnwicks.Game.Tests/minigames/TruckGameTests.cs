/*
 * Checks the truck minigame's rules and displays with small fixed inputs. The tests of layout,
 * road length, swipes, lane timing, progress, season range and reward split call the rule directly
 * and create no harness, whereas the marker and lane tests create a model harness first and then
 * instantiate the game template to reach its components. The tests share no state; each one builds
 * the settings it needs.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.MiniOps.TruckDriving;
using Tarnwicks.MiniOps.TruckDriving.Components;
using Tarnwicks.MiniOps.TruckDriving.Setting;
using Tarnwicks.MiniOps.TruckDriving.UserInterface;
using Xunit;

namespace Tarnwicks.Game.Tests.MiniGames;

public class TruckGameTests
{
    [Fact]
    public void The_run_s_reward_marker_writes_its_count_beside_its_icon_not_over_it()
    {
        using var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        var game = TruckGameTemplates.Game.Instantiate().GetComponent<TruckGameComponent>()!;
        var marker = game.TruckGameHUDComponent!.RewardsHUDPreset!;
        // Both rectangles are read as CanvasRect so that their edges can be compared; edges that
        // just touch still pass.
        var icon = marker.RewardImage!.GameObject.GetComponent<Tarnwicks.Engine.UI.RectTransform>()!.CanvasRect;
        var count = marker.TextRewardCount!.GameObject.GetComponent<Tarnwicks.Engine.UI.RectTransform>()!.CanvasRect;
        Assert.True(icon.Right <= count.Left, $"the count {count} lies over the icon {icon}");
    }

    [Theory]
    // from lane, the move -> the body's trigger (none when already there)
    [InlineData(Lane.Right, true, TruckComponent.TurnLeftTrigger)]
    [InlineData(Lane.Left, false, TruckComponent.TurnRightTrigger)]
    [InlineData(Lane.Left, true, null)]
    public void A_lane_change_leans_the_body_its_way_and_a_crash_jolts_it(Lane from, bool left, string? trigger)
    {
        using var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        var game = TruckGameTemplates.Game.Instantiate().GetComponent<TruckGameComponent>()!;
        var truck = game.TruckComponent!;
        var animator = truck.TruckAnimator!;
        truck.Setup(game);
        // Setup leaves the truck in the left lane, so a start from the right lane needs a move
        // first.
        if (from == Lane.Right) truck.MoveRight();
        truck.Advance(1);
        // Clears the trigger left by the preparing move, which would otherwise be counted along
        // with the move under test.
        foreach (var t in new[] { TruckComponent.TurnLeftTrigger, TruckComponent.TurnRightTrigger }) animator.ResetTrigger(t);

        if (left) truck.MoveLeft();
        else truck.MoveRight();

        // SingleOrDefault gives null when neither trigger is set, as in the third case, and throws
        // when both are.
        Assert.Equal(trigger, new[] { TruckComponent.TurnLeftTrigger, TruckComponent.TurnRightTrigger }.SingleOrDefault(animator.IsTriggerSet));
        truck.Hit();
        Assert.True(animator.IsTriggerSet(TruckComponent.HitTrigger));
    }

    /// <summary>
    /// A part that is zero is left out: 5400 seconds are one hour and 1800 seconds, read as 1h 30m,
    /// while 3600 gives 1h without minutes.
    /// </summary>
    [Theory]
    [InlineData(3600, "1h")]
    [InlineData(5400, "1h 30m")]
    [InlineData(45, "45s")]
    public void A_boost_reward_of_the_run_reads_how_long_it_lasts_in_the_short_form(int seconds, string text)
    {
        var boost = new BoostRewardSetting { BoostSetting = new InventoryProfitBoostSetting { Time = seconds } };
        Assert.Equal(text, TruckRewardsHUD.CountText(boost).TextString);
    }

    /// <summary>
    /// Both bounds are inclusive: for the range 3 to 5, seasons 3 and 5 pass while 2 and 6 fail. A
    /// ToSeason of 0 sets no upper limit, so season 9 passes from 2 on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(0, 0, 40, true)]
    [InlineData(3, 5, 2, false)]
    [InlineData(3, 5, 3, true)]
    [InlineData(3, 5, 5, true)]
    [InlineData(3, 5, 6, false)]
    [InlineData(-1, 2, 1, true)]
    [InlineData(2, 0, 9, true)]
    public void A_course_is_chosen_only_between_its_seasons(int from, int to, int season, bool valid) =>
        Assert.Equal(valid, new TruckGameSetting { FromSeason = from, ToSeason = to }.IsValid(season));

    /// <summary>
    /// Without the three extra patches, 35 leaves 2 and 36 leaves 3, so the count steps up on
    /// reaching 36 and not after it. A course of length 0 still gets the three.
    /// </summary>
    [Theory]
    [InlineData(35f, 5)]
    [InlineData(36f, 6)]
    [InlineData(0f, 3)]
    public void The_road_covers_the_course_and_three_patches_more(float length, int patches) =>
        Assert.Equal(patches, TruckRules.RoadPatchCount(length));

    /// <summary>
    /// The minimum is 0.05 * 1080 = 54 pixels and is itself enough: 500 to 554 changes lane, 500 to
    /// 553 does not. The sign gives the direction, and a long swipe still moves a single lane.
    /// </summary>
    [Theory]
    // from, to (reference pixels on a 1080 wide screen), minimum share → lane change
    [InlineData(500f, 554f, 1)]
    [InlineData(500f, 553f, 0)]
    [InlineData(500f, 446f, -1)]
    [InlineData(500f, 447f, 0)]
    [InlineData(500f, 1000f, 1)]
    public void A_swipe_changes_lane_from_its_minimum_length(float from, float to, int way) =>
        Assert.Equal(way, TruckRules.Swipe(from, to, 1080f, 0.05f));

    /// <summary>
    /// The full duration belongs to the whole way between the lanes, 2 * 1.2 = 2.4. Starting from
    /// the middle leaves 1.2 of it, so 0.3 * 1.2 / 2.4 = 0.15 seconds.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 1.2f, 0.3f)]
    [InlineData(0f, 1.2f, 0.15f)]
    [InlineData(1.2f, 1.2f, 0f)]
    public void A_lane_change_takes_its_share_of_the_full_duration(float from, float to, float seconds) =>
        Assert.Equal(seconds, TruckRules.LaneChangeSeconds(0.3f, from, to, 1.2f), 4);

    [Fact]
    public void Obstacles_follow_the_spacing_and_the_post_ends_the_checkpoint()
    {
        var setting = new TruckGameCheckPointsSetting { InitialDistance = 10, ObstacleDistance = 6, ObstacleCount = 3 };
        // Layout takes the lane by reference and leaves its last value there. Three flips from 0
        // end in the right lane, which is why the second call, without a flip, reports right three
        // times.
        var lane = 0;
        // Below the chance every time: the lane flips before each obstacle.
        var (ys, right, post) = TruckRules.Layout(setting, ref lane, () => 0.1);
        Assert.Equal(new[] { 10f, 16f, 22f }, ys);
        Assert.Equal(new[] { true, false, true }, right);
        // One spacing follows the last obstacle too: 10 + 3 * 6 = 28.
        Assert.Equal(28f, post);
        Assert.Equal(setting.TotalDistance, post);
        // At or above it the lane stays.
        (_, right, _) = TruckRules.Layout(setting, ref lane, () => 0.75);
        Assert.Equal(new[] { true, true, true }, right);
    }

    [Fact]
    public void A_checkpoint_without_obstacles_has_its_post_at_the_initial_distance()
    {
        // ObstacleCount is left unset, so the spacing of 5 adds nothing to the 7.
        var lane = 0;
        var (ys, _, post) = TruckRules.Layout(new TruckGameCheckPointsSetting { InitialDistance = 7, ObstacleDistance = 5 }, ref lane, () => 0);
        Assert.Empty(ys);
        Assert.Equal(7f, post);
    }

    /// <summary>
    /// The bar starts at 0.25 * index and adds the part of the checkpoint already driven: with the
    /// post 10 of 20 ahead, 0.5 + 0.25 * 0.5 = 0.625. A post already behind the truck, at -5, does
    /// not push the bar above 1.
    /// </summary>
    [Theory]
    // four checkpoints: at the start of the third the bar is at half, at its post at three quarters
    [InlineData(2, 20f, 20f, 0.5f)]
    [InlineData(2, 0f, 20f, 0.75f)]
    [InlineData(2, 10f, 20f, 0.625f)]
    [InlineData(3, -5f, 20f, 1f)]
    public void The_progress_bar_fills_each_checkpoint_s_share(int index, float postAboveTruck, float total, float value) =>
        Assert.Equal(value, TruckGameHUDComponent.Progress(0.25f * index, 0.25f, postAboveTruck, total), 4);

    private static TruckGameCheckPointsSetting Post(int index) =>
        new() { Index = index, Reward = new Reward_Inventory() };

    /// <summary>
    /// A count above the number of posts is cut to it, so 5 passed of 3 earns three rewards and
    /// misses none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(5, 3, 0)]
    public void The_run_earns_the_rewards_of_the_posts_passed(int passed, int earned, int missed)
    {
        var settings = new[] { Post(1), Post(2), Post(3) };
        var (e, m) = TruckGameOverPopup.Split(settings, passed);
        Assert.Equal(earned, e.Length);
        Assert.Equal(missed, m.Length);
        Assert.Equal(settings.Take(Math.Min(passed, 3)).Select(static s => s.Reward), e);
    }
}
