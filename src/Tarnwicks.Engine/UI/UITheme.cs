/*
 * Holds the looks that templates ask for by skin key and slot name, and reads them from JSON. Load
 * wraps Parse and turns a missing or unreadable file into an empty theme, so the interface still
 * comes up on the callers' fallbacks. Parse fills the base entry and one entry per skin through
 * Fill, which checks value by value and logs what it drops. Lookups never add entries; GetOrAdd
 * does.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwicks.Engine.UI;

/// <summary>One skin key's look: named colours, font sizes and sprite names.</summary>
public sealed class SkinEntry
{
    /// <summary>
    /// Slot names match by exact case: "Face" in a file does not answer a lookup for "face".
    /// </summary>
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> FontSizes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Sprites { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Looks per skin key, read from a theme file under content/skins. The file:
/// <code>
/// { "name": "default",
///   "base": { "colors": { "panel": "#FFF8EC" }, "fontSizes": { "body": 36 }, "sprites": { "panel": "ui/panel" } },
///   "skins": { "ButtonPrimary": { "colors": { "face": "#35B24A" } } } }
/// </code>
/// A lookup tries the skin key, then "base", then the caller's fallback, so one template can wear several skins.
/// </summary>
public sealed class UITheme
{
    private readonly Dictionary<string, SkinEntry> _skins = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Current is first read, which then makes an empty theme, so templates can be built
    /// before any theme is loaded.
    /// </summary>
    private static UITheme? _current;

    public UITheme(string name = "empty") => Name = name;

    public string Name { get; }
    public SkinEntry Base { get; } = new();
    public IReadOnlyDictionary<string, SkinEntry> Skins => _skins;

    /// <summary>The theme templates wear when the caller names none.</summary>
    public static UITheme Current { get => _current ??= new UITheme(); set => _current = value; }

    public SkinEntry GetOrAdd(string skin)
    {
        // Adds an empty entry for an unknown key. That changes no look, because an entry without
        // the slot falls through to the base.
        if (!_skins.TryGetValue(skin, out var e)) _skins[skin] = e = new SkinEntry();
        return e;
    }

    public Color Color(string? skin, string slot, Color fallback)
    {
        // The fallthrough is per slot, not per skin. If ButtonPrimary defines "face" but not
        // "label", the face comes from the skin while the label comes from the base, or else from
        // the caller's fallback.
        if (skin is not null && _skins.TryGetValue(skin, out var e) && e.Colors.TryGetValue(slot, out var c)) return c;
        return Base.Colors.TryGetValue(slot, out var b) ? b : fallback;
    }

    public float FontSize(string? skin, string slot, float fallback)
    {
        if (skin is not null && _skins.TryGetValue(skin, out var e) && e.FontSizes.TryGetValue(slot, out var c)) return c;
        return Base.FontSizes.TryGetValue(slot, out var b) ? b : fallback;
    }

    public string? SpriteName(string? skin, string slot)
    {
        if (skin is not null && _skins.TryGetValue(skin, out var e) && e.Sprites.TryGetValue(slot, out var c)) return c;
        // Null tells the caller that no name is set; UIBuilder.Sprite then uses its own fallback
        // name.
        return Base.Sprites.TryGetValue(slot, out var b) ? b : null;
    }

    /// <summary>Reads a theme file. A broken file or entry is logged and skipped; what could be read is kept.</summary>
    public static UITheme Load(string path)
    {
        // Stands in as the theme's name when the file gives none, and names the empty theme
        // returned on failure.
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            EngineLog.Error($"Theme file '{path}' does not exist; the interface uses its built-in colours.");
            return new UITheme(name);
        }
        try
        {
            // Parse throws JsonException for bad syntax or a root that is not an object, and
            // InvalidOperationException when "name" is not a string. Either one costs the whole
            // theme, whereas a bad single entry is only skipped.
            return Parse(File.ReadAllText(path), name, path);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            EngineLog.Error($"Theme file '{path}' could not be read ({e.Message}); the interface uses its built-in colours.");
            return new UITheme(name);
        }
    }

    public static UITheme Parse(string json, string name = "theme", string source = "theme")
    {
        // Comments and trailing commas are accepted, so theme files can be annotated by hand. A
        // file holding an array or a bare null ends in the throw.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new JsonException("the file does not hold a JSON object");
        var theme = new UITheme((string?)root["name"] ?? name);
        // Both sections are optional; an absent one leaves its entries empty and logs nothing.
        if (root["base"] is JsonObject b) Fill(theme.Base, b, $"{source}: base");
        if (root["skins"] is JsonObject skins)
            foreach (var (key, value) in skins)
                if (value is JsonObject o) Fill(theme.GetOrAdd(key), o, $"{source}: {key}");
                else EngineLog.Error($"{source}: skin '{key}' is not an object; skipped.");
        return theme;
    }

    /// <summary>
    /// Judges each value alone, so one bad colour does not cost its neighbours. A dropped slot
    /// counts as absent and is looked up in the base next. The where text goes into the log to show
    /// which skin to mend.
    /// </summary>
    private static void Fill(SkinEntry entry, JsonObject o, string where)
    {
        if (o["colors"] is JsonObject colors)
            foreach (var (k, v) in colors)
            {
                // Color needs its Engine prefix here because the bare name would mean this class's
                // Color method.
                if (v is JsonValue jv && jv.TryGetValue<string>(out var s) && Engine.Color.TryParseHex(s, out var c)) entry.Colors[k] = c;
                else EngineLog.Error($"{where}: colour '{k}' is not #RRGGBB or #RRGGBBAA; skipped.");
            }
        if (o["fontSizes"] is JsonObject sizes)
            foreach (var (k, v) in sizes)
            {
                // The number must be a real JSON number above zero: 36 is kept, while 0, -4 and
                // "36" in quotes are logged and skipped.
                if (v is JsonValue jv && jv.TryGetValue<double>(out var d) && d > 0) entry.FontSizes[k] = (float)d;
                else EngineLog.Error($"{where}: font size '{k}' is not a positive number; skipped.");
            }
        if (o["sprites"] is JsonObject sprites)
            foreach (var (k, v) in sprites)
            {
                // An empty name is refused because, once stored, it would hide the base's name and
                // the caller's fallback. Whether the sprite exists is not checked here.
                if (v is JsonValue jv && jv.TryGetValue<string>(out var s) && s.Length > 0) entry.Sprites[k] = s;
                else EngineLog.Error($"{where}: sprite '{k}' is not a name; skipped.");
            }
    }
}
