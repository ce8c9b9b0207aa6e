/*
 * Builds the node tree of AssignManagerPerWorkbenchPopup in code and hands each created element to
 * the popup's matching field. Template registers Build under the popup's key, and Build lays out
 * the card, boost, phase, automation and upgrade areas from top to bottom before returning the
 * root. It only sets up the structure, text keys and starting looks; the popup fills in
 * parameters, swaps icons and switches containers when it shows a workstation. Several elements
 * overlap on purpose and depend on the popup to display the right one.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>The built-in per-workstation manager popup: the card's avatar on a band of its rarity, its boost
    /// (icon, strength, length and rest), the activate button or the time left, whether it runs the workstation for
    /// good, the upgrade button and the arrows to the neighbours.</summary>
    public static class AssignManagerPerWorkbenchPopupTemplate
    {
        public const string Prefix = "Popup.Manager.Workbench.";
        public const string TitleKey = "Factory.General.Workstation.Title";

        /// <summary>
        /// The key is made from the class name, so renaming the popup class changes the key as
        /// well. Instances start inactive, which leaves time to supply the popup's data before it
        /// is activated.
        /// </summary>
        public static readonly ViewTemplate Template = new(PopupManager.RemotePopupPrefix + nameof(AssignManagerPerWorkbenchPopup), Build, activeOnInstantiate: false);

        /// <summary>
        /// Shortens the calls below by fixing catchesTaps to true and dropping the out value that
        /// Build does not need.
        /// </summary>
        private static LocalizedStaticText Keyed(UIBuilder b, UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out _, anchor, bold, catchesTaps: true);

        private static UINode Build(UIBuilder b)
        {
            var root = b.Root(nameof(AssignManagerPerWorkbenchPopup)).Add<AssignManagerPerWorkbenchPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, TitleKey, height: 1340);
            // The frame's title doubles as the workstation number: SetupState fills the "number"
            // parameter of the title's own text, so there is no separate label.
            popup.TextWorkbenchNumber = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            popup.ButtonCross = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;

            // The card on a band of its rarity.
            body.Child("Hired", out var hired);
            // The areas are placed by fixed offsets with gaps of 30: the card takes 400, the boost
            // starts at 430 and takes 250, the phase row starts at 710 and takes 130, and the
            // automation text starts at 870. Changing one height means moving everything below it.
            hired.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 400);
            hired.Child("Band", out var band);
            band.Stretch();
            popup.CardRarityLayout = CardAvatarTemplates.BuildFrame(b, band);
            // A light wash of the rarity behind the avatar.
            foreach (var image in band.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
                image.Color = image.Color.WithAlpha(image.GameObject == band.GameObject ? 0 : 0.22f);
            hired.Child("Avatar", out var avatarNode);
            avatarNode.Anchor(AnchorPreset.StretchMiddle, 0, 0, -40, 340);
            popup.CardAvatarElement = CardAvatarTemplates.Build(b, avatarNode, withDescription: true);
            // Covers both band and avatar, so an empty slot hides them with one switch.
            popup.ContainerHiredManager = new[] { hired.GameObject };

            // The boost.
            body.Child("Boost", out var boost);
            boost.Anchor(AnchorPreset.StretchTop, 0, -430, 0, 250).Panel(b.Color("track", UIColors.Track), edge: 0);
            boost.Child("Icon", out var iconNode);
            iconNode.Anchor(AnchorPreset.Left, 30, 0, 150, 150).Image(b.Color("boost", UIColors.Boost), ImageShape.Circle);
            // The arrow is a starting picture only; ManagerAssignedCard puts the card's boost icon
            // into this same image. Preserving the aspect keeps icons of other proportions from
            // being stretched to the square.
            iconNode.Child("Glyph").Stretch(30, 30, 30, 30).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var glyph);
            glyph.PreserveAspect = true;
            popup.ImageAssignedManagerBoostIcon = new[] { glyph };
            var multiplier = Keyed(b, boost.Child("Multiplier").Anchor(AnchorPreset.TopLeft, 210, -20, 560, 70), Prefix + "Boost", 46, ink, TextAnchor.MiddleLeft, bold: true);
            popup.TextAppliedManagerBoostMultiplier = new LocalizedText[] { multiplier };
            boost.Child("Description", out var descriptionNode);
            // Starts empty and has no fixed key, because the description key comes from the card
            // at run time. Its length is therefore unknown here, so best fit lets the text shrink
            // to size 22 to stay inside its 560 by 56 box.
            descriptionNode.Anchor(AnchorPreset.TopLeft, 210, -90, 560, 56).Text(string.Empty, 32, ink, out var descriptionText, TextAnchor.MiddleLeft)
                .Add<LocalizedText>(out var description);
            descriptionText.BestFit = true;
            descriptionText.MinSize = 22;
            popup.TextAppliedManagerBoostDescription = new LocalizedText[] { description };
            popup.TextAppliedManagerBoostDuration = new LocalizedText[] { Keyed(b, boost.Child("Duration").Anchor(AnchorPreset.TopLeft, 210, -160, 270, 56), Prefix + "Duration", 30, ink, TextAnchor.MiddleLeft) };
            // Shares a line with the duration: that one spans 210 to 480, this one 500 to 770,
            // which is also where the multiplier and description above end.
            popup.TextAppliedManagerCooldownDuration = new LocalizedText[] { Keyed(b, boost.Child("Cooldown").Anchor(AnchorPreset.TopLeft, 500, -160, 270, 56), Prefix + "Cooldown", 30, ink, TextAnchor.MiddleLeft) };
            popup.ContainerAppliedManagerBoost = new[] { boost.GameObject };

            // The boost's phase: ready, running or resting.
            var activate = PopupLayout.ActionButton(b, body, "Activate", Prefix + "Activate", b.Color("boost", UIColors.Boost), AnchorPreset.Top, 0, -710, 520, 130);
            popup.ButtonActivate = activate;
            body.Child("Active", out var activeNode);
            activeNode.Anchor(AnchorPreset.Top, 0, -710, 620, 130).Panel(b.Color("active", UIColors.Primary), edge: 8);
            var activeText = Keyed(b, activeNode.Child("Text").Stretch(20, 10, 20, 18), Prefix + "Active", 40, Color.White, bold: true);
            body.Child("CoolDown", out var coolNode);
            coolNode.Anchor(AnchorPreset.Top, 0, -710, 620, 130).Panel(b.Color("rest", UIColors.Disabled), edge: 8);
            var coolText = Keyed(b, coolNode.Child("Text").Stretch(20, 10, 20, 18), Prefix + "CoolDown", 40, Color.White, bold: true);
            popup.ContainerActivatableBoost = new[] { activate.GameObject };
            popup.ContainerActiveBoost = new[] { activeNode.GameObject };
            popup.ContainerCoolDown = new[] { coolNode.GameObject };
            // Both texts receive the same "timeLeft" value on every tick, and only the one in the
            // active phase container is seen. Their keys need that parameter to display the time.
            popup.TextTimeLeft = new LocalizedText[] { activeText, coolText };

            // Whether the card runs the workstation for good.
            body.Child("Automation", out var automation);
            automation.Anchor(AnchorPreset.StretchTop, 0, -870, 0, 110);
            // This text and the next fill the same area; the popup shows one or the other
            // according to IsPermanentAutomated.
            var automated = Keyed(b, automation.Child("Automated").Stretch(), Prefix + "Automated", 34, b.Color("ok", UIColors.Primary), bold: true);
            var notAutomated = Keyed(b, automation.Child("NotAutomated").Stretch(), Prefix + "NotAutomated", 32, ink);
            notAutomated.TextMeshElement!.Wrap = true;
            popup.ContainerAutomated = automated.GameObject;
            popup.ContainerNotAutomated = notAutomated.GameObject;
            // The text for the not yet automated case is the one that states the level needed, so
            // it receives the "requiredLevel" parameter. Wrapping is turned on above for this text
            // alone.
            popup.TextRequiredManagerLevel = new LocalizedText[] { notAutomated };
            popup.ContainerAutomationInfo = automation.GameObject;

            popup.ButtonUpgrade = PopupLayout.ActionButton(b, body, "Upgrade", Prefix + "Upgrade", b.Color("upgrade", UIColors.Secondary), AnchorPreset.Bottom, 0, 0, 460, 140);

            // The arrows hang on the window instead of the body, shifted 70 outward on either
            // side, so they take no room from the content. SetupArrows decides for each
            // workstation whether they show.
            popup.ButtonLeftArrow = StationUpgradePopupTemplates.Arrow(b, frame.Window, "Previous", AnchorPreset.Left, -70, 180);
            popup.ButtonRightArrow = StationUpgradePopupTemplates.Arrow(b, frame.Window, "Next", AnchorPreset.Right, 70, 0);
            return root;
        }
    }
}
