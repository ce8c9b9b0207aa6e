using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Assets
{
    /// <summary>
    /// Files the game's built-in remote assets into an asset catalogue from "content/assets/catalogue.json":
    /// <code>
    /// { "assets": [
    ///   { "key": "Remote/InventorySkin/Coins", "type": "InventorySkin", "data": { "SkinName": "Coins", "Icon_100": "icon/coin" } },
    ///   { "key": "Remote/Events/Banner", "sprite": "sprites/events/banner.png", "labels": ["Events"] },
    ///   { "key": "Scenes/Game", "scene": "Game" },
    ///   { "key": "Remote/Cobblewick/GameSkin", "code": "GameSkin" } ] }
    /// </code>
    /// A "code" entry is an asset built by the game's code (<see cref="CodeAssets"/>). A skin's "data" is read into a
    /// fresh object at each load; texts in sprite fields name sprites of the sprite
    /// library. Only the game's skin and container types can be named, and picture paths must stay inside the assets
    /// folder. A broken entry is logged and skipped; the others are filed.
    /// </summary>
    public static class RemoteAssetCatalogue
    {
        public const string FileName = "catalogue.json";

        public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "assets");

        private sealed record Ahead(string Folder, Task<Reading> Reading);

        private static Ahead? s_readAhead;

        /// <summary>Starts reading the catalogue of <paramref name="folder"/> (the built-in one unless named) on the
        /// thread pool; the next <see cref="Register"/> of that folder files what it read.</summary>
        public static void ReadAhead(string? folder = null)
        {
            folder = Path.GetFullPath(folder ?? DefaultFolder);
            Volatile.Write(ref s_readAhead, new Ahead(folder, Task.Run(() => Read(folder))));
        }

        /// <summary>Files every readable entry; gives how many were filed.</summary>
        public static int Register(AssetCatalogue catalogue, string? folder = null)
        {
            folder = Path.GetFullPath(folder ?? DefaultFolder);
            var reading = TakeReadAhead(folder) ?? Read(folder);
            foreach (var (where, subject, message) in reading.Errors)
            {
                if (message is null) Debugger.LogError("RemoteAssetCatalogue", where, subject);
                else Debugger.LogError("RemoteAssetCatalogue", where, subject, message);
            }
            var filed = 0;
            foreach (var (key, entry) in reading.Entries)
            {
                try
                {
                    catalogue.RegisterAsset(entry);
                    filed++;
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    Debugger.LogError("RemoteAssetCatalogue", "Entry skipped", key, e.Message);
                }
            }
            return filed;
        }

        // The entries read and the problems met on the way (logged by the one who files them, on its thread).
        private sealed record Reading(List<(string? Key, AssetEntry Entry)> Entries, List<(string Where, string? Subject, string? Message)> Errors);

        private static Reading? TakeReadAhead(string folder)
        {
            if (Volatile.Read(ref s_readAhead) is not { } ahead || ahead.Folder != folder
                || Interlocked.CompareExchange(ref s_readAhead, null, ahead) != ahead) return null;
            // Read never throws; a reading that failed anyway is read again here.
            try { return ahead.Reading.GetAwaiter().GetResult(); }
            catch (Exception) { return null; }
        }

        private static Reading Read(string folder)
        {
            var reading = new Reading(new(), new());
            var path = Path.Combine(folder, FileName);
            JObject root;
            try
            {
                root = JObject.Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                reading.Errors.Add(("Catalogue unreadable", path, e.Message));
                return reading;
            }
            if (root["assets"] is not JArray assets)
            {
                reading.Errors.Add(("Catalogue has no \"assets\" list", path, null));
                return reading;
            }
            foreach (var item in assets)
            {
                var key = (item as JObject)?["key"]?.ToString();
                try
                {
                    if (item is not JObject o) throw new InvalidDataException("an entry is not an object");
                    reading.Entries.Add((key, ReadEntry(o, folder)));
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException or JsonException or ArgumentException)
                {
                    reading.Errors.Add(("Entry skipped", key, e.Message));
                }
            }
            return reading;
        }

        private static AssetEntry ReadEntry(JObject o, string folder)
        {
            var key = (string?)o["key"];
            if (string.IsNullOrEmpty(key)) throw new InvalidDataException("the entry has no key");
            var labels = o["labels"]?.ToObject<string[]>() ?? [];
            if ((string?)o["sprite"] is { } sprite) return AssetEntry.FromSpriteFile(key, InsideFolder(folder, sprite), labels);
            if ((string?)o["scene"] is { } scene) return AssetEntry.FromScene(key, scene, labels);
            if ((string?)o["code"] is { } code) return CodeAssets.Make(code, key, labels);
            var typeName = (string?)o["type"] ?? throw new InvalidDataException("the entry names no type, sprite or scene");
            var type = ResolveType(typeName) ?? throw new InvalidDataException($"'{typeName}' is not a skin type");
            var data = o["data"] as JObject ?? new JObject();
            return new AssetEntry(key, type, async _ =>
            {
                await AssetSystem.NextFrame();
                return Materialize(type, data, key);
            }, labels, size: System.Text.Encoding.UTF8.GetByteCount(o.ToString(Formatting.None)));
        }

        private static object Materialize(Type type, JObject data, string key)
        {
            var serializer = JsonSerializer.Create(new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Error,
                TypeNameHandling = TypeNameHandling.None,
                Converters = { new SpriteNameConverter(), new HexColorConverter() },
            });
            try
            {
                return data.ToObject(type, serializer) ?? throw new InvalidDataException($"The skin '{key}' is empty.");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"The skin '{key}' could not be read: {e.Message}", e);
            }
        }

        /// <summary>The full path of a picture named relative to the assets folder; paths that leave it are refused.</summary>
        private static string InsideFolder(string folder, string relative)
        {
            if (Path.IsPathRooted(relative)) throw new InvalidDataException($"the picture path '{relative}' is not relative");
            var full = Path.GetFullPath(Path.Combine(folder, relative));
            var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException($"the picture path '{relative}' leaves the assets folder");
            return full;
        }

        /// <summary>A skin or container type of the game, by its class name; nothing else can be made from data.</summary>
        public static Type? ResolveType(string name) => s_types.GetOrAdd(name, static n => FindType(n));

        // A catalogue names the same few classes over and over; each name is looked up once per process.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);
        private static readonly string[] SkinNamespaces = { "Tarnwicks.Skin.Entity", "Tarnwicks.Assets" };

        private static Type? FindType(string name)
        {
            var assembly = typeof(RemoteAssetCatalogue).Assembly;
            // Asked by full name first, which loads one class instead of all of them; a nested class is only found
            // among all.
            var type = SkinNamespaces.Select(space => assembly.GetType(space + "." + name, throwOnError: false))
                .FirstOrDefault(t => t is not null && IsMadeFromData(t, name))
                ?? assembly.GetTypes().FirstOrDefault(t => IsMadeFromData(t, name));
            return type is not null && (typeof(Skin.Entity.ISkin).IsAssignableFrom(type) || typeof(Skin.Entity.IIconSkin).IsAssignableFrom(type)
                || typeof(Skin.Entity.IBannerSkin).IsAssignableFrom(type) || typeof(BaseAssetContainerScriptableObject).IsAssignableFrom(type)
                || type == typeof(Skin.Entity.PrivacyBannerSkin)) ? type : null;
        }

        private static bool IsMadeFromData(Type t, string name) =>
            t.Name == name && t.IsClass && !t.IsAbstract && !t.IsGenericType
            && (t.Namespace == "Tarnwicks.Skin.Entity" || t.Namespace == "Tarnwicks.Assets")
            && !typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

        /// <summary>Reads a colour written "#RRGGBB" or "#RRGGBBAA" (a briefcase's header).</summary>
        private sealed class HexColorConverter : JsonConverter<Color>
        {
            public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer) =>
                reader.TokenType == JsonToken.String && Color.TryParseHex((string)reader.Value!, out var colour)
                    ? colour
                    : throw new JsonSerializationException("a colour is written #RRGGBB or #RRGGBBAA");

            public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer) => throw new NotSupportedException();
        }

        /// <summary>Reads a sprite name as the library's sprite (a missing name is logged by the library and reads as none).</summary>
        private sealed class SpriteNameConverter : JsonConverter<Sprite?>
        {
            public override Sprite? ReadJson(JsonReader reader, Type objectType, Sprite? existingValue, bool hasExistingValue, JsonSerializer serializer)
            {
                if (reader.TokenType == JsonToken.Null) return null;
                if (reader.TokenType != JsonToken.String) throw new JsonSerializationException("a sprite is named by a text");
                var library = UISystem.Current.Sprites;
                GeneratedSprites.Register(library);
                BuiltInPictures.Register(library);
                return library.Get((string?)reader.Value);
            }

            public override void WriteJson(JsonWriter writer, Sprite? value, JsonSerializer serializer) => writer.WriteValue(value?.Name);
        }
    }
}
