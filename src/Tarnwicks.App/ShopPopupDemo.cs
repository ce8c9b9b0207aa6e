using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The shop on the built-in factory: a player in the first chapter with five open workstations and Tarnbucks to
/// spend. "ShopPopup/SECTION" opens it scrolled to the first section whose id contains SECTION.
/// </summary>
public sealed class ShopPopupDemo : Behaviour
{
    public const string SceneName = "ShopPopup";
    public const double Tarnbucks = 500;

    /// <summary>The sections the scene can open at, by the text their ids contain.</summary>
    public static readonly string[] Sections = { "Cash", "gems", "cases", "specials", "cards", "legendary", "managers", "boosts", "mystery-boost", "vip" };

    public string? Section;
    private PopupManager? mPopups;
    private GameStateManager? mState;
    private bool mReady;
    private bool mOpened;

    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneName, _ => Build(null));
        foreach (var name in Sections) engine.Scenes.Register(SceneName + "/" + name, _ => Build(name));
    }

    private static GameObject Build(string? section)
    {
        FirstScreen.PrepareTheme();
        _ = new Tarnwicks.Numerics.RemoteCurrencyFormatter();
        var scene = SceneTemplate.Instantiate();
        scene.GetComponent<ShopPopupDemo>()!.Section = section;
        return scene;
    }

    private static readonly ViewTemplate SceneTemplate = new("App/ShopPopupDemo", b =>
    {
        var root = b.Root("ShopPopupDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<ShopPopupDemo>();
        context._monoInstallers.Add(installer);
        DemoMenuScene.Build(b, root, Array.Empty<string>(), Array.Empty<string>(), 0);
        return root;
    });

    [Inject]
    public void Construct(PopupManager popups, GameStateManager state, GameSkinManager skins, GameConfigManager config,
        Tarnwicks.Serialization.SerializationManager serialization)
    {
        mPopups = popups;
        mState = state;
        var factory = BuiltInDemo.Start(state, config, serialization);
        factory.DefaultPremiumInventory?.State?.Add(Tarnbucks, true, default);
        LoadSkins(skins, factory).ForgetWithException();
    }

    private async Task LoadSkins(GameSkinManager skins, FactorySetting factory)
    {
        await BuiltInDemo.LoadSkins(skins, factory);
        mReady = true;
    }

    protected override void Update()
    {
        BuiltInDemo.FollowBackKey(mPopups);
        if (!mReady || mOpened || mState?.DefaultFactory is not { } factory) return;
        mOpened = true;
        // Five open workstations, so the items of the first chapter's later steps are on offer too.
        foreach (var barrier in factory.State?.SeasonBarriers.CurrentValue ?? Array.Empty<BarrierSetting?>())
            foreach (var workstation in barrier?.Workstations ?? Array.Empty<WorkstationSetting>())
                if (workstation?.State is { } open && factory.State!.UnlockedWorkstationCount.CurrentValue < 5) open.IsUnlocked.Value = true;
        // One tick draws the timed sections' first offers (cards, boosts, the manager of the day).
        foreach (var section in factory.ShopSections)
        {
            (section as Tarnwicks.State.ITickable)?.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
            foreach (var item in section.Elements) (item as Tarnwicks.State.ITickable)?.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        }
        mPopups?.GetPopup<ShopPopup>()?.Show(factory, Section, false);
    }
}
