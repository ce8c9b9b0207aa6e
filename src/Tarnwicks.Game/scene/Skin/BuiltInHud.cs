using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Tag;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD the built-in floor carries ("HUD"): the money, prestige and premium counters across the top,
    /// the idle read-out under the money, the daily reward, VIP and prize wheel buttons on the right, the floor's up and down
    /// buttons at the bottom right.</summary>
    public static class BuiltInHud
    {
        public const string ThemeSkin = "Hud";
        public const float Margin = 32;
        public const float CounterHeight = 110;
        public const float NavigationSize = 128;

        public static readonly ViewTemplate Template = new("BuiltIn/HUD", b =>
        {
            var root = b.Root(GameSkin.HudObjectName).Stretch().Add<Canvas>(c => c.SortingOrder = 1);
            // The counters show their inventory's icon as its skin colours it, the same as everywhere else.
            // Four across the top: the money, the gems, the renown and the Tarnbucks (the widest after the money: its
            // buy button sits at its right end), 12 apart.
            var cash = Counter(b, root, "Cash", FactoryInventories.Default, AnchorPreset.TopLeft, Margin, 280, b.Color("coinDisc", "#FFF1C2".Hex()));
            var gems = Counter(b, root, "Gems", FactoryInventories.DefaultUpgradeReward, AnchorPreset.TopLeft, Margin + 280 + 12, 220, b.Color("gemDisc", "#DDF3FF".Hex()));
            var premium = Counter(b, root, "Premium", FactoryInventories.DefaultPremium, AnchorPreset.TopRight, -Margin, 260, b.Color("premiumDisc", "#EFE4FF".Hex()));
            // The free way to premium cash, at the end of its counter.
            Tarnwicks.Scenes.Game.FreeSuperCash.FreeSuperCashButtonComponent.BuildOnHud(b, root, -(Margin + 14), -(Margin + (CounterHeight - 68) / 2), 68);
            Diamonds(b, root);
            IdleIncome(b, root);
            Round(b, root, "DailyReward", AnchorPreset.TopRight, -Margin, -(Margin + CounterHeight + 24), 130, b.Color("daily", UIColors.Boost), GeneratedSprites.Star, out var daily);
            daily.GameObject.AddComponent<DailyRewardButtonComponent>().ButtonDailyReward = daily;
            Vip(b, root);
            Tarnwicks.Skin.DailySpinGame.DailySpinButtonComponent.BuildOnHud(b, root, -(Margin + 130 + 24), -(Margin + CounterHeight + 24), 130);
            // The left column keeps to the edge and leaves the stockroom's level sign (from 405 to 490 down) free: the
            // time skip above it, the event and the tournament under it, all above the first workstation's row.
            Tarnwicks.Scenes.Game.TimeSkip.TimeSkipPurchaseButtonComponent.BuildOnHud(b, root, -(Margin + CounterHeight + 12 + 70 + 12));
            Tarnwicks.Event.Popup.EventEntryTemplates.BuildHudButton(b, root, Margin - 4, -500);
            // On the left edge under the tournament button, its timer clear of the first workstation's level sign
            // (from 1170 down) while the floor is at its top.
            Tarnwicks.Scenes.Game.Popups.SpecialOfferTemplates.BuildOnHud(b, root, Margin, -880);
            // Lower down the edge, under the first workstation's level sign, while a premium cash sale is coming or running.
            Tarnwicks.Scenes.Game.SuperCashSale.SuperCashSaleButtonComponent.BuildOnHud(b, root, Margin - 20, -1316, 110);
            // Above the season panel, clear of the floor's carts that pass the upper corners.
            ShopButtonComponent.BuildOnHud(b, root, Margin + 150 + 70);
            // The cards, the friends and the fight in one row at the foot of the screen beside the shop, above the chapter
            // panel: the top of the screen is the stockroom's and the market's, whose level signs they covered there.
            Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates.BuildHudButtons(b, root, CardsCentre - 55, -BottomRowTop);
            Tarnwicks.Scenes.Game.Popups.Achievements.AchievementTemplates.BuildHudButtons(b, root, 504, -(Margin + CounterHeight + 12));
            // Under the event button, above the first workstation's row.
            Tarnwicks.Tournaments.UserInterface.TournamentTemplates.BuildOnHud(b, root, Margin, -690);
            // Its twin on the right edge, under the side menu's tab.
            Tarnwicks.SmartSales.UserInterface.SmartSaleTemplates.BuildOnHud(b, root, -Margin, -860);
            // The share button beside the VIP badge, over the market's roof.
            Tarnwicks.Scenes.Game.Popups.Friends.FriendsTemplates.BuildHudButtons(b, root, FriendsCentre - 50, -(BottomRowTop + 5), -(VipTop + 17), -(Margin + 130 + 24 + 12));
            Tarnwicks.Scenes.Game.MiniGames.Fight.FightHudTemplates.BuildHudButton(b, root, FightCentre - 50, -(BottomRowTop + 5));
            var boosts = Tarnwicks.Scenes.Game.Popups.BoostInventory.BoostViewTemplates.BuildOnHud(b, root);
            SideMenuTemplates.BuildOnHud(b, root, -640);
            var navigation = Navigation(b, root);
            var settings = Settings(b, root);
            SeasonEndTemplates.BuildHudPanel(b, root, Margin);
            // Over the chapter panel inside an event factory.
            Tarnwicks.Event.Popup.EventMilestoneTemplates.BuildHudPanel(b, root, Margin);
            root.Child("Animations").Stretch().Add<AnimationComponent>(out var animation);
            Gates(root);
            root.Add<HudParts>(p =>
            {
                p.Counters = new[] { cash, gems, premium };
                p.Navigation = navigation;
                p.Settings = settings;
                p.Animation = animation;
                (p.GeneratorBoost, p.AdBoost, p.ShortBoosts) = boosts;
            });
            return root;
        }, activeOnInstantiate: true, defaultSkin: ThemeSkin);

        /// <summary>The HUD's features that the tutorials bring in one at a time, each with the tag its tutorial's step
        /// sets when it first shows the feature: on a first start the floor is not under a dozen buttons.</summary>
        public static readonly (string Tag, string[] Views)[] TutorialFeatures =
        {
            (Tarnwicks.Scenes.Game.MiniGames.AchievementButtonComponent.Tag, new[] { "AchievementButton" }),
            ("Hud_TV_Boost", new[] { "TVBoost" }),
            ("Hud_Shop", new[] { "Shop" }),
            ("Hud_Speaker_Boost", new[] { "SpeakerBoost" }),
            ("Hud_Fight", new[] { "Fight" }),
            ("Hud_Cards", new[] { "CharacterCards", "ProductCards" }),
            ("Hud_TimeSkip", new[] { "TimeSkip" }),
            ("Hud_MiniGames", new[] { "MiniGameButton" }),
            ("Hud_Boost_Inventory", new[] { "GeneratorBoost" }),
            (Tarnwicks.Tournaments.UserInterface.TournamentButtonComponent.Tag, new[] { "TournamentButton" }),
            ("Hud_Event", new[] { "EventButton" }),
            ("Hud_Friends", new[] { "FriendsButton", "Share" }),
        };

        private static void Gates(UINode root)
        {
            root.Child("Gates", out var gates);
            foreach (var (tag, views) in TutorialFeatures)
                gates.Child(tag).Add<TutorialTagVisibility>(g =>
                {
                    g.Tags = new[] { new ScriptableTag { TagName = tag } };
                    g.Containers = views.Select(v => root.GameObject.Find(v) ?? throw new InvalidOperationException("The HUD has no " + v)).ToArray();
                });
        }

        /// <summary>The top of the row of the card, friends and fight buttons, level with the shop, and the centres of
        /// its four buttons between the shop's label and the floor's arrows.</summary>
        public const float BottomRowTop = 1920 - (Margin + 150 + 70) - 120;
        public const float CardsCentre = 276, FriendsCentre = 640, FightCentre = 822; // the products' card 175 after the characters'

        /// <summary>The VIP badge's top on the right edge: under the market's level sign, above the side menu's tab.</summary>
        public const float VipTop = 500;

        private static Color Hex(this string hex) => Color.FromHex(hex);

        private static InventoryComponent Counter(UIBuilder b, UINode root, string name, FactoryInventories inventory, AnchorPreset at, float x, float width, Color disc)
        {
            root.Child(name, out var node);
            node.Anchor(at, x, -Margin, width, CounterHeight).Panel(b.Color("panel", UIColors.Panel), edge: 6).Add<InventoryComponent>(out var counter);
            counter.SelectedInventory = inventory;
            node.Child("Disc").Anchor(AnchorPreset.Left, 12, 0, 86, 86).Image(disc, ImageShape.Circle);
            node.Child("Icon", out var icon);
            icon.Anchor(AnchorPreset.Left, 20, 0, 70, 70).Sprite(null, Color.White, out var image);
            image.RaycastTarget = false;
            counter.Icon = image;
            node.Child("Amount").Stretch(110, 14, 20, 14)
                .Text("0", b.FontSize("amount", 46), b.Color("text", UIColors.Ink), out var amount, TextAnchor.MiddleLeft, bold: true);
            amount.BestFit = true;
            amount.MinSize = amount.FontSize * 0.7f;
            counter.TextElement = amount;
            return counter;
        }

        private static void Diamonds(UIBuilder b, UINode root)
        {
            root.Child("Diamonds", out var node);
            // Between the gems and the Tarnbucks: from 556 to 776 of the 1080 across.
            node.Anchor(AnchorPreset.Top, 126, -Margin, 220, CounterHeight).Panel(b.Color("panel", UIColors.Panel), out var face, edge: 6)
                .Add<UIButtonRenderer>(out var info).Add<DiamondHUDComponent>(out var view);
            info.TargetGraphic = face;
            view.InfoButton = info;
            node.Child("Disc").Anchor(AnchorPreset.Left, 12, 0, 86, 86).Image(b.Color("renownDisc", "#FFF4CC".Hex()), ImageShape.Circle);
            node.Child("Icon").Anchor(AnchorPreset.Left, 20, 0, 70, 70).Sprite(null, Color.White, out var icon);
            icon.RaycastTarget = false;
            view.Icon = icon;
            node.Child("Amount").Stretch(110, 14, 20, 14)
                .Text("0", b.FontSize("amount", 46), b.Color("text", UIColors.Ink), out var amount, TextAnchor.MiddleLeft, bold: true);
            amount.BestFit = true;
            amount.MinSize = amount.FontSize * 0.7f;
            view.TextDiamondValue = amount;
        }

        private static void IdleIncome(UIBuilder b, UINode root)
        {
            root.Child("IdleIncome", out var node);
            node.Anchor(AnchorPreset.TopLeft, Margin + 16, -(Margin + CounterHeight + 12), 330, 70)
                .Panel(b.Color("idle", "#3B2F2A".Hex()).WithAlpha(0.75f), radius: 35, edge: 0).Add<IdleIncomeHUDComponent>(out var view);
            node.Child("Icon").Anchor(AnchorPreset.Left, 12, 0, 52, 52).Sprite(null, Color.White, out var icon);
            icon.RaycastTarget = false;
            node.Child("Value").Stretch(76, 8, 18, 8).Text("0/s", b.FontSize("small", 28) + 6, Color.White, out var value, TextAnchor.MiddleLeft, bold: true);
            value.BestFit = true;
            value.MinSize = value.FontSize * 0.7f;
            view.ImageIcon = icon;
            view.TextIdleIncomeValue = value;
        }

        private static void Vip(UIBuilder b, UINode root)
        {
            root.Child("VIP", out var node);
            node.Stretch().Add<VIPBadgeHUDComponent>(out var view);
            Round(b, node, "Badge", AnchorPreset.TopRight, -Margin, -VipTop, 130, b.Color("vip", GameColors.Premium), GeneratedSprites.Gem, out var button);
            view.Button = button;
            var badge = button.GameObject;
            view.ContainerActive = new UINodeAccess(b, badge).Ring("Active", b.Color("active", UIColors.Primary));
            view.ContainerInActive = new UINodeAccess(b, badge).Ring("Inactive", b.Color("inactive", UIColors.Disabled));
        }

        private readonly struct UINodeAccess(UIBuilder b, GameObject go)
        {
            public GameObject Ring(string name, Color color)
            {
                b.Node(go).Child(name, out var ring);
                ring.Anchor(AnchorPreset.BottomRight, 6, -6, 44, 44).Image(color, out var dot, ImageShape.Circle);
                dot.RaycastTarget = false;
                return ring.GameObject;
            }
        }

        private static UINode Round(UIBuilder b, UINode parent, string name, AnchorPreset at, float x, float y, float size, Color face, string icon, out UIButtonRenderer button)
        {
            parent.Child(name, out var node);
            node.Anchor(at, x, y, size, size).Image(face, out var image, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out button);
            button.TargetGraphic = image;
            var inset = size * 0.22f;
            node.Child("Icon", i => i.Stretch(inset, inset, inset, inset + 4).Sprite(b.Sprites.Get(icon), Color.White, out var glyph).Do(() => glyph.RaycastTarget = false));
            return node;
        }

        /// <summary>The settings button in the bottom right corner, under the floor's arrows: three bars, and a red dot
        /// while news is unread.</summary>
        private static SettingComponent Settings(UIBuilder b, UINode root)
        {
            const float size = 130;
            root.Child("Settings", out var node);
            node.Anchor(AnchorPreset.BottomRight, -Margin, Margin, size, size).Image(b.Color("settings", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<SettingComponent>(out var view);
            button.TargetGraphic = face;
            for (var i = 0; i < 3; i++)
                node.Child("Bar" + i, bar => bar.Anchor(AnchorPreset.Center, 0, 22 - i * 22, 62, 12)
                    .Image(Color.White, out var line, ImageShape.Rectangle, radius: 6).Do(() => line.RaycastTarget = false));
            node.Child("News", out var dot);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 40, 40).Image(b.Color("news", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            view.ButtonProductCard = button;
            view.ContainerNotification = dot.GameObject;
            return view;
        }

        private static CameraNavigationButtonsComponent Navigation(UIBuilder b, UINode root)
        {
            root.Child("Navigation", out var node);
            node.Stretch().Add<CameraNavigationButtonsComponent>(out var view);
            var up = -(1920 - Margin - 2 * NavigationSize - 200);
            var down = -(1920 - Margin - NavigationSize - 176);
            var simple = b.Color("navigation", UIColors.Secondary);
            var actionable = b.Color("navigationActive", UIColors.Boost);
            view.SimpleTopButton = Arrow(b, node, "TopSimple", up, simple, flip: false, out view.ButtonCameraTopSimple).GameObject;
            view.ActionableTopButton = Arrow(b, node, "Top", up, actionable, flip: false, out view.ButtonCameraTop).GameObject;
            view.SimpleBottomButton = Arrow(b, node, "BottomSimple", down, simple, flip: true, out view.ButtonCameraBottomSimple).GameObject;
            view.ActionableBottomButton = Arrow(b, node, "Bottom", down, actionable, flip: true, out view.ButtonCameraBottom).GameObject;
            return view;
        }

        private static UINode Arrow(UIBuilder b, UINode parent, string name, float y, Color face, bool flip, out UIButtonRenderer? button)
        {
            var node = Round(b, parent, name, AnchorPreset.TopRight, -Margin, y, NavigationSize, face, GeneratedSprites.ArrowUp, out var made);
            if (flip) node.GameObject.Find("Icon")!.Transform.LocalRotation = 180;
            button = made;
            return node;
        }
    }

    /// <summary>Hands the built-in HUD's pieces to the floor that carries it.</summary>
    public sealed class HudParts : Behaviour
    {
        public InventoryComponent[] Counters = Array.Empty<InventoryComponent>();
        public CameraNavigationButtonsComponent? Navigation;
        public SettingComponent? Settings;
        public AnimationComponent? Animation;
        public GeneratorBoostComponent? GeneratorBoost;
        public TimeBasedBoost.AdBoostComponent? AdBoost;
        public TimeBasedBoost.BaseShortBoostComponent[] ShortBoosts = Array.Empty<TimeBasedBoost.BaseShortBoostComponent>();

        public void Attach(GameSkin skin)
        {
            skin.InventoryComponents = Counters;
            skin.CameraNavigationComponent = Navigation;
            skin.SettingComponent = Settings;
            skin.AnimationComponent = Animation;
            skin.GeneratorBoostComponent = GeneratorBoost;
            skin.AdBoostComponent = AdBoost;
            skin.ShortBoostComponents = ShortBoosts;
        }
    }
}
