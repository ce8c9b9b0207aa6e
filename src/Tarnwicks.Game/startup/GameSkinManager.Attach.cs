/*
 * Puts a skin's sprite on an image or sprite renderer and ties the skin's release handle to that
 * view. The generic overloads differ only in how the loader is called and how the sprite is
 * picked; they go through Parameter, which folds both into one deferred load, and then to one of
 * the two non-generic overloads. Those find or add the handler component on the target's game
 * object and register the load with it. The caller gets back the registration's disposable.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Skin
{
    public partial class GameSkinManager
    {
        /// <summary>Hides the image, loads the skin and puts its sprite in with the appear animation; the latest
        /// attachment of an image wins. Nothing happens for a missing image.</summary>
        public IDisposable AttachSkinSprite(Image? Target, AttachSkinSpriteParameter Parameters)
        {
            // A missing target ends here without running the loader, so no skin handle is taken
            // and disposing the result does nothing.
            if (Target.IsMissing()) return Disposable.Empty;
            // The handler already on the object is reused, so successive attachments of one image
            // meet in the same component; a new one per call could not know of the earlier.
            var handler = Target!.GameObject.GetComponent<RemoteSpriteHandlerImage>() ?? Target.GameObject.AddComponent<RemoteSpriteHandlerImage>();
            return handler.Register(Parameters);
        }

        public IDisposable AttachSkinSprite(SpriteRenderer? Target, AttachSkinSpriteParameter Parameters)
        {
            if (Target.IsMissing()) return Disposable.Empty;
            var handler = Target!.GameObject.GetComponent<RemoteSpriteHandlerSpriteRenderer>() ?? Target.GameObject.AddComponent<RemoteSpriteHandlerSpriteRenderer>();
            return handler.Register(Parameters);
        }

        public IDisposable AttachSkinSprite<T>(Image? Target, GameObject? Context, Func<Task<(IDisposable Handle, T Skin)>> Loader, AppearAnimation DisplayAnimation) where T : IBannerSkin =>
            AttachSkinSprite(Target, Parameter(Context, Loader, static s => s.GetBanner(), DisplayAnimation));

        /// <summary>
        /// SkinName is only captured here: Loader runs when the wrapped load is invoked, not while
        /// the parameter is built.
        /// </summary>
        public IDisposable AttachSkinSprite<T>(Image? Target, GameObject? Context, Func<string, Task<(IDisposable Handle, T Skin)>> Loader, string SkinName, AppearAnimation DisplayAnimation) where T : IBannerSkin =>
            AttachSkinSprite(Target, Parameter(Context, () => Loader(SkinName), static s => s.GetBanner(), DisplayAnimation));

        public IDisposable AttachSkinSprite<T>(Image? Target, GameObject? Context, Func<Task<(IDisposable Handle, T Skin)>> Loader, IconSize Size, AppearAnimation DisplayAnimation) where T : IIconSkin =>
            AttachSkinSprite(Target, Parameter(Context, Loader, s => s.GetSprite(Size), DisplayAnimation));

        public IDisposable AttachSkinSprite<T>(SpriteRenderer? Target, GameObject? Context, Func<Task<(IDisposable Handle, T Skin)>> Loader, IconSize Size, AppearAnimation DisplayAnimation) where T : IIconSkin =>
            AttachSkinSprite(Target, Parameter(Context, Loader, s => s.GetSprite(Size), DisplayAnimation));

        public IDisposable AttachSkinSprite<T>(Image? Target, GameObject? Context, Func<string, Task<(IDisposable Handle, T Skin)>> Loader, string SkinName, IconSize Size, AppearAnimation DisplayAnimation) where T : IIconSkin =>
            AttachSkinSprite(Target, Parameter(Context, () => Loader(SkinName), s => s.GetSprite(Size), DisplayAnimation));

        public IDisposable AttachSkinSprite<T>(SpriteRenderer? Target, GameObject? Context, Func<string, Task<(IDisposable Handle, T Skin)>> Loader, string SkinName, IconSize Size, AppearAnimation DisplayAnimation) where T : IIconSkin =>
            AttachSkinSprite(Target, Parameter(Context, () => Loader(SkinName), s => s.GetSprite(Size), DisplayAnimation));

        /// <summary>
        /// T has no constraint here, so the caller's callback does the picking; it may return null,
        /// which is passed on with the handle and is not a failure.
        /// </summary>
        public IDisposable AttachSkinSprite<T>(Image? Target, GameObject? Context, Func<string, Task<(IDisposable Handle, T Skin)>> Loader, string SkinName, Func<T, Sprite?> TransformCallBack, AppearAnimation DisplayAnimation) =>
            AttachSkinSprite(Target, Parameter(Context, () => Loader(SkinName), TransformCallBack, DisplayAnimation));

        private static AttachSkinSpriteParameter Parameter<T>(GameObject? Context, Func<Task<(IDisposable Handle, T Skin)>> Loader, Func<T, Sprite?> Pick, AppearAnimation Animation) =>
            new(Context, async () =>
            {
                // If the loader itself throws, no handle has arrived, so there is nothing to give
                // back here.
                var (handle, skin) = await Loader();
                // The exception keeps the handle from reaching the caller, so it is disposed
                // first; with T as BoostSkin the message ends in "gave no BoostSkin."
                if (skin is null)
                {
                    handle.Dispose();
                    throw new InvalidOperationException($"The skin loader gave no {typeof(T).Name}.");
                }
                // A pick that fails gives the skin back; nothing else would ever release it.
                try { return (handle, Pick(skin)); }
                catch
                {
                    handle.Dispose();
                    throw;
                }
            }, Animation);
    }
}
