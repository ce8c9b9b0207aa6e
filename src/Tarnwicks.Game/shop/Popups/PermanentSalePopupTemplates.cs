/*
 * Builds the node trees of the permanent sale's offer popup and of its claim popup, and hands the
 * parts to the popup components. Instantiate creates both under the given parent, inactive at
 * first. Texts that have a key are made with Label, while the price and the boost's duration are
 * made with Literal and left for the components to fill. Positions are fixed offsets from the
 * edges of the frame's body, so moving one block means checking its neighbours.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The permanent idle income sale's offer and its thank-you.</summary>
    public static class PermanentSalePopupTemplates
    {
        /// <summary>
        /// Evaluated at each call, after the static fields Offer and Claim have been set; a field
        /// initialised in this place would hold nulls.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Offer, Claim };

        public static List<Component> Instantiate(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        public static readonly ViewTemplate Offer = new("Popups/PermanentIdleIncomeSalePopup", b =>
        {
            var root = b.Root(nameof(PermanentIdleIncomeSalePopup)).Add<PermanentIdleIncomeSalePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.PermanentSale.Title", height: 1400);
            var body = frame.Body;
            body.Child("Banner", out var banner);
            banner.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 300).Panel(b.Color("banner", GameColors.Premium), out _, edge: 6);
            popup.ImageInventory = Icon(banner.Child("Money").Anchor(AnchorPreset.Left, 40, 0, 200, 200), Color.White);
            // In the banner's height of 300 this text takes 40 to 140 from the top and the revenue
            // text 160 to 260, which leaves 20 between them. Both wrap, so a long translation
            // breaks into lines within the width of 520.
            popup.TextIdleIncome = Label(banner.Child("Idle").Anchor(AnchorPreset.TopRight, -30, -40, 520, 100), b, "Popup.PermanentSale.IdleIncome", 46, Color.White, bold: true);
            popup.TextIdleIncome.Wrap = true;
            popup.TextIncomeBoost = Label(banner.Child("Revenue").Anchor(AnchorPreset.BottomRight, -30, 40, 520, 100), b, "Popup.PermanentSale.Revenue", 40, Color.White, bold: true);
            popup.TextIncomeBoost.Wrap = true;

            body.Child("Boost", out var boostRow);
            // The row starts at 330, which is 30 below the banner, and ends at 500; the limit text
            // follows at 540. It carries its own FreeBoostItem component, which the popup reaches
            // through BoostItem.
            boostRow.Anchor(AnchorPreset.StretchTop, 0, -330, 0, 170).Panel(b.Color("row", Color.FromHex("#F3EADB")), out _, edge: 4).Add<FreeBoostItem>(out var boost);
            boost.ImageBoost = Icon(boostRow.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 130, 130), Color.White);
            Label(boostRow.Child("Caption").Anchor(AnchorPreset.Left, 180, 20, 420, 60), b, "Popup.PermanentSale.Boost", 34, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            boost.TextBoostTime = Literal(boostRow.Child("Duration").Anchor(AnchorPreset.Left, 180, -30, 420, 60), 32, Ink(b), anchor: TextAnchor.MiddleLeft);
            popup.BoostItem = boost;
            // A child of the body and not of the row, though it lies over it: 350 to 480 falls
            // inside the row's 330 to 500, with 20 to spare above and below. If the row moves,
            // this has to be moved with it.
            popup.ImageBoost = Icon(body.Child("BoostPicture").Anchor(AnchorPreset.TopRight, -24, -350, 130, 130), Color.White);

            var limit = Label(body.Child("Limit").Anchor(AnchorPreset.StretchTop, 0, -540, -40, 160), b, "Popup.PermanentSale.Limit", 34, Ink(b));
            limit.Wrap = true;
            popup.TextIdleTimeLimitInfo = limit;

            var buy = PopupLayout.ActionButton(b, body, "Buy", "Popup.PermanentSale.Buy", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 460, 160);
            popup.ButtonBuy = buy;
            // ActionButton returns a component, so the button's object is wrapped in a node again
            // to take children. As its child, the price moves with the button.
            popup.TextPrice = Literal(b.Node(buy.GameObject).Child("Price").Anchor(AnchorPreset.Bottom, 0, -54, 460, 50), 34, Ink(b), bold: true);
            // Starts hidden and is stretched over the button, so once active it covers the buy
            // label. The popup gets the object itself in order to switch it.
            b.Node(buy.GameObject).Child("Loader", out var loader, active: false);
            loader.Stretch().Panel(b.Color("loading", UIColors.Disabled), out _, edge: 8);
            Label(loader.Child("Text").Stretch(8, 4, 8, 8), b, "Popup.Friends.Sending", 40, Color.White, bold: true);
            popup.ConatainerLoader = loader.GameObject;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Claim = new("Popups/PermanentSaleClaimPopup", b =>
        {
            var root = b.Root(nameof(PermanentSaleClaimPopup)).Add<PermanentSaleClaimPopup>(out var popup);
            // Built without a close button, so Continue is the one button this template puts on
            // the popup.
            var frame = PopupLayout.Build(b, root, "Popup.PermanentSale.Claim.Header", height: 900, withClose: false);
            var body = frame.Body;
            popup.TextSaleTitle = Label(body.Child("Title").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 120), b, "Popup.PermanentSale.Claim.Title", 50, b.Color("good", UIColors.Primary), bold: true);
            // The title takes the top 120 and the description starts at 150, so a taller title has
            // to push this offset down.
            var desc = Label(body.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -150, -40, 220), b, "Popup.PermanentSale.Claim.Description", 36, Ink(b));
            desc.Wrap = true;
            popup.TextSaleBannerDesc = desc;
            popup.ButtonContinue = PopupLayout.ActionButton(b, body, "Continue", "Popup.PermanentSale.Claim.Continue", b.Color("continue", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 420, 150);
            return root;
        }, activeOnInstantiate: false);
    }
}
