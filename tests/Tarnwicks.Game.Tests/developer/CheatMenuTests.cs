/*
 * Exercises the developer panel's controller: its command list, amount fields, save slots, time
 * skips, unlocks, read-outs and built view. Most classes own a CheatMenuFixture, which wires a
 * controller to a state harness and a preferences store. The view tests add a second controller
 * built from the panel's template, and the event test uses an event harness instead. A typical
 * test finds a command by its current caption or calls the controller directly, lets the harness
 * run frames until the work ends, then reads state, preferences or files. Static switches and path
 * overrides outlive a test, so disposal puts them back.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.IO;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.CheatMenu;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Developer;

/// <summary>The developer panel's controller over the production factory (two sections w1 w2 | w3, two seasons), with
/// a state manager and a preferences store of its own, and no views.</summary>
public sealed class CheatMenuFixture : IDisposable
{
    /// <summary>
    /// The optional edit goes to the state harness and receives the root configuration JSON, which
    /// is how tests remove a season, change defaults or add stories. It has to be given here,
    /// because the controller is set up with the factory that the harness has already made.
    /// </summary>
    public CheatMenuFixture(Action<JObject>? edit = null)
    {
        S = new StateHarness(edit);
        Prefs = new GamePrefs(S.Store);
        Menu = new GameObject("CheatMenu").AddComponent<CheatMenuController>();
        Menu.Construct(S.Manager, S.P.H.ConfigManager, Prefs, S.P.H.Serialization, S.P.H.Localization);
        Menu.GameStateIOManager = S.IO;
        Menu.Setup(S.P.Factory);
        S.Manager.UserFactory.Value = (S.P.Factory, null);
        // The controller keeps some state in statics, so it is reset on entry as well as in
        // Dispose; a test then starts the same way whatever ran before it.
        CheatMenuController.ResetProcessState();
    }

    public StateHarness S { get; }
    public GamePrefs Prefs { get; }
    public CheatMenuController Menu { get; }
    public FactoryState State => S.P.State;

    /// <summary>
    /// Asks for the command list again and matches the caption as it reads now. Single throws when
    /// no command or more than one fits, so after a run that changes a caption the old text no
    /// longer finds the command.
    /// </summary>
    public CheatMenuCommand Command(string caption) => Menu.BuildCommands().Single(c => c.Title() == caption);

    /// <summary>One press of a command, run to its end on the engine's frames.</summary>
    public void Run(CheatMenuCommand command) => S.Await(command.RunAsync());

    public void Run(string caption) => Run(Command(caption));

    public void Dispose()
    {
        CheatMenuController.ResetProcessState();
        // The URL switch is a static of another class, so it gets its own reset; left on, it would
        // carry over into the next test, which looks for the caption PRO URL.
        AnalyticsManager.UseDevURL = false;
        S.Dispose();
    }
}

public sealed class CheatMenuCatalogueTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests dispose it and put a one-season fixture in its place.
    /// Dispose then releases whichever fixture the field holds last.
    /// </summary>
    private CheatMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Edits the configuration in place: the second entry of the season array goes and the first
    /// stays.
    /// </summary>
    private static void OneSeason(JObject root)
    {
        var seasons = (JArray)root["Setting"]!["factory"]!["main"]!["season"]!;
        seasons.RemoveAt(1);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Truck_and_Season_come_only_with_more_than_one_season_and_the_rest_keep_their_order(int seasons, bool present)
    {
        if (seasons == 1)
        {
            _f.Dispose();
            _f = new CheatMenuFixture(OneSeason);
        }
        // The titles are copied once so that the checks below see one list. With two seasons it
        // holds 72 entries; with one, Truck and Season both drop out and 70 remain.
        var captions = _f.Menu.BuildCommands().Select(c => c.Title()).ToList();
        Assert.Equal(present, captions.Contains("Truck"));
        Assert.Equal(present, captions.Contains("Season"));
        Assert.Equal("Close", captions[0]);
        Assert.Equal(present ? "Truck" : "Add Friend", captions[1]);
        var story = captions.IndexOf("Story");
        // Season sits directly after Story. Without it, Skip Tutorial moves up into that place, so
        // looking at the next entry checks the order in both cases.
        Assert.Equal(present ? "Season" : "Skip Tutorial", captions[story + 1]);
        // Two factory inventories (no player-wide one in this fixture) join the 70 fixed commands.
        Assert.Equal(70 + 2 - (present ? 0 : 2), captions.Count);
        Assert.Equal("Anniversary Reward", captions[^1]);
    }

    [Fact]
    public void The_season_run_stops_at_a_prestige_the_factory_refuses()
    {
        _f.Dispose();
        _f = new CheatMenuFixture(OneSeason);
        // One season: the first prestige of the run has no season to go to, so no scene reload will come.
        var run = CheatMenuController.PrestigeGame(_f.S.P.Factory);
        _f.S.Await(run);
        // The run has to end by itself without a fault or a cancellation, and the prestiging flag
        // must be down afterwards; a run that waited for a scene reload would not get this far.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.False(_f.State.IsPrestiging);
    }

    [Fact]
    public void The_capture_may_carry_an_overlay()
    {
        var scene = new GameObject("Game").AddComponent<Tarnwicks.Scenes.GameScene>();
        var social = new GameObject("Social").AddComponent<Tarnwicks.SocialSystem.SocialManager>();
        social.Transform.SetParent(scene.Transform, false);
        // The pick is pinned to 0, so the test and not the default picker decides which overlay
        // the capture carries.
        social.CaptureController.PickOverlay = static _ => 0;
        _f.Menu.GameScene = scene;

        _f.Menu.CaptureScreenshot();

        Assert.True(social.CaptureController.Container!.ActiveSelf);
    }

    [Fact]
    public void Only_Close_Benchmark_and_Diagnose_have_colours()
    {
        // Commands without a colour are filtered out first, so Value is safe to read. ToDictionary
        // would throw if two coloured commands shared a title.
        var coloured = _f.Menu.BuildCommands().Where(c => c.BackgroundColor is not null).ToDictionary(c => c.Title(), c => c.BackgroundColor!.Value);
        // The keys are sorted, so the expected names stand in alphabetical order and not in the
        // order of the grid.
        Assert.Equal(new[] { "Benchmark", "Close", "Diagnose" }, coloured.Keys.OrderBy(k => k));
        Assert.True(coloured["Close"].R > coloured["Close"].G, "Close is red");
        Assert.True(coloured["Benchmark"].R > 200 && coloured["Benchmark"].G > 150 && coloured["Benchmark"].B < 120, "Benchmark is yellow");
        Assert.True(coloured["Diagnose"].R < 60 && coloured["Diagnose"].G < 60, "Diagnose is black");
    }

    [Theory]
    [InlineData("Close", CheatPress.Tap, false)]
    [InlineData("Truck", CheatPress.Hold, true)]
    [InlineData("Skip 1H", CheatPress.Hold, false)]
    [InlineData("Unlock Next", CheatPress.Tap, false)]
    [InlineData("Load", CheatPress.Hold, true)]
    [InlineData("Hot Reload", CheatPress.Tap, true)]
    [InlineData("VIP Offer", CheatPress.Hold, true)]
    [InlineData("Referral Link", CheatPress.Tap, true)]
    [InlineData("On Int. Ads", CheatPress.Hold, false)]
    public void Commands_are_pressed_as_their_row_says(string caption, CheatPress press, bool isAsync)
    {
        // This caption shows a state and reads OFF until the command is run, so either spelling is
        // accepted for the row. The row checks the press and the kind of command, not the caption.
        var command = _f.Menu.BuildCommands().Single(c => c.Title() == caption || (caption == "On Int. Ads" && c.Title() == "OFF Int. Ads"));
        Assert.Equal(press, command.Press);
        Assert.Equal(isAsync, command.IsAsync);
    }

    /// <summary>
    /// Most rows flip between two captions and come back after the second run. The row 1, 2, 3
    /// steps onward instead, and LIVE pins a caption that stays the same through both runs.
    /// </summary>
    [Theory]
    // caption before, caption after one run, after a second run
    [InlineData("BN DIFF: No", "BN DIFF: Yes", "BN DIFF: No")]
    [InlineData("PRO URL", "DEV URL", "PRO URL")]
    [InlineData("HotSale: Off", "HotSale: On", "HotSale: Off")]
    [InlineData("OFF Rwd. Ads", "ON Rwd. Ads", "OFF Rwd. Ads")]
    [InlineData("OFF Int. Ads", "On Int. Ads", "OFF Int. Ads")]
    [InlineData("1", "2", "3")]
    [InlineData("LIVE", "LIVE", "LIVE")]
    public void A_caption_that_shows_a_state_follows_each_run(string before, string once, string twice)
    {
        // The command is looked up once and kept, since its starting caption may be gone after the
        // first run. Title is evaluated at each call, which is why the same object can report the
        // new text.
        var command = _f.Command(before);
        _f.Run(command);
        Assert.Equal(once, command.Title());
        _f.Run(command);
        Assert.Equal(twice, command.Title());
    }

    [Fact]
    public void The_bottleneck_switch_is_stored_and_the_url_switch_is_not()
    {
        _f.Run("BN DIFF: No");
        _f.Run("PRO URL");
        // The fallback passed here is false, so true can only come from a stored value. The URL
        // switch below lives in a static and must leave no key in the store.
        Assert.True(_f.Prefs.GetBool(CheatMenuController.BottleNeckStatusKey, false));
        Assert.True(AnalyticsManager.UseDevURL);
        Assert.False(_f.S.Store.HasKey("UseDevURL"));
    }

    [Theory]
    // held amount -> amount after one press: twice the amount is added, or 1 to an empty inventory
    [InlineData(0, 1)]
    [InlineData(5, 15)]
    [InlineData(1000, 3000)]
    public void An_add_button_triples_what_is_held_or_gives_one(double held, double after)
    {
        _f.S.P.Give(held);
        _f.Run("Add coins");
        Assert.Equal(after, _f.S.P.Balance);
    }

    [Fact]
    public async Task A_failing_async_command_keeps_its_caption_and_gives_its_button_back()
    {
        var caption = "before";
        var command = new CheatMenuCommand(() => caption, CheatPress.Tap, null, () => throw new InvalidOperationException("boom"));
        var button = new GameObject("Button").AddComponent<CheatMenuButton>();
        button.TextElement = new GameObject("Label").AddComponent<Tarnwicks.Engine.UI.Text>();
        button.TextElement.Value = "before";
        // The title source changes before the command runs, so a caption refresh would show
        // "after". The button still reading "before" at the end proves that a failed run skips the
        // refresh.
        caption = "after";
        // The exception still reaches the caller; the busy flag has to be lowered on this path
        // too, not just after a success.
        await Assert.ThrowsAsync<InvalidOperationException>(() => _f.Menu.ExecuteButtonTapAsync(button, command));
        // A button left busy could never be pressed again.
        Assert.False(button.Processing.Value);
        Assert.Equal("before", button.Caption);
    }

    [Fact]
    public void Initialized_twice_makes_one_list_of_commands()
    {
        _f.Menu.Initialized();
        var count = _f.Menu.Commands.Count;
        _f.Menu.Initialized();
        Assert.Equal(count, _f.Menu.Commands.Count);
        Assert.True(_f.Menu.IsInitialized);
    }

    [Fact]
    public void The_panel_does_not_open_before_it_is_initialized()
    {
        var panel = new GameObject("Panel", null, active: false);
        _f.Menu.ContainerGO = panel;
        // Both ways of opening are tried before Initialized and neither may show the container.
        // Once it is initialized, the same ToggleMenu call opens the panel and the next one closes
        // it.
        _f.Menu.ToggleMenu();
        _f.Menu.Show();
        Assert.False(panel.ActiveSelf);
        _f.Menu.Initialized();
        _f.Menu.ToggleMenu();
        Assert.True(panel.ActiveSelf);
        _f.Menu.ToggleMenu();
        Assert.False(panel.ActiveSelf);
    }
}

public sealed class CheatMenuFieldTests : IDisposable
{
    private readonly CheatMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Spaces around the number and exponents are accepted. The decimal sign is a dot, so "12,5" is
    /// refused and not read as 125. "1e400" is too large for a double and is refused like
    /// "Infinity". A refusal gives the amount 0 and a non-empty problem text, while an accepted
    /// number leaves the problem empty.
    /// </summary>
    [Theory]
    [InlineData("250", true, 250)]
    [InlineData(" 12.5 ", true, 12.5)]
    [InlineData("1e3", true, 1000)]
    [InlineData("", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("12,5", false, 0)]
    [InlineData("NaN", false, 0)]
    [InlineData("Infinity", false, 0)]
    [InlineData("1e400", false, 0)]
    public void A_field_takes_only_a_finite_number(string text, bool accepted, double amount)
    {
        Assert.Equal(accepted, CheatMenuController.TryParseAmount(text, out var parsed, out var problem));
        Assert.Equal(amount, parsed);
        Assert.Equal(accepted, problem.Length == 0);
    }

    [Theory]
    [InlineData("500", 500, 500)]
    [InlineData("lots", 0, 0)]
    public void The_money_field_adds_its_number_and_remembers_it_or_refuses_it_untouched(string text, double balance, double stored)
    {
        // The expected answer is derived from the expected balance: 500 means accepted, 0 means
        // refused. A new row with an accepted amount of 0 would therefore need a column of its
        // own.
        Assert.Equal(balance > 0, _f.Menu.AddFromField(text, CheatMenuController.AddInventoryField.Cash));
        Assert.Equal(balance, _f.S.P.Balance);
        Assert.Equal(stored, _f.Menu.CashValue);
        // The state lock must be free after a refusal as well as after an addition; a lock left
        // behind would hold off later saves.
        Assert.False(_f.S.Manager.SyncLock.IsLocked);
    }

    [Fact]
    public void The_last_inventory_field_adds_to_the_factory_s_last_inventory()
    {
        Assert.True(_f.Menu.AddFromField("7", CheatMenuController.AddInventoryField.Influence));
        // The Influence field is not tied to an inventory of that name: it adds to the one with
        // the id gems, which is the last in this configuration. Moving or adding an inventory
        // there would change what this test has to look up.
        Assert.Equal(7, _f.S.P.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue);
        Assert.Equal(7, _f.Menu.InfluenceValue);
    }
}

public sealed class CheatMenuSaveSlotTests : IDisposable
{
    private readonly CheatMenuFixture _f = new();
    private readonly string _data = Directory.CreateTempSubdirectory("tw-slots-").FullName;

    public CheatMenuSaveSlotTests()
    {
        // The override comes first and the path reset second, so that IOManager works its paths
        // out from the temporary directory. The slot files then appear there as number.save.
        PersistentData.SetOverride(_data);
        IOManager.ResetPaths();
    }

    public void Dispose()
    {
        // The fixture goes first, while the override still points to the temporary directory.
        // After that the override is dropped and the paths are reset, so that later tests do not
        // work in a deleted folder. An IOException from the deletion is swallowed, so a file still
        // in use does not fail the test.
        _f.Dispose();
        PersistentData.SetOverride(null);
        IOManager.ResetPaths();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// A sum above ten becomes 1 and a sum below one becomes 10, however far out it lies. This is
    /// not a modulo: 11 + 1 = 12 gives 1 and not 2, and -4 + 1 = -3 gives 10 and not 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(10, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(11, 1, 1)]
    [InlineData(1, -1, 10)]
    [InlineData(-4, 1, 10)]
    [InlineData(5, -1, 4)]
    public void The_slot_steps_and_wraps_into_one_to_ten(int slot, int by, int next) =>
        Assert.Equal(next, CheatMenuController.StepSlot(slot, by));

    [Fact]
    public void The_slot_button_moves_the_stored_slot()
    {
        // With nothing stored yet, the slot reads as 1. The fallback 0 in the last line keeps that
        // default apart from a 1 that was really stored after stepping on from 10.
        Assert.Equal(1, _f.Menu.SaveSlot);
        _f.Prefs.SetInt(CheatMenuController.SaveSlotKey, 10);
        _f.Menu.MoveNextSlot();
        Assert.Equal(1, _f.Prefs.GetInt(CheatMenuController.SaveSlotKey, 0));
    }

    private bool Run(Task<bool> task) => _f.S.Await(task);

    [Fact]
    public void The_tutorial_runner_s_developer_hooks_save_into_the_current_slot_and_move_the_slot()
    {
        var scene = new GameObject("Game").AddComponent<Tarnwicks.Scenes.GameScene>();
        // The runner reaches the panel through its layer: the layer knows the scene and the scene
        // holds the controller. All three links have to be in place before the hooks are called.
        scene.CheatMenuController = _f.Menu;
        var layer = new GameObject("Layer").AddComponent<Tarnwicks.Story.TutorialLayer>();
        layer.Scene = scene;
        var runner = new GameObject("Tutorials").AddComponent<Tarnwicks.Story.TutorialController>();
        runner.AttachLayer(layer);
        _f.Prefs.SetInt(CheatMenuController.SaveSlotKey, 4);

        runner.SaveStateDebug(new Tarnwicks.Config.Entity.Tutorial.TutorialSetting { ID = "T1" });
        // The hook gives the test nothing to wait on, so frames are run until the slot's file
        // exists.
        _f.S.P.H.Scope.FramesUntil(() => File.Exists(Path.Combine(_data, "4.save")));

        runner.MoveNextSlot();
        Assert.Equal(5, _f.Menu.SaveSlot);
    }


    [Fact]
    public void Save_then_load_makes_the_slot_the_device_save_and_holds_the_state_lock()
    {
        _f.S.Player.Username.Value = "kept in slot";
        _f.Prefs.SetInt(CheatMenuController.SaveSlotKey, 3);
        Assert.True(Run(_f.Menu.SaveStateDebug(string.Empty, default)));
        Assert.True(File.Exists(Path.Combine(_data, "3.save")));

        _f.S.Player.Username.Value = "played on";
        // The device save now holds "played on", so finding "kept in slot" after the load proves
        // that the text came from the slot file.
        _f.S.Manager.SaveState("Test");
        Assert.True(Run(_f.Menu.LoadStateDebug(default)));

        Assert.Equal("kept in slot", _f.S.SavedName());
        // A load replaces the saved state and asks the engine to quit. The lock stays held until
        // then, because the state still running would otherwise save itself over what was just
        // loaded.
        Assert.Contains(_f.S.Manager.SyncLock.Locks, l => l.Tag == CheatMenuController.LoadStateLockTag);
        Assert.True(GameEngine.Require().QuitRequested);
        // Later saves of the running state are held off.
        _f.S.Manager.SaveState("Test");
        Assert.Equal("kept in slot", _f.S.SavedName());
    }

    /// <summary>A backend whose removal of the cloud copy answers as told.</summary>
    private sealed class AnsweringServer : Tarnwicks.Server.ServerManager
    {
        /// <summary>
        /// Has to be set before the controller calls the server, since it starts as null and the
        /// override invokes it without a check.
        /// </summary>
        public Func<Task<(Tarnwicks.Server.UpdateUserDataResult?, Tarnwicks.Server.BackendError?)>> Answer = null!;

        public override Task<(Tarnwicks.Server.UpdateUserDataResult? Result, Tarnwicks.Server.BackendError? Error)> UpdateUserDataAsync(
            Tarnwicks.Server.UpdateUserDataRequest request) => Answer();
    }

    /// <summary>
    /// An error result and a thrown exception both let the local clearing go on, so a backend that
    /// is down does not block it. A cancellation stops it: the lock is given back, no quit is
    /// requested and the stored slot stays.
    /// </summary>
    [Theory]
    [InlineData("error", true)]
    [InlineData("throws", true)]
    [InlineData("cancelled", false)]
    public void Clearing_the_state_quits_holding_the_lock_and_a_cancelled_clearing_gives_it_back(string answer, bool clears)
    {
        var server = new GameObject("Server").AddComponent<AnsweringServer>();
        server.Answer = answer switch
        {
            "error" => () => Task.FromResult<(Tarnwicks.Server.UpdateUserDataResult?, Tarnwicks.Server.BackendError?)>((null, new Tarnwicks.Server.BackendError())),
            "throws" => () => Task.FromException<(Tarnwicks.Server.UpdateUserDataResult?, Tarnwicks.Server.BackendError?)>(new InvalidOperationException("down")),
            _ => () => Task.FromCanceled<(Tarnwicks.Server.UpdateUserDataResult?, Tarnwicks.Server.BackendError?)>(new CancellationToken(true)),
        };
        _f.Menu.ServerManager = server;
        _f.Prefs.SetInt(CheatMenuController.SaveSlotKey, 3);

        var run = _f.Menu.ClearStateAndRestartAsync();
        // Awaiting the cancelled run rethrows the cancellation, so that case is caught here and
        // the checks below still run for all three rows.
        if (clears) _f.S.Await(run);
        else Assert.ThrowsAny<OperationCanceledException>(() => _f.S.Await(run));

        Assert.Equal(clears, _f.S.Manager.SyncLock.Locks.Any(l => l.Tag == CheatMenuController.ClearStateLockTag));
        Assert.Equal(clears, GameEngine.Require().QuitRequested);
        Assert.Equal(clears ? 1 : 3, _f.Menu.SaveSlot);
    }

    [Fact]
    public void A_load_the_disk_does_not_take_says_so_keeps_running_and_lets_the_state_save_again()
    {
        _f.S.Player.Username.Value = "kept in slot";
        Assert.True(Run(_f.Menu.SaveStateDebug(string.Empty, default)));
        _f.S.Player.Username.Value = "played on";
        _f.S.Manager.SaveState("Test");
        // The preferences file can no longer be replaced: every write of the store fails.
        _f.S.IO.Flush();
        // A directory under the same name takes the place of the store's file, which makes the
        // later writes fail. The flush before it keeps earlier writes from still being pending
        // when the file goes.
        File.Delete(_f.S.StorePath);
        Directory.CreateDirectory(_f.S.StorePath);

        Assert.False(Run(_f.Menu.LoadStateDebug(default)));

        Assert.False(GameEngine.Require().QuitRequested);
        // After a failed load the lock has to be released, unlike after a successful one: the game
        // keeps running here and must be able to save its state again.
        Assert.False(_f.S.Manager.SyncLock.IsLocked);
        // The store holds the running state again, not a half-made load.
        Assert.Contains("played on", _f.S.Store.GetString(GameStateIOManager.STATE_PREF_KEY, ""));
        // Clears the blocked path again before the harness is disposed.
        Directory.Delete(_f.S.StorePath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not a state")]
    // JSON of another shape reads as a state of defaults: it holds no factory the game knows.
    [InlineData("{ \"name\": \"someone\", \"Setting\": { \"factory\": {} } }")]
    [InlineData("{ \"factory\": [] }")]
    [InlineData("{ \"factory\": [ { \"$s\": { \"$v\": \"no-such-factory\" } } ] }")]
    [InlineData("[ 1, 2 ]")]
    public void Loading_a_missing_empty_broken_or_foreign_slot_changes_nothing(string? content)
    {
        _f.S.Player.Username.Value = "running";
        _f.S.Manager.SaveState("Test");
        // Null leaves the slot without a file; the other rows write 1.save, the slot in use when
        // none has been stored. "running" was saved beforehand, so a load that touched the device
        // save would show up in the name.
        if (content is not null) File.WriteAllText(Path.Combine(_data, "1.save"), content);
        Assert.False(Run(_f.Menu.LoadStateDebug(default)));
        Assert.Equal("running", _f.S.SavedName());
        Assert.False(_f.S.Manager.SyncLock.IsLocked);
        Assert.False(GameEngine.Require().QuitRequested);
    }

    [Fact]
    public void A_slot_number_outside_one_to_ten_writes_no_file()
    {
        // The number is stored directly and so bypasses the stepping that keeps it in range.
        // Saving must refuse 42 and not wrap it, so not even 1.save or 10.save may appear.
        _f.Prefs.SetInt(CheatMenuController.SaveSlotKey, 42);
        Assert.False(Run(_f.Menu.SaveStateDebug(string.Empty, default)));
        Assert.Empty(Directory.GetFiles(_data, "*.save"));
    }

    [Fact]
    public void Zero_all_empties_currencies_and_open_workstations_but_not_locked_ones()
    {
        _f.S.P.Give(900);
        // Only W1 is unlocked. Its 4 and 6 go to 0, while the 3 in the locked W2 has to survive.
        _f.S.P.W1.IsUnlocked.Value = true;
        _f.S.P.W1.MarketBucket.Value = 4;
        _f.S.P.W1.WarehouseBucket.Value = 6;
        _f.S.P.W2.MarketBucket.Value = 3;
        _f.Menu.ZeroAll();
        Assert.Equal(0, _f.S.P.Balance);
        Assert.Equal(0, _f.S.P.W1.MarketBucket.Value);
        Assert.Equal(0, _f.S.P.W1.WarehouseBucket.Value);
        Assert.Equal(3, _f.S.P.W2.MarketBucket.Value);
    }

    /// <summary>
    /// Each forbidden character is replaced by one copy of the given text, and the rest stays,
    /// spaces and hyphens included: "now: 1?" becomes "now_ 1_".
    /// </summary>
    [Theory]
    [InlineData("3 - Completed / now: 1?", "3 - Completed _ now_ 1_")]
    [InlineData("plain", "plain")]
    public void Editor_save_names_lose_what_a_file_name_may_not_hold(string name, string safe) =>
        Assert.Equal(safe, CheatMenuController.GetSafeFileName(name, "_"));
}

public sealed class CheatMenuProgressionTests : IDisposable
{
    /// <summary>
    /// The idle time limit of 7200 lies above the 3600 seconds skipped below, so the hour is paid
    /// in full. With the multiplier at 1, the expected pay is simply the rate times the seconds.
    /// </summary>
    private readonly CheatMenuFixture _f = new(root =>
    {
        root["Setting"]!["defaults"]!["IdleIncomeMaxTime"] = 7200;
        root["Setting"]!["defaults"]!["IdleIncomeMultiplier"] = 1;
    });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the first workstation and restores the managers of its section, the warehouse and the
    /// market, so that the factory earns without taps. The check for a rate above zero matters:
    /// with a rate of 0, the pay comparison would hold even if nothing were paid.
    /// </summary>
    private double Automate()
    {
        var p = _f.S.P;
        p.W1.IsUnlocked.Value = true;
        p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        var rate = p.State.IdleIncome.CurrentValue;
        Assert.True(rate > 0);
        return rate;
    }

    [Fact]
    public void Skipping_an_hour_pays_the_idle_income_of_the_hour_and_counts_the_skip()
    {
        // The rate is read before the skip, so the expected pay does not depend on anything the
        // skip changes. The comparison allows for rounding after the third decimal.
        var rate = Automate();
        var clock = _f.S.Player.Time.CurrentValue;
        _f.Menu.SkipTime(3600);
        Assert.Equal(rate * 3600, _f.S.P.Balance, 3);
        Assert.Equal(3600, _f.Prefs.TimeSkipped);
        Assert.Equal(clock.AddHours(1), _f.S.Player.Time.CurrentValue);
        Assert.False(_f.S.Manager.SyncLock.IsLocked);
    }

    [Fact]
    public void Going_back_a_day_sets_the_clock_back_and_pays_nothing_and_zeroing_keeps_the_clock()
    {
        Automate();
        _f.Menu.SkipTime(-86400);
        Assert.Equal(0, _f.Prefs.TimeSkipped); // a clock that never ran cannot go back a day
        // Gives the player a real time to go back from; the first attempt, made before this, was
        // refused.
        _f.S.Player.Sync(new DateTime(2026, 12, 27, 7, 0, 0));
        var clock = _f.S.Player.Time.CurrentValue;
        _f.Menu.SkipTime(-86400);
        // The factory is automated and has a positive rate, so a balance of 0 shows that a
        // negative skip earns and costs nothing.
        Assert.Equal(0, _f.S.P.Balance);
        Assert.Equal(-86400, _f.Prefs.TimeSkipped);
        Assert.Equal(clock.AddDays(-1), _f.S.Player.Time.CurrentValue);
        // Zeroing clears the stored count alone. The clock stays a day behind, as the last check
        // confirms.
        _f.Menu.ZeroTimeSkip();
        Assert.Equal(0, _f.Prefs.TimeSkipped);
        Assert.Equal(clock.AddDays(-1), _f.S.Player.Time.CurrentValue);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_that_is_not_finite_is_refused(double time)
    {
        var clock = _f.S.Player.Time.CurrentValue;
        _f.Menu.SkipTime(time);
        Assert.Equal(0, _f.Prefs.TimeSkipped);
        Assert.Equal(clock, _f.S.Player.Time.CurrentValue);
    }

    [Fact]
    public void Unlock_next_opens_one_thing_at_a_time_in_floor_order()
    {
        var opened = new List<string?>();
        // Five things can be opened, so the sixth call has to return null. The second section
        // comes only after both workstations of the first.
        for (var i = 0; i < 6; i++) opened.Add(_f.Menu.UnlockNextItem()?.ID);
        // Each section, then its workstations, in floor order; then nothing is left.
        Assert.Equal(new string?[] { "b1", "w1", "w2", "b2", "w3", null }, opened);
        Assert.True(_f.S.P.W3.IsUnlocked.Value);
        Assert.Equal(BarrierUnlockingState.Unlocked, _f.S.P.Barrier(1).State!.IsUnlocked.Value);
    }

    [Fact]
    public void Upgrading_levels_stops_at_the_last_level_and_leaves_locked_workstations()
    {
        // Opens the first section and W1 but leaves W2 locked, which is why W2 must still be at
        // level 0 at the end.
        _f.S.P.Barrier(0).State!.ChangeStatus(BarrierUnlockingState.Unlocked);
        _f.S.P.W1.IsUnlocked.Value = true;
        _f.Menu.UpgradeLevels(100);
        // The expected level is read from each upgrade provider, so the test survives a change to
        // the configured levels as long as 100 steps still reach the last one.
        Assert.Equal(_f.S.P.W1.UpgradeProvider.GetMaxLevelIndex(), _f.S.P.W1.LevelIndex.CurrentValue);
        Assert.Equal(_f.State.WarehouseState.UpgradeProvider.GetMaxLevelIndex(), _f.State.WarehouseState.LevelIndex.CurrentValue);
        Assert.Equal(_f.State.MarketState.UpgradeProvider.GetMaxLevelIndex(), _f.State.MarketState.LevelIndex.CurrentValue);
        Assert.Equal(0, _f.S.P.W2.LevelIndex.CurrentValue);
    }

    /// <summary>
    /// The fixture has two seasons, so positions 0 and 1 exist. Positions 2 and -1 fall outside on
    /// either side and must give null without paying any cash.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_season_state_made_by_the_menu_numbers_its_season_queues_its_start_and_pays_its_starting_cash(int position, bool made)
    {
        var seasons = _f.S.P.Factory.Seasons!;
        foreach (var s in seasons) s.DefaultCash = 250;
        var queued = _f.State.StoryState.Triggered.Count;
        var state = _f.Menu.CreateSeasonState(position);
        if (!made)
        {
            Assert.Null(state);
            Assert.Equal(0, _f.S.P.Balance);
            return;
        }
        Assert.NotNull(state);
        Assert.Same(seasons[position], state!.Setting!.Value);
        // Positions count from zero but the state's index counts from one, so position 0 gives
        // index 1.
        Assert.Equal(position + 1, state.Index);
        Assert.Equal(250, _f.S.P.Balance);
        Assert.False(_f.S.Manager.SyncLock.IsLocked);
        // Rules out more than one new trigger for a single season state.
        Assert.True(_f.State.StoryState.Triggered.Count <= queued + 1);
    }

    [Fact]
    public void A_season_button_for_the_first_season_asks_for_index_zero_with_the_previous_index_minus_one()
    {
        _f.Menu.LoadSeason(0);
        // The previous index is the requested one less one, so 0 gives -1, which is no position in
        // the season list.
        Assert.Equal(-1, _f.State.PreviousSeasonIndex);
    }
}

public sealed class CheatMenuReadOutTests
{
    [Fact]
    public void The_state_lock_line_lists_the_holders_in_order_and_is_empty_when_free()
    {
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope();
        var sync = new ExecutionLock();
        Assert.Equal(string.Empty, CheatMenuController.StateLockLine(sync));
        var a = sync.Lock("First");
        var b = sync.Lock("Second");
        Assert.Equal("First\r\nSecond", CheatMenuController.StateLockLine(sync));
        // The holder taken first is released first. The line has to drop that name and keep the
        // other without a stray line break.
        a.Dispose();
        Assert.Equal("Second", CheatMenuController.StateLockLine(sync));
        b.Dispose();
        Assert.Equal(string.Empty, CheatMenuController.StateLockLine(sync));
    }

    [Fact]
    public void An_empty_text_clears_a_read_out()
    {
        using var scope = new Tarnwicks.Game.Tests.Foundations.EngineScope();
        var go = new GameObject("ReadOut");
        var text = go.AddComponent<Tarnwicks.Engine.UI.Text>();
        // The localized text sits beside the plain one, so the call has to work with both on the
        // same object. Nothing is injected into it here, and the key itself is expected to be
        // shown.
        go.AddComponent<Tarnwicks.Localization.LocalizedText>();
        CheatMenuController.ShowText(text, "GameScene.PrimaryLock");
        Assert.Equal("GameScene.PrimaryLock", text.Value);
        CheatMenuController.ShowText(text, string.Empty);
        Assert.Equal(string.Empty, text.Value);
    }

    [Theory]
    // chapter numbers in configuration order -> (chapter, stories) groups
    [InlineData(new[] { 0, 0, 1, 3 }, "0:2 1:1 3:1")]
    [InlineData(new[] { 3, 1, 3, 0 }, "0:1 1:1 3:2")]
    [InlineData(new int[0], "")]
    public void Stories_group_by_chapter_in_chapter_order(int[] chapters, string groups)
    {
        // Each trigger carries its place in the configuration, which lets the last check prove
        // that the grouping is stable. For chapters 3, 1, 3, 0 the groups are chapter 0 with t3,
        // chapter 1 with t1 and chapter 3 with t0 then t2. A chapter without stories gets no
        // group.
        var stories = chapters.Select((c, i) => new Tarnwicks.Config.Entity.Tutorial.StorySetting { Trigger = "t" + i, SeasonNumber = c }).ToArray();
        var made = CheatMenuController.GroupStories(stories);
        Assert.Equal(groups, string.Join(" ", made.Select(g => g.Chapter + ":" + g.Stories.Count)));
        // Equal chapters keep their configuration order.
        foreach (var (_, list) in made)
            Assert.Equal(list.Select(s => s.Trigger).OrderBy(t => int.Parse(t![1..])), list.Select(s => s.Trigger));
    }

    [Fact]
    public void The_rank_list_holds_default_and_two_hundred_ordinals()
    {
        var options = Tarnwicks.Scenes.Game.Popups.SetUserRankPopup.RankOptions().ToList();
        // One Default plus 200 ranks make 201, so an entry's position in the list equals its rank.
        // The checks on 11 to 13 cover the "th" exceptions, while 21 goes back to "st".
        Assert.Equal(201, options.Count);
        Assert.Equal(new[] { "Default", "1st", "2nd", "3rd", "4th" }, options.Take(5));
        Assert.Equal("11th", options[11]);
        Assert.Equal("12th", options[12]);
        Assert.Equal("13th", options[13]);
        Assert.Equal("21st", options[21]);
        Assert.Equal("200th", options[200]);
    }

    [Fact]
    public void The_friend_info_line_shows_the_chapter_times_a_hundred()
    {
        var line = CheatMenuController.FriendInfoText(new Tarnwicks.Server.CloudScripts.PlayerStats { coins = "10", cash = "2", influence = "3", diamond = "4", chapter = 2 });
        // The line is matched letter by letter, labels and order included: influence comes before
        // cash, although the values are given the other way round. Chapter 2 appears as 2 × 100 =
        // 200.
        Assert.Equal("FriendData \n Coins: 10\n Influence: 3\n SuperCahs: 2\n Diamonds: 4\n Chapter Completion: 200", line);
    }
}

public sealed class CheatMenuViewTests : IDisposable
{
    private readonly CheatMenuFixture _f = new(root => root["Setting"]!["factory"]!["main"]!["story"] = JArray.Parse(Tarnwicks.Game.Tests.Tutorial.StoryFixture.Stories));
    /// <summary>
    /// A second controller, built with its views from the template, over the same state and
    /// preferences as the fixture's own Menu. These tests use this one alone, since the other has
    /// no views.
    /// </summary>
    private readonly CheatMenuController _view;

    public CheatMenuViewTests()
    {
        var template = new Tarnwicks.Engine.UI.ViewTemplate("Test/CheatMenu", b =>
        {
            var root = b.Root("Scene").Stretch();
            CheatMenuTemplates.Build(b, root);
            return root;
        });
        var scene = template.Instantiate();
        foreach (var text in scene.GetComponentsInChildren<Tarnwicks.Localization.LocalizedText>(includeInactive: true)) _f.S.P.H.Container.Inject(text);
        _view = scene.GetComponentInChildren<CheatMenuController>(includeInactive: true)!;
        _view.Construct(_f.S.Manager, _f.S.P.H.ConfigManager, _f.Prefs, _f.S.P.H.Serialization, _f.S.P.H.Localization);
        _view.Setup(_f.S.P.Factory);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_grid_gets_one_button_per_command_with_its_caption_and_a_season_entry_per_season()
    {
        _view.Initialized();
        Assert.Equal(_view.Commands.Count, _view.Buttons.Count);
        Assert.Equal(_view.Commands.Select(c => c.Title()), _view.Buttons.Select(b => b.Caption));
        Assert.All(_view.Buttons, b => Assert.True(b.GameObject.ActiveSelf));
        var seasons = _view.SeasonButtonPooler!.RentedItems.Select(b => b.Caption);
        Assert.Equal(new[] { "Season 1", "Season 2" }, seasons);
    }

    [Fact]
    public void A_story_button_plays_the_story_unmarked_and_brings_the_panel_and_its_stories_back()
    {
        _view.Initialized();
        _view.Show();
        _view.ToggleStoryContainer();
        var stage = Tarnwicks.Game.Tests.Tutorial.StoryFixture.MakeStage<Tarnwicks.Game.Tests.Tutorial.CodeStage>(_f.S.P);
        // Stories are shown in groups, so the group is found by the story it holds. It needs the
        // test's stage before Play is called, as the story runs on that stage.
        var group = _view.StoryButtonContainerPooler!.RentedItems.First(g => g.Stories.Any(s => s.ID == "s-two"));
        group.StageComponent = stage;

        group.Play(group.Stories.Single(s => s.ID == "s-two"));
        Assert.False(_view.ContainerGO!.ActiveSelf);
        // Waits frame by frame until a speech is up and gives up after 300 frames, so a story that
        // does not speak cannot hang the test. The tap then moves the speech on.
        for (var i = 0; i < 300 && stage.ActivatedSpeech is null; i++) _f.S.P.H.Scope.Frames(1);
        Tarnwicks.Game.Tests.Tutorial.StoryFixture.Tap(_f.S.P);

        Assert.False(stage.IsExecuting.IsLocked);
        // A story played from the panel must not count as completed for the player, although it
        // ran to its end and released the stage.
        Assert.False(group.Stories.Single(s => s.ID == "s-two").IsCompleted.Value);
        Assert.True(_view.ContainerGO.ActiveSelf);
        Assert.True(_view.ContainerStories!.ActiveSelf);
    }

    [Fact]
    public void A_tap_runs_the_command_and_the_caption_follows_it()
    {
        _view.Initialized();
        _view.Show();
        var button = _view.Buttons.Single(b => b.Caption == "BN DIFF: No");
        button.ButtonElement!.Click();
        // The frames let the tapped command finish and the caption refresh before it is read.
        _f.S.P.H.Scope.Frames(2);
        Assert.Equal("BN DIFF: Yes", button.Caption);
        Assert.True(_view.ShowBottleNeckDifference.Value);
    }

    [Fact]
    public void A_busy_button_shows_its_busy_face_and_takes_no_taps()
    {
        _view.Initialized();
        _view.Show();
        var button = _view.Buttons.Single(b => b.Caption == "Load");
        // The flag is set by hand, so no command runs; the two faces and the button's interaction
        // have to follow the property alone, in both directions.
        button.Processing.Value = true;
        Assert.False(button.ContainerActive!.ActiveSelf);
        Assert.True(button.ContainerProcessing!.ActiveSelf);
        Assert.False(button.ButtonElement!.CanInteract);
        button.Processing.Value = false;
        Assert.True(button.ButtonElement.CanInteract);
    }

    [Fact]
    public void Hiding_closes_the_panel_and_its_story_season_and_fight_panels_but_not_the_add_inventory_panel()
    {
        _view.Initialized();
        _view.Show();
        _view.ToggleSeasonContainer();
        // Switched on directly, so that the final check can show that Hide closes the season panel
        // but leaves this one as it was.
        _view.ContainerAddInventory!.SetActive(true);
        Assert.True(_view.ContainerSeasons!.ActiveSelf);
        _view.Hide();
        Assert.False(_view.ContainerGO!.ActiveSelf);
        Assert.False(_view.ContainerSeasons.ActiveSelf);
        Assert.True(_view.ContainerAddInventory.ActiveSelf);
    }
}

public sealed class CheatMenuReportTests : IDisposable
{
    private readonly CheatMenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_user_status_says_where_the_player_is_and_leaves_out_diamonds_without_an_ascension_inventory()
    {
        _f.S.P.Give(500);
        var main = _f.Menu.UserStatusText();
        Assert.Contains("\n----In Main Factory----", main);
        // The expected amount goes through the same formatter as the report, so the test does not
        // depend on how 500 is written. One gift counts towards both the lifetime and the season
        // total.
        var coins = Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(500, 0);
        Assert.Contains("\n----Life Time Accumulated----\nCoins: " + coins, main);
        Assert.Contains("\n----Season Accumulated----\nCoins: " + coins, main);
        Assert.DoesNotContain("Diamonds", main);

        // The factory stays the same and only the event half of the pair is filled, so that half
        // alone changes the heading.
        _f.S.Manager.UserFactory.Value = (_f.S.P.Factory, new Tarnwicks.Config.Entity.Events.EventSetting());
        Assert.Contains("\n----In Event Factory----", _f.Menu.UserStatusText());
    }

    /// <summary>
    /// Only the colour value is swapped, from a name to a hex code; the closing tag, the text and
    /// the trailing comma pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("<color=green>True</color>,", "<color=#2E9E44>True</color>,")]
    [InlineData("<color=red>False</color>,", "<color=#D93A3F>False</color>,")]
    public void Report_colours_become_ones_the_text_view_draws(string report, string shown) =>
        Assert.Equal(shown, Tarnwicks.Scenes.Game.Popups.UserStatusPopup.ToTextMarkup(report));
}

public sealed class CheatMenuEventTests : IDisposable
{
    private readonly Tarnwicks.Game.Tests.Events.EventHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Resetting_the_daily_reward_in_an_event_resets_the_event_s_own_calendar_not_its_factory_s()
    {
        var menu = new GameObject("CheatMenu").AddComponent<CheatMenuController>();
        // The controller gets just the state manager, without Construct or Setup, so resetting the
        // daily reward may rely on nothing else that those would provide.
        menu.GameStateManager = _h.H.GameState;
        _h.H.GameState.UserFactory.Value = (_h.FairFactory, _h.Fair);
        var calendar = _h.Fair.State!.DailyRewardState;
        var factoryOwn = _h.FairFactory.State!.DailyRewardState!;
        // Both calendars start from the same 500, so the checks can tell which of the two the
        // reset touched.
        calendar.TimePassed.Value = 500;
        factoryOwn.TimePassed.Value = 500;

        menu.ResetDailyReward();

        // An event's calendar resets by ending (no days left); the factory's unused one is left alone.
        Assert.True(calendar.IsCompleted.CurrentValue);
        Assert.Equal(500d, factoryOwn.TimePassed.Value);
    }
}
