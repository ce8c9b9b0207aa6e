/*
 * Builds in code the object trees for a picture puzzle, its popups and a list of mini-game rows,
 * and animates the star burst for a finished picture. Each template pairs a key with a lambda that
 * starts from the builder's root, hangs child nodes under it and stores the parts in fields of the
 * component that will drive them. Sibling order decides what draws on top, and nodes made inactive
 * wait for that component to show them. Popups are instantiated as a group through
 * InstantiatePopups, while Register files the board, the rows and the teaser in a catalogue.
 * PuzzleConfetti moves the stars made by the board template.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.MiniOps;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>The built-in looks of the picture puzzle (its board, its popups) and of the mini-games overview with its rows.</summary>
    public static class PuzzleTemplates
    {
        /// <summary>
        /// Goes to the board's own canvas, which overrides the inherited sorting, so this number
        /// places the whole board before or behind other canvases.
        /// </summary>
        public const int SortingOrder = 50;
        /// <summary>
        /// Distances from the top of the screen. They are negated where used, because a lower
        /// position has a smaller y. FrameTop also sets the centre of the confetti, and TrayTop the
        /// height of the two arrows.
        /// </summary>
        public const float FrameTop = 300;
        public const float TrayTop = 1236;
        public static readonly Color Backdrop = Color.FromHex("#2E4A6B");
        public static readonly Color Wood = Color.FromHex("#8A6A4E");
        public static readonly Color Gold = Color.FromHex("#F2B705");

        // ---- the board ----

        public static readonly ViewTemplate Board = BoardOf<PuzzleMiniGameComponent>(MiniGameContainer.AddressPrefix + nameof(PuzzleMiniGameComponent));

        /// <summary>
        /// Lets a subclass of PuzzleMiniGameComponent reuse the same board under another key. The
        /// root object keeps the base component's name whatever T is, so only the added component
        /// differs.
        /// </summary>
        public static ViewTemplate BoardOf<T>(string key) where T : PuzzleMiniGameComponent, new() => new(key, b =>
        {
            // The component is added before anything else because its PixelsPerUnit and
            // TileResolution size the picture below, and because the parts are stored in its
            // fields as they are made.
            var holder = b.Root(nameof(PuzzleMiniGameComponent)).Add<T>(out var board);
            // Hung from a plain object, the screen fills the canvas wherever the host stands.
            var world = new GameObject("World", null, true, holder.GameObject);
            // The order of children under this node is the drawing order: backdrop, loader,
            // content, top bar, start panel. Moving a block changes what covers what.
            var root = b.Node(new GameObject("Screen", typeof(RectTransform), true, world)).Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
            root.Child("Backdrop").Stretch().Image(b.Color("puzzleBackdrop", Backdrop), out var backdrop);
            // Catches touches that miss the controls, so they do not fall through to whatever lies
            // behind the board.
            backdrop.RaycastTarget = true;
            var unit = board.PixelsPerUnit;
            // The edge of the square picture in canvas units. The frame, the faint guide picture
            // and the centre of the confetti all use it, so they stay aligned when the component's
            // tile resolution changes.
            var side = board.TileResolution * unit;

            root.Child("Loader", out var loader);
            loader.Stretch();
            loader.Child("Disc").Anchor(AnchorPreset.Center, 0, 80, 160, 160).Image(b.Color("loaderDisc", Gold), ImageShape.Circle);
            TemplateParts.Label(loader.Child("Text").Anchor(AnchorPreset.Center, 0, -80, 800, 80), b, "MiniGame.Puzzle.Loading", b.FontSize("heading", 46), Color.White, bold: true);
            // The loader starts visible and the content below starts inactive, so a new board
            // opens on the loading text until its component swaps the two groups.
            board.ContainerLoader = new[] { loader.GameObject };

            root.Child("Content", out var content, active: false);
            content.Stretch();
            board.ContainerContent = new[] { content.GameObject };

            // The tray first, so that pieces on the frame (and the one held) draw over it.
            content.Child("Tray", out var tray);
            // The tray reaches from 1236 to 1716 below the top of the screen. The arrows are
            // centred on this height of 480, so a change here has to be carried into Arrow.
            tray.Anchor(AnchorPreset.Top, 0, -TrayTop, 1000, 480).Panel(b.Color("tray", Color.FromHex("#24384F")), radius: 36, edge: 0);
            tray.Child("Window", out var window);
            // The mask cuts off pieces that slide past the tray's inner edge. The inset of 10
            // keeps them off the rounded border.
            window.Stretch(10, 10, 10, 10).Add<RectMask>().Image(Color.Clear);
            window.Child("Pieces", out var trayPieces);
            // A small centred node that serves as the origin for tray pieces: their positions
            // count from the middle of the window, and the node's own size of 10 sets no limit on
            // them.
            trayPieces.Anchor(AnchorPreset.Center, 0, 0, 10, 10);
            board.ContainerBottom = trayPieces.Rect;
            // The glyph is an upward arrow, so a turn of 90 makes it point left and a turn of -90
            // makes it point right.
            board.ButtonLeftArrow = Arrow(b, content, "ButtonLeftArrow", -470, 90);
            board.ButtonRightArrow = Arrow(b, content, "ButtonRightArrow", 470, -90);

            content.Child("Frame", out var frame);
            frame.Anchor(AnchorPreset.Top, 0, -FrameTop, side, side);
            // Negative insets push the wooden border 24 units beyond the picture on each side,
            // while the frame itself stays exactly as large as the picture.
            frame.Child("Board").Stretch(-24, -24, -24, -24).Panel(b.Color("puzzleWood", Wood), radius: 28, edge: 8);
            frame.Child("Ground").Stretch().Image(b.Color("puzzleGround", Color.FromHex("#DCCFBC")));
            // The whole picture, faint under the cells, as a guide.
            frame.Child("Ghost", out var ghost);
            // Clips the guide to the picture's square, so a character larger than the picture does
            // not spill over the wooden border.
            ghost.Stretch().Add<RectMask>();
            ghost.Child("Picture", out var ghostPicture);
            // The sprite is null because the art depends on the puzzle being played. The board
            // component gets both guide images through its Temp fields and can fill them from
            // there.
            ghostPicture.Anchor(AnchorPreset.Center, 0, 0, side, side).Sprite(null, Color.White.WithAlpha(0.28f), out var complete);
            complete.RaycastTarget = false;
            ghostPicture.Child("CharacterFrame", out var ghostFrame);
            // The character sits in a tiny frame of its own, so the frame can be moved or scaled
            // as a whole while the image inside keeps its own size and aspect. Each puzzle piece
            // and the start panel repeat this nesting.
            ghostFrame.Anchor(AnchorPreset.Center, 0, 0, 10, 10);
            ghostFrame.Child("Character").Anchor(AnchorPreset.Center, 0, 0, 100, 100).Sprite(null, Color.White.WithAlpha(0.28f), out var completeCharacter);
            completeCharacter.RaycastTarget = false;
            completeCharacter.PreserveAspect = true;
            board.TempCompleteSprite = complete;
            board.TempCharacterSprite = completeCharacter;

            frame.Child("Tiles", out var tiles);
            tiles.Stretch();
            // A single tile is built and handed to the board as its preset. The size of 100 is
            // only a starting size, and the line image stretches with the tile.
            tiles.Child("Tile", out var tile);
            tile.Anchor(AnchorPreset.Center, 0, 0, 100, 100).Add<PuzzleBgItem>(out var tileView);
            // An inset of 2 on each side leaves a gap of 4 between the cells of touching tiles,
            // which is what makes the grid visible.
            tile.Child("Line").Stretch(2, 2, 2, 2).Image(b.Color("puzzleCell", Color.White.WithAlpha(0.22f)), out var line, ImageShape.Rectangle);
            line.RaycastTarget = false;
            board.PresetPuzzleBg = tileView;

            // Added after the tiles, so that pieces lying on the frame draw over the cell grid.
            frame.Child("Pieces", out var pieces);
            pieces.Stretch();
            board.ContainerCharacter = pieces.Rect;
            board.Preset = Piece(b, pieces);

            // The measuring art that evens out character sizes; never shown.
            frame.Child("Measure", out var measure, active: false);
            // The image and the component that measures it share this one object, which is why the
            // measured image is wired back into the component on the next line.
            measure.Anchor(AnchorPreset.Center, 0, 0, 10, 10).Sprite(null, Color.White, out var measured).Add<AdjustSpriteSize>(out var adjust);
            adjust.CharacterToAdjust = measured;
            board.AdjustSpriteSize = adjust;

            content.Child("Confetti", out var confetti, active: false);
            // The stars' origin is the middle of the picture: the frame's top plus half its side.
            // The object starts inactive, and activating it is what plays the burst.
            confetti.Anchor(AnchorPreset.Top, 0, -FrameTop - side / 2, 10, 10).Add<PuzzleConfetti>(out var burst);
            // Six colours are dealt in turn to sixteen stars, so the first four colours appear
            // three times and the last two twice.
            var colours = new[] { Gold, UIColors.Danger, UIColors.Secondary, UIColors.Primary, GameColors.Premium, UIColors.Boost };
            // The count of 16 has to match the divisor in PuzzleConfetti.Place. With a different
            // number of stars the ring would have a gap or overlapping stars.
            for (var i = 0; i < 16; i++)
                confetti.Child("Star" + i).Anchor(AnchorPreset.Center, 0, 0, 70, 70).Sprite(b.Sprites.Get(GeneratedSprites.Star), colours[i % colours.Length], out var star)
                    .Do(() => star.RaycastTarget = false);
            board.ParticleSystemConfetti = confetti.GameObject;

            // The top bar hangs from the screen and not from the content, so it stays in place
            // while the content is hidden. The start panel comes after it and therefore covers the
            // bar as well.
            board.PuzzleTopUI = TopBar(b, root);
            board.PuzzleStartPopup = StartPanel(b, root);
            // The selector sits on the screen object, away from the board component on the holder,
            // so it needs this explicit reference to reach the board.
            root.Add<PuzzleItemSelector>(out var selector);
            selector.Board = board;
            return holder;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Makes one of the tray's two scroll buttons, inactive until the board has a use for it.
        /// Both share the glyph and differ only in side and rotation.
        /// </summary>
        private static UIButtonRenderer Arrow(UIBuilder b, UINode parent, string name, float x, float rotation)
        {
            parent.Child(name, out var node, active: false);
            // The extra 190 centres the button on the tray: half of the tray's height of 480 less
            // the button's 100.
            node.Anchor(AnchorPreset.Top, x, -TrayTop - 190, 100, 100).Image(b.Color("arrow", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6);
            var button = TemplateParts.Tappable(node, face);
            // The bottom inset is 4 larger than the top one, which lifts the glyph by 2 so that it
            // looks centred on the face above the button's raised edge. Other glyphs on raised
            // circles use the same uneven insets.
            TemplateParts.Icon(node.Child("Glyph").Stretch(20, 18, 20, 22).Rotation(rotation), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            return button;
        }

        /// <summary>
        /// Builds the piece preset. The masked node is the visible piece, and the far larger
        /// container under it holds the picture with its character. Sliding the container behind
        /// the mask selects which part of the picture the piece shows.
        /// </summary>
        private static PuzzleItemComponent Piece(UIBuilder b, UINode parent)
        {
            parent.Child("Item", out var node);
            // The mask and the component sit on the same object, so the piece's own rectangle is
            // also its clipping window, and resizing the piece resizes the cut-out.
            node.Anchor(AnchorPreset.Center, 0, 0, 100, 100).Add<RectMask>().Add<PuzzleItemComponent>(out var piece);
            piece.SpriteMask = node.Rect;
            node.Child("Container", out var container);
            // The container is centred and starts at 880, many times the size of the mask. Only
            // the part inside the piece's square is drawn, so a moved container shows a different
            // part without any change to the sprites.
            container.Anchor(AnchorPreset.Center, 0, 0, 880, 880);
            container.Child("Background").Anchor(AnchorPreset.Center, 0, 0, 880, 880).Sprite(null, Color.White, out var background);
            background.RaycastTarget = false;
            container.Child("CharacterFrame", out var characterFrame);
            characterFrame.Anchor(AnchorPreset.Center, 0, 0, 10, 10);
            characterFrame.Child("Character").Anchor(AnchorPreset.Center, 0, 0, 100, 100).Sprite(null, Color.White, out var character);
            character.RaycastTarget = false;
            character.PreserveAspect = true;
            // Comes after the container so that the border draws over the picture. It is a sibling
            // of the container and so stays put when the picture behind the mask is shifted.
            node.Child("Outline", out var outline);
            outline.Stretch();
            // A -1 selects which side a bar is pinned to and how it is laid out. For "Top", bt is
            // -1: both vertical anchors become 1 and the horizontal ones run from 0 to 1, giving a
            // bar of full width, 6 high and shifted by -3.
            foreach (var (edge, l, t, r, bt) in new[] { ("Top", 0f, 0f, 0f, -1f), ("Bottom", 0f, -1f, 0f, 0f), ("Left", 0f, 0f, -1f, 0f), ("Right", -1f, 0f, 0f, 0f) })
            {
                outline.Child(edge, out var bar);
                // A bar of 6 along one side: the far side of each bar is pinned by the anchors below.
                bar.Stretch().Image(Color.White.WithAlpha(0.9f), out var barImage);
                barImage.RaycastTarget = false;
                // These anchors replace the ones set by Stretch. On the bar's thin axis both
                // anchors meet at one edge of the piece, and on its long axis they span the piece,
                // so the bar follows the piece when it is resized.
                bar.Anchors(new Vector2(r < 0 ? 1 : 0, t < 0 ? 0 : bt < 0 ? 1 : 0), new Vector2(l < 0 ? 0 : 1, bt < 0 ? 1 : t < 0 ? 0 : 1));
                bar.Rect.SizeDelta = new Vector2(l < 0 || r < 0 ? 6 : 0, t < 0 || bt < 0 ? 6 : 0);
                // Moves the bar inward by half its thickness of 6. The outline lies under the
                // piece's mask, so a bar centred on the edge would lose its outer half.
                bar.Rect.AnchoredPosition = new Vector2(r < 0 ? -3 : l < 0 ? 3 : 0, t < 0 ? 3 : bt < 0 ? -3 : 0);
            }
            piece.Container = container.Rect;
            piece.BackgroundRenderer = background;
            piece.CharacterTransfrom = characterFrame.Rect;
            piece.CharacterRenderer = character;
            piece.Outline = outline.Rect;
            return piece;
        }

        /// <summary>
        /// Builds the strip with the close button, the stage counter, the dots and the timer. The
        /// references are stored in PuzzleTopUI, which is returned for the board to hold.
        /// </summary>
        private static PuzzleTopUI TopBar(UIBuilder b, UINode root)
        {
            root.Child("TopBar", out var bar);
            bar.Anchor(AnchorPreset.StretchTop, 0, -32, -64, 240).Add<PuzzleTopUI>(out var top);
            bar.Child("Close", out var close);
            close.Anchor(AnchorPreset.TopLeft, 8, -8, 110, 110).Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 6);
            top.ButtonClose = TemplateParts.Tappable(close, closeFace);
            TemplateParts.Icon(close.Child("X").Stretch(28, 24, 28, 32), Color.White, b.Sprites.Get(GeneratedSprites.Cross));

            bar.Child("Counter").Anchor(AnchorPreset.Top, 0, -4, 500, 70)
                .Then(n => top.PuzzleIndexCounter = Keyed(b, n, "MiniGame.Puzzle.Stage", b.FontSize("heading", 46), Color.White, bold: true));
            (top.PuzzleDots, top.PuzzleDotsComleted) = Dots(b, bar, -84, onPanel: false);

            bar.Child("RegularTimer", out var regular);
            regular.Anchor(AnchorPreset.Top, 40, -120, 860, 110);
            // The clock and the track share one container, so the whole timer can be shown or
            // hidden with a single switch.
            top.ContainerRegularTimer = regular.GameObject;
            regular.Child("Track", out var track);
            track.Anchor(AnchorPreset.Left, 130, 0, 700, 44).Panel(b.Color("timerTrack", Color.FromHex("#1B2B3D")), radius: 22, edge: 0);
            // The completion part fills the left of the track and the bonus part the right, each emptying from its right.
            var bonusShare = 0.35f;
            track.Child("Complete", out var completeBar);
            // The pivot on the left edge keeps that edge fixed when the bar's width or scale
            // changes. With a centred pivot the bar would shrink from both ends.
            completeBar.Anchor(AnchorPreset.Left, 6, 0, (700 - 12) * (1 - bonusShare), 32).Pivot(0, 0.5f)
                .Panel(b.Color("timerComplete", UIColors.Primary), radius: 16, edge: 0);
            track.Child("Bonus", out var bonusBar);
            bonusBar.Anchor(AnchorPreset.Left, 6 + (700 - 12) * (1 - bonusShare), 0, (700 - 12) * bonusShare, 32).Pivot(0, 0.5f)
                .Panel(b.Color("timerBonus", Gold), radius: 16, edge: 0);
            top.CompleteTimer = completeBar.Rect;
            top.BonusTimer = bonusBar.Rect;
            // The two crosses lie at 120 to 168 and at 580 to 628, each within its own bar's
            // range. They are added after the bars so that they draw on top.
            top.CompleteRewardNotCollected = Lost(b, track, "CompleteLost", 120);
            top.BonusRewardNotCollected = Lost(b, track, "BonusLost", 580);
            regular.Child("Clock", out var clock);
            clock.Anchor(AnchorPreset.Left, 0, 0, 110, 110).Image(b.Color("clock", UIColors.Panel), ImageShape.Circle, edge: 6);
            // BestFit fits the text to the clock face, so a longer time still stays within the
            // circle.
            clock.Child("Time").Stretch(6, 10, 6, 16).Text("0s", b.FontSize("body", 36), Ink(b), out var time, bold: true).Then(_ => { time.BestFit = true; time.RaycastTarget = false; });
            top.RegularTimer = time;
            top.AnimatorTimer = clock.Rect;
            return top;
        }

        /// <summary>
        /// Makes the cross that marks a missed reward on the track. It starts hidden and is
        /// returned as a plain object, because showing it is all that is left to do.
        /// </summary>
        private static GameObject Lost(UIBuilder b, UINode track, string name, float x)
        {
            track.Child(name, out var node, active: false);
            node.Anchor(AnchorPreset.Left, x, 0, 48, 48).Image(b.Color("danger", UIColors.Danger), ImageShape.Circle);
            TemplateParts.Icon(node.Child("X").Stretch(10, 10, 10, 12), Color.White, b.Sprites.Get(GeneratedSprites.Cross));
            return node.GameObject;
        }

        /// <summary>Three stage dots, each with its highlight ring.</summary>
        private static (GameObject[] Dots, GameObject[] Marks) Dots(UIBuilder b, UINode parent, float y, string markName = "Done", bool onPanel = true)
        {
            // Both arrays are indexed by stage, and entry i of each belongs to the same slot, so
            // callers can switch a stage's dot and mark by one index.
            var dots = new GameObject[3];
            var marks = new GameObject[3];
            for (var i = 0; i < 3; i++)
            {
                parent.Child("Slot" + i, out var slot);
                // The offsets are -60, 0 and 60, which centres the middle slot and leaves 16
                // between slots that are 44 wide. The track colour has separate keys for light
                // panels and for the dark board, so each can be styled without affecting the
                // other.
                slot.Anchor(AnchorPreset.Top, (i - 1) * 60, y, 44, 44).Image(onPanel ? b.Color("dotTrackPanel", UIColors.Track) : b.Color("dotTrack", Color.White.WithAlpha(0.3f)), ImageShape.Circle);
                slot.Child("Dot", out var dot, active: false);
                dot.Stretch(6, 6, 6, 6).Image(b.Color("dot", Gold), ImageShape.Circle);
                // The dot and the mark both start inactive, leaving an empty slot. The mark comes
                // second so that it draws over the dot.
                slot.Child(markName, out var mark, active: false);
                mark.Stretch(12, 12, 12, 14);
                // The name also picks the icon: "Done" gives a check, and another name, such as
                // the failed popup's "Current", gives a star. Renaming the mark can therefore
                // change how it looks.
                TemplateParts.Icon(mark, Color.White, b.Sprites.Get(markName == "Done" ? GeneratedSprites.Check : GeneratedSprites.Star));
                dots[i] = dot.GameObject;
                marks[i] = mark.GameObject;
            }
            return (dots, marks);
        }

        /// <summary>
        /// Builds the panel shown before a stage starts. It holds two alternative layouts over the
        /// same area, one for regular play and one for tournaments, with the title, the picture and
        /// the start button common to both.
        /// </summary>
        private static PuzzleStartPopup StartPanel(UIBuilder b, UINode root)
        {
            root.Child("StartPanel", out var panel, active: false);
            panel.Stretch().Add<PuzzleStartPopup>(out var start);
            panel.Child("Dim").Stretch().Image(Color.Black.WithAlpha(0.55f), out var dim);
            // The dimmed layer takes touches, so the board and the top bar behind the panel cannot
            // be used while it is open.
            dim.RaycastTarget = true;
            panel.Child("Window", out var window);
            window.Anchor(AnchorPreset.Center, 0, 0, 920, 1560).Panel(b.Color("panel", UIColors.Panel), edge: 8);
            window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -36, -80, 90)
                .Then(n => start.PuzzleIndexCounter = Keyed(b, n, "MiniGame.Puzzle.Stage", b.FontSize("title", 60), Ink(b), bold: true));
            const float picture = 600;
            // Scales the preview so that the popup's PictureSide comes out as exactly 600 units.
            // The component can then place the character with the same kind of measures that the
            // board uses.
            start.PixelsPerUnit = picture / start.PictureSide;
            window.Child("Picture", out var frame);
            // The frame is 24 larger than the picture, and the clip's insets of 12 take that away
            // again, so the clipped area matches the 600 square.
            frame.Anchor(AnchorPreset.Top, 0, -140, picture + 24, picture + 24).Panel(b.Color("puzzleWood", Wood), radius: 20, edge: 6);
            frame.Child("Clip", out var clip);
            clip.Stretch(12, 12, 12, 12).Add<RectMask>();
            clip.Child("Bg").Anchor(AnchorPreset.Center, 0, 0, picture, picture).Sprite(null, Color.White, out var bg).Then(_ => bg.RaycastTarget = false);
            // Wraps the existing background object in a node, so that the character becomes its
            // child. It then draws over the background and follows it when that is moved or
            // scaled.
            b.Node(bg.GameObject).Child("CharacterFrame", out var characterFrame);
            characterFrame.Anchor(AnchorPreset.Center, 0, 0, 10, 10);
            characterFrame.Child("Character").Anchor(AnchorPreset.Center, 0, 0, 100, 100).Sprite(null, Color.White, out var character)
                .Then(_ => { character.RaycastTarget = false; character.PreserveAspect = true; });
            start.Bg = bg;
            start.Character = character;
            window.Child("BonusInfo").Anchor(AnchorPreset.StretchTop, 0, -780, -80, 70)
                .Then(n => start.TextBonusTimerInfo = Keyed(b, n, "MiniGame.Puzzle.BonusWithin", b.FontSize("body", 36), Ink(b)));
            window.Child("Rewards", out var rewards);
            rewards.Anchor(AnchorPreset.StretchTop, 0, -860, -80, 420);
            // The bonus line lies outside the rewards node, so it is found by the name it was
            // given above and must already exist here. Renaming one without the other breaks the
            // regular group.
            start.ContainerRegularMode = new[] { rewards.GameObject, window.GameObject.Find("BonusInfo")! };
            rewards.Child("BonusLabel").Anchor(AnchorPreset.TopLeft, 20, 0, 380, 56)
                .Then(n => TemplateParts.Label(n, b, "MiniGame.Puzzle.Bonus", b.FontSize("body", 36), b.Color("bonusText", Color.FromHex("#B07D00")), bold: true));
            // The two strips form columns within a width of 840: this one spans 20 to 400 and the
            // reward strip 440 to 820, leaving 20 at each side.
            start.BonusReward = Strip(b, rewards, "BonusStrip", 20, -60, 380);
            rewards.Child("RewardLabel").Anchor(AnchorPreset.TopRight, -20, 0, 380, 56)
                .Then(n => TemplateParts.Label(n, b, "MiniGame.Puzzle.Reward", b.FontSize("body", 36), b.Color("action", UIColors.Primary), bold: true));
            start.CompleteReward = Strip(b, rewards, "RewardStrip", 440, -60, 380);
            window.Child("Tournament", out var tournament, active: false);
            // Starts at the same height as the bonus line and overlaps the rewards, so the regular
            // and the tournament groups are meant to be shown one at a time. It ends at 1340, just
            // above the start button, whose top is at 1360.
            tournament.Anchor(AnchorPreset.StretchTop, 0, -780, -80, 560);
            start.ContainerTournamentMode = new[] { tournament.GameObject };
            tournament.Child("Header").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 56)
                .Then(n => start.TextRankHeader = Keyed(b, n, "Popup.Puzzle.Tournament.StageHeader", b.FontSize("body", 36), Ink(b), bold: true));
            // The loader, the failure text and the rows share one spot under the header. Only the
            // loader starts visible, and the component picks one of the three once it knows the
            // result.
            tournament.Child("Loader", out var boardLoader);
            boardLoader.Anchor(AnchorPreset.StretchTop, 0, -64, 0, 360);
            TemplateParts.Label(boardLoader, b, "Popup.Puzzle.Tournament.Loading", b.FontSize("body", 36), Ink(b));
            tournament.Child("Fail", out var boardFail, active: false);
            boardFail.Anchor(AnchorPreset.StretchTop, 0, -64, 0, 120);
            TemplateParts.Label(boardFail, b, "Popup.Puzzle.Tournament.NoConnection", b.FontSize("small", 28) + 2, b.Color("danger", UIColors.Danger), bold: true).Wrap = true;
            tournament.Child("Rows", out var boardRows, active: false);
            // The group only places the rows. With control and expansion switched off, each row
            // keeps the size it was built with.
            boardRows.Anchor(AnchorPreset.StretchTop, 0, -64, 0, 360).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            start.PresetPlayers = Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentTemplates.Row(b, boardRows);
            start.ContainerLeaderboardLoader = new[] { boardLoader.GameObject };
            start.ContainerLeaderboardContent = new[] { boardRows.GameObject };
            start.ContainerFail = new[] { boardFail.GameObject };
            // The rows end 424 below the top of the tournament block, so an offset of 440 leaves a
            // gap of 16 above the two buttons.
            start.ButtonLeaderboard = PopupLayout.ActionButton(b, tournament, "ButtonLeaderboard", "Popup.Puzzle.Tournament.Leaderboard.Open", b.Color("secondary", UIColors.Secondary), AnchorPreset.TopLeft, 20, -440, 370, 100);
            start.ButtonRewards = PopupLayout.ActionButton(b, tournament, "ButtonRewards", "Popup.Puzzle.Tournament.Rewards", b.Color("claim", Gold), AnchorPreset.TopRight, -20, -440, 370, 100);
            // Hangs from the window and not from a mode group, so the same button starts the stage
            // in both modes.
            var go = PopupLayout.ActionButton(b, window, "ButtonContinue", "MiniGame.Puzzle.Start", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 50, 480, 150);
            start.ButtonContinue = new[] { go };
            return start;
        }

        /// <summary>A reward strip: items side by side from the left.</summary>
        private static PuzzleRewardComponent Strip(UIBuilder b, UINode parent, string name, float x, float y, float width)
        {
            // Builds the strip with one sample item, which the view keeps as its preset. With
            // items 150 wide and a spacing of 12, two take 312 and fit the widths of 380 and 400
            // used by the callers, while three would need 474.
            parent.Child(name, out var strip);
            strip.Anchor(AnchorPreset.TopLeft, x, y, width, 220).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 12;
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            }).Add<PuzzleRewardComponent>(out var view);
            strip.Child("Reward", out var item);
            // The size is set twice on purpose: Size gives the rectangle itself, and the layout
            // element tells the horizontal group how much room to reserve.
            item.Size(150, 200).LayoutElement(preferredWidth: 150, preferredHeight: 200).Add<PuzzleRewardItemComponent>(out var reward);
            item.Child("Disc").Anchor(AnchorPreset.Top, 0, 0, 140, 140).Image(b.Color("iconDisc", Color.FromHex("#F1E4CC")), ImageShape.Circle);
            reward.InventoryIcon = TemplateParts.Icon(item.Child("Icon").Anchor(AnchorPreset.Top, 0, -20, 100, 100), Color.White);
            // An amount is a plain number, so it is made as literal text without a localisation
            // key.
            reward.TextAmount = TemplateParts.Literal(item.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 56), b.FontSize("body", 36), Ink(b), bold: true);
            view.PresetReward = reward;
            return view;
        }

        /// <summary>
        /// Shortens the common case of a localised label with default alignment. Callers keep the
        /// returned text when its content has to change later, as with the stage counters.
        /// </summary>
        private static Text Keyed(UIBuilder b, UINode node, string key, float size, Color color, bool bold = false) =>
            TemplateParts.Label(node, b, key, size, color, bold);

        // ---- the popups ----

        public static IEnumerable<ViewTemplate> Popups => new[] { Failed, Quit, Summary, Overview, ModeSelection, Teaser };

        /// <summary>The teaser: a picture with one piece still out of place, a line about the game and the way in.</summary>
        public static readonly ViewTemplate Teaser = new(PopupManager.RemotePopupPrefix + nameof(Tarnwicks.Skin.Ads.PuzzleGameAdPopup), b =>
        {
            var root = b.Root(nameof(Tarnwicks.Skin.Ads.PuzzleGameAdPopup)).Add<Tarnwicks.Skin.Ads.PuzzleGameAdPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Ads.Puzzle.Title", height: 1000);
            frame.Body.Child("Picture", out var picture);
            picture.Anchor(AnchorPreset.Top, 0, 0, 330, 330).Panel(b.Color("frame", Wood), edge: 8);
            // Nine pieces of 94 stand 100 apart, and a margin of 15 on both sides adds up to the
            // picture's 330.
            const int side = 3;
            const float cell = 100;
            for (var i = 0; i < side * side; i++)
            {
                // The remainder gives the column and the quotient the row. Piece 8 is column 2,
                // row 2: its offset of 215 grows by 40 to 255, so it spans 255 to 349 and sticks
                // out past the picture's edge at 330. Its tilt and raised edge set it apart from
                // the flat pieces.
                var (x, y) = (i % side, i / side);
                var last = i == side * side - 1;
                // The last piece hangs off the corner, waiting to be dropped in.
                picture.Child("Piece" + i).Anchor(AnchorPreset.TopLeft, 15 + x * cell + (last ? 40 : 0), -15 - y * cell - (last ? 40 : 0), cell - 6, cell - 6)
                    .Rotation(last ? 12f : 0f)
                    .Panel(b.Color("piece", (x + y) % 2 == 0 ? Backdrop : UIColors.Secondary), out var face, radius: 14, edge: last ? 6 : 0);
                face.RaycastTarget = false;
            }
            PopupLayout.Message(b, frame.Body, "Popup.Ads.Puzzle.Message", 360, 200);
            popup.ButtonStart = PopupLayout.ActionButton(b, frame.Body, "ButtonStart", "Popup.Ads.Puzzle.Start", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 480, 150);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds the choice between regular and tournament play as two cards stacked in the
        /// popup's body. The visible starting state is a playable regular card and a tournament
        /// card that reads as having no tournament, and the component changes it from there.
        /// </summary>
        public static readonly ViewTemplate ModeSelection = new("Popups/PuzzleModeSelectionPopup", b =>
        {
            var root = b.Root(nameof(PuzzleModeSelectionPopup)).Add<PuzzleModeSelectionPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Mode.Title", height: 1380);
            var regular = Card(b, frame.Body, "Regular", 0, "Popup.Puzzle.Mode.Regular", UIColors.Secondary, GeneratedSprites.Card);
            popup.ButtonRegularMode = PlayButton(b, regular);
            // The countdown group covers both the label and the time, so one switch shows or hides
            // them together. It begins at 250, to the right of the badge, which ends at 220.
            regular.Child("Timer", out var timer, active: false);
            timer.Anchor(AnchorPreset.TopLeft, 250, -120, 330, 130);
            TemplateParts.Label(timer.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 56), b, "MiniOps.Puzzle.CoolDown", b.FontSize("small", 28) + 4, Ink(b), anchor: TextAnchor.MiddleLeft);
            timer.Child("Time").Anchor(AnchorPreset.StretchTop, 0, -60, 0, 60).Text(string.Empty, b.FontSize("heading", 46), b.Color("secondary", UIColors.Secondary), out var time, TextAnchor.MiddleLeft, bold: true)
                .Then(_ => { time.RaycastTarget = false; time.BestFit = true; });
            popup.ContainerRegularTimer = new[] { timer.GameObject };
            popup.TextRegularComingSoonTime = time;
            regular.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 6, 6, 50, 50).Image(b.Color("dot", UIColors.Danger), ImageShape.Circle);
            popup.ContainerNotificationRegular = dot.GameObject;

            // The second card starts at -360: one card height of 320 plus a gap of 40.
            var tournament = Card(b, frame.Body, "Tournament", -RowHeight - 40, "Popup.Puzzle.Mode.Tournament", Gold, GeneratedSprites.Star);
            tournament.Child("All", out var all);
            all.Anchor(AnchorPreset.TopLeft, 250, -110, 520, 160);
            // The text for no tournament starts visible and the mode node inactive, so the card
            // says something sensible before the component has set a state.
            all.Child("None", out var none);
            none.Stretch();
            TemplateParts.Label(none, b, "Popup.Puzzle.Mode.NoTournament", b.FontSize("body", 36), b.Color("muted", UIColors.Disabled), anchor: TextAnchor.MiddleLeft).Wrap = true;
            all.Child("Mode", out var mode, active: false);
            mode.Stretch();
            // Passes three levels of the tree: the mode node for the states, the card for the
            // notification dot, and the popup's body for the rank block and the trophy button
            // under the card.
            TournamentMode(b, popup, tournament, mode, frame.Body);
            popup.ContainerAll = new[] { all.GameObject };
            popup.ContainerNoTournament = new[] { none.GameObject };
            popup.ContainerTournamentMode = new[] { mode.GameObject };
            // Covers the same area as the "All" node but is its sibling, so the unlock text can
            // still be shown when everything about tournaments is hidden.
            tournament.Child("ChapterUnlock", out var unlock, active: false);
            unlock.Anchor(AnchorPreset.TopLeft, 250, -110, 520, 160);
            popup.ChapterUnlockText = TemplateParts.Label(unlock, b, "Popup.Puzzle.Mode.ChapterUnlock", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.ChapterUnlockText.Wrap = true;
            popup.ContainerChapterUnlock = new[] { unlock.GameObject };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>The tournament card's states (running, upcoming, ended) with their buttons, and under the card the
        /// player's main row and the trophy room.</summary>
        private static void TournamentMode(UIBuilder b, PuzzleModeSelectionPopup popup, UINode card, UINode mode, UINode body)
        {
            // The three states fill the same area and all start inactive. Each holds its own text
            // and, where there is one, its own button, so switching the state also switches the
            // action on offer.
            mode.Child("Active", out var active, active: false);
            active.Stretch();
            var ends = TemplateParts.Label(active.Child("Time").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Puzzle.Tournament.EndsIn", b.FontSize("body", 36), b.Color("secondary", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleLeft);
            mode.Child("Upcoming", out var upcoming, active: false);
            upcoming.Stretch();
            var starts = TemplateParts.Label(upcoming.Child("Time").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Puzzle.Tournament.StartsIn", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            mode.Child("Claimable", out var claimable, active: false);
            claimable.Stretch();
            // The label for an ended tournament is not kept, because its text is fixed. The other
            // two are stored as timers so that the component can update them.
            TemplateParts.Label(claimable.Child("Ended").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Puzzle.Tournament.Ended", b.FontSize("body", 36), b.Color("danger", UIColors.Danger), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.ContainerActive = new[] { active.GameObject };
            popup.ContainerUpComing = new[] { upcoming.GameObject };
            popup.ContainerClaimable = new[] { claimable.GameObject };
            popup.TextActiveTournamentTimers = new[] { ends };
            popup.TextUpcomingTournamentTimers = new[] { starts };
            // The button is a child of the active state, so it disappears with that state. An
            // upcoming tournament has no button.
            popup.ButtonTournamentMode = PopupLayout.ActionButton(b, active, "ButtonTournament", "Popup.Puzzle.Tournament.Enter", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, 0, -20, 230, 110);
            popup.ButtonClaimRewards = PopupLayout.ActionButton(b, claimable, "ButtonClaim", "Popup.Puzzle.Tournament.Claim", b.Color("claim", Gold), AnchorPreset.BottomRight, 0, -20, 230, 110);
            // The dot belongs to the card and not to a state, so it can be shown whichever state
            // is active.
            card.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 6, 6, 50, 50).Image(b.Color("dot", UIColors.Danger), ImageShape.Circle);
            popup.ContainerNotificationTournament = new[] { dot.GameObject };

            body.Child("Rank", out var rank, active: false);
            // The cards end at 680 below the top of the body, two heights of 320 and the gap of
            // 40, so an offset of 710 leaves 30 above the rank block. It moves along when
            // RowHeight changes.
            rank.Anchor(AnchorPreset.Top, 0, -2 * RowHeight - 70, RowWidth, 190);
            TemplateParts.Label(rank.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 50), b, "Popup.Puzzle.Tournament.YourRank", b.FontSize("small", 28) + 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            // Within the hidden rank block only the loader is active, so showing the block first
            // presents the loading text. The failure text and the content take the same place
            // later.
            rank.Child("Loader", out var loader);
            loader.Anchor(AnchorPreset.StretchTop, 0, -60, 0, 110);
            TemplateParts.Label(loader, b, "Popup.Puzzle.Tournament.Loading", b.FontSize("body", 36), Ink(b));
            rank.Child("Fail", out var fail, active: false);
            fail.Anchor(AnchorPreset.StretchTop, 0, -60, 0, 110);
            TemplateParts.Label(fail, b, "Popup.Puzzle.Tournament.NoConnection", b.FontSize("small", 28) + 2, b.Color("danger", UIColors.Danger), bold: true).Wrap = true;
            rank.Child("Content", out var content, active: false);
            // This RowHeight is the leaderboard row's own height, not the constant of the same
            // name in this class, which belongs to the mode cards and overview rows.
            content.Anchor(AnchorPreset.StretchTop, 0, -60, 0, Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentTemplates.RowHeight);
            popup.LeaderboardEntry = Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentTemplates.Row(b, content);
            popup.ContainerRank = new[] { rank.GameObject };
            popup.ContainerTournamentLoader = new[] { loader.GameObject };
            popup.ContainerTournamentFail = new[] { fail.GameObject };
            popup.ContainerTournamentContent = new[] { content.GameObject };
            // Placed in the body next to the rank block, so hiding the rank does not take the
            // trophy button away.
            popup.ButtonTrophy = PopupLayout.ActionButton(b, body, "ButtonTrophy", "Popup.Puzzle.Tournament.Trophy.Open", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 0, 420, 120);
        }

        /// <summary>A card of the mode choice: a badge and a title, placed down the popup's body.</summary>
        private static UINode Card(UIBuilder b, UINode body, string name, float y, string titleKey, Color colour, string glyph)
        {
            // Looks like an overview row but is a child placed by offset, whereas Row makes a root
            // that a layout group places. Both get their badge and title from Header.
            body.Child(name, out var card);
            card.Anchor(AnchorPreset.Top, 0, y, RowWidth, RowHeight).Panel(b.Color("row", Color.White), radius: 30, edge: 8);
            Header(b, card, titleKey, colour, glyph);
            return card;
        }

        /// <summary>
        /// The Popups property builds its list on each call, by which time the static fields below
        /// it have been initialised. As a field at its position it would have captured nulls for
        /// the templates declared after it.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        public static readonly ViewTemplate Failed = new("Popups/PuzzleFailedPopup", b =>
        {
            var root = b.Root(nameof(PuzzleFailedPopup)).Add<PuzzleFailedPopup>(out var popup);
            // The layout's close button is left out. ButtonClose is wired to the give-up button
            // instead, so the player leaves by an explicit choice.
            var frame = PopupLayout.Build(b, root, "MiniGame.Puzzle.Failed.Title", height: 1240, withClose: false);
            frame.Body.Child("Counter").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60)
                .Then(n => popup.PuzzleIndexCounter = Keyed(b, n, "MiniGame.Puzzle.Stage", b.FontSize("heading", 46), Ink(b), bold: true));
            (popup.PuzzleDots, popup.PuzzleDotsCurrent) = Dots(b, frame.Body, -70, "Current");
            frame.Body.Child("Regular", out var regular);
            regular.Anchor(AnchorPreset.StretchTop, 0, -140, 0, 320);
            popup.ContainerRegular = new[] { regular.GameObject };
            TemplateParts.Label(regular.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "MiniGame.Puzzle.Failed.Message", b.FontSize("body", 36), Ink(b));
            popup.CompleteReward = Strip(b, regular, "RewardStrip", 204, -70, 400);

            // Assembled by hand because this button holds a label and a price line. The label
            // takes 84 from the top and the price 80 from the bottom, which fits the height of 170
            // with 6 between them.
            frame.Body.Child("Continue", out var cont);
            cont.Anchor(AnchorPreset.Bottom, 0, 200, 620, 170).Panel(b.Color("action", UIColors.Primary), out var contFace, edge: 8);
            popup.ButtonContinue = TemplateParts.Tappable(cont, contFace);
            cont.Child("Label").Anchor(AnchorPreset.StretchTop, 0, -14, -40, 70)
                .Then(n => popup.TextContinue = Keyed(b, n, "MiniGame.Puzzle.Failed.ExtraTime", b.FontSize("heading", 46), Color.White, bold: true));
            cont.Child("Price", out var price);
            price.Anchor(AnchorPreset.Bottom, 0, 16, 260, 64);
            // The icon is created without a sprite and the amount starts at "0", since the
            // currency and the price are for the popup component to fill in.
            popup.ImageCashRequired = TemplateParts.Icon(price.Child("Icon").Anchor(AnchorPreset.Left, 30, 0, 56, 56), Color.White);
            price.Child("Amount").Stretch(96, 4, 20, 8).Text("0", b.FontSize("heading", 46), Color.White, out var amount, TextAnchor.MiddleLeft, bold: true)
                .Then(_ => amount.RaycastTarget = false);
            popup.TextCashRequired = amount;
            popup.ButtonClose = PopupLayout.ActionButton(b, frame.Body, "ButtonGiveUp", "MiniGame.Puzzle.Failed.GiveUp", b.Color("danger", UIColors.Danger), AnchorPreset.Bottom, 0, 20, 420, 130);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Quit = new("Popups/PuzzleQuitPopup", b =>
        {
            var root = b.Root(nameof(PuzzleQuitPopup)).Add<PuzzleQuitPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "MiniGame.Puzzle.QuitPopup.Header.Text", height: 900);
            // The title also gets a LocalizedText component, as the two messages do, so that the
            // texts which vary with the situation can be handled in the same way.
            frame.Title.GameObject.AddComponent<LocalizedText>();
            popup.TextTitle = frame.Title;
            frame.Body.Child("Regular", out var regular);
            // The bottom inset of 200 keeps the message clear of the buttons, which reach up to
            // 160.
            regular.Stretch(0, 0, 0, 200);
            regular.Child("Message").Stretch().Text(string.Empty, b.FontSize("body", 36), Ink(b), out var message, TextAnchor.MiddleCenter).Add<LocalizedText>();
            message.Wrap = true;
            message.RaycastTarget = false;
            popup.TextMessage = message;
            popup.ContainerRegular = new[] { regular.GameObject };
            // Takes the same area as the regular message and starts hidden, so one of the two is
            // to be shown at a time. The yes and no buttons lie outside both and serve either
            // message.
            frame.Body.Child("Extra", out var extra, active: false);
            extra.Stretch(0, 0, 0, 200);
            extra.Child("Message").Stretch().Text(string.Empty, b.FontSize("body", 36), Ink(b), out var extraMessage, TextAnchor.MiddleCenter).Add<LocalizedText>();
            extraMessage.Wrap = true;
            popup.TextMessageExtra = extraMessage;
            popup.ContainerExtra = new[] { extra.GameObject };
            var yes = PopupLayout.ActionButton(b, frame.Body, "ButtonYes", "MiniGame.Puzzle.QuitPopup.Yes", b.Color("danger", UIColors.Danger), AnchorPreset.BottomLeft, 10, 20, 370, 140);
            var no = PopupLayout.ActionButton(b, frame.Body, "ButtonNo", "MiniGame.Puzzle.QuitPopup.No", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, -10, 20, 370, 140);
            popup.ButtonYes = new[] { yes };
            popup.ButtonNo = new[] { no };
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Summary = new("Popups/PuzzleSummaryPopup", b =>
        {
            var root = b.Root(nameof(PuzzleSummaryPopup)).Add<PuzzleSummaryPopup>(out var popup);
            // Built without a close button, so the collect button is the one way out that this
            // template provides.
            var frame = PopupLayout.Build(b, root, "MiniGame.Puzzle.Summary.Title", height: 1300, withClose: false);
            // The marks returned with the dots after this counter are discarded, so on this popup
            // the check icons stay hidden and only the dots show progress.
            frame.Body.Child("Counter").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60)
                .Then(n => popup.PuzzleIndexCounter = Keyed(b, n, "MiniGame.Puzzle.Stage", b.FontSize("heading", 46), Ink(b), bold: true));
            (popup.PuzzleDots, _) = Dots(b, frame.Body, -70);
            frame.Body.Child("Reward", out var reward);
            reward.Anchor(AnchorPreset.StretchTop, 0, -140, 0, 300);
            TemplateParts.Label(reward.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "MiniGame.Puzzle.Reward", b.FontSize("heading", 46), b.Color("action", UIColors.Primary), bold: true);
            popup.CompleteReward = Strip(b, reward, "RewardStrip", 204, -70, 400);
            // The bonus panel starts hidden because not every stage earns one. Its place at 460 is
            // 20 below the end of the reward block, so nothing else has to move when it appears.
            frame.Body.Child("Bonus", out var bonus, active: false);
            bonus.Anchor(AnchorPreset.StretchTop, 0, -460, 0, 300).Panel(b.Color("bonusPanel", Color.FromHex("#FFF0C2")), radius: 24, edge: 0);
            TemplateParts.Label(bonus.Child("Label").Anchor(AnchorPreset.StretchTop, 0, -6, 0, 60), b, "MiniGame.Puzzle.Summary.Bonus", b.FontSize("heading", 46), b.Color("bonusText", Color.FromHex("#B07D00")), bold: true);
            popup.BonusReward = Strip(b, bonus, "BonusStrip", 204, -76, 400);
            popup.ContainerBonus = bonus.GameObject;
            popup.ButtonCollect = PopupLayout.ActionButton(b, frame.Body, "ButtonCollect", "MiniGame.Puzzle.Summary.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 480, 150);
            return root;
        }, activeOnInstantiate: false);

        // ---- the mini-games overview ----

        public static readonly ViewTemplate Overview = new("Popups/MiniGameOperationsPopup", b =>
        {
            var root = b.Root(nameof(MiniGameOperationsPopup)).Add<MiniGameOperationsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "MiniOps.Title", height: 1400);
            frame.Body.Child("Presets", out var presets);
            // The group stacks the rows, each with a preferred height of 320, so three rows with a
            // spacing of 30 need 1020. Without expansion they gather at the top and do not spread
            // over the body.
            presets.Stretch().Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 30;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            popup.ContainerPresets = presets.Rect;
            frame.Body.Child("Loading", out var loading, active: false);
            loading.Anchor(AnchorPreset.Bottom, 0, 0, 120, 120).Image(b.Color("loaderDisc", Gold), ImageShape.Circle);
            popup.ContainerLoading = loading.GameObject;
            // These names are the last part of the row templates' keys, after
            // MiniGameOperationsPopup.AddressPrefix. A name has to be changed here and in its
            // template together, or the row is no longer filed under the name listed.
            popup.PresetsName = new List<string> { "Preset DailySpinGameOverview", "Preset PuzzleGameOverview", "Preset FightGameOverview" };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The size of both the overview rows and the mode cards. The offsets of the second card
        /// and the rank block are computed from the height, but the inner offsets of badge, title
        /// and button are fixed numbers fitted to 800 by 320.
        /// </summary>
        public const float RowWidth = 800;
        public const float RowHeight = 320;

        public static readonly ViewTemplate SpinRow = StatusRow<DailySpinMiniOpsPreset>("Preset DailySpinGameOverview", "DailySpinRow", "MiniOps.Spin.Title",
            GameColors.Premium, GeneratedSprites.Star, "MiniOps.Spin.Active", "MiniOps.Spin.ComingSoon", "MiniOps.Spin.None");

        /// <summary>
        /// The last three keys fill the active, soon and none states in that order. Here the
        /// cool-down text goes with the soon state and its countdown, and the coming-soon text with
        /// the none state, so go by the position and not by the key's name.
        /// </summary>
        public static readonly ViewTemplate PuzzleRow = StatusRow<PuzzleMiniOpsPreset>("Preset PuzzleGameOverview", "PuzzleRow", "MiniOps.Puzzle.Title",
            UIColors.Secondary, GeneratedSprites.Card, "MiniOps.Puzzle.Ready", "MiniOps.Puzzle.CoolDown", "MiniOps.Puzzle.ComingSoon");

        /// <summary>
        /// Builds a row for a preset component that implements IStatusRow. The template creates the
        /// parts and passes them through that interface, so it needs to know nothing else about T.
        /// </summary>
        private static ViewTemplate StatusRow<T>(string preset, string name, string titleKey, Color colour, string glyph, string activeKey, string soonKey, string noneKey)
            where T : Component, IStatusRow, new() => new(MiniGameOperationsPopup.AddressPrefix + preset, b =>
        {
            // The row's name doubles as the colour key of its badge, so renaming the row also
            // changes which colour entry is looked up.
            var node = Row(b, name, titleKey, b.Color(name, colour), glyph);
            node.Add<T>(out var row);
            // The play button is an argument and so exists before Wire runs. Parts added inside
            // Wire come later among the children and draw over it.
            row.Wire(b, node, PlayButton(b, node));
            row.SetStatus(Statuses(b, node, activeKey, soonKey, noneKey));
            return node;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate FightRow = new(MiniGameOperationsPopup.AddressPrefix + "Preset FightGameOverview", b =>
        {
            var node = Row(b, "FightRow", "MiniOps.Fight.Title", b.Color("fight", UIColors.Danger), GeneratedSprites.Boost);
            node.Add<FightMiniOpsPreset>(out var row);
            // The launch field carries the same name on each kind of row, so the fight's button
            // goes into ButtonLaunchSpinGame too.
            row.ButtonLaunchSpinGame = PlayButton(b, node);
            // This row has one fixed status line and no switchable states, no dot and no locked
            // cover, which is why it does not go through StatusRow.
            TemplateParts.Label(node.Child("Status").Anchor(AnchorPreset.TopLeft, 250, -120, 330, 60), b, "MiniOps.Fight.Status", b.FontSize("body", 36), Ink(b), anchor: TextAnchor.MiddleLeft);
            return node;
        }, activeOnInstantiate: false);

        private static UINode Row(UIBuilder b, string name, string titleKey, Color colour, string glyph)
        {
            // The size sets the root's own rectangle, and the layout element reports the same
            // numbers to the overview's vertical group, so the row is the same size with or
            // without a layout.
            var node = b.Root(name).Size(RowWidth, RowHeight).LayoutElement(preferredWidth: RowWidth, preferredHeight: RowHeight)
                .Panel(b.Color("row", Color.White), radius: 30, edge: 8);
            Header(b, node, titleKey, colour, glyph);
            return node;
        }

        /// <summary>A game's round badge and its title, on the left of its row or card.</summary>
        private static void Header(UIBuilder b, UINode node, string titleKey, Color colour, string glyph)
        {
            node.Child("Badge", out var badge);
            // The badge spans 30 to 220. The title starts at 250 and ends at 770, which leaves the
            // same margin of 30 on the right.
            badge.Anchor(AnchorPreset.Left, 30, 0, 190, 190).Image(colour, ImageShape.Circle, edge: 6);
            TemplateParts.Icon(badge.Child("Glyph").Stretch(40, 38, 40, 42), Color.White, b.Sprites.Get(glyph));
            TemplateParts.Label(node.Child("Title").Anchor(AnchorPreset.TopLeft, 250, -30, 520, 80), b, titleKey, b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
        }

        /// <summary>
        /// Spans 540 to 770 of a row's width. Texts that share its height have to end before 540,
        /// as the active status does.
        /// </summary>
        private static UIButtonRenderer PlayButton(UIBuilder b, UINode node) =>
            PopupLayout.ActionButton(b, node, "ButtonPlay", "MiniOps.Play", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, -30, 30, 230, 110);

        /// <summary>What the template fills in on a row with a status line.</summary>
        public interface IStatusRow
        {
            /// <summary>
            /// Receives the node and the finished play button, so an implementation can add its own
            /// parts to the row. It is called before SetStatus.
            /// </summary>
            void Wire(UIBuilder b, UINode node, UIButtonRenderer play);
            /// <summary>
            /// Active, Soon and None are objects to switch on and off, and the two texts are the
            /// ones to update with a remaining time.
            /// </summary>
            void SetStatus((GameObject Active, GameObject Soon, GameObject None, Text ActiveTime, Text SoonTime) parts);
        }

        /// <summary>The dot and the locked cover of a row, and its launch button.</summary>
        public static void Wire<TGame, TState>(UIBuilder b, UINode node, BaseMiniOpsPreset<TGame, TState> row, UIButtonRenderer play)
            where TGame : BaseMiniGameComponent where TState : class, IMiniGameState
        {
            row.ButtonLaunchSpinGame = play;
            node.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 6, 6, 50, 50).Image(b.Color("dot", UIColors.Danger), ImageShape.Circle);
            row.ContainerNotification = dot.GameObject;
            // Created after the play button and stretched over the entire row, so when it is shown
            // it covers the button, the badge and the title. At an alpha of 0.96 they barely show
            // through.
            node.Child("Locked", out var locked, active: false);
            locked.Stretch().Panel(b.Color("lockedRow", Color.FromHex("#EDE6DA")).WithAlpha(0.96f), radius: 30, edge: 0);
            locked.Child("Padlock").Anchor(AnchorPreset.Left, 80, 0, 90, 90).Image(b.Color("padlock", UIColors.Ink), ImageShape.RoundedPanel, radius: 16);
            locked.Child("Text").Anchor(AnchorPreset.Left, 200, 0, 560, 160).Then(n =>
            {
                // The label is stored in the row so that the chapter can be put into its text
                // later. Wrapping keeps a long translation within the width of 560.
                row.TextUnlockChapter = TemplateParts.Label(n, b, "MiniOps.UnlockChapter", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
                row.TextUnlockChapter.Wrap = true;
            });
            row.ContainerUnlockChapter = locked.GameObject;
        }

        /// <summary>
        /// Builds the three status variants over the same part of the row, all inactive, so nothing
        /// about the status shows until the preset component picks one.
        /// </summary>
        private static (GameObject Active, GameObject Soon, GameObject None, Text ActiveTime, Text SoonTime) Statuses(UIBuilder b, UINode node, string activeKey, string soonKey, string noneKey)
        {
            node.Child("Active", out var active, active: false);
            // Starts at 250 and is 290 wide, so it ends at 540, exactly where the play button
            // begins. That is why the text wraps instead of running on.
            active.Anchor(AnchorPreset.TopLeft, 250, -110, 290, 100);
            // The active state has a single text, so the label itself is returned as the time. The
            // soon state splits a fixed label from a separate time, and only the latter is
            // returned.
            var activeTime = TemplateParts.Label(active, b, activeKey, b.FontSize("body", 36), b.Color("action", UIColors.Primary), bold: true, anchor: TextAnchor.MiddleLeft);
            activeTime.Wrap = true;
            node.Child("Soon", out var soon, active: false);
            soon.Anchor(AnchorPreset.TopLeft, 250, -120, 330, 130);
            TemplateParts.Label(soon.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 56), b, soonKey, b.FontSize("small", 28) + 4, Ink(b), anchor: TextAnchor.MiddleLeft);
            soon.Child("Time").Anchor(AnchorPreset.StretchTop, 0, -60, 0, 60).Text(string.Empty, b.FontSize("heading", 46), b.Color("secondary", UIColors.Secondary), out var soonTime, TextAnchor.MiddleLeft, bold: true)
                .Then(_ => { soonTime.RaycastTarget = false; soonTime.BestFit = true; });
            node.Child("None", out var none, active: false);
            none.Anchor(AnchorPreset.TopLeft, 250, -120, 330, 100);
            TemplateParts.Label(none, b, noneKey, b.FontSize("body", 36), b.Color("muted", UIColors.Disabled), anchor: TextAnchor.MiddleLeft).Wrap = true;
            return (active.GameObject, soon.GameObject, none.GameObject, activeTime, soonTime);
        }

        /// <summary>Files the board and the overview's rows under their keys.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // The Contains test makes a repeated call harmless and lets a template already filed
            // under a key take precedence. Of the popups only the teaser is filed here, and the
            // others come through InstantiatePopups.
            foreach (var template in new[] { Board, SpinRow, PuzzleRow, FightRow, Teaser })
                if (!catalogue.Contains(template.Key)) catalogue.Register(template);
        }
    }

    /// <summary>The stars that burst from the picture when it is whole.</summary>
    public class PuzzleConfetti : Behaviour
    {
        /// <summary>
        /// The length of one burst in seconds, and the divisor that turns elapsed time into
        /// progress from 0 to 1.
        /// </summary>
        public const float Seconds = 1.2f;
        private float mTime;

        /// <summary>
        /// Restarts the burst each time the object is activated. Placing the stars at once keeps
        /// them from showing for a moment where the last burst ended.
        /// </summary>
        protected override void OnEnable()
        {
            mTime = 0;
            Place(0);
        }

        protected override void Update()
        {
            mTime += Time.DeltaTime;
            // The burst ends by switching its own object off, which also stops Update until the
            // next activation. Returning here keeps the progress passed to Place below 1.
            if (mTime >= Seconds)
            {
                GameObject.SetActive(false);
                return;
            }
            Place(mTime / Seconds);
        }

        /// <summary>
        /// Computes each star's place from the progress alone and keeps nothing between frames, so
        /// the path does not depend on the frame rate. The first star at t = 0.5 is 330 from the
        /// centre, has dropped by 75 and is at scale 0.7.
        /// </summary>
        private void Place(float t)
        {
            var i = 0;
            foreach (var child in GameObject.Children)
            {
                // Sixteen equal steps make a full circle, and the 0.3 radians turn it a little so
                // that no star starts exactly along an axis.
                var angle = i * MathF.PI * 2 / 16 + 0.3f;
                // All stars start on a ring of 120. The remainder of 3 gives neighbours different
                // speeds, so towards the end they lie near 540, 580 and 620 and the ring breaks
                // up.
                var reach = 120 + 420 * t + (i % 3) * 40 * t;
                // The drop grows with the square of the time, like a fall under gravity: hardly
                // visible at first and close to 300 at the end.
                child.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach - 300 * t * t, 0);
                var s = 1 - t * 0.6f;
                child.Transform.LocalScale = new Vector3(s, s, 1);
                i++;
            }
        }
    }
}
