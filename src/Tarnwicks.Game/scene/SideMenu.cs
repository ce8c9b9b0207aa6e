/*
 * Builds and runs the sliding side menu of the HUD and the controllers behind its buttons.
 * SideMenuTemplates makes the button templates and the panel. On its first enable
 * SideMenuComponent copies the templates the game skin names into the panel and gives some of them
 * a click action, while other controllers subscribe to their own clicks. A tap on the arrow tab
 * changes the arrow and then slides the panel, and the open state flips only when the slide ends.
 * Controllers show or hide their content and report news, which the menu joins into the tab's
 * badge.
 */
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Achievements;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Skin;
using Tarnwicks.Tournaments.UserInterface;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD's side panel of shortcut buttons, slid in and out from the right edge behind an arrow tab. The
    /// buttons come from the common skin's templates, once, in a fixed order; the tab carries one badge while the menu
    /// is closed and any button has news.</summary>
    public class SideMenuComponent : Behaviour
    {
        private const string LogTag = nameof(SideMenuComponent);
        public const float SlideSeconds = 0.35f;

        /// <summary>Built in this order whatever order the skin lists them in.</summary>
        public static readonly string[] ButtonOrder =
        {
            "PreRegistrationSkin", "TournamentSkin", "AchievementSkin", "InventorySkin", "FacebookSkin", "FreeCashSkin", "DailyRewardSkin", "FriendsSkin",
        };

        [SerializeField] public RectTransform? ContainerButtons;
        [SerializeField] public UIButtonRenderer? ButtonNavigation;
        [SerializeField] public RectTransform? ContainerContent;
        [SerializeField] public Image? ArrowOpen;
        [SerializeField] public Image? ArrowClose;
        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public GameObject? ContainerArrow;
        /// <summary>What one slide moves the panel by, in reference pixels, for a slide value of one.</summary>
        [SerializeField] public float SlideWidth = 200;

        public List<BaseSideMenuController> SideMenuControllers { get; private set; } = new();
        public bool IsInitialized { get; set; }
        /// <summary>
        /// Flips only when a slide has ended, so during a slide it still tells the state the panel
        /// is leaving. SlideValue, SetArrowState and the tab's badge depend on that.
        /// </summary>
        private readonly ReactiveProperty<bool> mIsOpen = new(false);
        public ReadOnlyReactiveProperty<bool> IsOpen => mIsOpen;
        public bool IsSliding { get; private set; }

        /// <summary>Open, the panel slides back right; closed, it slides left into view.</summary>
        public float SlideValue => mIsOpen.Value ? 0.95f : -0.95f;

        public GameStateManager? GameStateManager;
        public GameSkinManager? GameSkinManager;
        public PopupManager? PopupManager;
        public GameScene? GameScene;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameSkinManager gameSkinManager, PopupManager popupManager, GameScene gameScene)
        {
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        protected override void OnEnable()
        {
            // ArrowClose is the picture for the closed menu and ArrowOpen the one for the open
            // menu. The button's TargetGraphic has to follow whichever of them is shown.
            ArrowOpen.SetActiveOptimized(false);
            ArrowClose.SetActiveOptimized(true);
            if (ButtonNavigation is { } arrow && ArrowClose is { } closed) arrow.TargetGraphic = closed;
            ButtonNavigation?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
            {
                // Taps during a slide are dropped. A slide's target is counted from the panel's
                // present position, so a second slide started midway would end in the wrong place.
                if (self.IsSliding) return;
                self.SetArrowState();
                self.SetStateAndSlide();
            }, this);
            // Has to come before the badge's subscription below, which takes its sources from the
            // finished list. The flag keeps later enables from making the buttons again; those
            // only renew the subscriptions.
            if (!IsInitialized)
            {
                Initialize(GameScene?.GameSkin?.GetSideMenuButtons() ?? new List<string>());
                IsInitialized = true;
            }
            // News from any one button is enough, but only while the menu is closed: news true
            // with open false shows the badge, news true with open true hides it. As the open
            // state flips at the slide's end, the badge goes out then and not at the tap.
            SideMenuControllers.Select(static c => c.IsNotifiable.AsObservable()).CombineLatestValuesAreAnyTrue()
                .CombineLatest(mIsOpen, static (news, open) => news && !open)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (shown, self) => self.ContainerNotification.SetActiveOptimized(shown), this);
            RefreshLayout();
        }

        /// <summary>
        /// Walks ButtonOrder and not the skin's list, so a skin that names FriendsSkin before
        /// InventorySkin still gets the inventory first. A name outside ButtonOrder gets no button.
        /// </summary>
        public void Initialize(IReadOnlyCollection<string> Skins)
        {
            SideMenuControllers = new List<BaseSideMenuController>();
            foreach (var name in ButtonOrder)
                if (Skins.Contains(name)) AddButton(name, ActionOf(name));
        }

        /// <summary>
        /// Null for the pre-registration, tournament, social page and free cash buttons, whose
        /// controllers subscribe to the click themselves. A new button needs its action in one
        /// place, here or in its controller; with both, a tap could act twice.
        /// </summary>
        private Action? ActionOf(string name) => name switch
        {
            "AchievementSkin" => () => PopupManager?.GetPopup<AchievementsPopup>()?.Show(),
            "DailyRewardSkin" => () => OnDailyRewardButtonClicked().ForgetWithException(),
            "FriendsSkin" => () => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Friends.FriendsPopup>()?.Show(),
            "InventorySkin" => () => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopup>()?.Show(),
            _ => null,
        };

        public void AddButton(string SkinName, Action? CallBack)
        {
            // A name without a template in the common skin is passed over quietly. A template that
            // cannot be turned into a button is logged, and the menu goes on without it.
            if (GameSkinManager?.CommonSkin?.GetSideMenuButtonSkin(SkinName) is not { } template) return;
            var button = GameScene is { } scene && !scene.IsMissing()
                ? scene.InstantiatePrefabForComponent<BaseSideMenuController>(template.GameObject, ContainerButtons)
                : null;
            if (button is null)
            {
                Debugger.LogError(LogTag, "AddButton", "The side menu button could not be made", SkinName);
                return;
            }
            SideMenuControllers.Add(button);
            // The callbacks are in place before the button is activated, because activation runs
            // the controller's OnEnable. Templates made by SideMenuTemplates start inactive, which
            // leaves room for this order.
            button.ButtonCallBack = CallBack;
            button.RefreshLayoutCallBack = RefreshLayout;
            button.GameObject.SetActiveOptimized(true);
        }

        /// <summary>
        /// Hides the tab when no button shows its content, as there would be nothing to pull in.
        /// Each button gets this method as a callback, since its content can appear or vanish after
        /// the menu was enabled.
        /// </summary>
        public void RefreshLayout()
        {
            ContainerButtons.RefreshLayout();
            ContainerArrow.SetActiveOptimized(SideMenuControllers.Any(static c => c.Container is { ActiveInHierarchy: true }));
        }

        /// <summary>The arrow takes the look of the state the coming slide leads to.</summary>
        public void SetArrowState()
        {
            // Must run before the state flips: from closed, open is false here and ArrowOpen
            // appears. Called after the flip it would show the arrow of the state just left.
            var open = mIsOpen.Value;
            ArrowOpen.SetActiveOptimized(!open);
            ArrowClose.SetActiveOptimized(open);
            if (ButtonNavigation is { } arrow) arrow.TargetGraphic = open ? ArrowClose : ArrowOpen;
        }

        public void SetStateAndSlide()
        {
            // Without a panel nothing moves and the state stays as it is. The target is relative:
            // with a SlideWidth of 200, opening moves X by -0.95 * 200 = -190, and closing adds
            // the 190 back. IsSliding is not checked here, so a caller has to do that first, as
            // the click handler does.
            if (ContainerContent is not { } panel) return;
            IsSliding = true;
            var target = panel.AnchoredPosition.X + SlideValue * SlideWidth;
            Tweens.To(() => panel.AnchoredPosition.X, x => panel.AnchoredPosition = panel.AnchoredPosition with { X = x }, target, SlideSeconds)
                .SetTarget(panel)
                .OnComplete(() =>
                {
                    // Flipped before IsSliding is released, so the next tap that is accepted finds
                    // a SlideValue pointing the other way.
                    mIsOpen.Value = !mIsOpen.Value;
                    IsSliding = false;
                });
        }

        /// <summary>The same path as the HUD's daily reward button: the loader while the time syncs, then the calendar,
        /// or the no-internet popup when offline.</summary>
        public Task OnDailyRewardButtonClicked() =>
            Transform.Root.GameObject.GetComponentInChildren<DailyRewardButtonComponent>(includeInactive: true)?.OpenAsync() ?? Task.CompletedTask;
    }

    /// <summary>A button that never has news of its own.</summary>
    public abstract class QuietSideMenuController : BaseSideMenuController
    {
        /// <summary>
        /// One property shared by the quiet buttons. Setting it would report news for all of them
        /// at once, so it has to stay false.
        /// </summary>
        private static readonly ReactiveProperty<bool> Never = new(false);
        public override ReadOnlyReactiveProperty<bool> GetIsNotifiable() => Never;
    }

    /// <summary>Shown to pre-registered players only; opens the thanks with their joining date.</summary>
    public class PreRegistrationSideMenuController : QuietSideMenuController
    {
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            ButtonElement?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                self.PopupManager?.GetPopup<PreRegisteredPopup>()?.Show(), this);
            // Only Container is switched, not this object. The subscriptions end at disable, so a
            // controller that turned its own object off could not react when the claim comes
            // later. Without a player state the button stays hidden.
            if (GameStateManager?.PlayerState?.PreregistrationRewardState.IsClaimed is { } registered)
                registered.SubscribeWithStateUntilDisableOrDestroy(this, static (on, self) => self.Container.SetActiveOptimized(on), this);
            else Container.SetActiveOptimized(false);
        }
    }

    /// <summary>Shown while the tournaments are open to the player and one is coming, running or to be claimed; opens
    /// what the HUD's tournament button opens.</summary>
    public class TournamentSideMenuController : QuietSideMenuController
    {
        public GameStateManager? GameStateManager;
        public Tarnwicks.Config.Entity.Tournaments.TournamentManager? TournamentManager;
        public PopupManager? PopupManager;
        /// <summary>
        /// Last status received, kept for the click handler. It is stored before the button is
        /// shown, so a tap passes on the status the button appeared for.
        /// </summary>
        private TournamentStatusEnum mStatus;

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Config.Entity.Tournaments.TournamentManager tournamentManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            TournamentManager = tournamentManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            ButtonElement?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                TournamentButtonComponent.Open(self.PopupManager, self.mStatus), this);
            // The factory is read once per enable. If it, its state or the tournament manager is
            // missing, the button hides until the next enable.
            if (GameStateManager?.UserFactory.Value.Factory is not { State: { } state } factory || TournamentManager is not { } manager)
            {
                Container.SetActiveOptimized(false);
                return;
            }
            // None covers two cases: tournaments closed to the player, whatever the status says,
            // and no tournament to show. A change on either side updates the button.
            TournamentButtonComponent.IsOpenFor(factory, state)
                .CombineLatest(manager.TournamentStatus, static (open, status) => open ? status.Status : TournamentStatusEnum.None)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (status, self) =>
                {
                    self.mStatus = status;
                    self.Container.SetActiveOptimized(status != TournamentStatusEnum.None);
                }, this);
        }
    }

    /// <summary>
    /// Holds no click code, and neither do the inventory and daily reward controllers; their action
    /// comes from SideMenuComponent.ActionOf, chosen by skin name.
    /// </summary>
    public class AcheivementSideMenuController : QuietSideMenuController { }

    public class InventorySideMenuController : QuietSideMenuController { }

    /// <summary>The game's social page, paid once on the first visit as from the free premium cash popup; shown while
    /// the game names a page.</summary>
    public class FacebookSideMenuController : QuietSideMenuController
    {
        public GameConfigManager? GameConfigManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, PopupManager popupManager)
        {
            GameConfigManager = gameConfigManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Looked up at each use. It is null when any link of the chain is missing, and OnEnable
        /// then hides the button.
        /// </summary>
        private Tarnwicks.Config.GameDefaultSetting? Defaults => GameConfigManager?.ConfigInternal?.Setting?.Defaults;

        protected override void OnEnable()
        {
            base.OnEnable();
            Container.SetActiveOptimized(!string.IsNullOrEmpty(Defaults?.FacebookURL));
            ButtonElement?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                self.PopupManager?.GetPopup<FreeSuperCashPopup>()?.OpenPage(self.Defaults?.FacebookURL, FreeSuperCashPopup.KeyFacebook, null,
                    self.Defaults?.FacebookURLReward ?? 0), this);
        }
    }

    /// <summary>Opens the ways to earn premium cash for free.</summary>
    public class FreeCashSideMenuController : QuietSideMenuController
    {
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        protected override void OnEnable()
        {
            base.OnEnable();
            ButtonElement?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                self.PopupManager?.GetPopup<FreeSuperCashPopup>()?.Show(), this);
        }
    }

    public class DailyRewardSideMenuController : QuietSideMenuController { }

    /// <summary>Shown from the chapter social features open in, where the user factory has them switched on. Its dot
    /// shows friend news from the friends service: a request, a gift to take or one to send.</summary>
    public class FriendsSideMenuController : BaseSideMenuController
    {
        public readonly ReactiveProperty<bool> HasNotification = new(false);
        public GameStateManager? GameStateManager;
        public Tarnwicks.Server.ServerManager? ServerManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Server.ServerManager serverManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Hands out the live property only if the played factory has social features on; otherwise
        /// a fresh constant false keeps friend news away from the menu's badge. The choice is made
        /// at the call and does not follow later changes. It asks PlayedFactory, while the button's
        /// visibility asks DefaultFactory.
        /// </summary>
        public override ReadOnlyReactiveProperty<bool> GetIsNotifiable() =>
            GameStateManager?.PlayedFactory?.Defaults is { ActivateSocialFeatures: true } ? HasNotification : new ReactiveProperty<bool>(false);

        protected override void OnEnable()
        {
            base.OnEnable();
            // Worked out once per enable and carried in the subscription's state, so a hidden
            // button does not ask the server for news.
            var active = ShouldActivate(GameStateManager?.DefaultFactory);
            // The news is asked again each time the friends popup is not on screen.
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Friends.FriendsPopup>() is { } popup)
                popup.IsVisible.SubscribeWithStateUntilDisableOrDestroy((self: this, active), static (shown, s) =>
                {
                    if (!shown && s.active) s.self.CheckNotification().ForgetWithException();
                }, this);
            Container.SetActiveOptimized(active);
        }

        public async Task CheckNotification()
        {
            var me = GameStateManager?.PlayerID.CurrentValue;
            var answer = ServerManager is { } server
                ? await Tarnwicks.Scenes.Game.Popups.Friends.FriendsRules.Call(server.HasNotificationAsync(
                    new Tarnwicks.Server.CloudScripts.HasNotificationRequest { PlayFabId = me }), nameof(FriendsSideMenuController))
                : null;
            // Any of the three flags is enough. No server manager, no answer and an answer without
            // a response all give false, which also puts out a dot lit earlier.
            HasNotification.Value = answer?.Response is { } news && (news.HasRequest || news.CanSendGift || news.HasGift);
        }

        /// <summary>The main factory has reached the social features' chapter and has them switched on.</summary>
        public static bool ShouldActivate(Tarnwicks.Config.Entity.FactorySetting? factory)
        {
            if (factory?.Defaults is not { } defaults || factory.State?.InternalSeasonState.CurrentValue is not { } season) return false;
            // The index in the season's setting is preferred, and the season's own is the
            // fallback. With a required chapter of 3, index 2 gives false and index 3 gives true,
            // provided the features are switched on.
            var index = season.Setting?.Value?.Index ?? season.Index;
            return index >= defaults.SocialFeatureChapterRequired && defaults.ActivateSocialFeatures;
        }
    }

    /// <summary>The side menu on the HUD and its button templates for the common skin.</summary>
    public static class SideMenuTemplates
    {
        public const float ButtonSize = 150;
        public const float LabelHeight = 54;
        public const float ColumnGap = 14;
        /// <summary>
        /// Left padding, two buttons with the gap between them, right padding: 12 + 150 + 14 + 150
        /// + 24 = 350. The 12 and 24 repeat the grid's Padding in BuildOnHud and must change
        /// together with it.
        /// </summary>
        public const float PanelWidth = 12 + ButtonSize + ColumnGap + ButtonSize + 24;
        public const float TabWidth = 84;

        /// <summary>The templates the common skin files side-menu buttons under.</summary>
        public static List<BaseSideMenuController> InstantiateButtons(Transform parent) => new()
        {
            Button<PreRegistrationSideMenuController>(parent, "PreRegistrationSkin", "SideMenu.PreRegistration", UIColors.Primary, GeneratedSprites.Check, contentShown: false),
            Button<TournamentSideMenuController>(parent, "TournamentSkin", "SideMenu.Tournament", GameColors.Coin, GeneratedSprites.Trophy, contentShown: false),
            Button<FacebookSideMenuController>(parent, "FacebookSkin", "SideMenu.Social", UIColors.Secondary, GeneratedSprites.Plus),
            // The free Tarnbucks wear the Tarnbucks' own picture, not the gems'.
            Button<FreeCashSideMenuController>(parent, "FreeCashSkin", "SideMenu.FreeCash", GameColors.Premium, Picture("tarnbucks", GameSprites.GemPremium)),
            Button<InventorySideMenuController>(parent, "InventorySkin", "SideMenu.Inventory", GameColors.Premium, GameSprites.BriefcasePrefix + "wooden"),
            Button<DailyRewardSideMenuController>(parent, "DailyRewardSkin", "SideMenu.DailyReward", UIColors.Boost, GeneratedSprites.Star),
            Button<FriendsSideMenuController>(parent, "FriendsSkin", "SideMenu.Friends", UIColors.Secondary, GeneratedSprites.Person, contentShown: false),
        };

        /// <summary>The sprite name of the atlas picture, or the stand-in glyph where the atlas is missing.</summary>
        private static string Picture(string name, string standIn) =>
            Tarnwicks.Assets.BuiltInPictures.Find(name) is not null ? Tarnwicks.Assets.BuiltInPictures.Prefix + "/" + name : standIn;

        /// <summary>
        /// Builds the template and at once makes one inactive instance under parent, whose
        /// controller is returned. The menu asks for buttons by the names in ButtonOrder, so
        /// skinName has to match one of them. With contentShown false the content starts hidden,
        /// and the controller's OnEnable decides whether it appears.
        /// </summary>
        public static T Button<T>(Transform parent, string skinName, string labelKey, Color colour, string glyph, bool contentShown = true)
            where T : BaseSideMenuController, new()
        {
            var template = new ViewTemplate("SideMenu/" + skinName, b =>
            {
                // 150 wide and 190 high, the same as the grid's cell in BuildOnHud. The face takes
                // the top 130 units and the label lies between 132 and 186, so the two do not
                // overlap.
                var root = b.Root(skinName).Anchor(AnchorPreset.Top, 0, 0, ButtonSize, ButtonSize + 40)
                    .Add<LayoutElement>(e => e.PreferredHeight = ButtonSize + 40).Add<T>(out var view);
                view.SkinName = skinName;
                root.Child("Content", out var content, active: contentShown);
                content.Stretch();
                content.Child("Face", out var faceNode);
                faceNode.Anchor(AnchorPreset.Top, 0, 0, ButtonSize - 20, ButtonSize - 20).Image(b.Color("sideButton", colour), out var face, ImageShape.Circle, edge: 6);
                view.ButtonElement = Tappable(faceNode, face);
                Icon(faceNode.Child("Icon").Stretch(30, 28, 30, 32), Color.White, b.Sprites.Get(glyph));
                content.Child("Label", out var label);
                // Tall enough for two lines: a label of two words ("Tarnbucks gratuits") breaks in most languages.
                label.Anchor(AnchorPreset.Bottom, 0, 4, ButtonSize, LabelHeight).Panel(b.Color("label", Color.FromHex("#3B2F2A")).WithAlpha(0.75f), radius: 20, edge: 0);
                Label(label.Child("Text").Stretch(6, 3, 6, 5), b, labelKey, 24, Color.White, bold: true);
                content.Child("Dot", out var dot, active: false);
                dot.Anchor(AnchorPreset.TopRight, 10, 0, 36, 36).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
                // The dot lies over the corner of the face; as a raycast target it would catch
                // taps meant for the button.
                mark.RaycastTarget = false;
                view.Container = content.GameObject;
                view.ContainerNotification = dot.GameObject;
                return root;
            }, activeOnInstantiate: false);
            return template.Instantiate(parent).GetComponent<T>()!;
        }

        /// <summary>The panel at the right edge: out of sight but for its arrow tab while closed.</summary>
        public static SideMenuComponent BuildOnHud(UIBuilder b, UINode hud, float top)
        {
            hud.Child("SideMenu", out var node);
            node.Anchor(AnchorPreset.TopRight, 0, top, 1, 1);
            node.Add<SideMenuComponent>(out var menu);
            // Replaces the default of 200, so that the slide fits this panel: 0.95 * 350 = 332.5
            // units, which leaves 17.5 beyond the screen's edge when open.
            menu.SlideWidth = PanelWidth;
            node.Child("Content", out var content);
            // Closed, the panel's left edge sits on the screen's right edge; a slide brings 95% of it in.
            content.Anchor(AnchorPreset.TopLeft, 0, 0, PanelWidth, 1);
            content.Child("Buttons", out var buttons);
            // Two columns, so that every button stays above the floor's buttons at the right edge.
            buttons.Anchor(AnchorPreset.Top, 0, 0, PanelWidth, 1)
                .Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(ButtonSize, ButtonSize + 40);
                    g.Spacing = new System.Numerics.Vector2(ColumnGap, 20);
                    // The right padding of 24 is wider than the 17.5 units that stay off the
                    // screen, so the second column is fully in view with 6.5 to spare.
                    g.Padding = new RectOffset(12, 24, 30, 30);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = 2;
                })
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            // The panel grows with the buttons that show.
            buttons.Child("Panel", out var panel);
            // IgnoreLayout keeps the background from taking a grid cell. It stretches with its
            // parent, whose height the fitter takes from the buttons.
            panel.Stretch().Add<LayoutElement>(e => e.IgnoreLayout = true).Panel(b.Color("sidePanel", UIColors.Panel), radius: 28, edge: 6);
            // A child of the content, so the tab moves with the panel. It starts at -78 and is 84
            // wide: 6 units overlap the panel and the rest stands out to the left, in view while
            // the panel is off the screen.
            content.Child("Arrow", out var arrowNode);
            arrowNode.Anchor(AnchorPreset.TopLeft, -TabWidth + 6, -60, TabWidth, 130)
                .Panel(b.Color("sideTab", UIColors.Secondary), out var tab, radius: 28, edge: 6);
            var arrow = Tappable(arrowNode, tab);
            // Pointing left while closed (pull the panel in), right while open (push it away).
            var closed = Icon(arrowNode.Child("Close").Stretch(14, 31, 18, 31), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            // The same upward arrow serves both states: a turn of 90 points it left, and -90
            // points it right.
            closed.Transform.LocalRotation = 90;
            var open = Icon(arrowNode.Child("Open").Stretch(14, 31, 18, 31), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            open.Transform.LocalRotation = -90;
            open.GameObject.SetActive(false);
            // Sits under the tab, so it disappears with the tab when RefreshLayout finds no button
            // to show, whatever the news.
            arrowNode.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopLeft, -8, 8, 36, 36).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            menu.ContainerContent = content.Rect;
            menu.ContainerButtons = buttons.Rect;
            menu.ButtonNavigation = arrow;
            menu.ArrowClose = closed;
            menu.ArrowOpen = open;
            menu.ContainerArrow = arrowNode.GameObject;
            menu.ContainerNotification = dot.GameObject;
            return menu;
        }
    }
}
