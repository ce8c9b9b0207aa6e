namespace Tarnwicks.Engine;

/// <summary>The fonts in use: the system's DejaVu Sans (regular and bold) found through fontconfig or the usual
/// folders, with the back end's built-in font as the last fallback. Loaded once, on first use.</summary>
public sealed class FontLibrary
{
    private readonly IRenderBackend _backend;
    private readonly Dictionary<string, Font> _byName = new(StringComparer.Ordinal);

    internal FontLibrary(IRenderBackend backend) => _backend = backend;

    public const string DefaultFamily = "DejaVu Sans";

    // Kept apart from the table: they are asked for on every frame, and the table's key is a new string each time.
    private Font? _regular;
    private Font? _bold;

    public Font Regular => _regular ??= Get(DefaultFamily, bold: false);
    public Font Bold => _bold ??= Get(DefaultFamily, bold: true);

    public Font Get(string family, bool bold)
    {
        var key = family + (bold ? ":bold" : ":regular");
        if (_byName.TryGetValue(key, out var font)) return font;
        var path = FontLocator.Find(family, bold) ?? (bold ? FontLocator.Find(family, false) : null);
        if (path is null) EngineLog.Warning($"Font '{key}' was not found on this system; text uses the built-in font.");
        font = _backend.LoadFont(key, path);
        _byName[key] = font;
        return font;
    }
}
