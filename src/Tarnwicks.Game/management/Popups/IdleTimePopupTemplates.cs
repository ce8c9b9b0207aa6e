/*
 * Builds the view trees of three popups and of one shop row in code, and wires them to the
 * components that drive them. Each ViewTemplate pairs a path with a builder method; the builder
 * makes the root, adds the popup component, lets PopupLayout lay out the frame, then fills the
 * body and stores the created nodes in the component's fields. Parts that depend on game state are
 * created up front, several of them inactive, so the component can switch them through those
 * fields. Row, Keyed, Plain and Icon are the shared pieces that the builders are made of.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The built-in views of the idle-income popup, the time-skip popup and the missing-currency notice.</summary>
    public static class IdleTimePopupTemplates
    {
        /// <summary>
        /// The three prefixes are joined with a suffix to form text keys, so IdleIncomePrefix +
        /// "Title" asks for "Factory.General.Popup.IdleIncome.Title". Changing a prefix or a suffix
        /// here means renaming the matching entries in the localized texts.
        /// </summary>
        public const string IdleIncomePrefix = "Factory.General.Popup.IdleIncome.";
        public const string NeedSuperCashPrefix = "Popup.NeedSuperCash.";
        public const string TimeSkipPrefix = "Factory.General.Popup.TimeSkip.";

        /// <summary>
        /// The path contains the class name through nameof, so renaming the popup class also
        /// changes the path of its view. The template is created inactive, which leaves the moment
        /// of showing to the popup.
        /// </summary>
        public static readonly ViewTemplate IdleIncome = new(PopupManager.RemotePopupPrefix + nameof(IdleIncomePopup), BuildIdleIncome, activeOnInstantiate: false);
        public static readonly ViewTemplate NeedSuperCash = new(PopupManager.RemotePopupPrefix + nameof(NeedSuperCashPopup), BuildNeedSuperCash, activeOnInstantiate: false);

        public static readonly ViewTemplate TimeSkip = new(PopupManager.RemotePopupPrefix + nameof(TimeSkipPurchasePopup), BuildTimeSkip, activeOnInstantiate: false);
        /// <summary>One shop item row of the time-skip popup.</summary>
        public static readonly ViewTemplate TimeSkipItem = new("Popups/TimeSkipShopItem", BuildTimeSkipItem);

        /// <summary>
        /// The array is made anew at each read. TimeSkipItem is left out because it is a row
        /// carrying a TimeSkipShopItemView, while Instantiate looks for a BasePopup on what it
        /// creates from this list.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { IdleIncome, NeedSuperCash, TimeSkip };

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// Makes a text that takes its wording from a key, and drops the underlying Text that
        /// TemplateParts.Keyed also hands out; a caller that needs it goes through TextMeshElement,
        /// as the AssignManager text does. The weight is regular unless asked for, the reverse of
        /// Plain.
        /// </summary>
        internal static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out _, anchor, bold);

        /// <summary>
        /// Makes a text without a key, whose content is left to the popup, and returns the Text
        /// itself rather than the LocalizedText added beside it. Long amounts shrink to fit, down
        /// to 70 percent of the size: the 90 of the idle income amount may fall to 63. It takes no
        /// raycasts, so a press on a label reaches the button under it.
        /// </summary>
        internal static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>
        /// Makes a picture that starts without a sprite, to be given one later. The aspect is kept
        /// so that a sprite that is not square isn't stretched to the box, and raycasts are off so
        /// the icon doesn't catch presses meant for the button behind it.
        /// </summary>
        internal static Image Icon(UINode node, Color tint)
        {
            node.Sprite(null, tint, out var image);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return image;
        }

        /// <summary>
        /// Adds a line for a vertical layout group. The width of 0 is no mistake to be filled in:
        /// the group controls and expands the width, and takes the height from preferredHeight.
        /// </summary>
        private static UINode Row(UINode parent, string name, float height)
        {
            parent.Child(name, out var row);
            row.Size(0, height).LayoutElement(preferredHeight: height, flexibleWidth: 1);
            return row;
        }

        /// <summary>
        /// Fills the popup from top to bottom: the earnings rows, the two offers, then the Collect
        /// button. The component is added to the root first because the later steps store their
        /// nodes in its fields.
        /// </summary>
        private static UINode BuildIdleIncome(UIBuilder b)
        {
            var root = b.Root(nameof(IdleIncomePopup)).Add<IdleIncomePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, IdleIncomePrefix + "Title", height: 1320);
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;

            // What the time away earned, with the lines that change it; hidden lines take no room.
            body.Child("Earned", out var earned);
            // The group sets the height of its rows from their preferred heights but doesn't
            // stretch them to fill the 500. The four rows shown from the start take 60 + 56 + 150
            // + 56 and three gaps of 12, which is 358; showing the Permanent2xOffer row adds 120 +
            // 12 and gives 490.
            earned.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 500).Add<VerticalLayoutGroup>(out var rows, g =>
            {
                g.Spacing = 12;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            // The group is handed to the popup as well, since switching the optional rows on or
            // off changes the layout it computes.
            popup.ContainerSizeFitter = new LayoutGroup[] { rows };
            popup.TextIHeaderIdleCash = Keyed(Row(earned, "Header", 60), IdleIncomePrefix + "Header", 36, ink);
            popup.TextAwayTime = Keyed(Row(earned, "AwayTime", 56), IdleIncomePrefix + "AwayTime", 36, ink, bold: true);

            var amount = Row(earned, "Amount", 150);
            amount.Panel(b.Color("amount", UIColors.Track), edge: 0);
            var bigIcon = Icon(amount.Child("Icon").Anchor(AnchorPreset.Left, 40, 0, 110, 110), Color.White);
            popup.TextAwayCash = Plain(amount.Child("Value").Stretch(170, 10, 30, 10), 90, b.Color("money", UIColors.Primary));

            var rate = Row(earned, "Rate", 56);
            var rateIcon = Icon(rate.Child("Icon").Anchor(AnchorPreset.Left, 16, 0, 44, 44), Color.White);
            popup.TextIdleCashTitle = Keyed(rate.Child("Title").Stretch(76, 0, 300, 0), IdleIncomePrefix + "RateTitle", 32, ink, TextAnchor.MiddleLeft);
            popup.TextIdleCash = Keyed(rate.Child("Value").Anchor(AnchorPreset.StretchRight, -16, 0, 290, 0), IdleIncomePrefix + "Rate", 32, ink, TextAnchor.MiddleRight, bold: true);

            var registered = Row(earned, "PreRegistered", 50);
            popup.TextIdleCashPreRegistered = Keyed(registered, IdleIncomePrefix + "PreRegistered", 30, b.Color("premium", GameColors.Premium));
            // The popup keeps the row's object, not just its text, so the whole line can be
            // switched. It is stored before the row is hidden, and the same pattern holds for the
            // boost and offer rows below.
            popup.ContainerPreRegistered = registered.GameObject;
            registered.GameObject.SetActive(false);

            var boost = Row(earned, "PermanentBoost", 50);
            popup.TextIdleCashPermanentBoost = Keyed(boost, IdleIncomePrefix + "PermanentBoost", 30, b.Color("boost", UIColors.Boost), bold: true);
            popup.ContainerPermanentBoost = boost.GameObject;
            boost.GameObject.SetActive(false);

            var offer = Row(earned, "Permanent2xOffer", 120);
            offer.Panel(b.Color("offer", "#FFE9C7".Hex()), edge: 4);
            // The label and the amount stop 330 from the right edge. The Deal button is 290 wide
            // and sits 16 in from that edge, so it takes up 306 and leaves a gap of 24.
            Keyed(offer.Child("Label").Stretch(24, 8, 330, 56), IdleIncomePrefix + "PermanentOffer", 28, ink, TextAnchor.MiddleLeft);
            popup.TextAmountAfterPermanentOffer = Plain(offer.Child("Amount").Stretch(24, 56, 330, 8), 36, b.Color("boost", UIColors.Boost), TextAnchor.MiddleLeft);
            popup.ButtonPermanentDeal = PopupLayout.ActionButton(b, offer, "Deal", IdleIncomePrefix + "PermanentDeal", b.Color("boost", UIColors.Boost),
                AnchorPreset.Right, -16, 0, 290, 96);
            popup.ContainerPermanent2xOffer = offer.GameObject;
            offer.GameObject.SetActive(false);

            // The two offers, side by side: after an ad, and for premium currency.
            body.Child("Offers", out var offers);
            // The offers start 200 above the bottom of the body. Collect reaches from 20 to 170,
            // so 30 stay free between them; a taller Collect button needs this offset raised too.
            offers.Anchor(AnchorPreset.StretchBottom, 0, 200, 0, 330);
            offers.Child("Ad", out var ad);
            ad.Anchor(AnchorPreset.StretchLeft, 0, 0, 390, 0);
            popup.ContainerAdReward = ad.GameObject;
            ad.Panel(b.Color("ad", UIColors.Boost), out var adFace, edge: 8).Add<UIButtonRenderer>(out var adButton);
            // The renderer is told which graphic is its face, here the panel made in the same
            // chain. The other hand-built buttons in these templates need the same link.
            adButton.TargetGraphic = adFace;
            popup.ButtonAdReward = adButton;
            popup.TextHeaderAdReward = Keyed(ad.Child("Multiplier").Anchor(AnchorPreset.StretchTop, 0, -16, -24, 60), IdleIncomePrefix + "AdMultiplier", 44, Color.White, bold: true);
            var adIcon = Icon(ad.Child("Icon").Anchor(AnchorPreset.TopLeft, 30, -100, 70, 70), Color.White);
            // The negative width is relative to the parent: 390 - 130 leaves 260. Moved right by
            // 50, the amount starts at 115, clear of the icon, which ends at 100.
            popup.TextAdReward = Plain(ad.Child("Amount").Anchor(AnchorPreset.StretchTop, 50, -90, -130, 90), 52, Color.White);
            ad.Child("WatchAd", out var watch);
            watch.Anchor(AnchorPreset.StretchBottom, 0, 20, -40, 90).Panel(b.Color("adLabel", "#D97A0A".Hex()), edge: 0);
            Keyed(watch.Child("Label").Stretch(12, 6, 12, 10), IdleIncomePrefix + "WatchAd", 36, Color.White, bold: true);
            // Activate covers the same rectangle as WatchAd, so just one of the two should be
            // active at a time. WatchAd is the one shown at first, and the popup gets both as
            // containers to swap them.
            ad.Child("Activate", out var activate, active: false);
            activate.Anchor(AnchorPreset.StretchBottom, 0, 20, -40, 90).Panel(b.Color("vip", GameColors.Premium), edge: 0);
            Keyed(activate.Child("Label").Stretch(12, 6, 150, 10), IdleIncomePrefix + "VipClaim", 32, Color.White, bold: true);
            popup.TextVIPReward = Plain(activate.Child("Amount").Anchor(AnchorPreset.StretchRight, -12, 0, 140, -16), 30, Color.White);
            popup.ContainerWatchAd = new[] { watch.GameObject };
            popup.ContainerActivate = new[] { activate.GameObject };

            offers.Child("Cash", out var cash);
            cash.Anchor(AnchorPreset.StretchRight, 0, 0, 390, 0);
            popup.ContainerCashReward = cash.GameObject;
            cash.Panel(b.Color("cash", GameColors.Premium), out var cashFace, edge: 8).Add<UIButtonRenderer>(out var cashButton);
            cashButton.TargetGraphic = cashFace;
            popup.ButtonCashReward = cashButton;
            Keyed(cash.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -16, -24, 60), IdleIncomePrefix + "Premium", 40, Color.White, bold: true);
            var cashIcon = Icon(cash.Child("Icon").Anchor(AnchorPreset.TopLeft, 30, -100, 70, 70), Color.White);
            popup.TextCashReward = Plain(cash.Child("Amount").Anchor(AnchorPreset.StretchTop, 50, -90, -130, 90), 52, Color.White);
            cash.Child("Price", out var price);
            price.Anchor(AnchorPreset.StretchBottom, 0, 20, -40, 90).Panel(b.Color("cashLabel", "#6A32C4".Hex()), edge: 0);
            popup.ImagePurchaseInventoryIcon = Icon(price.Child("Icon").Anchor(AnchorPreset.Left, 70, 0, 64, 64), Color.White);
            popup.TextCashPay = Keyed(price.Child("Cost").Stretch(150, 6, 20, 10), IdleIncomePrefix + "PremiumCost", 40, Color.White, TextAnchor.MiddleLeft, bold: true);
            // These four pictures are handed over as one group, in the big amount, the rate, the
            // ad offer and the premium offer. The icon beside the premium price stays out of it,
            // in ImagePurchaseInventoryIcon, because it belongs to the cost and not to the
            // earnings.
            popup.ImageInventoryIcons = new[] { bigIcon, rateIcon, adIcon, cashIcon };

            // Collect, and the VIP offer that does away with ads.
            popup.ButtonCollect = new[] { PopupLayout.ActionButton(b, body, "Collect", IdleIncomePrefix + "Collect", b.Color("collect", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 460, 150) };
            popup.ButtonNoAd = PopupLayout.ActionButton(b, body, "NoAds", IdleIncomePrefix + "NoAds", b.Color("vip", GameColors.Premium), AnchorPreset.BottomRight, 0, 40, 150, 110);
            popup.ButtonNoAd.GameObject.SetActive(false);

            // The cross comes a moment after the popup.
            popup.ButtonCross = frame.Close!.GameObject;
            frame.Close.GameObject.SetActive(false);
            return root;
        }

        private static UINode BuildNeedSuperCash(UIBuilder b)
        {
            var root = b.Root(nameof(NeedSuperCashPopup)).Add<NeedSuperCashPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, NeedSuperCashPrefix + "Title", height: 820);
            frame.Body.Child("Message", out var message);
            // The message ends 360 above the bottom to leave room for the two buttons, which reach
            // from 10 to 150 and from 180 to 320.
            message.Stretch(0, 0, 0, 360);
            popup.TextMissing = Keyed(message, NeedSuperCashPrefix + "Message", 38, b.Color("text", UIColors.Ink));
            // Mind the similar field names: ButtonGetFreeSuperCash holds the button with the
            // "Packs" text, and ButtonFreeSuperCash the lower one with the "Free" text.
            popup.ButtonGetFreeSuperCash = PopupLayout.ActionButton(b, frame.Body, "Packs", NeedSuperCashPrefix + "Packs", b.Color("premium", GameColors.Premium), AnchorPreset.Bottom, 0, 180, 560, 140);
            popup.ButtonFreeSuperCash = PopupLayout.ActionButton(b, frame.Body, "Free", NeedSuperCashPrefix + "Free", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 560, 140);
            return root;
        }

        /// <summary>
        /// Content and Complete are siblings that both fill the body, and Complete starts inactive,
        /// so the popup moves from offer to result by switching the two. Inside Content,
        /// AssignManager and Purchase are separate containers too; the builder makes both and
        /// leaves the choice between them to the popup.
        /// </summary>
        private static UINode BuildTimeSkip(UIBuilder b)
        {
            var root = b.Root(nameof(TimeSkipPurchasePopup)).Add<TimeSkipPurchasePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, TimeSkipPrefix + "Title", height: 1240);
            var ink = b.Color("text", UIColors.Ink);

            frame.Body.Child("Content", out var content);
            content.Stretch();
            popup.ContainerContent = new[] { content.GameObject };

            // Without idle income there is nothing to skip to: how to get some.
            content.Child("AssignManager", out var assign);
            assign.Stretch(20, 120, 20, 300);
            Keyed(assign, TimeSkipPrefix + "AssignManager", 38, ink).TextMeshElement!.LineSpacing = 1.25f;
            popup.ContainerAssignManager = new[] { assign.GameObject };

            content.Child("Purchase", out var purchase);
            purchase.Stretch();
            popup.ContainerPurchaseContent = new[] { purchase.GameObject };

            // The fixed skip: free after an ad, else for premium currency.
            purchase.Child("Fixed", out var fixedSkip);
            // The block ends at 470, the "More" heading runs from 500 to 560 and the item list
            // starts at 580. These offsets are written out by hand, so a change in this height has
            // to be carried through to both.
            fixedSkip.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 470).Panel(b.Color("fixed", UIColors.Track), edge: 0);
            popup.ContainerFixedPurchase = new[] { fixedSkip.GameObject };
            popup.TextFreeDescription = new LocalizedText[] { Keyed(fixedSkip.Child("Skip").Anchor(AnchorPreset.StretchTop, 0, -20, -40, 80), TimeSkipPrefix + "FreeDescription", 52, ink, bold: true) };
            popup.ImageMoney = Icon(fixedSkip.Child("Coin").Anchor(AnchorPreset.Top, -150, -120, 80, 80), Color.White);
            popup.TextIdleCashValue = Keyed(fixedSkip.Child("Worth").Anchor(AnchorPreset.Top, 90, -110, 380, 100), TimeSkipPrefix + "Worth", 56, b.Color("money", UIColors.Primary), TextAnchor.MiddleLeft, bold: true);

            fixedSkip.Child("FromAds", out var fromAds);
            fromAds.Anchor(AnchorPreset.Bottom, 0, 30, 560, 150);
            popup.ContainerTimeSkipFromAds = new[] { fromAds.GameObject };
            fromAds.Panel(b.Color("ad", UIColors.Boost), out var adFace, edge: 8).Add<UIButtonRenderer>(out var adButton);
            adButton.TargetGraphic = adFace;
            popup.ButtonWatchAds = adButton;
            fromAds.Child("WatchAd", out var watch);
            watch.Stretch(16, 8, 16, 16);
            Keyed(watch, TimeSkipPrefix + "WatchAd", 46, Color.White, bold: true);
            // Take lies exactly over WatchAd inside one button, so a press lands on ButtonWatchAds
            // whichever label is showing.
            fromAds.Child("Activate", out var take, active: false);
            take.Stretch(16, 8, 16, 16);
            Keyed(take, TimeSkipPrefix + "Take", 46, Color.White, bold: true);
            popup.ContainerWatchAdElements = new[] { watch.GameObject };
            popup.ContainerActivate = new[] { take.GameObject };

            // FromCash takes the same place at the foot of the block as FromAds, only wider, and
            // starts hidden. The popup has to hide one container when it shows the other.
            fixedSkip.Child("FromCash", out var fromCash, active: false);
            fromCash.Anchor(AnchorPreset.Bottom, 0, 30, 660, 150);
            popup.ContainerTimeSkipFromCash = new[] { fromCash.GameObject };
            fromCash.Panel(b.Color("cash", GameColors.Premium), out var cashFace, edge: 8).Add<UIButtonRenderer>(out var cashButton);
            cashButton.TargetGraphic = cashFace;
            popup.ButtonBuyTimeSkip = cashButton;
            popup.TextPurchaseDescription = Keyed(fromCash.Child("Label").Stretch(24, 8, 24, 16), TimeSkipPrefix + "Purchase", 42, Color.White, bold: true);

            // The shop's time-skip items.
            Keyed(purchase.Child("More").Anchor(AnchorPreset.StretchTop, 0, -500, 0, 60), TimeSkipPrefix + "More", 40, ink, bold: true);
            purchase.Child("Items", out var items);
            // The group takes each row's height from its LayoutElement. With rows of 130 and a
            // spacing of 16, the second row starts 146 below the first.
            items.Anchor(AnchorPreset.StretchTop, 0, -580, 0, 400).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 16;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            // The list is left empty here; its rect is given to the popup as the parent for the
            // shop item rows.
            popup.Container = items.Rect;

            // What the skip paid, and the way back to the floor.
            frame.Body.Child("Complete", out var complete, active: false);
            complete.Stretch();
            popup.ContainerOperationComplete = new[] { complete.GameObject };
            popup.ImageBundle = Icon(complete.Child("Bundle").Anchor(AnchorPreset.Top, 0, -40, 300, 300), Color.White);
            Keyed(complete.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -380, 0, 80), TimeSkipPrefix + "Complete", 52, ink, bold: true);
            popup.ImageCoin = Icon(complete.Child("Coin").Anchor(AnchorPreset.Top, -170, -490, 90, 90), Color.White);
            popup.TextOperationAmount = Plain(complete.Child("Amount").Anchor(AnchorPreset.Top, 90, -480, 420, 110), 72, b.Color("money", UIColors.Primary), TextAnchor.MiddleLeft);
            popup.ButtonContinue = PopupLayout.ActionButton(b, complete, "Continue", TimeSkipPrefix + "Continue", b.Color("continue", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 460, 150);
            return root;
        }

        private static UINode BuildTimeSkipItem(UIBuilder b)
        {
            var root = b.Root("TimeSkipShopItem").Add<TimeSkipShopItemView>(out var view);
            // The width of 0 is filled by the list's layout group through flexibleWidth, while the
            // preferred height of 130 keeps the row from collapsing in a group that controls
            // heights.
            root.Size(0, 130).LayoutElement(preferredHeight: 130, flexibleWidth: 1).Panel(b.Color("item", UIColors.Track), edge: 6);
            var ink = b.Color("text", UIColors.Ink);
            view.TextDuration = Plain(root.Child("Duration").Anchor(AnchorPreset.StretchLeft, 24, 0, 150, -20), 44, ink);
            view.ImageReward = Icon(root.Child("Coin").Anchor(AnchorPreset.Left, 190, 0, 60, 60), Color.White);
            // The reward text fits between the coin, which ends at 250, and the Buy button, which
            // takes up 306 from the right; the insets of 270 and 330 leave 20 and 24 of air.
            view.TextReward = Plain(root.Child("Reward").Stretch(270, 10, 330, 14), 42, b.Color("money", UIColors.Primary), TextAnchor.MiddleLeft);
            root.Child("Buy", out var buy);
            buy.Anchor(AnchorPreset.Right, -16, 0, 290, 100).Panel(b.Color("cash", GameColors.Premium), out var face, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            view.ButtonBuy = button;
            view.ImageCurrency = Icon(buy.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 56, 56), Color.White);
            view.TextCost = Plain(buy.Child("Cost").Stretch(96, 8, 20, 14), 40, Color.White, TextAnchor.MiddleLeft);
            return root;
        }

        /// <summary>
        /// An extension method, so that a colour literal can be written in place inside a builder
        /// call.
        /// </summary>
        private static Color Hex(this string hex) => Color.FromHex(hex);
    }
}
