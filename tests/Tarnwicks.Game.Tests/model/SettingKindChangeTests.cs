using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Model;

/// <summary>A returning player's save made before the built-in content gave a setting's id to another kind of setting.</summary>
public sealed class SettingKindChangeTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarnwicks-kind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _h.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    [Fact]
    public void A_saved_goal_whose_id_is_now_another_kind_of_goal_starts_anew_and_the_rest_of_the_save_is_kept()
    {
        // Chapter 1's save from the chapter play, cut down to the money, the stations and the season: its
        // "season-1-goal-10" was a reach-X-stations-at-Y-levels goal, the configuration now makes it an unlock goal.
        var config = _h.LoadConfig(ConfigHarness.BuiltIn);
        var prefs = new GamePrefs(new Preferences(Path.Combine(_folder, "prefs.json")));
        _h.GameState.Construct(_h.ConfigManager, prefs);
        var io = new GameObject("Managers").AddComponent<GameStateIOManager>();
        io.Construct(_h.Serialization, _h.ConfigManager, prefs);
        // The manager the settings ask for their states is the one that loads.
        var manager = _h.GameState;
        manager.ConstructStorage(_h.Serialization, io, null!);
        manager.PlayerState = null;
        _h.Scope.Frames(1);
        io.SaveStateInternal(ModelHarness.FixtureText("save-before-goal-kind-change.json"));
        GameStateManager.IsFirstRun = false;

        var loading = manager.LoadAsync();
        _h.Scope.FramesUntil(() => { _h.Serialization.ExecuteNextJob(); return loading.IsCompleted; });
        Wait(loading);

        Assert.False(GameStateManager.IsFirstRun);
        Assert.Null(manager.KeptUnreadableSave.Value);
        var factory = config.Setting!.MainFactory!;
        Assert.Equal(76453.0, factory.DefaultInventory!.State!.Container.CurrentValue);
        var stations = factory.Barriers!.SelectMany(b => b.Workstations).ToDictionary(w => w.ID);
        Assert.Equal(61, stations["ws-1"].State!.LevelIndex.CurrentValue);
        Assert.Equal(24, stations["ws-2"].State!.LevelIndex.CurrentValue);
        Assert.Equal(25, stations["ws-3"].State!.LevelIndex.CurrentValue);
        var season = factory.State!.SeasonState!;
        Assert.Equal("General-S1", season.Setting!.ReferenceID);
        Assert.Equal(1, season.Index);
        var goal = season.StateList.Single(g => g.GoalSetting?.ID == "season-1-goal-10");
        Assert.IsType<UnlockWorkstationGoalState>(goal);
        Assert.DoesNotContain(season.StateList, g => g is ReachXWorkstationsYLevelsGoalState);
        Assert.True(season.StateList.Single(g => g.GoalSetting?.ID == "season-1-goal-9").IsCollected);
        // Told as the content change it is, not as a failure.
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Warning]") && l.Line.Contains("season-1-goal-10")
            && l.Line.Contains("Unlock_Workstation_Goal") && l.Line.Contains("ReachXWorkstationsYLevelsGoalSetting"));
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Exception]") || l.Line.StartsWith("[Error]"));
    }
}
