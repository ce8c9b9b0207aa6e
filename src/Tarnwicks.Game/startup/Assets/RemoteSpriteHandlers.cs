/*
 * Puts a sprite that loads asynchronously on an Image or a SpriteRenderer and lets it fade or zoom
 * in. Register on the target ends the attachment before it, then activates the new one, whose load
 * ends in a call back to SetSprite. A disposed attachment calls Unregister, which empties the
 * target, and then disposes the handle of its load. The two sides refer to each other through
 * AttachedTo and ActiveParameter, so the order in which these are set and cleared matters.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Assets
{
    /// <summary>A target that shows the sprite of its latest attachment.</summary>
    public interface IRemoteSpriteHandler
    {
        void Unregister(AttachSkinSpriteParameter Element);
        void SetSprite(Sprite? Image, AppearAnimation Attached);
    }

    /// <summary>Told each sprite put in beside it (to fit its size, for instance).</summary>
    public interface ISpinSpriteEventHandler
    {
        void Assigned(Sprite? Image);
    }

    /// <summary>One attachment of a skin's sprite to a target: it loads the skin, shows the sprite unless it was ended
    /// meanwhile, and gives the skin back when it ends (disposed, its context disabled or destroyed, or superseded).</summary>
    public sealed class AttachSkinSpriteParameter : IDisposable
    {
        public GameObject? Context;
        public Func<Task<(IDisposable Handle, Sprite? Sprite)>>? LoadSpriteAsync;
        public AppearAnimation AppearAnimation;
        public IRemoteSpriteHandler? AttachedTo;
        /// <summary>
        /// Holds the load's handle until Dispose, which sets this to null; add to it only after
        /// checking isDisposed.
        /// </summary>
        public CompositeDisposable? RemoteDisposableHandlers = new();
        public bool isDisposed;

        public AttachSkinSpriteParameter(GameObject? Context, Func<Task<(IDisposable Handle, Sprite? Sprite)>> LoadSpriteAsync, AppearAnimation AppearAnimation)
        {
            this.Context = Context;
            this.LoadSpriteAsync = LoadSpriteAsync;
            this.AppearAnimation = AppearAnimation;
        }

        public async Task Activate(IRemoteSpriteHandler AttachedTo)
        {
            if (isDisposed) return;
            // Set before the load starts, since both SetSprite and the Unregister in Dispose go
            // through it.
            this.AttachedTo = AttachedTo;
            this.DisposeWhenDisableOrDestroy(Context);
            await AttachSpriteAsync();
        }

        public async Task AttachSpriteAsync()
        {
            if (isDisposed || LoadSpriteAsync is not { } load) return;
            var (handle, sprite) = await load();
            // The attachment can end while the load runs. Dispose has then already dropped
            // RemoteDisposableHandlers, so a handle that arrives late must be disposed here or
            // nothing would give the skin back.
            if (isDisposed)
            {
                handle.Dispose();
                return;
            }
            RemoteDisposableHandlers!.Add(handle);
            AttachedTo?.SetSprite(sprite, AppearAnimation);
        }

        public void Dispose()
        {
            if (isDisposed) return;
            isDisposed = true;
            // Comes before the handle is released, so the target lets go of the sprite while its
            // skin is still held. isDisposed is already true, so a Dispose that comes back in
            // through this call returns at once.
            AttachedTo?.Unregister(this);
            RemoteDisposableHandlers?.Dispose();
            Context = null;
            LoadSpriteAsync = null;
            AttachedTo = null;
            RemoteDisposableHandlers = null;
        }
    }

    /// <summary>Keeps only the latest attachment of its target in force, so a reused view never shows an earlier
    /// entry's sprite late.</summary>
    public abstract class RemoteSpriteHandler<T> : Behaviour, IRemoteSpriteHandler where T : Behaviour
    {
        private T? InternalBaseComponent;
        private ISpinSpriteEventHandler? mInternalSpinSpriteEventHandler;
        public AttachSkinSpriteParameter? ActiveParameter;

        public T? BaseComponent => InternalBaseComponent.OrNull() ?? (InternalBaseComponent = GameObject.GetComponent<T>());

        /// <summary>
        /// While no handler is found, each read searches again. OnEnable replaces the kept one, so
        /// a handler added or removed while the view was disabled is noticed.
        /// </summary>
        private ISpinSpriteEventHandler? SpinSpriteEventHandler => mInternalSpinSpriteEventHandler ??= GameObject.GetComponent<ISpinSpriteEventHandler>();

        protected override void OnEnable() => mInternalSpinSpriteEventHandler = GameObject.GetComponent<ISpinSpriteEventHandler>();

        /// <summary>
        /// A parameter serves one registration: once it is disposed, Activate returns without
        /// loading. The target stays disabled until SetSprite, so it also stays so when the load
        /// fails; the exception goes to ForgetWithException.
        /// </summary>
        public AttachSkinSpriteParameter Register(AttachSkinSpriteParameter Parameter)
        {
            DisableBaseComponent();
            // The old attachment must end while it is still ActiveParameter, because Unregister
            // ignores others and its sprite would stay. The new one is stored before Activate, so
            // that its own Unregister is accepted even if it ends during that call.
            ActiveParameter?.Dispose();
            ActiveParameter = Parameter;
            Parameter.Activate(this).ForgetWithException();
            return Parameter;
        }

        public virtual void Unregister(AttachSkinSpriteParameter Element)
        {
            // An ended attachment stays in ActiveParameter; disposing it again in the next
            // Register does nothing.
            if (ReferenceEquals(Element, ActiveParameter)) ClearSpriteInternal();
        }

        /// <summary>
        /// The order counts: the handler may change the scale to fit the sprite, and Zoom then
        /// reads that scale as its end value. Enabling comes last, so the component first appears
        /// at alpha 0 or scale 0 instead of flashing at full. A null sprite takes the same path and
        /// enables the component too.
        /// </summary>
        public virtual void SetSprite(Sprite? Image, AppearAnimation Attached)
        {
            SetSpriteInternal(Image);
            SpinSpriteEventHandler?.Assigned(Image);
            ApplyAnimationInternal(Attached);
            EnableBaseComponent();
        }

        public abstract void ApplyAnimationInternal(AppearAnimation AppearAnimation);
        /// <summary>
        /// Leaves Enabled as it is and does not tell the ISpinSpriteEventHandler, which hears only
        /// of sprites passed to SetSprite.
        /// </summary>
        public virtual void ClearSpriteInternal() => SetSpriteInternal(null);
        public abstract void SetSpriteInternal(Sprite? Image);

        public virtual void DisableBaseComponent()
        {
            if (BaseComponent is { } c) c.Enabled = false;
        }

        public virtual void EnableBaseComponent()
        {
            if (BaseComponent is { } c) c.Enabled = true;
        }

        protected const float AppearSeconds = 0.3f;
    }

    public class RemoteSpriteHandlerImage : RemoteSpriteHandler<Image>
    {
        public Tween AppliedTweener;

        /// <summary>
        /// A subclass can override these two to animate another object; the sprite itself still
        /// goes to BaseComponent.
        /// </summary>
        public virtual Transform? GetAnimationTransform() => BaseComponent?.Transform;
        public virtual Image? GetAnimationImage() => BaseComponent;

        public override void SetSpriteInternal(Sprite? Image)
        {
            if (BaseComponent is { } image) image.Sprite = Image;
        }

        public override void ApplyAnimationInternal(AppearAnimation AppearAnimation)
        {
            // Completing the old tween puts alpha or scale at its end value. Without this, a zoom
            // to scale 1 cut off at 0.4 would leave 0.4 to be read below as the full size.
            if (AppliedTweener.IsActive) AppliedTweener.Kill(complete: true);
            switch (AppearAnimation)
            {
                case Config.Entity.Shop.AppearAnimation.Default:
                case Config.Entity.Shop.AppearAnimation.Fade:
                    if (GetAnimationImage() is not { } image) return;
                    image.Color = image.Color.WithAlpha(0f);
                    // Only alpha is tweened, and the color is read again at each step, so a tint
                    // set meanwhile is kept. The end is 1, whatever alpha the image had before.
                    AppliedTweener = Tweens.To(() => image.Color.Alpha, a => image.Color = image.Color.WithAlpha(a), 1f, AppearSeconds).SetTarget(image);
                    break;
                case Config.Entity.Shop.AppearAnimation.Zoom:
                    if (GetAnimationTransform() is not { } t) return;
                    var scale = t.LocalScale;
                    t.LocalScale = Vector3.Zero;
                    AppliedTweener = t.ScaleTo(scale, AppearSeconds);
                    break;
            }
        }
    }

    /// <summary>Sits on the locked manager icons of the management views.</summary>
    public class ManagerIconLockedRemoteImageSprite : RemoteSpriteHandlerImage { }

    public class RemoteSpriteHandlerSpriteRenderer : RemoteSpriteHandler<SpriteRenderer>
    {
        public Tween AppliedTweener;

        public override void SetSpriteInternal(Sprite? Image)
        {
            if (BaseComponent is { } renderer) renderer.Sprite = Image;
        }

        public override void ApplyAnimationInternal(AppearAnimation AppearAnimation)
        {
            if (AppliedTweener.IsActive) AppliedTweener.Kill(complete: true);
            if (BaseComponent is not { } renderer) return;
            // A value without a case starts no tween; the sprite then shows at full as soon as
            // SetSprite enables the renderer.
            switch (AppearAnimation)
            {
                case Config.Entity.Shop.AppearAnimation.Default:
                case Config.Entity.Shop.AppearAnimation.Fade:
                    renderer.Color = renderer.Color.WithAlpha(0f);
                    AppliedTweener = Tweens.To(renderer, TweenProperties.SpriteAlpha, 1f, AppearSeconds);
                    break;
                case Config.Entity.Shop.AppearAnimation.Zoom:
                    var t = renderer.Transform;
                    var scale = t.LocalScale;
                    t.LocalScale = Vector3.Zero;
                    AppliedTweener = t.ScaleTo(scale, AppearSeconds);
                    break;
            }
        }
    }
}
