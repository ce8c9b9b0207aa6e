/*
 * Builds the level-up popups and the applied-boosts popup in code. Each static template pairs a
 * name with a build method; Instantiate makes one instance of each under a parent and returns the
 * popup components. A build method adds the popup component to a root node, lays out the frame,
 * then creates the nodes and stores their components in the popup's public fields. The
 * workstation, warehouse and market popups share BuildCommon for the parts and Assign for the
 * wiring, and the latter two also share BuildShop. Texts and pictures that depend on game state
 * are built empty, and the popup fills them through those fields.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Elements;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The level-up popups of a workstation, the stockroom and the market as the popup manager makes them:
    /// the level, the multiplier row, the way to the next big upgrade with its rewards, the figures and the cost button.</summary>
    public static class StationUpgradePopupTemplates
    {
        /// <summary>
        /// Joined to a short suffix to make a localization key: Prefix + "Level" gives
        /// "Factory.General.Workstation.Popup.Level". BuildCommon uses it for the warehouse and
        /// market too, so a change here reaches their shared texts as well.
        /// </summary>
        public const string Prefix = "Factory.General.Workstation.Popup.";

        /// <summary>
        /// Used for the figure rows and the bottleneck line of BuildShop; the titles of the two
        /// shop popups have full keys of their own.
        /// </summary>
        public const string ShopPrefix = "Factory.General.Shop.Popup.";

        /// <summary>
        /// The template's name ends in the popup's class name, so renaming the class renames the
        /// template and its root node as well.
        /// </summary>
        public static readonly ViewTemplate Workstation = new(PopupManager.RemotePopupPrefix + nameof(WorkstationUpgradePopup), BuildWorkstation, activeOnInstantiate: false);
        public static readonly ViewTemplate Warehouse = new(PopupManager.RemotePopupPrefix + nameof(WarehouseUpgradePopup), BuildWarehouse, activeOnInstantiate: false);
        public static readonly ViewTemplate Market = new(PopupManager.RemotePopupPrefix + nameof(MarketUpgradePopup), BuildMarket, activeOnInstantiate: false);
        public static readonly ViewTemplate AppliedBoosts = new(PopupManager.RemotePopupPrefix + nameof(AppliedBoostInfoPopup), BuildAppliedBoosts, activeOnInstantiate: false);

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list (the popup
        /// manager keeps one instance of each per scene).</summary>
        public static List<Engine.Component> Instantiate(Transform parent) =>
            new()
            {
                Workstation.Instantiate(parent).GetComponent<WorkstationUpgradePopup>()!,
                Warehouse.Instantiate(parent).GetComponent<WarehouseUpgradePopup>()!,
                Market.Instantiate(parent).GetComponent<MarketUpgradePopup>()!,
                AppliedBoosts.Instantiate(parent).GetComponent<AppliedBoostInfoPopup>()!,
            };

        /// <summary>
        /// Returns the localized component and hands out the raw text, for callers that must change
        /// how it wraps or catches taps. It asks for a text that catches taps, so a label laid over
        /// a button has to switch that off afterwards.
        /// </summary>
        private static LocalizedStaticText Keyed(UIBuilder b, UINode node, string key, float size, Color color, out Text text, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out text, anchor, bold, catchesTaps: true);

        /// <summary>
        /// A text without a localization component, for values and fixed captions that are written
        /// straight into Value.
        /// </summary>
        private static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold);
            text.BestFit = true;
            // Best fit may shrink the text to 70% of its size, so a long number at size 40 goes
            // down to 28.
            text.MinSize = size * 0.7f;
            return text;
        }

        /// <summary>What every level-up popup shares, built into the body of its frame.</summary>
        private readonly record struct Common(LocalizedText Level, UpgradeMultiplierContainer Multipliers, StationUpgradeProgress Progress,
            LocalizedText NextBigUpgrade, ButtonUIPurchase Cost, GameObject CostContainer, GameObject MaxContainer, UIButtonRenderer BoostInfo);

        /// <summary>
        /// Stacks the shared parts at fixed offsets from the top of the body: the level down to 70,
        /// the multipliers from 90 to 186, the progress from 214 to 474. The callers start their
        /// figures below 474, so a taller part here means moving those too. Nothing is stored in a
        /// popup yet; the parts go back in a Common for Assign.
        /// </summary>
        private static Common BuildCommon(UIBuilder b, UINode body)
        {
            var ink = b.Color("text", UIColors.Ink);
            var level = Keyed(b, body.Child("Level").Anchor(AnchorPreset.StretchTop, 0, 0, -300, 70), Prefix + "Level", 46, ink, out _, bold: true);

            // The boosts acting on the station.
            body.Child("Boosts", out var boosts);
            boosts.Anchor(AnchorPreset.TopRight, 0, 0, 250, 76).Panel(b.Color("boosts", UIColors.Boost), out var boostsFace, edge: 6)
                .Add<UIButtonRenderer>(out var boostInfo);
            boostInfo.TargetGraphic = boostsFace;
            Keyed(b, boosts.Child("Label").Stretch(12, 6, 12, 12), Prefix + "Boosts", 32, Color.White, out var boostsLabel, bold: true);
            // The label lies over the button's face, so it lets taps through to the face, which is
            // the button's target graphic.
            boostsLabel.RaycastTarget = false;

            // x1 / x10 / x50 / Max
            body.Child("Multipliers", out var row);
            // The container gets no list of its choices here; they are the children of this row,
            // each carrying its own multiplier.
            row.Anchor(AnchorPreset.StretchTop, 0, -90, 0, 96).Add<UpgradeMultiplierContainer>(out var selector);
            // The array order is the order from left to right, and each label serves as both the
            // node's name and the caption, which is not localized.
            var choices = new[] { (UpgradeMultipliers.One, "x1"), (UpgradeMultipliers.Ten, "x10"), (UpgradeMultipliers.Fifty, "x50"), (UpgradeMultipliers.Max, "Max") };
            for (var i = 0; i < choices.Length; i++)
            {
                var (value, label) = choices[i];
                row.Child(label, out var choice);
                // A step of 204 is the width of 188 and a gap of 16, so the four choices end at 3
                // * 204 + 188 = 800. The clear image is the button's tap area and stays in place
                // while the On and Off faces below it change.
                choice.Anchor(AnchorPreset.TopLeft, i * 204, 0, 188, 96).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button).Add<UpgradeMultiplierElement>(out var element);
                button.TargetGraphic = hit;
                element.UpgradeMultiplier = value;
                choice.Child("On", out var on);
                on.Stretch().Panel(b.Color("choiceOn", UIColors.Secondary), edge: 6);
                Plain(on.Child("Label").Stretch(8, 8, 8, 14), 40, Color.White).Value = label;
                choice.Child("Off", out var off);
                off.Stretch().Panel(b.Color("choiceOff", UIColors.Track), edge: 6);
                Plain(off.Child("Label").Stretch(8, 8, 8, 14), 40, ink).Value = label;
                element.ActiveContainer = on.GameObject;
                element.InActiveContainer = off.GameObject;
                // Each choice starts on its Off face, so no multiplier looks selected until the
                // element switches the two containers.
                on.GameObject.SetActive(false);
            }

            // The way to the next big upgrade and what it pays.
            body.Child("Progress", out var progressNode);
            progressNode.Anchor(AnchorPreset.StretchTop, 0, -214, 0, 260).Add<StationUpgradeProgress>(out var progress);
            // The preview bar comes first and brings the track; the current bar lies over it on
            // the same rectangle without one. With the current at 0.4 and the preview at 0.6, the
            // strip between them shows what the offered levels add. Swapping the two or giving the
            // second a track would cover the preview.
            progress.ImageProgressNextUpgrade = Bar(b, progressNode, "Next", b.Color("barNext", "#BDE8C3".Hex()), track: true);
            progress.ProgressBar = Bar(b, progressNode, "Current", b.Color("bar", UIColors.Primary), track: false);
            var nextBig = Keyed(b, progressNode.Child("NextBig").Anchor(AnchorPreset.StretchTop, 0, -56, 0, 50), Prefix + "NextBigUpgrade", 30, ink, out _);
            progressNode.Child("Rewards", out var rewards);
            // Without forced expansion the rewards keep their size of 130 and sit centred with
            // gaps of 16. Four take 4 * 130 + 3 * 16 = 568 of the 600; a fifth would need 714.
            rewards.Anchor(AnchorPreset.Top, 0, -116, 600, 130).Add<HorizontalLayoutGroup>(g => { g.Spacing = 16; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            rewards.Child("Reward", out var reward);
            reward.Size(130, 130).LayoutElement(130, 130).Panel(b.Color("reward", UIColors.Track), edge: 6).Add<StationUpgradeRewardComponent>(out var rewardItem);
            reward.Child("Icon").Stretch(18, 14, 18, 22).Sprite(null, Color.White, out var rewardIcon);
            rewardItem.ImageIcon = rewardIcon;
            rewardItem.TextAmount = Plain(reward.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 4, 0, 40), 30, ink);
            // StationUpgradeProgress makes its pool from this item and takes the item's parent as
            // the reward row, so the item must stay a direct child of the node with the layout
            // group.
            progress.PresetRewardItem = rewardItem;

            // The cost button, or the top level.
            body.Child("LevelUp", out var levelUp);
            // The tap button and the purchase logic sit on the same node, whose panel is the
            // target graphic. The message and the coin on top of it stop catching taps for that
            // reason.
            levelUp.Anchor(AnchorPreset.Bottom, 0, 0, 460, 150).Panel(b.Color("buy", UIColors.Primary), out var face, edge: 8)
                .Add<UIButtonRenderer>(out var buyButton).Add<ButtonUIPurchase>(out var purchase);
            buyButton.TargetGraphic = face;
            levelUp.Child("Message").Anchor(AnchorPreset.StretchTop, 20, -10, -20, 56)
                .Text(string.Empty, 34, Color.White, out var message, bold: true).Add<LocalizedText>(out var messageText);
            message.BestFit = true;
            message.RaycastTarget = false;
            levelUp.Child("Coin").Anchor(AnchorPreset.BottomLeft, 60, 22, 60, 60).Sprite(null, Color.White, out var coin);
            coin.RaycastTarget = false;
            purchase.TextCost = Plain(levelUp.Child("Cost").Stretch(130, 70, 24, 18), 44, Color.White, TextAnchor.MiddleLeft);
            purchase.TextMessage = messageText;
            purchase.ImageIcon = coin;
            body.Child("Max", out var max);
            // Takes the same place at the bottom as the level-up button, and both are left active
            // here. StationUpgradeOffer.ShowAvailable makes the switch between such a pair: one
            // shows while a level is left, the other once none is.
            max.Anchor(AnchorPreset.Bottom, 0, 0, 700, 150);
            Keyed(b, max, Prefix + "MaxLevel", 44, b.Color("max", UIColors.Boost), out _, bold: true);
            return new Common(level, selector, progress, nextBig, purchase, levelUp.GameObject, max.GameObject, boostInfo);
        }

        /// <summary>
        /// Generic over the station's component, state, setting and boosts, so one method wires the
        /// workstation and both shop popups. A field added to Common reaches the popups only when
        /// it is copied here.
        /// </summary>
        private static void Assign<TComponent, TState, TUpgradeSetting, TBoosts>(BaseStationPopup<TComponent, TState, TUpgradeSetting, TBoosts> popup,
            Common common, PopupLayout.Frame frame)
            where TComponent : Engine.Component
            where TState : BaseStationState<TState, TUpgradeSetting, TBoosts>
            where TUpgradeSetting : class, IBaseStationUpgradeSetting
            where TBoosts : INextUpgradeBoostContainer
        {
            // The popup's TextTitle is the level line in the body, not the title of the frame,
            // which gets its text from the key given to PopupLayout.Build.
            popup.TextTitle = common.Level;
            popup.UpgradeMultiplierContainer = common.Multipliers;
            popup.ProgressBar = common.Progress;
            popup.TextNextBigUpgrade = common.NextBigUpgrade;
            popup.ButtonLevelUp = common.Cost;
            // The field takes several objects to show or hide together; here the button's node
            // holds everything, so the array has one entry.
            popup.ContainerLevelUp = new[] { common.CostContainer };
            popup.ContainerMaxUpgrade = new[] { common.MaxContainer };
            popup.ButtonBoostInfo = common.BoostInfo;
            popup.ButtonCross = frame.Close;
        }

        /// <summary>
        /// Makes the shared parts first, then adds what only this popup has: three figures with
        /// icons, the sale value row and the arrows to the neighbours.
        /// </summary>
        private static UINode BuildWorkstation(UIBuilder b)
        {
            var root = b.Root(nameof(WorkstationUpgradePopup)).Add<WorkstationUpgradePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Prefix + "Header", height: 1420);
            // The frame has already put the localized text on its title, so the popup takes that
            // component instead of adding a second one to the same object.
            popup.Text_HeaderTile = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            var ink = b.Color("text", UIColors.Ink);
            var green = b.Color("next", UIColors.Primary);
            var body = frame.Body;
            Assign(popup, BuildCommon(b, body), frame);

            // Figures: now, and what the offered levels add.
            body.Child("Figures", out var figures);
            // Starts below the progress part, which ends at 474. Three rows need 20 + 3 * 98 = 314
            // of the height of 330, and the sale row at 850 follows 20 below the panel's end.
            figures.Anchor(AnchorPreset.StretchTop, 0, -500, 0, 330).Panel(b.Color("figures", UIColors.Track), edge: 0);
            (popup.Text_Needs_Current, popup.Text_Needs_Next, popup.ImageInputResource) = Figure(b, figures, Prefix + "Needs", 0, ink, green);
            (popup.Text_Produces_Current, popup.Text_Produces_Next, popup.ImageOutputResource) = Figure(b, figures, Prefix + "Produces", 1, ink, green);
            (popup.Text_CashPerSec, popup.Text_NextCashPerSec, var cashIcon) = Figure(b, figures, Prefix + "Cash", 2, ink, green);
            // Despite the field's name this is the object of the next cash text, so switching it
            // hides or shows that figure; the coin beside the row is cashIcon.
            popup.ImageNextGenerationCoin = popup.Text_NextCashPerSec.GameObject;

            body.Child("SellValue", out var sale);
            sale.Anchor(AnchorPreset.StretchTop, 0, -850, 0, 70);
            popup.Text_SellValueDescription = Keyed(b, sale.Child("Label").Anchor(AnchorPreset.StretchLeft, 24, 0, 400, 0), Prefix + "SellValue", 32, ink, out _, TextAnchor.MiddleLeft);
            sale.Child("Card", out var cardButton);
            cardButton.Anchor(AnchorPreset.Left, 440, 0, 64, 64).Image(b.Color("card", UIColors.Secondary), out var cardFace, ImageShape.Circle, edge: 4)
                .Add<UIButtonRenderer>(out var resourceInfo);
            resourceInfo.TargetGraphic = cardFace;
            Plain(cardButton.Child("I").Stretch(4, 4, 4, 8), 40, Color.White).Value = "i";
            popup.ButtonResourceInfo = new[] { resourceInfo };
            // NoBonus and Bonus are two forms of the sale value at the same right end of the row,
            // and they overlap. Both are left active here, and the popup holds each as a container
            // to show the one that applies.
            sale.Child("NoBonus", out var noBonus);
            noBonus.Anchor(AnchorPreset.StretchRight, -24, 0, 260, 0);
            popup.Text_SellValue = Plain(noBonus.Child("Value").Stretch(0, 0, 70, 0), 36, ink, TextAnchor.MiddleRight);
            noBonus.Child("Coin").Anchor(AnchorPreset.Right, 0, 0, 56, 56).Sprite(null, Color.White, out var noBonusCoin);
            popup.ContainerNoBonus = noBonus.GameObject;
            sale.Child("Bonus", out var bonus);
            bonus.Anchor(AnchorPreset.StretchRight, -24, 0, 300, 0);
            popup.Text_FinalAmount = Plain(bonus.Child("Final").Stretch(0, 0, 190, 0), 36, ink, TextAnchor.MiddleRight);
            bonus.Child("Coin").Anchor(AnchorPreset.Right, -120, 0, 56, 56).Sprite(null, Color.White, out var bonusCoin);
            popup.Text_ProductionUpgrade = Plain(bonus.Child("Percent").Anchor(AnchorPreset.StretchRight, 0, 0, 110, 0), 30, green, TextAnchor.MiddleRight);
            // The row is 70 high, so an offset of -66 puts this line under the value, reaching
            // down to 100.
            popup.Text_ProductionUpgradeDescription = Keyed(b, bonus.Child("CardLevel").Anchor(AnchorPreset.TopRight, 0, -66, 300, 34), Prefix + "ProductionUpgrade", 24, green,
                out _, TextAnchor.MiddleRight);
            popup.ContainerProductionUpgrade = bonus.GameObject;
            // These three coins have no sprite yet; gathered here, they can all be given the same
            // currency picture. Another coin on this popup has to join the array to get it.
            popup.ImagesDefaultCurrency = new[] { cashIcon, noBonusCoin, bonusCoin };

            // Neighbours.
            popup.ButtonPreviousWorkstation = Arrow(b, frame.Window, "Previous", AnchorPreset.Left, -70, 180);
            popup.ButtonNextWorkstation = Arrow(b, frame.Window, "Next", AnchorPreset.Right, 70, 0);
            return root;
        }

        /// <summary>
        /// Builds the warehouse and market popups, which differ only in their types, their title
        /// and the optional extra step.
        /// </summary>
        private static UINode BuildShop<TPopup, TComponent, TState, TUpgradeSetting, TTransporterState>(UIBuilder b, string titleKey, Action<PopupLayout.Frame, TPopup>? extra = null)
            where TPopup : BaseShopPopup<TComponent, TState, TUpgradeSetting, TTransporterState>, new()
            where TComponent : Engine.Component
            where TState : BaseShopState<TState, TUpgradeSetting, TTransporterState>
            where TUpgradeSetting : BaseShopUpgradeSetting, new()
            where TTransporterState : BaseTransporterState
        {
            // The type's runtime name is needed here, since nameof(TPopup) would give the text
            // "TPopup" for both popups.
            var root = b.Root(typeof(TPopup).Name).Add<TPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, titleKey, height: 1500);
            var ink = b.Color("text", UIColors.Ink);
            var green = b.Color("next", UIColors.Primary);
            var body = frame.Body;
            Assign(popup, BuildCommon(b, body), frame);

            body.Child("Figures", out var figures);
            // Five rows fill the panel exactly: 20 + 5 * 98 = 510. It ends at 990, and the
            // bottleneck line starts at 1000, so a sixth row means a taller panel and a lower
            // line.
            figures.Anchor(AnchorPreset.StretchTop, 0, -480, 0, 510).Panel(b.Color("figures", UIColors.Track), edge: 0);
            (popup.Text_MaxTransported_Current, popup.Text_MaxTransported_Next, _) = Figure(b, figures, ShopPrefix + "Transported", 0, ink, green, icon: false);
            (popup.Text_NumberOfTransporter_Current, popup.Text_NumberOfTransporter_Next, _) = Figure(b, figures, ShopPrefix + "Transporters", 1, ink, green, icon: false);
            (popup.Text_TransportersCapacity_Current, popup.Text_TransportersCapacity_Next, _) = Figure(b, figures, ShopPrefix + "Capacity", 2, ink, green, icon: false);
            (popup.Text_TransportersLoadspeed_Current, popup.Text_TransportersLoadspeed_Next, _) = Figure(b, figures, ShopPrefix + "LoadSpeed", 3, ink, green, icon: false);
            (popup.Text_TransportersWalkspeed_Current, popup.Text_TransportersWalkspeed_Next, _) = Figure(b, figures, ShopPrefix + "WalkSpeed", 4, ink, green, icon: false);

            // Shown while the carriers cannot keep up with the floor.
            body.Child("Bottleneck", out var bottleneck);
            bottleneck.Anchor(AnchorPreset.StretchTop, 0, -1000, 0, 64);
            Keyed(b, bottleneck, ShopPrefix + "Bottleneck", 32, b.Color("danger", UIColors.Danger), out _, bold: true);
            popup.ContainerBottleneck = new[] { bottleneck.GameObject };
            // Starts hidden, so the warning does not show before the popup has compared anything.
            bottleneck.GameObject.SetActive(false);
            // Runs last, when the frame and all shared fields are in place, so the extra step may
            // rely on them.
            extra?.Invoke(frame, popup);
            return root;
        }

        private static UINode BuildWarehouse(UIBuilder b) =>
            BuildShop<WarehouseUpgradePopup, WarehouseComponent, WarehouseState, WarehouseUpgradeSetting, WarehouseTransporterState>(
                b, "Factory.General.Warehouse.Popup.Header", (frame, popup) =>
                {
                    // The crate beside the title, the stockroom's own picture, shows only while the popup is open.
                    frame.Window.Child("Crate", out var crate);
                    crate.Anchor(AnchorPreset.TopLeft, 40, -40, 110, 110).Panel(b.Color("crate", "#C98B4E".Hex()), edge: 8);
                    crate.Child("Band").Anchor(AnchorPreset.StretchMiddle, 10, 0, -20, 18).Image(b.Color("crateBand", "#8A5A2E".Hex()));
                    // Set by this extra step alone; BuildShop leaves the field untouched for the
                    // market.
                    popup.ContainerImageTitle = new[] { crate.GameObject };
                    crate.GameObject.SetActive(false);
                });

        private static UINode BuildMarket(UIBuilder b) =>
            BuildShop<MarketUpgradePopup, MarketComponent, MarketState, MarketUpgradeSetting, MarketTransporterState>(
                b, "Factory.General.Market.Popup.Header");

        /// <summary>
        /// Not a station popup, so it uses neither BuildCommon nor Assign. It builds a single
        /// header and a single boost row inside a scroll view and gives them to the popup as
        /// presets.
        /// </summary>
        private static UINode BuildAppliedBoosts(UIBuilder b)
        {
            var root = b.Root(nameof(AppliedBoostInfoPopup)).Add<AppliedBoostInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.AppliedBoostInfo.Title", height: 1400);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Nest(UIControls.ScrollView, out var scroll);
            b.Node(scroll).Anchor(AnchorPreset.Stretch).Stretch();
            // The header and the row belong in the scroll rect's content, not in the scroll view
            // itself. UIControls.ScrollView therefore has to supply a ScrollRect whose Content is
            // set and carries a VerticalLayoutGroup; without the first two this line throws.
            var content = b.Node(scroll.GetComponent<ScrollRect>()!.Content!.GameObject);
            content.Get<VerticalLayoutGroup>().Spacing = 14;

            // The content's layout group stacks its children, so the header and the row state a
            // preferred height here in place of an anchored position.
            var header = content.Child("Header").LayoutElement(preferredHeight: 70).Add<BoostInfoHeader>(out var headerView);
            headerView.TextHeaderTitle = Dynamic(header.Child("Title").Stretch(8, 0, 8, 0), 40, ink, TextAnchor.MiddleLeft, bold: true);
            popup.PresetHeader = headerView;

            var row = content.Child("Boost").LayoutElement(preferredHeight: 190).Panel(b.Color("row", UIColors.Track), edge: 6).Add<BoostInfoItem>(out var item);
            row.Child("IconBack").Anchor(AnchorPreset.Left, 24, 0, 140, 140).Panel(b.Color("cardBack", "#CDBFAE".Hex()), edge: 6);
            row.Child("Icon", out var iconNode);
            // Same rectangle as IconBack and built after it, so the picture lies on the card's
            // back. Outer covers the icon fully, while Inner is inset by 16 on each side, which
            // leaves 108 of 140.
            iconNode.Anchor(AnchorPreset.Left, 24, 0, 140, 140).Sprite(null, Color.White, out var icon);
            item.ImageIcon = icon;
            iconNode.Child("Outer").Stretch().Sprite(null, Color.White, out var outer);
            iconNode.Child("Inner").Stretch(16, 16, 16, 16).Sprite(null, Color.White, out var inner);
            item.ImageOuterSkin = outer;
            item.ImageInerSkin = inner;
            // Neither skin layer has a sprite yet, so both stay hidden until the item has one to
            // show.
            outer.GameObject.SetActive(false);
            inner.GameObject.SetActive(false);
            item.TextCardName = Dynamic(row.Child("Name").Anchor(AnchorPreset.StretchTop, 90, -14, -300, 50), 36, ink, TextAnchor.MiddleLeft, bold: true);
            item.TextCardDetail = Dynamic(row.Child("Detail").Anchor(AnchorPreset.StretchTop, 90, -66, -300, 44), 28, ink, TextAnchor.MiddleLeft);
            item.TextBoostValue = Dynamic(row.Child("Current").Anchor(AnchorPreset.TopLeft, 190, -118, 190, 56), 40, ink, TextAnchor.MiddleLeft, bold: true);
            row.Child("Arrow", out var arrow);
            arrow.Anchor(AnchorPreset.TopLeft, 384, -124, 44, 44).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("next", UIColors.Primary), out var arrowGlyph);
            // The sprite points up; a quarter turn clockwise makes it point right, from the
            // current value to the next.
            arrow.Rect.LocalRotation = -90;
            arrowGlyph.RaycastTarget = false;
            // The whole node is handed over, so hiding it takes the glyph along.
            item.ArrowIcon = arrow.GameObject;
            // The three parts stand side by side: the current value from 190 to 380, the arrow
            // from 384 to 428, the next value from 440 to 640.
            item.TextBoostNextValue = Dynamic(row.Child("Next").Anchor(AnchorPreset.TopLeft, 440, -118, 200, 56), 40, b.Color("next", UIColors.Primary), TextAnchor.MiddleLeft, bold: true);
            row.Child("Info", out var info);
            info.Anchor(AnchorPreset.Right, -24, 0, 80, 80).Image(b.Color("card", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var infoButton);
            infoButton.TargetGraphic = infoFace;
            Plain(info.Child("I").Stretch(6, 6, 6, 10), 44, Color.White).Value = "i";
            item.ButtonInfo = new[] { infoButton };
            popup.PresetItem = item;

            // Lies in the frame's body and not in the scrolled content, so it neither scrolls nor
            // takes up a place in the list.
            popup.TextNoBoostApplied = Keyed(b, frame.Body.Child("NoBoost").Anchor(AnchorPreset.StretchTop, 0, -200, 0, 200), "Popup.AppliedBoostInfo.NoBoost", 36, ink, out var none);
            none.Wrap = true;
            return root;
        }

        /// <summary>
        /// The counterpart of Plain for texts set through LocalizedText: it returns that component,
        /// shrinks to 70% in the same way and lets taps through.
        /// </summary>
        private static LocalizedText Dynamic(UINode node, float size, Color color, TextAnchor anchor, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>(out var localized);
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            text.RaycastTarget = false;
            return localized;
        }

        private static Color Hex(this string hex) => Color.FromHex(hex);

        /// <summary>
        /// A slider used for display only: it cannot be dragged, and it starts at 0, so the bar is
        /// empty until StationUpgradeProgress sets a value. The fill node is what the slider
        /// resizes, and only the rear bar of a pair asks for a track.
        /// </summary>
        private static Slider Bar(UIBuilder b, UINode parent, string name, Color fill, bool track)
        {
            parent.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 40, 0, -40, 44);
            if (track) node.Image(b.Color("track", UIColors.Panel), ImageShape.RoundedPanel, 22);
            node.Child("Fill", out var fillNode);
            fillNode.Stretch().Image(fill, ImageShape.RoundedPanel, 22);
            node.Add<Slider>(out var slider);
            slider.Interactable = false;
            slider.FillRect = fillNode.Rect;
            slider.Value = 0;
            return slider;
        }

        /// <summary>
        /// One line of the figures panel: icon, label, current value and next value. Rows count
        /// from 0 at the top, and the caller has to make its panel tall enough for them.
        /// </summary>
        private static (Text Current, Text Next, Image Icon) Figure(UIBuilder b, UINode parent, string key, int row, Color ink, Color green, bool icon = true)
        {
            // The node is named after the last part of the key:
            // "Factory.General.Shop.Popup.Capacity" gives "Capacity". For a key without a dot
            // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole key.
            parent.Child(key[(key.LastIndexOf('.') + 1)..], out var line);
            // Each row is 96 high with a gap of 2, so row 2 starts at -20 - 196 = -216.
            line.Anchor(AnchorPreset.StretchTop, 0, -20 - row * 98, 0, 96);
            line.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 64, 64).Sprite(null, Color.White, out var image);
            // The image is made even without an icon and only switched off, so the result always
            // has one; the shop popups discard it. The label then moves into the free space, from
            // 100 to 28, and still ends before the current value at 330.
            image.GameObject.SetActive(icon);
            Keyed(b, line.Child("Label").Anchor(AnchorPreset.StretchLeft, icon ? 100 : 28, 0, icon ? 230 : 300, 0), key, 34, ink, out _, TextAnchor.MiddleLeft);
            // Aligned right and ending at 550, while the next value is aligned left from 570, so
            // the two numbers stay close together whatever their length.
            var current = Plain(line.Child("Current").Anchor(AnchorPreset.Left, 330, 0, 220, 80), 38, ink, TextAnchor.MiddleRight);
            var next = Plain(line.Child("Next").Anchor(AnchorPreset.Left, 570, 0, 220, 80), 38, green, TextAnchor.MiddleLeft);
            return (current, next, image);
        }

        /// <summary>
        /// The rotation is a choice of direction, not an angle: 0 turns the upward sprite by -90 to
        /// point right, and any other value turns it by 90 to point left. Passing 180 or 45 gives
        /// the same arrow.
        /// </summary>
        internal static UIButtonRenderer Arrow(UIBuilder b, UINode window, string name, AnchorPreset at, float x, float rotation)
        {
            window.Child(name, out var node);
            node.Anchor(at, x, 0, 110, 110).Image(b.Color("arrow", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // Do comes last in the chain because its callback uses the glyph that Sprite hands
            // out.
            node.Child("Icon", i => i.Stretch(26, 26, 26, 30).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var glyph)
                .Do(() => { glyph.RaycastTarget = false; i.Rect.LocalRotation = rotation == 0 ? -90 : 90; }));
            return button;
        }
    }
}
