/*
 * Checks the pigeon's view and the first-run story on one shared model harness. The constructor
 * loads a factory from a fixture, makes it the default and adds a sound recorder that both views
 * receive. The pigeon tests build the view through Pigeon or by hand, push statuses into the
 * factory's PigeonRewardState and read the bird's position and flags. The story tests build a
 * story of timed panels with Story, then drive it by skips and frames and read its step, sounds,
 * music bus and stage lock.
 */
using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The pigeon on the floor following its visit, and the first-run story's steps, skips and music.</summary>
public sealed class PigeonAndStoryViewTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;
    private readonly RecordingSounds _sounds;
    private readonly GameObject _services = new("Services");

    public PigeonAndStoryViewTests()
    {
        _factory = _h.LoadFixture("pigeon-factory.json").Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = _factory;
        _sounds = _services.AddComponent<RecordingSounds>();
    }

    public void Dispose() => _h.Dispose();

    private PigeonRewardState State => _factory.State!.PigeonRewardState!;

    /// <summary>
    /// Construct hands over the sounds and the tutorial controller before Setup ties the view to
    /// the factory. A state that should hold at first display must be set before this call.
    /// </summary>
    private PigeonComponent Pigeon(float barrierLastPosition = -30)
    {
        var root = new GameObject("Pigeon");
        var view = root.AddComponent<PigeonComponent>();
        view.ContainerPigeon = new GameObject("Bird", null, true, root);
        view.Construct(null!, _sounds, _services.AddComponent<TutorialController>());
        view.Setup(_factory, barrierLastPosition, new GameObject("Skin").AddComponent<GameSkin>());
        return view;
    }

    [Fact]
    public void The_pigeon_starts_four_below_the_last_barrier_and_rises_with_its_flight()
    {
        var view = Pigeon(-30);
        // The start height is the last barrier's position minus four: -30 - 4 = -34.
        Assert.Equal(-34, view.PigeonStartY);
        Assert.Equal(new Vector3(0, -34, 0), view.TransformPigeon!.LocalPosition);

        State.ChangeStatus(PigeonStatus.Coming);
        var max = State.Status.CurrentValue.MaxTime;
        // Half the flight time puts the pigeon halfway between its start at -34 and its perch at
        // 0, which gives -17.
        State.InternalTimePassed.Value = max / 2;
        Assert.Equal(-17, view.TransformPigeon.LocalPosition.Y, 3);
        Assert.False(view.IsIdle);
    }

    [Fact]
    public void A_perched_pigeon_coos_once_and_stays_on_its_perch_when_its_parcel_opens()
    {
        var view = Pigeon();
        State.ChangeStatus(PigeonStatus.Active);
        State.ChangeStatus(PigeonStatus.Collectible);
        // Two status changes have passed by now, so a sound tied to both of them would be counted
        // twice.
        Assert.Equal(1, _sounds.Played.Count(s => s == PigeonComponent.CooingSound));
        Assert.Equal(Vector3.Zero, view.TransformPigeon!.LocalPosition);
        Assert.True(view.IsIdle && view.CanNavigate.CurrentValue);
    }

    [Fact]
    public void A_cooldown_straight_after_the_preload_puts_the_pigeon_below_without_a_flight_and_forgets_the_reward()
    {
        var view = Pigeon();
        var reward = _factory.PigeonRewardSetting!.Reward;
        // Goes to the cooldown without a Coming status, and no time passes before the checks, so
        // the pigeon has to be placed at its start directly.
        State.ChangeStatus(PigeonStatus.CoolDown);
        Assert.Equal(view.DefaultPosition, view.TransformPigeon!.LocalPosition);
        Assert.Equal(string.Empty, State.LastRewardID);
        Assert.False(view.IsIdle);
        Assert.NotNull(reward);
    }

    [Fact]
    public void Before_its_season_the_view_holds_the_pigeon_in_its_preload()
    {
        // The status is set before the view exists, so finding PreLoad afterwards shows that Setup
        // itself moved the state back.
        State.ChangeStatus(PigeonStatus.Active);
        _factory.PigeonRewardSetting!.RequiredSeason = 2;
        var view = Pigeon();
        Assert.Equal(PigeonStatus.PreLoad, State.Status.CurrentValue.Status);
        Assert.False(view.IsIdle);
    }

    [Theory]
    [InlineData(Tarnwicks.State.Entity.TriggerStatuses.Pending, true)]
    [InlineData(Tarnwicks.State.Entity.TriggerStatuses.Active, false)]
    public void The_pigeon_s_tutorial_hint_shows_only_while_no_tutorial_runs(Tarnwicks.State.Entity.TriggerStatuses status, bool shown)
    {
        var tutorial = _factory.State!.TutorialContainerState;
        // Set before Setup, so the first check covers the hint's initial display and the later
        // assignment covers its updates.
        tutorial.Index.Value = (0, status, new Tarnwicks.State.DataStateCollection());
        var root = new GameObject("Pigeon");
        var view = root.AddComponent<PigeonComponent>();
        view.ContainerPigeon = new GameObject("Bird", null, true, root);
        // The hint starts in the opposite state to the expected one, so the test cannot pass
        // unless Setup changes it.
        view.TutorialContainer = new GameObject("Hint", null, !shown, root);
        view.Construct(null!, _sounds, _services.AddComponent<TutorialController>());
        view.Setup(_factory, -30, new GameObject("Skin").AddComponent<GameSkin>());
        Assert.Equal(shown, view.TutorialContainer.ActiveSelf);

        // It follows the tutorial as it starts and ends.
        tutorial.Index.Value = (0, shown ? Tarnwicks.State.Entity.TriggerStatuses.Active : Tarnwicks.State.Entity.TriggerStatuses.Pending,
            new Tarnwicks.State.DataStateCollection());
        Assert.Equal(!shown, view.TutorialContainer.ActiveSelf);
    }

    /// <summary>
    /// Builds the story inactive and with its panels and services in place, so that Show is what
    /// starts it. The stage is returned too, because the tests read its IsExecuting lock.
    /// </summary>
    private (ThreePanStoryComponent Story, StageComponent Stage) Story()
    {
        var root = new GameObject("Story", null, active: false);
        var story = root.AddComponent<ThreePanStoryComponent>();
        StoryPanel Step(string name, float length)
        {
            var panel = new GameObject(name, null, false, root).AddComponent<StoryPanel>();
            panel.Length = length;
            return panel;
        }
        story.BGAnimator = Step("Background", 1);
        // The opening is shorter than the three panels, at 4 against 7.
        story.StepPatronController = Step("Opening", 4);
        story.Step1Controller = Step("Panel1", 7);
        story.Step2Controller = Step("Panel2", 7);
        story.Step3Controller = Step("Panel3", 7);
        var stage = _services.AddComponent<StageComponent>();
        story.Construct(_sounds, _h.Analytics, stage);
        return (story, stage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Four_quick_skips_play_the_opening_s_end_and_each_panel_then_end_the_story_with_the_player_s_music_switch_kept(bool musicOn)
    {
        var (story, stage) = Story();
        // The switch is set before Show, as the story has to mute the bus without changing it and
        // respect it again at the end.
        _sounds.IsMusicActive = musicOn;
        var music = Tarnwicks.Engine.AudioSystem.Current.Bus(Tarnwicks.Core.SoundsManager.Background);
        story.Show();
        // The music is silent while the story plays; the saved switch is not touched.
        Assert.Equal((0, musicOn, true, true), (story.StepNumber, _sounds.IsMusicActive, stage.IsExecuting.IsLocked, music.Muted));
        // The first skip leaves the opening for panel 1, the next two lead to panels 2 and 3, and
        // the fourth ends the story. Three panels are left on the way, hence three StopStory
        // sounds.
        for (var i = 0; i < 4; i++) story.SkipAnimationStep();
        Assert.Equal(new[] { "StopStory1", "StopStory2", "StopStory3" }, _sounds.Played.Where(s => s.StartsWith("StopStory")));
        Assert.True(story.IsEnded);
        Assert.False(story.GameObject.ActiveSelf);
        Assert.Equal(musicOn, _sounds.IsMusicActive);
        // The mute goes back to what the switch asks for, so a player who had music off still
        // hears none afterwards.
        Assert.Equal(!musicOn, music.Muted);
        // The stage must be released at the end, or it would stay locked after the story has gone.
        Assert.False(stage.IsExecuting.IsLocked);
        Assert.Contains(_h.Analytics.Events, e => e.Name == "Intro Started");
        Assert.Contains(_h.Analytics.Events, e => e.Name == "Intro Completed");
    }

    [Fact]
    public void A_panel_started_by_a_skip_is_not_started_again_when_the_earlier_panel_s_timer_fires()
    {
        var (story, _) = Story();
        story.Show();
        story.SkipAnimationStep(); // panel 1
        story.SkipAnimationStep(); // panel 2
        story.SkipAnimationStep(); // panel 3, before panel 2's own timer
        // No skips follow, so panel 3 has to run out by itself. The wait leaves room for a timer
        // from an earlier panel to fire, which must not start panel 3 again.
        _h.Scope.FramesUntil(() => story.IsEnded, seconds: 30);
        // A restarted panel would end twice and raise this count to 2.
        Assert.Equal(1, _sounds.Played.Count(s => s == "StopStory3"));
        Assert.Equal(3, story.StepNumber);
    }
}
