/*
 * Flies small icons from a source to a landing point, drawn by the world camera or over the
 * interface. Setup stores the request, picks a randomly spread start and lets the subclass fill in
 * its picture; enabling the object then resolves the landing point, so Setup has to come first.
 * Step moves the icon each frame until it is close enough, then disposes Cancel to end the flight.
 * An optional pop holds Step back for about a second. One subclass shows an element's own sprite
 * and keeps it between flights, the other shows a card with a rarity badge.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Scenes;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A flying icon. Its flight is counted in frames: each frame it closes a growing share of the distance,
    /// so it lands after a similar number of frames whatever the distance.</summary>
    public abstract class BaseDooperableComponent : Behaviour
    {
        /// <summary>
        /// The scale at both ends of a scaled flight; half-way the icon reaches 1.
        /// </summary>
        public const float MinScale = 0.7f;
        public const float ArrivalDistance = 0.2f;
        public const float PopSeconds = 0.5f;
        /// <summary>
        /// Counted from the start of the pop, so 0.5 s of moving leaves 0.5 s of standing still.
        /// </summary>
        public const float PopHoldSeconds = 1f;

        public float Speed = 1;
        /// <summary>
        /// Multiplies the share of the distance closed per step and grows by Speed * 0.1 of itself
        /// each time, so the flight speeds up. SetupInternal puts it back to 0.1, or a reused icon
        /// would start at its last landing speed.
        /// </summary>
        public float SineEffect = 0.1f;
        /// <summary>The icon's size in world units (none: the sprite's own). A field, so pooled copies of the template
        /// keep it where the renderer's own size is not copied.</summary>
        public Vector2 IconWorldSize;
        public Transform? Destination;
        public Observable<Transform?>? DestinationObservable;
        /// <summary>
        /// Step reads this afresh each frame, so a stream that hands over a new counter bends a
        /// flight already under way.
        /// </summary>
        public Transform? FinalDestination;
        /// <summary>
        /// The start without the random spread; the pop offset and the progress used for scaling
        /// are both measured from it.
        /// </summary>
        public Vector3 SourcePosition;
        public IDisposable? Cancel;
        public bool AllowScaling;
        /// <summary>
        /// True while the pop owns the position; Step waits until the pop clears it.
        /// </summary>
        public bool ShowBeforeDooper;
        public float ShowBeforeDooperX;
        public float ShowBeforeDooperY;
        public bool IsActive;
        public bool IsOverUI;
        public DooperController? Controller;
        public GameScene? GameScene;

        private IDisposable? mDestinationSubscription;
        private IDisposable? mPop;

        [Inject]
        public void Construct(GameScene gameScene) => GameScene = gameScene;

        public abstract Type SupportedType { get; }

        /// <summary>
        /// IsInstanceOfType also accepts classes that implement an interface type, and answers
        /// false for null.
        /// </summary>
        public virtual bool IsSupported(object Element) => SupportedType.IsInstanceOfType(Element);

        public abstract void Setup(DooperController Controller, object Element, Transform? Source, Transform? Destination, Observable<Transform?>? DestinationObservable,
            IDisposable Cancel, float SourceSpreadRadius, float Speed, bool AllowScaling, bool IsOverUI, bool ShowBeforeDooper, float ShowBeforeDooperX,
            float ShowBeforeDooperY);

        /// <summary>
        /// Overwrites what the previous flight left in the fields. It only stores the landing
        /// point: OnEnable turns it into FinalDestination, which would stay null if the object were
        /// already enabled.
        /// </summary>
        protected void SetupInternal(DooperController controller, Transform? source, Transform? destination, Observable<Transform?>? destinationObservable,
            IDisposable cancel, float spreadRadius, float speed, bool allowScaling, bool isOverUI, bool showBeforeDooper, float popX, float popY)
        {
            Controller = controller;
            Speed = speed;
            SineEffect = 0.1f;
            AllowScaling = allowScaling;
            IsOverUI = isOverUI;
            ShowBeforeDooper = showBeforeDooper;
            ShowBeforeDooperX = popX;
            ShowBeforeDooperY = popY;
            SourcePosition = DooperSpace.WorldPosition(source);
            var angle = GameRandom.Value * MathF.PI * 2;
            // The square root spreads icons evenly over the disc instead of crowding its centre: a
            // random 0.25 gives half the radius, and that inner disc holds a quarter of the area.
            // A radius of 0 starts the icon exactly at the source.
            var r = MathF.Sqrt(GameRandom.Value) * spreadRadius;
            Transform.Position = SourcePosition + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
            Transform.LocalScale = new Vector3(MinScale, MinScale, 1);
            Destination = destination;
            DestinationObservable = destinationObservable;
            Cancel = cancel;
            FinalDestination = null;
            // Comes after position and scale are set, since StartPop takes both as its starting
            // values.
            if (showBeforeDooper) StartPop();
        }

        // The pop: out to the offset, growing a quarter, then a short hold before the flight.
        private void StartPop()
        {
            mPop?.Dispose();
            var from = Transform.Position;
            // Measured from the source itself, so icons spread at random gather on one point
            // before they fly.
            var to = SourcePosition + new Vector3(ShowBeforeDooperX, ShowBeforeDooperY, 0);
            var scaleFrom = Transform.LocalScale;
            // From the 0.7 set in SetupInternal this gives 0.875. Z is put back to 1 because the
            // multiplication touched it too.
            var scaleTo = scaleFrom * 1.25f;
            scaleTo.Z = 1;
            var elapsed = 0f;
            mPop = Observable.EveryUpdate(Utils.ExecutionLock.FrameProvider()).Subscribe(this, (_, self) =>
            {
                elapsed += Time.DeltaTime;
                // The position test adds a last write when a frame jumps past the half second:
                // going from 0.49 to 0.52 leaves the icon short of its goal, so it is placed once
                // more with the share clamped to 1.
                if (elapsed <= PopSeconds || self.Transform.Position != to)
                {
                    var t = Easing.Evaluate(Ease.OutSine, Math.Clamp(elapsed / PopSeconds, 0f, 1f));
                    self.Transform.Position = Vector3.Lerp(from, to, t);
                    self.Transform.LocalScale = Vector3.Lerp(scaleFrom, scaleTo, t);
                }
                if (elapsed < PopHoldSeconds) return;
                self.ShowBeforeDooper = false;
                self.mPop?.Dispose();
                self.mPop = null;
            });
        }

        protected override void OnEnable()
        {
            // A fixed point wins over the stream. With neither, FinalDestination stays null and
            // Step passes that null to DooperSpace.WorldPosition.
            if (Destination is not null) FinalDestination = Destination;
            else if (DestinationObservable is not null)
                mDestinationSubscription = DestinationObservable.Subscribe(this, static (node, self) => self.FinalDestination = node);
        }

        protected override void OnDisable()
        {
            // The stream and the pop would otherwise go on changing an icon that has been put
            // away. Leaving the overlay here covers flights cut short as well as landed ones.
            mDestinationSubscription?.Dispose();
            mDestinationSubscription = null;
            mPop?.Dispose();
            mPop = null;
            Controller?.SetOverUI(this, false);
        }

        protected override void Update() => Step();

        /// <summary>One frame of flight.</summary>
        public void Step()
        {
            if (!IsActive || ShowBeforeDooper) return;
            var d = DooperSpace.WorldPosition(FinalDestination);
            var position = Transform.Position;
            if (AllowScaling)
            {
                var t = MathExtension.InverseLerp(SourcePosition, d, position);
                // The inner value is 0 at both ends and 1 half-way, so the scale runs 0.7, 1, 0.7.
                // At a quarter of the way it is 0.5, the easing gives 0.5 and the scale is 0.85.
                var s = MinScale + (1 - MinScale) * Easing.Evaluate(Ease.InOutQuint, MathF.Abs(MathF.Abs(2 * t - 1) - 1));
                Transform.LocalScale = new Vector3(s, s, 1);
            }
            // At Speed 1 the first step closes 0.1 * 0.1 = 1% of the remaining distance, and each
            // later share is a tenth larger. By the 50th step the share passes 1, and the clamp
            // puts the icon on the target instead of beyond it.
            position = Vector3.Lerp(position, d, Math.Clamp(Speed * 0.1f * SineEffect, 0f, 1f));
            Transform.Position = position;
            SineEffect += SineEffect * Speed * 0.1f;
            // Tested after the move, so an icon that starts within the margin lands on its first
            // step.
            if (Vector3.Distance(position, d) <= ArrivalDistance) Cancel?.Dispose();
        }

        /// <summary>Draws the icon above the interface (for icons flying over it).</summary>
        internal abstract void DrawOver(RenderContext ctx, Camera camera);

        /// <summary>
        /// Does not ask whether the renderer is enabled, because SetRenderPriority disables it for
        /// the very icons drawn here.
        /// </summary>
        protected static void DrawSprite(RenderContext ctx, Camera camera, SpriteRenderer? renderer, Transform transform)
        {
            if (renderer is null || renderer.Sprite is not { } sprite) return;
            var scale = transform.LossyScale;
            // At 100 pixels per unit, 0.36 world units at scale 0.7 make 25.2 pixels. The absolute
            // values keep the size positive for a mirrored transform.
            var size = renderer.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * camera.PixelsPerUnit;
            var p = transform.Position;
            var centre = camera.WorldToReference(new Vector2(p.X, p.Y));
            var dest = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            ctx.DrawTexture(sprite.Texture, sprite.Region, dest, Vector2.Zero, 0, renderer.Color);
        }
    }

    public abstract class BaseDooperableComponent<T> : BaseDooperableComponent where T : class
    {
        public override Type SupportedType => typeof(T);

        public override void Setup(DooperController Controller, object Element, Transform? Source, Transform? Destination, Observable<Transform?>? DestinationObservable,
            IDisposable Cancel, float SourceSpreadRadius, float Speed, bool AllowScaling, bool IsOverUI, bool ShowBeforeDooper, float ShowBeforeDooperX,
            float ShowBeforeDooperY)
        {
            // An element of the wrong type starts no flight; disposing Cancel gives the caller the
            // same end signal as a landing.
            if (Element is not T element)
            {
                Cancel.Dispose();
                return;
            }
            IsActive = true;
            Activate(element);
            SetupInternal(Controller, Source, Destination, DestinationObservable, Cancel, SourceSpreadRadius, Speed, AllowScaling, IsOverUI, ShowBeforeDooper,
                ShowBeforeDooperX, ShowBeforeDooperY);
            SetRenderPriority(Controller, IsOverUI);
        }

        /// <summary>
        /// Sets the draw order and chooses between world camera and overlay; with both on, the icon
        /// would be drawn twice.
        /// </summary>
        public abstract void SetRenderPriority(DooperController Controller, bool IsOverUI);

        public abstract void Activate(T element);
    }

    /// <summary>The icon of a currency, product or quest row: the element's own small sprite.</summary>
    public class DooperableDefaultComponent : BaseDooperableComponent<IDooperElementProvider>
    {
        [SerializeField] public SpriteRenderer? Renderer;
        public IDisposable? IconReturn;
        /// <summary>
        /// The element wanted now. LoadSprite compares it after its wait to see whether its result
        /// is still of use.
        /// </summary>
        public IDooperElementProvider? AssignedProvider;
        public bool IsViewDestroyed;

        private SpriteRenderer? IconRenderer => Renderer ??= GetComponent<SpriteRenderer>();

        // The sprite of the element this icon flew last, with the handle that keeps its skin: an icon back in the
        // pool keeps them, so the next flight of the same goods (the usual case on a working floor) shows it again
        // without loading the skin once more. Given back when it flies something else or goes.
        private IDooperElementProvider? mLoadedProvider;
        private Sprite? mLoadedSprite;

        public override void Activate(IDooperElementProvider element)
        {
            AssignedProvider = element;
            if (IconRenderer is { } renderer && IconWorldSize != Vector2.Zero) renderer.Size = IconWorldSize;
            // The handle is tested too, since an unfinished or failed load leaves none; such an
            // element is loaded again.
            if (IconReturn is not null && ReferenceEquals(mLoadedProvider, element))
            {
                if (IconRenderer is { } shown) shown.Sprite = mLoadedSprite;
                return;
            }
            ReleaseIcon();
            if (IconRenderer is { } empty) empty.Sprite = null;
            // Not awaited, so the icon can fly while its sprite loads. If the load throws, the
            // icon stays blank and nothing is kept, so the next Activate tries again.
            LoadSprite(element).ForgetWithException();
        }

        private void ReleaseIcon()
        {
            IconReturn?.Dispose();
            IconReturn = null;
            mLoadedProvider = null;
            mLoadedSprite = null;
        }

        private async Task LoadSprite(IDooperElementProvider provider)
        {
            var (handle, sprite) = await provider.LoadDooperAsync();
            // During the wait the icon may have been destroyed, put away or given another element.
            // No field holds this handle yet, so it has to be given back here.
            if (IsViewDestroyed || !ReferenceEquals(AssignedProvider, provider) || this.IsMissing())
            {
                handle.Dispose();
                return;
            }
            // Two loads of one element can both get here, for example when the icon is put away
            // and reused before the first load ends. The later one gives back the earlier handle
            // before taking its place.
            IconReturn?.Dispose();
            IconReturn = handle;
            mLoadedProvider = provider;
            mLoadedSprite = sprite;
            if (IconRenderer is { } renderer) renderer.Sprite = sprite;
        }

        public override void SetRenderPriority(DooperController Controller, bool IsOverUI)
        {
            if (IconRenderer is not { } renderer) return;
            renderer.SortingOrder = Controller.GameplayLayer;
            // Over the interface the controller's overlay draws it instead of the world camera.
            renderer.Enabled = !IsOverUI;
            Controller.SetOverUI(this, IsOverUI);
        }

        internal override void DrawOver(RenderContext ctx, Camera camera) => DrawSprite(ctx, camera, IconRenderer, Transform);

        protected override void OnDisable()
        {
            base.OnDisable();
            // A load still under way is not wanted any more; what was loaded stays for the next flight.
            if (!ReferenceEquals(AssignedProvider, mLoadedProvider)) AssignedProvider = null;
        }

        protected override void OnDestroy()
        {
            // Set so that a load ending after this point gives its own handle back in LoadSprite.
            IsViewDestroyed = true;
            ReleaseIcon();
        }
    }

    /// <summary>A rarity's badge on flying card icons.</summary>
    public sealed class RarityIcons
    {
        public string Key = string.Empty;
        public Sprite? Icon;
    }

    /// <summary>The icon of a card or outfit with its rarity badge.</summary>
    public class DooperableCardComponent : BaseDooperableComponent<IDooperableRaritySetting>
    {
        [SerializeField] public SpriteRenderer? ImageIcon;
        [SerializeField] public SpriteRenderer? ImageRarity;
        [SerializeField] public RarityIcons[] RarityIcon = Array.Empty<RarityIcons>();
        /// <summary>
        /// Held only until the icon is disabled; unlike the default icon, a card attaches its
        /// picture anew for each flight.
        /// </summary>
        public IDisposable? IconReturn;
        public IDooperableRaritySetting? Setting;

        public override void Activate(IDooperableRaritySetting element)
        {
            Setting = element;
            if (ImageIcon is not null)
            {
                // An element that is not an IAttachableIcon gets no picture below, so without this
                // the previous card would still show.
                ImageIcon.Sprite = null;
                if (IconWorldSize != Vector2.Zero) ImageIcon.Size = IconWorldSize;
            }
            if (ImageRarity is not null && IconWorldSize != Vector2.Zero) ImageRarity.Size = IconWorldSize / 2.2f;
            IconReturn?.Dispose();
            IconReturn = (element as IAttachableIcon)?.AttachIcon(ImageIcon, GameObject, IconSize.Small, AppearAnimation.Default);
            if (ImageRarity is not null)
            {
                var key = element.GetRarityKey();
                // An unknown rarity shows no badge.
                ImageRarity.Sprite = RarityIcon.FirstOrDefault(r => string.Equals(r.Key, key, StringComparison.Ordinal))?.Icon;
            }
        }

        public override void SetRenderPriority(DooperController Controller, bool IsOverUI)
        {
            // Picture and badge switch together, or the world camera would go on drawing one of
            // them under the overlay's copy.
            foreach (var renderer in new[] { ImageIcon, ImageRarity })
            {
                if (renderer is null) continue;
                renderer.SortingOrder = Controller.GameplayLayer;
                renderer.Enabled = !IsOverUI;
            }
            Controller.SetOverUI(this, IsOverUI);
        }

        internal override void DrawOver(RenderContext ctx, Camera camera)
        {
            // The badge is drawn second so that it covers the picture, and from its own transform,
            // which carries its offset.
            DrawSprite(ctx, camera, ImageIcon, ImageIcon?.Transform ?? Transform);
            DrawSprite(ctx, camera, ImageRarity, ImageRarity?.Transform ?? Transform);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            IconReturn?.Dispose();
            IconReturn = null;
            if (ImageIcon is not null) ImageIcon.Sprite = null;
        }
    }

    /// <summary>The icon templates of the built-in common skin: a currency icon and a card with its rarity badge,
    /// kept hidden under the controller.</summary>
    public static class BuiltInDooperables
    {
        public const float IconSize = 0.36f;

        public static BaseDooperableComponent[] Build(DooperController controller)
        {
            var templates = new GameObject("DooperTemplates", null, false, controller.GameObject);
            var plain = new GameObject("DooperDefault", null, true, templates);
            var renderer = plain.AddComponent<SpriteRenderer>();
            renderer.Size = new Vector2(IconSize, IconSize);
            var icon = plain.AddComponent<DooperableDefaultComponent>();
            icon.Renderer = renderer;
            icon.IconWorldSize = renderer.Size.Value;

            var cardObject = new GameObject("DooperCard", null, true, templates);
            var card = cardObject.AddComponent<DooperableCardComponent>();
            card.ImageIcon = cardObject.AddComponent<SpriteRenderer>();
            card.ImageIcon.Size = new Vector2(IconSize, IconSize);
            var badge = new GameObject("Rarity", null, true, cardObject);
            // With 0.36 the offset is 0.144 and the badge about 0.164 wide, so it reaches to about
            // 0.226 and sticks out past the picture's edge at 0.18.
            badge.Transform.LocalPosition = new Vector3(IconSize / 2.5f, -IconSize / 2.5f, 0);
            card.ImageRarity = badge.AddComponent<SpriteRenderer>();
            card.ImageRarity.Size = new Vector2(IconSize / 2.2f, IconSize / 2.2f);
            card.IconWorldSize = card.ImageIcon.Size.Value;
            var star = UISystem.Current.Sprites.Get(GeneratedSprites.Star);
            // The four rarities share one star sprite; a key outside this list matches no entry
            // and gets no badge.
            card.RarityIcon = new[] { "Common", "Rare", "Epic", "Legendary" }.Select(key => new RarityIcons { Key = key, Icon = star }).ToArray();
            return new BaseDooperableComponent[] { icon, card };
        }
    }
}
