using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The shipped feature tutorials: where they stand in the list, the floors that start them, and what their
/// steps name is there, since a step that finds nothing ends silently and its tutorial is spent.</summary>
public sealed class FeatureTutorialContentTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _main;

    public FeatureTutorialContentTests() => _main = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;

    public void Dispose() => _h.Dispose();

    private TutorialSetting Tutorial(string id) => _main.TutorialCollection.Elements.Single(t => t?.ID == id)!;

    /// <summary>Tutorials run one after another, and one waiting for a goal to turn active waits for good once that
    /// goal is past: so none may stand behind a tutorial that waits for a later goal of the same chapter.</summary>
    [Fact]
    public void No_tutorial_waiting_for_an_active_goal_stands_behind_one_that_waits_for_a_later_goal()
    {
        (IGoalSetting Goal, int Position)? GoalOf(TutorialSetting? t) =>
            t?.Triggers.OfType<TutorialGoalActiveTrigger>().Select(g => g.GoalSetting).FirstOrDefault(g => g?.Season?.Goals is not null) is { } goal
                ? (goal, Array.IndexOf(goal.Season!.Goals!, goal)) : null;
        var seen = new List<(string Id, IGoalSetting Goal, int Position)>();
        foreach (var tutorial in _main.TutorialCollection.Elements)
        {
            if (GoalOf(tutorial) is not { } mine) continue;
            // Only a wait for an active goal can be missed; collectible and completed goals skip when past.
            if (tutorial!.Triggers.Any(t => t?.GetType() == typeof(Tutorial_Goal_Active_Trigger)))
                Assert.DoesNotContain(seen, s => ReferenceEquals(s.Goal.Season, mine.Goal.Season) && s.Position > mine.Position);
            seen.Add((tutorial.ID!, mine.Goal, mine.Position));
        }
        Assert.NotEmpty(seen);
    }

    [Theory]
    [InlineData("tutorial-barrier-unlock", null, new[] { typeof(Tutorial_Barrier_Unlock) })]
    [InlineData("tutorial-tv-boost", "ws-4", new[] { typeof(Tutorial_Ad_Boost), typeof(Tutorial_Ad_Boost_Step_Two) })]
    [InlineData("tutorial-manager-boost", "ws-4", new[] { typeof(Tutorial_Activate_Workbench_Manager_Boost) })]
    [InlineData("tutorial-speaker-boost", "ws-5", new[] { typeof(Tutorial_Activate_SpeakerBoost) })]
    [InlineData("tutorial-first-fight", "ws-5", new[] { typeof(Tutorial_Fight_HUD_Button), typeof(Tutorial_FightGame_PrepareBattle), typeof(Tutorial_Fight_Success_Popup) })]
    [InlineData("tutorial-mini-games", "ws-6", new[] { typeof(Tutorial_Highlight_MiniOps_Button) })]
    [InlineData("tutorial-boost-inventory", "ws-6", new[] { typeof(Tutorial_Boost_Inventory), typeof(Tutorial_Boost_Status_Highlight) })]
    [InlineData("tutorial-tournament-teaser", "ws-6", new[] { typeof(Tutorial_Trigger_Tournament), typeof(Tutorial_WaitFor_GameInterface) })]
    [InlineData("tutorial-chapter-end", null, new[] { typeof(Tutorial_Prestige) })]
    public void Each_tutorial_comes_after_the_first_two_and_starts_on_a_floor_of_chapter_one(string id, string? workstation, Type[] steps)
    {
        var elements = _main.TutorialCollection.Elements;
        var tutorial = Tutorial(id);
        Assert.True(elements.IndexOf(tutorial) > elements.FindIndex(t => t?.ID == "tutorial-first-upgrade"));
        Assert.Equal(steps, tutorial.Steps.Select(s => s!.GetType()));
        if (workstation is not null)
        {
            var floor = tutorial.Triggers.OfType<TutorialWorkstationUnlockTrigger>().Single().WorkstationSetting;
            Assert.Equal(workstation, floor?.ID);
            Assert.Contains(_main.Barriers!, b => b.WorkstationsInternal!.Contains(floor));
        }
        // Goal triggers name a goal of the first chapter: a later one would hold every tutorial after it back.
        foreach (var goal in tutorial.Triggers.OfType<TutorialGoalActiveTrigger>())
            Assert.Equal(1, goal.GoalSetting?.Season?.Index);
    }

    [Fact]
    public void The_steps_name_a_manager_of_the_first_floor_a_boost_and_fighters_the_factory_has()
    {
        var manager = (TutorialActivateWorkbenchManagerBoost)Tutorial("tutorial-manager-boost").Steps.Single()!;
        var card = Assert.IsAssignableFrom<ManagerCardSetting>(manager.CardSetting);
        Assert.Contains(card.WorkstationSetting, _main.Barriers![0].WorkstationsInternal!);

        var boosts = (TutorialBoostInventory)Tutorial("tutorial-boost-inventory").Steps[0]!;
        Assert.Contains(_main.Boosts!, b => b?.ID == boosts.BoostData.BoostID);

        var fighters = ((TutorialFightGamePrepareBattle)Tutorial("tutorial-first-fight").Steps[1]!).BattleCharacterData;
        foreach (var fighter in new[] { fighters.SicarioOneID, fighters.SicarioTwoID })
            Assert.Contains(_main.Cards!, c => c.ID == fighter && c.IsCharacterCard && c is not ManagerCardSetting);
    }

    [Fact]
    public void The_manager_boost_step_points_at_no_boost_of_a_card_the_player_has_not_found()
    {
        var step = (TutorialActivateWorkbenchManagerBoost)Tutorial("tutorial-manager-boost").Steps.Single()!;
        var card = Assert.IsAssignableFrom<ManagerCardSetting>(step.CardSetting);
        // A new player has hired the floor's manager for cash but found no card: the popup shows no boost to start.
        Assert.False(BaseTutorialManagerBoostStep.IsBoostReady(card));
        card.State!.Unlock();
        Assert.True(BaseTutorialManagerBoostStep.IsBoostReady(card));
    }

    [Fact]
    public void The_puzzle_teaser_starts_with_the_first_goal_of_the_puzzle_chapter_before_that_chapter_moves_on()
    {
        var elements = _main.TutorialCollection.Elements;
        var teaser = Tutorial("tutorial-puzzle-teaser");
        // The teaser stays the player's until the floor is back; a tutorial started over it would cover it.
        Assert.Equal(new[] { typeof(Tutorial_Trigger_PuzzleGame), typeof(Tutorial_WaitFor_GameInterface) }, teaser.Steps.Select(s => s!.GetType()));
        var goal = Assert.Single(teaser.Triggers.OfType<TutorialGoalActiveTrigger>()).GoalSetting;
        Assert.Equal(_main.Defaults!.PuzzleGameChapterRequired, goal?.Season?.Index);
        // A goal-active trigger waits for good once its goal is done: the teaser must come before any tutorial that
        // waits on a later goal of the chapter.
        Assert.True(elements.IndexOf(teaser) > elements.FindIndex(t => t?.ID == "tutorial-chapter-end"));
        Assert.True(elements.IndexOf(teaser) < elements.FindIndex(t => t?.ID == "tutorial-free-briefcase"));
    }
}
