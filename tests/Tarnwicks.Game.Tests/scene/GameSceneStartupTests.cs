/*
 * Runs the game scene's start-up on the floor fixture and checks its effect on locks, saved state,
 * popups and stories. RecordingGameScene notes popups instead of opening them, while the spy
 * tutorial and the spy intro note what held when they ran. The constructor binds the services in
 * the harness's container and injects the scene, which stays inactive, so tests normally start it
 * through OnInitialize. That task covers the first half, the building of the floor; later frames
 * carry out the second half and release both locks, which is what UntilReleased waits for.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A tutorial runner that notes the state locks in force when it is set up, and can fail.</summary>
public sealed class SpyTutorialController : TutorialController
{
    /// <summary>
    /// Null until Setup has run, which tells a skipped set-up from one that ran without locks.
    /// </summary>
    public string[]? LocksAtSetup;
    public bool Fail;
    /// <summary>
    /// Must be assigned before Setup runs, since Setup reads the locks from it.
    /// </summary>
    public GameStateManager? State;

    public override void Setup(FactorySetting FactorySetting, GameSkin GameSkin)
    {
        // Lists the pause locks before the state locks, and expected values rely on that order.
        // Taken before the possible failure, so it is filled in either way.
        LocksAtSetup = State!.SyncPauseLock.Locks.Concat(State.SyncLock.Locks).Select(l => l.Tag ?? "").ToArray();
        if (Fail) throw new InvalidOperationException("tutorial broke");
        base.Setup(FactorySetting, GameSkin);
    }
}

/// <summary>The game scene with its popups noted instead of shown.</summary>
public sealed class RecordingGameScene : GameScene
{
    /// <summary>
    /// Holds, in the order asked for, "notice", "privacy", "season:" with the number of rewards, or
    /// "admin:" with the gift's factory.
    /// </summary>
    public readonly List<string> Popups = new();
    /// <summary>
    /// Stays null unless the first-run notice was asked for with a story loaded.
    /// </summary>
    public ThreePanStoryComponent? Story;
    /// <summary>Runs the scene's own notice steps (locks, acceptance, story) around a notice popup noted here.</summary>
    public bool RealNotices;
    /// <summary>
    /// When false, OpenNotice reports that nothing could be opened, and the scene has to carry on
    /// without an acceptance.
    /// </summary>
    public bool HasNoticePopup = true;
    /// <summary>
    /// Closed is the scene's own callback; a test calls it to act as the player closing the notice.
    /// </summary>
    public readonly List<(bool PrivacyOnly, Action Closed)> Notices = new();
    /// <summary>A real notice popup the noted notices are shown in, when set.</summary>
    public Tarnwicks.UI.WarningPopup? NoticePopup;

    /// <summary>
    /// Keeps the story before anything else, so tests can inspect it whether the real steps run or
    /// not.
    /// </summary>
    protected override void ShowFirstRunNotice(FactorySetting factory, GameDefaultSetting gameDefaults, DefaultSetting? factoryDefaults, ThreePanStoryComponent? story)
    {
        Story = story;
        if (RealNotices) base.ShowFirstRunNotice(factory, gameDefaults, factoryDefaults, story);
        else Popups.Add("notice");
    }

    protected override void ShowPrivacyPolicy(FactorySetting factory, GameDefaultSetting gameDefaults)
    {
        if (RealNotices) base.ShowPrivacyPolicy(factory, gameDefaults);
        else Popups.Add("privacy");
    }

    /// <summary>
    /// The result tells the scene's notice steps whether a notice is now open and will call back.
    /// Each notice is recorded before a real popup, if one is set, gets the same callback.
    /// </summary>
    protected override bool OpenNotice(FactorySetting factory, bool privacyOnly, Action closed)
    {
        if (!HasNoticePopup) return false;
        Notices.Add((privacyOnly, closed));
        if (NoticePopup is { } popup)
        {
            // Tells the scene which popup is open, since this override does not call the base
            // method.
            Notice = popup;
            if (privacyOnly) popup.ShowPrivacyPolicy(factory, closed);
            else popup.Show(factory, closed);
        }
        return true;
    }

    /// <summary>
    /// Completes at once, so the start-up does not wait for a player to close the popup.
    /// </summary>
    protected override Task ShowSeasonRewards(FactorySetting factory, IRewardSetting[] rewards)
    {
        Popups.Add($"season:{rewards.Length}");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Notes only the gift picked for showing and leaves the list as it is.
    /// </summary>
    protected override Task ShowAdminRewards(List<AdminRewardSetting> gifts, AdminRewardSetting gift)
    {
        Popups.Add($"admin:{gift.FactoryID}");
        return Task.CompletedTask;
    }
}

/// <summary>An event intro that notes what held while it played.</summary>
public sealed class SpyIntroStory : IntroStoryComponent
{
    /// <summary>
    /// Static because the component is created by an asset template, out of the test's reach.
    /// Entries outlive a test, so a test has to clear the list before it counts.
    /// </summary>
    public static readonly List<string> Played = new();
    public static Func<string>? Probe;

    public override Task Setup()
    {
        // Asks the probe at the moment of playing. Without a probe an empty entry is still added,
        // so the number of plays stays right.
        Played.Add(Probe?.Invoke() ?? "");
        // Closed at once, as if the player tapped through it.
        var shown = base.Setup();
        // Closes only after the base set-up has run and its task is in hand, so the caller still
        // gets the task it waits on.
        CloseStory();
        return shown;
    }
}

/// <summary>
/// Grants nothing; it remembers how it was collected and answers with an empty response.
/// </summary>
public sealed class CountingReward : Tarnwicks.Game.Tests.Rewards.StubReward
{
    public readonly List<CollectMethod> Collected = new();
    public override Task<RewardResponse> Collect(CollectMethod method, OriginTrack origin)
    {
        Collected.Add(method);
        return Task.FromResult(new RewardResponse());
    }
}

public sealed class GameSceneStartupTests : IDisposable
{
    private readonly FloorFixture _f = new();
    private readonly RecordingGameScene _scene;
    private readonly SpyTutorialController _tutorial;
    private readonly GameStateIOManager _io;
    private readonly List<string> _lockEvents = new();

    private ProductionHarness P => _f.P;
    private GameStateManager State => P.H.GameState;

    public GameSceneStartupTests()
    {
        var c = P.H.Container;
        // Kept inactive, so the services serve only as objects to bind and call.
        var services = new GameObject("Services", null, active: false);
        _io = services.AddComponent<GameStateIOManager>();
        _tutorial = services.AddComponent<SpyTutorialController>();
        _tutorial.State = State;
        var objects = services.AddComponent<GameObjectManager>();
        var root = new GameObject("Game", null, active: false);
        _scene = root.AddComponent<RecordingGameScene>();
        // Starts hidden, so that a test can see the start-up switch it on.
        _scene.Container = new GameObject("Container", null, false, root);
        c.Bind<GameStateIOManager>().FromInstance(_io).AsSingle();
        c.Bind<TutorialController>().FromInstance(_tutorial).AsSingle();
        c.Bind<GameObjectManager>().FromInstance(objects).AsSingle();
        c.Bind<GameScene>().FromInstance(_scene).AsSingle();
        // Injection comes after the bindings, because the objects resolve their dependencies from
        // this container.
        c.Inject(objects);
        c.Inject(_scene);
        State.UserFactory.Value = (P.Factory, null);
        // The save the state lock asks for is skipped exactly while the pause lock is held.
        State.SyncLock.OnFirst.Subscribe(_ => _lockEvents.Add($"first, paused {State.SyncPauseLock.IsLocked}"));
        // One clean start-up leaves exactly two entries, "first" and "released"; more would mean
        // that the state lock was let go and taken again on the way.
        State.SyncLock.OnReleased.Subscribe(_ => _lockEvents.Add($"released, paused {State.SyncPauseLock.IsLocked}"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The continuation succeeds even when the task fails, so awaiting it does not throw and the
    /// test can inspect the original task.
    /// </summary>
    private void Run(Task task) => P.H.Scope.Await(task.ContinueWith(t => t));

    /// <summary>
    /// Hands back the original task, so a caller can check whether the first half succeeded or
    /// faulted.
    /// </summary>
    private Task Initialize()
    {
        var task = _scene.OnInitialize();
        Run(task);
        return task;
    }

    /// <summary>Steps frames until the second half of the start-up let go of the state lock.</summary>
    private void UntilReleased() => P.H.Scope.FramesUntil(() => !State.SyncLock.IsLocked && !State.SyncPauseLock.IsLocked);

    [Fact]
    public void Start_up_builds_the_floor_then_holds_both_locks_until_the_tutorial_is_set_up_and_saves_nothing()
    {
        State.PlayerState!.IsFirstRun = true;
        // Gives the clock a value of its own, so that the reset to CloudSyncClockAtStart can be
        // seen.
        _io.TimeSinceLastCloudSync = 3;

        var task = Initialize();

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.NotNull(_scene.GameSkin);
        Assert.True(_scene.GameSkin!.GameObject.ActiveSelf);
        // One for each of the fixture's two barriers.
        Assert.Equal(2, _scene.GameSkin.BarrierComponents.Count);
        Assert.True(_scene.Container!.ActiveSelf);
        Assert.False(State.PlayerState.IsFirstRun);
        Assert.NotEqual(default, State.PlayerState.StateAnalyticsContainer.GameStartTime);
        Assert.Equal(GameScene.CloudSyncClockAtStart, _io.TimeSinceLastCloudSync, 3);

        // The checks above need only the first half; the tutorial is set up in the second.
        UntilReleased();
        Assert.Equal(new[] { GameScene.PauseLockTag, GameScene.PrimaryLockTag }, _tutorial.LocksAtSetup);
        Assert.Same(P.Factory, _tutorial.FactorySetting);
        // The pause lock has to be taken before the state lock and given back after it. In any
        // other order an entry would read "paused False", and the save asked for by the state lock
        // would not be skipped.
        Assert.Equal(new[] { "first, paused True", "released, paused True" }, _lockEvents);
        Assert.Empty(_scene.Popups);
    }

    [Fact]
    public void A_failing_step_after_the_locks_releases_both_and_is_reported()
    {
        _tutorial.Fail = true;
        Initialize();
        // Gets through only if the failure still releases both locks.
        UntilReleased();
        // The failure comes after the floor is built, so it is looked for in the log and not on
        // the start-up's task.
        Assert.Contains(P.H.Scope.Log.Lines, l => l.Line.Contains("tutorial broke"));
        Assert.Equal(new[] { "first, paused True", "released, paused True" }, _lockEvents);
    }

    [Fact]
    public void A_floor_that_cannot_load_fails_the_start_up_before_any_lock()
    {
        State.UserFactory.Value = (P.Factory, null);
        // No skin is registered for this key, so the floor cannot be built.
        P.Factory.SkinKey = "Nowhere";
        var task = Initialize();
        // Unlike a failure after the locks, this one reaches the caller through the task.
        Assert.True(task.IsFaulted);
        Assert.False(State.SyncLock.IsLocked || State.SyncPauseLock.IsLocked);
    }

    [Theory]
    // popup limit, season rewards -> what shows them, how many were granted silently
    [InlineData(5, "season:2", 0)]
    [InlineData(1, "", 2)]
    public void Prepared_season_rewards_open_their_popup_up_to_the_limit_and_are_granted_silently_past_it(int limit, string popup, int silent)
    {
        var config = P.H.ConfigManager.Config!;
        // Replaces the whole defaults object, so settings other than the limit fall back to what
        // deserialization gives them. The doubled braces print as single ones in the interpolated
        // string.
        config.Setting!.Defaults = Newtonsoft.Json.JsonConvert.DeserializeObject<GameDefaultSetting>($"{{\"SeasonRewardsPopupLimit\": {limit}}}");
        // Season 2 is within a limit of 5 but past a limit of 1, which is what separates the two
        // rows.
        P.State.InternalSeasonState.Value = P.State.CreateSeasonState(1); // season 2
        var rewards = new[] { new CountingReward(), new CountingReward() };
        P.State.NextSeasonReward = rewards;

        Initialize();
        UntilReleased();

        Assert.Equal(popup.Length == 0 ? Array.Empty<string>() : new[] { popup }, _scene.Popups);
        // Sums over both rewards: past the limit each is collected silently once, which makes 2.
        Assert.Equal(silent, rewards.Sum(r => r.Collected.Count(m => m == CollectMethod.Silent)));
        // The prepared rewards are cleared on both paths, so a later start does not hand them out
        // again.
        Assert.Empty(P.State.NextSeasonReward);
    }

    [Fact]
    public void Gifts_for_another_factory_neither_open_the_popup_nor_leave_the_state()
    {
        var elsewhere = new AdminRewardSetting { FactoryID = "elsewhere" };
        State.PlayerState!.AdminReward = new List<AdminRewardSetting> { elsewhere };
        Initialize();
        UntilReleased();
        Assert.Empty(_scene.Popups);
        // The gift must stay in the state, so that it is still there when its own factory is
        // played.
        Assert.Same(elsewhere, Assert.Single(State.PlayerState.AdminReward));

        State.PlayerState.AdminReward.Add(new AdminRewardSetting { FactoryID = P.Factory.ID });
        // Runs the second half again on its own. The list now holds both gifts, but only the one
        // for the factory played may open the popup.
        Run(_scene.OnEnableAsync(P.Factory, R3.Disposable.Empty));
        Assert.Equal(new[] { $"admin:{P.Factory.ID}" }, _scene.Popups);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preloaded_assets_are_released_two_seconds_after_the_parameters_arrive(bool withHandle)
    {
        var released = 0;
        var parameters = new GameSceneParameters { DisposePreloadedAssetsGraph = withHandle ? R3.Disposable.Create(() => released++) : null };
        _scene.GameObject.SetActive(true); // the start-up itself runs too; it is not what this looks at
        _scene.InjectParameters(parameters);
        _scene.Attach(GameEngine.Require().Scenes.ActiveScene);

        // 110 frames fall just short of two seconds and 130 go just past them, so the two checks
        // bracket the release.
        P.H.Scope.Frames(110);
        Assert.Equal(0, released);
        P.H.Scope.Frames(20);
        Assert.Equal(withHandle ? 1 : 0, released);
        // The reference is cleared in both rows, so the same parameters cannot release the assets
        // a second time.
        Assert.Null(parameters.DisposePreloadedAssetsGraph);
    }

    [Fact]
    public void A_tutorial_only_view_hides_while_a_tutorial_runs()
    {
        var root = new GameObject("Hint", null, active: false);
        var view = root.AddComponent<Tarnwicks.Scenes.Game.Interface.TutorialBasedVisibility>();
        // The view hides this child and not its own object, which stays active to notice the end
        // of the tutorial.
        view.Container = new GameObject("Container", null, false, root);
        P.H.Container.Inject(view);
        root.SetActive(true);
        Assert.True(view.Container.ActiveSelf);

        var running = _tutorial.IsActiveLock.Lock("Tutorial");
        Assert.False(view.Container.ActiveSelf);
        running.Dispose();
        // Hiding is expected at once, while the return is given a few frames after the lock is
        // released.
        P.H.Scope.Frames(6);
        Assert.True(view.Container.ActiveSelf);
    }

    [Theory]
    // first run, the privacy popup allowed, the player's accepted version (the game's is 2), the three-panel story
    // -> the popups asked for, whether the story is loaded, whether it shows at once
    [InlineData(true, true, 0, true, "notice", true, false)]
    [InlineData(true, false, 0, true, "", true, true)]
    [InlineData(true, false, 0, false, "", false, false)]
    [InlineData(false, true, 1, true, "privacy", false, false)]
    [InlineData(false, true, 2, false, "", false, false)]
    [InlineData(false, false, 1, false, "", false, false)]
    public void The_first_run_and_privacy_branches(bool firstRun, bool canShowPrivacy, int accepted, bool threePanels,
        string popups, bool storyLoaded, bool storyShown)
    {
        var defaults = P.H.ConfigManager.Config!.Setting!.Defaults!;
        defaults.CanShowPrivacyPopup = canShowPrivacy;
        defaults.PrivacyPolicyVersion = 2;
        defaults.Show3PaneStory = threePanels;
        // Set on the factory as well as on the game, so the row decides about the story whichever
        // of the two is read.
        P.Factory.Defaults!.Show3PaneStory = threePanels;
        var player = State.PlayerState!;
        player.IsFirstRun = firstRun;
        player.PrivacyPolicyVersion = accepted;

        Initialize();
        UntilReleased();

        Assert.Equal(popups.Length == 0 ? Array.Empty<string>() : new[] { popups }, _scene.Popups);
        Assert.False(player.IsFirstRun);
        Assert.Equal(accepted, player.PrivacyPolicyVersion); // accepted only by the popups themselves
        Assert.Equal(firstRun && threePanels, _scene.WillShowThreePanStory);
        // Inactive objects are searched too, because a story waiting behind the notice is loaded
        // but hidden. SingleOrDefault throws if two root objects hold a story.
        var story = GameEngine.Require().Scenes.ActiveScene.GetRootGameObjects()
            .Select(o => o.GetComponentInChildren<ThreePanStoryComponent>(includeInactive: true)).SingleOrDefault(c => c is not null);
        Assert.Equal(storyLoaded, story is not null);
        // In the first row the story waits for the notice; in the second no notice may open, so it
        // shows at once.
        Assert.Equal(storyShown, story?.GameObject.ActiveSelf ?? false);
        // The notice has to get the very story that was loaded, since it is the one to play after
        // closing.
        if (popups == "notice") Assert.Same(story, _scene.Story);
    }

    /// <summary>A player on policy version 1 while version 2 is out, the comic story on, the real notices shown.</summary>
    private Tarnwicks.State.PlayerState DueForTheNotice(bool firstRun)
    {
        // Accepted version 1 against current version 2 makes a returning player due for the
        // privacy notice; a first run gets the full notice.
        var defaults = P.H.ConfigManager.Config!.Setting!.Defaults!;
        defaults.CanShowPrivacyPopup = true;
        defaults.PrivacyPolicyVersion = 2;
        P.Factory.Defaults!.Show3PaneStory = true;
        var player = State.PlayerState!;
        player.IsFirstRun = firstRun;
        player.PrivacyPolicyVersion = 1;
        _scene.RealNotices = true;
        return player;
    }

    [Theory]
    // first run (else a returning player who accepted version 1 of 2), the scene has the notice popup
    // -> the panel asked for, the locks held while it is open
    [InlineData(true, true, "all", "GameScene.OnEnable.1,GameScene.OnEnable.2")]
    [InlineData(false, true, "privacy", "GameScene.OnEnable.3")]
    [InlineData(true, false, "", "")]
    [InlineData(false, false, "", "")]
    public void The_notice_holds_the_state_and_the_stories_until_it_closes_then_accepts_the_policy_and_plays_the_story(
        bool firstRun, bool hasPopup, string panel, string locksWhileOpen)
    {
        var player = DueForTheNotice(firstRun);
        _scene.HasNoticePopup = hasPopup;
        // The notice also pauses the stories, so the scene needs a story controller whose lock the
        // test can read.
        var stories = new GameObject("Story", null, true, _scene.GameObject).AddComponent<StoryController>();
        _scene.StoryController = stories;
        // State locks come before the stories' pause locks, and the expected strings follow that
        // order.
        string HeldLocks() => string.Join(",", State.SyncLock.Locks.Concat(stories.PauseLock.Locks).Select(l => l.Tag));

        // UntilReleased would not do here: it waits for the state lock to be free, and an open
        // notice keeps holding it.
        Initialize();
        // The start-up's own locks go; the notice's stay while it is open.
        P.H.Scope.FramesUntil(() => !State.SyncPauseLock.IsLocked && State.SyncLock.Locks.All(l => l.Tag != GameScene.PrimaryLockTag));
        var story = _scene.Story;

        Assert.Equal(panel, string.Join(",", _scene.Notices.Select(n => n.PrivacyOnly ? "privacy" : "all")));
        Assert.Equal(locksWhileOpen, HeldLocks());
        if (!hasPopup)
        {
            // Nothing to accept with: the version waits for the popup, and the story does not wait for it.
            Assert.Equal(1, player.PrivacyPolicyVersion);
            Assert.Equal(firstRun, story?.GameObject.ActiveSelf ?? false);
            return;
        }
        // While the notice is open the version is not yet accepted and the story stays hidden;
        // both have to wait for the close.
        Assert.Equal(1, player.PrivacyPolicyVersion);
        Assert.False(story?.GameObject.ActiveSelf ?? false);

        // Single also checks that exactly one notice was opened.
        var closed = _scene.Notices.Single().Closed;
        closed();
        closed(); // a second close changes nothing more
        P.H.Scope.Frames(6);

        Assert.Equal("", HeldLocks());
        Assert.False(State.SyncLock.IsLocked || stories.PauseLock.IsLocked);
        Assert.Equal(2, player.PrivacyPolicyVersion);
        Assert.Equal(firstRun, story?.GameObject.ActiveSelf ?? false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notice_torn_down_before_the_player_is_through_gives_its_locks_back_and_accepts_nothing(bool firstRun)
    {
        var player = DueForTheNotice(firstRun);
        var popupObject = new GameObject("Notice", null, active: true);
        // A real popup is used because the scene has to learn of its destruction, which the noted
        // callback alone could not show.
        _scene.NoticePopup = popupObject.AddComponent<Tarnwicks.UI.WarningPopup>();
        _scene.NoticePopup.Containers = new[] { new GameObject("PrivacyPanel", null, false, popupObject) };
        var stories = new GameObject("Story", null, true, _scene.GameObject).AddComponent<StoryController>();
        _scene.StoryController = stories;

        Initialize();
        P.H.Scope.FramesUntil(() => !State.SyncPauseLock.IsLocked && State.SyncLock.Locks.All(l => l.Tag != GameScene.PrimaryLockTag));
        // Makes sure the notice really holds the state before it is torn down; otherwise the
        // release below would prove nothing.
        Assert.True(State.SyncLock.IsLocked);

        // Destroys the popup without the test calling the closing callback, as when the scene is
        // left with the notice still open.
        EngineObject.Destroy(popupObject);
        P.H.Scope.Frames(6);

        Assert.False(State.SyncLock.IsLocked || stories.PauseLock.IsLocked);
        // The locks come back, but being torn down is not an acceptance: the version stays at 1
        // and the story stays hidden.
        Assert.Equal(1, player.PrivacyPolicyVersion);
        Assert.False(_scene.Story?.GameObject.ActiveSelf ?? false);
    }

    [Fact]
    public void An_unopened_events_intro_plays_once_under_the_state_lock_after_it_is_marked_opened()
    {
        // The last part of the key has to match the event's IntroStorySkin set below, or the intro
        // would not be found.
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/IntroStory/HarbourIntro", new InstantiableAsset("Intro", parent =>
        {
            var root = new GameObject("Intro", null, active: false, parent?.GameObject);
            root.AddComponent<SpyIntroStory>();
            return root;
        }, activeOnInstantiate: false)));
        var harbourEvent = P.H.Serialization.Create<Tarnwicks.Config.Entity.Events.EventSetting>();
        harbourEvent.ID = "harbour";
        harbourEvent.IntroStorySkin = "HarbourIntro";
        // Naming the event as the second item makes this start-up one inside the event.
        State.UserFactory.Value = (P.Factory, harbourEvent);
        // The list is static and may hold entries from an earlier test.
        SpyIntroStory.Played.Clear();
        // Evaluated inside the intro's Setup, so it reports what held while the intro played and
        // not what holds afterwards.
        SpyIntroStory.Probe = () => $"opened {harbourEvent.State!.HasOpenedEvent}, locked {State.SyncLock.IsLocked}";

        Initialize();
        UntilReleased();
        Assert.True(_scene.ShouldShowEventIntroStory);
        // The event is marked as opened before the intro plays, so a start broken off during the
        // intro would not play it again.
        Assert.Equal(new[] { "opened True, locked True" }, SpyIntroStory.Played);

        // Starts the same scene a second time; the opened mark from the first start must now keep
        // the intro from playing.
        Initialize();
        UntilReleased();
        Assert.False(_scene.ShouldShowEventIntroStory);
        Assert.Single(SpyIntroStory.Played);
    }
}
