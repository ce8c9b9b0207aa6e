/*
 * Drives TutorialController frame by frame over small JSON tutorials and checks what a run leaves
 * behind: saved index and status, tags, locks and analytics events. A test makes its fixture,
 * prepares saved state or configuration, calls Start, and then alternates a cause such as coins or
 * an interface switch with a few frames for the runner to react. Start comes after the preparation
 * because several cases depend on what the runner finds when it begins. The last test and the one
 * on state locks call static helpers of the controller instead and need no fixture.
 */
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The runner over the saved index: triggers, runs, tags, locks, analytics, the version change and saves.</summary>
public sealed class TutorialRunnerTests : IDisposable
{
    // Two tutorials: the first waits for 50 coins and writes A and B (A last false), the second waits for w2 and writes C.
    internal const string TwoTutorials = """
        { "elements": [
          { "$id": "t1", "triggers": [ { "$id": "t1-cash", "$type": "Tutorial_Inventory_Collected_Trigger", "inventory": { "$ref": "coins" }, "amount": 50 } ],
            "step": [ { "$type": "Tutorial_WaitFor_GameInterface", "tags": { "A": true, "B": true } },
                      { "$type": "Tutorial_WaitFor_GameInterface", "tags": { "A": false } } ] },
          { "$id": "t2", "triggers": [ { "$id": "t2-w2", "$type": "Tutorial_Workstation_Unlock_Trigger", "workstation": { "$ref": "w2" } } ],
            "step": [ { "$type": "Tutorial_WaitFor_GameInterface", "tags": { "C": true } } ] } ] }
        """;

    /// <summary>
    /// Stays null until a test makes its fixture, since the tutorials differ from test to test.
    /// Dispose therefore accepts null, and F may be used only after the fixture is made.
    /// </summary>
    private TutorialFixture? _f;
    private TutorialFixture F => _f!;

    /// <summary>
    /// Call it once per test: Dispose releases only the fixture stored last.
    /// </summary>
    private TutorialFixture Make(string tutorials = TwoTutorials, string version = "1") => _f = new TutorialFixture(tutorials, version);

    public void Dispose() => _f?.Dispose();

    [Fact]
    public void The_developer_panel_s_skip_finishes_every_tutorial_with_the_final_tags()
    {
        Make();
        F.Start();
        F.Frames(2);
        var menu = new Tarnwicks.Engine.GameObject("CheatMenu").AddComponent<Tarnwicks.Scenes.Game.CheatMenu.CheatMenuController>();
        menu.TutorialController = F.Controller;
        // No coins were given and w2 was not unlocked, so both tutorials are still waiting on
        // their triggers and only the skip can finish them.
        menu.SkipTutorial();
        F.Frames(3);
        // The index counts from zero, so 2 or more means that both tutorials lie behind it.
        Assert.True(F.Saved.Index >= 2, $"index {F.Saved.Index}");
        // A ends false although the first step sets it true, because the second step's value comes
        // later in the list.
        Assert.Equal((false, true, true), (F.Tag("A"), F.Tag("B"), F.Tag("C")));
    }

    [Fact]
    public async Task A_server_gift_that_skips_the_tutorials_finishes_them_with_the_final_tags()
    {
        Make();
        F.Start();
        F.Frames(2);
        var scenes = new Tarnwicks.Engine.GameObject("Scenes").AddComponent<Tarnwicks.Scenes.SceneManager>();
        F.P.H.Container.Bind<Tarnwicks.Scenes.SceneManager>().FromInstance(scenes).AsSingle();
        var presenter = new Tarnwicks.Engine.GameObject("Presenter", null, active: false).AddComponent<Tarnwicks.Scenes.Game.Popups.Trunk.TrunkRewardPresenter>();
        presenter.Construct(F.Scene, null!);
        // The presenter is created inactive and switched on only after Construct has given it the
        // scene, so activation does not find it without one.
        presenter.GameObject.SetActive(true);
        scenes.ActivateScene(F.Scene);

        // The server's gift as it arrives: its silent elements apply as it is read.
        var gift = F.P.H.Serialization.JsonDeserialize<Tarnwicks.Config.Entity.AdminRewardSetting>(
            """{"rewards":[{"$type":"AdminSkipTutorialRewardSetting"}]}""", F.P.Config, F.P.H.Serialization.DefaultSerializerSetting);
        await gift.ApplySilentAsync();
        // Applying the gift is awaited, but the controller still gets a few frames to work through
        // the tutorials before the index is read.
        F.Frames(3);
        Assert.True(F.Saved.Index >= 2, $"index {F.Saved.Index}");
        Assert.Equal((false, true, true), (F.Tag("A"), F.Tag("B"), F.Tag("C")));
    }

    [Fact]
    public void A_tutorial_waits_for_its_triggers_runs_its_steps_and_the_index_moves_on_for_good()
    {
        Make();
        F.Start();
        F.Frames(3);
        // Without coins the first trigger holds: three frames leave both the index and the status
        // where they began.
        Assert.Equal((0, TriggerStatuses.Pending), F.Saved);
        Assert.False(F.Tag("A"));

        // Exactly the configured amount, which is enough to set the first tutorial off.
        F.P.Give(50);
        F.Frames(4);
        Assert.Equal((1, TriggerStatuses.Pending), F.Saved);
        // The last configured value wins; the next tutorial's tags wait for it.
        Assert.False(F.Tag("A"));
        // B keeps the value of the first step, since no later step mentions it.
        Assert.True(F.Tag("B"));
        Assert.False(F.Tag("C"));
        Assert.Equal(["Tutorial Started", "Tutorial Triggered"], F.Events);
        // Single works only here, while one tutorial has triggered; after the second run there are
        // two such events. The count is 2 because the first tutorial has two steps.
        Assert.Equal(2, Convert.ToInt32(F.P.H.Analytics.Events.Single(e => e.Name == "Tutorial Triggered").Parameters["Tutorial Steps"], System.Globalization.CultureInfo.InvariantCulture));

        F.P.W2.IsUnlocked.Value = true;
        F.Frames(4);
        Assert.Equal((2, TriggerStatuses.Pending), F.Saved);
        Assert.True(F.Tag("C"));
        // Started appears once for the whole series and Completed only after the last tutorial,
        // while Triggered comes with each of the two runs.
        Assert.Equal(["Tutorial Started", "Tutorial Triggered", "Tutorial Triggered", "Tutorial Completed"], F.Events);
        F.Frames(10);
        Assert.False(F.Controller.IsActiveLock.IsLockedReactive.Value);

        // Saved and read back, every tutorial stays done and nothing runs again.
        F.P.SaveAndLoad();
        F.Start();
        F.Frames(4);
        Assert.Equal((2, TriggerStatuses.Pending), F.Saved);
        // Still the four events from before the reload, so the second Start reported nothing.
        Assert.Equal(4, F.Events.Count());
    }

    [Fact]
    public void Steps_that_need_no_state_lock_run_without_it_and_one_locking_step_holds_it_for_the_whole_run()
    {
        Assert.False(TutorialController.LocksPlayerState(new TutorialSetting { Steps = [new TutorialWaitForGameInterface(), new TutorialWaitForGameInterface()] }));
        Assert.True(TutorialController.LocksPlayerState(new TutorialSetting { Steps = [new TutorialWaitForGameInterface(), new TutorialNarration()] }));
        // A null step counts as a locking one, so an entry that could not be read makes the run
        // take the lock.
        Assert.True(TutorialController.LocksPlayerState(new TutorialSetting { Steps = [new TutorialWaitForGameInterface(), null] }));
        // With no steps at all there is nothing to lock for.
        Assert.False(TutorialController.LocksPlayerState(new TutorialSetting()));
    }

    /// <summary>Blocks the screen and points, then breaks.</summary>
    private sealed class BreakingStep : BaseTutorialInstructionalSetting
    {
        public override System.Collections.IEnumerator ActivateAsync(Tarnwicks.Scenes.GameScene GameScene, Tarnwicks.Config.Entity.FactorySetting FactorySetting,
            Tarnwicks.Skin.Entity.GameSkin FactoryComponent, TutorialController TutorialController)
        {
            Setup(GameScene, FactorySetting, FactoryComponent, TutorialController);
            SetHandPointer(TutorialController, FactoryComponent, System.Numerics.Vector2.Zero, 0);
            // Hands control back once with the block and the pointer in place. The exception then
            // comes on the next resume, when there is something for the runner to release.
            yield return null;
            throw new InvalidOperationException("The step broke.");
        }
    }

    [Fact]
    public void A_step_that_breaks_is_passed_over_and_what_it_held_goes_with_it()
    {
        Make("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-floor", "$type": "Tutorial_WaitFor_GameInterface_Trigger", "amount": 2 } ],
              "step": [ { "$type": "Tutorial_WaitFor_GameInterface", "tags": { "A": true } } ] } ] }
            """);
        // This step type is private to the tests, so it is added to the parsed configuration
        // instead of the JSON. It goes in front of the configured step and before Start, so the
        // run meets the failure first.
        F.P.Factory.TutorialCollection.Elements.Single()!.Steps.Insert(0, new BreakingStep());
        F.Start();
        F.Frames(4);
        // Allows up to 30 further frames for recovery but stops as soon as the index moves. If it
        // never does, the assertion below reports it.
        for (var i = 0; i < 30 && F.Saved.Index == 0; i++) F.Frames();

        Assert.Equal((1, TriggerStatuses.Pending), F.Saved);
        // Tag A belongs to the step after the broken one, so the tutorial's remaining
        // configuration still took effect.
        Assert.True(F.Tag("A"));
        // The broken step could not clean up after itself, so the interaction lock, the highlight
        // and the hand must all have been released for it.
        Assert.False(F.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(F.Controller.HighlightContainer!.ActiveInHierarchy);
        Assert.False(F.Controller.TutorialPointer!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_narration_holds_the_locks_blocks_the_back_key_until_a_tap_and_a_restart_plays_it_again()
    {
        Make("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-floor", "$type": "Tutorial_WaitFor_GameInterface_Trigger", "amount": 2 } ],
              "step": [ { "$type": "Tutorial_Narration", "speech": { "d": "Hello" } } ] } ] }
            """);
        F.Start();
        F.Frames(8);
        // The narration is waiting for its tap: the run is marked Active, but the index moves only
        // when the tutorial is finished.
        Assert.Equal((0, TriggerStatuses.Active), F.Saved);
        Assert.Contains(F.P.H.GameState.SyncLock.Locks, l => l.Tag == TutorialController.LockTag);
        Assert.True(F.Controller.IsActiveLock.IsLocked);
        Assert.True(F.Controller.IsDisabledInteraction.IsLocked);
        Assert.True(F.Controller.HighlightContainer!.ActiveInHierarchy);

        // Cut short here, the run is saved as running: the next start plays it again from its first step.
        Assert.Equal(TriggerStatuses.Active, F.P.SaveAndLoad().FactoryStateList.First().TutorialContainerState.Index.Value.Status);

        F.Frames(20);
        F.Tap();
        // The tap itself takes two frames; these two let the run end, save the next index and drop
        // its locks.
        F.Frames(2);
        Assert.Equal((1, TriggerStatuses.Pending), F.Saved);
        Assert.DoesNotContain(F.P.H.GameState.SyncLock.Locks, l => l.Tag == TutorialController.LockTag);
        Assert.False(F.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(F.Controller.HighlightContainer!.ActiveInHierarchy);
    }

    [Fact]
    public void A_run_that_finds_no_layer_to_run_on_gives_its_locks_back_and_stays_due()
    {
        Make("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-cash", "$type": "Tutorial_Inventory_Collected_Trigger", "inventory": { "$ref": "coins" }, "amount": 50 } ],
              "step": [ { "$type": "Tutorial_Narration", "speech": { "d": "Hello" } } ] } ] }
            """);
        F.Start();
        F.Frames(3);
        // The layer goes away only after the runner has started and is waiting, so the trigger
        // fires with nothing left to run on.
        F.Layer.GameObject.SetActive(false);

        F.P.Give(50);
        F.Frames(4);

        // The status shows that the tutorial was set off, while the unmoved index keeps it as the
        // current one, so it is not lost.
        Assert.Equal((0, TriggerStatuses.Active), F.Saved);
        // Checks the whole sync lock and not just the tutorial's tag: a lock kept by a run that
        // never got going would have nobody to release it.
        Assert.False(F.P.H.GameState.SyncLock.IsLocked);
        Assert.False(F.Controller.IsActiveLock.IsLocked);
    }

    [Theory]
    [InlineData(GoalStatus.Active)]
    [InlineData(GoalStatus.Collectible)]
    [InlineData(GoalStatus.Completed)]
    public void A_goal_active_tutorial_found_after_its_goal_moved_on_still_runs_and_lets_the_next_one_wait(GoalStatus status)
    {
        // Built directly because Make does not pass on the factory callback, which is needed here
        // to give the first season its goals.
        _f = new TutorialFixture("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-goal", "$type": "Tutorial_Goal_Active_Trigger", "goal": { "$ref": "g1" } } ],
                              "step": [ { "$type": "Tutorial_WaitFor_GameInterface", "tags": { "A": true } } ] },
                            { "$id": "t2", "triggers": [ { "$id": "t2-w2", "$type": "Tutorial_Workstation_Unlock_Trigger", "workstation": { "$ref": "w2" } } ],
                              "step": [ { "$type": "Tutorial_WaitFor_GameInterface" } ] } ] }
            """, factory: main => main["season"]![0]!["goals"] = Tarnwicks.Game.Tests.Goals.GoalFixture.Goals([("g1", 10, null), ("g2", 10, null)]));
        var goal = F.P.Factory.Seasons![0].Goals!.Single(g => g.ID == "g1");
        // Set before Start, so the runner never sees the goal become active and has to judge from
        // the status it finds.
        F.P.State.SeasonState!.GetGoalState(goal)!.ChangeGoalStatus(status);

        F.Start();
        F.Frames(6);

        // The index stops at 1 because w2 is still locked, so t2 keeps waiting.
        Assert.Equal((1, TriggerStatuses.Pending), F.Saved);
        Assert.True(F.Tag("A"));
    }

    [Fact]
    public void A_skipping_trigger_applies_the_tutorials_tags_without_running_it()
    {
        // A story-ended trigger without a story skips.
        Make("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-story", "$type": "Tutorial_Story_Ended_Trigger" } ],
              "step": [ { "$type": "Tutorial_Narration", "tags": { "A": true } }, { "$type": "Tutorial_Narration", "tags": { "B": true, "A": false } } ] } ] }
            """);
        F.Start();
        F.Frames(4);
        Assert.Equal(1, F.Saved.Index);
        // The skip applies the last value of A across the steps: true in the first, false in the
        // second.
        Assert.False(F.Tag("A"));
        Assert.True(F.Tag("B"));
        // A skip by trigger is silent: it reports neither a start nor a completion, and no skipped
        // event.
        Assert.Empty(F.Events);
        Assert.False(F.Controller.IsActiveLock.IsLocked);
    }

    [Fact]
    public void A_changed_tutorial_version_finishes_every_tutorial_with_the_final_tags_and_reports_both_versions()
    {
        Make(version: "3");
        // Overwrites the saved version before Start, so the controller meets saved "2" against
        // configured "3".
        F.P.State.TutorialContainerState.Version = "2";
        F.Start();
        F.Frames(3);
        Assert.Equal((2, TriggerStatuses.Pending), F.Saved);
        // The configured version is stored after the skip; with the old one left in place, the
        // next start would find a difference again.
        Assert.Equal("3", F.P.State.TutorialContainerState.Version);
        Assert.False(F.Tag("A"));
        Assert.True(F.Tag("B"));
        Assert.True(F.Tag("C"));
        var skipped = Assert.Single(F.P.H.Analytics.Events, e => e.Name == "Tutorial Skipped");
        Assert.Equal("2", skipped.Parameters["Previous Version"]);
        Assert.Equal("3", skipped.Parameters["Current Version"]);
    }

    [Fact]
    public void A_new_player_starts_on_the_configured_version_and_no_skip_is_reported()
    {
        Make(version: "3");
        F.Start();
        F.Frames(3);
        // Nothing was skipped: the first tutorial is still due and waiting for its coins.
        Assert.Equal((0, TriggerStatuses.Pending), F.Saved);
        Assert.DoesNotContain("Tutorial Skipped", F.Events);
    }

    [Fact]
    public void The_floor_trigger_counts_its_frames_again_after_a_popup()
    {
        Make("""
            { "elements": [ { "$id": "t1", "triggers": [ { "$id": "t1-floor", "$type": "Tutorial_WaitFor_GameInterface_Trigger", "amount": 30 } ],
              "step": [ { "$type": "Tutorial_WaitFor_GameInterface" } ] } ] }
            """);
        var modes = F.Scene.GameInterfaceController;
        F.Start();
        // 20 of the 30 configured frames, so the trigger is part of the way there when the popup
        // opens.
        F.Frames(20);
        modes.SwitchInterface(GameInterfaces.Popup);
        F.Frames(40);
        Assert.Equal(0, F.Saved.Index);
        modes.SwitchInterface(GameInterfaces.Gameplay);
        F.Frames(20);
        // Had the count survived the popup, 20 and 20 would have passed 30 by now. The index is
        // still 0, so counting began again at zero.
        Assert.Equal(0, F.Saved.Index);
        // These bring the unbroken stretch on the floor to 40 frames, past the 30 required.
        F.Frames(20);
        Assert.Equal(1, F.Saved.Index);
    }

    [Fact]
    public void A_tutorial_set_off_under_a_popup_begins_once_the_floor_is_back()
    {
        Make();
        var modes = F.Scene.GameInterfaceController;
        F.Start();
        F.Frames(3);
        modes.SwitchInterface(GameInterfaces.Popup);
        // Meets the trigger while the popup is open, so the interface mode is all that holds the
        // run back.
        F.P.Give(50);
        F.Frames(30);
        // Its first step would block the taps that close the popup, and its story would open over the popup under
        // the player's finger: it has not begun, nor taken the run's hold.
        Assert.False(F.Tag("B"));
        Assert.False(F.Controller.IsDisabledInteraction.IsLocked);
        Assert.False(F.Controller.IsActiveLock.IsLocked);
        modes.SwitchInterface(GameInterfaces.Gameplay);
        F.Frames(4);
        // B is the tag to watch, since A ends false and would look the same whether or not the
        // tutorial had run.
        Assert.True(F.Tag("B"));
        Assert.Equal(1, F.Saved.Index);
    }

    /// <summary>
    /// In the first case A comes first with true and is later set to false: it keeps its first
    /// place but takes the last value, giving "A:False B:True". In the second, B leads for the same
    /// reason and ends true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A:true", "B:true", "A:false" }, "A:False B:True")]
    [InlineData(new[] { "B:false", "A:true", "B:true" }, "B:True A:True")]
    [InlineData(new string[0], "")]
    public void Tags_are_written_once_each_in_first_appearance_order_with_their_last_value(string[] pairs, string expected)
    {
        // One step per pair, so a repeated name really spans several steps. The null step and the
        // step without tags added at the end must contribute nothing, which the empty case shows
        // on its own.
        var steps = pairs.Select(p =>
        {
            var (name, value) = (p.Split(':')[0], bool.Parse(p.Split(':')[1]));
            var tags = new Tarnwicks.Config.TagSettingCollection { [name] = value };
            return (BaseTutorialStepSetting?)new TutorialNarration { Tags = tags };
        }).Append(null).Append(new TutorialNarration());
        // A bool is formatted as True or False, hence the capitals in the expected text against
        // the lower case of the input.
        Assert.Equal(expected, string.Join(" ", TutorialController.LastValues(steps).Select(t => $"{t.Name}:{t.Value}")));
    }
}
