using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The manager popups on the built-in factory: a player who owns three of the market's four managers (one below the
/// market's level), cash for the generic manager and a button per station. "ManagerPopups/NAME" opens one at start.
/// </summary>
public sealed class ManagerPopupsDemo : Behaviour
{
    public const string SceneName = "ManagerPopups";

    /// <summary>Each popup the demo opens, by the name the scene takes.</summary>
    public static readonly string[] Popups = { "Market", "Stockroom", "Card", "Confirmation" };

    [SerializeField] public UIButtonRenderer[] Buttons = Array.Empty<UIButtonRenderer>();
    public string? OpenAtStart;

    private PopupManager? mPopups;
    private GameStateManager? mState;
    private bool mReady;
    private bool mOpened;

    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneName, _ => Build(null));
        foreach (var name in Popups) engine.Scenes.Register(SceneName + "/" + name, _ => Build(name));
    }

    private static GameObject Build(string? open)
    {
        FirstScreen.PrepareTheme();
        _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter();
        var scene = SceneTemplate.Instantiate();
        scene.GetComponent<ManagerPopupsDemo>()!.OpenAtStart = open;
        return scene;
    }

    private static readonly ViewTemplate SceneTemplate = new("App/ManagerPopupsDemo", b =>
    {
        var root = b.Root("ManagerPopupsDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<ManagerPopupsDemo>(out var demo);
        context._monoInstallers.Add(installer);
        var keys = new[] { "Popup.Manager.Assign.Market", "Popup.Manager.Assign.Warehouse", "Popup.Manager.Upgrade.Title", "Popup.Card.Confirmation.Title" };
        demo.Buttons = DemoMenuScene.Build(b, root, Popups, keys, 760);
        return root;
    });

    [Inject]
    public void Construct(PopupManager popups, GameStateManager state, GameSkinManager skins, GameConfigManager config,
        Tarnwicks.Serialization.SerializationManager serialization)
    {
        mPopups = popups;
        mState = state;
        var factory = BuiltInDemo.Start(state, config, serialization);
        Own(factory, "manager-market-common", 5);
        Own(factory, "manager-market-rare", 2);
        Own(factory, "manager-market-legendary", 6);
        factory.DefaultInventory?.State?.Add(2500, true, default);
        factory.DefaultResearchInventory?.State?.Add(40, true, default);
        LoadSkins(skins, factory).ForgetWithException();
    }

    private async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await BuiltInDemo.LoadSkins(skins, factory);
        mReady = true;
    }

    private static void Own(FactorySetting factory, string id, int level)
    {
        if (factory.Cards?.FirstOrDefault(c => c.ID == id) is not ManagerCardSetting { State: { } state }) return;
        state.Unlock();
        state.LevelInternal.Value = level;
        state.CollectedInternal.Value = 3;
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < Buttons.Length; i++)
            Buttons[i].OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((demo: this, name: Popups[i]), static (_, s) => s.demo.Open(s.name), this);
    }

    private void Open(string name)
    {
        if (mPopups is not { } popups || mState?.DefaultFactory is not { } factory || factory.State is not { } state) return;
        switch (name)
        {
            case "Market": popups.GetPopup<AssignManagerPopup>()?.Show(state.MarketState.AutomationManagerState!, factory); break;
            case "Stockroom": popups.GetPopup<AssignManagerPopup>()?.Show(state.WarehouseState.AutomationManagerState!, factory); break;
            case "Card":
                if (factory.Cards?.FirstOrDefault(c => c.ID == "manager-market-rare") is ManagerCardSetting card)
                    popups.GetPopup<ManagerUpgradePopup>()?.Show(card, true);
                break;
            case "Confirmation":
                if (factory.Cards?.FirstOrDefault(c => c.ID == "manager-market-rare") is ManagerCardSetting rare)
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup>()?.Show(factory, rare);
                break;
        }
    }

    protected override void Update()
    {
        BuiltInDemo.FollowBackKey(mPopups);
        if (!mReady || mOpened) return;
        mOpened = true;
        if (OpenAtStart is { } name) Open(name);
    }
}
