/*
 * Builds the node trees of three popups in code and hands the parts that change at run time to
 * fields of the popup components. Each ViewTemplate joins a name to a build method, and
 * Instantiate makes one of each under a parent and returns their popup components. A build method
 * adds its popup component to a root, has PopupLayout.Build make the frame, and fills the frame's
 * body with the small piece makers such as Keyed, Plain, Action, Icon and Bar. States that exclude
 * each other are stacked in the same spot and passed on as containers, so that visibility can be
 * switched without moving anything. The build methods share no changing state, but inside them
 * order matters: a part must exist before it is looked up, collected in an array or drawn over.
 */
using Tarnwicks.Common.Tab;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>The built-in manager assignment, manager card and card level-up popups, as the popup manager makes them.</summary>
    public static class ManagerPopupTemplates
    {
        /// <summary>
        /// These four are prefixes and end in a dot, so a text key is the prefix plus a short name:
        /// Row + "Tab." + "Speed" gives "Popup.Manager.Row.Tab.Speed". A changed prefix changes the
        /// key of each text built from it, and the translations have to follow.
        /// </summary>
        public const string Assign = "Popup.Manager.Assign.";
        public const string Row = "Popup.Manager.Row.";
        public const string Upgrade = "Popup.Manager.Upgrade.";
        public const string Confirmation = "Popup.Card.Confirmation.";
        /// <summary>
        /// Used for both the size and the preferred height of a card row. The offsets inside
        /// BuildRow are fixed numbers that fit 196, so a new height means going through them as
        /// well.
        /// </summary>
        public const float RowHeight = 196;

        /// <summary>
        /// The template's name is the remote popup prefix plus the class name, so renaming the
        /// popup class also renames the template. Instances start inactive, which lets a popup be
        /// filled before it is seen.
        /// </summary>
        public static readonly ViewTemplate AssignPopup = new(PopupManager.RemotePopupPrefix + nameof(AssignManagerPopup), BuildAssign, activeOnInstantiate: false);
        public static readonly ViewTemplate UpgradePopup = new(PopupManager.RemotePopupPrefix + nameof(ManagerUpgradePopup), BuildUpgrade, activeOnInstantiate: false);
        public static readonly ViewTemplate ConfirmationPopup = new(PopupManager.RemotePopupPrefix + nameof(UpgradeConfirmationPopup), BuildConfirmation, activeOnInstantiate: false);

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) => new()
        {
            AssignPopup.Instantiate(parent).GetComponent<AssignManagerPopup>()!,
            UpgradePopup.Instantiate(parent).GetComponent<ManagerUpgradePopup>()!,
            ConfirmationPopup.Instantiate(parent).GetComponent<UpgradeConfirmationPopup>()!,
        };

        // ---- pieces (the card popups build with them too) ----

        private static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, out Text text, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out text, anchor, bold);

        /// <summary>
        /// For callers that only need the localized component. The overload with the out parameter
        /// also gives the Text itself, which is needed to change drawing settings such as Wrap.
        /// </summary>
        internal static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            Keyed(node, key, size, color, out _, anchor, bold);

        /// <summary>
        /// Makes a text without a key, empty until someone writes to it. Callers that want a
        /// localized text whose key is chosen later add a LocalizedText to the returned object.
        /// Note that bold is on by default here but off in Keyed.
        /// </summary>
        internal static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold);
            // A long value shrinks instead of spilling out of its box, but to no less than 70
            // percent: a size of 40 may go down to 28.
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            // The text lets pointer hits through, so it does not get in the way of a button that
            // it lies on.
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>A rounded button with a label from a key; the label's localized text for parameters.</summary>
        private static (UIButtonRenderer Button, LocalizedStaticText Label) Action(UINode parent, string name, string key, Color face,
            AnchorPreset at, float x, float y, float width, float height, float size = 38)
        {
            // The node carries both the face and the button, and the label is a child inset from
            // the edges. x, y, width and height are passed on to Anchor, so with
            // AnchorPreset.Stretch and four zeros the button fills its parent.
            parent.Child(name, out var node);
            node.Anchor(at, x, y, width, height).Panel(face, out var image, edge: 6).Add<UIButtonRenderer>(out var button);
            // Ties the button's visual states to its own face rather than to the label.
            button.TargetGraphic = image;
            var label = Keyed(node.Child("Label").Stretch(12, 6, 12, 12), key, size, Color.White, bold: true);
            return (button, label);
        }

        /// <summary>
        /// The sprite may be null, for pictures that are only known once a card or boost is shown.
        /// The aspect is kept, so a picture that is not square fits inside its box undistorted, and
        /// it lets pointer hits through.
        /// </summary>
        internal static Image Icon(UINode node, Sprite? sprite, Color color)
        {
            node.Sprite(sprite, color, out var image);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return image;
        }

        /// <summary>
        /// A Slider used purely as a progress display: it has no handle and takes no input. The
        /// track is the node's own image and the fill is a child, which the slider sizes from its
        /// value, so callers only set Value. Texts added to the node afterwards lie over the fill.
        /// </summary>
        internal static Slider Bar(UIBuilder b, UINode node, Color fill)
        {
            node.Image(b.Color("track", UIColors.Track), ImageShape.RoundedPanel, 16);
            node.Child("Fill", out var fillNode);
            fillNode.Stretch().Image(fill, ImageShape.RoundedPanel, 16);
            node.Add<Slider>(out var slider);
            slider.Interactable = false;
            slider.FillRect = fillNode.Rect;
            slider.Value = 0;
            return slider;
        }

        // ---- the assignment ----

        private static UINode BuildAssign(UIBuilder b)
        {
            // The popup component is added first because the helpers below write straight into its
            // fields while they build.
            var root = b.Root(nameof(AssignManagerPopup)).Add<AssignManagerPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Assign + "Title", width: 1000, height: 1780);
            popup.ButtonCross = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var soft = b.Color("textSoft", Color.FromHex("#7A6A5C"));
            var body = frame.Body;

            // Which station this is.
            body.Child("Station", out var station);
            station.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60);
            // The four station labels fill the same strip and all are left active here, so they
            // would overlap until the popup shows just the container that fits its station.
            UINode StationLabel(string name, string key)
            {
                station.Child(name, out var n);
                n.Stretch();
                Keyed(n, key, 40, soft, bold: true);
                return n;
            }
            popup.ContainerWarehouse = new[] { StationLabel("Warehouse", Assign + "Warehouse").GameObject };
            popup.ContainerMarket = new[] { StationLabel("Market", Assign + "Market").GameObject };
            popup.ContainerBarrier = new[] { StationLabel("Barrier", Assign + "Barrier").GameObject };
            var workbench = StationLabel("Workbench", Assign + "Workstation");
            popup.ContainerWorkbench = new[] { workbench.GameObject };
            // Keyed put its localized component on this same node, so it can be fetched back here.
            // Of the four station labels this is the only one whose text is handed over as well,
            // which allows it to be given other content.
            popup.TextWorkbench = workbench.GameObject.GetComponent<LocalizedStaticText>();

            // Who runs it now.
            body.Child("Current", out var current);
            current.Anchor(AnchorPreset.StretchTop, 0, -70, 0, 430).Panel(b.Color("box", UIColors.Track), edge: 0);
            // Three states of the same panel, each stretched over all of it. BuildEmpty leaves its
            // part active, while BuildGeneric and BuildHired hide theirs at the end, so a new
            // instance starts with the empty look.
            BuildEmpty(b, current, popup, ink);
            BuildGeneric(b, current, popup, ink);
            BuildHired(b, current, popup, ink, soft);

            body.Child("RequiredLevel", out var required);
            required.Anchor(AnchorPreset.StretchTop, 0, -510, 0, 50);
            popup.TextRequiredLevel = new LocalizedText[] { Keyed(required, Assign + "RequiredLevel", 32, soft) };
            popup.ContainerRequiredLevel = new[] { required.GameObject };

            // The cards, in tabs.
            body.Child("Tabs", out var tabsNode);
            tabsNode.Anchor(AnchorPreset.StretchTop, 0, -570, 0, 1000).Add<TabContainer>(out var tabs);
            popup.TabContainer = tabs;
            // A key serves as the tab's Key, as its node name and as the end of its label's text
            // key. The icons below are matched by index, so a key added here needs an icon at the
            // same place, or the loop runs past the end of that array.
            var keys = new[] { "Speed", "Profit", "Discount", TabContainer.AllKey };
            var sprites = b.Sprites;
            var icons = new[] { sprites.Get(GeneratedSprites.ArrowUp), sprites.Get(GeneratedSprites.Coin), sprites.Get(GeneratedSprites.Star), sprites.Get(GeneratedSprites.Check) };
            var elements = new TabElement[keys.Length];
            // Passed by reference through the loop: the first tab finds it null and builds the row
            // template, and the later tabs find it set and skip that. One template therefore
            // serves all the tabs.
            AssignCardItem? preset = null;
            for (var i = 0; i < keys.Length; i++)
                elements[i] = BuildTab(b, tabsNode, keys[i], i, keys.Length, icons[i], ink, ref preset);
            tabs.Elements = elements;
            popup.PresetCardItem = preset;

            popup.ButtonGetManager = Action(body, "GetManager", Assign + "GetManager", b.Color("premium", GameColors.Premium), AnchorPreset.Bottom, 0, 0, 440, 110, 36).Button;
            return root;
        }

        /// <summary>
        /// The look without a manager: a grey portrait, a line of text and the hire button with its
        /// price. It stays active, unlike the other two states.
        /// </summary>
        private static void BuildEmpty(UIBuilder b, UINode current, AssignManagerPopup popup, Color ink)
        {
            current.Child("Empty", out var empty);
            empty.Stretch();
            popup.ContainerEmptyManager = new[] { empty.GameObject };
            Keyed(empty.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -16, -48, 60), Assign + "Empty", 42, ink, bold: true);
            empty.Child("Portrait", out var portrait);
            portrait.Anchor(AnchorPreset.Left, 40, -30, 220, 220).Image(b.Color("panel", UIColors.Panel), ImageShape.RoundedPanel, 28);
            popup.ImageGenericManagerIcon = Icon(portrait.Child("Icon").Stretch(24, 24, 24, 24), b.Sprites.Get(GeneratedSprites.Person), UIColors.Disabled);
            // The offset moves the centre and the negative width shrinks the stretched box. With
            // 138 and -324 the left edge is at 138 + 162 = 300 and the right edge 162 - 138 = 24
            // from the side, which clears the portrait that ends at 40 + 220 = 260.
            popup.GenericManagerText = new LocalizedText[] { Keyed(empty.Child("Hire").Anchor(AnchorPreset.StretchTop, 138, -100, -324, 70), Assign + "Hire", 38, ink, TextAnchor.MiddleLeft) };

            var (hire, hireLabel) = Action(empty, "HireButton", Assign + "HireButton", b.Color("buy", UIColors.Primary), AnchorPreset.BottomRight, -40, 40, 380, 130, 34);
            popup.ButtonHireGenericManager = hire;
            var hireNode = b.Node(hire.GameObject);
            // Action stretched the label over the whole button. It is moved into the top 56 units
            // here, because the coin and the cost take the lower part: the cost starts 62 from the
            // top and ends 12 from the bottom of the 130 high button.
            b.Node(hireLabel.GameObject).Anchor(AnchorPreset.StretchTop, 0, -4, -24, 52);
            var coin = hireNode.Child("Coin").Anchor(AnchorPreset.BottomLeft, 40, 14, 56, 56);
            popup.ImageGenericManagerInventoryIcon = Icon(coin, b.Sprites.Get(GameSprites.CoinGold), Color.White);
            // Lies exactly on the gold coin, so only one of the two should be visible. Both start
            // active, and the popup has a field for each.
            var grey = hireNode.Child("CoinGrey").Anchor(AnchorPreset.BottomLeft, 40, 14, 56, 56);
            popup.ImageGenericManagerInventoryGreyIcon = Icon(grey, b.Sprites.Get(GeneratedSprites.Coin), UIColors.Disabled);
            popup.TextGenericManagerCost = new[] { Plain(hireNode.Child("Cost").Stretch(110, 62, 20, 12), 40, Color.White, TextAnchor.MiddleLeft) };

            empty.Child("Jail", out var jail);
            // Takes the same band as the hire button, 40 to 170 from the bottom, so this notice is
            // meant to stand in the button's place and not beside it.
            jail.Anchor(AnchorPreset.StretchBottom, 138, 40, -324, 130);
            popup.GenericManagerrInJail = jail.GameObject;
            popup.GenericManagerrInJailText = Keyed(jail, Assign + "Jail", 34, UIColors.Danger, TextAnchor.MiddleLeft);
        }

        private static void BuildGeneric(UIBuilder b, UINode current, AssignManagerPopup popup, Color ink)
        {
            current.Child("Generic", out var generic);
            generic.Stretch();
            popup.ContainerHireGenericManager = new[] { generic.GameObject };
            generic.Child("Avatar", out var avatar);
            avatar.Anchor(AnchorPreset.StretchMiddle, 0, 0, -48, 340);
            // Built with its description, unlike the avatar in BuildHired, because this state has
            // no separate boost texts next to the card.
            popup.CardDefaultLayout = CardAvatarTemplates.Build(b, avatar, withDescription: true);
            generic.GameObject.SetActive(false);
        }

        /// <summary>
        /// The look with a manager: avatar on the left, boost texts to its right, and below them
        /// the boost's phase and two buttons. It is hidden only at the very end, once all its parts
        /// are wired.
        /// </summary>
        private static void BuildHired(UIBuilder b, UINode current, AssignManagerPopup popup, Color ink, Color soft)
        {
            current.Child("Hired", out var hired);
            hired.Stretch();
            popup.ContainerHiredManager = new[] { hired.GameObject };
            hired.Child("Avatar", out var avatar);
            avatar.Anchor(AnchorPreset.Left, 24, 0, 300, 380);
            popup.CardAvatarElement = CardAvatarTemplates.Build(b, avatar);

            hired.Child("Boost", out var boost);
            // Starts at 350, past the avatar's right edge at 24 + 300 = 324. The 170 left free at
            // the bottom holds the phase box, which reaches from 30 to 150.
            boost.Stretch(350, 20, 24, 170);
            popup.ContainerAppliedManagerBoost = new[] { boost.GameObject };
            popup.ImageAssignedManagerBoostIcon = new[] { Icon(boost.Child("Icon").Anchor(AnchorPreset.TopLeft, 0, 0, 70, 70), null, UIColors.Boost) };
            // Which boost is described depends on the manager, so this begins as an empty text
            // with a bare LocalizedText. The three lines below have a fixed key and only need
            // parameters.
            popup.TextAppliedManagerBoostDescription = new[] { Plain(boost.Child("Description").Anchor(AnchorPreset.StretchTop, 42, 0, -84, 70), 34, ink, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizedText>() };
            popup.TextAppliedManagerBoostMultiplier = new LocalizedText[] { Keyed(boost.Child("Multiplier").Anchor(AnchorPreset.StretchTop, 0, -84, 0, 50), Assign + "Multiplier", 32, ink, TextAnchor.MiddleLeft) };
            popup.TextAppliedManagerBoostDuration = new LocalizedText[] { Keyed(boost.Child("Duration").Anchor(AnchorPreset.StretchTop, 0, -138, 0, 50), Assign + "Duration", 32, soft, TextAnchor.MiddleLeft) };
            popup.TextAppliedManagerCooldownDuration = new LocalizedText[] { Keyed(boost.Child("Cooldown").Anchor(AnchorPreset.StretchTop, 0, -186, 0, 50), Assign + "Cooldown", 32, soft, TextAnchor.MiddleLeft) };

            // Start the boost, or how long it runs or rests.
            hired.Child("Phase", out var phase);
            // The activate button, the running box and the resting box all fill this one slot, and
            // the popup gets a container for each so it can show one. The slot ends at 350 + 270 =
            // 620, and the buttons on the right begin at 888 - 24 - 230 = 634.
            phase.Anchor(AnchorPreset.BottomLeft, 350, 30, 270, 120);
            var (activate, _) = Action(phase, "Activate", Assign + "Activate", b.Color("boost", UIColors.Boost), AnchorPreset.Stretch, 0, 0, 0, 0, 40);
            popup.ButtonActivate = activate;
            popup.ContainerActivatableBoost = new[] { activate.GameObject };
            phase.Child("Active", out var active);
            active.Stretch().Panel(b.Color("boost", UIColors.Boost).WithAlpha(0.25f), edge: 0);
            phase.Child("CoolDown", out var cool);
            cool.Stretch().Panel(UIColors.Disabled.WithAlpha(0.35f), edge: 0);
            // Holds the running text first and the resting text second. They sit in different
            // containers, so the time can be written to both and only the one in the visible box
            // is seen.
            popup.TextTimeLeft = new LocalizedText[]
            {
                Keyed(active.Child("Text").Stretch(10, 6, 10, 6), Assign + "Active", 34, ink, bold: true),
                Keyed(cool.Child("Text").Stretch(10, 6, 10, 6), Assign + "Resting", 34, ink, bold: true),
            };
            popup.ContainerActiveBoost = new[] { active.GameObject };
            popup.ContainerCoolDown = new[] { cool.GameObject };

            var (upgrade, _) = Action(hired, "Upgrade", Assign + "Upgrade", b.Color("secondary", UIColors.Secondary), AnchorPreset.BottomRight, -24, 100, 230, 90, 32);
            popup.ButtonUpgrade = upgrade;
            var (unassign, _) = Action(hired, "Unassign", Assign + "Unassign", b.Color("danger", UIColors.Danger), AnchorPreset.BottomRight, -24, 0, 230, 90, 32);
            popup.ButtonUnassign = unassign;

            // A workstation's manager works for good only from the required level.
            hired.Child("AutomationInfo", out var info);
            // Both labels inside stretch over this same line, so one replaces the other. The line
            // as a whole starts hidden and has its own container, because it does not concern
            // every station.
            info.Anchor(AnchorPreset.StretchTop, 163, -230, -374, 50);
            popup.ContainerAutomationInfo = info.GameObject;
            info.Child("Automated", out var automated);
            automated.Stretch();
            Keyed(automated, Assign + "Automated", 30, b.Color("next", UIColors.Primary), TextAnchor.MiddleLeft, bold: true);
            info.Child("NotAutomated", out var notAutomated);
            notAutomated.Stretch();
            popup.TextAutomationLevelRequired = new LocalizedText[] { Keyed(notAutomated, Assign + "NotAutomated", 30, UIColors.Danger, TextAnchor.MiddleLeft) };
            popup.ContainerAutomated = automated.GameObject;
            popup.ContainerNotAutomated = notAutomated.GameObject;
            info.GameObject.SetActive(false);
            hired.GameObject.SetActive(false);
        }

        /// <summary>
        /// Makes one tab: a button with an on and an off look, a notification badge, and a page
        /// with a label and a column of rows. The first call also fills preset. The tab is left
        /// closed, so opening one is up to the tab container.
        /// </summary>
        private static TabElement BuildTab(UIBuilder b, UINode tabs, string key, int index, int count, Sprite? icon, Color ink, ref AssignCardItem? preset)
        {
            tabs.Child(key, out var node);
            node.Stretch().Add<TabElement>(out var tab);
            tab.Key = key;
            const float gap = 12;
            // Shares the inner width among the tabs: 1000 minus two margins of 56 leaves 888, and
            // with four tabs and three gaps of 12 each button is (888 - 36) / 4 = 213 wide. The
            // buttons start at 0, 225, 450 and 675, and the last ends at 888. The 1000 has to
            // match the popup width given in BuildAssign.
            var width = (1000f - 2 * 56 - gap * (count - 1)) / count;
            node.Child("Button", out var button);
            // The transparent image gives the button one hit area of its own that stays the same
            // whichever look is shown on top.
            button.Anchor(AnchorPreset.TopLeft, index * (width + gap), 0, width, 110).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var trigger);
            trigger.TargetGraphic = hit;
            tab.TriggerButton = trigger;
            tab.ContainerButton = new[] { button.GameObject };

            UINode Look(string name, Color face, Color text)
            {
                button.Child(name, out var look);
                look.Stretch().Panel(face, edge: 6);
                // Each look brings its own icon, so the array is extended instead of replaced.
                // After both calls the on icon comes before the off icon, and both show the same
                // sprite. Append needs TabIcon to start as an array and not as null.
                tab.TabIcon = tab.TabIcon.Append(Icon(look.Child("Icon").Anchor(AnchorPreset.Left, 16, 3, 54, 54), icon, text)).ToArray();
                Keyed(look.Child("Label").Stretch(72, 8, 8, 14), Row + "Tab." + key, 32, text, out var label, bold: true);
                // Keeps the tab's name on one line in the narrow button, where the label gets 213
                // - 72 - 8 = 133 units.
                label.Wrap = false;
                return look;
            }
            var on = Look("On", b.Color("choiceOn", UIColors.Secondary), Color.White);
            var off = Look("Off", b.Color("choiceOff", UIColors.Track), ink);
            tab.ContainerInactive = new[] { off.GameObject };
            button.Child("Badge", out var badge);
            badge.Anchor(AnchorPreset.TopRight, 10, 10, 40, 40).Image(UIColors.Danger, ImageShape.Circle, edge: 0);
            Icon(badge.Child("Mark").Stretch(9, 9, 9, 9), b.Sprites.Get(GeneratedSprites.Plus), Color.White);
            tab.ContainerNotification = new[] { badge.GameObject };
            badge.GameObject.SetActive(false);

            // The tab's page: its label and its rows.
            node.Child("Page", out var page);
            // The top inset clears the 110 high tab button with 20 to spare.
            page.Stretch(0, 130, 0, 130);
            var pageLabel = Plain(page.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 50), 32, ink, bold: false);
            pageLabel.GameObject.AddComponent<LocalizedText>();
            tab.TextLabel = new[] { pageLabel };
            page.Child("Rows", out var rows);
            // The group sets the rows' width but not their height, so each row keeps its own 196.
            // With the spacing, one row follows the next every 208 units.
            rows.Stretch(0, 60, 0, 0).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 12;
                g.ChildControlWidth = true;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            tab.ContainerContent = rows.Rect;
            // The on look and the page are switched together as one set, against the off look
            // alone. Both start hidden below while the off look stays visible, which is the closed
            // state.
            tab.ContainerActive = new[] { on.GameObject, page.GameObject };
            page.GameObject.SetActive(false);
            on.GameObject.SetActive(false);

            // True only for the first tab built. The template is a child of that tab's rows, so
            // code that empties this column must spare it: the popup's PresetCardItem points to
            // it.
            if (preset is null)
            {
                // The one row template, kept inactive beside the first tab's rows.
                rows.Child("PresetCardItem", out var row);
                preset = BuildRow(b, row, ink);
                row.GameObject.SetActive(false);
            }
            return tab;
        }

        /// <summary>
        /// Builds the row for one manager card, with the avatar on the left, texts from 200 to
        /// about 630, and phase and action on the right from 634. States that exclude each other
        /// overlap, and the row is of use only once its item has chosen among the containers.
        /// </summary>
        private static AssignCardItem BuildRow(UIBuilder b, UINode row, Color ink)
        {
            var soft = b.Color("textSoft", Color.FromHex("#7A6A5C"));
            row.Size(888, RowHeight).LayoutElement(preferredHeight: RowHeight).Panel(b.Color("row", Color.White), edge: 6).Add<AssignCardItem>(out var item);

            row.Child("Avatar", out var avatar);
            avatar.Anchor(AnchorPreset.Left, 10, 2, 172, 172);
            // The row writes the name beside the picture, larger.
            item.CardAvatarElement = CardAvatarTemplates.Build(b, avatar, nameSize: 22, named: false);
            avatar.Add<UIButtonRenderer>(out var info);
            item.ButtonInfo = info;
            // Collected after the avatar is built, and with inactive objects included, so that
            // looks which are hidden at this moment can be greyed too. An image added to the
            // avatar after this line would be missed.
            item.ImageGrayscalable = avatar.GameObject.GetComponentsInChildren<Image>(includeInactive: true).ToArray();

            item.TextCardName = new LocalizedText[] { Plain(row.Child("Name").Anchor(AnchorPreset.TopLeft, 200, -14, 420, 50), 36, ink, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizedText>() };
            item.ImageBoostIcon = new[] { Icon(row.Child("BoostIcon").Anchor(AnchorPreset.TopLeft, 200, -70, 44, 44), null, UIColors.Boost) };
            item.TextBoostMultiplier = new LocalizedText[] { Keyed(row.Child("Multiplier").Anchor(AnchorPreset.TopLeft, 252, -66, 96, 50), Row + "Multiplier", 30, ink, TextAnchor.MiddleLeft, bold: true) };
            // The two times share the line up to the button: each stays on one line and shrinks, so neither runs into the other.
            item.TextBoostDuration = new LocalizedText[] { Keyed(row.Child("Duration").Anchor(AnchorPreset.TopLeft, 350, -66, 116, 50), Row + "Duration", 26, soft, out var duration, TextAnchor.MiddleLeft) };
            item.TextCooldownDuration = new LocalizedText[] { Keyed(row.Child("Cooldown").Anchor(AnchorPreset.TopLeft, 470, -66, 160, 50), Row + "Cooldown", 26, soft, out var cooldown, TextAnchor.MiddleLeft) };
            duration.Wrap = false;
            cooldown.Wrap = false;

            // Copies towards the next level, or "not found yet".
            row.Child("Unlocked", out var unlocked);
            // Shares its line with the locked and season texts. Those two fit side by side, at 200
            // to 460 and 470 to 620, but both lie under this block, so it has to be hidden when
            // they show.
            unlocked.Anchor(AnchorPreset.TopLeft, 200, -126, 420, 44);
            // The 110 kept free on the right holds the count, which is 100 wide, and a gap of 10.
            item.SliderUpgradeProgress = Bar(b, unlocked.Child("Bar").Stretch(0, 6, 110, 6), b.Color("fill", UIColors.Primary));
            item.TextUpgradeProgress = new[] { Plain(unlocked.Child("Count").Anchor(AnchorPreset.StretchRight, 0, 0, 100, 0), 28, ink, TextAnchor.MiddleRight) };
            item.ContainerUnlocked = new[] { unlocked.GameObject };
            row.Child("Locked", out var locked);
            locked.Anchor(AnchorPreset.TopLeft, 200, -126, 260, 44);
            Keyed(locked, Row + "Locked", 28, soft, TextAnchor.MiddleLeft);
            item.ContainerCardLocked = new[] { locked.GameObject };
            row.Child("Season", out var season);
            season.Anchor(AnchorPreset.TopLeft, 470, -126, 150, 44);
            item.TextUnlocksAtChapter = new LocalizedText[] { Keyed(season, Row + "Season", 26, soft, TextAnchor.MiddleLeft) };
            item.ContainerUnlocksAtChapter = new[] { season.GameObject };

            // The boost's phase, wherever the card works.
            row.Child("Phase", out var phase);
            // Ends 48 from the top. The action slot below begins at 196 - 24 - 96 = 76, so the two
            // never touch.
            phase.Anchor(AnchorPreset.TopRight, -24, -8, 230, 40);
            // The three phases cover the same strip. The label stops 110 from the right edge to
            // leave room for a timer, which the running and resting phases get below and the ready
            // phase does not.
            UINode Phase(string name, string key, Color face)
            {
                phase.Child(name, out var n);
                n.Stretch().Panel(face, radius: 20, edge: 0);
                Keyed(n.Child("Label").Stretch(10, 2, 110, 2), key, 24, Color.White, TextAnchor.MiddleLeft, bold: true);
                return n;
            }
            var ready = Phase("Ready", Row + "Ready", UIColors.Primary);
            var running = Phase("Active", Row + "Active", UIColors.Boost);
            var resting = Phase("CoolDown", Row + "Resting", UIColors.Disabled);
            item.TextTimers = new[]
            {
                Plain(running.Child("Timer").Anchor(AnchorPreset.StretchRight, -10, 0, 100, 0), 24, Color.White, TextAnchor.MiddleRight),
                Plain(resting.Child("Timer").Anchor(AnchorPreset.StretchRight, -10, 0, 100, 0), 24, Color.White, TextAnchor.MiddleRight),
            };
            item.ContainerActivable = new[] { ready.GameObject };
            item.ContainerActive = new[] { running.GameObject };
            item.ContainerCoolDown = new[] { resting.GameObject };

            // What the card can do for this station.
            const float actionWidth = 230, actionHeight = 96;
            row.Child("Assignable", out var assignable);
            assignable.Anchor(AnchorPreset.BottomRight, -24, 24, actionWidth, actionHeight);
            item.ButtonAssign = Action(assignable, "Assign", Row + "Assign", UIColors.Primary, AnchorPreset.Stretch, 0, 0, 0, 0, 34).Button;
            item.ContainerAssignable = new[] { assignable.GameObject };
            row.Child("Reassignable", out var reassignable);
            reassignable.Anchor(AnchorPreset.BottomRight, -24, 24, actionWidth, actionHeight);
            item.ButtonReassign = Action(reassignable, "Reassign", Row + "Reassign", UIColors.Secondary, AnchorPreset.Stretch, 0, 0, 0, 0, 32).Button;
            item.ContainerReassignable = new[] { reassignable.GameObject };
            row.Child("Assigned", out var assigned);
            assigned.Anchor(AnchorPreset.BottomRight, -24, 24, actionWidth, actionHeight);
            Icon(assigned.Child("Check").Anchor(AnchorPreset.Left, 0, 0, 48, 48), b.Sprites.Get(GeneratedSprites.Check), UIColors.Primary);
            Keyed(assigned.Child("Label").Stretch(56, 0, 0, 0), Row + "Assigned", 30, UIColors.Primary, TextAnchor.MiddleLeft, bold: true);
            item.ContainerAssigned = new[] { assigned.GameObject };
            item.ButtonUpgrade = Action(row, "Upgrade", Row + "Upgrade", UIColors.Boost, AnchorPreset.BottomRight, -24, 24, actionWidth, actionHeight, 32).Button;
            row.Child("CannotAssign", out var cannot);
            cannot.Anchor(AnchorPreset.BottomRight, -24, 24, actionWidth, actionHeight);
            item.ContainerCannotAssign = new[] { cannot.GameObject };
            item.ButtonUnlock = Action(cannot, "Unlock", Row + "Unlock", GameColors.Premium, AnchorPreset.Stretch, 0, 0, 0, 0, 32).Button;
            return item;
        }

        // ---- one manager card ----

        private static UINode BuildUpgrade(UIBuilder b)
        {
            var root = b.Root(nameof(ManagerUpgradePopup)).Add<ManagerUpgradePopup>(out var popup);
            // The extra height is the fighter row plus the gap of 10 above it: the card's boosts
            // end at 710 + 120 = 830 and the fighter row starts at 840. The blocks anchored to the
            // bottom move down with the height.
            var frame = PopupLayout.Build(b, root, Upgrade + "Title", width: 960, height: 1440 + CardPopupTemplates.FighterRowHeight + 10);
            popup.Button_Close = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var soft = b.Color("textSoft", Color.FromHex("#7A6A5C"));
            var green = b.Color("next", UIColors.Primary);
            var body = frame.Body;

            // Portrait in its rarity, name, level and what the manager runs.
            body.Child("Portrait", out var portrait);
            portrait.Anchor(AnchorPreset.TopLeft, 0, 0, 300, 300);
            // Each rarity gets its own background under the portrait, in an array because the
            // fields take several objects. They are made before the manager's picture, so that the
            // picture is drawn over them.
            GameObject[] Rarity(string rarity) => new[] { CardAvatarTemplates.RarityLook(portrait, rarity) };
            popup.Container_Common = Rarity(RarityBasedLayout.Common);
            popup.Container_Rare = Rarity(RarityBasedLayout.Rare);
            popup.Container_Epic = Rarity(RarityBasedLayout.Epic);
            popup.Container_Legendary = Rarity(RarityBasedLayout.Legendary);
            popup.Image_Manager = Icon(portrait.Child("Icon").Stretch(36, 36, 36, 36), b.Sprites.Get(GeneratedSprites.Person), Color.White);

            body.Child("Name", out var name);
            // Offset 165 with width -330 puts the left edge at 330, which is 30 past the portrait,
            // and keeps the right edge at the body's side. The lines below use the same pair.
            name.Anchor(AnchorPreset.StretchTop, 165, 0, -330, 70);
            popup.Text_Title = Plain(name, 50, ink, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizedText>();
            popup.Text_Level = new LocalizedText[] { Keyed(body.Child("Level").Anchor(AnchorPreset.StretchTop, 165, -80, -330, 56), Upgrade + "Level", 38, soft, TextAnchor.MiddleLeft, bold: true) };
            body.Child("Kind", out var kind);
            kind.Anchor(AnchorPreset.StretchTop, 165, -146, -330, 50);
            // The key names both the node and the text, so "Market" shows
            // "Popup.Manager.Upgrade.Market". All kinds begin hidden on the same line, and for a
            // manager of none of these kinds it can simply stay blank.
            GameObject[] Kind(string key)
            {
                kind.Child(key, out var n);
                n.Stretch();
                Keyed(n, Upgrade + key, 32, soft, TextAnchor.MiddleLeft);
                n.GameObject.SetActive(false);
                return new[] { n.GameObject };
            }
            popup.ContainerWarehouseManager = Kind("Warehouse");
            popup.ContainerMarketManager = Kind("Market");
            popup.ContainerBarrierManager = Kind("Barrier");
            body.Child("BoostType", out var boostType);
            boostType.Anchor(AnchorPreset.StretchTop, 165, -210, -330, 80);
            popup.ManagerBoostIcon = Icon(boostType.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 60, 60), null, UIColors.Boost);
            popup.BosstType = Plain(boostType.Child("Text").Stretch(74, 0, 0, 0), 34, ink, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizedText>();
            popup.CardBoostIcon = CardPopupTemplates.BuildBadges(b, body, AnchorPreset.TopRight, 0, -146, TextAnchor.MiddleRight);
            popup.Image_FighterIcon = new[] { Icon(portrait.Child("Fighter").Anchor(AnchorPreset.BottomRight, 10, -10, 70, 70), b.Sprites.Get(GeneratedSprites.Star), UIColors.Danger) };

            // The boost now and at the next level.
            body.Child("Figures", out var figures);
            figures.Anchor(AnchorPreset.StretchTop, 0, -330, 0, 360).Panel(b.Color("box", UIColors.Track), edge: 0);
            Keyed(figures.Child("Now").Anchor(AnchorPreset.TopLeft, 360, -14, 220, 50), Upgrade + "Now", 30, soft, bold: true);
            figures.Child("NextHead", out var nextHead);
            nextHead.Anchor(AnchorPreset.TopLeft, 600, -14, 220, 50);
            Keyed(nextHead, Upgrade + "Next", 30, green, bold: true);
            // Gathers what only makes sense while there is a next level: this heading now, then
            // the next value of each figure as Figure runs. The list must be complete before it is
            // joined into ContainerMaxedOut further down.
            var maxed = new List<GameObject> { nextHead.GameObject };
            (LocalizedText Now, LocalizedText Next) Figure(string key, string textKey, int line)
            {
                figures.Child(key, out var n);
                // Lines are 92 apart below the headings: 0, 1 and 2 start at 74, 166 and 258. The
                // third ends at 344, inside the 360 high box, so a fourth would need a taller one.
                // The value columns at 360 and 600 repeat the positions of the two headings.
                n.Anchor(AnchorPreset.StretchTop, 0, -74 - line * 92, 0, 86);
                Keyed(n.Child("Label").Anchor(AnchorPreset.StretchLeft, 30, 0, 320, 0), Upgrade + key, 34, ink, TextAnchor.MiddleLeft);
                var now = Keyed(n.Child("Current").Anchor(AnchorPreset.Left, 360, 0, 220, 76), Upgrade + textKey, 36, ink, bold: true);
                n.Child("Next", out var next);
                next.Anchor(AnchorPreset.Left, 600, 0, 220, 76);
                maxed.Add(next.GameObject);
                return (now, Keyed(next, Upgrade + textKey, 36, green, bold: true));
            }
            (popup.Text_CurrentBoostValue, popup.Text_NextBoostValue) = Figure("Boost", "Multiplier", 0);
            (popup.Text_CurrentBoostTime, popup.Text_NextBoostTime) = Figure("Lasts", "Time", 1);
            (popup.Text_CurrentCoolDownTime, popup.Text_NextCoolDownTime) = Figure("Rests", "Time", 2);

            // The card's own boosts.
            body.Child("CardBoosts", out var cardBoosts);
            cardBoosts.Anchor(AnchorPreset.StretchTop, 0, -710, 0, 120).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 8;
                g.ChildControlWidth = true;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            popup.ContainerContent = cardBoosts.Rect;
            cardBoosts.Child("PresetBoostItem", out var boostRow);
            // The template for one boost line, hidden below. Its width is the popup's 960 less two
            // margins of 56. From the right, the next amount takes 180 and the current one lies
            // between 200 and 360, which is where the title's inset ends.
            boostRow.Size(848, 60).LayoutElement(preferredHeight: 60).Add<CardBoostItem>(out var boostItem);
            boostItem.TextCurrentTitle = Plain(boostRow.Child("Title").Stretch(10, 0, 360, 0), 30, ink, TextAnchor.MiddleLeft, bold: false).GameObject.AddComponent<LocalizedText>();
            boostItem.TextCurrentAmount = Plain(boostRow.Child("Current").Anchor(AnchorPreset.StretchRight, -200, 0, 160, 0), 30, ink);
            boostRow.Child("Next", out var boostNext);
            boostNext.Anchor(AnchorPreset.StretchRight, 0, 0, 180, 0);
            boostItem.TextNextAmount = Plain(boostNext, 30, green);
            // This is the object of the next amount itself, so switching the container hides or
            // shows that amount and leaves the current one alone.
            boostItem.ContainerMaxUpgrade = boostNext.GameObject;
            popup.PresetBoostItem = boostItem;
            boostRow.GameObject.SetActive(false);
            popup.PresetFighterItem = CardPopupTemplates.BuildFighterRow(b, body, -840);

            // What the next level needs, and the way to it.
            body.Child("Requirements", out var requirements);
            requirements.Anchor(AnchorPreset.StretchBottom, 0, 170, 0, 200);
            // Five objects in all: this block, the heading for the next level and the three next
            // values. They can be switched as one group when a card reaches its top level. The
            // level-up button is not among them and has its own container.
            popup.ContainerMaxedOut = new[] { requirements.GameObject }.Concat(maxed).ToArray();
            requirements.Child("Bar", out var barNode);
            barNode.Anchor(AnchorPreset.StretchTop, 0, 0, -80, 56);
            popup.Slider_ProgressBar = Bar(b, barNode, b.Color("fill", UIColors.Primary));
            // Added after Bar has made the fill, so the count is drawn on top of it and stays
            // readable.
            popup.Text_MainCardStatus = new[] { Plain(barNode.Child("Count").Stretch(), 32, ink) };
            popup.Text_ButtonCardStatus = Keyed(requirements.Child("Cards").Anchor(AnchorPreset.StretchTop, 0, -70, -80, 56), "Factory.General.Popup.Card.CardText", 32, ink, TextAnchor.MiddleLeft);
            requirements.Child("Influence", out var influence);
            influence.Anchor(AnchorPreset.StretchTop, 0, -130, -80, 56);
            popup.Image_CurrencyIcon = Icon(influence.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 50, 50), b.Sprites.Get(GeneratedSprites.Star), Color.White);
            popup.Text_CurrenyRequired = Keyed(influence.Child("Text").Stretch(64, 0, 0, 0), "Factory.General.Popup.Card.InfluenceText", 32, ink, TextAnchor.MiddleLeft);

            var (levelUp, _) = Action(body, "LevelUp", Upgrade + "LevelUp", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 140, 46);
            popup.Button_LevelUp = levelUp;
            popup.ContainerLevelUp = new[] { levelUp.GameObject };
            return root;
        }

        // ---- paying a card's level ----

        private static UINode BuildConfirmation(UIBuilder b)
        {
            var root = b.Root(nameof(UpgradeConfirmationPopup)).Add<UpgradeConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Confirmation + "Title", width: 880, height: 1040);
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;
            body.Child("Icon", out var iconNode);
            iconNode.Anchor(AnchorPreset.Top, 0, 0, 260, 260).Image(b.Color("box", UIColors.Track), ImageShape.RoundedPanel, 28);
            popup.ImageIcon = Icon(iconNode.Child("Picture").Stretch(24, 24, 24, 24), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            // The key comes from the popup class, so the text shown at first and the one the popup
            // itself refers to cannot drift apart.
            popup.TextMessage = new LocalizedText[] { Keyed(body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -280, 0, 110), UpgradeConfirmationPopup.UpgradeConfirmationKey, 40, ink, bold: true) };
            // The message may be a full sentence, so it is allowed to break over several lines in
            // its 110 high box. Keyed must have linked the text before this line.
            popup.TextMessage[0].TextMeshElement!.Wrap = true;

            body.Child("Missing", out var missing);
            missing.Anchor(AnchorPreset.StretchTop, 0, -410, -80, 220).Panel(b.Color("box", UIColors.Track), edge: 0);
            popup.MissingItemContainer = missing.GameObject;
            Keyed(missing.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -10, -48, 56), Confirmation + "Missing", 32, ink, TextAnchor.MiddleLeft, bold: true);
            // Adds one line with icon, label and amount and returns the amount's text for the
            // popup to fill. Lines are 66 apart: the second starts at 136 and ends at 196, inside
            // the 220 high box. The label stops 200 from the right, clear of the 190 wide amount.
            Text Line(string key, int line, Sprite? icon)
            {
                missing.Child(key, out var n);
                n.Anchor(AnchorPreset.StretchTop, 0, -70 - line * 66, -48, 60);
                Icon(n.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 50, 50), icon, Color.White);
                Keyed(n.Child("Label").Stretch(64, 0, 200, 0), Confirmation + key, 32, ink, TextAnchor.MiddleLeft);
                return Plain(n.Child("Amount").Anchor(AnchorPreset.StretchRight, 0, 0, 190, 0), 36, ink, TextAnchor.MiddleRight);
            }
            popup.TextCards = Line("Cards", 0, b.Sprites.Get(GeneratedSprites.Person));
            popup.TextInfluence = Line("Influence", 1, b.Sprites.Get(GeneratedSprites.Star));
            // Climbs from the amount to its line and takes the first image found there. That is
            // the icon, because the line has no image of its own and the icon is its first child.
            // An image placed on the line or before the icon would be picked up instead.
            popup.Image_CurrencyIcon = popup.TextInfluence.Transform.Parent!.GameObject.GetComponentsInChildren<Image>(includeInactive: true)[0];

            // Shares the bottom centre with the buy button below. Both start active, so the popup
            // has to show the one that applies.
            var (confirm, confirmLabel) = Action(body, "Confirm", Confirmation + "Confirm", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 440, 140, 44);
            popup.ButtonBuy = confirm;
            // The label is handed over along with the button so that its wording can change with
            // what is being confirmed, as can the title below.
            popup.TextConfirm = confirmLabel;
            popup.TextTitle = frame.Title.GetComponent<LocalizedText>();
            var (buy, buyLabel) = Action(body, "Buy", Confirmation + "Buy", b.Color("premium", GameColors.Premium), AnchorPreset.Bottom, 0, 0, 500, 140, 40);
            popup.ButtonUnlockWithCash = buy;
            // The price has no text of its own: it is a part of the buy button's label, filled in
            // through that label's parameters.
            popup.TextCost = new LocalizedText[] { buyLabel };
            return root;
        }
    }
}
