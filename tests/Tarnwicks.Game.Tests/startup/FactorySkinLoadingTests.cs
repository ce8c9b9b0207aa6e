/*
 * Exercises how GameSkinManager and its FactorySkinLoader load, share and release the assets of a
 * factory. The constructor registers fake assets for a main factory, Mill, and an event factory,
 * Harbour; a test sets State.UserFactory, awaits a load and looks at load counts, preload
 * references and live containers. A load returns a handle that owns its set, and disposing it
 * gives the set back. Containers follow another rule: a sweep keeps those that were queued and
 * releases the rest.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>A factory skin container that counts its injections.</summary>
public sealed class CountingFactorySkin : EventFactorySkin
{
    /// <summary>
    /// Grows by one with each injection, so a count still at 1 after several loads proves that the
    /// container was reused and not built again.
    /// </summary>
    public int Injections;

    [Inject]
    public void Count(GameStateManager _) => Injections++;
}

public sealed class FactorySkinLoadingTests : AssetHarness
{
    private readonly GivenFactory _main;
    private readonly GivenFactory _harbour;
    private readonly SeasonSetting _spring = new() { ID = "s1", SeasonSkin = new SeasonSkinSetting { SkinName = "Spring" } };
    private readonly EventSetting _event = new StatefulEvent { ID = "e1", IntroStorySkin = "HarbourIntro" };

    /// <summary>
    /// Exists only to tie a tutorial trigger to a season. The narrator test never needs a goal
    /// state, so creating one throws.
    /// </summary>
    private sealed class Goal(SeasonSetting season) : BaseGoalSetting
    {
        public override string ID { get; set; } = "g";
        public override SeasonSetting? Season { get; } = season;
        public override Tarnwicks.State.Entity.Goals.IGoalState CreateState() => throw new NotSupportedException();
    }

    public FactorySkinLoadingTests()
    {
        _main = Factory("main", "Mill", _spring);
        // Harbour's season names no skin, which is why its season asset is registered below under
        // "Default", while Mill's is registered under "Spring".
        _harbour = Factory("ev", "Harbour", new SeasonSetting { ID = "h1" });
        State.DefaultFactory = _main;
        State.UserFactory.Value = (_main, null);
        Add(GameSkinManager.CommonSkinKey, () => new CommonSkin());
        // The type argument registers the asset as the base FactorySkin while the factory builds
        // the counting one. SkinOf relies on this when it casts what the loader returns.
        Add<FactorySkin>("Remote/Mill/FactorySkin", () => new CountingFactorySkin());
        Add<FactorySkin>("Remote/Harbour/FactorySkin", () => new CountingFactorySkin());
        Add("Remote/Mill/Season/Spring", () => new SeasonSkin());
        Add("Remote/Harbour/Season/Default", () => new SeasonSkin());
        foreach (var key in new[] { "Remote/Mill/GameSkin", "Remote/Harbour/GameSkin", "Remote/3PanStoryComponent", "Remote/IntroStory/HarbourIntro", "Remote/StoryCharacters/Pim", "Remote/StoryCharacters/Bo" })
            AddTemplate(key);
    }

    /// <summary>A factory whose state is given rather than read from a player state.</summary>
    private sealed class GivenFactory : FactorySetting
    {
        public FactoryState? Given;
        public override FactoryState? State => Given;

        /// <summary>
        /// The collection sits in a non-public field of the base class, so it is set by reflection.
        /// Renaming mTutorialCollection breaks this at run time and not at compile time.
        /// </summary>
        public void SetTutorials(TutorialCollection tutorials) =>
            typeof(FactorySetting).GetField("mTutorialCollection", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(this, tutorials);
    }

    private static GivenFactory Factory(string id, string skin, SeasonSetting season)
    {
        var state = new FactoryState();
        state.InternalSeasonState.Value = new SeasonState { Setting = EntitySettingReference.FromInstance(season) };
        return new GivenFactory { ID = id, SkinKey = skin, Given = state };
    }

    private CountingFactorySkin SkinOf(string key) => (CountingFactorySkin)Skins.FactorySkinLoader.GetFactorySkin(key)!;
    /// <summary>
    /// A key without an entry counts as zero, so tests can ask about assets that were never
    /// preloaded or have been released.
    /// </summary>
    private int Preloads(string key) => Objects.PreloadReferences.TryGetValue(key, out var l) ? l.Count : 0;

    [Fact]
    public void An_event_keeps_the_main_container_and_leaving_it_releases_the_event_container()
    {
        var atMain = Await(Skins.LoadAsync());
        var mill = SkinOf("Mill");
        Assert.Equal(["Mill"], Skins.FactorySkinLoader.SpawnedFactory.Keys);

        State.UserFactory.Value = (_harbour, _event);
        var atEvent = Await(Skins.LoadAsync());
        // The old set is given up only after the new one has loaded. Mill's floor view goes with
        // it, but its container stays, because the event's container has it as its parent: same
        // instance, one injection, one load.
        atMain.Dispose();
        Assert.Same(mill, SkinOf("Mill"));
        Assert.Equal(1, mill.Injections);
        Assert.Equal(1, Assets.LoadCount("Remote/Mill/FactorySkin"));
        Assert.Same(mill, SkinOf("Harbour").GetParentSkin());
        Assert.Equal(1, Preloads("Remote/Harbour/GameSkin"));
        Assert.Equal(0, Preloads("Remote/Mill/GameSkin"));

        State.UserFactory.Value = (_main, null);
        Await(Skins.LoadAsync());
        // With the main factory loaded again, the sweep no longer asks for Harbour, so its
        // container is unloaded and looking it up fails like an unknown key.
        atEvent.Dispose();
        Assert.Equal(["Mill"], Skins.FactorySkinLoader.SpawnedFactory.Keys);
        Assert.False(Assets.IsLoaded("Remote/Harbour/FactorySkin"));
        var missing = Assert.Throws<KeyNotFoundException>(() => Skins.FactorySkinLoader.GetFactorySkin("Harbour"));
        Assert.Equal("FactorySkin Key doesn't Exists Harbour", missing.Message);
    }

    [Fact]
    public void Reloading_a_factory_keeps_its_container_and_preloads_its_floor_and_season_again()
    {
        var first = Await(Skins.LoadAsync());
        var second = Await(Skins.LoadAsync());
        Assert.Equal(1, SkinOf("Mill").Injections);
        Assert.Equal(1, Assets.LoadCount("Remote/Mill/FactorySkin"));
        // Both sets are still held, so the floor view has two references and the season skin two
        // handles, while the container was loaded once. Disposing the first set brings the floor
        // view down to one, and disposing the second unloads it.
        Assert.Equal(2, Preloads("Remote/Mill/GameSkin"));
        Assert.Equal(2, Skins.SpawnedHandles["Remote/Mill/Season/Spring"].SpawnedHandle.Count);

        first.Dispose();
        Assert.Equal(1, Preloads("Remote/Mill/GameSkin"));
        second.Dispose();
        Assert.False(Assets.IsLoaded("Remote/Mill/GameSkin"));
        Assert.False(Assets.IsLoaded("Remote/Mill/Season/Spring"));
        Assert.True(Assets.IsLoaded(GameSkinManager.CommonSkinKey));
        Assert.NotNull(Skins.CommonSkin);
    }

    /// <summary>
    /// The two stories depend on separate flags. The three-pan story follows the first run alone,
    /// and the intro story follows whether the event is still unopened, so the first row loads both
    /// and the last row neither.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    public void Stories_are_preloaded_for_a_first_run_and_an_unopened_event(bool firstRun, bool opened, bool firstRunStory, bool introStory)
    {
        GameStateManager.IsFirstRun = firstRun;
        _event.State!.HasOpenedEvent = opened;
        State.UserFactory.Value = (_harbour, _event);
        Await(Skins.LoadAsync());
        Assert.Equal(firstRunStory ? 1 : 0, Preloads("Remote/3PanStoryComponent"));
        Assert.Equal(introStory ? 1 : 0, Preloads("Remote/IntroStory/HarbourIntro"));
    }

    [Fact]
    public void Narrators_of_this_season_are_preloaded_once()
    {
        var winter = new SeasonSetting { ID = "s2" };
        TutorialSetting Tutorial(SeasonSetting season, string narrator) => new()
        {
            Triggers = [new TutorialGoalActiveTrigger { GoalSetting = new Goal(season) }],
            Steps = [new TutorialNarration { Character = new StorySceneCharacter { mSkin = narrator } }, new TutorialNarration()],
        };
        // Pim appears twice in the current season and must be preloaded once. Bo belongs to
        // winter, which is not the factory's season. The empty narrator name and the step without
        // a character must ask for nothing and not fail.
        _main.SetTutorials(new TutorialCollection
        {
            Elements = [Tutorial(_spring, "Pim"), Tutorial(_spring, "Pim"), Tutorial(winter, "Bo"), Tutorial(_spring, "")],
        });
        Await(Skins.LoadAsync());
        Assert.Equal(1, Preloads("Remote/StoryCharacters/Pim"));
        Assert.Equal(0, Preloads("Remote/StoryCharacters/Bo"));
    }

    [Fact]
    public void A_container_queued_but_not_swept_is_none_and_an_unknown_one_fails()
    {
        var loader = Skins.FactorySkinLoader;
        // The order is Start, then queue, then LoadAsync. Queueing makes the key known without a
        // container behind it, so the lookup gives null, whereas a key that was never queued
        // throws.
        loader.Start();
        loader.QueueLoadFactorySkin(_main);
        Assert.Null(loader.GetFactorySkin("Mill"));
        Assert.Throws<KeyNotFoundException>(() => loader.GetFactorySkin("Never"));
        Await(loader.LoadAsync());
        Assert.NotNull(loader.GetFactorySkin("Mill"));
    }

    [Fact]
    public void A_failed_preload_fails_the_set_and_gives_back_what_the_rest_obtained()
    {
        var broken = Factory("broken", "Nowhere", _spring);
        Add<FactorySkin>("Remote/Nowhere/FactorySkin", () => new CountingFactorySkin());
        Add("Remote/Nowhere/Season/Spring", () => new SeasonSkin());
        GameStateManager.IsFirstRun = true;
        // The floor view "Remote/Nowhere/GameSkin" is missing; the first-run story and the season skin load fine.
        Assert.Throws<Tarnwicks.Engine.Assets.InvalidAssetKeyException>(() => Await(Skins.LoadFactoryResources(broken)));
        // The season skin did load, so the empty collections below show a real return of what was
        // obtained and not a load that never began.
        Assert.Equal(1, Assets.LoadCount("Remote/Nowhere/Season/Spring"));
        Assert.False(Assets.IsLoaded("Remote/3PanStoryComponent"));
        Assert.Empty(Objects.PreloadReferences);
        Assert.Equal([GameSkinManager.CommonSkinKey], Skins.SpawnedHandles.Keys);
    }

    [Fact]
    public void A_factory_whose_container_fails_gives_back_its_floor_view_and_season_skin()
    {
        var lost = Factory("lost", "Lost", _spring);
        AddTemplate("Remote/Lost/GameSkin");
        Add("Remote/Lost/Season/Spring", () => new SeasonSkin());
        // Everything of the set loads but the factory's own container "Remote/Lost/FactorySkin".
        Assert.ThrowsAny<Exception>(() => Await(Skins.LoadFactoryResources(lost)));
        Assert.Empty(Objects.PreloadReferences);
        // LoadCount counts loads made, not assets still held: it stays at 1 here although the
        // season skin is unloaded again.
        Assert.Equal(1, Assets.LoadCount("Remote/Lost/Season/Spring"));
        Assert.False(Assets.IsLoaded("Remote/Lost/Season/Spring"));
        Assert.Equal([GameSkinManager.CommonSkinKey], Skins.SpawnedHandles.Keys);
    }

    [Fact]
    public void A_container_that_fails_to_load_is_forgotten_and_the_sweep_still_releases()
    {
        Await(Skins.LoadAsync());
        var lost = Factory("lost", "Lost", _spring);
        var loader = Skins.FactorySkinLoader;
        // This sweep queues only the factory whose container is missing. Mill is not asked for
        // again, so it has to be released even though the load ends with an exception.
        loader.Start();
        loader.QueueLoadFactorySkin(lost);
        Assert.ThrowsAny<Exception>(() => Await(loader.LoadAsync()));
        Assert.Empty(loader.SpawnedFactory);
        Assert.False(Assets.IsLoaded("Remote/Mill/FactorySkin"));
    }

    /// <summary>An event that carries its state without a player state around it.</summary>
    private sealed class StatefulEvent : EventSetting
    {
        /// <summary>
        /// Without this the event would have no state, and the story test could not set
        /// HasOpenedEvent on it.
        /// </summary>
        public StatefulEvent() => mState = new EventState();
    }
}
