using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.App;

/// <summary>
/// Briefcase openings on the built-in factory: the wooden case, the golden case, a season-end chest (whose renown
/// offers the ad) and the chance list of the wooden case. "BriefcasePopups/NAME" opens one at start.
/// </summary>
public sealed class BriefcasePopupsDemo : Behaviour
{
    public const string SceneName = "BriefcasePopups";

    public static readonly string[] Popups = { "Wooden", "Golden", "Chest", "Chances" };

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
        scene.GetComponent<BriefcasePopupsDemo>()!.OpenAtStart = open;
        return scene;
    }

    private static readonly ViewTemplate SceneTemplate = new("App/BriefcasePopupsDemo", b =>
    {
        var root = b.Root("BriefcasePopupsDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<BriefcasePopupsDemo>(out var demo);
        context._monoInstallers.Add(installer);
        var keys = new[] { "Briefcase.Wooden.TitleOne", "Briefcase.Golden.TitleOne", "Briefcase.BronzeChest.TitleOne", "Popup.RewardChance.Title" };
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
        LoadSkins(skins, factory).ForgetWithException();
    }

    private async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await BuiltInDemo.LoadSkins(skins, factory);
        mReady = true;
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < Buttons.Length; i++)
            Buttons[i].OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((demo: this, name: Popups[i]), static (_, s) => s.demo.Open(s.name), this);
    }

    private void Open(string name)
    {
        if (mPopups is not { } popups || mState?.DefaultFactory is not { } factory) return;
        var briefcases = factory.Briefcases ?? Array.Empty<FactoryStatelessBriefcaseSetting>();
        switch (name)
        {
            case "Wooden" or "Golden":
                if (briefcases.OfType<FactoryBriefcaseSetting>().FirstOrDefault(c => c.SkinName == name) is { } briefcase)
                    popups.GetPopup<TrunkCollectionPopup>()?.Show(briefcase, null);
                break;
            case "Chest":
                if (briefcases.OfType<FactoryPrestigeBriefcaseSetting>().FirstOrDefault() is { } chest)
                    popups.GetPopup<TrunkCollectionPopup>()?.Show(4, chest, Array.Empty<BaseRewardSetting>(), OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, chest), null);
                break;
            case "Chances":
                if (briefcases.OfType<FactoryBriefcaseSetting>().FirstOrDefault() is { } wooden)
                {
                    var entries = wooden.DefinedRewards.OfType<FactoryBriefcaseInventoryReward>()
                        .Select(r => new RewardChanceProperties(r, 100.0 / Math.Max(1, wooden.DefinedRewards.Length)))
                        .Append(new RewardChanceProperties(UISystem.Current.Sprites.Get(GeneratedSprites.BriefcasePrefix + "wooden"), wooden.TitleOne, 50))
                        .ToArray();
                    popups.GetPopup<RewardChanceInfoPopup>()?.Show(entries);
                }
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
