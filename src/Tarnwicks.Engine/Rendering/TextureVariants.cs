/*
 * Serves altered copies of textures from a cache: Get asks the back end only on a miss, while
 * Apply is separate pixel arithmetic that Get does not call itself.
 */
using System.Runtime.CompilerServices;

namespace Tarnwicks.Engine;

/// <summary>Grey and silhouette copies of textures, made once per texture and back end, for sprite materials.</summary>
internal static class TextureVariants
{
    /// <summary>
    /// Weak keys: the cache alone does not keep a back end alive.
    /// </summary>
    private static readonly ConditionalWeakTable<IRenderBackend, Dictionary<(int, TextureVariant), Texture>> Cache = new();

    public static Texture Get(IRenderBackend backend, Texture source, TextureVariant variant)
    {
        var map = Cache.GetOrCreateValue(backend);
        if (map.TryGetValue((source.Id, variant), out var t) && !t.IsDisposed) return t;
        try { t = backend.CreateTextureVariant(source, variant); }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Making the {variant} look of texture '{source.Name}'");
            // The source is cached in place of the failed copy, so later calls neither retry nor
            // log again until it is disposed.
            t = source;
        }
        map[(source.Id, variant)] = t;
        return t;
    }

    /// <summary>RGBA pixels turned grey (by luminance) or white (alpha kept).</summary>
    public static byte[] Apply(byte[] rgba, TextureVariant variant, bool inPlace = false)
    {
        var px = inPlace ? rgba : (byte[])rgba.Clone();
        for (var i = 0; i + 3 < px.Length; i += 4)
        {
            if (variant == TextureVariant.Silhouette)
            {
                px[i] = px[i + 1] = px[i + 2] = 255;
                continue;
            }
            // Red 200, green 100, blue 50 give 59.8 + 58.7 + 5.7 = 124.2, cut to 124.
            var l = (byte)Math.Clamp(0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2], 0, 255);
            px[i] = px[i + 1] = px[i + 2] = l;
        }
        return px;
    }
}
