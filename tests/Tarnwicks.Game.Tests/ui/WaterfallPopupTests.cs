/*
 * Checks which waterfall trigger the controller shows, when it shows none, and which locks it
 * holds meanwhile. Load comes first in every test: it writes the triggers into a fixture config as
 * JSON, loads it, activates a game scene and builds the controller inactive. Tests then mostly
 * call Trigger themselves and end the comic through the task source that TestComicTrigger exposes.
 * A frame is stepped after that, so the controller can finish and release its locks before the
 * result is read.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Story;
using Tarnwicks.UI;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>A comic trigger whose popup the test closes (or breaks).</summary>
public class TestComicTrigger : WaterfallSingleTriggerPopupSetting
{
    /// <summary>
    /// Null until the trigger is first shown, and replaced on each later showing, so a test must
    /// call Trigger before it completes this.
    /// </summary>
    public TaskCompletionSource? Comic;
    public Exception? Failure;
    public int Shown;

    protected override Task ShowComicAsync(GameScene scene)
    {
        // Counted before the failure is thrown, so an attempt that breaks counts as shown too.
        Shown++;
        if (Failure is not null) throw Failure;
        Comic = new TaskCompletionSource();
        return Comic.Task;
    }
}

public sealed class WaterfallPopupTests : IDisposable
{
    /// <summary>
    /// Load copies this into the player state's time, so the time windows are tested against a
    /// fixed moment and not the real clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Set by Load, like the other fields that start as null. Dispose reads it too, so a test that
    /// skips Load would fail there.
    /// </summary>
    private ModelHarness _h = null!;
    private GameConfig _config = null!;
    private FactorySetting _factory = null!;
    private readonly TutorialController _tutorial = new();
    private readonly SceneManager _scenes = new();
    private WaterfallPopupController _controller = null!;

    public void Dispose() => _h.Dispose();

    /// <param name="triggers">the members of each trigger after its id, e.g. "\"priority\": 5"</param>
    private void Load(string factoryMembers = "", params string[] triggers)
    {
        _h = new ModelHarness();
        _h.Container.Bind<SceneManager>().FromInstance(_scenes).AsSingle();
        // The type name and assembly let the config loader create the test's own trigger class
        // from the JSON.
        var testType = "\"$type\":\"" + typeof(TestComicTrigger).FullName + ", Tarnwicks.Game.Tests\",";
        // For "\"priority\": 5" at index 0 this gives the id wf0, the test type, the priority and
        // the reference to f1. Text that names its own $type keeps it, and empty text still makes
        // a trigger with no further members.
        var list = string.Join(",", triggers.Select((t, i) =>
            "{\"$id\":\"wf" + i + "\"," + (t.Contains("$type") ? "" : testType) + (t.Length > 0 ? t + "," : "") + "\"f\":{\"$ref\":\"f1\"}}"));
        // The list is spliced in right behind the factory's type. The factory members follow its
        // comma and stand before the rest of the object, so non-empty ones must end with a comma
        // of their own.
        var text = ModelHarness.FixtureText("production-factory.json")
            .Replace("\"$type\": \"Factory\",", "\"$type\": \"Factory\", \"waterfallPopups\": [" + list + "]," + factoryMembers);
        _config = _h.LoadConfig(text);
        _factory = _config.Setting!.Factory!["main"];
        _h.GameState.PlayerState!.Time.Value = Now;
        _h.GameState.UserFactory.Value = (_factory, null);
        _scenes.ActivateScene(new GameObject("Game").AddComponent<GameScene>());
        // Kept inactive so that its own timed start does not interfere; only the enable test
        // activates it.
        _controller = new GameObject("Waterfall", null, active: false).AddComponent<WaterfallPopupController>();
        _controller.Construct(_h.GameState, _tutorial);
    }

    /// <summary>
    /// The index is the place in the list given to Load, not the rank by priority. The cast fails
    /// for a trigger that named another type.
    /// </summary>
    private TestComicTrigger T(int i) => (TestComicTrigger)_factory.WaterfallPopupTriggerSetting[i];

    /// <summary>
    /// Seconds since the Unix epoch, in the invariant culture so that the number is valid JSON
    /// under any locale.
    /// </summary>
    private static string At(DateTime time) => ((time - DateTime.UnixEpoch).TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(new[] { 5, 10 }, 1)]
    [InlineData(new[] { 7, 7 }, 0)]
    [InlineData(new[] { 1, 9, 3 }, 1)]
    public void The_valid_trigger_of_highest_priority_shows_and_the_first_listed_among_equals(int[] priorities, int shown)
    {
        Load("", priorities.Select(p => $"\"priority\": {p}").ToArray());
        Assert.Same(T(shown), _controller.Trigger());
        Assert.Equal(1, T(shown).Shown);
        // The sum over the whole list shows that no other trigger was shown beside the winner.
        Assert.Equal(1, _factory.WaterfallPopupTriggerSetting.Cast<TestComicTrigger>().Sum(t => t.Shown));
    }

    [Fact]
    public void Once_closed_a_trigger_never_shows_again_and_the_next_start_shows_the_next_one()
    {
        Load("", "\"priority\": 5", "\"priority\": 10");
        _controller.Trigger();
        // Being shown is not enough: the trigger counts as used only once its comic has closed.
        Assert.False(T(1).State!.HasTriggered);
        T(1).Comic!.SetResult();
        _h.Scope.Frames();
        Assert.True(T(1).State!.HasTriggered);
        Assert.Same(T(0), _controller.Trigger());
        T(1).State!.ResetTrigger();
        Assert.True(T(1).IsValidTrigger());
    }

    public enum Quiet { EventFactory, SwitchedOff, Tutorial }

    [Theory]
    [InlineData(Quiet.EventFactory)]
    [InlineData(Quiet.SwitchedOff)]
    [InlineData(Quiet.Tutorial)]
    public void Nothing_shows_in_an_event_when_switched_off_or_while_a_tutorial_runs(Quiet quiet)
    {
        Load(quiet == Quiet.SwitchedOff ? "\"defaults\": {\"DisableWaterfallPopups\": true}," : "", "\"priority\": 1");
        // A using declaration accepts null and then disposes nothing, so the other cases run
        // without a tutorial lock.
        using var tutorial = quiet == Quiet.Tutorial ? _tutorial.IsActiveLock.Lock("Tutorial") : null;
        if (quiet == Quiet.EventFactory)
            _h.GameState.UserFactory.Value = (_factory, new Tarnwicks.Config.Entity.Events.EventSetting());
        Assert.Null(_controller.Trigger());
        Assert.Equal(0, T(0).Shown);
    }

    /// <summary>
    /// Each row is the JSON text of the trigger's members and whether it is valid at Now. The
    /// factory is in season 1, so a required season of 1 passes and 2 does not.
    /// </summary>
    public static TheoryData<string, bool> Windows => new()
    {
        { "", true },
        { $"\"startTime\": {At(Now.AddHours(-1))}", true },
        { $"\"startTime\": {At(Now.AddHours(1))}", false },
        { $"\"endTime\": {At(Now.AddHours(1))}", true },
        { $"\"endTime\": {At(Now.AddHours(-1))}", false },
        { $"\"startTime\": {At(Now.AddHours(-2))}, \"endTime\": {At(Now.AddHours(-1))}", false },
        { "\"requiredSeason\": 1", true },
        { "\"requiredSeason\": 2", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_trigger_is_valid_inside_its_time_window_from_its_season_on(string members, bool valid)
    {
        Load("", members);
        Assert.Equal(1, _factory.State!.SeasonIndex);
        Assert.Equal(valid, T(0).IsValidTrigger());
    }

    [Fact]
    public void The_anniversary_trigger_waits_for_the_outfit_reward()
    {
        // This text names its own type, so Load leaves the test type out and the real trigger
        // class is created.
        Load("", "\"$type\": \"Anniversary_Celebration_Popup_Setting\"");
        var anniversary = Assert.IsType<Anniversary_Celebration_Popup_Setting>(_factory.WaterfallPopupTriggerSetting[0]);
        Assert.False(anniversary.IsValidTrigger());
        _h.GameState.PlayerState!.OutfitRewardClaimed = true;
        Assert.True(anniversary.IsValidTrigger());
    }

    [Fact]
    public void While_the_comic_shows_tutorials_and_the_state_are_held_and_both_are_released_when_it_hides()
    {
        Load("", "\"priority\": 1");
        _controller.Trigger();
        Assert.True(_tutorial.IsActiveLock.IsLocked);
        Assert.True(_h.GameState.SyncLock.IsLocked);
        Assert.Equal(WaterfallPopupController.LockTag, _h.GameState.SyncLock.Locks.Single().Tag);
        // The release saves the state: that save already says the comic was shown.
        bool? shownWhenSaved = null;
        using var saved = R3.ObservableSubscribeExtensions.Subscribe(_h.GameState.SyncLock.OnReleased, _ => shownWhenSaved = T(0).State!.HasTriggered);
        T(0).Comic!.SetResult();
        _h.Scope.Frames();
        Assert.False(_tutorial.IsActiveLock.IsLocked);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        // The value stays null if the release never fires, and Assert.True fails on null, so this
        // also proves that the release was announced.
        Assert.True(shownWhenSaved);
    }

    [Fact]
    public void A_comic_that_fails_releases_both_locks_is_logged_and_shows_again_later()
    {
        Load("", "\"priority\": 1");
        // Thrown straight from ShowComicAsync, before there is a task. Trigger is called unguarded
        // below, so the exception must end up in the log and not reach the caller.
        T(0).Failure = new InvalidOperationException("no popup asset");
        _controller.Trigger();
        _h.Scope.Frames();
        Assert.False(_tutorial.IsActiveLock.IsLocked);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.False(T(0).State!.HasTriggered);
        Assert.Contains(_h.Scope.Log.Lines, l => l.Line.Contains("no popup asset"));
    }

    [Fact]
    public void A_comic_torn_down_before_its_end_releases_both_locks_and_shows_again_later()
    {
        Load("", "\"priority\": 1");
        _controller.Trigger();
        // Taken after the trigger, so only lines logged from the cancellation on are searched at
        // the end.
        var logged = _h.Scope.Log.Lines.Count;
        T(0).Comic!.SetCanceled();
        _h.Scope.Frames();
        Assert.False(_tutorial.IsActiveLock.IsLocked);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.False(T(0).State!.HasTriggered);
        Assert.Same(T(0), _controller.Trigger());
        Assert.DoesNotContain(_h.Scope.Log.Lines.Skip(logged), l => l.Line.Contains("Canceled", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_the_game_scene_nothing_shows_and_the_locks_are_released()
    {
        Load("", "\"priority\": 1");
        // Takes the place of the game scene that Load activated.
        _scenes.ActivateScene(new GameObject("Travel").AddComponent<Tarnwicks.Scenes.TravelScene>());
        _controller.Trigger();
        _h.Scope.Frames();
        Assert.Equal(0, T(0).Shown);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.False(T(0).State!.HasTriggered);
    }

    [Fact]
    public void The_controller_triggers_two_seconds_after_it_is_enabled_and_again_after_a_re_enable()
    {
        Load("", "\"priority\": 1");
        _controller.GameObject.SetActive(true);
        // Half a second at 60 frames per second, well short of the delay, so nothing may have been
        // shown yet.
        _h.Scope.Frames(30);
        Assert.Equal(0, T(0).Shown);
        _h.Scope.FramesUntil(() => T(0).Shown == 1, seconds: 10);
        T(0).Comic!.SetResult();
        _h.Scope.Frames();
        // The closed comic has used up the trigger. Without the reset it would no longer be valid,
        // and the second enable would have nothing to show.
        T(0).State!.ResetTrigger();
        _controller.GameObject.SetActive(false);
        _controller.GameObject.SetActive(true);
        _h.Scope.FramesUntil(() => T(0).Shown == 2, seconds: 10);
    }
}
