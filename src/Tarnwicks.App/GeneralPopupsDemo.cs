/*
 * Opens each of the general popups against a small made-up player, so they can be seen without
 * playing the game. Register adds one scene for the menu and one for each popup name, and both
 * kinds go through Build, which puts a factory skin in the asset catalogue and instantiates the
 * view template. Construct then receives the managers, fills in the state the popups read and
 * starts loading that skin. When the load ends it sets mReady, and the next Update opens the popup
 * named in OpenAtStart, if any. Button clicks reach the same Open method by name.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.CloudSync.Popups;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The general popups on a small fixture: a player with two saves to choose from, the built-in game-wide defaults,
/// a factory screen with a button per popup. "GeneralPopups/NAME" opens one of them at start.
/// </summary>
public sealed class GeneralPopupsDemo : Behaviour
{
    public const string SceneName = "GeneralPopups";
    /// <summary>
    /// Used for the catalogue key in Build and for the factory made in Construct; the two must
    /// agree for the loader to find the registered skin.
    /// </summary>
    private const string SkinKey = "generaldemo";

    /// <summary>Each popup the demo opens, by the name the scene takes.</summary>
    public static readonly string[] Popups =
    {
        "Setting", "Confirmation", "Warning", "SettingConfirmation", "RateUs", "UserName", "Email", "PreRegistered", "CloudSync", "Restore", "Notification",
    };

    /// <summary>
    /// Filled by the scene template in the order of Popups; OnEnable pairs button and name by
    /// index.
    /// </summary>
    [SerializeField] public UIButtonRenderer[] Buttons = Array.Empty<UIButtonRenderer>();
    /// <summary>
    /// Null for the plain menu scene, otherwise the name that Update passes to Open once the skin
    /// has loaded.
    /// </summary>
    public string? OpenAtStart;

    private PopupManager? mPopups;
    private GameStateManager? mState;
    private LocalizationManager? mLocalization;
    private bool mReady;
    private bool mOpened;

    /// <summary>
    /// Adds nothing to its base; the template needs a concrete installer component to put on the
    /// root and hand to the SceneContext.
    /// </summary>
    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneName, _ => Build(null));
        // The loop variable is new on each pass, so each callback keeps its own name.
        foreach (var name in Popups) engine.Scenes.Register(SceneName + "/" + name, _ => Build(name));
    }

    private static GameObject Build(string? open)
    {
        FirstScreen.PrepareTheme();
        _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter();
        var catalogue = AssetSystem.Current.Catalogue;
        var key = "Remote/" + SkinKey + "/FactorySkin";
        // Build runs again each time a scene is opened, so the templates are made and registered
        // only while the key is absent.
        if (!catalogue.Contains(key))
        {
            // The demo's factory skin holds the popups itself: a skin made here has no common skin above it.
            var templates = new GameObject("GeneralPopupTemplates", typeof(RectTransform), active: false);
            // The registered skin keeps references to these popups, so their parent has to outlive
            // the scene that first made them.
            templates.DontDestroyOnLoad();
            // ToList instantiates the templates here, once, and gives the skin a fixed list
            // instead of a query that could run again.
            var popups = SystemPopupTemplates.Instantiate(templates.Transform).Concat(GeneralPopupTemplates.Instantiate(templates.Transform)).ToList();
            catalogue.RegisterAsset(AssetEntry.FromValue(key, new FactorySkin { Popups = popups }));
        }
        var scene = SceneTemplate.Instantiate();
        scene.GetComponent<GeneralPopupsDemo>()!.OpenAtStart = open;
        return scene;
    }

    private static readonly ViewTemplate SceneTemplate = new("App/GeneralPopupsDemo", b =>
    {
        var root = b.Root("GeneralPopupsDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>(s => s.BuildsFloor = false).Add<Installer>(out var installer).Add<GeneralPopupsDemo>(out var demo);
        context._monoInstallers.Add(installer);
        // Same order and count as Popups, because each title labels the button at its index.
        var keys = new[]
        {
            "Popups.Setting.Title", "Popups.Confirmation.Title", "Popups.Warning.Title", "Popups.SettingConfirmation.PersonalizedAds.Title",
            "Popups.RateUs.Title", "Popups.UserName.Title", "Popups.Email.Title", "Popups.PreRegistered.Title", "Popup.CloudSync.Title",
            "Popups.RestorePurchase.Title", "Popups.Notification.Title",
        };
        demo.Buttons = DemoMenuScene.Build(b, root, Popups, keys, 1600);
        return root;
    });

    [Inject]
    public void Construct(PopupManager popups, GameStateManager state, GameSkinManager skins, GameConfigManager config,
        LocalizationManager localization, Tarnwicks.Serialization.SerializationManager serialization)
    {
        mPopups = popups;
        mState = state;
        mLocalization = localization;
        // A configuration that is already loaded is kept, and so is an existing player state
        // below; the fixture only fills gaps.
        if (config.Config is null) config.ConfigInternal = new GameConfig { Hash = "demo", Setting = new GameSetting { Defaults = BuiltInDefaults(serialization) } };
        state.PlayerState ??= state.CreatePlayerState();
        var registration = state.PlayerState.PreregistrationRewardState;
        // Written on an existing player state too, so the registration reads as claimed on the
        // same fixed day in each run.
        registration.IsClaimed.Value = true;
        registration.UserRegisteredTime = new DateTime(2021, 3, 5);
        // Made through the serializer, which injects it: the analytics read the played factory's state.
        state.DefaultFactory = serialization.Create(() => new FactorySetting { ID = SkinKey, SkinKey = SkinKey });
        // The factory is queued first because LoadAsync takes no argument saying what to load.
        skins.FactorySkinLoader.QueueLoadFactorySkin(state.DefaultFactory);
        // The continuation is posted to the current synchronization context, so mReady changes on
        // the thread that runs Construct. Without such a context FromCurrentSynchronizationContext
        // throws.
        skins.FactorySkinLoader.LoadAsync().ContinueWith(_ => mReady = true, TaskScheduler.FromCurrentSynchronizationContext());
    }

    /// <summary>The game-wide defaults of the built-in configuration, read on their own.</summary>
    private static GameDefaultSetting BuiltInDefaults(Tarnwicks.Serialization.SerializationManager serialization)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json");
        // A missing or non-object "Setting"/"defaults" entry gives plain defaults, while a missing
        // file or malformed JSON throws.
        if (JObject.Parse(File.ReadAllText(path))["Setting"]?["defaults"] is not JObject defaults) return new GameDefaultSetting();
        // "$id" is Json.NET's reference mark within the whole document; this fragment is
        // deserialized apart from it.
        defaults.Remove("$id");
        return serialization.JsonDeserialize<GameDefaultSetting>(defaults.ToString());
    }

    protected override void OnEnable()
    {
        // The name travels as state, so the static lambda captures nothing. Popups must be at
        // least as long as Buttons.
        for (var i = 0; i < Buttons.Length; i++)
            Buttons[i].OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((demo: this, name: Popups[i]), static (_, s) => s.demo.Open(s.name), this);
    }

    /// <summary>
    /// Does nothing before Construct has stored the managers, and an unknown name falls through the
    /// switch. A popup that GetPopup doesn't return is skipped.
    /// </summary>
    private void Open(string name)
    {
        if (mPopups is not { } popups || mState is null) return;
        var factory = mState.DefaultFactory;
        switch (name)
        {
            case "Setting": popups.GetPopup<SettingPopup>()?.Show(factory); break;
            case "Confirmation":
                // Fetched into a local first because the popup's own icon is one of the arguments
                // it is shown with.
                var confirmation = popups.GetPopup<ConfirmationPopup>();
                confirmation?.Show(new ConfirmationParameter(confirmation.ImageIcon?.Sprite, Text("Popup.CloudSync.Diamond"),
                    Text("Popups.Confirmation.SpendMessage"), null, 250, null));
                break;
            case "Warning": popups.GetPopup<WarningPopup>()?.Show(factory, null); break;
            case "SettingConfirmation": popups.GetPopup<SettingConfirmationPopup>()?.ShowAsync(new SettingConfirmationParameter("PersonalizedAds", null)); break;
            case "RateUs": popups.GetPopup<RateUsPopup>()?.Show(RateUsPopup.RateSource.Settings, "Settings"); break;
            case "UserName": popups.GetPopup<SetUserNamePopup>()?.Show(); break;
            case "Email": popups.GetPopup<SetEmailAddressPopup>()?.Show(null); break;
            case "PreRegistered": popups.GetPopup<PreRegisteredPopup>()?.Show(); break;
            // Two differing saves to choose between: chapter 4 at 62% after 90 minutes, and
            // chapter 6 at 12.5% after a little over seven hours.
            case "CloudSync": popups.GetPopup<AppleAccountSyncPopup>()?.Show(Copy(4, 0.62f, "1.0.0", 5400), Copy(6, 0.125f, "1.0.0", 26000)).ForgetWithException(); break;
            case "Restore": popups.GetPopup<RestorePurchaseInfoPopup>()?.Show(Tarnwicks.IAP.RestorePurchaseResult.Found(2)); break;
            case "Notification": popups.GetPopup<NotificationConfirmationPopup>()?.Show(); break;
        }
    }

    private ContentText? Text(string key) => mLocalization?.CreateContentText(ContentText.ReferenceStartsWith + key);

    /// <summary>
    /// Derives the amounts from the chapter so that the two saves are easy to tell apart: chapter 4
    /// gives 5000K coins, 148M cash, 48 influence and 180 diamonds, chapter 6 gives 7500K, 222M, 72
    /// and 270.
    /// </summary>
    private static LoadedStateData Copy(int chapter, float completion, string version, double seconds)
    {
        var stats = PlayerStateStats.Create();
        stats.Chapter = chapter;
        stats.Completion = completion;
        stats.Coins = (chapter * 1250).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K";
        stats.Cash = (chapter * 37).ToString(System.Globalization.CultureInfo.InvariantCulture) + "M";
        stats.Influence = (chapter * 12).ToString(System.Globalization.CultureInfo.InvariantCulture);
        stats.Diamond = (chapter * 45).ToString(System.Globalization.CultureInfo.InvariantCulture);
        stats.Analytics.TimePassedInGame = seconds;
        return new InternalLoadedStateData { ShortState = new FormattedPlayerState { StatsInternal = stats, StateVersion = version } };
    }

    protected override void Update()
    {
        var input = GameEngine.Require().Input;
        // The popup manager gets the back button first, and the app quits only if it reports false
        // or isn't there yet. This stands before the mReady test so that back also works during
        // loading.
        if (input.BackPressed && !(mPopups?.OnBackButtonClicked() ?? false)) GameEngine.Require().Quit();
        if (!mReady || mOpened) return;
        // Set before opening, so the start popup is tried once and closing it doesn't bring it
        // back.
        mOpened = true;
        if (OpenAtStart is { } name) Open(name);
    }
}
