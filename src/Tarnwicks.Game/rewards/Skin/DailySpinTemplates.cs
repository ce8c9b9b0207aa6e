/*
 * Builds the prize wheel's screen in code and hands its parts to a DailySpinComponent. WheelOf
 * wraps a build function that lays out the top bar and counters, then calls BuildWheel,
 * BuildFreeTurn, BuildPacks and BuildBonuses; each adds children to the same root and stores them
 * in the wheel's public fields. Children are added back to front, so moving a block changes what
 * covers what. The slot, pack and bonus items built here are filled with data later by their own
 * Setup and Bind methods. Register files the finished template, together with the teaser's, in an
 * asset catalogue.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>The built-in prize wheel: a full screen over the factory with the wheel of eight slots, the free turn,
    /// the packs and the bonus rewards.</summary>
    public static class DailySpinTemplates
    {
        /// <summary>
        /// Sets the wedge angle, the fill share and the spoke rotation: eight slots give 45 degrees
        /// each. It should stay even, because wedge colours alternate and an odd count would put
        /// two light wedges side by side where the circle closes.
        /// </summary>
        public const int Slots = 8;
        /// <summary>
        /// Side of the turning disc. The rows below the wheel use fixed offsets and do not follow
        /// this value.
        /// </summary>
        public const float WheelSize = 780;
        public const int SortingOrder = 50;
        public static readonly Color Night = Color.FromHex("#2E2553");
        public static readonly Color WedgeLight = Color.FromHex("#FFF1D6");
        public static readonly Color WedgeDark = Color.FromHex("#FFD9A0");
        public static readonly Color Gold = Color.FromHex("#F2B705");

        /// <summary>
        /// Built from the mini-game prefix and the component's name; Register files it under this
        /// key.
        /// </summary>
        public static readonly ViewTemplate Wheel = WheelOf<DailySpinComponent>(MiniGameContainer.AddressPrefix + nameof(DailySpinComponent));

        /// <summary>The wheel's screen around a component of the given kind.</summary>
        public static ViewTemplate WheelOf<T>(string key) where T : DailySpinComponent, new() => new(key, b =>
        {
            // The root carries the base component's name even when T is a derived kind, so lookups
            // by that name work for all of them.
            var holder = b.Root(nameof(DailySpinComponent)).Add<T>(out var wheel);
            // The host places its games in the world in front of the camera; the wheel's screen hangs from a plain
            // object there, so it takes the whole screen wherever the host stands.
            var world = new GameObject("World", null, true, holder.GameObject);
            // The canvas overrides sorting, so its fixed order decides what it covers rather than
            // its place in the world.
            var root = b.Node(new GameObject("Screen", typeof(RectTransform), true, world)).Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
            var ink = b.Color("text", UIColors.Ink);
            var light = Color.White;
            // The backdrop takes raycasts so that taps beside the buttons do not reach what lies
            // behind the screen.
            root.Child("Backdrop").Stretch().Image(b.Color("night", Night), out var backdrop).Then(_ => backdrop.RaycastTarget = true);

            // Top bar: the chances list, the title, the close.
            root.Child("Info", out var info);
            info.Anchor(AnchorPreset.TopLeft, 40, -40, 110, 110).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var infoButton);
            // The round face is the button's graphic, and the letter on it ignores raycasts so
            // that a tap lands on the face.
            infoButton.TargetGraphic = infoFace;
            info.Child("I").Stretch(0, 0, 0, 6).Text("i", 60, light, out var letter, bold: true).Then(_ => letter.RaycastTarget = false);
            wheel.ButtonInfo = infoButton;
            // Stretched to the screen's width less 320, which leaves 160 at each side. The round
            // buttons take 40 of margin plus 110 of width, so the title clears them by 10.
            root.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -320, 110)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.Title", b.FontSize("title", 60), light, bold: true));
            root.Child("Close", out var close);
            close.Anchor(AnchorPreset.TopRight, -40, -40, 110, 110).Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var closeButton)
                .Child("X", x => x.Stretch(28, 24, 28, 32).Sprite(b.Sprites.Get(GeneratedSprites.Cross), light, out var cross).Then(_ => cross.RaycastTarget = false));
            closeButton.TargetGraphic = closeFace;
            wheel.ButtonClose = closeButton;

            root.Child("TimeLeft", out var timeLeft);
            timeLeft.Anchor(AnchorPreset.StretchTop, 0, -160, -200, 56)
                .Then(n => wheel.TextDisplayTime = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.EndsIn", b.FontSize("body", 36), light).TextMeshElement);
            // The field gets the whole row rather than the text alone, so the countdown can be
            // hidden together with its label.
            wheel.ContainerTimer = timeLeft.GameObject;

            // Counters: spins so far and the premium currency.
            root.Child("Spins", out var spins);
            spins.Anchor(AnchorPreset.TopLeft, 60, -236, 420, 96).Panel(b.Color("panel", UIColors.Panel), radius: 48, edge: 6)
                .Child("Text", t => t.Stretch(24, 8, 24, 14).Then(n => wheel.TextSpinCount = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.SpinCount", b.FontSize("heading", 46) - 6, ink, bold: true).TextMeshElement));
            root.Child("Premium", out var premium);
            premium.Anchor(AnchorPreset.TopRight, -60, -236, 300, 96).Panel(b.Color("panel", UIColors.Panel), radius: 48, edge: 6);
            wheel.ImageSuperCash = TemplateParts.Icon(premium.Child("Icon").Anchor(AnchorPreset.Left, 16, 0, 70, 70), Color.White);
            // The icon spans 16 to 86 from the left edge and the number starts at 100, so the two
            // never overlap.
            premium.Child("Amount").Stretch(100, 8, 24, 14).Text("0", b.FontSize("heading", 46) - 6, ink, out var premiumAmount, TextAnchor.MiddleLeft, bold: true).Add<LocalizedText>();
            // A long balance shrinks to stay inside the 300 wide pill.
            premiumAmount.BestFit = true;
            wheel.SuperCashInventory = premiumAmount;

            // None of these four calls reads what another has built; their order only decides the
            // order of the root's children.
            BuildWheel(b, root, wheel);
            BuildFreeTurn(b, root, wheel);
            BuildPacks(b, root, wheel);
            BuildBonuses(b, root, wheel);
            // The instance starts inactive, so whoever opens the wheel has to activate it.
            return holder;
        }, activeOnInstantiate: false);

        /// <summary>
        /// What is put under the disc turns with it: wedges, slots and the jackpot marker. The rim,
        /// flash, hub and pointer hang from the area instead and stand still.
        /// </summary>
        private static void BuildWheel(UIBuilder b, UINode root, DailySpinComponent wheel)
        {
            root.Child("WheelArea", out var area);
            // The area is 780 + 40 = 820 wide, and the disc's inset of 20 on each side leaves 780,
            // with the rim showing around it. Its lower edge lies at 360 + 820 = 1180, only 10
            // above the free turn row at 1190, so a larger wheel needs the rows below moved as
            // well.
            area.Anchor(AnchorPreset.Top, 0, -360, WheelSize + 40, WheelSize + 40);
            area.Child("Rim").Stretch().Image(b.Color("rim", Gold), ImageShape.Circle);
            area.Child("Wheel", out var disc);
            disc.Stretch(20, 20, 20, 20);
            // Only this rect is meant to be rotated; turning the area would carry the pointer
            // along.
            wheel.SpinWheelObject = disc.Rect;

            var items = new PresetSpinItem[Slots];
            for (var i = 0; i < Slots; i++)
            {
                // Each wedge is a radial slice centred on its slot's angle.
                disc.Child("Wedge" + i, out var wedge);
                // Starts half a wedge before the slot's angle. Slot 1 sits at 45 degrees, so its
                // wedge is turned to 45 - 22.5 = 22.5; slot 0 gets -22.5.
                wedge.Stretch().Rotation(i * 360f / Slots - 180f / Slots)
                    .Image(i % 2 == 0 ? b.Color("wedgeLight", WedgeLight) : b.Color("wedgeDark", WedgeDark), out var slice, ImageShape.Circle);
                // The fill settings only act on a filled image. Each wedge is the same slice, one
                // eighth of a circle from the same origin, and only the rotation above tells them
                // apart.
                slice.Type = ImageType.Filled;
                slice.FillMethod = FillMethod.Radial360;
                slice.FillOrigin = 0;
                slice.FillAmount = 1f / Slots;
                slice.RaycastTarget = false;
            }
            // A second loop, so that the slots come after the last wedge; in a single loop the
            // next wedge could cover part of the previous slot.
            for (var i = 0; i < Slots; i++) items[i] = Slot(b, disc, i);
            // The index in this array is also the slot's place on the disc, index times 45
            // degrees, so the order must be kept.
            wheel.SpinPresetItems = items;

            // The jackpot marker sits on whichever slot has no reward.
            disc.Child("Jackpot", out var jackpot);
            // Fills the disc like a slot's spoke, so turning it about the centre carries the star
            // and label to any slot at the right distance.
            jackpot.Stretch();
            jackpot.Child("Star", out var star);
            star.Anchor(AnchorPreset.Top, 0, -40, 170, 170).Image(b.Color("jackpot", GameColors.Premium), ImageShape.Circle, edge: 6)
                .Child("Glyph", g => g.Stretch(28, 26, 28, 34).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var glyph).Then(_ => glyph.RaycastTarget = false));
            jackpot.Child("Label").Anchor(AnchorPreset.Top, 0, -214, 260, 52)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.Jackpot", b.FontSize("small", 28) + 4, b.Color("text", UIColors.Ink), bold: true));
            wheel.PresetSpinJackpotItem = jackpot.Rect;
            wheel.CustomIcons = new[] { new DailySpinCustomIcon { Key = "Jackpot", Image = b.Sprites.Get(GeneratedSprites.Star) } };
            // The label is found by its name, so renaming that child means changing this line too.
            wheel.SpinJackpotItems = new[] { star.GameObject, jackpot.GameObject.Find("Label")! };

            area.Child("Flash", out var flashHolder);
            flashHolder.Stretch();
            // The burst is built inactive, while its holder stays active and is passed separately
            // as the parent.
            flashHolder.Child("Burst", out var burst, active: false);
            burst.Anchor(AnchorPreset.Top, 0, -60, 260, 260).Sprite(b.Sprites.Get(GeneratedSprites.Star), Color.White.WithAlpha(0.85f), out var burstImage);
            burstImage.RaycastTarget = false;
            wheel.JackpotPresetParticleParent = flashHolder.Rect;
            wheel.JackpotPresetParticle = burst.GameObject;

            area.Child("Hub").Anchor(AnchorPreset.Center, 0, 0, 150, 150).Image(b.Color("hub", GameColors.Premium), ImageShape.Circle, edge: 6)
                .Child("Dot", d => d.Anchor(AnchorPreset.Center, 0, 3, 60, 60).Image(b.Color("rim", Gold), ImageShape.Circle));
            // The pointer over slot 0's place at the top.
            area.Child("Pointer", out var pointer);
            // The sprite points up, so a half turn aims it down at the wheel. The positive offset
            // lifts it 30 above the area's upper edge.
            pointer.Anchor(AnchorPreset.Top, 0, 30, 110, 110).Rotation(180)
                .Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("danger", UIColors.Danger), out var arrow);
            arrow.RaycastTarget = false;
        }

        /// <summary>
        /// Builds one slot as a spoke that fills the disc and is turned by index times 45 degrees,
        /// with its content near the top edge. The rotation alone carries the content to its place;
        /// slot 2 ends up a quarter turn from the pointer. PresetSpinItem.Setup later supplies the
        /// icon and amount.
        /// </summary>
        private static PresetSpinItem Slot(UIBuilder b, UINode disc, int i)
        {
            disc.Child("Slot" + i, out var spoke);
            spoke.Stretch().Rotation(i * 360f / Slots).Add<PresetSpinItem>(out var item);
            spoke.Child("Content", out var content);
            content.Anchor(AnchorPreset.Top, 0, -44, 190, 250);
            content.Child("Disc").Anchor(AnchorPreset.Top, 0, 0, 140, 140).Image(b.Color("slotDisc", UIColors.Secondary), ImageShape.Circle, edge: 4);
            content.Child("Icon", out var icon);
            icon.Anchor(AnchorPreset.Top, 0, -20, 100, 100).Sprite(null, Color.White, out var image);
            // Reward pictures differ in shape; keeping the aspect fits each one into the 100 by
            // 100 square undistorted.
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            content.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -146, 0, 60)
                .Text(string.Empty, b.FontSize("small", 28) + 6, b.Color("text", UIColors.Ink), out var amount, bold: true).Add<LocalizedText>();
            amount.BestFit = true;
            // The text may shrink to 60 percent of its size: from 28 + 6 = 34 down to 20.4.
            amount.MinSize = amount.FontSize * 0.6f;
            amount.RaycastTarget = false;
            item.Sprite = image;
            item.RewardAmount = amount;
            // The pulse scales the content and not the spoke, because scaling the spoke would also
            // push the slot along the radius.
            item.ParentTweenObj = content.Rect;
            return item;
        }

        /// <summary>
        /// Builds the states that share the space under the wheel: a free turn ready to take, a
        /// wait for the next one, and no turn left. Only the first starts active; the containers
        /// stored on the wheel let it switch between them.
        /// </summary>
        private static void BuildFreeTurn(UIBuilder b, UINode root, DailySpinComponent wheel)
        {
            root.Child("FreeTurn", out var free);
            free.Anchor(AnchorPreset.Top, 0, -1190, 1000, 170);
            wheel.ContainerSpin = new[] { free.GameObject };

            free.Child("Available", out var available);
            available.Stretch();
            var button = PopupLayout.ActionButton(b, available, "ButtonAdWatchSpin", "MiniGame.DailySpin.FreeSpin", b.Color("ads", UIColors.Boost), AnchorPreset.Center, 0, 0, 560, 150);
            wheel.ButtonAdWatchSpin = button;
            // The button already exists, so it is wrapped in a node again to add children to it.
            b.Node(button.GameObject).Child("Play", out var play);
            play.Anchor(AnchorPreset.Left, 26, 4, 64, 64).Image(Color.White, ImageShape.Circle).Child("Mark", out var mark);
            mark.Stretch(14, 12, 10, 12).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("ads", UIColors.Boost), out _);
            // Turns the upward arrow to the right, making it a play mark.
            mark.Rect.LocalRotation = -90;
            // Sits on the same spot as the play mark and starts inactive, so the two need to be
            // shown in turn.
            b.Node(button.GameObject).Child("Vip", out var vip, active: false);
            vip.Anchor(AnchorPreset.Left, 26, 4, 64, 64).Image(b.Color("vip", GameColors.Premium), ImageShape.Circle)
                .Child("Gem", g => g.Stretch(10, 10, 10, 12).Sprite(b.Sprites.Get(GeneratedSprites.Gem), Color.White, out _));
            wheel.ContainerAdWatch = new[] { play.GameObject };
            wheel.ContainerActivate = new[] { vip.GameObject };
            b.Node(button.GameObject).Child("Count").Anchor(AnchorPreset.Right, -20, 4, 90, 60)
                .Then(n => wheel.TextSpinCountForFree = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.FreeSpinCount", b.FontSize("small", 28), Color.White).TextMeshElement);
            wheel.ContainerAvailable = new[] { available.GameObject };
            // What a free turn can win, beside its button.
            wheel.BriefcaseFree = TemplateParts.Icon(available.Child("Prize").Anchor(AnchorPreset.Center, 370, 0, 120, 120), Color.White);

            free.Child("Waiting", out var waiting, active: false);
            waiting.Anchor(AnchorPreset.Center, 0, 0, 700, 130).Panel(b.Color("row", UIColors.Track), radius: 40, edge: 6)
                .Child("Text", t => t.Stretch(24, 10, 24, 16).Then(n => wheel.TextTimeForFreeAvailable =
                    DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.NextFree", b.FontSize("body", 36), b.Color("text", UIColors.Ink), bold: true).TextMeshElement));
            wheel.ContainerTimeAdSpin = new[] { waiting.GameObject };

            // The first visit points at the free turn.
            free.Child("Pointer", out var pointer, active: false);
            // Turned to point right at the button: it spans 70 to 160 from the left, and the
            // button begins at 220 in the 1000 wide row.
            pointer.Anchor(AnchorPreset.Left, 70, -10, 90, 90).Rotation(-90).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var arrow);
            arrow.RaycastTarget = false;
            wheel.ContainerPointer = pointer.GameObject;

            // Takes the same height as the free turn row but hangs from the root, so hiding that
            // row does not hide this message.
            root.Child("NoSpin", out var noSpin, active: false);
            noSpin.Anchor(AnchorPreset.Top, 0, -1190, 900, 170);
            noSpin.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 110)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.AllBonuses", b.FontSize("body", 36), Color.White, bold: true));
            noSpin.Child("TimeLeft").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 56)
                .Then(n => wheel.TextNoSpinTime = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.EndsIn", b.FontSize("body", 36) - 4, Color.White).TextMeshElement);
            wheel.ContainerNoSpin = new[] { noSpin.GameObject };

            wheel.ButtonSkip = PopupLayout.ActionButton(b, root, "ButtonSkip", "MiniGame.DailySpin.Skip", b.Color("secondary", UIColors.Secondary), AnchorPreset.TopRight, -40, -1200, 220, 110);
            // Hidden at first; it also hangs from the root, so it does not depend on which free
            // turn state is shown.
            wheel.ButtonSkip.GameObject.SetActive(false);
        }

        /// <summary>
        /// Builds the row for packs and a single pack in it, then gives both to the wheel. The
        /// pack's texts and icons are blanks that PresetPurchaseItem.Bind fills.
        /// </summary>
        private static void BuildPacks(UIBuilder b, UINode root, DailySpinComponent wheel)
        {
            root.Child("Packs", out var packs);
            // The row starts at 1380, which leaves 20 under the free turn row that ends at 1190 +
            // 170 = 1360.
            packs.Anchor(AnchorPreset.StretchTop, 0, -1380, -120, 200)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 40; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            wheel.ContainerPurchaseSpin = packs.Rect;

            packs.Child("Pack", out var pack);
            // The preferred size repeats the fixed one because the layout group works from the
            // former; change both together. Two packs would take 420 + 40 + 420 = 880.
            pack.Size(420, 190).LayoutElement(preferredWidth: 420, preferredHeight: 190)
                .Panel(b.Color("panel", UIColors.Panel), out var face, edge: 8).Add<UIButtonRenderer>(out var buy).Add<PresetPurchaseItem>(out var item);
            // The whole panel is the buy button, and the price pill is only a drawing on it. That
            // is why the icons and amount are taken out of raycasts.
            buy.TargetGraphic = face;
            pack.Child("Spins").Anchor(AnchorPreset.StretchTop, 0, -14, -24, 64)
                .Then(n => item.SpinCount = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.Pack", b.FontSize("heading", 46) - 4, b.Color("text", UIColors.Ink), bold: true).TextMeshElement);
            pack.Child("Price", out var price);
            price.Anchor(AnchorPreset.Bottom, 0, 18, 300, 90).Panel(b.Color("action", UIColors.Primary), radius: 45, edge: 6);
            price.Child("Gem").Anchor(AnchorPreset.Left, 14, 2, 64, 64).Sprite(null, Color.White, out var currency);
            currency.PreserveAspect = true;
            currency.RaycastTarget = false;
            price.Child("Amount").Stretch(90, 6, 20, 12).Text("0", b.FontSize("heading", 46) - 6, Color.White, out var amount, bold: true).Add<LocalizedText>();
            amount.RaycastTarget = false;
            // Offset outwards by 14 both ways, so the prize overhangs the pack's corner.
            pack.Child("Prize").Anchor(AnchorPreset.TopRight, 14, 14, 70, 70).Sprite(null, Color.White, out var prize);
            prize.RaycastTarget = false;
            // Bind reads these fields as soon as parameters arrive on an enabled pack, so they
            // have to be filled before Setup is called.
            item.ButtonBuy = buy;
            item.BuyCurrency = currency;
            item.BuyAmount = amount;
            item.IconBriefcase = prize;
            wheel.PresetPurchaseItem = item;
        }

        /// <summary>
        /// Builds the bonus row and a single bonus for it. PresetSpinBonusReward.Bind fills in the
        /// reward, and its ShowState switches between the collect button and the tick.
        /// </summary>
        private static void BuildBonuses(UIBuilder b, UINode root, DailySpinComponent wheel)
        {
            root.Child("BonusTitle").Anchor(AnchorPreset.StretchTop, 0, -1596, -120, 56)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.Bonuses", b.FontSize("body", 36), Color.White, bold: true));
            root.Child("Bonuses", out var bonuses);
            // The title above ends at 1596 + 56 = 1652, which leaves 8 before this row.
            bonuses.Anchor(AnchorPreset.StretchTop, 0, -1660, -120, 220)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 40; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            wheel.PresetSpinBonusRewardParent = bonuses.Rect;

            bonuses.Child("Bonus", out var bonus);
            bonus.Size(420, 210).LayoutElement(preferredWidth: 420, preferredHeight: 210).Add<PresetSpinBonusReward>(out var item);
            bonus.Child("Glow", out var glow);
            // Reaches 10 beyond the bonus on each side and is added before the face, so only a
            // glowing border shows.
            glow.Stretch(-10, -10, -10, -10).Panel(b.Color("glow", Gold), out var glowImage, radius: 34, edge: 0);
            glowImage.RaycastTarget = false;
            bonus.Child("Face").Stretch().Panel(b.Color("panel", UIColors.Panel), edge: 8);
            // Groups the tiles and the icon so that they pulse together while the texts and the
            // button stay still.
            bonus.Child("Anim", out var anim);
            anim.Anchor(AnchorPreset.Left, 24, 0, 150, 150);
            anim.Child("Card", out var card);
            card.Stretch().Image(b.Color("slotDisc", UIColors.Secondary), ImageShape.Circle, edge: 4);
            // Lies exactly over the card tile, as does the goods tile after it. Only the card
            // starts active, and Bind later leaves one of the three on.
            anim.Child("Boost", out var boost, active: false);
            boost.Stretch().Image(b.Color("ads", UIColors.Boost), ImageShape.Circle, edge: 4);
            // Currencies and goods sit on a coin-coloured tile rather than a card's disc.
            anim.Child("Inventory", out var goods, active: false);
            goods.Stretch().Image(b.Color("coin", GameColors.Coin), ImageShape.RoundedPanel, edge: 4);
            // Added after the three tiles, so the reward's picture stays in front of whichever one
            // is shown.
            anim.Child("Icon").Stretch(24, 24, 24, 28).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            bonus.Child("Needs").Anchor(AnchorPreset.TopRight, -20, -20, 220, 60)
                .Then(n => item.SpinCountRequiredText = DailyRewardPopupTemplates.Keyed(n, "MiniGame.DailySpin.BonusAt", b.FontSize("small", 28) + 4, b.Color("text", UIColors.Ink), bold: true).TextMeshElement);
            bonus.Child("Amount").Anchor(AnchorPreset.Right, -20, 6, 220, 50)
                .Text(string.Empty, b.FontSize("small", 28), b.Color("text", UIColors.Ink), out var bonusAmount).Add<LocalizedText>();
            bonusAmount.BestFit = true;
            // Allows the text to shrink to 70 percent, from 28 down to 19.6, before it stops
            // fitting.
            bonusAmount.MinSize = bonusAmount.FontSize * 0.7f;
            bonusAmount.RaycastTarget = false;

            // The wrapper rather than the button is switched on and off, so the button's own
            // disable lock is a separate matter from whether it is shown.
            bonus.Child("Collectible", out var collectible, active: false);
            collectible.Anchor(AnchorPreset.BottomRight, -16, 16, 220, 80);
            var collect = PopupLayout.ActionButton(b, collectible, "ButtonCollect", "MiniGame.DailySpin.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 220, 80);
            bonus.Child("Completed", out var completed, active: false);
            completed.Anchor(AnchorPreset.BottomRight, -60, 16, 80, 80).Image(b.Color("action", UIColors.Primary), ImageShape.Circle)
                .Child("Tick", t => t.Stretch(14, 14, 14, 14).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var tick).Then(_ => tick.RaycastTarget = false));

            item.Icon = icon;
            item.AmountText = bonusAmount;
            item.ContainerCard = new[] { card.GameObject };
            item.ContainerBoost = new[] { boost.GameObject };
            item.ContainerInventory = new[] { goods.GameObject };
            item.CompletedContainer = completed.GameObject;
            // The glow is listed with the button, so the single collectible flag shows and hides
            // both.
            item.ContainerCollectible = new[] { collectible.GameObject, glow.GameObject };
            // This is the rect StopAnimation sets back to a scale of one, so it should not be
            // given another resting scale here.
            item.ContainerCollectAnim = anim.Rect;
            item.ButtonCollect = collect;
            item.GlowObject = glowImage;
            wheel.PresetSpinBonusReward = item;
        }

        /// <summary>Files the wheel under its mini-game key.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // The check makes repeated calls harmless and leaves a template already filed under
            // this key in place.
            if (!catalogue.Contains(Wheel.Key)) catalogue.Register(Wheel);
            // The tutorial opens the teaser as a fresh instance of its own asset.
            var teaser = SpinPopupTemplates.SpinAd;
            if (!catalogue.Contains(teaser.Key)) catalogue.Register(teaser);
        }
    }
}
