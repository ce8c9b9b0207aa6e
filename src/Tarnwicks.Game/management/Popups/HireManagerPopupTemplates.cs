/*
 * Builds the manager popups in code: each template pairs a name, the remote popup prefix plus the
 * popup class's name, with a method that lays out the nodes and hands the finished controls to the
 * popup's public fields. The texts and icon start empty, because HireManagerPopup fills them when
 * it is activated. All gathers the two templates built here with the per-workbench one, and
 * Instantiate turns that list into components under a given parent.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The built-in manager popups of the floor: the hire confirmation, the manager cases and the
    /// per-workstation manager.</summary>
    public static class HireManagerPopupTemplates
    {
        /// <summary>
        /// The key comes from nameof, so renaming the popup class also changes the name this
        /// template goes by.
        /// </summary>
        public static readonly ViewTemplate Hire = new(PopupManager.RemotePopupPrefix + nameof(HireManagerPopup), BuildHire, activeOnInstantiate: false);
        public static readonly ViewTemplate ManagerCase = new(PopupManager.RemotePopupPrefix + nameof(BuyManagerCasePopup), BuildCase, activeOnInstantiate: false);

        /// <summary>
        /// A new array on each read, though Hire and ManagerCase in it are the same static objects
        /// every time.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { Hire, ManagerCase, AssignManagerPerWorkbenchPopupTemplate.Template };

        /// <summary>Inactive instances for the common skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// HireManagerPopup null-checks the message, cost and button fields set here, so a
        /// forgotten assignment raises no error there: the text stays blank or the button does
        /// nothing.
        /// </summary>
        private static UINode BuildHire(UIBuilder b)
        {
            var root = b.Root(nameof(HireManagerPopup)).Add<HireManagerPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Manager.Hire.Title", height: 760);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 220)
                .Text(string.Empty, b.FontSize("body", 36), ink, out var message, TextAnchor.MiddleCenter).Add<LocalizedText>(out var messageText);
            // Translated messages differ in length: the text wraps and then shrinks to fit its
            // box, with 26 as the smallest size.
            message.Wrap = true;
            message.BestFit = true;
            message.MinSize = 26;
            popup.TextMessage = messageText;
            var buy = PopupLayout.ActionButton(b, frame.Body, "Buy", "Popup.Manager.Hire.Buy", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 520, 170);
            // Relies on ActionButton naming its caption child "Label"; the caption's rect is reset
            // to leave room for the icon and the cost below it.
            var label = buy.GameObject.Transform.Find("Label")!;
            ((RectTransform)label).Stretch(24, 84, 24, 12);
            b.Node(buy.GameObject).Child("Icon").Anchor(AnchorPreset.BottomLeft, 130, 20, 64, 64).Sprite(null, Color.White, out var icon);
            // The icon is kept out of pointer hit tests, so it is no target of its own on top of
            // the button.
            icon.RaycastTarget = false;
            b.Node(buy.GameObject).Child("Cost").Stretch(210, 90, 40, 16).Text(string.Empty, 46, Color.White, out var cost, TextAnchor.MiddleLeft, bold: true);
            cost.BestFit = true;
            popup.ImageInventory = icon;
            popup.TextCost = cost;
            popup.PurchaseButton = buy;
            popup.CloseButton = frame.Close;
            return root;
        }

        private static UINode BuildCase(UIBuilder b)
        {
            var root = b.Root(nameof(BuyManagerCasePopup)).Add<BuyManagerCasePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Manager.Case.Title", width: 1000, height: 760);
            frame.Body.Child("Offers", out var offers);
            // The shop's own tiles, side by side at their own size.
            offers.Stretch().Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 24;
                g.ChildAlignment = TextAnchor.UpperCenter;
                // With size control and forced expansion both off, the group only positions its
                // children and leaves their width and height alone.
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            // Only the empty row is built here; the popup receives its rect as the container.
            popup.Container = offers.Rect;
            return root;
        }
    }
}
