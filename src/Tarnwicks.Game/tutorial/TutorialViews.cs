using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Story
{
    /// <summary>The game scene's layer of the tutorial: the dimming overlay and the narration under the highlight
    /// container, and the hand pointer above what steps lift. It hands itself to the runner when it comes up, and the
    /// runner's work ends with it.</summary>
    public class TutorialLayer : Behaviour
    {
        /// <summary>The overlay's own order on the tutorial layer: below what steps lift (10), the pointer above.</summary>
        public const int OverlayOrder = 0;
        public const int PointerOrder = 20;
        public static readonly Color OverlayColor = new(20, 16, 30, 150);

        [SerializeField] public GameObject? HighlightContainer;
        [SerializeField] public Image? ImageOverlay;
        [SerializeField] public TutorialOverlay? Overlay;
        [SerializeField] public TutorialPointer? TutorialPointer;
        [SerializeField] public RectTransform? NarrationContainer;
        /// <summary>The scene the layer belongs to.</summary>
        [SerializeField] public GameScene? Scene;

        protected TutorialController? TutorialController;

        [Inject]
        public void Construct(TutorialController tutorialController) => TutorialController = tutorialController;

        protected override void Awake()
        {
            HighlightContainer.SetActiveOptimized(false);
            TutorialPointer?.GameObject.SetActiveOptimized(false);
        }

        protected override void OnEnable() => TutorialController?.AttachLayer(this);

        protected override void OnDisable() => TutorialController?.DetachLayer(this);

        private static void OnTutorialLayer(Canvas canvas, int order)
        {
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = BaseTutorialStepSetting.SortingLayer;
            canvas.SortingOrder = order;
        }

        /// <summary>Builds the layer under the scene's root (the game scene's template calls it).</summary>
        public static TutorialLayer Build(UINode parent)
        {
            BaseTutorialStepSetting.DefineLayers();
            parent.Child("Tutorial", out var root);
            root.Stretch().Add<Canvas>(c => OnTutorialLayer(c, OverlayOrder)).Add<TutorialLayer>(out var layer);
            root.Child("Highlight", out var highlight);
            highlight.Stretch();
            highlight.Child("Overlay", out var overlayNode);
            overlayNode.Stretch().Add<TutorialOverlay>(out var overlay);
            var parts = new Image[4];
            for (var i = 0; i < parts.Length; i++)
            {
                overlayNode.Child("Part" + i, out var part);
                part.Anchor(AnchorPreset.TopLeft, 0, 0, 0, 0).Image(OverlayColor, out parts[i]);
                parts[i].RaycastTarget = false;
            }
            overlay.Parts = parts;
            // The first part carries the colour steps change; the others follow it.
            layer.ImageOverlay = parts[0];
            layer.Overlay = overlay;
            highlight.Child("Narration", out var narration);
            narration.Stretch();
            layer.NarrationContainer = narration.Rect;
            layer.HighlightContainer = highlight.GameObject;

            root.Child("Pointer", out var pointerNode);
            pointerNode.Anchor(AnchorPreset.TopLeft, 0, 0, 120, 150).Add<Canvas>(c => OnTutorialLayer(c, PointerOrder)).Add<TutorialPointer>(out var pointer);
            pointerNode.Child("Hand", out var hand);
            hand.Stretch();
            hand.Child("Shadow").Anchor(AnchorPreset.Center, 6, -6, 96, 132).Rotation(180)
                .Sprite(UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp), new Color(0, 0, 0, 90), out var shadow);
            shadow.RaycastTarget = false;
            hand.Child("Arrow").Anchor(AnchorPreset.Center, 0, 0, 96, 132).Rotation(180)
                .Sprite(UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp), Color.FromHex("#FFD23F"), out var arrow);
            arrow.RaycastTarget = false;
            layer.TutorialPointer = pointer;
            return layer;
        }
    }

    /// <summary>The dimming over the whole screen, in four parts around the floor elements a step shows through it
    /// (the floor is drawn below every screen layer, so it cannot be lifted above the overlay).</summary>
    public class TutorialOverlay : Behaviour
    {
        public const float HoleMargin = 16;

        [SerializeField] public Image[] Parts = Array.Empty<Image>();
        private readonly List<Component> mHoles = new();

        /// <summary>The overlay of the current game scene.</summary>
        public static TutorialOverlay? Current { get; private set; }

        public IReadOnlyList<Component> Holes => mHoles;

        protected override void OnEnable() => Current = this;

        protected override void OnDisable()
        {
            if (ReferenceEquals(Current, this)) Current = null;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Current, this)) Current = null;
        }

        public IDisposable AddHole(Component element)
        {
            mHoles.Add(element);
            return new DisposableAction(() => mHoles.Remove(element));
        }

        protected override void LateUpdate()
        {
            if (Parts.Length < 4) return;
            var screen = GameEngine.Require().Backend.Mapping.ReferenceRect;
            for (var i = 1; i < Parts.Length; i++) Parts[i].Color = Parts[0].Color;
            if (HoleRect(screen) is not { } hole)
            {
                Place(Parts[0], screen);
                for (var i = 1; i < 4; i++) Place(Parts[i], default);
                return;
            }
            Place(Parts[0], RectF.FromMinMax(screen.Left, screen.Top, screen.Right, hole.Top));
            Place(Parts[1], RectF.FromMinMax(screen.Left, hole.Bottom, screen.Right, screen.Bottom));
            Place(Parts[2], RectF.FromMinMax(screen.Left, hole.Top, hole.Left, hole.Bottom));
            Place(Parts[3], RectF.FromMinMax(hole.Right, hole.Top, screen.Right, hole.Bottom));
        }

        /// <summary>The area around every shown hole element, in reference pixels; none without one.</summary>
        public RectF? HoleRect(RectF screen)
        {
            RectF? all = null;
            foreach (var element in mHoles)
            {
                if (EngineObject.IsMissing(element) || !element.GameObject.ActiveInHierarchy || ScreenRect(element) is not { } r) continue;
                all = all is { } a ? RectF.FromMinMax(Math.Min(a.Left, r.Left), Math.Min(a.Top, r.Top), Math.Max(a.Right, r.Right), Math.Max(a.Bottom, r.Bottom)) : r;
            }
            if (all is not { } found) return null;
            return RectF.FromMinMax(Math.Clamp(found.Left - HoleMargin, screen.Left, screen.Right), Math.Clamp(found.Top - HoleMargin, screen.Top, screen.Bottom),
                Math.Clamp(found.Right + HoleMargin, screen.Left, screen.Right), Math.Clamp(found.Bottom + HoleMargin, screen.Top, screen.Bottom));
        }

        public static RectF? ScreenRect(Component element)
        {
            if (element.Transform is RectTransform rect) return rect.CanvasRect;
            if (Camera.Main is not { } camera) return null;
            var collider = element.GetComponent<BoxCollider2D>() ?? element.GameObject.GetComponentInChildren<BoxCollider2D>();
            if (collider is null)
            {
                var at = camera.WorldToReference(new Vector2(element.Transform.Position.X, element.Transform.Position.Y));
                return new RectF(at.X - 80, at.Y - 80, 160, 160);
            }
            var (min, max) = collider.Bounds;
            var a = camera.WorldToReference(min);
            var b = camera.WorldToReference(max);
            return RectF.FromMinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }

        private static void Place(Image part, RectF r)
        {
            var rt = part.RectTransform;
            rt.AnchoredPosition = new Vector2(r.X, -r.Y);
            rt.SizeDelta = new Vector2(Math.Max(0, r.Width), Math.Max(0, r.Height));
        }
    }

    /// <summary>The hand that points at what the player should touch. It follows its target every frame; a placement
    /// bound to an interface mode shows the hand only while that mode is current and the placement may show.</summary>
    public class TutorialPointer : Behaviour
    {
        /// <summary>Reference pixels per unit of a placement's offset next to a screen element.</summary>
        public const float ScreenOffsetUnit = 100;
        public const float BounceHeight = 18;
        public const float BounceSeconds = 0.45f;

        public Transform? Target;
        public Vector3 Offset;
        public float Rotation;
        private GameObject? mArrowImage;
        private readonly Subject<Unit> mDestroyed = new();

        public GameObject? ArrowImage => mArrowImage ??= GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;

        /// <summary>Where the hand's tip stands now, in reference pixels; none without a target.</summary>
        public Vector2? TipPosition { get; private set; }

        public IDisposable Create(Transform Transform, Vector3 Offset, float Rotation)
        {
            ArrowImage.SetActiveOptimized(true);
            Target = Transform;
            this.Offset = Offset;
            this.Rotation = Rotation;
            if (this.Transform is RectTransform rt) rt.LocalRotation = Rotation;
            Follow();
            GameObject.SetActiveOptimized(true);
            return new DisposableAction(() =>
            {
                if (EngineObject.IsMissing(this)) return;
                GameObject.SetActiveOptimized(false);
                ArrowImage.SetActiveOptimized(true);
                TipPosition = null;
            });
        }

        public void Create(IGameInterface Interface, GameScene GameScene, Transform Transform, Vector3 Offset, float Rotation, Observable<bool> CanActive,
            CompositeDisposable container)
        {
            container.Add(Create(Transform, Offset, Rotation));
            // The rule also ends with the pointer: a step stopped with its scene never disposes its set.
            GameScene.GameInterfaceController.Current.CombineLatest(CanActive, (mode, can) => ReferenceEquals(mode, Interface) && can)
                .TakeUntil(mDestroyed)
                .Subscribe(this, static (show, self) => self.ArrowImage.SetActiveOptimized(show))
                .AddTo(container);
        }

        protected override void OnDestroy()
        {
            mDestroyed.OnNext(Unit.Default);
            mDestroyed.Dispose();
        }

        protected override void LateUpdate() => Follow();

        private void Follow()
        {
            if (Target is null || EngineObject.IsMissing(Target) || Transform is not RectTransform rt) return;
            if (TargetPoint(Target, Offset) is not { } point) return;
            TipPosition = point;
            var clock = GameEngine.Require().Time.UnscaledElapsed;
            var bounce = (float)Math.Abs(Math.Sin(clock * Math.PI / BounceSeconds)) * BounceHeight;
            rt.AnchoredPosition = CornerFor(point, rt.SizeDelta, Rotation, bounce);
        }

        /// <summary>Where the hand's top-left corner goes (y up) so that its tip, the middle of its lower edge before
        /// the turn about that corner, sits on the point; the bob moves it back along the way it points.</summary>
        public static Vector2 CornerFor(Vector2 point, Vector2 size, float rotation, float bounce)
        {
            // The turn as the layout applies it, counter-clockwise on a y-down screen.
            var turn = Matrix3x2.CreateRotation(-rotation * (MathF.PI / 180f));
            var tip = Vector2.Transform(new Vector2(size.X / 2, size.Y), turn);
            var towards = Vector2.Transform(new Vector2(0, 1), turn);
            var corner = point - tip - towards * bounce;
            return new Vector2(corner.X, -corner.Y);
        }

        /// <summary>The target's point plus the offset, in reference pixels (y down).</summary>
        public static Vector2? TargetPoint(Transform target, Vector3 offset)
        {
            if (target is RectTransform rect)
            {
                var c = rect.CanvasRect;
                return new Vector2(c.Center.X + offset.X * ScreenOffsetUnit, c.Center.Y - offset.Y * ScreenOffsetUnit);
            }
            if (Camera.Main is not { } camera) return null;
            var world = target.Position + offset;
            return camera.WorldToReference(new Vector2(world.X, world.Y));
        }
    }
}
