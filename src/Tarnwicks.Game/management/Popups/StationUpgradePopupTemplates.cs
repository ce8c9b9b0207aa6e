using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Elements;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The level-up popup of a workstation as the popup manager makes it : the
    /// level, the multiplier row, the way to the next big upgrade with its rewards, the figures and the cost button.</summary>
    public static class StationUpgradePopupTemplates
    {
        public const string Prefix = "Factory.General.Workstation.Popup.";

        public static readonly ViewTemplate Workstation = new(PopupManager.RemotePopupPrefix + nameof(WorkstationUpgradePopup), BuildWorkstation, activeOnInstantiate: false);

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list (the popup
        /// manager keeps one instance of each per scene).</summary>
        public static List<Engine.Component> Instantiate(Transform parent) =>
            new() { Workstation.Instantiate(parent).GetComponent<WorkstationUpgradePopup>()! };

        private static LocalizedStaticText Keyed(UIBuilder b, UINode node, string key, float size, Color color, out Text text, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out text, anchor, bold).Add<LocalizedStaticText>(out var localized, t => t.Reference = key);
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            return localized;
        }

        private static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold);
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            return text;
        }

        private static UINode BuildWorkstation(UIBuilder b)
        {
            var root = b.Root(nameof(WorkstationUpgradePopup)).Add<WorkstationUpgradePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Prefix + "Header", height: 1420);
            popup.Text_HeaderTile = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            var ink = b.Color("text", UIColors.Ink);
            var green = b.Color("next", UIColors.Primary);
            var body = frame.Body;

            popup.TextTitle = Keyed(b, body.Child("Level").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), Prefix + "Level", 46, ink, out _, bold: true);

            // x1 / x10 / x50 / Max
            body.Child("Multipliers", out var row);
            row.Anchor(AnchorPreset.StretchTop, 0, -90, 0, 96).Add<UpgradeMultiplierContainer>(out var selector);
            popup.UpgradeMultiplierContainer = selector;
            var choices = new[] { (UpgradeMultipliers.One, "x1"), (UpgradeMultipliers.Ten, "x10"), (UpgradeMultipliers.Fifty, "x50"), (UpgradeMultipliers.Max, "Max") };
            for (var i = 0; i < choices.Length; i++)
            {
                var (value, label) = choices[i];
                row.Child(label, out var choice);
                choice.Anchor(AnchorPreset.TopLeft, i * 204, 0, 188, 96).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button).Add<UpgradeMultiplierElement>(out var element);
                button.TargetGraphic = hit;
                element.UpgradeMultiplier = value;
                choice.Child("On", out var on);
                on.Stretch().Panel(b.Color("choiceOn", UIColors.Secondary), edge: 6);
                Plain(on.Child("Label").Stretch(8, 8, 8, 14), 40, Color.White).Value = label;
                choice.Child("Off", out var off);
                off.Stretch().Panel(b.Color("choiceOff", UIColors.Track), edge: 6);
                Plain(off.Child("Label").Stretch(8, 8, 8, 14), 40, ink).Value = label;
                element.ActiveContainer = on.GameObject;
                element.InActiveContainer = off.GameObject;
                on.GameObject.SetActive(false);
            }

            // The way to the next big upgrade and what it pays.
            body.Child("Progress", out var progressNode);
            progressNode.Anchor(AnchorPreset.StretchTop, 0, -214, 0, 260).Add<StationUpgradeProgress>(out var progress);
            popup.ProgressBar = progress;
            progress.ImageProgressNextUpgrade = Bar(b, progressNode, "Next", b.Color("barNext", "#BDE8C3".Hex()), track: true);
            progress.ProgressBar = Bar(b, progressNode, "Current", b.Color("bar", UIColors.Primary), track: false);
            popup.TextNextBigUpgrade = Keyed(b, progressNode.Child("NextBig").Anchor(AnchorPreset.StretchTop, 0, -56, 0, 50), Prefix + "NextBigUpgrade", 30, ink, out _);
            progressNode.Child("Rewards", out var rewards);
            rewards.Anchor(AnchorPreset.Top, 0, -116, 600, 130).Add<HorizontalLayoutGroup>(g => { g.Spacing = 16; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            rewards.Child("Reward", out var reward);
            reward.Size(130, 130).LayoutElement(130, 130).Panel(b.Color("reward", UIColors.Track), edge: 6).Add<StationUpgradeRewardComponent>(out var rewardItem);
            reward.Child("Icon").Stretch(18, 14, 18, 22).Sprite(null, Color.White, out var rewardIcon);
            rewardItem.ImageIcon = rewardIcon;
            rewardItem.TextAmount = Plain(reward.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 4, 0, 40), 30, ink);
            progress.PresetRewardItem = rewardItem;

            // Figures: now, and what the offered levels add.
            body.Child("Figures", out var figures);
            figures.Anchor(AnchorPreset.StretchTop, 0, -500, 0, 330).Panel(b.Color("figures", UIColors.Track), edge: 0);
            (popup.Text_Needs_Current, popup.Text_Needs_Next) = Figure(b, figures, "Needs", 0, ink, green);
            (popup.Text_Produces_Current, popup.Text_Produces_Next) = Figure(b, figures, "Produces", 1, ink, green);
            (popup.Text_CashPerSec, popup.Text_NextCashPerSec) = Figure(b, figures, "Cash", 2, ink, green);
            popup.ImageNextGenerationCoin = popup.Text_NextCashPerSec.GameObject;

            body.Child("SellValue", out var sale);
            sale.Anchor(AnchorPreset.StretchTop, 0, -850, 0, 70);
            popup.Text_SellValueDescription = Keyed(b, sale.Child("Label").Anchor(AnchorPreset.StretchLeft, 24, 0, 480, 0), Prefix + "SellValue", 32, ink, out _, TextAnchor.MiddleLeft);
            sale.Child("NoBonus", out var noBonus);
            noBonus.Anchor(AnchorPreset.StretchRight, -24, 0, 260, 0);
            popup.Text_SellValue = Plain(noBonus, 36, ink, TextAnchor.MiddleRight);
            popup.ContainerNoBonus = noBonus.GameObject;
            sale.Child("Bonus", out var bonus);
            bonus.Anchor(AnchorPreset.StretchRight, -24, 0, 300, 0);
            popup.Text_FinalAmount = Plain(bonus.Child("Final").Stretch(0, 0, 120, 0), 36, ink, TextAnchor.MiddleRight);
            popup.Text_ProductionUpgrade = Plain(bonus.Child("Percent").Anchor(AnchorPreset.StretchRight, 0, 0, 110, 0), 30, green, TextAnchor.MiddleRight);
            popup.ContainerProductionUpgrade = bonus.GameObject;

            // The cost button, or the top level.
            body.Child("LevelUp", out var levelUp);
            levelUp.Anchor(AnchorPreset.Bottom, 0, 0, 460, 150).Panel(b.Color("buy", UIColors.Primary), out var face, edge: 8)
                .Add<UIButtonRenderer>(out var buyButton).Add<ButtonUIPurchase>(out var purchase);
            buyButton.TargetGraphic = face;
            levelUp.Child("Message").Anchor(AnchorPreset.StretchTop, 20, -10, -20, 56)
                .Text(string.Empty, 34, Color.White, out var message, bold: true).Add<LocalizedText>(out var messageText);
            message.BestFit = true;
            message.RaycastTarget = false;
            levelUp.Child("Coin").Anchor(AnchorPreset.BottomLeft, 60, 22, 60, 60).Sprite(null, Color.White, out var coin);
            coin.RaycastTarget = false;
            var cost = Plain(levelUp.Child("Cost").Stretch(130, 70, 24, 18), 44, Color.White, TextAnchor.MiddleLeft);
            purchase.TextCost = cost;
            purchase.TextMessage = messageText;
            purchase.ImageIcon = coin;
            popup.ButtonLevelUp = purchase;
            popup.ContainerLevelUp = new[] { levelUp.GameObject };
            body.Child("Max", out var max);
            max.Anchor(AnchorPreset.Bottom, 0, 0, 700, 150);
            Keyed(b, max, Prefix + "MaxLevel", 44, b.Color("max", UIColors.Boost), out _, bold: true);
            popup.ContainerMaxUpgrade = new[] { max.GameObject };

            // Neighbours.
            popup.ButtonPreviousWorkstation = Arrow(b, frame.Window, "Previous", AnchorPreset.Left, -70, 180);
            popup.ButtonNextWorkstation = Arrow(b, frame.Window, "Next", AnchorPreset.Right, 70, 0);
            popup.ButtonCross = frame.Close;
            return root;
        }

        private static Color Hex(this string hex) => Color.FromHex(hex);

        private static Slider Bar(UIBuilder b, UINode parent, string name, Color fill, bool track)
        {
            parent.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 40, 0, -40, 44);
            if (track) node.Image(b.Color("track", UIColors.Panel), ImageShape.RoundedPanel, 22);
            node.Child("Fill", out var fillNode);
            fillNode.Stretch().Image(fill, ImageShape.RoundedPanel, 22);
            node.Add<Slider>(out var slider);
            slider.Interactable = false;
            slider.FillRect = fillNode.Rect;
            slider.Value = 0;
            return slider;
        }

        private static (Text Current, Text Next) Figure(UIBuilder b, UINode parent, string key, int row, Color ink, Color green)
        {
            parent.Child(key, out var line);
            line.Anchor(AnchorPreset.StretchTop, 0, -20 - row * 100, 0, 96);
            Keyed(b, line.Child("Label").Anchor(AnchorPreset.StretchLeft, 28, 0, 300, 0), Prefix + key, 34, ink, out _, TextAnchor.MiddleLeft);
            var current = Plain(line.Child("Current").Anchor(AnchorPreset.Left, 330, 0, 220, 80), 38, ink, TextAnchor.MiddleRight);
            var next = Plain(line.Child("Next").Anchor(AnchorPreset.Left, 570, 0, 220, 80), 38, green, TextAnchor.MiddleLeft);
            return (current, next);
        }

        internal static UIButtonRenderer Arrow(UIBuilder b, UINode window, string name, AnchorPreset at, float x, float rotation)
        {
            window.Child(name, out var node);
            node.Anchor(at, x, 0, 110, 110).Image(b.Color("arrow", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            node.Child("Icon", i => i.Stretch(26, 26, 26, 30).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var glyph)
                .Do(() => { glyph.RaycastTarget = false; i.Rect.LocalRotation = rotation == 0 ? -90 : 90; }));
            return button;
        }
    }
}
