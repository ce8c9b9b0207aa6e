/*
 * Builds the view trees of three premium-currency popups in code. Each template's callback creates
 * a root with its popup component, lets PopupLayout build the frame, and adds the content to the
 * frame's body. Where a popup works with parts of its view, the callback also assigns them to the
 * component's public fields, which the popup reads when it activates. Instantiate makes one copy
 * of each template under a given parent and returns their popup components.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The views of the premium-currency popups: the packs, the free ways and the offerwall's note.</summary>
    public static class PremiumCurrencyPopupTemplates
    {
        /// <summary>
        /// Start of the localization keys used below; the free popup's row names are appended to
        /// it, so a row's name is also part of its text key.
        /// </summary>
        public const string Prefix = "Popup.FreeSuperCash.";

        /// <summary>
        /// A property, so the three static fields are read at call time. A static field initialized
        /// here, above them, would capture nulls, as static initializers run in textual order.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { Packs, Free, Offerwall };

        /// <summary>
        /// ToList creates the copies at once instead of on enumeration; each call makes a new set.
        /// </summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        public static readonly ViewTemplate Packs = new("Popups/HardCashIAPPopup", b =>
        {
            var root = b.Root(nameof(HardCashIAPPopup)).Add<HardCashIAPPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.NeedSuperCash.Packs", width: 1000, height: 760);
            frame.Body.Child("Items", out var items);
            // The group only places its children: with size control and expansion off, the rented
            // item views keep their own sizes.
            items.Stretch(0, 0, 0, 0).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 16;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            // HardCashIAPPopup rents its item views under this transform, so it must be the one
            // carrying the layout group.
            popup.Container = items.Rect;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Free = new("Popups/FreeSuperCashPopup", b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root(nameof(FreeSuperCashPopup)).Add<FreeSuperCashPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Prefix + "Title", height: 1000);
            frame.Body.Child("Rows", out var rows);
            rows.Stretch().Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 18;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            // Filled by the Row calls below, one icon for each row with a badge.
            var icons = new List<Image>();
            (UIButtonRenderer Button, Text? Reward, GameObject? Badge) Row(string name, Color face, bool badge = true)
            {
                // Rows stack in the order of the calls, and the name also picks the label's text:
                // "Email" gives "Popup.FreeSuperCash.Email".
                rows.Child(name, out var row);
                row.LayoutElement(preferredHeight: 140).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
                button.TargetGraphic = image;
                // The badge is 210 wide and sits 20 in from the right, 230 in all, so an inset of
                // 250 keeps the label 20 clear of it. Without a badge the inset is 36, as on the
                // left.
                row.Child("Label").Stretch(36, 8, badge ? 250 : 36, 16).Text(string.Empty, b.FontSize("label", 42), Color.White, out var label, TextAnchor.MiddleLeft, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = Prefix + name);
                label.BestFit = true;
                // Keeps pointer hits on the row's panel, which is the button's target graphic.
                label.RaycastTarget = false;
                if (!badge) return (button, null, null);
                // Starts inactive; FreeSuperCashPopup switches it on only for a reward not yet
                // collected.
                row.Child("Badge", out var reward, active: false);
                reward.Anchor(AnchorPreset.Right, -20, 0, 210, 96).Panel(b.Color("panel", UIColors.Panel), edge: 4);
                reward.Child("Icon").Anchor(AnchorPreset.Left, 14, 0, 64, 64).Image(Color.White, out var icon).Do(() => icons.Add(icon));
                icon.PreserveAspect = true;
                icon.RaycastTarget = false;
                // The icon ends at 14 + 64 = 78, so starting at 84 leaves 6 between it and the
                // amount.
                reward.Child("Amount").Stretch(84, 6, 12, 12).Text(string.Empty, b.FontSize("heading", 40), ink, out var amount, bold: true);
                amount.BestFit = true;
                return (button, amount, reward.GameObject);
            }
            (popup.ButtonFacebook, popup.TextFacebookReward, popup.ContainerRewardFacebook) = Row("Facebook", Color.FromHex("#3B5DAF"));
            (popup.ButtonTwitter, popup.TextTwitterReward, popup.ContainerRewardTwitter) = Row("Twitter", Color.FromHex("#2F9FE0"));
            (popup.ButtonInstagram, popup.TextInstagramReward, popup.ContainerRewardInstagram) = Row("Instagram", Color.FromHex("#C2407F"));
            (popup.ButtonMail, popup.TextEmailReward, popup.ContainerRewardEmail) = Row("Email", b.Color("secondary", UIColors.Secondary));
            (popup.ButtonOfferwall, _, _) = Row("Offerwall", b.Color("ads", UIColors.Boost), badge: false);
            // Taken after the last Row call, since the array is a copy; the four badge rows give
            // four icons.
            popup.ImageRewardIcon = icons.ToArray();
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Offerwall = new("Popups/OfferwallInfoPopup", b =>
        {
            var root = b.Root(nameof(OfferwallInfoPopup)).Add<OfferwallInfoPopup>();
            var frame = PopupLayout.Build(b, root, Prefix + "Offerwall.Title", height: 640);
            PopupLayout.Message(b, frame.Body, Prefix + "Offerwall.Message", 0, 190);
            var ok = PopupLayout.ActionButton(b, frame.Body, "Ok", Prefix + "Offerwall.Ok", b.Color("ok", UIColors.Secondary), AnchorPreset.Bottom, 0, 10, 360, 140);
            // The button closes the popup through this component, so OfferwallInfoPopup needs no
            // click binding of its own.
            ok.GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }, activeOnInstantiate: false);
    }
}
