using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwicks.Engine;

/// <summary>Glyph advances of a font at one unit size, read once from the TTF file.</summary>
public sealed class FontMetrics
{
    internal const int BaseSize = 64;
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;

    private FontMetrics(Dictionary<int, float> advance, float fallback, float lineHeight)
    {
        _advance = advance;
        _fallbackAdvance = fallback;
        LineHeight = lineHeight;
    }

    /// <summary>Line height per unit of font size.</summary>
    public float LineHeight { get; }

    /// <summary>Every code point the game's seven languages and its symbols need.</summary>
    public static int[] GameCodepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0x17F);    // Latin-1 and Latin Extended-A (French, Spanish, Portuguese, Italian, German)
        Range(0x400, 0x45F);   // Cyrillic (Russian)
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);
        Range(0x20A0, 0x20BF); // currency signs
        Range(0x2190, 0x2193); // arrows
        list.AddRange(new[] { 0x2122, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25CF });
        return list.ToArray();
    }

    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float width = 0, best = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n') { best = Math.Max(best, width); width = 0; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(ch, text[++i]);
            width += Advance(cp);
        }
        return Math.Max(best, width) * size;
    }

    // Read once per file and process: the metrics never change, and a start reads them ahead on the pool.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<FontMetrics>> s_loaded = new(StringComparer.Ordinal);

    /// <summary>Reads glyph advances with raylib's CPU-side font loader (no window needed).</summary>
    internal static FontMetrics Load(string path)
    {
        var loaded = s_loaded.GetOrAdd(path, static p => new Lazy<FontMetrics>(() => Read(p)));
        try { return loaded.Value; }
        catch
        {
            // An unreadable file is tried again next time, as before it was read once.
            s_loaded.TryRemove(new KeyValuePair<string, Lazy<FontMetrics>>(path, loaded));
            throw;
        }
    }

    private static unsafe FontMetrics Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var codepoints = GameCodepoints;
        var advance = new Dictionary<int, float>(codepoints.Length);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"Could not read font '{path}'.");
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                advance[g.Value] = g.AdvanceX / (float)BaseSize;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        // The loader gives the no-break space no width; it is a space that keeps its neighbours on one line.
        if (advance.TryGetValue(' ', out var space) && advance.GetValueOrDefault('\u00A0') <= 0) advance['\u00A0'] = space;
        var fallback = advance.TryGetValue('?', out var q) ? q : 0.55f;
        return new FontMetrics(advance, fallback, 1.18f);
    }

    /// <summary>Metrics for when no font file exists at all: a fixed advance.</summary>
    internal static FontMetrics Fixed() => new(new Dictionary<int, float>(), 0.56f, 1.2f);
}

/// <summary>Finds the system's fonts: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    private static readonly string[] Folders =
    {
        "/usr/share/fonts", "/usr/local/share/fonts", "/usr/share/fonts/truetype",
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts",
    };

    // Asked once per family and style: each fontconfig question starts a process (tens of milliseconds).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Family, bool Bold), Lazy<string?>> s_found = new();

    /// <summary>Finds the family's regular and bold files and reads their metrics on the thread pool, so the first
    /// text drawn finds them ready (a start does this while the window opens).</summary>
    public static Task FindAhead(string family) => Task.Run(() =>
    {
        foreach (var bold in new[] { false, true })
        {
            try
            {
                if (Find(family, bold) is { } path) FontMetrics.Load(path);
            }
            catch (Exception)
            {
                // The text's own lookup tries again and reports.
            }
        }
    });

    /// <summary>The path of a font file by family and style ("DejaVu Sans", bold), or null.</summary>
    public static string? Find(string family, bool bold) =>
        s_found.GetOrAdd((family, bold), static key => new Lazy<string?>(() => Locate(key.Family, key.Bold))).Value;

    private static string? Locate(string family, bool bold)
    {
        var fc = FromFontConfig(family, bold);
        if (fc is not null) return fc;
        var file = family.Replace(" ", string.Empty) + (bold ? "-Bold" : string.Empty) + ".ttf";
        foreach (var folder in Folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(folder, file, SearchOption.AllDirectories).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    private static string? FromFontConfig(string family, bool bold)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family + (bold ? ":bold" : ":regular"));
            using var p = System.Diagnostics.Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // fc-match always answers something; only take it when it is the family we asked for.
            var name = System.IO.Path.GetFileNameWithoutExtension(path).Replace("-", string.Empty);
            var want = family.Replace(" ", string.Empty) + (bold ? "Bold" : string.Empty);
            return File.Exists(path) && name.Equals(want, StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
