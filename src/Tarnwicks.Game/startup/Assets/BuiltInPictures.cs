using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Assets
{
    /// <summary>The pictures of the built-in content's characters, products, currencies and rewards: one atlas in
    /// content/assets/sprites (made by tools/Tarnwicks.PictureAtlas), its sprites named "pictures/" + name.</summary>
    public static class BuiltInPictures
    {
        public const string Prefix = "pictures";

        public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "assets", "sprites", Prefix + ".png");

        /// <summary>Files the atlas's sprites in the library once; a missing atlas is logged and its names read as missing sprites.</summary>
        public static void Register(SpriteLibrary library) => library.LoadAtlas(DefaultPath, Prefix);

        /// <summary>A picture of the atlas by its name (without the prefix), for views built in code; none when the atlas
        /// or the picture is missing, so the view can draw its own stand-in.</summary>
        public static Sprite? Find(string name)
        {
            var library = UISystem.Current.Sprites;
            Register(library);
            return library.TryGet(Prefix + "/" + name, out var sprite) ? sprite : null;
        }
    }
}
