/*
 * Plays goal, currency and hire steps by hand: Run hands out a step's routine, and the helpers
 * advance it with an engine frame between advances. Finish counts advances to the end, Advance
 * gives up after a set number, and TapsToEnd puts taps between bursts of advances to count pages.
 * The step works on the fixture's controller, so the tests read its overlay colour and interaction
 * lock afterwards to see that the step gave back what it took.
 */
using System.Collections;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The goal and currency steps where what they point at is missing, and the paging of the currency step.</summary>
public sealed class GoalStepTests : IDisposable
{
    /// <summary>
    /// With an empty element list no tutorial of the factory's own can start and take hold of the
    /// controller while a test advances its step.
    /// </summary>
    private readonly TutorialFixture _f = new("""{ "elements": [] }""");

    public void Dispose() => _f.Dispose();

    private IEnumerator Run(BaseTutorialStepSetting step) => step.ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);

    /// <summary>Advances until the routine ends, a frame between advances; the count of advances.</summary>
    private int Finish(IEnumerator routine, Action? eachFrame = null, int limit = 200)
    {
        // Counting starts at one and includes the advance that finds the end, so a routine that
        // stops on its first MoveNext gives 1, not 0.
        for (var n = 1; n <= limit; n++)
        {
            if (!routine.MoveNext()) return n;
            _f.Frames();
            eachFrame?.Invoke();
        }
        // A routine still running at the limit gives -1, which fails both the positive check and
        // the range check of the callers.
        return -1;
    }

    /// <summary>Plays a step on a stage of its own: lets it open, then taps until it ends, at most
    /// <paramref name="most"/> times; the taps it took.</summary>
    private int TapsToEnd(BaseTutorialStepSetting step, int most, Action? beforeEachTap = null)
    {
        // The scene needs a stage before the step runs on it, so a new one is put in here for each
        // call and the step's bubbles don't meet those of an earlier one.
        var stage = new GameObject("Stage").AddComponent<StageComponent>();
        _f.Scene.Construct(null!, _f.Controller, null!, null!, _f.P.H.GameState, null!, stage, null!);
        var routine = Run(step);
        // The step gets up to 30 advances to open before the first tap. If it ends within them, no
        // tap is made and the answer is 0.
        var ended = Advance(routine, 30);
        var tapped = 0;
        // Callers pass one tap more than they expect: a step wanting one too many returns a wrong
        // count, and one wanting still more fails the ended check instead of looping on.
        while (!ended && tapped < most)
        {
            beforeEachTap?.Invoke();
            _f.Tap();
            tapped++;
            // Past the grace of the next tap wait.
            ended = Advance(routine, 10);
        }
        Assert.True(ended);
        return tapped;
    }

    /// <summary>Advances the routine up to <paramref name="frames"/> times, a frame between; whether it ended.</summary>
    private bool Advance(IEnumerator routine, int frames)
    {
        // A false answer leaves the routine where it stands, so the next call goes on from there.
        // That is how TapsToEnd splits one run into bursts.
        for (var i = 0; i < frames; i++)
        {
            if (!routine.MoveNext()) return true;
            _f.Frames();
        }
        return false;
    }

    /// <summary>
    /// Keeps the flag the base method makes and passes the same object on, so the test can look at
    /// it once the step has let go.
    /// </summary>
    private sealed class WatchedWorkbenchHire : TutorialHireWorkbenchManager
    {
        public readonly List<R3.ReadOnlyReactiveProperty<bool>> Made = new();

        public override R3.ReadOnlyReactiveProperty<bool> GetIsAutomated(Tarnwicks.Config.Entity.FactorySetting FactorySetting)
        {
            var flag = base.GetIsAutomated(FactorySetting);
            Made.Add(flag);
            return flag;
        }
    }

    [Fact]
    public void The_workbench_hire_step_lets_go_of_the_automation_flag_it_made_for_its_run()
    {
        // The first barrier's manager is hired already: the step ends after its floor wait.
        _f.P.State.SeasonBarriers.CurrentValue[0].State!.AutomationManagerState.IsDefaultUnlocked.Value = true;
        var step = new WatchedWorkbenchHire();

        Assert.True(Finish(Run(step)) > 0);

        // Single also demands that the step asked for its flag just once in the run. A second flag
        // would fail here even if both were disposed.
        Assert.True(step.Made.Single() is R3.ReactiveProperty<bool> { IsDisposed: true });
    }

    [Theory]
    [InlineData(GoalStatus.Active, false)]
    [InlineData(GoalStatus.Collectible, true)]
    [InlineData(GoalStatus.Completed, true)]
    public void The_level_up_pulse_goes_once_its_goal_can_be_collected_or_is_found_already_done(GoalStatus status, bool gone)
    {
        using var h = new Tarnwicks.Game.Tests.Goals.SeasonKindHarness(("g", "Upgrade_Workstation_Goal", 60, "\"w\": { \"$ref\": \"w1\" }, \"minAmount\": 3"));
        var goal = (Tarnwicks.Config.Entity.Goals.BaseStationUpgradeGoalSetting)h.Season.Goals!.Single(g => g.ID == "g");
        // The goal is activated first and moved on only where the case asks for it. The status is
        // in place before Setup, so the cases test what the pulse finds, not a change it hears of
        // later.
        h.Activate("g");
        if (status != GoalStatus.Active) h.Goal("g").ChangeGoalStatus(status);
        Assert.Equal(status, h.Status("g"));

        var pulse = new GameObject("LevelUp").AddComponent<TutorialStationUpgradeButtonAnimation>();
        pulse.Setup(goal);

        Assert.Equal(gone, pulse.isDestroyed);
    }

    [Fact]
    public void A_goal_row_that_does_not_come_ends_the_highlight_after_its_wait_with_the_overlay_as_it_was()
    {
        var overlay = _f.Controller.ImageOverlay!;
        // The colour is read before the first advance, because that advance already tints the
        // overlay.
        var before = overlay.Color;
        var step = new TutorialGoalHighlight { OverlayData = new OverlayData { OverlayOpacity = 0.8f } };
        var routine = Run(step);
        Assert.True(routine.MoveNext());
        Assert.NotEqual(before, overlay.Color);

        // One advance was spent above, hence the lower bound of one less than the wait. Finish
        // gives up at 200 advances, so a much longer RowWaitFrames would need a larger limit here.
        Assert.InRange(Finish(routine), TutorialGoalHighlight.RowWaitFrames - 1, TutorialGoalHighlight.RowWaitFrames + 2);
        Assert.Equal(before, overlay.Color);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Fact]
    public void A_goal_without_a_state_in_the_season_opens_no_popup_and_ends_at_once() =>
        Assert.Equal(1, Finish(Run(new TutorialGoalStartPopup())));

    /// <summary>
    /// The last case gives an empty page list and still expects one tap, so an empty list must not
    /// let the step slip by without the player.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void The_currency_step_takes_one_tap_per_page_and_blocks_the_screen_until_the_last(int pages, int taps)
    {
        var step = new TutorialInventoryHighlight
        {
            InventoryID = "coins",
            Speech = new StorySceneSpeech(),
            Dialogue = Enumerable.Range(1, pages).Select(i => new ContentText { StaticText = "page " + i }).ToList(),
        };
        // The lock is checked before each tap, the last page's included, and must be free once the
        // routine has ended.
        Assert.Equal(taps, TapsToEnd(step, taps + 1, () => Assert.True(_f.Controller.IsDisabledInteraction.IsLocked)));
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Theory]
    // Without pages the bubble's own text, if any, is the one page.
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void The_boost_status_step_takes_one_tap_per_page_and_one_without_pages(int pages, int taps)
    {
        // Zero pages are passed as a null list here, not as the empty one the currency step gets;
        // both come to a single tap.
        var step = new TutorialBoostStatusHighlight
        {
            Speech = new StorySceneSpeech(),
            Dialogue = pages == 0 ? null : Enumerable.Range(1, pages).Select(i => new ContentText { StaticText = "page " + i }).ToList(),
        };
        Assert.Equal(taps, TapsToEnd(step, taps + 1));
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }
}
