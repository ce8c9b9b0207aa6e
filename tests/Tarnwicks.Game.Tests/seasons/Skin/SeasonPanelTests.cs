/*
 * Checks the season panel in the HUD: which goal rows it shows and in which slot, the faces and
 * sizes of its progress marks, and what it offers once the goals are done. Panel builds the panel
 * from its template, sets it up with the factory state, opens the goal list and steps two frames.
 * Tests then change goals through the fixture and step frames again before reading the panel. A
 * test that needs other goals replaces the fixture first, as the panel is tied to the fixture it
 * was built with. The last two tests call SeasonGoalRows directly, without a panel.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Goals;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

public sealed class SeasonPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests with their own goals dispose this one and assign another, and Dispose
    /// then cleans up the one in use.
    /// </summary>
    private GoalFixture _f = new();
    private readonly List<GameObject> _made = new();

    public void Dispose()
    {
        foreach (var go in _made) EngineObject.Destroy(go);
        _f.Dispose();
    }

    /// <summary>
    /// Wraps the build function in a template that starts inactive, then injects the texts and the
    /// whole object. The component is searched for among the children as well, since the root here
    /// is the HUD and not necessarily the panel.
    /// </summary>
    private T Make<T>(Func<UIBuilder, UINode> build) where T : Component
    {
        var go = new ViewTemplate("Test/" + typeof(T).Name, build, activeOnInstantiate: false).Instantiate();
        _made.Add(go);
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
        _f.P.H.Container.InjectGameObject(go);
        return go.GetComponentInChildren<T>(includeInactive: true)!;
    }

    private SeasonComponent Panel()
    {
        var panel = Make<SeasonComponent>(b =>
        {
            var root = b.Root("HUD").Stretch();
            SeasonPanelTemplates.BuildHudPanel(b, root, 32);
            return root;
        });
        panel.Setup(null, _f.P.State);
        // The last object made is the HUD root that Make just created. It is activated only after
        // Setup, so the panel has its state when it first shows.
        _made[^1].SetActive(true);
        panel.ToggleGoalList();
        _f.P.H.Scope.Frames(2);
        return panel;
    }

    /// <summary>Rows as (goal, slot), top to bottom.</summary>
    private static (string Goal, int Slot)[] Rows(SeasonComponent panel) =>
        panel.ContainerGoals!.GetComponentsInChildren<GoalComponent>(includeInactive: false)
            .Select(r => (r.GoalState.CurrentValue!.GoalSetting!.ID, r.SlotIndex)).ToArray();

    /// <summary>
    /// Brings a goal to its target amount without collecting it, which leaves it collectible;
    /// Finish goes on to collect it.
    /// </summary>
    private void Reach(string id) => _f.Goal(id).Value.Value = _f.Goal(id).Amount;

    [Fact]
    public void Every_template_sets_every_reference()
    {
        var catalogue = new AssetCatalogue();
        catalogue.Register(SeasonPanelTemplates.GoalStatus);
        catalogue.Register(new ViewTemplate("Test/SeasonPanel", b =>
        {
            var root = b.Root("HUD").Stretch();
            SeasonPanelTemplates.BuildHudPanel(b, root, 32);
            return root;
        }));
        // The sounds and scene managers come from the container, so a template on its own cannot
        // have them set.
        var problems = TemplateValidator.Validate(catalogue)
            .Where(p => !p.EndsWith("SoundsManager is not set") && !p.EndsWith("SceneManager is not set")).ToList();
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    /// <summary>
    /// The list starts with three slots filled. A newcomer must inherit the slot number and the
    /// position of the goal it replaces, not be added at the bottom.
    /// </summary>
    [Fact]
    public void A_goal_that_follows_a_collected_one_in_the_same_frame_takes_its_slot_and_its_place()
    {
        var panel = Panel();
        Assert.Equal(new[] { ("g1", 1), ("g2", 2), ("g3", 3) }, Rows(panel));

        // g1 is collected: g4 waited for it and comes in behind it in the same burst of changes.
        _f.Finish("g1");
        _f.P.H.Scope.Frames(2);
        Assert.Equal(new[] { ("g4", 1), ("g2", 2), ("g3", 3) }, Rows(panel));
    }

    /// <summary>
    /// Both goals finish with no frame in between, so the panel has two free slots to give out at
    /// once. The result reads top to bottom: g6 in slot 2 stands above g5, although g5 was placed
    /// first.
    /// </summary>
    [Fact]
    public void Two_freed_slots_go_to_the_next_goals_in_the_order_they_were_freed()
    {
        var panel = Panel();
        _f.Finish("g3");
        _f.Finish("g2");
        _f.P.H.Scope.Frames(2);
        // g3's slot was freed first, so the first newcomer (g5, after g4 that waits for g1) takes slot 3.
        Assert.Equal(new[] { ("g1", 1), ("g6", 2), ("g5", 3) }, Rows(panel));
    }

    [Fact]
    public void A_goal_turning_collectible_switches_its_row_face_without_a_second_row()
    {
        var sounds = new GameObject("Sounds").AddComponent<Tarnwicks.Game.Tests.UI.RecordingSounds>();
        _made.Add(sounds.GameObject);
        // Bound before Panel, because the rows and the panel receive their sounds by injection.
        _f.P.H.Container.Bind<Tarnwicks.Core.SoundsManager>().FromInstance(sounds).AsSingle();
        var panel = Panel();
        Assert.Contains(GoalComponent.ShownSound, sounds.Played);
        sounds.Played.Clear();
        // Kept to prove by identity that the same row object survives the change of status.
        var row = panel.ActiveGoals[_f.State("g2")].Row;
        Reach("g2");
        _f.P.H.Scope.Frames(2);
        Assert.Same(row, panel.ActiveGoals[_f.State("g2")].Row);
        Assert.Equal(3, Rows(panel).Length);
        Assert.Equal((true, false, true), (row.ContainerCollectible!.ActiveSelf, row.ContainerActive!.ActiveSelf, row.IsCollectible));
        // Exactly one sound: a row that was rebuilt would add its shown sound here.
        Assert.Equal(new[] { SeasonComponent.CollectibleSound }, sounds.Played);

        // The goal that follows a collected one comes in with its row's sound.
        sounds.Played.Clear();
        _f.Finish("g1");
        _f.P.H.Scope.Frames(2);
        Assert.Equal(new[] { GoalComponent.ShownSound }, sounds.Played);
    }

    [Fact]
    public void With_every_goal_collected_the_list_says_so_and_the_season_shows_its_end()
    {
        // The new fixture has two goals, both required, and drops the second season from the
        // configuration, so finishing them ends the last season there is.
        _f.Dispose();
        _f = new GoalFixture(new (string, double, string?)[] { ("a", 1, null), ("b", 1, null) }, requiredGoals: 2,
            edit: root => ((JArray)root["Setting"]!["factory"]!["main"]!["season"]!).RemoveAt(1));
        var panel = Panel();
        _f.Finish("a");
        _f.Finish("b");
        _f.P.H.Scope.Frames(2);
        Assert.Equal((false, true), (panel.ContainerGoals!.ActiveSelf, panel.ContainerGoalsCompleted!.ActiveSelf));
        // The only season is the last one: no button, the coming-soon face.
        Assert.Equal((false, false, true), (panel.ContainerActive!.ActiveSelf, panel.ContainerCompleted!.ActiveSelf, panel.ContainerNewChaptersComingSoon!.ActiveSelf));
    }

    /// <summary>
    /// The second season stays in the configuration here, so finishing the one required goal leads
    /// to the end button and not to the coming-soon face. The label is compared by its localization
    /// key, which does not depend on a language.
    /// </summary>
    [Fact]
    public void A_completed_season_that_is_not_the_last_offers_the_end_button_labelled_for_the_first_season()
    {
        _f.Dispose();
        _f = new GoalFixture(new (string, double, string?)[] { ("a", 1, null) }, requiredGoals: 1);
        var panel = Panel();
        _f.Finish("a");
        _f.P.H.Scope.Frames(2);
        Assert.Equal((false, true, false), (panel.ContainerActive!.ActiveSelf, panel.ContainerCompleted!.ActiveSelf, panel.ContainerNewChaptersComingSoon!.ActiveSelf));
        Assert.Equal(SeasonComponent.CompleteButtonFirstSeasonKey, panel.TextButtonPrestige!.GetComponent<LocalizedText>()!.DynamicText?.Reference);
    }

    [Theory]
    [InlineData(false, true)]
    // The last season ends in the coming-soon notice, so it has no tap game to load.
    [InlineData(true, false)]
    public void A_completed_season_loads_its_tap_game_once_unless_it_is_the_last(bool onlySeason, bool preloads)
    {
        _f.Dispose();
        _f = new GoalFixture(new (string, double, string?)[] { ("a", 1, null) }, requiredGoals: 1,
            edit: onlySeason ? root => ((JArray)root["Setting"]!["factory"]!["main"]!["season"]!).RemoveAt(1) : null);
        var panel = Panel();
        var host = new GameObject("MiniGames");
        _made.Add(host);
        // Assigned before the goal is finished, so that the panel has a container to load the tap
        // game into when the season completes.
        panel.MiniGameContainer = host.AddComponent<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>();
        Assert.Null(panel.MiniGamePreloader);

        _f.Finish("a");
        _f.P.H.Scope.Frames(2);

        Assert.Equal(preloads, panel.MiniGamePreloader is not null);
        // Asking again must return the preloader already made instead of starting a second load.
        if (preloads) Assert.Same(panel.MiniGamePreloader, panel.PreloadPrestigeGame());
    }

    /// <summary>
    /// One mark is made for each required goal. The last mark's right edge must not pass the left
    /// edge of the count text, and shrinking to fit may not take a mark below 0.6 of MarkSize.
    /// </summary>
    [Theory]
    // goals the chapter needs: a few keep full-size marks, many shrink them
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(14)]
    public void The_marks_stay_in_their_row_clear_of_the_goal_count(int required)
    {
        _f.Dispose();
        var goals = Enumerable.Range(1, required).Select(i => ($"g{i}", 1d, (string?)null)).ToArray();
        _f = new GoalFixture(goals, requiredGoals: required);
        var panel = Panel();
        _f.P.H.Scope.Frames(2);
        Assert.Equal(required, panel.GeneratedGoalsProgress.Count);
        var count = panel.TextProgress!.GetComponent<RectTransform>()!.CanvasRect;
        var last = panel.GeneratedGoalsProgress[^1].GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(last.Right <= count.X, $"the last mark {last} runs under the count {count}");
        Assert.True(last.Width >= SeasonPanelTemplates.MarkSize * 0.6f, $"{required} marks shrank to {last.Width}");
    }

    /// <summary>
    /// Five marks are fewer than the goals available, so the marks follow statuses rather than
    /// particular goals: two finished, one reached but not collected, and the remaining two filled
    /// by active ones.
    /// </summary>
    [Fact]
    public void The_marks_show_the_goals_by_status_from_the_highest_down()
    {
        _f.Dispose();
        _f = new GoalFixture(requiredGoals: 5);
        var panel = Panel();
        _f.Finish("g1");
        _f.Finish("g2");
        Reach("g3");
        _f.P.H.Scope.Frames(2);
        // Completed g1 and g2, collectible g3, active g4, g5 and g6 ... the fifth mark is the second active goal.
        Assert.Equal(new GoalStatus?[] { GoalStatus.Completed, GoalStatus.Completed, GoalStatus.Collectible, GoalStatus.Active, GoalStatus.Active },
            panel.GeneratedGoalsProgress.Select(m => m.Status));
    }

    /// <summary>
    /// Each case gives the number of goals per status, the number of marks and the expected faces.
    /// A null face means no goal is left for that mark, so with no goals at all both marks are
    /// null.
    /// </summary>
    public static TheoryData<(GoalStatus, int)[], int, GoalStatus?[]> MarkCases => new()
    {
        // The five-mark season of 2 completed, 1 collectible, 1 active and a queued goal.
        { new[] { (GoalStatus.Completed, 2), (GoalStatus.Collectible, 1), (GoalStatus.Active, 1), (GoalStatus.Queued, 3) }, 5,
            new GoalStatus?[] { GoalStatus.Completed, GoalStatus.Completed, GoalStatus.Collectible, GoalStatus.Active, GoalStatus.Queued } },
        // The same without a queued goal: the fifth mark keeps its face.
        { new[] { (GoalStatus.Completed, 2), (GoalStatus.Collectible, 1), (GoalStatus.Active, 1) }, 5,
            new GoalStatus?[] { GoalStatus.Completed, GoalStatus.Completed, GoalStatus.Collectible, GoalStatus.Active, null } },
        // More goals than marks: the highest statuses fill them.
        { new[] { (GoalStatus.Completed, 1), (GoalStatus.Active, 3), (GoalStatus.Queued, 4) }, 3,
            new GoalStatus?[] { GoalStatus.Completed, GoalStatus.Active, GoalStatus.Active } },
        { Array.Empty<(GoalStatus, int)>(), 2, new GoalStatus?[] { null, null } },
    };

    /// <summary>
    /// MarkFaces is static and works on counts alone, so the row type given to the generic class
    /// plays no part. ToDictionary throws on a repeated key, so a case must name each status at
    /// most once.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkCases))]
    public void Mark_faces_walk_the_statuses_from_the_highest_down((GoalStatus, int)[] counts, int marks, GoalStatus?[] expected) =>
        Assert.Equal(expected, SeasonGoalRows<object>.MarkFaces(counts.ToDictionary(c => c.Item1, c => c.Item2), marks));

    /// <summary>
    /// The queue sorts by status but must be stable: g1 and g3 are both Active and keep the order
    /// they came in, while g2 (Completed) and g4 (Collectible) move ahead of them and g5 (Queued)
    /// stays last.
    /// </summary>
    [Fact]
    public void Queued_changes_are_applied_highest_status_first_keeping_the_order_of_equal_ones()
    {
        // Rows are plain strings and the two callbacks do nothing, since the test reads the
        // waiting queue and applies none of it.
        var rows = new SeasonGoalRows<string>((g, s) => g.GoalSetting!.ID + "@" + s, _ => { }, _ => { });
        rows.Enqueue(GoalStatus.Active, _f.State("g1"));
        rows.Enqueue(GoalStatus.Completed, _f.State("g2"));
        rows.Enqueue(GoalStatus.Active, _f.State("g3"));
        rows.Enqueue(GoalStatus.Collectible, _f.State("g4"));
        rows.Enqueue(GoalStatus.Queued, _f.State("g5"));
        Assert.Equal(new[] { "g2", "g4", "g1", "g3", "g5" }, rows.HandleQueue.Select(q => q.Goal.GoalSetting!.ID));
    }
}
