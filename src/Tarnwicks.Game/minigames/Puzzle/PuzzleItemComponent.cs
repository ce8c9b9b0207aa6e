/*
 * Holds a puzzle piece's window, drag and glides, and fits a stage's art to the frame. The board
 * calls Setup to lay a rented piece in a tray slot; OnSelect, Move and OnDeselect, in that order,
 * then carry one drag, with the board choosing the cell or slot at the drop. Glides run through
 * MoveTo, whose callback lets the piece be picked up again. IsSelected lasts from the pick-up to
 * the end of the landing, not just to the release. PuzzlePlacement serves the pieces and the
 * complete picture alike, so both show the art in the same place.
 */
using R3;
using System.Numerics;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>One piece: the whole picture behind a square window, shifted so the window shows the piece's own
    /// cell; it rests in the tray or on the grid, follows the pointer while held and glides where it is dropped.
    /// Positions are in the frame's units (the frame is <see cref="PuzzleMiniGameComponent.TileResolution"/> wide).</summary>
    public class PuzzleItemComponent : Behaviour
    {
        public const float MoveSeconds = 0.35f;
        public const float SnapSeconds = 0.01f;
        public const int HeldOrder = 800;
        public const int DropOrder = 900;

        [SerializeField] public RectTransform? Container;
        [SerializeField] public Image? BackgroundRenderer;
        [SerializeField] public RectTransform? CharacterTransfrom;
        [SerializeField] public Image? CharacterRenderer;
        [SerializeField] public RectTransform? SpriteMask;
        [SerializeField] public RectTransform? Outline;

        /// <summary>
        /// Index of the piece's own cell in the board's PuzzlePositon. A drop into the tray has
        /// target -1, which matches no cell, so IsPlacedRight turns false there.
        /// </summary>
        public int ItemRightPlacementIndex;
        /// <summary>
        /// The cell the piece holds, or -1 for none. It keeps the old cell while the piece is held,
        /// which tells the board where to send the occupant in a swap.
        /// </summary>
        public int CurrentlyPlacedAtIndex = -1;
        /// <summary>
        /// The tray slot the piece holds. AdjustBottomList sets it to -2 once the piece leaves for
        /// a cell, so slot lookups no longer match it.
        /// </summary>
        public int CurrentBottomPlacedIndex;
        public bool IsPlacedRight;
        public bool IsSelected;
        /// <summary>
        /// Gate for OnSelect: cleared at the pick-up and when a swap or a tray shift starts, set
        /// again when the glide ends.
        /// </summary>
        public bool CanInteract;
        public bool ColliderEnabled;
        public Vector2 ColliderSize;
        public Vector3 DefaultPosition;
        public Transform? DefaultContainer;
        public Vector3 DefaultBottomLocalScale = Vector3.One;
        public Vector3 DefaultCharacterLocalScale = Vector3.One;
        public Transform? ContainerBottom;
        public Transform? ContainerCharacter;
        public PuzzleMiniGameComponent? PuzzleMiniGameComponent;
        /// <summary>
        /// The piece's home as of its last drop, ContainerBottom or ContainerCharacter. A pick-up
        /// leaves it alone, so OnDeselect can tell a tray piece from one lifted off the grid.
        /// </summary>
        public Transform? CacheContainer;
        public Vector3 CachePosition;
        public bool CacheIsPlacedRight;
        /// <summary>
        /// The order a piece returns to after landing. It must stay below HeldOrder, or
        /// SetSortingOrder would treat a resting piece as a held one.
        /// </summary>
        public int BaseMaskOrder;
        public int SortingOrder;
        /// <summary>
        /// The running glide, or null at rest. SetDefaultPositionAndIndex reads it to tell a piece
        /// that is landing from one still held.
        /// </summary>
        private Tween? mMove;

        private float Unit => PuzzleMiniGameComponent?.PixelsPerUnit ?? PuzzleMiniGameComponent.DefaultPixelsPerUnit;

        /// <summary>Where the piece stands in its parent, in frame units.</summary>
        public Vector3 LocalPosition
        {
            // Divides by the unit the setter multiplies by: at 160 pixels a unit, a local x of 320
            // reads as 2.
            get
            {
                var p = Transform.LocalPosition;
                return new Vector3(p.X / Unit, p.Y / Unit, 0);
            }
            set => Transform.LocalPosition = new Vector3(value.X * Unit, value.Y * Unit, 0);
        }

        /// <summary>
        /// Goes by the home container and not the current parent, so a piece lifted from the tray
        /// still counts as in it until it lands on a cell.
        /// </summary>
        public bool InTray => CacheContainer is not null && ReferenceEquals(CacheContainer, ContainerBottom);

        /// <summary>
        /// Sets flags, indexes and containers anew, since a pooled piece comes with the state of
        /// its last stage. The board must have worked out its tray slots and
        /// DefaultBottomLocalScale first, because both are used here.
        /// </summary>
        public void Setup(PuzzleMiniGameComponent board, int rightIndex, int bottomIndex, int sortingBase, Transform tray, Vector3 maskPosition,
            Vector3 maskScale, Vector2 colliderSize, Vector3 slotPosition, CharacterInfo? character, PuzzleBackgroundInfo? background)
        {
            PuzzleMiniGameComponent = board;
            var unit = board.PixelsPerUnit;
            var side = board.TileResolution * unit;
            if (CharacterRenderer is { } art)
            {
                art.Sprite = character?.CharacterSprite;
                art.GameObject.SetActiveOptimized(character?.CharacterSprite is not null);
                PuzzlePlacement.Character(CharacterTransfrom, art, character, unit);
            }
            if (BackgroundRenderer is { } bg)
            {
                bg.Sprite = background?.SpriteBg;
                PuzzlePlacement.Background(bg.RectTransform, background, side, unit);
            }
            ItemRightPlacementIndex = rightIndex;
            CurrentBottomPlacedIndex = bottomIndex;
            BaseMaskOrder = sortingBase;
            if (Container is { } c)
            {
                c.SizeDelta = new Vector2(side, side);
                // Shifts the whole picture behind the window. The board passes the centre at n - 1
                // - rightIndex, so on a 3 by 3 grid piece 0 is shifted by entry 8 and the middle
                // piece 4 by entry 4.
                c.AnchoredPosition = new Vector2(maskPosition.X * unit, maskPosition.Y * unit);
            }
            // The window is the cell: the frame's side times the mask's share of it.
            if (SpriteMask is { } mask) mask.SizeDelta = new Vector2(side * maskScale.X, side * maskScale.Y);
            if (Transform is RectTransform self) self.SizeDelta = new Vector2(side * maskScale.X, side * maskScale.Y);
            ColliderSize = colliderSize;
            ColliderEnabled = true;
            ContainerBottom = tray;
            ContainerCharacter = board.ContainerCharacter;
            // A glide left from earlier use would go on writing LocalPosition, so it is ended
            // before the piece is laid in its slot.
            mMove?.Kill();
            mMove = null;
            Transform.SetParent(tray, false);
            LocalPosition = slotPosition;
            IsSelected = false;
            SetDefaultPositionAndIndex(slotPosition, bottomIndex);
            DefaultContainer = tray;
            // The border is sized from the cell itself each time, so a reused piece never keeps an old stage's size.
            if (Outline is { } outline) outline.LocalScale = Vector3.One;
            // Has to follow SetDefaultPositionAndIndex, which clears the flag until its glide
            // ends; set here, it lets the piece be picked up at once.
            CanInteract = true;
            DefaultBottomLocalScale = board.DefaultBottomLocalScale;
            DefaultCharacterLocalScale = board.DefaultCharacterLocalScale;
            Transform.LocalScale = ReferenceEquals(tray, board.ContainerBottom) ? DefaultBottomLocalScale : DefaultCharacterLocalScale;
            GameObject.Name = "Item " + rightIndex;
            SetSortingOrder(sortingBase);
            CachePosition = slotPosition;
            CacheContainer = tray;
            IsPlacedRight = false;
            CurrentlyPlacedAtIndex = -1;
            Outline.SetActiveOptimized(CurrentlyPlacedAtIndex == -1);
        }

        /// <summary>Resting pieces keep their own order; a held or landing piece goes in front of every other.</summary>
        public void SetSortingOrder(int Order)
        {
            // The board's PieceAt compares this number to choose between overlapping pieces; only
            // orders from HeldOrder up also change the place among the siblings.
            SortingOrder = Order;
            if (Order >= HeldOrder) GameObject.SetAsLastSibling();
        }

        /// <summary>Whether a point in frame units lies in the grab area.</summary>
        public bool Contains(Vector2 framePoint, Vector2 centre)
        {
            if (!ColliderEnabled || !GameObject.ActiveInHierarchy) return false;
            var s = Transform.LocalScale;
            // ColliderSize is measured in a frame 5 units wide and is stretched here to the real
            // one. For three columns: 5 / 3 / 2 * 5.5 / 5 is about 0.92, half of a 1.83 wide cell,
            // and a scaled-down tray piece gets a smaller area.
            var half = new Vector2(ColliderSize.X * MathF.Abs(s.X), ColliderSize.Y * MathF.Abs(s.Y)) / 2 * (PuzzleMiniGameComponent?.TileResolution ?? 5.5f) / 5f;
            var d = framePoint - centre;
            return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
        }

        public void OnSelect()
        {
            if (IsSelected || !CanInteract || PuzzleMiniGameComponent is not { CanPlay: true } board) return;
            ColliderEnabled = false;
            IsSelected = true;
            CanInteract = false;
            Outline.SetActiveOptimized(false);
            CacheIsPlacedRight = IsPlacedRight;
            // Read before SetParent, while the piece is still drawn at its old place; set again
            // under the new parent, it keeps the piece from jumping.
            var at = board.FramePositionOf(this);
            Transform.SetParent(board.ContainerCharacter, false);
            LocalPosition = at;
            Transform.LocalScale = Vector3.One;
            SetSortingOrder(HeldOrder);
            // True means taken, so this frees the cell the piece came from, and FindNearestIndex
            // can give it out again, also to this same piece.
            if (CurrentlyPlacedAtIndex >= 0 && CurrentlyPlacedAtIndex < board.PuzzleSlotAvailable.Length) board.PuzzleSlotAvailable[CurrentlyPlacedAtIndex] = false;
        }

        /// <summary>
        /// Takes frame units, which are local ones here because OnSelect put the piece under
        /// ContainerCharacter. Once the board stops play, the piece stays where it is until it is
        /// released.
        /// </summary>
        public void Move(Vector2 Position)
        {
            if (!IsSelected || PuzzleMiniGameComponent is not { CanPlay: true }) return;
            LocalPosition = new Vector3(Position, 0);
        }

        /// <summary>
        /// Ends the drag and starts the landing. It does not ask for CanPlay, so a piece held when
        /// play stops still gets home: FindNearestIndex then answers -1. ByPass forces the tray
        /// without asking.
        /// </summary>
        public void OnDeselect(bool ByPass)
        {
            if (!IsSelected || PuzzleMiniGameComponent is not { } board) return;
            mMove?.Kill();
            // This call also acts: it marks the cell as taken or sends its occupant away, so it
            // may run only once for a drop.
            var target = ByPass ? -1 : board.FindNearestIndex(LocalPosition, CurrentlyPlacedAtIndex);
            IsPlacedRight = target == ItemRightPlacementIndex;
            if (target == -1)
            {
                // Only a piece off the grid needs a new slot. One lifted from the tray still owns
                // its old slot, which is given up only on reaching a cell.
                if (ReferenceEquals(CacheContainer, ContainerCharacter))
                {
                    var (position, slot) = board.GetDefaultPositionAndBottomIndex(this);
                    CurrentBottomPlacedIndex = slot;
                    DefaultPosition = position;
                }
                CacheContainer = ContainerBottom;
                var here = board.TrayPositionOf(this);
                Transform.SetParent(ContainerBottom, false);
                LocalPosition = here;
                Transform.LocalScale = DefaultBottomLocalScale;
                CurrentlyPlacedAtIndex = -1;
                Outline.SetActiveOptimized(true);
                SetSortingOrder(DropOrder);
                MoveTo(DefaultPosition, MoveSeconds, RestInTray);
                return;
            }
            // On its first cell after the tray, the piece gives up its slot and the tray closes
            // the gap; a move from cell to cell leaves the tray alone.
            if (!ReferenceEquals(CacheContainer, ContainerCharacter))
            {
                board.AdjustBottomList(this);
                CacheContainer = ContainerCharacter;
            }
            CurrentlyPlacedAtIndex = target;
            CachePosition = board.PuzzlePositon[target];
            Transform.LocalScale = DefaultCharacterLocalScale;
            var d = Vector2.Distance(new Vector2(LocalPosition.X, LocalPosition.Y), new Vector2(CachePosition.X, CachePosition.Y));
            SetSortingOrder(DropOrder);
            // Checked before the glide starts: IsPlacedRight is already settled for this piece and
            // for one just swapped away, so a win does not wait for the landing.
            board.CheckAllItemPlacedRightly();
            // A piece let go within 0.2 units of the centre snaps in; from further off it glides.
            MoveTo(CachePosition, d < 0.2f ? SnapSeconds : MoveSeconds, RestOnCell);
        }

        /// <summary>Sent to the cell another piece came from.</summary>
        public void Swap(Vector3 Position, int SwapIndex)
        {
            // The occupant is already on the grid, so its parent and scale stay as they are; the
            // board marks its new cell as taken before calling this.
            CanInteract = false;
            IsPlacedRight = SwapIndex == ItemRightPlacementIndex;
            CurrentlyPlacedAtIndex = SwapIndex;
            CachePosition = Position;
            MoveTo(Position, MoveSeconds, RestOnCell);
        }

        // A drop into the tray has ended: the piece can be picked up again.
        private void RestInTray()
        {
            IsSelected = false;
            CanInteract = true;
            SetSortingOrder(BaseMaskOrder);
            ColliderEnabled = true;
        }

        // A move onto a cell has ended: the piece can be picked up again.
        private void RestOnCell()
        {
            IsSelected = false;
            CanInteract = true;
            SetSortingOrder(BaseMaskOrder);
            CacheIsPlacedRight = IsPlacedRight;
            ColliderEnabled = true;
        }

        /// <summary>
        /// Gives the piece a tray slot and glides it there. For a piece still held, the values are
        /// only stored, and OnDeselect uses them if it drops back into the tray.
        /// </summary>
        public void SetDefaultPositionAndIndex(Vector3 DefaultPosition, int CurrentBottomPlacedIndex)
        {
            CanInteract = false;
            this.DefaultPosition = DefaultPosition;
            this.CurrentBottomPlacedIndex = CurrentBottomPlacedIndex;
            if (IsSelected)
            {
                // Still landing in the tray when the tray closed up: it lands in the slot it holds now, not on the
                // piece that moved into its old one.
                if (CurrentlyPlacedAtIndex == -1 && mMove is not null) MoveTo(DefaultPosition, MoveSeconds, RestInTray);
                return;
            }
            MoveTo(DefaultPosition, MoveSeconds, () => CanInteract = true);
        }

        /// <summary>
        /// Replaces any running glide, starting from where the piece is now, so a change of target
        /// midway shows no jump.
        /// </summary>
        private void MoveTo(Vector3 target, float seconds, Action done)
        {
            mMove?.Kill();
            var from = LocalPosition;
            mMove = Tweens.Value(0f, 1f, seconds, t => LocalPosition = Vector3.Lerp(from, target, t)).OnComplete(() =>
            {
                // Cleared before done runs, so the callback finds the piece at rest.
                mMove = null;
                LocalPosition = target;
                done();
            });
        }

        /// <summary>
        /// Stops the glide and lets go of the stage's sprites, so an idle pooled piece does not
        /// hold on to them; Setup assigns new ones.
        /// </summary>
        protected override void OnDisable()
        {
            mMove?.Kill();
            mMove = null;
            if (BackgroundRenderer is { } bg) bg.Sprite = null;
            if (CharacterRenderer is { } art) art.Sprite = null;
        }
    }

    /// <summary>A cell's tile on the frame.</summary>
    public class PuzzleBgItem : Behaviour
    {
        /// <summary>
        /// LocalScale is the cell's share of the frame and side the frame in pixels: a third of 880
        /// gives a tile about 293 pixels wide. LocalPosition is in frame units.
        /// </summary>
        public void Setup(Vector3 LocalScale, Vector3 LocalPosition, float unit, float side)
        {
            if (Transform is RectTransform rect) rect.SizeDelta = new Vector2(side * LocalScale.X, side * LocalScale.Y);
            Transform.LocalPosition = new Vector3(LocalPosition.X * unit, LocalPosition.Y * unit, 0);
            GameObject.SetActiveOptimized(true);
        }
    }

    /// <summary>The two-level placement of a stage's art: the background in the frame, and the character's frame
    /// from its placement with the art inside it from the size evening.</summary>
    public static class PuzzlePlacement
    {
        /// <summary>
        /// Without info the picture fills the frame, centred and unscaled. The image is sized to
        /// the square frame first, and the stage's scale then works on top of that.
        /// </summary>
        public static void Background(RectTransform? target, PuzzleBackgroundInfo? info, float side, float unit)
        {
            if (target is null) return;
            var scale = info?.Scale ?? Vector3.One;
            var position = info?.Position ?? Vector3.Zero;
            target.SizeDelta = new Vector2(side, side);
            target.AnchoredPosition = new Vector2(position.X * unit, position.Y * unit);
            target.LocalScale = new Vector3(scale.X, scale.Y, 1);
        }

        /// <summary>
        /// The frame takes the stage's placement and the art inside it the evened size, so the two
        /// scales multiply. Without info nothing changes; without a sprite only the frame is
        /// placed.
        /// </summary>
        public static void Character(RectTransform? frame, Image? art, CharacterInfo? info, float unit)
        {
            if (frame is not null && info is not null)
            {
                frame.AnchoredPosition = new Vector2(info.Position.X * unit, info.Position.Y * unit);
                frame.LocalRotation = info.Rotation.Z;
                frame.LocalScale = new Vector3(info.Scale.X, info.Scale.Y, 1);
            }
            if (art?.RectTransform is not { } rect || info?.CharacterSprite is not { } sprite) return;
            rect.SizeDelta = new Vector2(sprite.Region.Width / sprite.PixelsPerUnit * unit, sprite.Region.Height / sprite.PixelsPerUnit * unit);
            rect.AnchoredPosition = new Vector2(info.AdjustedPosition.X * unit, info.AdjustedPosition.Y * unit);
            rect.LocalScale = new Vector3(info.AdjsutedScale.X, info.AdjsutedScale.Y, 1);
        }
    }

    /// <summary>Evens out character art: every picture is shown as if it were 1027 pixels tall at 200 pixels a unit.</summary>
    public class AdjustSpriteSize : Behaviour
    {
        public const float ReferenceHeight = 1027;
        public const float ReferencePixelsPerUnit = 200;

        [SerializeField] public Image? CharacterToAdjust;

        /// <summary>
        /// Brings any art to 1027 / 200 = 5.135 units in height: a picture 2054 pixels tall at 200
        /// pixels a unit gets 0.5, and so does one 1027 tall at 100.
        /// </summary>
        public static float ScaleFor(Sprite sprite) => sprite.PixelsPerUnit / ReferencePixelsPerUnit * ReferenceHeight / sprite.Region.Height;

        /// <summary>The measuring art's place after the evening, or none for no art.</summary>
        public Transform? Adjust(Sprite? sprite)
        {
            // The result is the shared measuring image's transform, which the next call changes
            // again, so the caller has to copy its values at once. Only the scale is set here; the
            // position is the image's own.
            if (sprite is null || CharacterToAdjust is not { } art) return null;
            art.Sprite = sprite;
            var s = ScaleFor(sprite);
            art.Transform.LocalScale = new Vector3(s, s, 1);
            return art.Transform;
        }
    }
}
