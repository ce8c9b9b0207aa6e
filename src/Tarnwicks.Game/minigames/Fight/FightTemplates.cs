/*
 * Builds the fight mode's views in code: the battle screen, the section backdrops and four popups,
 * wrapped in ViewTemplates under addresses made from a prefix and a name. Register offers them to
 * a catalogue; a template's build method makes the node tree and hands its game objects, images,
 * texts and buttons to the fields of the component that drives them. The build methods set
 * starting states, and later switching between shown and hidden containers is left to those
 * components. Child order matters throughout, since later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The built-in fight mode: the battle screen, its section sceneries, its three popups and the looks of
    /// the built-in fighters and enemies, all flat shapes in the game's palette.</summary>
    public static class FightTemplates
    {
        /// <summary>
        /// Given to the screen's own Canvas, which overrides its parent's sorting, so this number
        /// decides whether the battle lies above or below other canvases.
        /// </summary>
        public const int SortingOrder = 50;
        /// <summary>
        /// Places per side. With 5, SlotX gives offsets from -400 to 400, and slots 190 wide then
        /// span -495 to 495, just inside the 1000 units of the row; a sixth place would land at
        /// 600, outside it.
        /// </summary>
        public const int Slots = 5;
        public const float SlotSpacing = 200;
        /// <summary>
        /// Step between the intro's level nodes. The strip's track is four steps long, so both
        /// follow a change here, while the first node's offset of 60 and the track's of 130 stay
        /// fixed.
        /// </summary>
        public const float LevelSpacing = 160;
        public static readonly Color Night = Color.FromHex("#2E2553");
        public static readonly Color Gold = Color.FromHex("#F2B705");
        public static readonly Color HealthGreen = Color.FromHex("#35B24A");
        public static readonly Color Trail = Color.FromHex("#F7A8A8");
        public static readonly Color Shade = Color.FromHex("#3B2F2A").WithAlpha(0.55f);

        /// <summary>The built-in looks: the fighters by their card's skin name, the enemies by the configured skins.</summary>
        public static readonly (string Name, string Hex, string Glyph)[] Fighters =
        {
            ("Foreman", "#3A8EE6", "F"), ("Bookkeeper", "#8B4DE8", "B"), ("Haggler", "#FF9A1F", "H"),
            ("Carter", "#35B24A", "C"), ("Tinker", "#E5484D", "T"), ("Lamplighter", "#F2B705", "L"),
        };

        /// <summary>
        /// The name is also the tail of the picture key: Looks turns Rat into enemy-rat. A renamed
        /// row therefore loses its picture unless the atlas entry is renamed with it, and falls
        /// back to the full colour.
        /// </summary>
        public static readonly (string Name, string Hex, string Glyph)[] Enemies =
        {
            ("Rat", "#8E7F74", "R"), ("Crow", "#4A4458", "C"), ("Toad", "#6E9B4A", "T"), ("Mole", "#7A5A44", "M"),
            ("Wasp", "#D9A420", "W"), ("Boar", "#9C5B4B", "B"), ("Boss", "#B0303A", "K"),
        };

        /// <summary>Section sceneries by skin name: sky, ground.</summary>
        public static readonly (string Name, string Sky, string Ground)[] Sceneries =
        {
            ("Yard", "#8FD3FF", "#8A7A5C"), ("Docks", "#7FC4E8", "#5E7C8F"), ("Mill", "#A7DDB0", "#6B8F4E"),
            ("Tower", "#B9A6E0", "#5B4E7A"), ("Quarry", "#E8D2A7", "#8F735B"),
        };

        /// <summary>
        /// The address is a prefix plus the component's type name taken with nameof, so renaming
        /// the class changes the address as well. The build method is passed as a delegate, not
        /// called here.
        /// </summary>
        public static readonly ViewTemplate Screen = new(MiniGameContainer.AddressPrefix + nameof(FightGameComponent), BuildScreen, activeOnInstantiate: false);
        public static readonly ViewTemplate Intro = new(PopupManager.RemotePopupPrefix + nameof(FightGameIntroPopup), BuildIntro, activeOnInstantiate: false);
        public static readonly ViewTemplate Start = new(PopupManager.RemotePopupPrefix + nameof(StartFightGamePopup), BuildStart, activeOnInstantiate: false);
        public static readonly ViewTemplate Over = new(PopupManager.RemotePopupPrefix + nameof(FightOverPopup), BuildOver, activeOnInstantiate: false);
        public static readonly ViewTemplate PowerInfo = new(PopupManager.RemotePopupPrefix + nameof(FightPowerInfoPopup), BuildPowerInfo, activeOnInstantiate: false);

        /// <summary>
        /// Makes fresh scenery templates on each enumeration, since the Select is lazy, while the
        /// screen and popup templates are the shared static ones. Compare templates by key, not by
        /// reference.
        /// </summary>
        public static IEnumerable<ViewTemplate> All =>
            new[] { Screen, Intro, Start, Over, PowerInfo }.Concat(Sceneries.Select(static s => Scenery(s.Name, s.Sky, s.Ground)));

        /// <summary>The popups for the skin's list, so others can find them by type.</summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(new[] { Intro, Start, Over, PowerInfo }, parent);

        /// <summary>
        /// A key already in the catalogue is skipped, so a template registered earlier under the
        /// same address wins over the built-in one, and a second call adds nothing.
        /// </summary>
        public static void Register(AssetCatalogue catalogue)
        {
            foreach (var template in All)
                if (!catalogue.Contains(template.Key)) catalogue.Register(template);
        }

        /// <summary>Each look with its picture of the atlas: the fighters are their characters, the enemies have their own.
        /// Under a picture the disc is a light tint of its colour, so a dark animal stands out on it.</summary>
        private static FighterLook[] Looks((string Name, string Hex, string Glyph)[] table, string picturePrefix) =>
            table.Select(t =>
            {
                // The lookup key is in lower case, for example character-foreman for Foreman. A
                // null result means there is no such picture, and the look then keeps its full
                // colour.
                var picture = Tarnwicks.Assets.BuiltInPictures.Find(picturePrefix + t.Name.ToLowerInvariant());
                var body = Color.FromHex(t.Hex);
                // Lerp by 0.6 moves each channel six tenths of the way to white: the Foreman's red
                // channel 0x3A is 58, and 58 + 0.6 * (255 - 58) gives about 176.
                return new FighterLook { SkinName = t.Name, Body = picture is null ? body : Color.Lerp(body, Color.White, 0.6f), Glyph = t.Glyph, Picture = picture };
            }).ToArray();

        /// <summary>
        /// Called by BuildScreen and BuildStart, because each of those roots carries its own
        /// FightGameSkins component and needs both lists filled.
        /// </summary>
        private static void Skins(FightGameSkins skins)
        {
            skins.FighterSkins = Looks(Fighters, "character-");
            skins.EnemySkins = Looks(Enemies, "enemy-");
        }

        // ---- texts ----

        private static Text Keyed(UIBuilder b, UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            TemplateParts.Keyed(node, key, size, color, out var text, anchor, bold);
            return text;
        }

        private static Text Literal(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            // The text starts empty because its value is set later by the owning component, or by
            // SpeedButton for its label; a text with a fixed key goes through Keyed instead.
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
            text.BestFit = true;
            // Best fit may shrink long values down to 70 percent of the asked size, so a 64 unit
            // glyph stops at 44.8 and a 30 unit number at 21.
            text.MinSize = size * 0.7f;
            text.RaycastTarget = false;
            return text;
        }

        private static UIButtonRenderer RoundButton(UIBuilder b, UINode parent, string name, AnchorPreset at, float x, float y, float size, Color face, Sprite? glyph, float rotation = 0)
        {
            parent.Child(name, out var node);
            node.Anchor(at, x, y, size, size).Image(face, out var image, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = image;
            // The insets scale with the button and read left, top, right, bottom. At size 110 they
            // are 27.5, 24.2, 27.5 and 30.8, which leaves a 55 by 55 glyph sitting 3.3 units above
            // the centre, clear of the disc's lower edge.
            node.Child("Glyph", g => g.Stretch(size * 0.25f, size * 0.22f, size * 0.25f, size * 0.28f).Rotation(rotation)
                .Sprite(glyph, Color.White, out var icon).Do(() => icon.RaycastTarget = false));
            return button;
        }

        /// <summary>
        /// Makes a horizontal bar that is driven through FillAmount, a fraction from 0 to 1, and
        /// not by resizing the node. The bar stretches over its parent, so the caller sets the
        /// padding on the holder it passes in.
        /// </summary>
        private static Image Bar(UINode parent, string name, Color color, float fill = 1)
        {
            parent.Child(name).Stretch().Image(color, out var bar, ImageShape.RoundedPanel, radius: 14);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = fill;
            bar.RaycastTarget = false;
            return bar;
        }

        // ---- the battle screen ----

        private static UINode BuildScreen(UIBuilder b)
        {
            var holder = b.Root(nameof(FightGameComponent)).Add<FightGameComponent>(out var fight).Add<FightGameSkins>(out var skins);
            // Fills the looks on the same root as the game component, so the reference assigned on
            // the next line points into this view and no lookup is needed later.
            Skins(skins);
            fight.FightGameSkins = skins;
            var world = new GameObject("World", null, true, holder.GameObject);
            // The screen gets its own canvas below a plain World object, so its sorting is set
            // apart from whatever the holder is placed under.
            var root = b.Node(new GameObject("Screen", typeof(RectTransform), true, world)).Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
            root.Child("Backdrop").Stretch().Image(b.Color("night", Night), out var backdrop);
            // Catches the presses that nothing above it takes, so they do not go through to views
            // under the battle.
            backdrop.RaycastTarget = true;
            root.Child("Scenery", out var scenery);
            scenery.Stretch().Add<FightSectionSkinContainer>(out var sceneryLoader);
            // The loader puts the section's scenery under this stretched node. The node comes
            // after the backdrop and before the content, so scenery hides the night colour but
            // stays behind the fighters.
            sceneryLoader.ParentContainer = scenery.Rect;
            fight.FightSectionSkinContainer = sceneryLoader;

            root.Child("Loading", out var loading);
            loading.Stretch();
            Keyed(b, loading.Child("Label").Anchor(AnchorPreset.Center, 0, 0, 700, 120), "MiniGame.FightGame.Loading", 46, Color.White, bold: true);
            fight.ContainerLoading = loading.GameObject;

            // Content starts hidden while Loading starts shown, so a new screen opens on its
            // loading label. Everything the player uses in battle hangs under this node and
            // appears with it.
            root.Child("Content", out var content, active: false);
            content.Stretch();
            fight.ContainerContent = content.GameObject;

            // Top bar: leave, the level, the fighter cards.
            fight.ButtonHome = RoundButton(b, content, "ButtonHome", AnchorPreset.TopLeft, 40, -40, 110, b.Color("close", UIColors.Danger), b.Sprites.Get(GeneratedSprites.ArrowUp), -90);
            fight.ButtonSicario = RoundButton(b, content, "ButtonCards", AnchorPreset.TopRight, -40, -40, 110, b.Color("secondary", UIColors.Secondary), b.Sprites.Get(GeneratedSprites.Person));
            content.Child("Level", out var levelNode);
            // The width of -320 is relative to the parent and leaves 160 on either side. The round
            // buttons end at 40 + 110 = 150, so 10 units stay free between button and title.
            levelNode.Anchor(AnchorPreset.StretchTop, 0, -40, -320, 110).Panel(Shade, radius: 40, edge: 0);
            fight.TextLevel = Keyed(b, levelNode.Child("Text").Stretch(20, 6, 20, 10), "MiniGame.FightGame.Level", 50, Color.White, bold: true);

            fight.EnemyHealth = TeamBar(b, content, "EnemyHealth", -180, b.Color("danger", UIColors.Danger));

            content.Child("Enemies", out var enemyRowHolder);
            enemyRowHolder.Anchor(AnchorPreset.Top, 0, -270, 1000, 300);
            // The slots hang on an inner row, not on the anchored holder. The row can then shift
            // by half a place for an even number of fighters, as SlotX expects, without disturbing
            // the holder's position.
            enemyRowHolder.Child("Row", out var enemyRow);
            enemyRow.Anchor(AnchorPreset.Center, 0, 0, 1000, 300);
            var enemySlots = new EnemySlot[Slots];
            for (var i = 0; i < Slots; i++) enemySlots[i] = EnemySlotView(b, enemyRow, i);

            content.Child("Bubble", out var bubble, active: false);
            // The vertical offsets form one column. Taken as top edges, the bubble covers 600 to
            // 700, the arrow 700 to 800 and the player row 800 to 1100, so a change in one height
            // means moving what follows.
            bubble.Anchor(AnchorPreset.Top, 0, -600, 820, 100).Panel(b.Color("panel", UIColors.Panel), radius: 40);
            fight.TextToolTip = Literal(bubble.Child("Text").Stretch(24, 8, 24, 14), 36, b.Color("text", UIColors.Ink), bold: true);
            fight.ContainerToolTip = bubble.GameObject;

            content.Child("Arrow", out var arrow, active: false);
            arrow.Anchor(AnchorPreset.Top, 0, -700, 120, 100).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Gold, out var arrowImage);
            arrowImage.RaycastTarget = false;
            fight.ContainerArrow = arrow.GameObject;

            content.Child("Players", out var playerRowHolder);
            playerRowHolder.Anchor(AnchorPreset.Top, 0, -800, 1000, 300);
            // Built like the enemy row and with the same slot offsets, so equal indexes on the two
            // sides face each other as long as both rows are shifted alike.
            playerRowHolder.Child("Row", out var playerRow);
            playerRow.Anchor(AnchorPreset.Center, 0, 0, 1000, 300);
            var playerSlots = new PlayerSlot[Slots];
            for (var i = 0; i < Slots; i++) playerSlots[i] = PlayerSlotView(b, playerRow, i);

            // This node draws nothing. It carries the component that holds both slot arrays, whose
            // index order is the order of priority, from the middle outwards.
            content.Child("Slots", out var slotsNode);
            slotsNode.Add<FightSlotsComponent>(out var slots);
            slots.PlayerSlots = playerSlots;
            slots.EnemySlots = enemySlots;
            fight.FightSlotsComponent = slots;
            // Has to follow both rows, because child order is drawing order and the effect must
            // appear over the fighters of either side.
            fight.CriticalHitPreset = CriticalHit(b, content);

            fight.PlayerHealth = TeamBar(b, content, "PlayerHealth", -1110, b.Color("primary", UIColors.Primary));

            content.Child("GameStart", out var gameStart, active: false);
            gameStart.Stretch();
            fight.ContainerGameStart = gameStart.GameObject;
            content.Child("Speed", out var speedNode);
            speedNode.Anchor(AnchorPreset.Top, 0, -1225, 760, 130).Add<FightSpeedComponent>(out var speed);
            // Four buttons of 170 at steps of 190 leave gaps of 20. The outer edges lie at 285 +
            // 85 = 370 from the centre, so the group of 740 fits the 760 wide node.
            speed.Elements = new[] { SpeedButton(b, speedNode, 1, -285), SpeedButton(b, speedNode, 2, -95), SpeedButton(b, speedNode, 3, 95), SpeedButton(b, speedNode, 6, 285) };
            fight.FightSpeedComponent = speed;

            BuildFooter(b, content, fight);
            return holder;
        }

        /// <summary>
        /// One layout serves both teams; only the name, the height on screen and the fill colour
        /// differ. The track of 600 on the left and the power box of 240 on the right leave 20
        /// units between them in the 860 wide node.
        /// </summary>
        private static TeamHealthUI TeamBar(UIBuilder b, UINode parent, string name, float y, Color color)
        {
            parent.Child(name, out var node);
            node.Anchor(AnchorPreset.Top, 0, y, 860, 96).Add<TeamHealthUI>(out var health);
            node.Child("Track", out var track);
            track.Anchor(AnchorPreset.Left, 0, 0, 600, 56).Panel(b.Color("track", UIColors.Track), radius: 28, edge: 4);
            // The fill starts at 0, unlike the fighters' own bars, so the team bar stays empty
            // until the team's health is first written to it.
            health.HealthSlider = Bar(track.Child("Fill").Stretch(6, 6, 6, 10), "Bar", color, 0);
            health.TextHealth = Literal(track.Child("Text").Stretch(10, 2, 10, 6), 34, b.Color("text", UIColors.Ink), bold: true);
            node.Child("Power", out var power);
            power.Anchor(AnchorPreset.Right, 0, 0, 240, 80).Panel(Shade, radius: 36, edge: 0);
            power.Child("Star").Anchor(AnchorPreset.Left, 12, 0, 54, 54).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
            health.TextPower = Keyed(b, power.Child("Text").Stretch(70, 4, 12, 8), "MiniGame.FightGame.Power", 34, Color.White, TextAnchor.MiddleLeft, bold: true);
            return health;
        }

        /// <summary>A knocked-out fighter: the knocked-out face on a grey disc, or a cross where the atlas is missing.</summary>
        private static void Defeated(UIBuilder b, UINode node, float inset, float top, float bottom)
        {
            // Paints the disc on the node itself, so the caller must have placed and sized that
            // node already; PlayerSlotView, EnemySlotView and EnemyCard use it through differently
            // sized parents.
            node.Image(b.Color("muted", UIColors.Disabled), ImageShape.Circle, edge: 6);
            var face = Tarnwicks.Assets.BuiltInPictures.Find("fighter-defeated");
            // The inset, top and bottom arguments shape only the cross; the face uses fixed
            // margins of 10, 10, 10 and 14. On a 150 disc with 36, 34 and 40 the cross becomes 78
            // by 76. The child's name depends on which one was used.
            node.Child(face is null ? "Cross" : "Face").Stretch(face is null ? inset : 10, face is null ? top : 10, face is null ? inset : 10, face is null ? bottom : 14)
                .Sprite(face ?? b.Sprites.Get(GeneratedSprites.Cross), Color.White, out var mark).Do(() =>
                {
                    mark.PreserveAspect = true;
                    mark.RaycastTarget = false;
                });
        }

        /// <summary>The picture inside a fighter's disc, hidden until a look with a picture is shown.</summary>
        private static Image Picture(UINode disc, float inset)
        {
            disc.Child("Picture", out var node, active: false);
            node.Stretch(inset, inset, inset, inset).Sprite(null, Color.White, out var picture);
            // Pictures may have any proportions, so keeping the aspect stops them from being
            // stretched to the square that the inset leaves.
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            return picture;
        }

        /// <summary>
        /// Adds the parts that fighters and enemies have in common and wires them to the shared
        /// base skin. The parts are siblings under the view, so the caller decides by its own order
        /// what lies under or over the body.
        /// </summary>
        private static void FighterBody(UIBuilder b, UINode view, BaseFighterSkin skin, bool enemy)
        {
            view.Child("Skin", out var body);
            body.Anchor(AnchorPreset.Top, 0, -36, 150, 150);
            // White is a neutral start, as the disc takes its colour from a FighterLook once one
            // is shown. It ignores presses, which go to the transparent button faces the slots
            // add.
            body.Child("Body").Stretch().Image(Color.White, out var image, ImageShape.Circle, edge: 6);
            image.RaycastTarget = false;
            skin.ImageBody = image;
            skin.ImagePicture = Picture(body, 14);
            // The top inset of 48 keeps the letter below the eyes, which cover 22 to 46 from the
            // top of the disc.
            skin.TextGlyph = Literal(body.Child("Glyph").Stretch(10, 48, 10, 10), 64, Color.White, bold: true);
            body.Child("Eyes", out var face);
            face.Anchor(AnchorPreset.Top, 0, -22, 80, 24);
            face.Child("L").Anchor(AnchorPreset.Left, 0, 0, 22, 22).Image(Color.White, ImageShape.Circle);
            face.Child("R").Anchor(AnchorPreset.Right, 0, 0, 22, 22).Image(Color.White, ImageShape.Circle);
            // The eyes are a container of their own so that they can be switched apart from the
            // disc and the letter.
            skin.ContainerFace = face.GameObject;
            view.Child("Power", out var power);
            // The power box covers 0 to 46 from the top and the disc starts at 36, so they overlap
            // by 10 units. Being the later sibling, the box lies over the disc.
            power.Anchor(AnchorPreset.Top, 0, 0, 120, 46).Panel(Shade, radius: 22, edge: 0);
            power.Child("Star").Anchor(AnchorPreset.Left, 6, 0, 34, 34).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
            skin.TextPower = Literal(power.Child("Text").Stretch(40, 2, 8, 6), 30, Color.White, TextAnchor.MiddleLeft, bold: true);
            view.Child("Health", out var health);
            health.Anchor(AnchorPreset.Bottom, 0, 6, 170, 44).Panel(b.Color("track", UIColors.Track), radius: 20, edge: 3);
            // The trail must be built before the fill. It lies beneath it with the same padding,
            // so it can be seen only where it is longer than the fill, that is, over health that
            // was just lost.
            skin.SecondarySliderHealthSprite = Bar(health.Child("TrailHolder").Stretch(4, 4, 4, 7), "Trail", Trail);
            skin.SliderHealthSprite = Bar(health.Child("FillHolder").Stretch(4, 4, 4, 7), "Fill", enemy ? b.Color("danger", UIColors.Danger) : HealthGreen);
            skin.TextHealth = Literal(health.Child("Text").Stretch(4, 0, 4, 4), 28, b.Color("text", UIColors.Ink), bold: true);
            view.Child("Dead", out var dead, active: false);
            // Same place and size as the living body, so swapping one for the other does not make
            // the fighter jump.
            dead.Anchor(AnchorPreset.Top, 0, -36, 150, 150);
            Defeated(b, dead, 36, 34, 40);
            // The impact mark belongs to neither of the two groups below, so switching between the
            // living and the dead look leaves its own state alone.
            view.Child("Impact", out var impact, active: false);
            impact.Anchor(AnchorPreset.Center, 0, 0, 60, 60).Image(Color.White.WithAlpha(0.8f), ImageShape.Circle);
            // The two arrays are the sides of one switch: disc, power and health for a living
            // fighter, the grey disc for a fallen one. A new visual part has to join an array
            // here, or it stays as it is when the fighter falls.
            skin.ContainerSkin = new[] { body.GameObject, power.GameObject, health.GameObject };
            skin.ContainerDead = new[] { dead.GameObject };
            skin.ImpactAnimation = impact.Rect;
        }

        /// <summary>The critical-hit effect's template, over the fighters: a gold burst with its word that rises over the
        /// shooter's head, and a red mark at the shoulder of the one hit.</summary>
        private static CriticalHitDamageComponent CriticalHit(UIBuilder b, UINode content)
        {
            content.Child("CriticalHits", out var holder);
            // The holder stays active and spans the content, while the effect under it starts
            // hidden and serves as a template. Copies placed in the holder keep the same drawing
            // order over the fighters.
            holder.Stretch();
            holder.Child("CriticalHit", out var root, active: false);
            root.Anchor(AnchorPreset.Center, 0, 0, 10, 10).Add<CriticalHitDamageComponent>(out var effect);
            root.Child("HitHolder", out var hitHolder);
            // The holder fixes the height of 100 above the root, and the burst sits at zero inside
            // it. Moving the burst therefore starts from a plain zero offset and never changes
            // where it belongs.
            hitHolder.Anchor(AnchorPreset.Center, 0, 100, 10, 10);
            hitHolder.Child("Hit", out var hit, active: false);
            hit.Anchor(AnchorPreset.Center, 0, 0, 240, 130);
            hit.Child("Burst").Anchor(AnchorPreset.Center, 0, 0, 130, 130).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var burst).Do(() => burst.RaycastTarget = false);
            hit.Child("Word", out var wordNode);
            // The word is laid over the lower part of the star and is wider than it, 240 against
            // 130, so it has a panel of its own to stay readable beyond the star's edges.
            wordNode.Anchor(AnchorPreset.Center, 0, -44, 240, 56).Panel(b.Color("danger", UIColors.Danger), radius: 26, edge: 0);
            Keyed(b, wordNode.Child("Text").Stretch(10, 2, 10, 8), "MiniGame.FightGame.CriticalHit", 36, Color.White, bold: true);
            root.Child("Damage", out var damage, active: false);
            // The mark is a child of the root and not of the burst's holder, so the two can be
            // shown and moved independently.
            damage.Anchor(AnchorPreset.Center, 60, 75, 70, 70).Image(b.Color("danger", UIColors.Danger), ImageShape.Circle, edge: 4)
                .Child("Mark", m => Keyed(b, m.Stretch(4, 2, 4, 8), "MiniGame.FightGame.Critical", 40, Color.White, bold: true));
            // The component receives transforms, not images, as it moves these parts. Parent is
            // the root itself, which is the node to place for a new effect.
            effect.Parent = root.Rect;
            effect.ContainerCriticalHit = hit.Rect;
            effect.ContainerCriticalDamage = damage.Rect;
            return effect;
        }

        /// <summary>Places go out from the middle, right then left, so the row's first n places centre on its middle
        /// once the row moves by half a place for an even n.</summary>
        public static float SlotX(int priority) => priority == 0 ? 0 : ((priority + 1) / 2) * SlotSpacing * (priority % 2 == 1 ? 1 : -1);

        /// <summary>
        /// Builds one enemy place: the marker disc for the place itself and, as a separate hidden
        /// child, the enemy. An unused place can thus be shown without an enemy in it.
        /// </summary>
        private static EnemySlot EnemySlotView(UIBuilder b, UINode row, int i)
        {
            row.Child("EnemySlot" + i, out var slotNode);
            // SlotX places indexes 0 to 4 at 0, 200, -200, 400 and -400. For 3, the whole number
            // division (3 + 1) / 2 gives 2 places, and an odd index goes right, hence 400.
            slotNode.Anchor(AnchorPreset.Center, SlotX(i), 0, 190, 260).Add<EnemySlot>(out var slot);
            // Priority repeats the index used for the position, so a lower number means nearer to
            // the middle.
            slot.Priority = i;
            slotNode.Child("Marker", out var marker);
            marker.Anchor(AnchorPreset.Top, 0, -36, 160, 160).Image(Color.White.WithAlpha(0.25f), ImageShape.Circle);
            slot.ContainerItems = marker.GameObject;
            slotNode.Child("Enemy", out var view, active: false);
            view.Stretch().Add<EnemySkin>(out var enemy);
            // The aim ring lies under the body.
            view.Child("Focus", out var focus, active: false);
            // The ring is 176 wide behind a disc of 150, so 13 units of it show on either side.
            focus.Anchor(AnchorPreset.Top, 0, -26, 176, 176).Image(b.Color("danger", UIColors.Danger).WithAlpha(0.6f), out var ring, ImageShape.Circle);
            ring.RaycastTarget = false;
            FighterBody(b, view, enemy, enemy: true);
            enemy.ContainerFocus = focus.GameObject;
            // Must come after FighterBody, so that this face lies over the disc, the letter and
            // the eyes and receives the press. Its colour has zero alpha, which keeps it invisible
            // while it still gives the button a target.
            view.Child("Aim", out var aim);
            aim.Anchor(AnchorPreset.Top, 0, -36, 150, 150).Image(Color.White.WithAlpha(0), out var aimFace, ImageShape.Circle).Add<UIButtonRenderer>(out var aimButton);
            aimButton.TargetGraphic = aimFace;
            enemy.ButtonAimEnemy = aimButton;
            slot.Enemy = enemy;
            return slot;
        }

        /// <summary>
        /// Builds one player place. Items holds what belongs to the place, with its glow, plus sign
        /// and select button, and Fighter is a sibling, so the two can be switched on their own.
        /// </summary>
        private static PlayerSlot PlayerSlotView(UIBuilder b, UINode row, int i)
        {
            row.Child("PlayerSlot" + i, out var slotNode);
            slotNode.Anchor(AnchorPreset.Center, SlotX(i), 0, 190, 260).Add<PlayerSlot>(out var slot);
            slot.Priority = i;
            slotNode.Child("Items", out var items);
            items.Stretch();
            items.Child("Selected", out var selected, active: false);
            // The glow comes first among the items and is 20 units wider than the empty disc, so
            // it shows as a gold rim around it.
            selected.Anchor(AnchorPreset.Top, 0, -26, 176, 176).Image(Gold, out var glow, ImageShape.Circle);
            glow.RaycastTarget = false;
            items.Child("Empty", out var empty);
            empty.Anchor(AnchorPreset.Top, 0, -36, 156, 156).Image(Color.White.WithAlpha(0.3f), ImageShape.Circle)
                .Child("Plus", p => p.Stretch(46, 44, 46, 50).Sprite(b.Sprites.Get(GeneratedSprites.Plus), Color.White, out var plus).Do(() => plus.RaycastTarget = false));
            items.Child("Select", out var select);
            // Last among the items, so it covers the glow and the plus sign and takes their
            // presses. It has the size and position of the empty disc, which makes the whole disc
            // the press area.
            select.Anchor(AnchorPreset.Top, 0, -36, 156, 156).Image(Color.White.WithAlpha(0), out var selectFace, ImageShape.Circle).Add<UIButtonRenderer>(out var selectButton);
            selectButton.TargetGraphic = selectFace;
            slot.ContainerItems = items.GameObject;
            slot.ContainerSlotSelected = selected.GameObject;
            slot.ContainerSlotEmpty = empty.GameObject;
            slot.ButtonSelect = selectButton;
            slotNode.Child("Filled", out var filled, active: false);
            slot.ContainerSlotFilled = filled.GameObject;
            // The fighter's view comes after the items, so its remove and upgrade buttons lie
            // above the select face and get their presses first.
            slotNode.Child("Fighter", out var view, active: false);
            view.Stretch().Add<FighterSkin>(out var fighter);
            FighterBody(b, view, fighter, enemy: false);
            // The offset of 4 to the right, and of -4 for the upgrade button, moves the buttons
            // slightly past the slot's sides, which keeps more of the fighter visible between
            // them.
            fighter.ButtonRemoveSkin = RoundButton(b, view, "Remove", AnchorPreset.TopRight, 4, -28, 60, b.Color("close", UIColors.Danger), b.Sprites.Get(GeneratedSprites.Cross));
            fighter.ButtonUpgrade = RoundButton(b, view, "Upgrade", AnchorPreset.TopLeft, -4, -28, 60, b.Color("primary", UIColors.Primary), b.Sprites.Get(GeneratedSprites.ArrowUp));
            view.Child("UpgradeDot", out var dot, active: false);
            // Built after the upgrade button and set to its outer top corner, so the dot lies over
            // the button's edge. It starts hidden, as there may be nothing to upgrade.
            dot.Anchor(AnchorPreset.TopLeft, -8, -20, 24, 24).Image(b.Color("danger", UIColors.Danger), ImageShape.Circle);
            fighter.ContainerUpgradeNotification = dot.GameObject;
            slot.Fighter = fighter;
            return slot;
        }

        /// <summary>
        /// Builds one speed choice. The inactive and active panels fill the same area and are
        /// swapped by the component, while the label is drawn over both and so needs to exist only
        /// once.
        /// </summary>
        private static FightSpeedButton SpeedButton(UIBuilder b, UINode parent, int speed, float x)
        {
            parent.Child("Speed" + speed, out var node);
            // The clear image on the node itself is the press area. It stays in place whichever
            // panel is shown, so the button's target does not depend on the current state.
            node.Anchor(AnchorPreset.Center, x, 0, 170, 120).Image(Color.Clear, out var hit).Add<FightSpeedButton>(out var button).Add<UIButtonRenderer>(out var press);
            hit.RaycastTarget = true;
            press.TargetGraphic = hit;
            button.SpeedMultiplier = speed;
            button.Button = press;
            node.Child("Inactive", out var inactive);
            inactive.Stretch().Panel(b.Color("track", UIColors.Track), radius: 30);
            node.Child("Active", out var active, active: false);
            // The button for VipSpeed turns gold when chosen, which sets it apart from the others
            // even before its badge is looked at.
            active.Stretch().Panel(speed == FightSpeedButton.VipSpeed ? Gold : b.Color("secondary", UIColors.Secondary), radius: 30);
            var label = Literal(node.Child("Label").Stretch(12, 6, 12, 12), 44, b.Color("text", UIColors.Ink), bold: true);
            // The label is made from the multiplier, so x2 needs no text key and cannot differ
            // from the speed the button applies.
            label.Value = "x" + speed;
            node.Child("Lock", out var lockNode, active: false);
            // Built after the label, so the shade dims both the panel and the number while the
            // speed is locked.
            lockNode.Stretch().Panel(Shade, radius: 30, edge: 0)
                .Child("Cross", c => c.Anchor(AnchorPreset.TopRight, -6, -6, 40, 40).Sprite(b.Sprites.Get(GeneratedSprites.Cross), Color.White, out var cross).Do(() => cross.RaycastTarget = false));
            button.ActiveContainer = active.GameObject;
            button.InActiveContainer = inactive.GameObject;
            button.ContainerLock = lockNode.GameObject;
            // Only the button whose speed equals VipSpeed gets these two badges. On the others
            // ContainerActiveVIP and ContainerInActiveVIP stay unset, and code that uses them has
            // to allow for that.
            if (speed == FightSpeedButton.VipSpeed)
            {
                node.Child("Vip", out var vip);
                vip.Anchor(AnchorPreset.Top, 0, 26, 90, 40).Panel(b.Color("vip", GameColors.Premium), radius: 18, edge: 0)
                    .Child("Text", t => Keyed(b, t.Stretch(4, 0, 4, 4), "MiniGame.FightGame.Vip", 26, Color.White, bold: true));
                node.Child("VipOff", out var vipOff);
                vipOff.Anchor(AnchorPreset.BottomRight, 6, -6, 40, 40).Image(b.Color("vip", GameColors.Premium), ImageShape.Circle);
                button.ContainerActiveVIP = vip.GameObject;
                button.ContainerInActiveVIP = vipOff.GameObject;
            }
            return button;
        }

        /// <summary>
        /// Fills the lower panel, 560 high. Measured from its top, the caption takes 16 to 76, the
        /// cards 86 to 346 and the start block 350 to 520, so there are only 4 units to spare
        /// between the cards and the start block.
        /// </summary>
        private static void BuildFooter(UIBuilder b, UINode content, FightGameComponent fight)
        {
            content.Child("Footer", out var footer);
            footer.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 560).Panel(b.Color("panel", UIColors.Panel), radius: 40, edge: 8);
            fight.ContainerFooter = footer.Rect;
            // Of the parts below, only the start block hangs under PreFight. Hiding PreFight thus
            // removes the button and the forecast but leaves the caption and the cards, which are
            // switched separately.
            footer.Child("PreFight", out var preFight);
            preFight.Stretch();
            fight.ContainerPreFight = preFight.GameObject;
            footer.Child("Caption", out var caption);
            caption.Anchor(AnchorPreset.StretchTop, 0, -16, -80, 60);
            Keyed(b, caption, "MiniGame.FightGame.SelectFighters", 36, b.Color("text", UIColors.Ink), bold: true);
            fight.TextSelectSicarios = caption.GameObject;

            footer.Child("Cards", out var cards);
            // With forced expansion off, the cards keep the preferred size from their
            // LayoutElement and stay together in the middle, whatever their number.
            cards.Anchor(AnchorPreset.StretchTop, 0, -86, -60, 260)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 16; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            fight.ContainerPlayer = cards.Rect;
            fight.FighterCardPreset = FighterCard(b, cards);

            preFight.Child("Start", out var start);
            // The component sits on the block and not on the button, so it stays active when it
            // hides the button. The forecast strip of 44 and the button of 120 fit into the height
            // of 170.
            start.Anchor(AnchorPreset.Bottom, 0, 40, 620, 170).Add<FightStartButtonComponent>(out var startComponent);
            start.Child("Forecast", out var forecast);
            forecast.Anchor(AnchorPreset.Top, 0, 0, 620, 44);
            // Makes one forecast mark. The three marks fill the same strip and start hidden, and
            // FightStartButtonComponent.Refresh turns on the one that matches, so they must stay
            // separate objects.
            GameObject Mark(string name, Color color, string key)
            {
                forecast.Child(name, out var mark, active: false);
                mark.Stretch().Panel(color, radius: 20, edge: 0);
                Keyed(b, mark.Child("Text").Stretch(8, 2, 8, 6), key, 28, Color.White, bold: true);
                return mark.GameObject;
            }
            // The component knows the marks by colour, and the wording is tied to them here: red
            // reads the Hard text, orange Even and green Easy. Swapping two lines would show the
            // wrong verdict.
            startComponent.ContainerRed = Mark("Red", b.Color("danger", UIColors.Danger), "MiniGame.FightGame.Forecast.Hard");
            startComponent.ContainerOrange = Mark("Orange", b.Color("ads", UIColors.Boost), "MiniGame.FightGame.Forecast.Even");
            startComponent.ContainerGreen = Mark("Green", b.Color("primary", UIColors.Primary), "MiniGame.FightGame.Forecast.Easy");
            startComponent.ButtonStartFight = PopupLayout.ActionButton(b, start, "ButtonStartFight", "MiniGame.FightGame.Start", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 480, 120);
            fight.FightButtonComponent = startComponent;
        }

        /// <summary>
        /// Builds the card template that fight.FighterCardPreset refers to, placed inside the row
        /// where the cards belong.
        /// </summary>
        private static FighterCardUI FighterCard(UIBuilder b, UINode list)
        {
            list.Child("Card", out var node);
            // The fixed size and the preferred size say the same thing twice on purpose of layout:
            // the group reads the LayoutElement, and the two values must be changed together.
            node.Size(180, 250).LayoutElement(preferredWidth: 180, preferredHeight: 250).Add<FighterCardUI>(out var card).Add<UIButtonRenderer>(out var press);
            // Makes one rarity frame. The frames overlap fully, so just one should be active at a
            // time; Common is the one shown until a card is filled in.
            GameObject Frame(string name, Color color, bool active)
            {
                node.Child(name, out var frame, active);
                frame.Stretch().Panel(color, radius: 24, edge: 6);
                return frame.GameObject;
            }
            card.ContainerCommon = Frame("Common", Color.FromHex("#9AA5B1"), true);
            card.ContainerRare = Frame("Rare", Color.FromHex("#3A8EE6"), false);
            card.ContainerEpic = Frame("Epic", Color.FromHex("#8B4DE8"), false);
            card.ContainerLegendary = Frame("Legendary", Color.FromHex("#FF9A1F"), false);
            node.Child("Face", out var face);
            // The face covers the frame except for margins of 8, 8, 8 and 14, and that visible rim
            // is what shows the rarity. It is also the image the card's button uses as its target.
            face.Stretch(8, 8, 8, 14).Panel(b.Color("panel", UIColors.Panel), out var faceImage, radius: 18, edge: 0);
            press.TargetGraphic = faceImage;
            card.ButtonSelectFighter = press;
            face.Child("Icon").Anchor(AnchorPreset.Top, 0, -8, 104, 104).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            card.ImageMainIcon = icon;
            // Room for a name and a trade on two lines ("Otto Brisk, / Foreman") at a size the window reads.
            card.TextCardName = Literal(face.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -114, -10, 60), 26, b.Color("text", UIColors.Ink), bold: true);
            // The face is 250 - 8 - 14 = 228 high. The icon ends at 112, the name covers 114 to
            // 174, and this box covers 176 to 220, so a taller name needs room from the other two.
            face.Child("Power", out var power);
            power.Anchor(AnchorPreset.Bottom, 0, 8, 130, 44).Panel(Shade, radius: 20, edge: 0);
            power.Child("Star").Anchor(AnchorPreset.Left, 6, 0, 32, 32).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
            card.TextFightPower = Literal(power.Child("Text").Stretch(40, 2, 8, 6), 28, Color.White, TextAnchor.MiddleLeft, bold: true);
            node.Child("Unlocked", out var unlocked);
            unlocked.Stretch();
            node.Child("Locked", out var locked, active: false);
            // Uses the same margins as the face, so a locked card is dimmed but its rarity frame
            // stays bright.
            locked.Stretch(8, 8, 8, 14).Panel(Shade, radius: 18, edge: 0)
                // Over the picture, clear of the name under it.
                .Child("Text", t => Keyed(b, t.Anchor(AnchorPreset.StretchTop, 0, -36, -16, 44), "MiniGame.FightGame.Locked", 30, Color.White, bold: true));
            node.Child("Selected", out var selected, active: false);
            // Positive offsets from the top right corner push the badge 8 units beyond the card,
            // which is within the 16 units of spacing to the next card.
            selected.Anchor(AnchorPreset.TopRight, 8, 8, 60, 60).Image(b.Color("primary", UIColors.Primary), ImageShape.Circle, edge: 4)
                .Child("Check", c => c.Stretch(12, 12, 12, 14).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var check).Do(() => check.RaycastTarget = false));
            card.ContainerLocked = locked.GameObject;
            card.ContainerUnlocked = unlocked.GameObject;
            card.ContainerSelected = selected.GameObject;
            // The template is switched off after wiring, so it neither shows nor takes a place in
            // the layout group. A copy has to be activated before it can be seen.
            node.GameObject.SetActive(false);
            return card;
        }

        // ---- sceneries ----

        public static ViewTemplate Scenery(string name, string sky, string ground) => new(FightSectionSkinContainer.AddressPrefix + name, b =>
        {
            // Runs when the view is built, with the name and the two colour strings captured from
            // the call. The root takes the scenery's name, and the colours are parsed at that
            // time.
            var root = b.Root(name).Stretch();
            root.Child("Sky").Stretch().Image(Color.FromHex(sky), out var skyImage);
            skyImage.RaycastTarget = false;
            root.Child("Sun").Anchor(AnchorPreset.TopRight, -50, -620, 150, 150).Image(Color.FromHex("#FFE9A8"), ImageShape.Circle).Do(() => { });
            // Hills reach from 700 to 1020 above the bottom and the ground, drawn later, covers up
            // to 860. The hidden 160 units equal the corner radius, so only the rounded upper
            // corners can be seen.
            root.Child("Hills").Anchor(AnchorPreset.StretchBottom, 0, 700, 0, 320).Image(Color.FromHex(ground).WithAlpha(0.55f), ImageShape.RoundedPanel, radius: 160);
            root.Child("Ground").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 860).Image(Color.FromHex(ground), out var groundImage);
            groundImage.RaycastTarget = false;
            return root;
        }, activeOnInstantiate: false);

        // ---- popups ----

        private static FightLevelPreset LevelView(UIBuilder b, UINode strip, int i)
        {
            strip.Child("Level" + i, out var node);
            // The offsets are 60, 220, 380, 540 and 700. Taken as left edges of nodes 140 wide,
            // the centres lie at 130, 290, 450, 610 and 770, which is where the track begins and,
            // after 640 units, ends.
            node.Anchor(AnchorPreset.Left, 60 + i * LevelSpacing, 0, 140, 230).Add<FightLevelPreset>(out var level);
            // The three state discs share one centre and all start hidden, so a level shows no
            // state until its component picks one.
            node.Child("Locked", out var locked, active: false);
            locked.Anchor(AnchorPreset.Center, 0, 0, 110, 110).Image(b.Color("muted", UIColors.Disabled), ImageShape.Circle, edge: 6);
            node.Child("Completed", out var completed, active: false);
            completed.Anchor(AnchorPreset.Center, 0, 0, 110, 110).Image(b.Color("primary", UIColors.Primary), ImageShape.Circle, edge: 6);
            completed.Child("Badge").Anchor(AnchorPreset.BottomRight, 10, -10, 48, 48).Image(Color.White, ImageShape.Circle)
                .Child("Check", c => c.Stretch(8, 8, 8, 10).Sprite(b.Sprites.Get(GeneratedSprites.Check), b.Color("primary", UIColors.Primary), out var check).Do(() => check.RaycastTarget = false));
            node.Child("Current", out var current, active: false);
            // The current level's disc is 130 against 110 for the others, so it stands out by size
            // as well as by colour.
            current.Anchor(AnchorPreset.Center, 0, 0, 130, 130).Image(Gold, ImageShape.Circle, edge: 6);
            // The label comes after the three discs and outside them, so a single text serves
            // whichever disc is shown.
            level.TextLevel = Keyed(b, node.Child("Label").Anchor(AnchorPreset.Center, 0, 0, 110, 60), "Popup.Fight.Game.Intro.Level", 34, Color.White, bold: true);
            node.Child("Power", out var power);
            power.Anchor(AnchorPreset.Top, 0, 0, 130, 40);
            power.Child("Star").Anchor(AnchorPreset.Left, 4, 0, 30, 30).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
            level.TextEnemyPower = Literal(power.Child("Text").Stretch(36, 0, 4, 4), 28, b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            level.TextUpcomingLocation = Literal(node.Child("Upcoming").Anchor(AnchorPreset.Bottom, 0, 0, 150, 40), 24, b.Color("text", UIColors.Ink));
            node.Child("Victory", out var victory);
            victory.Anchor(AnchorPreset.Center, 0, 0, 10, 10).Image(Color.White.WithAlpha(0), out var victoryImage);
            level.ImageVictory = victoryImage;
            level.ContainerCompleted = completed.GameObject;
            level.ContainerCurrent = current.GameObject;
            level.ContainerLocked = locked.GameObject;
            return level;
        }

        /// <summary>
        /// Builds the popup that leads into the fight. From the top of the body, the location
        /// covers 0 to 70, the strip 90 to 330, the tip 350 to 500, the milestones 520 to 816 and
        /// the bonus 840 to 1020.
        /// </summary>
        private static UINode BuildIntro(UIBuilder b)
        {
            var root = b.Root(nameof(FightGameIntroPopup)).Add<FightGameIntroPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Fight.Game.Intro.Title", width: 960, height: 1640);
            popup.ButtonClose = frame.Close;
            var body = frame.Body;
            var ink = b.Color("text", UIColors.Ink);
            popup.TextLocation = Literal(body.Child("Location").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), 46, ink, bold: true);

            body.Child("Strip", out var strip);
            strip.Anchor(AnchorPreset.StretchTop, 0, -90, 0, 240);
            // Built before the bars and the levels, so it lies beneath both. It starts at 130 and
            // runs four steps of 160, from the first level's centre to the last one's.
            strip.Child("Track").Anchor(AnchorPreset.Left, 130, 0, LevelSpacing * 4, 18).Panel(b.Color("track", UIColors.Track), radius: 9, edge: 0);
            // The current bar runs on under the completed one.
            strip.Child("Current", out var currentBar);
            // The width is 0 as built and the pivot is on the left edge, so a bar that is given a
            // width grows to the right and its starting point stays put.
            currentBar.Anchor(AnchorPreset.Left, 0, 0, 0, 18).Pivot(0, 0.5f).Panel(Gold, radius: 9, edge: 0);
            strip.Child("Completed", out var completedBar);
            completedBar.Anchor(AnchorPreset.Left, 0, 0, 0, 18).Pivot(0, 0.5f).Panel(b.Color("primary", UIColors.Primary), radius: 9, edge: 0);
            popup.TransformCompleted = completedBar.Rect;
            popup.TransformCurrent = currentBar.Rect;
            // ToArray builds the five levels at once and in order. Without it the lazy query would
            // create new nodes each time it was read.
            popup.FightLevels = Enumerable.Range(0, 5).Select(i => LevelView(b, strip, i)).ToArray();
            strip.Child("Burst", out var burstNode);
            burstNode.Anchor(AnchorPreset.Left, 0, 0, 10, 10).Add<Tarnwicks.Skin.Entity.UIStarBurst>(out var burst);
            var stars = new List<Image>();
            // The eight stars are created in advance and hidden, all at the burst's centre, and
            // the burst moves these same images. The star variable is new in each pass, so each
            // callback adds its own image.
            for (var i = 0; i < 8; i++)
                burstNode.Child("Star" + i, active: false).Anchor(AnchorPreset.Center, 0, 0, 56, 56)
                    .Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => { star.RaycastTarget = false; stars.Add(star); });
            burst.Stars = stars.ToArray();
            // The burst's stars share the strip's coordinates through their parent, and since the
            // burst comes after the levels, they are drawn over them.
            burst.Distance = 150;
            popup.ParticleSystem = burst;

            body.Child("Tip", out var tip);
            tip.Anchor(AnchorPreset.StretchTop, 0, -350, 0, 150).Panel(b.Color("track", UIColors.Track), radius: 30, edge: 4);
            popup.TextTip = Keyed(b, tip.Child("Text").Stretch(30, 12, 30, 18), "Popup.Fight.Game.Intro.Game.Banner.Tip.1", 32, ink);
            // Tips are sentences and not labels, so they need to break into lines within the 150
            // high box.
            popup.TextTip.Wrap = true;

            body.Child("MilestonesTitle", t => Keyed(b, t.Anchor(AnchorPreset.StretchTop, 0, -520, 0, 56), "Popup.Fight.Game.Intro.Milestones", 38, ink, bold: true));
            body.Child("Milestones", out var milestones);
            milestones.Anchor(AnchorPreset.StretchTop, 0, -586, 0, 230)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 24; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            // The template goes into the layout row itself, so copies made beside it are arranged
            // with the row's spacing of 24.
            popup.PresetMilestoneRewardItem = MilestoneItem(b, milestones);

            popup.BonusTimerItem = BonusItem(b, body);

            // Available, SectionLocked and ComingSoon fill the same box of 170 at the bottom and
            // stand for three states of the section. Only the first starts active; showing two at
            // once would lay them over each other.
            body.Child("Available", out var available);
            available.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170);
            popup.ButtonStartFight = PopupLayout.ActionButton(b, available, "ButtonStartFight", "Popup.Fight.Game.Intro.Fight", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 460, 150);
            popup.ContainerSectionAvailable = available.GameObject;
            body.Child("SectionLocked", out var sectionLocked, active: false);
            sectionLocked.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170).Panel(b.Color("muted", UIColors.Disabled), radius: 30, edge: 4);
            popup.TextLockedDescription = Keyed(b, sectionLocked.Child("Text").Stretch(24, 10, 24, 16), "Popup.Fight.Game.Intro.Locked", 34, Color.White, bold: true);
            // The reason for the lock can be longer than one line at this size, so wrapping is on
            // here, while the short ComingSoon text does without it.
            popup.TextLockedDescription.Wrap = true;
            popup.ContainerSectionLocked = sectionLocked.GameObject;
            body.Child("ComingSoon", out var soon, active: false);
            soon.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170).Panel(b.Color("vip", GameColors.Premium), radius: 30, edge: 4);
            Keyed(b, soon.Child("Text").Stretch(24, 10, 24, 16), "Popup.Fight.Game.Intro.ComingSoon", 38, Color.White, bold: true);
            popup.ContainerComingSoon = soon.GameObject;
            return root;
        }

        private static FightGameMilestoneRewardItemComponent MilestoneItem(UIBuilder b, UINode list)
        {
            list.Child("Milestone", out var node);
            // The size is given both directly and as preferred size, because the row's layout
            // group goes by the LayoutElement. At 220 high the item fits the row of 230.
            node.Size(400, 220).LayoutElement(preferredWidth: 400, preferredHeight: 220).Panel(b.Color("track", UIColors.Track), radius: 30, edge: 4)
                .Add<FightGameMilestoneRewardItemComponent>(out var item);
            var ink = b.Color("text", UIColors.Ink);
            item.TextStage = Keyed(b, node.Child("Stage").Anchor(AnchorPreset.StretchTop, 0, -10, -20, 50), "Popup.Fight.Game.Intro.Milestone.Stage", 34, ink, bold: true);
            // No sprite is set here; the icon depends on the reward. Keeping the aspect lets any
            // reward picture fit the 90 by 90 square undistorted.
            node.Child("Icon").Anchor(AnchorPreset.Left, 24, -6, 90, 90).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            item.ImageIcon = icon;
            item.TextRewardCount = Literal(node.Child("Amount").Anchor(AnchorPreset.Left, 124, -6, 120, 70), 40, ink, TextAnchor.MiddleLeft, bold: true);
            // Active and Collectible share the lower end of the item: the description while the
            // goal is open, the claim button once it can be collected. The description is the one
            // shown at first.
            node.Child("Active", out var active);
            active.Anchor(AnchorPreset.Bottom, 0, 14, 360, 60);
            item.TextDescription = Keyed(b, active.Child("Text").Stretch(), "Popup.Fight.Game.Intro.Milestone.Description", 28, ink);
            item.ContainerActive = active.GameObject;
            node.Child("Collectible", out var collectible, active: false);
            collectible.Anchor(AnchorPreset.Bottom, 0, 10, 360, 80);
            item.ClaimButton = PopupLayout.ActionButton(b, collectible, "ButtonClaim", "Popup.Fight.Game.Intro.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 260, 76);
            item.ContainerCollectible = collectible.GameObject;
            // Like the card templates, it is switched off after wiring, so the row starts out
            // empty.
            node.GameObject.SetActive(false);
            return item;
        }

        private static FightGameBonusTimerRewardItemComponent BonusItem(UIBuilder b, UINode body)
        {
            body.Child("Bonus", out var node);
            // Unlike the milestone, this is the item itself and not a template: it is placed
            // directly in the body and stays active.
            node.Anchor(AnchorPreset.StretchTop, 0, -840, 0, 180).Panel(b.Color("panel", UIColors.Panel), radius: 30, edge: 6).Add<FightGameBonusTimerRewardItemComponent>(out var item);
            var ink = b.Color("text", UIColors.Ink);
            Keyed(b, node.Child("Title").Anchor(AnchorPreset.TopLeft, 150, -14, 360, 56), "Popup.Fight.Game.Intro.Bonus", 34, ink, TextAnchor.MiddleLeft, bold: true);
            node.Child("Icon").Anchor(AnchorPreset.Left, 30, 0, 100, 100).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            item.ImageIcon = icon;
            item.TextRewardCount = Literal(node.Child("Amount").Anchor(AnchorPreset.BottomLeft, 150, 16, 300, 70), 44, ink, TextAnchor.MiddleLeft, bold: true);
            // The timer and the claim button take turns at the right side, both 320 wide and 30
            // from the edge, so the item does not shift when the waiting time is over.
            node.Child("Active", out var active);
            active.Anchor(AnchorPreset.Right, -30, 0, 320, 110).Panel(b.Color("track", UIColors.Track), radius: 30, edge: 0);
            item.TextTimer = Literal(active.Child("Timer").Stretch(12, 8, 12, 12), 38, ink, bold: true);
            item.ContainerActive = active.GameObject;
            node.Child("Collectible", out var collectible, active: false);
            collectible.Anchor(AnchorPreset.Right, -30, 0, 320, 120);
            item.ButtonClaim = PopupLayout.ActionButton(b, collectible, "ButtonClaim", "Popup.Fight.Game.Intro.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 300, 110);
            item.ContainerCollectible = collectible.GameObject;
            return item;
        }

        /// <summary>
        /// Serves both the start popup, which passes withHealth as false, and the popup after the
        /// fight, which passes true.
        /// </summary>
        private static EnemyCardUI EnemyCard(UIBuilder b, UINode list, bool withHealth)
        {
            list.Child("Enemy", out var node);
            // The flag changes the height only. The health bar is built and wired in either case
            // and starts hidden, so a card of 200 has no room set aside for it: the bar would
            // start at 156, over the power box that ends at 190.
            node.Size(150, withHealth ? 240 : 200).LayoutElement(preferredWidth: 150, preferredHeight: withHealth ? 240 : 200).Add<EnemyCardUI>(out var card);
            node.Child("Body", out var body);
            // White until a look is applied, as on the battle screen; the picture inside stays
            // hidden for looks that have none.
            body.Anchor(AnchorPreset.Top, 0, 0, 130, 130).Image(Color.White, out var icon, ImageShape.Circle, edge: 6);
            icon.RaycastTarget = false;
            card.ImageIcon = icon;
            card.ImagePicture = Picture(body, 12);
            card.TextGlyph = Literal(body.Child("Glyph").Stretch(8, 8, 8, 14), 64, Color.White, bold: true);
            node.Child("Rip", out var rip, active: false);
            // The same square as the body and a later sibling, so the grey disc covers the living
            // enemy fully and the body need not be hidden.
            rip.Anchor(AnchorPreset.Top, 0, 0, 130, 130);
            Defeated(b, rip, 32, 30, 36);
            card.SpriteRIP = rip.GameObject;
            node.Child("Power", out var power);
            power.Anchor(AnchorPreset.Top, 0, -136, 140, 54).Panel(Shade, radius: 26, edge: 0);
            power.Child("Star").Anchor(AnchorPreset.Left, 6, 0, 40, 40).Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
            card.TextPower = Literal(power.Child("Text").Stretch(48, 2, 8, 6), 36, Color.White, TextAnchor.MiddleLeft, bold: true);
            // In the 240 high card the bar covers 196 to 240, and the power box ends at 136 + 54 =
            // 190, which leaves 6 units between them.
            node.Child("Health", out var health, active: false);
            health.Anchor(AnchorPreset.Bottom, 0, 0, 150, 44).Panel(b.Color("track", UIColors.Track), radius: 20, edge: 3);
            card.HealthSlider = Bar(health.Child("FillHolder").Stretch(4, 4, 4, 7), "Fill", b.Color("danger", UIColors.Danger));
            card.TextHealth = Literal(health.Child("Text").Stretch(4, 0, 4, 4), 26, b.Color("text", UIColors.Ink), bold: true);
            card.ContainerHealthBar = health.GameObject;
            node.GameObject.SetActive(false);
            return card;
        }

        /// <summary>
        /// Makes a centred row for cards. Expansion is off, so a single card stays at its own width
        /// in the middle instead of filling the row.
        /// </summary>
        private static UINode Row(UINode parent, string name, float top, float height)
        {
            parent.Child(name, out var row);
            row.Anchor(AnchorPreset.StretchTop, 0, top, 0, height)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            return row;
        }

        /// <summary>
        /// Shared by the start and the result popup. The parts come back as out parameters, since
        /// each popup component has its own fields to store them in.
        /// </summary>
        private static void Reward(UIBuilder b, UINode body, float top, out Image icon, out Text amount, out Text title)
        {
            body.Child("Reward", out var reward);
            reward.Anchor(AnchorPreset.StretchTop, 0, top, -100, 170).Panel(b.Color("track", UIColors.Track), radius: 30, edge: 4);
            reward.Child("Icon").Anchor(AnchorPreset.Left, 30, 0, 110, 110).Sprite(null, Color.White, out icon);
            // Set after the chain and not in a Do callback as elsewhere, because C# does not let a
            // lambda capture an out parameter.
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var ink = b.Color("text", UIColors.Ink);
            title = Keyed(b, reward.Child("Title").Anchor(AnchorPreset.TopLeft, 160, -16, 500, 60), "Popup.Fight.Game.Reward.Title", 32, ink, TextAnchor.MiddleLeft);
            amount = Keyed(b, reward.Child("Amount").Anchor(AnchorPreset.BottomLeft, 160, 16, 500, 76), "Popup.Fight.Game.Reward.Amount", 50, ink, TextAnchor.MiddleLeft, bold: true);
        }

        /// <summary>
        /// Builds the popup shown before a fight. It carries its own FightGameSkins because its
        /// enemy cards need the looks without relying on the battle screen.
        /// </summary>
        private static UINode BuildStart(UIBuilder b)
        {
            var root = b.Root(nameof(StartFightGamePopup)).Add<StartFightGamePopup>(out var popup).Add<FightGameSkins>(out var skins);
            Skins(skins);
            popup.FightGameSkins = skins;
            var frame = PopupLayout.Build(b, root, "Popup.Fight.Game.Start.Title", width: 920, height: 1180);
            // The popup takes an array of close buttons, while the frame's button may be null. The
            // pattern turns null into an empty array, so the array never holds a null entry.
            popup.ButtonClose = frame.Close is { } close ? new[] { close } : Array.Empty<UIButtonRenderer>();
            var body = frame.Body;
            var ink = b.Color("text", UIColors.Ink);
            popup.TextHeader = Keyed(b, body.Child("Header").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), "Popup.Fight.Game.Start.Header", 46, ink, bold: true);
            popup.TextEnemies = Literal(body.Child("Enemies").Anchor(AnchorPreset.StretchTop, 0, -90, 0, 56), 36, ink, bold: true);
            // The row of 220 starts at 160 and ends at 380, 40 above the reward box; its cards are
            // 200 high, as they come without health.
            popup.PresetEnemyCard = EnemyCard(b, Row(body, "EnemyCards", -160, 220), withHealth: false);
            Reward(b, body, -420, out var icon, out var amount, out var title);
            popup.ImageReward = icon;
            popup.TextRewardAmount = amount;
            popup.TextRewardTitle = title;
            popup.ButtonStartFight = PopupLayout.ActionButton(b, body, "ButtonStartFight", "Popup.Fight.Game.Start.Button", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 150);
            return root;
        }

        /// <summary>A fighter's three figures, each with the icon the card's stats row and the info popup share.</summary>
        public enum Stat { Power, Health, Focus }

        /// <summary>
        /// Draws into a node the caller has already placed. The insets below are fixed and do not
        /// scale, so the node must be well over 24 units wide, or the aim mark's dot disappears.
        /// </summary>
        public static void StatIcon(UIBuilder b, UINode node, Stat stat)
        {
            switch (stat)
            {
                case Stat.Power:
                    node.Sprite(b.Sprites.Get(GeneratedSprites.Star), Gold, out var star).Do(() => star.RaycastTarget = false);
                    break;
                case Stat.Health:
                    node.Image(HealthGreen, ImageShape.Circle, edge: 0)
                        .Child("Plus", p => p.Stretch(6, 6, 6, 6).Sprite(b.Sprites.Get(GeneratedSprites.Plus), Color.White, out var plus).Do(() => plus.RaycastTarget = false));
                    break;
                // Covers Focus and also any value added to the enum later, which would get the aim
                // mark until it has its own case. At 72 units the ring is 62 and the dot 48.
                default:
                    // An aim mark: a ring with a dot.
                    node.Image(b.Color("danger", UIColors.Danger), ImageShape.Circle, edge: 0)
                        .Child("Ring", r => r.Stretch(5, 5, 5, 5).Image(Color.White, ImageShape.Circle, edge: 0)
                            .Child("Dot", d => d.Stretch(7, 7, 7, 7).Image(b.Color("danger", UIColors.Danger), ImageShape.Circle, edge: 0)));
                    break;
            }
        }

        private static UINode BuildPowerInfo(UIBuilder b)
        {
            const string info = "Popup.Fight.Game.PowerInfo.";
            // The component is added without keeping a reference, since this popup has no fields
            // to fill: its texts are fixed keys and the closing is done by the button below.
            var root = b.Root(nameof(FightPowerInfoPopup)).Add<FightPowerInfoPopup>();
            var frame = PopupLayout.Build(b, root, info + "Title", width: 920, height: 1240);
            var body = frame.Body;
            var ink = b.Color("text", UIColors.Ink);
            var intro = Keyed(b, body.Child("Intro").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 130), info + "Description", 34, ink);
            intro.Wrap = true;
            // The string is used twice, as the row's node name and inside the text keys, so Power
            // leads to Popup.Fight.Game.PowerInfo.Power.Title. Changing it means changing the keys
            // too.
            var stats = new[] { (Stat.Power, "Power"), (Stat.Health, "Health"), (Stat.Focus, "Focus") };
            for (var i = 0; i < stats.Length; i++)
            {
                var (stat, name) = stats[i];
                body.Child(name, out var row);
                // The rows start at 150, 380 and 610 and are 210 high, which leaves gaps of 20;
                // the last one ends at 820.
                row.Anchor(AnchorPreset.StretchTop, 0, -150 - i * 230, 0, 210).Panel(b.Color("row", UIColors.Track), edge: 0);
                StatIcon(b, row.Child("Icon").Anchor(AnchorPreset.TopLeft, 24, -24, 72, 72), stat);
                // A width of -144 leaves 72 on either side, and the shift of 48 turns that into
                // 120 on the left and 24 on the right. These are the margins of the description
                // below, so the two line up.
                Keyed(b, row.Child("Title").Anchor(AnchorPreset.StretchTop, 48, -16, -144, 64), info + name + ".Title", 38, ink, TextAnchor.MiddleLeft, bold: true);
                var text = Keyed(b, row.Child("Text").Stretch(120, 84, 24, 14), info + name + ".Description", 30, ink, TextAnchor.UpperLeft);
                text.Wrap = true;
            }
            // ButtonPopupClose is added to the button's own object, so the popup can be closed
            // without any wiring to its component.
            PopupLayout.ActionButton(b, body, "Ok", info + "Ok", b.Color("ok", UIColors.Primary), AnchorPreset.Bottom, 0, 0)
                .GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }

        /// <summary>
        /// Builds the result popup. It has no close button, so the continue button is the exit
        /// built here, and the popup takes it as an array with one entry.
        /// </summary>
        private static UINode BuildOver(UIBuilder b)
        {
            var root = b.Root(nameof(FightOverPopup)).Add<FightOverPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Fight.Game.Over.Title", width: 920, height: 1260, withClose: false);
            popup.ContainerPopup = frame.Window.Rect;
            var body = frame.Body;
            // Victory and Defeat fill the same banner area and both start hidden, so neither
            // outcome is shown until the popup's component chooses one.
            body.Child("Victory", out var victory, active: false);
            victory.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 130).Panel(Gold, radius: 40, edge: 6);
            Keyed(b, victory.Child("Text").Stretch(20, 8, 20, 14), "Popup.Fight.Game.Over.Victory", 64, Color.White, bold: true);
            body.Child("Defeat", out var defeat, active: false);
            defeat.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 130).Panel(b.Color("danger", UIColors.Danger), radius: 40, edge: 6);
            Keyed(b, defeat.Child("Text").Stretch(20, 8, 20, 14), "Popup.Fight.Game.Over.Defeat", 64, Color.White, bold: true);
            popup.ContainerVictory = victory.GameObject;
            popup.ContainerDefeat = defeat.GameObject;
            Reward(b, body, -160, out var icon, out var amount, out var title);
            popup.ImageReward = icon;
            popup.TextRewardAmount = amount;
            popup.TextRewardTitle = title;
            // The cards need a row of 260 here against 220 in the start popup, because they are 40
            // higher to make room for the health bar.
            popup.PresetEnemyCard = EnemyCard(b, Row(body, "EnemyCards", -360, 260), withHealth: true);
            popup.ButtonReturn = new[] { PopupLayout.ActionButton(b, body, "ButtonReturn", "Popup.Fight.Game.Over.Continue", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 150) };
            return root;
        }
    }
}
