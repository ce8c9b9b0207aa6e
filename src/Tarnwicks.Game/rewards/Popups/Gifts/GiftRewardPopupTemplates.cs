/*
 * Builds the view trees of three reward popups in code. Each template adds the popup component to
 * its root, creates the nodes and assigns the parts to the component's fields, which the popup's
 * own code later reads. Admin and Upgrade also build one inactive reward row as the preset for
 * their lists and share ClaimButtons. Offerwall has no list, only one amount with a collect and a
 * close button. The templates are created inactive, so a popup does not come up merely by being
 * instantiated.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.AdminReward;
using Tarnwicks.Skin.GameUpgradeReward;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The server gift and the version update popups: a list of rewards and one Claim.</summary>
    public static class GiftRewardPopupTemplates
    {
        public static IEnumerable<ViewTemplate> Popups => new[] { Admin, Upgrade, Offerwall };

        /// <summary>
        /// Creates just the templates listed in Popups, so a new popup has to be added there as
        /// well.
        /// </summary>
        public static List<Component> Instantiate(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        private static (UIButtonRenderer Claim, GameObject Disabled) ClaimButtons(UIBuilder b, UINode body)
        {
            var claim = PopupLayout.ActionButton(b, body, "Claim", "Popup.Gift.Claim", b.Color("claim", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150);
            // Has the same anchor, offset and size as the Claim button, so swapping the two moves
            // nothing; change both together. It starts hidden.
            body.Child("ClaimDisabled", out var disabled, active: false);
            disabled.Anchor(AnchorPreset.Bottom, 0, 10, 420, 150).Panel(b.Color("disabled", UIColors.Disabled), out _, edge: 8);
            Label(disabled.Child("Label").Stretch(16, 8, 16, 16), b, "Popup.Gift.Claiming", b.FontSize("label", 46), Color.White, bold: true);
            return (claim, disabled.GameObject);
        }

        /// <summary>
        /// Built without a close button, so Claim is the only button the player gets.
        /// </summary>
        public static readonly ViewTemplate Admin = new("Popups/AdminRewardPopup", b =>
        {
            var root = b.Root(nameof(AdminRewardPopup)).Add<AdminRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Gift.Title", height: 1300, withClose: false);
            popup.Tile = frame.Title;
            var body = frame.Body;
            body.Child("Message", out var messageNode);
            // The localized reference supplies the default text; AdminRewardPopup.ShowRewards
            // overwrites it when the package brings a message of its own.
            messageNode.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 150).Text(string.Empty, b.FontSize("body", 36), Ink(b), out var message, TextAnchor.MiddleCenter)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.Gift.Message");
            message.Wrap = true;
            popup.Message = message;
            body.Child("Rows", out var rows);
            // The insets clear the neighbours: the message takes the top 150 and the rows begin at
            // 180, while the claim button ends 160 above the bottom and the rows stop at 190.
            rows.Stretch(0, 180, 0, 190).Add<VerticalLayoutGroup>(out var group, g =>
            {
                // Control and expansion are off, so each row keeps the size given below and the
                // group only places it. Three rows take 3 x 130 + 2 x 14 = 418.
                g.Spacing = 14;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            popup.LayoutGroup = group;
            rows.Child("Reward", out var row);
            row.Size(760, 130).LayoutElement(preferredWidth: 760, preferredHeight: 130).Panel(b.Color("row", Color.FromHex("#F3EADB")), out _, edge: 4)
                .Add<AdminRewardItemComponent>(out var item);
            item.ImageIcon = new[] { Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 20, 0, 100, 100), Color.White) };
            item.TextRewardCount = new[] { Literal(row.Child("Amount").Anchor(AnchorPreset.Right, -30, 0, 500, 90), 46, Ink(b), bold: true, anchor: TextAnchor.MiddleRight) };
            row.Child("Done", out var done, active: false);
            // Spans 84 to 132 across, over the right edge of the icon, which runs from 20 to 120.
            // The row hides this mark in OnEnable and shows it in Claim.
            done.Anchor(AnchorPreset.Left, 84, 30, 48, 48).Image(UIColors.Primary, out var doneFace, ImageShape.Circle);
            doneFace.RaycastTarget = false;
            done.Child("Tick").Stretch(9, 9, 9, 9).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var tick);
            tick.RaycastTarget = false;
            item.DisableImage = done.GameObject;
            // The preset stays inactive so that it is not seen as a reward, and so that a row
            // wakes only in Setup, after its element is set; OnEnable draws from that element.
            row.GameObject.SetActive(false);
            popup.PresetItem = item;
            (popup.ButtonClaim, popup.ButtonDisable) = ClaimButtons(b, body);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Also built without a close button; its rewards lie side by side in a scroll area instead
        /// of in a column.
        /// </summary>
        public static readonly ViewTemplate Upgrade = new("Popups/GameUpgradeRewardPopup", b =>
        {
            var root = b.Root(nameof(GameUpgradeRewardPopup)).Add<GameUpgradeRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.GameUpgrade.Title", height: 1000, withClose: false);
            var body = frame.Body;
            var text = PopupLayout.Message(b, body, "Popup.GameUpgrade.Message", 0, 700);
            text.Wrap = true;
            body.Child("Area", out var area);
            area.Stretch(0, 150, 0, 190).Add<VerticalLayoutGroup>(out var outer, g => g.ChildAlignment = TextAnchor.MiddleCenter).Add<ScrollRect>(out var scroll);
            popup.LayoutGroup = outer;
            popup.ScrollRect = scroll;
            area.Child("Viewport", out var viewport);
            // The mask clips cards that pass the edge, and the transparent image draws nothing but
            // gives a drag something to hit.
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Content", out var content);
            content.Stretch().Add<HorizontalLayoutGroup>(out var group, g =>
            {
                // Three cards take 3 x 240 + 2 x 20 = 760 and a fourth makes it 1020. The popup's
                // Scrolls draws its line at the same count, so card width, spacing and
                // PreloadedRows belong together.
                g.Spacing = 20;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
            });
            scroll.Content = content.Rect;
            scroll.Viewport = viewport.Rect;
            // Only sideways movement is left, and ShowRewards turns that off too when there are
            // three rewards or fewer.
            scroll.Vertical = false;
            popup.LayoutGroupRewards = group;
            content.Child("Reward", out var row);
            row.Size(240, 300).LayoutElement(preferredWidth: 240, preferredHeight: 300).Panel(b.Color("row", Color.FromHex("#F3EADB")), out _, edge: 4)
                .Add<GameUpgradeRewardItemComponent>(out var item);
            // The parts stack within the height of 300: icon from 20 to 150, amount from 160 to
            // 220, kind from 220 to 280. Enlarging one means moving the others.
            item.ImageIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Top, 0, -20, 130, 130), Color.White);
            item.TextRewardCount = new[] { Literal(row.Child("Amount").Anchor(AnchorPreset.Top, 0, -160, 220, 60), 40, Ink(b), bold: true) };
            // Refresh writes the reward's title here, or the duration for a boost.
            item.TextRewardType = new[] { Literal(row.Child("Kind").Anchor(AnchorPreset.Bottom, 0, 20, 220, 60), 26, Ink(b)) };
            // Hidden until Refresh subscribes to a card's HasRipTag; rewards of other kinds leave
            // it off.
            row.Child("RIP", out var rip, active: false);
            rip.Anchor(AnchorPreset.TopRight, -6, -6, 70, 40).Panel(b.Color("rip", UIColors.Danger), out _, radius: 12, edge: 3);
            Label(rip.Child("Text").Stretch(4, 2, 4, 4), b, "Popup.GameUpgrade.Rip", 22, Color.White, bold: true);
            item.ContainerRIP = rip.GameObject;
            // Setup activates the row once its reward is stored; until then the preset must not
            // appear among the cards.
            row.GameObject.SetActive(false);
            popup.PresetItem = item;
            (popup.ButtonClaim, popup.ButtonDisable) = ClaimButtons(b, body);
            return root;
        }, activeOnInstantiate: false);
    
        public static readonly ViewTemplate Offerwall = new("Popups/OfferwalRewardPopup", b =>
        {
            var root = b.Root(nameof(OfferwalRewardPopup)).Add<OfferwalRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Offerwall.Title", height: 900);
            // Close and collect do the same: both lead to Hide, which pays the pending credits.
            popup.ButtonClose = frame.Close;
            var body = frame.Body;
            var text = PopupLayout.Message(b, body, "Popup.Offerwall.Message", 0, 450);
            text.Wrap = true;
            body.Child("Credits", out var credits);
            credits.Anchor(AnchorPreset.Center, 0, 20, 420, 140).Panel(b.Color("credits", Color.FromHex("#F3EADB")), out _, edge: 4);
            // Left without a sprite here; OnActivate attaches the icon of the first configured
            // currency, the one Hide pays into.
            popup.ImageInventory = Icon(credits.Child("Icon").Anchor(AnchorPreset.Left, 20, 0, 100, 100), Color.White);
            // Starts at 140, clear of the icon that ends at 120. The number follows
            // PendingOfferwallCredits while the popup is active.
            popup.Rewards_Text = Literal(credits.Child("Amount").Stretch(140, 10, 20, 10), 60, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.ButtonCollect = PopupLayout.ActionButton(b, body, "Collect", "Popup.Offerwall.Collect", b.Color("collect", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150);
            return root;
        }, activeOnInstantiate: false);
    }
}
