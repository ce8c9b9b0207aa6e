/*
 * Tests when the game state is saved, what reaches the disk, and how a stored state is loaded or
 * refused. StateHarness joins a GameStateManager and a GameStateIOManager to a production fixture
 * and a preferences file of its own. Most tests rename the player, trigger or block a save, and
 * read the name back from the file, so the name tells which moment a save holds. Asynchronous work
 * moves only while the harness's Await or the engine's frames run the queued jobs. IsFirstRun and
 * the quit flags are static, so tests set or reset them where they matter.
 */
using Newtonsoft.Json;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>A data entry whose writing fails half-way, as a crash in the middle of a save would.</summary>
public sealed class ExplodingData : IDataConnector
{
    [JsonProperty("id")] public string ID => "boom";
    /// <summary>
    /// The getter throws only when a serializer reads it, so the entry can be placed in a state
    /// without trouble and strikes during the save.
    /// </summary>
    [JsonProperty("boom")] public string Boom => throw new IOException("the writer died half-way");
}

/// <summary>A data entry that reads from a save but fails as it starts after the read.</summary>
public sealed class FailingStartData : IDataConnector, Tarnwicks.Injection.IInitializable
{
    [JsonProperty("id")] public string ID => "start";
    /// <summary>
    /// Only the id is marked for JSON, so the entry is written and read normally and fails
    /// afterwards, when the loaded state is initialised.
    /// </summary>
    public void Initialize() => throw new InvalidOperationException("the entry could not start");
}

/// <summary>A state manager and its storage as components, over the production fixture and a store of its own.</summary>
public sealed class StateHarness : IDisposable
{
    /// <param name="edit">changes the factory's fixture before it is read</param>
    public StateHarness(Action<Newtonsoft.Json.Linq.JObject>? edit = null)
    {
        P = new ProductionHarness(edit: edit);
        // The file gets a folder of its own because unreadable saves are kept beside it, and
        // Dispose removes the whole folder.
        StorePath = Path.Combine(Path.GetTempPath(), "tarnwicks-state-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Store = new Preferences(StorePath);
        var prefs = new GamePrefs(Store);
        P.H.GameState.Construct(P.H.ConfigManager, prefs);
        var go = new GameObject("Managers");
        IO = go.AddComponent<GameStateIOManager>();
        IO.Construct(P.H.Serialization, P.H.ConfigManager, prefs);
        Manager = go.AddComponent<GameStateManager>();
        Manager.Construct(P.H.ConfigManager, prefs);
        Manager.ConstructStorage(P.H.Serialization, IO, null!);
        // The delegate reads the property on each call, so a test can change the answer in the
        // middle of its run.
        Manager.SceneSupportsStateOverride = () => SceneSupportsState;
        // Manager and fixture share one state object, so a change made through P.State is part of
        // what the manager saves.
        Manager.PlayerState = P.H.GameState.PlayerState;
        P.H.Scope.Frames(1);
    }

    public ProductionHarness P { get; }
    public string StorePath { get; }
    public Preferences Store { get; }
    public GameStateIOManager IO { get; }
    public GameStateManager Manager { get; }
    public bool SceneSupportsState { get; set; } = true;
    /// <summary>
    /// Looked up on each use: after a load it is the newly read state, not the one a test renamed
    /// before.
    /// </summary>
    public PlayerState Player => Manager.PlayerState!;

    /// <summary>The saved name, as the store on disk holds it.</summary>
    public string? SavedName()
    {
        // Pending writes are flushed first, then a second Preferences object reads the file, so
        // the store's memory cannot hide a write that never landed. A missing or empty key gives
        // null.
        IO.Flush();
        var text = new Preferences(StorePath).GetString(GameStateIOManager.STATE_PREF_KEY, "");
        if (text.Length == 0) return null;
        return Newtonsoft.Json.Linq.JObject.Parse(text)["name"]?["Value"]?.ToString();
    }

    public T Await<T>(Task<T> task)
    {
        // Serialization jobs are run here, one per frame, because a blocking wait would stop the
        // thread that has to run them.
        P.H.Scope.FramesUntil(() =>
        {
            P.H.Serialization.ExecuteNextJob();
            return task.IsCompleted;
        });
        // GetResult rethrows the task's own exception instead of an AggregateException, which lets
        // tests assert on types such as NewerSaveException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Wraps a task without a result as one that yields true, so that the other overload can drive
    /// it. GetResult inside the continuation carries a failure or a cancellation over, which would
    /// otherwise be lost.
    /// </summary>
    public void Await(Task task) => Await(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    public void Dispose()
    {
        P.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(StorePath)!, true); } catch (IOException) { }
    }
}

public sealed class GameStateManagerTests : IDisposable
{
    private readonly StateHarness _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Changes the live state only. Nothing reaches the store until something saves.
    /// </summary>
    private void Rename(string name) => _s.Player.Username.Value = name;

    // The saving plans take a core for a while: not during the start, whose readings the first floor frame waits
    // for, but once the floor has drawn, or when the start has waited too long for it (a first start held by a panel).
    [Theory]
    [InlineData(false, new[] { 0.5, 1.0 }, false)]
    [InlineData(false, new[] { 1.0, 2.5 }, true)]
    [InlineData(true, new[] { 0.0 }, true)]
    public void Saving_is_prepared_once_the_start_is_over_or_has_waited_long_enough(bool startOver, double[] frames, bool prepared)
    {
        var io = new GameObject("Saving").AddComponent<GameStateIOManager>();
        io.Construct(_s.P.H.Serialization, _s.P.H.ConfigManager, new GamePrefs(_s.Store));
        io.IsStartOver = () => startOver;

        // The frame times total 1.5 seconds in the first case, which must not be enough, and 3.5
        // in the second, which must. In the third the start is over, so a frame of zero length
        // already prepares saving.
        foreach (var seconds in frames) io.PrepareSaving(seconds);

        Assert.Equal(prepared, io.IsSavingPrepared);
    }

    [Fact]
    public void A_lock_round_saves_as_the_lock_is_taken_and_after_its_last_release_only()
    {
        Rename("before");
        var first = _s.Manager.SyncLock.Lock("Test.First");
        // Taking the first lock saves what was there before the guarded action began, so a crash
        // during the action falls back to a whole state.
        Assert.Equal("before", _s.SavedName());
        Rename("during");
        var second = _s.Manager.SyncLock.Lock("Test.Second");
        first.Dispose();
        // One lock is still held, so releasing the other must not write the half-finished change.
        // Only when the count of holders reaches zero does "during" land.
        Assert.Equal("before", _s.SavedName());
        second.Dispose();
        Assert.Equal("during", _s.SavedName());
    }

    [Fact]
    public void A_lock_held_at_the_quit_and_let_go_on_the_way_out_saves_nothing_after_the_quit()
    {
        // This name is written as the lock is taken. The next one exists only in memory, in the
        // middle of an action, and none of the ways to save after the quit may bring it to disk.
        Rename("before");
        var opening = _s.Manager.SyncLock.Lock("Test.Opening");
        Rename("half opened");
        _s.Manager.OnApplicationQuit();
        opening.Dispose();
        _s.Await(_s.Manager.AutoSave());
        // A refused save is reported by the return value, not by an exception.
        Assert.False(_s.Manager.TrySaveState("Test"));
        Assert.Equal("before", _s.SavedName());
    }

    [Fact]
    public void A_start_of_play_offer_keeps_autosave_off_but_not_a_save_asked_for_nor_the_quits()
    {
        Rename("before");
        // A lock whose tag is in this collection stops the autosave alone. Without the tag there,
        // the offer would act like "Test.Action" below and hold off the other saves too.
        Assert.Contains(Tarnwicks.UI.WaterfallPopupController.LockTag, GameStateManager.AutosaveOnlyHolds);
        using var offer = _s.Manager.SyncLock.Lock(Tarnwicks.UI.WaterfallPopupController.LockTag);
        Rename("autosaved");
        _s.Await(_s.Manager.AutoSave());
        Assert.Equal("before", _s.SavedName());

        Rename("collected");
        _s.Manager.SaveState("Test.Collect");
        Assert.Equal("collected", _s.SavedName());

        // An action beside the offer still holds every save off.
        using (_s.Manager.SyncLock.Lock("Test.Action"))
        {
            // The action's lock is the second one held, so neither taking nor releasing it starts
            // or ends a lock round, and "half done" stays in memory.
            Rename("half done");
            _s.Manager.SaveState("Test");
            Assert.Equal("collected", _s.SavedName());
        }

        Rename("at the quit");
        // The offer is still open here, yet the quit saves. Its release at the end of the method
        // comes after the quit and writes nothing.
        _s.Manager.OnApplicationQuit();
        Assert.Equal("at the quit", _s.SavedName());
    }

    [Fact]
    public void With_the_pause_lock_held_no_transition_saves_and_its_release_saves_nothing()
    {
        var pause = _s.Manager.SyncPauseLock.Lock("GameScene.PauseLock");
        Rename("paused");
        // Taking and releasing this lock would normally save twice. The null at the end shows that
        // neither those two moments, nor the autosave, nor the release of the pause lock wrote
        // anything.
        _s.Manager.SyncLock.Lock("GameScene.PrimaryLock").Dispose();
        _s.Await(_s.Manager.AutoSave());
        pause.Dispose();
        Assert.Null(_s.SavedName());
    }

    public static TheoryData<string> AutoSaveBlockers => new() { "scene", "sync", "pause" };

    [Theory]
    [MemberData(nameof(AutoSaveBlockers))]
    public void The_autosave_waits_for_a_state_scene_and_free_locks(string blocker)
    {
        Rename("auto");
        IDisposable? hold = blocker switch
        {
            "scene" => null,
            "sync" => _s.Manager.SyncLock.Lock("Test"),
            _ => _s.Manager.SyncPauseLock.Lock("Test"),
        };
        _s.SceneSupportsState = blocker != "scene";
        // Held locks skip the lock-round save too; only the autosave could write here.
        _s.Store.DeleteKey(GameStateIOManager.STATE_PREF_KEY);
        // Taking the "sync" lock has already saved "auto", so the key is removed to make a null
        // mean that the autosave itself wrote nothing.
        _s.Store.Save();
        _s.Await(_s.Manager.AutoSave());
        Assert.Null(_s.SavedName());
        _s.SceneSupportsState = true;
        _s.Manager.SyncPauseLock.ReleaseAll();
        // Letting go of the "sync" lock ends a lock round and saves, so the key is removed once
        // more. The name found at the end can then only come from the autosave. In the "pause"
        // case ReleaseAll has already freed the lock.
        hold?.Dispose();
        _s.Store.DeleteKey(GameStateIOManager.STATE_PREF_KEY);
        _s.Store.Save();
        _s.Await(_s.Manager.AutoSave());
        Assert.Equal("auto", _s.SavedName());
    }

    /// <summary>
    /// With nothing in the way, the quit replaces the autosave under way with the state of that
    /// moment. In the other cases that autosave, made from the older state, is what must be on
    /// disk.
    /// </summary>
    [Theory]
    [InlineData("none", "quit")]
    [InlineData("scene", "autosave")]
    [InlineData("sync", "autosave")]
    [InlineData("pause", "autosave")]
    public void Closing_the_window_puts_the_latest_state_on_disk_unless_the_autosave_would_wait(string blocker, string expected)
    {
        Rename("autosave");
        // An autosave still being made as the window closes.
        var saving = _s.IO.SaveStateAsync(_s.Player, false, CancellationToken.None);
        IDisposable? hold = blocker switch
        {
            "sync" => _s.Manager.SyncLock.Lock("Test"),
            "pause" => _s.Manager.SyncPauseLock.Lock("Test"),
            _ => null,
        };
        _s.SceneSupportsState = blocker != "scene";
        Rename("quit");
        var engine = _s.P.H.Scope.E;
        try
        {
            // The quit goes through the engine and one run of its loop instead of calling the
            // manager's handler directly. The static quit flags it raises are reset afterwards, or
            // later tests would start as if the game were closing.
            engine.Quit();
            engine.Run(1);
        }
        finally { GameEventManager.ResetQuitFlags(); }

        // Read from the file, as the next start would, without the test flushing anything first.
        var text = new Preferences(_s.StorePath).GetString(GameStateIOManager.STATE_PREF_KEY, "");
        Assert.Equal(expected, Newtonsoft.Json.Linq.JObject.Parse(text)["name"]?["Value"]?.ToString());
        hold?.Dispose();
        // Awaited last, so that no job of this test is left running when the harness is disposed.
        _s.Await(saving);
    }

    [Theory]
    [InlineData("none", "left")]
    [InlineData("scene", "autosave")]
    [InlineData("sync", "autosave")]
    [InlineData("pause", "autosave")]
    public void Leaving_the_game_saves_what_was_played_since_the_autosave_unless_the_autosave_would_wait(string blocker, string expected)
    {
        Rename("autosave");
        // Completed before any blocker is set up, so all cases start from "autosave" on disk. The
        // lock round of the "sync" case then writes the same name again.
        _s.Await(_s.Manager.AutoSave());
        IDisposable? hold = blocker switch
        {
            "sync" => _s.Manager.SyncLock.Lock("Test"),
            "pause" => _s.Manager.SyncPauseLock.Lock("Test"),
            _ => null,
        };
        _s.SceneSupportsState = blocker != "scene";
        Rename("left");
        _s.Manager.OnPaused(PauseReason.None);
        Assert.Equal(expected, _s.SavedName());
        // Released after the assertion, because ending the lock round may itself save "left".
        hold?.Dispose();
    }

    [Fact]
    public void The_main_factory_follows_the_configuration_and_both_texts_come_from_one_reading()
    {
        Assert.Same(_s.P.Factory, _s.Manager.DefaultFactoryReactive.CurrentValue);
        var config = _s.P.H.ConfigManager.ConfigInternal;
        // The factory is derived from the configuration, so it must turn null with it and come
        // back as the same object, not as a copy.
        _s.P.H.ConfigManager.ConfigInternal = null;
        Assert.Null(_s.Manager.DefaultFactoryReactive.CurrentValue);
        _s.P.H.ConfigManager.ConfigInternal = config;
        Assert.Same(_s.P.Factory, _s.Manager.DefaultFactoryReactive.CurrentValue);

        Rename("texts");
        var (state, overview) = _s.Await(_s.IO.PlayerStateToJsonAsync(_s.Player, CancellationToken.None));
        // The background pair must match what the direct method makes of the same unchanged
        // player, for the state text and the overview alike.
        Assert.Equal(_s.IO.PlayerStateToJson2(_s.Player), (state, overview));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // ThrowsAny is needed because a cancelled task usually raises TaskCanceledException, a
        // subclass of the type named here.
        Assert.ThrowsAny<OperationCanceledException>(() => _s.Await(_s.IO.PlayerStateToJsonAsync(_s.Player, cancelled.Token)));
    }

    [Fact]
    public void The_autosave_runs_every_five_seconds_of_game_time()
    {
        Rename("timer");
        var clock = _s.P.H.Scope.E.Time;
        var start = clock.Elapsed;
        _s.P.H.Scope.FramesUntil(() => _s.SavedName() == "timer");
        // Measured on the engine's clock, not on real time. SavedName checks the disk as frames go
        // by, and half a second either way allows for the length of a frame.
        Assert.InRange(clock.Elapsed - start, GameStateManager.AutoSaveSeconds - 0.5, GameStateManager.AutoSaveSeconds + 0.5);
    }

    [Fact]
    public void A_save_that_dies_half_way_leaves_the_old_save_and_logs_the_failure()
    {
        Rename("good");
        _s.Manager.SaveState("Test");
        _s.P.State.DataStateCollection["boom"] = new ExplodingData();
        Rename("lost");
        _s.Manager.SaveState("Test");
        Assert.Equal("good", _s.SavedName());
        // The two ways to save fail differently: SaveState swallows and logs the error, while the
        // autosave's task carries it to the caller.
        Assert.ThrowsAny<Exception>(() => _s.Await(_s.Manager.AutoSave()));
        // The busy flag has to be cleared on the failing path too.
        Assert.False(_s.Manager.IsAutoSaving);
        Assert.Equal("good", _s.SavedName());
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.Contains("PlayerState Serialization Failed"));
    }

    /// <summary>
    /// The cases are no key at all, an empty value, JSON cut off in the middle, and valid JSON
    /// whose root is an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"saveID\": \"x\", \"name\": {\"Value\": ")]
    [InlineData("[1, 2, 3]")]
    public void Empty_or_unreadable_storage_gives_a_fresh_first_run_state_and_keeps_the_bad_text(string? stored)
    {
        if (stored is not null) _s.IO.SaveStateInternal(stored);
        // The empty value is also set straight in the store, so the key exists with empty text
        // whatever SaveStateInternal makes of it.
        if (stored == "") { _s.Store.SetString(GameStateIOManager.STATE_PREF_KEY, ""); _s.Store.Save(); }
        // Static and possibly left on by an earlier test, so it is cleared to show that the load
        // sets it.
        GameStateManager.IsFirstRun = false;
        _s.Manager.PlayerState = null;
        _s.Await(_s.Manager.LoadAsync());
        Assert.True(GameStateManager.IsFirstRun);
        Assert.True(_s.Player.IsFirstRun);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", _s.Player.SaveID);
        var folder = Path.Combine(Path.GetDirectoryName(_s.StorePath)!, GameStateIOManager.UnreadableFolder);
        if (string.IsNullOrEmpty(stored))
        {
            // A missing or empty save holds nothing worth keeping, so neither a folder nor a
            // notice for the player may appear.
            Assert.False(Directory.Exists(folder));
            Assert.Null(_s.Manager.KeptUnreadableSave.Value);
            return;
        }
        var kept = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(stored, File.ReadAllText(kept));
        // The player is told where the copy is.
        Assert.Equal(kept, _s.Manager.KeptUnreadableSave.Value);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [GameStateIOManager]") && l.Line.Contains(folder));
        // The fresh state's first save replaces the key, the kept copy stays.
        _s.Manager.SaveState("Test");
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    // how the save shows it is a newer version's -> the version the stop names
    [InlineData("stateVersion", "99.0.0")]
    [InlineData("savedVersion", "99.0.0")]
    [InlineData("type", null)]
    public void A_save_of_a_newer_version_is_left_as_it_is_and_the_start_stops_for_an_update(string newer, string? required)
    {
        Rename("Returning");
        _s.Manager.SaveState("Test");
        var saved = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        // Members unknown to this version are planted in the root, in a factory and in the
        // inventory. Reading and rewriting the save could change them, so the later comparison of
        // the whole text shows that it was not touched.
        saved["futureRoot"] = new Newtonsoft.Json.Linq.JObject { ["a"] = 1 };
        saved["factory"]![0]!["futureFactory"] = 5;
        ((Newtonsoft.Json.Linq.JArray)saved["inventory"]!).Add(Newtonsoft.Json.Linq.JObject.Parse("{\"$s\":{\"$v\":\"future-gems\"},\"amount\":3}"));
        // This case states no version and only names a type that this version lacks, so the stop
        // cannot say which version is required and gives null.
        if (newer == "type") saved["idleIncomeBoost"] = Newtonsoft.Json.Linq.JObject.Parse("{\"$type\":\"IdleIncomeSaleOfTomorrow, Tarnwicks\"}");
        else saved[newer] = required;
        var text = saved.ToString(Newtonsoft.Json.Formatting.None);
        _s.IO.SaveStateInternal(text);
        _s.IO.Flush();
        GameStateManager.IsFirstRun = false;
        _s.Manager.PlayerState = null;

        var stop = Assert.Throws<NewerSaveException>(() => _s.Await(_s.Manager.LoadAsync()));
        // Quitting normally saves, so it is called after the refused load to show that the newer
        // save survives that as well.
        _s.Manager.OnApplicationQuit();

        Assert.Equal(required, stop.RequiredVersion);
        Assert.Null(_s.Manager.PlayerState);
        Assert.False(GameStateManager.IsFirstRun);
        Assert.Equal(text, new Preferences(_s.StorePath).GetString(GameStateIOManager.STATE_PREF_KEY));
        // A newer save is not a damaged one, so no copy is set aside and the start does not count
        // as a first run.
        Assert.False(Directory.Exists(UnreadableFolder));
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [GameStateManager]") && l.Line.Contains("newer version"));
    }

    [Fact]
    public void What_this_version_reads_it_writes_back_with_the_members_it_does_not_know_and_never_a_lower_version()
    {
        _s.Manager.SaveState("Test");
        var saved = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        // The values cover a fraction, a nested null, an escaped quote and a letter outside ASCII,
        // each of which a careless writer could alter on the way back.
        saved["futureRoot"] = Newtonsoft.Json.Linq.JObject.Parse("{\"a\":[1,2.5,\"x\"],\"b\":{\"c\":null},\"d\":\"quote \\\" and ü\"}");
        saved["factory"]![0]!["futureFactory"] = 5;
        _s.IO.SaveStateInternal(saved.ToString(Formatting.None));
        _s.Manager.PlayerState = null;
        _s.Await(_s.Manager.LoadAsync());

        // The save an action makes and the autosave's are written by two different writers.
        _s.Manager.SaveState("Test");
        // Kept apart from the autosave's text, since a member lost by just one of the writers
        // would go unseen if only the last save were read.
        var byAction = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        _s.Await(_s.Manager.AutoSave());
        var byAutosave = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        foreach (var written in new[] { byAction, byAutosave })
        {
            Assert.True(Newtonsoft.Json.Linq.JToken.DeepEquals(saved["futureRoot"], written["futureRoot"]), written["futureRoot"]?.ToString());
            Assert.Equal(5, (int)written["factory"]![0]!["futureFactory"]!);
        }

        // A state read from a later version's text (a cloud copy being looked at) keeps its version when written.
        saved["stateVersion"] = "99.0.0";
        // JsonToPlayerState reads this text although LoadAsync stops at such a version. The
        // manager does not own the resulting state, so the test disposes it.
        var later = _s.Await(_s.IO.JsonToPlayerState(saved.ToString(Formatting.None), CancellationToken.None))!;
        Assert.Equal("99.0.0", (string?)Newtonsoft.Json.Linq.JObject.Parse(_s.IO.PlayerStateToJson(later))["stateVersion"]);
        later.Dispose();
    }

    [Theory]
    // where the damaged save has an empty entry -> the warning that names it
    [InlineData("profitMultipliers.timeBasedContainer2", "[Warning] [TimeBasedMultiplierState] - ")]
    [InlineData("factory[0].barrier[0].workstations[0].speedMultipliers.timeBasedContainer2", "[Warning] [TimeBasedMultiplierState] - ")]
    [InlineData("factory[0].boostSlot.states", "[Warning] [FactoryBoostSlotStateCollection.Setup] - ")]
    [InlineData("factory[0].season.Value.goalState", "[Warning] [StateCollection.Initialize] - ")]
    public void An_empty_entry_in_a_saved_collection_is_dropped_with_a_warning_and_the_save_is_kept(string path, string warning)
    {
        Rename("Ada");
        _s.Manager.SaveState("Test");
        var saved = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        // A multiplier without timers is not written: give it an empty map.
        Newtonsoft.Json.Linq.JToken node = saved;
        // Walks down the path and adds an empty object where a step is missing. For the first
        // case, a save without profitMultipliers.timeBasedContainer2 gets an empty map there to
        // take the null entry.
        foreach (var step in path.Split('.'))
            node = node.SelectToken(step) ?? (((Newtonsoft.Json.Linq.JObject)node)[step] = new Newtonsoft.Json.Linq.JObject());
        // Saved collections come in two shapes, so the empty entry is either a null element in an
        // array or a null property in an object.
        switch (saved.SelectToken(path))
        {
            case Newtonsoft.Json.Linq.JArray list: list.Add(Newtonsoft.Json.Linq.JValue.CreateNull()); break;
            case Newtonsoft.Json.Linq.JObject map: map.Add("Value", Newtonsoft.Json.Linq.JValue.CreateNull()); break;
            default: throw new InvalidOperationException("no collection at " + path);
        }
        _s.IO.SaveStateInternal(saved.ToString());
        GameStateManager.IsFirstRun = false;
        _s.Manager.PlayerState = null;

        _s.Await(_s.Manager.LoadAsync());

        Assert.False(GameStateManager.IsFirstRun);
        Assert.Equal("Ada", _s.Player.Username.Value);
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith(warning));
        // One tick runs the time-based collections, where an empty entry left in place would be
        // touched.
        _s.Player.Tick(TimeSpan.FromSeconds(1));
        var written = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.PlayerStateToJson(_s.Player));
        // Looks for both shapes of an empty entry, so the damage must be gone from the next save,
        // not merely skipped while reading.
        Assert.DoesNotContain(written.SelectToken(path)!.Children(), e => e.Type == Newtonsoft.Json.Linq.JTokenType.Null
            || e is Newtonsoft.Json.Linq.JProperty { Value.Type: Newtonsoft.Json.Linq.JTokenType.Null });
    }

    [Fact]
    public void A_good_save_is_read_against_the_configuration_and_initialised()
    {
        Rename("Ada");
        _s.P.State.SetTagStatus("Shop", true);
        // Stored without an id, so the id found after the load must have been given during it.
        _s.Player.SaveID = null;
        _s.Manager.SaveState("Test");
        // Without its boost slots in the text, only the initialisation after reading lays them out.
        var saved = Newtonsoft.Json.Linq.JObject.Parse(_s.IO.LoadState()!);
        // The matches are copied to a list first, because removing tokens while Descendants is
        // still being walked would disturb the enumeration.
        foreach (var slots in saved.Descendants().OfType<Newtonsoft.Json.Linq.JProperty>().Where(p => p.Name == "boostSlot").ToList()) slots.Remove();
        _s.IO.SaveStateInternal(saved.ToString());
        GameStateManager.IsFirstRun = false;
        _s.Manager.PlayerState = null;
        _s.Await(_s.Manager.LoadAsync());
        var loaded = _s.Player;
        Assert.False(GameStateManager.IsFirstRun);
        Assert.Equal("Ada", loaded.Username.Value);
        Assert.False(string.IsNullOrEmpty(loaded.SaveID));
        var factory = loaded.FactoryStateList.GetByEntity(_s.P.Factory);
        Assert.NotNull(factory);
        // The save does not carry the settings object itself. The loaded factory must point to the
        // instance held by the configuration.
        Assert.Same(_s.P.Factory, factory!.Setting!.Value);
        Assert.True(factory.GetTagStatus("Shop").Value);
        Assert.Single(factory.BoostSlotStateList.StateList);
    }

    [Fact]
    public void Hot_reload_drops_the_state_and_frees_both_locks_without_saving()
    {
        _s.Manager.SaveState("Test");
        var before = _s.SavedName();
        _s.Manager.SyncLock.Lock("A");
        _s.Manager.SyncPauseLock.Lock("B");
        Rename("after");
        // Starts out as the live player, so a null at the end can only have come through the
        // subscription.
        PlayerState? published = _s.Player;
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(_s.Manager.PlayerStateReactive, p => published = p);
        _s.Manager.OnHotReload();
        Assert.Null(_s.Manager.PlayerState);
        Assert.Null(published);
        Assert.False(_s.Manager.SyncLock.IsLocked);
        Assert.False(_s.Manager.SyncPauseLock.IsLocked);
        // Both locks were freed by the reload after the rename. Had that counted as the end of a
        // lock round, "after" would be on disk.
        Assert.Equal(before, _s.SavedName());
    }

    private string UnreadableFolder => Path.Combine(Path.GetDirectoryName(_s.StorePath)!, GameStateIOManager.UnreadableFolder);

    [Fact]
    public void A_save_that_reads_but_fails_to_initialise_is_kept_aside_and_a_fresh_state_starts()
    {
        Rename("Ada");
        // An entry that reads, but whose start after reading fails.
        _s.P.State.DataStateCollection["start"] = new FailingStartData();
        _s.Manager.SaveState("Test");
        var broken = _s.IO.LoadState()!;
        // Makes sure the failing entry really is in the text. Without it the load would succeed
        // and the test would show nothing.
        Assert.Contains(nameof(FailingStartData), broken);
        GameStateManager.IsFirstRun = false;
        _s.Manager.PlayerState = null;

        _s.Await(_s.Manager.LoadAsync());

        Assert.True(GameStateManager.IsFirstRun);
        Assert.NotEqual("Ada", _s.Player.Username.Value);
        // The settings play on the fresh state's states, which its saves hold, not on any they found before (the
        // settings here ask the harness's own state manager, pointed at the fresh state).
        _s.P.H.GameState.PlayerState = _s.Player;
        // The factory's and the coins' settings must have let go of the states from the failed
        // load, or play would change objects that no save contains.
        Assert.Contains(_s.P.Factory.State!, _s.Player.FactoryStateList);
        Assert.Contains(_s.P.Coins.State!, _s.P.Factory.State!.InventoryStateList);
        Assert.Equal(broken, File.ReadAllText(Assert.Single(Directory.GetFiles(UnreadableFolder))));
        Assert.Contains(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Exception] [GameStateManager.LoadAsync]"));
        _s.Manager.SaveState("Test");
        // The save of the fresh state replaces the stored text but neither removes the kept copy
        // nor adds a second one.
        Assert.Single(Directory.GetFiles(UnreadableFolder));
    }

    [Fact]
    public void A_failing_disk_is_said_once_the_game_goes_on_and_the_newest_state_lands_when_it_recovers()
    {
        // Lets the engine's own messages reach the log that the test reads. The sink is static, so
        // it is detached when the test ends.
        Tarnwicks.Diagnostics.Debugger.AttachEngineLog();
        using var detach = new Tarnwicks.Utils.DisposableAction(() => EngineLog.SetSink(null));
        Rename("before");
        _s.Manager.SaveState("Test");
        _s.IO.Flush();
        // A folder where the file goes makes every replace fail, as a full or read-only disk does.
        File.Delete(_s.StorePath);
        Directory.CreateDirectory(_s.StorePath);

        Rename("during");
        // Taking the lock, releasing it and the autosave below each try to save, yet the failure
        // may be logged only once.
        using (_s.Manager.SyncLock.Lock("Action")) Rename("action");
        _s.Await(_s.Manager.AutoSave());
        _s.IO.Flush();

        Assert.True(_s.IO.IsSavingFailing);
        Assert.Single(_s.P.H.Scope.Log.Lines, l => l.Line.StartsWith("[Error] [Engine]") && l.Line.Contains("Saving fails"));

        Directory.Delete(_s.StorePath);
        // No rename happens in between: "action" failed to land earlier and must be what the first
        // working write stores.
        _s.Await(_s.Manager.AutoSave());
        _s.IO.Flush();
        Assert.False(_s.IO.IsSavingFailing);
        Assert.Equal("action", _s.SavedName());
    }

    /// <summary>
    /// The reason is chosen by error code as well as by exception type: codes 28 and 122 give the
    /// full disk notice, code 30 gives the same notice as UnauthorizedAccessException, and code 5
    /// falls to the general one. UnauthorizedAccessException is not an IOException, so it needs a
    /// case of its own.
    /// </summary>
    public static TheoryData<Exception, string> SaveFailures => new()
    {
        { new IOException("No space left on device", 28), Tarnwicks.UI.SaveNotices.DiskFullKey },
        { new IOException("Disk quota exceeded", 122), Tarnwicks.UI.SaveNotices.DiskFullKey },
        { new UnauthorizedAccessException("Access denied"), Tarnwicks.UI.SaveNotices.NotWritableKey },
        { new IOException("Read-only file system", 30), Tarnwicks.UI.SaveNotices.NotWritableKey },
        { new IOException("Input/output error", 5), Tarnwicks.UI.SaveNotices.OtherKey },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void Failing_saves_are_shown_with_their_reason_retried_without_a_save_of_the_game_and_the_notice_goes_when_one_lands(Exception failure, string key)
    {
        Rename("before");
        _s.Manager.SaveState("Test");
        _s.IO.Flush();
        // The delegate below captures this variable, so setting it to false repairs the disk
        // without removing the hook.
        var failing = true;
        using var disk = AtomicFile.FailWritesUnder(Path.GetDirectoryName(_s.StorePath)!, _ => failing ? failure : null);
        Rename("during");
        _s.Manager.SaveState("Test");
        _s.IO.Flush();

        // A watch with no time passed is enough to show or hide the notice. Retrying the write
        // takes the full retry interval, which is passed further down.
        _s.IO.WatchSaving(0);

        var notices = Tarnwicks.UI.SaveNotices.Existing;
        Assert.True(notices is { IsStripShown: true }, "the player was not told that saving fails");
        Assert.Equal(key, notices!.StripKey);
        Assert.Equal("before", _s.SavedName());

        // The disk takes writes again: the next retry writes the store, though the game saved nothing since.
        failing = false;
        _s.IO.WatchSaving(GameStateIOManager.SaveRetrySeconds);
        // The retry's write does not finish inside the call, so frames are run until the failure
        // is cleared. Only then can the next watch take the notice down.
        _s.P.H.Scope.FramesUntil(() => !_s.IO.IsSavingFailing);
        _s.IO.WatchSaving(0);

        Assert.False(notices.IsStripShown);
        var onDisk = new Preferences(_s.StorePath).GetString(GameStateIOManager.STATE_PREF_KEY);
        Assert.Equal("during", Newtonsoft.Json.Linq.JObject.Parse(onDisk)["name"]?["Value"]?.ToString());
    }

    [Theory]
    [InlineData("the answer")]
    [InlineData("the saves landing")]
    public void Quitting_while_saving_fails_asks_first_and_quits_on(string what)
    {
        var engine = GameEngine.Require();
        var failing = true;
        using var disk = AtomicFile.FailWritesUnder(Path.GetDirectoryName(_s.StorePath)!, _ => failing ? new IOException("No space left on device", 28) : null);
        Rename("unsaved");
        _s.Manager.SaveState("Test");
        _s.IO.Flush();
        _s.IO.WatchSaving(0);

        // With a save outstanding, the request opens a question instead of ending the game.
        engine.RequestQuit();

        var notices = Tarnwicks.UI.SaveNotices.Existing;
        Assert.False(engine.QuitRequested);
        Assert.True(notices is { IsPanelShown: true, PanelKey: Tarnwicks.UI.SaveNotices.QuitMessageKey });
        if (what == "the answer")
        {
            // Cancelling drops the request and the game goes on, so the quit must be asked for
            // anew. Confirming then quits although "unsaved" never reached the disk.
            notices!.Cancel();
            Assert.False(engine.QuitRequested);
            engine.RequestQuit();
            notices.Confirm();
        }
        else
        {
            failing = false;
            Assert.True(_s.IO.Flush());
            // Once the saves land there is nothing left to ask: the watch closes the panel, and
            // the quit held back earlier goes through without an answer.
            _s.IO.WatchSaving(0);
            Assert.False(notices!.IsPanelShown);
        }
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void An_autosave_stores_the_state_it_started_with_though_the_game_changes_it_meanwhile()
    {
        Rename("autosave");
        var expected = _s.IO.PlayerStateToJson(_s.Player);
        // The state is captured when this call is made, so the rename on the next line must not
        // show up in the stored text.
        var saving = _s.IO.SaveStateAsync(_s.Player, false, CancellationToken.None);
        Rename("later");
        // Quitting right away still writes it.
        Assert.Equal("autosave", _s.SavedName());
        _s.Await(saving);
        // The whole text is compared, since a save mixing two moments could still carry the right
        // name.
        Assert.Equal(expected, _s.IO.LoadState());
    }

    [Fact]
    public void A_save_text_built_earlier_never_replaces_one_built_later()
    {
        Rename("autosave");
        var autosave = _s.IO.PlayerStateToJson(_s.Player);
        // The number is drawn before the action's save, which therefore gets a later one.
        // SaveStateInternal compares the numbers, refuses the older text and returns false.
        var autosaveNumber = _s.IO.NextTextSequence();
        Rename("action");
        _s.Manager.SaveState("Test");
        // The autosave's write arrives after the action's save.
        Assert.False(_s.IO.SaveStateInternal(autosave, autosaveNumber));
        Assert.Equal("action", _s.SavedName());
        // SavedName has checked the file, and this checks the text the store hands back, so the
        // late write has changed neither.
        Assert.Contains("\"action\"", _s.IO.LoadState());
    }

    [Fact]
    public void The_device_id_is_the_install_s_own_or_for_a_run_without_preferences_one_new_hyphenated_id()
    {
        // A second GamePrefs over the same store gives the same id, so it is kept in the
        // preferences and not made per object.
        Assert.Equal(_s.Manager.DeviceID, new GamePrefs(_s.Store).InstallID);
        // Without Construct this manager has no preferences to read an id from, so it has to make
        // one itself.
        var bare = new GameObject("Bare").AddComponent<GameStateManager>();
        var id = bare.DeviceID;
        Assert.True(Guid.TryParseExact(id, "D", out _), id);
        // The same string instance must come back, which shows that the id is made once and then
        // kept, not made again on each read.
        Assert.Same(id, bare.DeviceID);
    }
}
