using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Assets;

/// <summary>Something the asset system can make scene objects from (a view template, a code recipe).</summary>
public interface IInstantiableAsset
{
    /// <summary>Whether a new instance starts active.</summary>
    bool ActiveOnInstantiate { get; }
    GameObject InstantiateAsset(Transform? parent, bool active);
}

/// <summary>A recipe given as a function, for templates built by code outside the UI toolkit.</summary>
public sealed class InstantiableAsset(string name, Func<Transform?, GameObject> build, bool activeOnInstantiate = true) : IInstantiableAsset
{
    public string Name { get; } = name;
    public bool ActiveOnInstantiate { get; } = activeOnInstantiate;

    public GameObject InstantiateAsset(Transform? parent, bool active)
    {
        var go = build(parent);
        go.SetActive(active);
        return go;
    }

    public override string ToString() => $"InstantiableAsset({Name})";
}

/// <summary>A scene the asset system can load by key ("Scenes/" plus its name); the engine's scene manager builds it.</summary>
public sealed record SceneAsset(string SceneName);

/// <summary>One asset of the catalogue: its key, type, labels, the size it takes on disk and how it is loaded and
/// unloaded. Loads may take any time; they always finish on the main thread.</summary>
public sealed class AssetEntry
{
    private readonly Func<CancellationToken, Task<object>> _load;
    private readonly Action<object>? _unload;
    private readonly long _size;

    public AssetEntry(string key, Type assetType, Func<CancellationToken, Task<object>> load, IEnumerable<string>? labels = null,
        long size = 0, Action<object>? unload = null, string? filePath = null)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("An asset needs a key.", nameof(key));
        Key = key;
        AssetType = assetType;
        _load = load;
        _unload = unload;
        _size = size;
        FilePath = filePath;
        Labels = labels?.Where(static l => !string.IsNullOrEmpty(l)).Distinct(StringComparer.Ordinal).ToArray() ?? [];
    }

    public string Key { get; }
    public Type AssetType { get; }
    public IReadOnlyList<string> Labels { get; internal set; }
    /// <summary>The file the asset is read from, when it is one.</summary>
    public string? FilePath { get; }

    /// <summary>What the asset takes on disk: its file's length, else the size it was registered with.</summary>
    public long Size
    {
        get
        {
            if (FilePath is null) return _size;
            try { return new FileInfo(FilePath).Length; }
            catch (IOException) { return 0; }
            catch (UnauthorizedAccessException) { return 0; }
        }
    }

    internal Task<object> Load(CancellationToken token) => _load(token);
    internal void Unload(object asset) => _unload?.Invoke(asset);

    /// <summary>An asset held in memory; a load still completes on a later frame, as a real load would.</summary>
    public static AssetEntry FromValue(string key, object value, IEnumerable<string>? labels = null, long size = 0) =>
        new(key, value.GetType(), async _ => { await AssetSystem.NextFrame(); return value; }, labels, size);

    /// <summary>An asset made by a function at each load (after the last release the next load makes a new one).</summary>
    public static AssetEntry FromFactory<T>(string key, Func<T> make, IEnumerable<string>? labels = null, long size = 0, Action<T>? unload = null) where T : class =>
        new(key, typeof(T), async _ => { await AssetSystem.NextFrame(); return make(); }, labels, size,
            unload is null ? null : o => unload((T)o));

    public static AssetEntry FromTemplate(ViewTemplate template, IEnumerable<string>? labels = null) =>
        FromValue(template.Key, template, labels);

    public static AssetEntry FromScene(string key, string sceneName, IEnumerable<string>? labels = null) =>
        FromValue(key, new SceneAsset(sceneName), labels);

    /// <summary>A PNG or JPEG file read on the thread pool and made into a sprite on the main thread; unloading the
    /// sprite gives its texture back to the drawing back end.</summary>
    public static AssetEntry FromSpriteFile(string key, string path, IEnumerable<string>? labels = null)
    {
        var full = Path.GetFullPath(path);
        return new AssetEntry(key, typeof(Sprite), async token =>
        {
            var bytes = await Task.Run(() => File.ReadAllBytes(full), token).ConfigureAwait(false);
            var decoded = ImageCodec.Decode(bytes) ?? throw new InvalidDataException($"'{full}' is not a PNG or JPEG picture.");
            // Textures are made where the drawing back end lives.
            await AssetSystem.ToMainThread();
            var engine = GameEngine.Require();
            var texture = engine.Backend.CreateTexture(key, decoded.Width, decoded.Height, decoded.Rgba);
            return new Sprite(key, texture);
        }, labels, 0, static o => { if (o is Sprite s && GameEngine.Current is { } e && !s.Texture.IsDisposed) e.Backend.DestroyTexture(s.Texture); }, full);
    }
}
