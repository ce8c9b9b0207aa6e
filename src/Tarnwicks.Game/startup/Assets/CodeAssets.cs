/*
 * Turns a catalogue entry's code name into an asset entry by looking up a maker function and
 * calling it with the entry's key and labels. The table starts with the built-in makers, and
 * Register can add to it or replace one. Catalogue reading may run on the thread pool, so access
 * to the table after its creation is locked.
 */
using Tarnwicks.Engine.Assets;

namespace Tarnwicks.Assets
{
    /// <summary>Built-in assets made by code (the factory floors), named in the catalogue by
    /// { "key": ..., "code": name }: the name picks the maker, the key files what it makes.</summary>
    public static class CodeAssets
    {
        /// <summary>
        /// Names match by exact case. The ManagerFigure lines call a method while the table is
        /// built, and what that returns is the maker; the other lines name the maker itself.
        /// </summary>
        private static readonly Dictionary<string, Func<string, IEnumerable<string>, AssetEntry>> Makers = new(StringComparer.Ordinal)
        {
            ["GameSkin"] = Skin.Entity.BuiltInFloor.GameSkinEntry,
            ["EventGameSkin"] = Skin.Entity.BuiltInFloor.EventGameSkinEntry,
            ["SeasonSkin"] = Skin.Entity.BuiltInFloor.SeasonSkinEntry,
            ["ThreePanStory"] = Skin.Entity.BuiltInStory.Entry,
            ["StoryCharacter"] = Skin.Entity.BuiltInNarration.CharacterEntry,
            ["StoryCharacterNotary"] = Skin.Entity.BuiltInStoryScenes.NotaryEntry,
            ["StorySceneWorkshop"] = Skin.Entity.BuiltInStoryScenes.WorkshopEntry,
            ["EventIntroComic"] = Skin.Entity.BuiltInStoryScenes.LanternComicEntry,
            ["ManagerFigure"] = Skin.Entity.BuiltInFloor.ManagerFigureEntry("Common"),
            ["ManagerFigureRare"] = Skin.Entity.BuiltInFloor.ManagerFigureEntry("Rare"),
            ["ManagerFigureEpic"] = Skin.Entity.BuiltInFloor.ManagerFigureEntry("Epic"),
            ["ManagerFigureLegendary"] = Skin.Entity.BuiltInFloor.ManagerFigureEntry("Legendary"),
            ["PanoramaWindmill"] = Skin.Entity.BuiltInFloor.PanoramaWindmillEntry,
            ["PanoramaSmuggler"] = Skin.Entity.BuiltInFloor.PanoramaSmugglerEntry,
            ["PanoramaSteamworks"] = Skin.Entity.BuiltInFloor.PanoramaSteamworksEntry,
            ["PuzzlePicture"] = Skin.Entity.PuzzlePictures.Entry,
            ["InventoryAnimation"] = Skin.Entity.BuiltInRewardAnimation.Entry,
        };

        /// <summary>
        /// A name already in the table gets the new maker without an error; entries made earlier
        /// are not touched.
        /// </summary>
        public static void Register(string name, Func<string, IEnumerable<string>, AssetEntry> make)
        {
            lock (Makers) Makers[name] = make;
        }

        /// <summary>
        /// An unknown name throws InvalidDataException, which the catalogue reader catches, so only
        /// that entry is skipped.
        /// </summary>
        public static AssetEntry Make(string name, string key, IEnumerable<string> labels)
        {
            Func<string, IEnumerable<string>, AssetEntry>? make;
            // Only the lookup is locked; the maker runs after the lock is released, so a slow one
            // does not hold up other threads.
            lock (Makers) Makers.TryGetValue(name, out make);
            return make is null ? throw new InvalidDataException($"'{name}' names no built-in asset") : make(key, labels);
        }
    }
}
