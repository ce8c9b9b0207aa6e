/*
 * Builds in code the interface trees for a locked season floor: the barrier panel with its cards,
 * and the star burst shown when the floor opens. Build creates one node tree, adds the view
 * components and hands each the texts, images, buttons and containers it drives later, while the
 * small helpers make the repeated shapes. Nothing here reacts to game state: BarrierPanel.Show
 * picks the card for the barrier's status, and the components fill the empty texts when they bind.
 * Quest and pre-quest rows are built once as hidden presets for the components' pools.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The barrier's panel: the cards of each unlock step, shown over a locked floor.</summary>
    public static class BarrierTemplate
    {
        public const string Key = "Seasons/BarrierPanel";
        public const float Width = 1080;
        public const float Height = 560;

        /// <summary>Adds the template to the catalogue once.</summary>
        public static ViewTemplate Register(AssetCatalogue catalogue)
        {
            // A template already held under the key wins, so a second call returns that one and
            // registers nothing.
            if (catalogue.TryGet(Key, out var known)) return known;
            catalogue.Register(Template);
            return Template;
        }

        /// <summary>
        /// Instances start inactive so that Setup can store the barrier first:
        /// BarrierBoundView.Setup binds at once only on an active object, otherwise OnEnable binds
        /// when the panel is switched on.
        /// </summary>
        public static readonly ViewTemplate Template = new(Key, Build, activeOnInstantiate: false);

        private static UINode Build(UIBuilder b)
        {
            // Its own canvas: on the floor the panel is drawn over the world and follows its barrier on screen.
            var root = b.Root("BarrierPanel").Size(Width, Height).Add<Canvas>(c => c.SortingOrder = -10).Add<BarrierPanel>(out var barrier);
            // A node of its own, since BarrierPanel.LateUpdate moves only this rectangle. Without
            // a WorldAnchor it stays centred; with one, its anchors switch to the top left corner
            // and its position follows that point on the canvas.
            var panel = root.Child("Panel").Anchor(AnchorPreset.Center, 0, 0, Width, Height);
            barrier.Panel = panel.Rect;
            // Title, cards and the open button all hang under this node, so BarrierPanel hides the
            // lot with one switch when the status becomes Unlocked.
            var locked = panel.Child("Locked").Stretch();
            locked.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -24, -64, 64)
                .Text(string.Empty, b.FontSize("heading", 46), Color.White, out var title, bold: true);
            barrier.TextTitle = title;
            barrier.ContainerLocked = locked.GameObject;

            var preQuest = Card(b, locked, "PreQuest").Add<BarrierPreQuestComponent>(out var pre);
            preQuest.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -24, -56, 130)
                .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var message)
                .Add<LocalizedText>();
            message.Wrap = true;
            pre.TextRequiredWorkstation = message;
            var preItems = Column(preQuest.Child("Items").Anchor(AnchorPreset.StretchBottom, 0, 24, -56, 150));
            // Two rows take 64 + 12 + 64 = 140 of the column's 150. The item stays inactive
            // because it is only the pool's preset.
            var preItem = preItems.Child("Item", active: false).LayoutElement(preferredHeight: 64).Add<BarrierPreQuestItem>(out var item);
            preItem.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 56, 56).Image(Color.White, out var preIcon, ImageShape.Circle);
            preIcon.RaycastTarget = false;
            item.Icon = preIcon;
            // The slots in a row follow one another: this label covers 66 to 362, the glyph 368 to
            // 404 and the current level 410 to 570, so widening one means moving the next.
            preItem.Child("Label").Anchor(AnchorPreset.StretchLeft, 66, 0, 296, 0)
                .Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var label, TextAnchor.MiddleLeft)
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.PreQuest.Item.Level");
            label.BestFit = true;
            item.TextLabel = label;
            preItem.Child("Current").Anchor(AnchorPreset.Left, 410, 0, 160, 56)
                .Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var current, TextAnchor.MiddleLeft, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.PreQuest.Item.Current");
            current.BestFit = true;
            item.TextRequiredLabel = current;
            // Beside the level: an arrow while the product is researched here, a plus while its workstation is to open.
            item.ContainersResearchIcon = Glyph(b, preItem, "ResearchIcon", GameColors.Premium, GeneratedSprites.ArrowUp);
            item.ContainersWorkstationIcon = Glyph(b, preItem, "WorkstationIcon", UIColors.Danger, GeneratedSprites.Plus);
            // The three badges share the right-hand slot, and ShowResearch shows at most one. A
            // workstation to open takes precedence: when research is required as well, only the
            // Workstation badge appears.
            item.ContainersResearchCompleted = Badge(b, preItem, "Ready", UIColors.Primary, "Factory.General.Barrier.PreQuest.Item.Ready", out _);
            item.ContainersRequiredResearch = Badge(b, preItem, "Research", GameColors.Premium, "Factory.General.Barrier.PreQuest.Item.Research", out _);
            item.ContainersRequiredWorkstation = Badge(b, preItem, "Workstation", UIColors.Danger,
                "Factory.General.Barrier.PreQuest.Item.Workstation", out var caption);
            item.TextRequiredWorkstationCaption = caption;
            // The red badge takes the camera to the workstation it names.
            item.ButtonUnlock = item.ContainersRequiredWorkstation.AddComponent<UIButtonRenderer>();
            item.ButtonUnlock.TargetGraphic = item.ContainersRequiredWorkstation.GetComponent<Image>();
            // An offset of 272 clears the 260 wide badge with a gap of 12.
            item.ButtonUpgrade = CardButton(b, preItem, -272);
            // The pool places its rows under this item's parent, so the preset has to remain a
            // child of the Items column.
            pre.PresetPreQuestItem = item;
            barrier.ContainerPreQuest = pre;

            var questNode = Card(b, locked, "Quest", height: 380).Add<BarrierQuestComponent>(out var quests);
            var questTitle = questNode.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -16, -56, 56)
                .Text(string.Empty, b.FontSize("label", 40), b.Color("text", UIColors.Ink), bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.Quest.Title");
            quests.ContainerTitle = questTitle.GameObject;
            // The offer's row and its margins.
            quests.HeightWithoutQuests = 120;
            var rows = Column(questNode.Child("Rows").Anchor(AnchorPreset.StretchTop, 0, -80, -56, 180));
            // A quest gets the first preset whose SupportedSetting accepts it, and the pools are
            // keyed by the preset's type. A new quest kind therefore needs its own row class
            // listed here; without a match the quest gets a tick but no row.
            quests.PresetList = new BaseBarrierQuestItem[] { QuestRow<ResourceBarrierQuestItem>(b, rows, "ResourceRow"), QuestRow<CardBarrierQuestItem>(b, rows, "CardRow") };
            var ticks = questNode.Child("Ticks").Anchor(AnchorPreset.TopRight, -28, -24, 200, 40)
                .Add<HorizontalLayoutGroup>(g => g.Spacing = 16);
            var tickNode = ticks.Child("Tick").LayoutElement(preferredWidth: 40, preferredHeight: 40)
                .Image(UIColors.Track, ImageShape.Circle).Add<QuestTick>(out var tick);
            tick.Tick = tickNode.Child("Done").Stretch(6, 6, 6, 6).Image(UIColors.Primary, ImageShape.Circle).GameObject;
            quests.PresetTickItem = tick;
            var waiting = questNode.Child("Waiting").Anchor(AnchorPreset.StretchBottom, 0, 20, -56, 80)
                .Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink))
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.Quest.Waiting");
            // The waiting text and the offer use the same strip at the bottom: BarrierPanel shows
            // the offer in status Unlockable and the waiting text otherwise.
            barrier.QuestLockedItems = waiting.GameObject;
            var offer = questNode.Child("Offer").Anchor(AnchorPreset.StretchBottom, 0, 16, -56, 88).Add<BarrierUnlockableComponent>(out var unlockable);
            offer.Child("Duration").Anchor(AnchorPreset.StretchLeft, 0, 0, 420, 0)
                .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var duration, TextAnchor.MiddleLeft, bold: true)
                .Add<UIButtonRenderer>(out var durationButton);
            // The wording is itself a button with no face behind it, so the text has to receive
            // the taps and act as the target graphic.
            duration.RaycastTarget = true;
            durationButton.TargetGraphic = duration;
            unlockable.TextUnlockDuration = duration;
            unlockable.ButtonPurchaseTitle = durationButton;
            unlockable.ButtonPurchase = ActionButton(b, offer, "Start", UIColors.Primary, AnchorPreset.Right, "Factory.General.Barrier.Unlock.Start", out _);
            barrier.QuestUnlockedItems = offer.GameObject;
            quests.ContainerUnlockable = offer.GameObject;
            barrier.ContainerUnlockable = unlockable;
            barrier.ContainerQuest = quests;

            var unlockingNode = Card(b, locked, "Unlocking", height: 300).Add<BarrierUnlockingComponent>(out var unlocking);
            unlockingNode.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -16, -56, 56)
                .Text(string.Empty, b.FontSize("label", 40), b.Color("text", UIColors.Ink), bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.Unlocking.Title");
            var bar = unlockingNode.Child("Progress").Anchor(AnchorPreset.Top, 0, -96, 820, 44).Image(UIColors.Track, ImageShape.RoundedPanel, 22);
            bar.Child("Fill").Stretch().Image(UIColors.Secondary, out var fill, ImageShape.RoundedPanel, 22, edge: 6);
            // FillAmount, which the component sets from the progress, affects only an image of
            // type Filled.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            unlocking.SliderProgressBar = fill;
            bar.Child("TimeLeft").Stretch().Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var timeLeft, bold: true);
            unlocking.TextTimeLeft = timeLeft;
            // No key is passed because the label is a changing price: BarrierUnlockingComponent
            // writes the cost or, at 0, the free text on each progress report.
            unlocking.ButtonPurchaseWithCash = ActionButton(b, unlockingNode, "Skip", GameColors.Premium, AnchorPreset.BottomRight, null, out var amount);
            unlocking.TextRequiredAmount = amount;
            // The skip currency's icon beside the price; the price moves right to make room.
            b.Node(unlocking.ButtonPurchaseWithCash.GameObject).Child("Icon").Anchor(AnchorPreset.Left, 20, 0, 64, 64).Image(Color.White, out var skipIcon);
            skipIcon.RaycastTarget = false;
            unlocking.ImageInventoryIcon = skipIcon;
            // The icon ends at 20 + 64 = 84, and 8 more puts the price's left edge at 92. Only X
            // changes; the Y inset from ActionButton is kept.
            amount.RectTransform.OffsetMin = new System.Numerics.Vector2(92, amount.RectTransform.OffsetMin.Y);
            unlocking.SpriteIcon = b.Sprites.Get(GeneratedSprites.Star);
            // The advertisement skip: its text while an ad pays it, another while the VIP offer skips without one.
            var ad = unlockingNode.Child("WatchAd", active: false).Anchor(AnchorPreset.BottomLeft, 40, 24, 330, 100)
                .Panel(UIColors.Boost, out var adFace, edge: 8).Add<UIButtonRenderer>(out var adButton);
            adButton.TargetGraphic = adFace;
            unlocking.ButtonSkip = adButton;
            // Both captions lie on the same button and go to AdsManager.MapButton as its two
            // containers. Only the ad caption starts active, so they don't cover each other before
            // that mapping.
            unlocking.ContainerWatchAd = SkipLabel(b, ad, "Ad", "Factory.General.Barrier.Skip.Ad", out var adText, active: true);
            unlocking.TextAdButton = adText;
            unlocking.ContainerActivate = SkipLabel(b, ad, "Vip", "Factory.General.Barrier.Skip.Vip", out var vipText, active: false);
            unlocking.TextVIPContainer = vipText;
            barrier.ContainerUnlocking = unlocking;

            // Sits beside the cards rather than in one, because in status PreUnlock the cards are
            // hidden and only the title and this button remain.
            barrier.Button_Unlock = ActionButton(b, locked, "Open", UIColors.Primary, AnchorPreset.Center, "Factory.General.Barrier.Open", out _);
            return root;
        }

        /// <summary>The popup that celebrates an opened floor: a ring of stars bursting from the middle of the screen.</summary>
        public static readonly ViewTemplate UnlockAnimationTemplate = new("Seasons/BarrierUnlockAnimationPopup", b =>
        {
            var root = b.Root(nameof(BarrierUnlockAnimationPopup)).Stretch()
                .Add<Canvas>(c => c.OverrideSorting = true).Add<BarrierUnlockAnimationPopup>(out var popup);
            var burst = root.Child("BarrierUnlockParticle").Anchor(AnchorPreset.Center, 0, 0, 0, 0);
            // The popup spreads however many children it finds, so the count can change here
            // alone; 10 stars stand 36 degrees apart.
            for (var i = 0; i < 10; i++)
                burst.Child("Star " + (i + 1)).Anchor(AnchorPreset.Center, 0, 0, 56, 56)
                    .Image(i % 2 == 0 ? Color.FromHex("#FFD23F") : UIColors.Boost, ImageShape.Circle).Get<Image>().RaycastTarget = false;
            popup.BarrierUnlockParticle = burst.Rect;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>Rows one under the other, each as wide as the column.</summary>
        private static UINode Column(UINode node) => node.Add<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildControlWidth = true;
            g.ChildForceExpandWidth = true;
            // Rows take their preferred height and leave spare room empty: a single 64 high row in
            // a 150 high column stays 64 instead of growing to fill it.
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });

        /// <summary>A light rounded card centred on the cover.</summary>
        private static UINode Card(UIBuilder b, UINode parent, string name, float height = 330) =>
            parent.Child(name, active: false).Anchor(AnchorPreset.Center, 0, -30, 900, height).Panel(b.Color("panel", UIColors.Panel), edge: 6);

        /// <summary>
        /// Returns the GameObject, to be switched against the other caption, as well as the text,
        /// whose time parameter is set when the unlocking view binds.
        /// </summary>
        private static GameObject SkipLabel(UIBuilder b, UINode button, string name, string key, out Text text, bool active)
        {
            var node = button.Child(name, active).Stretch(12, 8, 12, 14);
            node.Text(string.Empty, b.FontSize("small", 28), Color.White, out text, bold: true).Add<LocalizedStaticText>(t => t.Reference = key);
            text.BestFit = true;
            text.RaycastTarget = false;
            return node.GameObject;
        }

        private static GameObject Glyph(UIBuilder b, UINode parent, string name, Color face, string sprite)
        {
            var node = parent.Child(name, active: false).Anchor(AnchorPreset.Left, 368, 0, 36, 36).Image(face, out var disc, ImageShape.Circle);
            disc.RaycastTarget = false;
            node.Child("Glyph").Stretch(7, 7, 7, 7).Sprite(b.Sprites.Get(sprite), Color.White, out var glyph);
            glyph.RaycastTarget = false;
            return node.GameObject;
        }

        private static GameObject Badge(UIBuilder b, UINode parent, string name, Color face, string key, out Text text)
        {
            var badge = parent.Child(name, active: false).Anchor(AnchorPreset.Right, 0, 0, 260, 56).Panel(face, radius: 20, edge: 4);
            badge.Child("Label").Stretch(12, 4, 12, 8).Text(string.Empty, b.FontSize("small", 28), Color.White, out text, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = key);
            text.BestFit = true;
            return badge.GameObject;
        }

        /// <summary>
        /// Builds the parts both row kinds share and returns the component, not the node, because
        /// PresetList holds components. The row stays inactive: a row reads its quest in OnEnable,
        /// so Setup has to come first.
        /// </summary>
        private static T QuestRow<T>(UIBuilder b, UINode rows, string name) where T : BaseBarrierQuestItem, new()
        {
            var row = rows.Child(name, active: false).LayoutElement(preferredHeight: 80).Add<T>(out var item);
            row.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 72, 72).Image(Color.White, out var icon, ImageShape.RoundedPanel, 16);
            icon.RaycastTarget = false;
            item.ImageMainIcon = icon;
            row.Child("Title").Anchor(AnchorPreset.TopLeft, 90, 0, 380, 40)
                .Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var title, TextAnchor.MiddleLeft, bold: true);
            var bar = row.Child("Bar").Anchor(AnchorPreset.BottomLeft, 90, 0, 420, 36).Image(UIColors.Track, ImageShape.RoundedPanel, 18);
            bar.Child("Fill").Stretch().Image(UIColors.Boost, out var fill, ImageShape.RoundedPanel, 18, edge: 4);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            // The base row sets this text's "has" parameter, capped at the required amount, and
            // the derived row sets "total". With 12 collected of 10 required, "has" is 10.
            bar.Child("Text").Stretch().Text(string.Empty, b.FontSize("small", 26), b.Color("text", UIColors.Ink), out var progress, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Factory.General.Barrier.Quest.Progress");
            var rewardNode = row.Child("Reward").Anchor(AnchorPreset.Right, -90, 0, 160, 60).Panel(GameColors.Premium, radius: 20, edge: 4);
            rewardNode.Child("Icon").Anchor(AnchorPreset.Left, 8, 2, 44, 44).Sprite(null, Color.White, out var rewardIcon);
            rewardIcon.RaycastTarget = false;
            item.Image_RewardCurrencyIcon = rewardIcon;
            // The label variable exists only within this lambda, so the item's field is assigned
            // there and not with the others below.
            rewardNode.Child("Amount", r => r.Stretch(56, 4, 8, 8).Text(string.Empty, b.FontSize("small", 28), Color.White, out var reward, bold: true).Add<LocalizedText>(_ => item.Text_RewardAmount = reward));
            // The reward badge reaches 90 + 160 = 250 in from the right, so 262 leaves a gap of
            // 12.
            if (item is CardBarrierQuestItem card) card.CardUpgradeButton = CardButton(b, row, -262);
            var done = row.Child("Done", active: false).Anchor(AnchorPreset.Right, 0, 0, 60, 60).Image(UIColors.Primary, ImageShape.Circle);
            item.TextTitle = title;
            item.SliderProgress = fill;
            item.TextProgressBar = progress;
            item.ContainerCompleted = done.GameObject;
            return item;
        }

        /// <summary>The small round button to a card's popup.</summary>
        private static UIButtonRenderer CardButton(UIBuilder b, UINode parent, float x)
        {
            parent.Child("Card", out var node);
            node.Anchor(AnchorPreset.Right, x, 0, 56, 56).Image(UIColors.Secondary, out var face, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            node.Child("Label").Stretch(4, 4, 4, 8).Text("i", b.FontSize("small", 34), Color.White, out var glyph, bold: true);
            glyph.RaycastTarget = false;
            // BarrierCards.BindCardButton turns it on only when there is a card and a
            // CardUpgradePopup to open.
            node.GameObject.SetActive(false);
            return button;
        }

        private static UIButtonRenderer ActionButton(UIBuilder b, UINode parent, string name, Color face, AnchorPreset at, string? key, out Text label)
        {
            parent.Child(name, out var node);
            // Insets apply to bottom anchors alone: Skip at BottomRight goes to (-40, 24), while
            // Start at Right and Open at Center stay at (0, 0).
            var x = at == AnchorPreset.BottomRight ? -40 : 0;
            var y = at is AnchorPreset.Bottom or AnchorPreset.BottomRight ? 24 : 0;
            node.Anchor(at, x, y, 330, 100).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = image;
            var text = node.Child("Label").Stretch(16, 8, 16, 16).Text(string.Empty, b.FontSize("label", 40), Color.White, out label, bold: true);
            if (key is not null) text.Add<LocalizedStaticText>(t => t.Reference = key);
            label.BestFit = true;
            label.RaycastTarget = false;
            return button;
        }
    }
}
