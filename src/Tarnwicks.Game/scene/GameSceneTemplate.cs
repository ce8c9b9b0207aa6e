/*
 * Builds the game scene's object tree in code and offers it to an asset catalogue under one key.
 * Register files the template; when the template is built, its callback makes the root first, then
 * hangs the camera, canvases and controllers below it. References are wired by hand as the tree
 * grows: GameScene is the hub, so much of what is built is stored on it before the root is
 * returned. StoryStage is a helper of that callback for the story's views. Whole-number canvas
 * sorting orders decide what covers what, and several nodes start inactive until other code shows
 * them.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes
{
    /// <summary>The game scene as the scene manager loads it ("Scenes/Game"): the scene root with its context and
    /// installer, the floor's camera, the interface (shown once the start-up is done), the popups and the tooltip.</summary>
    public static class GameSceneTemplate
    {
        public const string Key = SceneManager.RemoteScenePrefix + "Game";

        public static readonly ViewTemplate Template = new(Key, b =>
        {
            // The out variables keep the three root components at hand, because the lines below
            // fill their fields piece by piece.
            var root = b.Root("Game").Stretch()
                .Add<SceneContext>(out var context).Add<GameScene>(out var scene).Add<GameSceneInstaller>(out var installer);
            // The context gets the installer through its list, which is possible only once both
            // components exist.
            context._monoInstallers.Add(installer);

            var cameraObject = new GameObject("Main Camera", null, true, root.GameObject) { Tag = "MainCamera" };
            var camera = cameraObject.AddComponent<Camera>();
            // Read once while the scene is built, so this line does not carry a later change of
            // UITheme.Current to the camera.
            camera.Background = UITheme.Current.Color(Skin.Entity.BuiltInFloor.ThemeSkin, "skyHigh", Color.FromHex("#8FD3FF"));
            scene.DefaultCamera = cameraObject.AddComponent<DefaultCamera>();
            var swipe = cameraObject.AddComponent<SwipeCamera>();
            // The links run both ways: the swipe camera gets the scene and the Camera beside it,
            // and the scene gets the swipe camera. All the camera components share one object and
            // so one transform.
            swipe.AttachedScene = scene;
            swipe.AttachedCamera = camera;
            scene.GameCamera = swipe;

            root.Child("Interface", out var ui, active: false);
            ui.Stretch().Add<Canvas>(c => c.SortingOrder = 0);
            // The scene keeps the inactive object itself, as a search that skips inactive objects
            // would not find it.
            scene.Container = ui.GameObject;

            root.Child("SeasonEnd").Stretch().Add<Canvas>(c => c.SortingOrder = Skin.Entity.SeasonEndTemplates.FullScreenSorting)
                .Add<Skin.Entity.MapContainer>();

            root.Child("Popups", out var popups);
            // Order 10 puts popups over the story stage (8) and its cover (9), and under the
            // tooltip (20).
            popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
            root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
            root.Child("PopupQueue").Add<PopupQueue>();

            root.Child("ToolTip", out var tips);
            // The component sits on the active parent and only the bubble below it starts hidden,
            // so the component is not switched off along with the bubble.
            tips.Stretch().Add<Canvas>(c => c.SortingOrder = 20).Add<ToolTipComponent>(out var tooltip);
            tips.Child("Bubble", out var bubble, active: false);
            bubble.Anchor(AnchorPreset.Center, 0, 0, 620, 150).Panel(b.Color("panel", UIColors.Panel), edge: 6)
                .Child("Text", t => t.Stretch(24, 12, 24, 18).Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var text));
            tooltip.ContainerToolTip = bubble.Rect;
            // The text variable above lives only inside its lambda, so the component is looked up
            // here. The bubble is inactive at this point, hence includeInactive.
            tooltip.TextToolTip = bubble.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            scene.ToolTipComponent = tooltip;

            root.Child("Story").Add<StoryController>(out var story);
            StoryStage(b, root);
            TutorialLayer.Build(root).Scene = scene;
            root.Child("ProductionSoftTutorial").Add<ProductionSoftTutorialController>();
            scene.StoryController = story;
            // Placed under the root and not under Interface, which starts inactive: there its
            // first Update, which takes the start-up time, would wait until the interface is
            // shown. The controllers below likewise do not depend on the interface being active.
            root.Child("Companion").Add<GameSceneCompanion>();
            root.Child("Dooper").Add<Skin.Entity.DooperController>();
            // Stretched: the capture's overlay lies over the whole picture.
            root.Child("SocialManager").Stretch().Add<Tarnwicks.SocialSystem.SocialManager>();
            root.Child("RewardPresenter").Add<Game.Popups.Trunk.TrunkRewardPresenter>();
            root.Child("WorkstationAnimation").Add<Skin.Entity.WorkstationAnimationComponent>(out var burst);
            scene.WorkstationAnimationComponent = burst;
            root.Child("GameExitController").Add<Game.Controllers.GameExitController>();
            root.Child("IdleIncomeController").Add<Game.Controllers.IdleIncomeController>();
            root.Child("AnimationPlayerController").Add<Game.Controllers.AnimationPlayerController>();
            root.Child("HotReloadController").Add<Game.Controllers.HotReloadController>();
            root.Child("OfferwallController").Add<Game.Controllers.OfferwallController>();
            root.Child("VIPRewardController").Add<Game.Controllers.VIPRewardController>();
            root.Child("SmartBundleController").Add<Tarnwicks.SmartSales.UserInterface.SmartBundleController>();
            root.Child("DailyRewardController").Add<Game.Controllers.DailyRewardController>();
            root.Child("DisplayOutFitController").Add<Game.Controllers.DisplayOutFitController>();
            root.Child("GoalStatusController").Add<Game.Controllers.GoalStatusController>();
            root.Child("AdminRewardController").Add<Game.Controllers.AdminRewardController>();
            root.Child("GameUpgradeRewardController").Add<Game.Controllers.GameUpgradeRewardController>();
            root.Child("CloudSyncController").Add<Game.Controllers.CloudSyncController>();
            root.Child("EventJoinController").Add<Game.Controllers.EventJoinController>();
            root.Child("SpecialOfferController").Add<Game.Controllers.SpecialOfferController>();
            root.Child("SpecialOfferRewardController").Add<Game.Controllers.SpecialOfferRewardController>();
            root.Child("EventButtonController").Add<Tarnwicks.Event.Components.EventButtonController>().Add<Tarnwicks.Event.Components.EventLeaderboardLink>();
            root.Child("EventCompleteController").Add<Tarnwicks.Event.Components.EventCompleteController>();
            root.Child("MiniGames", out var miniGames);
            miniGames.Add<Game.MiniGames.MiniGameContainer>(out var miniGameContainer);
            // Content is the inactive switch and Games the parent nested inside it, so activating
            // Content reveals whatever hangs under Games. The container component stays on the
            // active MiniGames node.
            miniGames.Child("Content", out var miniGameContent, active: false);
            miniGameContent.Child("Games", out var miniGameRoot);
            miniGameContainer.ContentContainer = miniGameContent.GameObject;
            miniGameContainer.RootContainer = miniGameRoot.GameObject.Transform;
            scene.MiniGameContainer = miniGameContainer;
            root.Child("WaterfallPopupController").Add<WaterfallPopupController>();
            root.Child("RateUsController").Add<Tarnwicks.Scenes.Game.RateUsController>();
            // GameSkin.ToggleCheatMenu reads this field and does nothing while it is null.
            scene.CheatMenuController = Game.CheatMenu.CheatMenuTemplates.Build(b, root);
            return root;
        });

        /// <summary>Above the interface, below the popups; the cover lies over the stage.</summary>
        public const int StageSortingOrder = 8;
        /// <summary>
        /// Fits exactly between the stage (8) and the popups (10). No whole number is free on
        /// either side, so a new layer here means moving the neighbours too.
        /// </summary>
        public const int StoryTransitionSortingOrder = 9;

        /// <summary>The story stage (hidden until a story plays) and the cover between the floor and a story.</summary>
        private static void StoryStage(UIBuilder b, UINode root)
        {
            root.Child("StoryTransition", out var transition);
            // The controller is on the active parent, while the Cover it drives starts inactive.
            // GameSkin finds it by component type, not by object name.
            transition.Stretch().Add<Canvas>(c => c.SortingOrder = StoryTransitionSortingOrder).Add<Skin.Entity.StoryTransitionController>(out var cover);
            transition.Child("Cover", out var curtain, active: false);
            curtain.Stretch().Add<CanvasGroup>(out var group).Image(b.Color("storyCover", Color.FromHex("#2B2340")), out var shade);
            // An active cover takes the taps itself instead of letting them through to the views
            // below.
            shade.RaycastTarget = true;
            // Starts fully transparent, so activating the cover shows nothing until the alpha is
            // raised.
            group.Alpha = 0;
            cover.Cover = group;

            // Here the whole node is inactive, StageComponent included, so a search for the player
            // has to include inactive objects.
            root.Child("Stage", out var stage, active: false);
            stage.Stretch().Add<Canvas>(c => c.SortingOrder = StageSortingOrder).Add<StageComponent>(out var player);
            stage.Child("Backdrop").Stretch().Image(b.Color("storyBack", Color.FromHex("#2B2340")), out var back);
            back.RaycastTarget = true;
            // A plain stretched node, not a Camera component. Container is its child, so moving or
            // scaling this rect carries the stage's content along.
            stage.Child("Camera", out var camera);
            camera.Stretch();
            camera.Child("Container", out var container);
            container.Stretch();
            stage.Child("Log", out var log, active: false);
            log.Anchor(AnchorPreset.BottomLeft, 20, 20, 700, 60).Text(string.Empty, b.FontSize("small", 28), Color.White, out var logText, TextAnchor.MiddleLeft);
            player.StageCamera = camera.Rect;
            player.Container = container.Rect;
            player.TextStoryLog = logText;
            // Needs the cover made above, so the transition has to be built before this point.
            player.TransitionController = cover;
        }

        /// <summary>Files the scene's template in the catalogue the scene manager loads from.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // Makes repeated calls harmless: a second call adds nothing, and whatever is already
            // filed under the key stays.
            if (!catalogue.Contains(Key)) catalogue.Register(Template);
        }
    }
}
