using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>What the popup demos on the built-in factory share: the packaged configuration, a fresh player past the
/// first-run story, and the factory's skins (the popups come with the common skin, which the factory's falls back on).</summary>
internal static class BuiltInDemo
{
    public static FactorySetting Start(GameStateManager state, GameConfigManager config, Tarnwicks.Serialization.SerializationManager serialization)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json"));
        config.ConfigInternal = serialization.JsonDeserialize<GameConfig>(text, null, serialization.DefaultSerializerSetting);
        state.PlayerState = state.CreatePlayerState();
        // A fresh state is a first run, whose story would cover the popups.
        state.PlayerState.IsFirstRun = false;
        var factory = config.ConfigInternal.Setting!.MainFactory!;
        state.DefaultFactory = factory;
        // As the boot does: the player is in the main factory.
        state.UserFactory.Value = (factory, null);
        return factory;
    }

    public static async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await skins.LoadCommonSkin();
        skins.FactorySkinLoader.QueueLoadFactorySkin(factory);
        await skins.FactorySkinLoader.LoadAsync();
    }

    /// <summary>The back key closes the top popup, or the demo when none is open.</summary>
    public static void FollowBackKey(PopupManager? popups)
    {
        var input = GameEngine.Require().Input;
        if (input.BackPressed && !(popups?.OnBackButtonClicked() ?? false)) GameEngine.Require().Quit();
    }
}

/// <summary>
/// A demo scene on the built-in factory: "NAME" opens its menu, "NAME/PART" opens one part at start. It starts the
/// factory, lets the scene set it up, loads the skins, and only then opens anything (the popups need their skins).
/// </summary>
public abstract class BuiltInDemoScene : Behaviour
{
    [SerializeField] public UIButtonRenderer[] Buttons = Array.Empty<UIButtonRenderer>();
    public string? OpenAtStart;

    protected PopupManager? PopupManager { get; private set; }
    protected GameStateManager? StateManager { get; private set; }
    private bool mReady;
    private bool mOpened;

    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    /// <summary>What each menu button opens, in the order of <see cref="Buttons"/>.</summary>
    protected virtual IReadOnlyList<string> Parts => Array.Empty<string>();

    protected static void Register<T>(GameEngine engine, string sceneName, IEnumerable<string> parts, ViewTemplate template) where T : BuiltInDemoScene
    {
        engine.Scenes.Register(sceneName, _ => Build<T>(template, null));
        foreach (var part in parts) engine.Scenes.Register(sceneName + "/" + part, _ => Build<T>(template, part));
    }

    private static GameObject Build<T>(ViewTemplate template, string? open) where T : BuiltInDemoScene
    {
        FirstScreen.PrepareTheme();
        _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter();
        var scene = template.Instantiate();
        scene.GetComponent<T>()!.OpenAtStart = open;
        return scene;
    }

    /// <summary>The scene's root with its context, game scene, installer and the demo itself.</summary>
    protected static UINode Root<T>(UIBuilder b, string name, out T demo) where T : BuiltInDemoScene, new()
    {
        var root = b.Root(name).Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<T>(out demo);
        context._monoInstallers.Add(installer);
        return root;
    }

    [Inject]
    public void Construct(PopupManager popups, GameStateManager state, GameSkinManager skins, GameConfigManager config,
        Tarnwicks.Serialization.SerializationManager serialization)
    {
        PopupManager = popups;
        StateManager = state;
        var factory = BuiltInDemo.Start(state, config, serialization);
        Prepare(factory);
        LoadSkins(skins, factory).ForgetWithException();
    }

    /// <summary>What the player of this demo owns before the skins load.</summary>
    protected virtual void Prepare(FactorySetting factory) { }

    private async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await BuiltInDemo.LoadSkins(skins, factory);
        mReady = true;
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < Buttons.Length && i < Parts.Count; i++)
            Buttons[i].OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((demo: this, name: Parts[i]), static (_, s) => s.demo.Open(s.name), this);
    }

    private void Open(string name)
    {
        if (PopupManager is { } popups && StateManager?.DefaultFactory is { } factory) Open(popups, factory, name);
    }

    protected virtual void Open(PopupManager popups, FactorySetting factory, string name) { }

    /// <summary>Once the skins are in: the part asked for at start, if any.</summary>
    protected virtual void OnReady(PopupManager popups, FactorySetting factory)
    {
        if (OpenAtStart is { } name) Open(popups, factory, name);
    }

    protected override void Update()
    {
        BuiltInDemo.FollowBackKey(PopupManager);
        if (!mReady || mOpened || PopupManager is not { } popups || StateManager?.DefaultFactory is not { } factory) return;
        mOpened = true;
        OnReady(popups, factory);
    }
}
