using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>Builds the manager frames and avatars the manager popups place: a rounded frame in the rarity's colour
    /// with a darker picture well, the name on a ribbon and the level on a badge.</summary>
    public static class CardAvatarTemplates
    {
        public const string LevelKey = "Factory.General.Station.Level";

        private static readonly (string Rarity, string Fallback)[] Rarities =
        {
            (RarityBasedLayout.Common, "#9AA5B1"), (RarityBasedLayout.Rare, "#3A8EE6"),
            (RarityBasedLayout.Epic, "#8B4DE8"), (RarityBasedLayout.Legendary, "#FF9A1F"),
        };

        /// <summary>The frame colour of a rarity (the theme's "Rarity" + id skin); grey for an unknown one.</summary>
        public static Color RarityColor(string? rarity)
        {
            foreach (var (id, fallback) in Rarities)
                if (string.Equals(id, rarity, StringComparison.Ordinal))
                    return UITheme.Current.Color("Rarity" + id, "frame", Color.FromHex(fallback));
            return UIColors.Disabled;
        }

        /// <summary>One rarity's look over the node, hidden: a rounded frame in the rarity's colour with a darker well.</summary>
        public static GameObject RarityLook(UINode node, string rarity, float inset = 14)
        {
            var colour = RarityColor(rarity);
            node.Child(rarity, out var look);
            look.Stretch().Panel(colour, radius: 28, edge: 6);
            look.Child("Well").Stretch(inset, inset, inset, inset).Image(colour.Darken(0.3f), ImageShape.RoundedPanel, 20);
            look.GameObject.SetActive(false);
            return look.GameObject;
        }

        /// <summary>Four rarity looks stretched over the node, only the matching one shown.</summary>
        public static RarityBasedLayout BuildFrame(UIBuilder b, UINode node) => BuildFrame<RarityBasedLayout>(b, node, ribbon: false);

        /// <summary>An avatar over the node: the frame fills its left square when there is a description beside it,
        /// else the whole node. Unnamed, it has no ribbon and the picture takes the room the name would have.</summary>
        public static CardAvatarElement Build(UIBuilder b, UINode node, bool withDescription = false, float nameSize = 34, bool named = true)
        {
            var frameNode = node;
            if (withDescription)
            {
                var height = node.Rect.SizeDelta.Y;
                node.Child("Frame", out frameNode);
                frameNode.Anchor(AnchorPreset.StretchLeft, 0, 0, height, 0);
            }
            var avatar = BuildFrame<CardAvatarElement>(b, frameNode, ribbon: named, host: node);

            frameNode.Child("Icon", out var icon);
            // Unnamed, the picture starts below the level badge and runs down to the well's edge.
            if (named) icon.Stretch(30, 30, 30, 86);
            else icon.Stretch(24, 48, 24, 24);
            icon.Sprite(b.Sprites.Get(GeneratedSprites.Person), Color.White, out var image);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            avatar.ImageIcon = image;

            frameNode.Child("Name", out var name);
            name.Anchor(AnchorPreset.StretchBottom, 0, 12, -24, 62).Text(string.Empty, nameSize, Color.White, out var nameText, bold: true)
                .Add<LocalizedText>(out var nameLocalized);
            nameText.BestFit = true;
            nameText.MinSize = nameSize * 0.7f;
            avatar.TextCardName = nameLocalized;
            if (!named) name.GameObject.SetActive(false);

            frameNode.Child("Level", out var level);
            level.Anchor(AnchorPreset.TopLeft, -10, 14, 150, 50).Panel(b.Color("text", UIColors.Ink), radius: 25, edge: 0);
            level.Child("Text").Stretch(10, 4, 10, 4).Text(string.Empty, 26, Color.White, out var levelText, bold: true)
                .Add<LocalizedStaticText>(out var levelLocalized, t => t.Reference = LevelKey);
            levelText.BestFit = true;
            levelText.MinSize = 18;
            avatar.ContainerLevel = new[] { level.GameObject };
            avatar.TextLevel = new LocalizedText[] { levelLocalized };

            if (withDescription)
            {
                node.Child("Description", out var description);
                description.Stretch(node.Rect.SizeDelta.Y + 24, 0, 0, 0)
                    .Text(string.Empty, b.FontSize("body", 36), b.Color("text", UIColors.Ink), out var descriptionText, TextAnchor.MiddleLeft)
                    .Add<LocalizedText>(out var descriptionLocalized);
                descriptionText.Wrap = true;
                descriptionText.BestFit = true;
                descriptionText.MinSize = 24;
                avatar.TextDescription = descriptionLocalized;
            }
            return avatar;
        }

        private static T BuildFrame<T>(UIBuilder b, UINode node, bool ribbon, UINode? host = null) where T : RarityBasedLayout, new()
        {
            (host ?? node).Add<T>(out var layout);
            var looks = new GameObject[Rarities.Length];
            for (var i = 0; i < Rarities.Length; i++)
            {
                var colour = RarityColor(Rarities[i].Rarity);
                node.Child(Rarities[i].Rarity, out var look);
                look.Stretch().Panel(colour, radius: 28, edge: 6);
                look.Child("Well").Stretch(14, 14, 14, ribbon ? 80 : 20).Image(colour.Darken(0.3f), ImageShape.RoundedPanel, 20);
                if (ribbon) look.Child("Ribbon").Anchor(AnchorPreset.StretchBottom, 0, 10, 0, 66).Image(colour.Darken(0.15f), ImageShape.RoundedPanel, 16);
                looks[i] = look.GameObject;
                look.GameObject.SetActive(false);
            }
            layout.ContainerCommon = new[] { looks[0] };
            layout.ContainerRare = new[] { looks[1] };
            layout.ContainerEpic = new[] { looks[2] };
            layout.ContainerLegendary = new[] { looks[3] };
            return layout;
        }
    }
}
