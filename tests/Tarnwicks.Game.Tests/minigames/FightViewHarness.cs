/*
 * Builds what the fight's view tests share: services, configuration, player state and a scene,
 * with helpers that change state or drive popups and the fight screen. The constructor's order
 * matters: UIHarness comes first, then the templates and the configuration, and only then the
 * player state and the current factory. Loading is asynchronous and moves on with frames, so
 * helpers start a task and run frames until it completes.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>A headless game scene with the fight fixture as its configuration and the built-in fight templates in the
/// catalogue: popups open as the game opens them, the fight screen is made from its template, taps land on screen.</summary>
public sealed class FightViewHarness : IDisposable
{
    /// <param name="fixture">a change to the fight fixture's text before it is read</param>
    public FightViewHarness(Func<string, string>? fixture = null)
    {
        // A new temporary directory per harness keeps preferences from leaking between tests.
        Prefs = new GamePrefs(new Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-fight-views-").FullName, "prefs.json")));
        H = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(GameConfigManager), typeof(TutorialController) }, Prefs);
        FightTemplates.Register(AssetSystem.Current.Catalogue);
        var serialization = Service<SerializationManager>();
        var text = Model.ModelHarness.FixtureText("fight-factory.json");
        // With no fixture function, or one that returns null, the text is used unchanged.
        Config = serialization.JsonDeserialize<GameConfig>(fixture?.Invoke(text) ?? text, null, serialization.DefaultSerializerSetting);
        Service<GameConfigManager>().ConfigInternal = Config;
        Factory = Config.Setting!.Factory!["main"];
        H.State.PlayerState = H.State.CreatePlayerState();
        H.State.DefaultFactory = Factory;
        H.State.UserFactory.Value = (Factory, null);
    }

    public UIHarness H { get; }
    public GamePrefs Prefs { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public FightGameState Fight => Factory.State!.FightGameState;
    public PopupManager Popups => H.Popups;

    public static T Service<T>() where T : class => ProjectContext.Instance.Container.Resolve<T>()!;

    /// <summary>
    /// Null when no popup is active or the active one is of another type.
    /// </summary>
    public T? Top<T>() where T : BasePopup => H.Popups.ActivePopup.CurrentValue as T;

    /// <summary>
    /// The popup is set up inside the callback, before the wait ends, and 20 more frames let it
    /// settle. If the manager hands over null, show is skipped and null is returned despite the
    /// signature.
    /// </summary>
    public T Open<T>(Action<T> show) where T : BasePopup
    {
        T? opened = null;
        var task = H.Popups.ShowPopupAsync<T>(p => { opened = p; if (p is not null) show(p); });
        H.Scope.FramesUntil(() => task.IsCompleted);
        H.Frames(20);
        return opened!;
    }

    /// <summary>
    /// Goes through a screen position at the component's centre instead of calling its handler.
    /// </summary>
    public void Tap(Component c, int frames = 20)
    {
        H.Tap(UIHarness.Centre(c));
        H.Frames(frames);
    }

    public IFighterCardSetting Card(string id) => (IFighterCardSetting)Factory.Cards!.Single(c => c.ID == id);

    /// <summary>
    /// Writes the level straight into the card's state after unlocking, without going through an
    /// upgrade.
    /// </summary>
    public void Unlock(string id, int level = 1)
    {
        var state = (CharacterCardState)Card(id).State!;
        state.Unlock();
        state.LevelInternal.Value = level;
    }

    public double Balance(string id) => Factory.Inventory!.Single(i => i.ID == id).State!.Container.CurrentValue;

    /// <summary>
    /// Assigns a whole new progress object, so subscribers are notified. The section must exist
    /// exactly once, but the level is not checked.
    /// </summary>
    public void At(int section, int level) => Fight.ProgressInternal.Value = new FightGameProgressState
    {
        Section = EntitySettingReference.FromInstance(Factory.FightGameSetting!.FightGameSectionSetting.Single(s => s.SectionID == section)),
        Level = level,
    };

    /// <summary>The fight screen of the current level, shown and set up once its scenery is in.</summary>
    public FightGameComponent Screen(int seed = 1, Action<FightGameComponent>? setup = null)
    {
        // The content container turning active is the sign that the scenery has arrived; the 5
        // frames after it let the setup run.
        var game = Shown(seed, setup);
        H.Scope.FramesUntil(() => game.ContainerContent!.ActiveSelf);
        H.Frames(5);
        return game;
    }

    /// <summary>The fight screen made and shown, its scenery still loading.</summary>
    public FightGameComponent Shown(int seed = 1, Action<FightGameComponent>? setup = null)
    {
        var objects = Service<GameObjectManager>();
        var task = objects.InstantiateAsync<Transform>(FightTemplates.Screen.Key, new InstantiationParameter(H.Scene.Transform, false, true));
        H.Scope.FramesUntil(() => task.IsCompleted);
        var game = task.Result?.GameObject.GetComponent<FightGameComponent>() ?? throw new InvalidOperationException("The fight screen did not load.");
        // Seed and setup are applied before activation, so code that runs when the screen becomes
        // active already sees them.
        game.Seed = seed;
        setup?.Invoke(game);
        game.GameObject.SetActive(true);
        return game;
    }

    public void Dispose() => H.Dispose();
}
