/*
 * Builds the VIP offer's node trees in code and hands the created nodes to the fields of the views
 * that drive them. Register adds the section to the shop's list, and Instantiate creates the two
 * popups from Popups. A template fixes layout, colours and localization keys; the popups, the buy
 * buttons and the section skin later fill in prices, times and amounts and switch the containers.
 * A node that is moved or renamed must therefore keep its field assignment.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.VIPOffer;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Skin.Entity.Shop.VIPOffer;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The VIP offer's popup, its thank-you and its shop section.</summary>
    public static class VipOfferPopupTemplates
    {
        /// <summary>
        /// One product card is built for each name, in this order. VipOfferInfoPopup looks for a
        /// section element with exactly the same SkinName, case included, and hides the card when
        /// there is none; a product whose skin is not listed here gets no card.
        /// </summary>
        public static readonly string[] ProductSkins = { "VipWeek", "VipMonth" };

        /// <summary>
        /// Computed on each read, so Info and Claim are already set although they are declared
        /// below; a static field initialised here would hold nulls, as static fields are
        /// initialised in textual order.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Info, Claim };

        public static List<Component> Instantiate(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        private static bool sRegistered;

        /// <summary>Files the VIP section among the shop's section views.</summary>
        public static void Register()
        {
            // A second call must not add Section again, or the list would hold it twice.
            if (sRegistered) return;
            sRegistered = true;
            ShopViewTemplates.Sections.Add(Section);
        }

        public static readonly ViewTemplate Section = new("Shop/Section/VipSection", b =>
        {
            var root = ShopViewTemplates.BuildSection<VIPOfferSectionSkin>(b, "VipSection");
            var view = root.Get<VIPOfferSectionSkin>();
            // The height is given twice, as the node's own size and as the preferred height a
            // parent layout group reads, so change both together.
            root.Size(0, 360).Get<LayoutElement>().PreferredHeight = 360;
            root.Child("Daily", out var daily);
            daily.Anchor(AnchorPreset.StretchTop, 0, -170, -60, 150).Panel(b.Color("vip", GameColors.Premium), out _, edge: 6);
            view.IconInventoryReward = Icon(daily.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 100, 100), Color.White);
            // The insets keep the text clear of its neighbours: the icon ends at 24 + 100 = 124,
            // under 150, and the button takes 20 + 280 = 300 from the right, under 330. The skin's
            // field is a LocalizedText, hence the component lookup on the label's object.
            view.TextInventoryReward = Label(daily.Child("Text").Stretch(150, 10, 330, 10), b, "Popup.Vip.DailyReward", 34, Color.White, bold: true, anchor: TextAnchor.MiddleLeft)
                .GameObject.GetComponent<LocalizedText>();
            view.ButtonInfo = PopupLayout.ActionButton(b, daily, "More", "Popup.Vip.More", b.Color("more", UIColors.Primary), AnchorPreset.Right, -20, 0, 280, 110);
            return root;
        });

        public static readonly ViewTemplate Info = new("Popups/VipOfferInfoPopup", b =>
        {
            var root = b.Root(nameof(VipOfferInfoPopup)).Add<VipOfferInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Vip.Title", height: 1500);
            var body = frame.Body;
            var ink = Ink(b);

            // Loader, NoInternet and Content fill the same body and start inactive; LoadTimerAsync
            // decides which one is seen.
            body.Child("Loader", out var loader, active: false);
            loader.Stretch();
            Label(loader.Child("Text").Anchor(AnchorPreset.Center, 0, 0, 700, 80), b, "Popup.Friends.Loading", 42, ink, bold: true);
            popup.ContainerLoader = loader.GameObject;

            body.Child("NoInternet", out var offline, active: false);
            offline.Stretch();
            var sorry = Label(offline.Child("Text").Anchor(AnchorPreset.Center, 0, 120, 760, 200), b, "Popup.Vip.NoInternet", 38, ink);
            sorry.Wrap = true;
            popup.ButtonRetry = PopupLayout.ActionButton(b, offline, "Retry", "Popup.PlayerInfo.Retry", b.Color("retry", UIColors.Secondary), AnchorPreset.Center, 0, -120, 360, 140);
            popup.ContainerNoInternet = offline.GameObject;

            body.Child("Content", out var content, active: false);
            content.Stretch();
            popup.ContainerContent = content.GameObject;
            var perks = Label(content.Child("Perks").Anchor(AnchorPreset.StretchTop, 0, 0, -40, 220), b, "Popup.Vip.Perks", 34, ink);
            perks.Wrap = true;
            content.Child("Daily", out var daily);
            daily.Anchor(AnchorPreset.StretchTop, 0, -240, 0, 150).Panel(b.Color("vip", GameColors.Premium), out _, edge: 6);
            popup.IconInventoryReward = Icon(daily.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 100, 100), Color.White);
            popup.TextInventoryReward = Label(daily.Child("Text").Stretch(150, 10, 20, 10), b, "Popup.Vip.DailyReward", 36, Color.White, bold: true, anchor: TextAnchor.MiddleLeft);

            // Both status labels sit at the same place, below the daily panel that ends at 240 +
            // 150 = 390, because the popup shows one or the other according to IsActive.
            var active = Label(content.Child("Active").Anchor(AnchorPreset.StretchTop, 0, -420, 0, 80), b, "Popup.Vip.TimeLeft", 40, b.Color("good", UIColors.Primary), bold: true);
            popup.TextRemainingTime = active;
            var available = Label(content.Child("Available").Anchor(AnchorPreset.StretchTop, 0, -420, 0, 80), b, "Popup.Vip.Join", 40, ink, bold: true);
            popup.ContainerIsOfferActive = new[] { active.GameObject };
            popup.ContainerIsOfferAvailable = new[] { available.GameObject };

            content.Child("Products", out var products);
            // The group only spaces and centres the cards; with control and expansion off they
            // keep their own size, so the two take 380 + 40 + 380 = 800 in width.
            products.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 520).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 40;
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            popup.VIPOfferButtons = ProductSkins.Select(skin => Product(b, products, skin)).ToArray();
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The button component goes on a direct child of the card, since VipOfferInfoPopup hides a
        /// missing product through the button's parent; another node between them would leave the
        /// card's panel visible.
        /// </summary>
        private static VIPOfferButton Product(UIBuilder b, UINode products, string skin)
        {
            products.Child(skin + "Card", out var card);
            card.Size(380, 480).LayoutElement(preferredWidth: 380, preferredHeight: 480).Panel(b.Color("card", Color.FromHex("#F3EADB")), out _, edge: 6);
            card.Child("Button", out var node);
            node.Stretch().Add<VIPOfferButton>(out var button);
            button.Skin = skin;
            Icon(node.Child("Gem").Anchor(AnchorPreset.Top, 0, -30, 150, 150), Color.White, b.Sprites.Get(GameSprites.GemPremium));
            button.TextDuration = Literal(node.Child("Duration").Anchor(AnchorPreset.Top, 0, -200, 340, 70), 44, Ink(b), bold: true);
            button.ButtonBuy = PopupLayout.ActionButton(b, node, "Buy", "Popup.PermanentSale.Buy", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 30, 300, 130);
            button.TextPrice = Literal(b.Node(button.ButtonBuy.GameObject).Child("Price").Anchor(AnchorPreset.Top, 0, 50, 300, 50), 34, Ink(b), bold: true);
            // Same anchor, offset and size as the buy button, so the loader covers it exactly when
            // shown.
            node.Child("Loader", out var loader, active: false);
            loader.Anchor(AnchorPreset.Bottom, 0, 30, 300, 130).Panel(b.Color("loading", UIColors.Disabled), out _, edge: 8);
            Label(loader.Child("Text").Stretch(8, 4, 8, 8), b, "Popup.Friends.Sending", 36, Color.White, bold: true);
            button.Loader = new[] { loader.GameObject };
            return button;
        }

        /// <summary>
        /// The frame is built without a close button, so Continue is what the player closes it
        /// with.
        /// </summary>
        public static readonly ViewTemplate Claim = new("Popups/VipOfferClaimPopup", b =>
        {
            var root = b.Root(nameof(VipOfferClaimPopup)).Add<VipOfferClaimPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Vip.Claim.Title", height: 800, withClose: false);
            var body = frame.Body;
            Icon(body.Child("Gem").Anchor(AnchorPreset.Top, 0, 0, 180, 180), Color.White, b.Sprites.Get(GameSprites.GemPremium));
            popup.TextRemainingTime = Label(body.Child("Days").Anchor(AnchorPreset.StretchTop, 0, -200, 0, 90), b, "Popup.Vip.Claim.Days", 44, Ink(b), bold: true);
            popup.ButtonContinue = PopupLayout.ActionButton(b, body, "Continue", "Popup.PermanentSale.Claim.Continue", b.Color("continue", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150);
            body.Child("Confetti", out var confetti);
            confetti.Anchor(AnchorPreset.Top, 0, 0, 10, 10).Add<ParticleEmitter>(out var particles);
            popup.ParticleConfetti = particles;
            return root;
        }, activeOnInstantiate: false);
    }
}
