using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;
using Tarnwicks.Scenes;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.App;

/// <summary>
/// The barrier floors on their own: the built-in factory's second to fourth floors of the first season, one unlocking,
/// one waiting on its quests and one before its quests. Tapping the paid skip asks, the confirmation pays it, then the
/// open button opens the floor.
/// </summary>
public sealed class BarrierDemo : Behaviour
{
    public sealed class Installer : BaseSceneInstaller<GameScene> { }

    public static GameObject Build()
    {
        FirstScreen.PrepareTheme();
        return SceneTemplate.Instantiate();
    }

    private static readonly ViewTemplate SceneTemplate = new("App/BarrierDemo", b =>
    {
        var root = b.Root("BarrierDemo").Stretch()
            .Add<SceneContext>(out var context).Add<DemoGameScene>().Add<Installer>(out var installer).Add<BarrierDemo>(out var demo);
        context._monoInstallers.Add(installer);
        root.Child("Floor", out var floor);
        floor.Stretch().Add<Canvas>(c => c.SortingOrder = 0).Image(Color.FromHex("#8FD3FF"))
            .Add<VerticalLayoutGroup>(g =>
            {
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandHeight = false;
                g.Padding = new RectOffset(0, 0, 120, 0);
            });
        demo.Floor = floor.Rect;
        // A locked floor's darkened band under each panel, as on the factory floor.
        demo.Bands = Enumerable.Range(2, 3).Select(i => floor.Child("Floor " + i)
            .Size(BarrierTemplate.Width, BarrierTemplate.Height).Image(Color.FromHex("#3A332D")).Rect).ToArray();
        root.Child("Popups", out var popups);
        popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
        root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
        // Quest rewards fly to their counter.
        root.Child("Dooper").Add<DooperController>();
        return root;
    });

    [SerializeField] public RectTransform? Floor;
    [SerializeField] public RectTransform[] Bands = Array.Empty<RectTransform>();

    [Inject]
    public void Construct(SerializationManager serialization, GameStateManager state, DiContainer container, Tarnwicks.Scenes.SceneManager scenes,
        GameSkinManager skins, GameConfigManager configs, Tarnwicks.Ads.AdsManager ads)
    {
        // Copies of list rows are made through the current scene, which injects them.
        scenes.ActivateScene(GetComponent<GameScene>()!);
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json"));
        var config = serialization.JsonDeserialize<GameConfig>(text, null, serialization.DefaultSerializerSetting);
        configs.ConfigInternal = config;
        // The boot starts the ads service; this scene skips the boot.
        ads.InitializeSDK();
        state.PlayerState = serialization.Create<PlayerState>();
        var factory = config.Setting!.MainFactory!;
        Play(factory);
        // The factory's skin carries the floor's popups; the celebration joins the built-in skin once it is loaded.
        var templates = new GameObject("PopupTemplates", null, active: false);
        var celebration = BarrierTemplate.UnlockAnimationTemplate.Instantiate(templates.Transform).GetComponent<BarrierUnlockAnimationPopup>()!;
        var confirmation = GeneralPopupTemplates.Confirmation.Instantiate(templates.Transform).GetComponent<ConfirmationPopup>()!;
        state.DefaultFactory = factory;
        skins.FactorySkinLoader.QueueLoadFactorySkin(factory);
        skins.FactorySkinLoader.LoadAsync().ContinueWith(_ =>
        {
            if (skins.FactorySkinLoader.GetFactorySkin(factory.SkinKey) is not { } skin) return;
            var popups = skin.Popups ??= new List<Component>();
            // The paid skip asks before it pays.
            foreach (var popup in new Component[] { celebration, confirmation })
                if (!popups.Contains(popup)) popups.Add(popup);
        }, TaskScheduler.FromCurrentSynchronizationContext());
        for (var i = 1; i < 4; i++)
        {
            var barrier = factory.Barriers![i];
            var band = Bands[i - 1].GameObject.GetComponent<Image>()!;
            // An opened floor lights up, as the floor's own cover would lift.
            barrier.State!.UnlockStatus.SubscribeUntilDestroy(status =>
                band.Color = Color.FromHex(status == BarrierUnlockState.Unlocked ? "#7A6A5C" : "#3A332D"), this);
            var go = BarrierTemplate.Template.Instantiate(Bands[i - 1]);
            container.InjectGameObject(go);
            go.GetComponent<BarrierPanel>()!.Setup(barrier.State!);
            go.SetActive(true);
        }
    }

    // The second floor runs its unlock, the third waits on its bobbins, the fourth waits for a workstation's level.
    private static void Play(FactorySetting factory)
    {
        var barriers = factory.Barriers!;
        foreach (var w in barriers[0].Workstations.Concat(barriers[1].Workstations)) w.State!.IsUnlocked.Value = true;
        barriers[2].Workstations[0].State!.IsUnlocked.Value = true;
        barriers[1].Workstations[2].State!.SetLevelIndex(24);
        var second = barriers[1].State!;
        second.ChangeStatus(BarrierUnlockingState.Unlocking);
        second.Tick(TimeSpan.FromSeconds(40), TickType.Tick);
        var bobbins = barriers[2].SeasonBarrierSetting.QuestSetting[0];
        _ = bobbins.State;
        factory.DefaultInventory!.State!.Add(new[] { new TransporterBucket(bobbins.ResourceSetting!, 1200) }, false,
            OriginTrack.Create(OriginTrack.GENERATION, (string?)null));
        factory.GetInventoryByID(factory.Defaults?.QuestSkipInventory ?? "")?.State?.Add(100, true, OriginTrack.Create(OriginTrack.DEBUG_MENU, (string?)null));
    }
}
