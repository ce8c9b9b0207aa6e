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
    }
}
