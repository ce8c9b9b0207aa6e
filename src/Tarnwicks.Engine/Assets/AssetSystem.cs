using System.Runtime.CompilerServices;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Assets;

/// <summary>
/// The engine's asset system for one running engine: assets of the <see cref="Catalogue"/> are loaded by key
/// asynchronously and counted. Every load of a key shares one load of the asset; each handle holds one reference, and
/// the asset is unloaded when the last handle is released. A load that failed is not kept: the next load of the key
/// tries again. Instances made from templates are tracked so that releasing one gives back its template.
/// Main thread only.
/// </summary>
public sealed class AssetSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AssetSystem> Systems = new();

    private sealed class Loaded(AssetEntry entry, Task<object> task)
    {
        public readonly AssetEntry Entry = entry;
        public readonly Task<object> Task = task;
        public int References;
    }

    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _loadsStarted = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, AssetOperationHandle> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _downloaded = new(StringComparer.Ordinal);

    private AssetSystem(GameEngine engine) => Engine = engine;

    /// <summary>The asset system of the running engine, made on first use.</summary>
    public static AssetSystem Current => For(GameEngine.Require());

    public static AssetSystem For(GameEngine engine) => Systems.GetValue(engine, static e => new AssetSystem(e));

    public GameEngine Engine { get; }
    public AssetCatalogue Catalogue { get; } = new();

    /// <summary>How many loads of the key were started so far (shared loads count once).</summary>
    public int LoadCount(string key) => _loadsStarted.GetValueOrDefault(key);
    /// <summary>How many unreleased handles hold the key's asset.</summary>
    public int ReferenceCount(string key) => _loaded.TryGetValue(key, out var l) ? l.References : 0;
    public bool IsLoaded(string key) => _loaded.TryGetValue(key, out var l) && l.Task.IsCompletedSuccessfully;
    public int TrackedInstanceCount => _instances.Count;
    public int UnloadCount { get; private set; }

    // ---- loading ----

    public AssetHandle<T> LoadAssetAsync<T>(AssetReference key) => LoadAssetAsync<T>(key.RuntimeKey);

    public AssetHandle<T> LoadAssetAsync<T>(string key)
    {
        if (!Catalogue.TryGetEntry(key, out var entry))
            return Failed<T>(new InvalidAssetKeyException($"No asset is registered under the key '{key}'."));
        if (!typeof(T).IsAssignableFrom(entry.AssetType) && !entry.AssetType.IsAssignableFrom(typeof(T)))
            return Failed<T>(new InvalidAssetKeyException($"The asset '{key}' is a {entry.AssetType.Name}, not a {typeof(T).Name}."));
        var record = Acquire(entry);
        return new AssetHandle<T>(Cast<T>(record.Task, key), () => ReleaseRecord(record));
    }

    private static AssetHandle<T> Failed<T>(Exception e) => new(Task.FromException<T>(e), null);

    private Loaded Acquire(AssetEntry entry)
    {
        if (!_loaded.TryGetValue(entry.Key, out var record) || record.Task.IsFaulted || record.Task.IsCanceled)
        {
            Task<object> task;
            try { task = entry.Load(CancellationToken.None); }
            catch (Exception e) { task = Task.FromException<object>(e); }
            record = new Loaded(entry, task);
            _loaded[entry.Key] = record;
            _loadsStarted[entry.Key] = _loadsStarted.GetValueOrDefault(entry.Key) + 1;
        }
        record.References++;
        return record;
    }

    private void ReleaseRecord(Loaded record)
    {
        if (--record.References > 0) return;
        if (_loaded.TryGetValue(record.Entry.Key, out var current) && ReferenceEquals(current, record)) _loaded.Remove(record.Entry.Key);
        if (record.Task.IsCompleted) Unload(record);
        else record.Task.ContinueWith(t => Unload(record), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Unload(Loaded record)
    {
        if (!record.Task.IsCompletedSuccessfully) return;
        UnloadCount++;
        try { record.Entry.Unload(record.Task.Result); }
        catch (Exception e) { EngineLog.Exception(e, $"Unloading the asset '{record.Entry.Key}'"); }
    }

    private static Task<T> Cast<T>(Task<object> load, string key)
    {
        var source = new TaskCompletionSource<T>();
        load.ContinueWith(static (t, s) =>
        {
            var (src, k) = ((TaskCompletionSource<T>, string))s!;
            if (t.IsCanceled) src.SetCanceled();
            else if (t.IsFaulted) src.SetException(t.Exception!.GetBaseException());
            else if (t.Result is T value) src.SetResult(value);
            else src.SetException(new InvalidAssetKeyException($"The asset '{k}' is a {t.Result?.GetType().Name ?? "null"}, not a {typeof(T).Name}."));
        }, (source, key), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return source.Task;
    }

    // ---- instances ----

    /// <summary>Loads the template of the key and makes a tracked instance of it. Releasing the returned handle, or
    /// <see cref="ReleaseInstance"/>, destroys the instance (when it still exists) and gives the template back.</summary>
    public AssetHandle<GameObject> InstantiateAsync(AssetReference key, InstantiationPlacement placement = default) =>
        InstantiateAsync(key.RuntimeKey, placement);

    public AssetHandle<GameObject> InstantiateAsync(string key, InstantiationPlacement placement = default)
    {
        var load = LoadAssetAsync<IInstantiableAsset>(key);
        var task = InstantiateInternal(load, placement);
        return new AssetHandle<GameObject>(task, () => { if (task.IsCompletedSuccessfully) ReleaseInstance(task.Result); });
    }

    private async Task<GameObject> InstantiateInternal(AssetHandle<IInstantiableAsset> load, InstantiationPlacement placement)
    {
        IInstantiableAsset template;
        try { template = await load; }
        catch
        {
            load.Release();
            throw;
        }
        GameObject instance;
        try
        {
            var parent = placement.Parent.OrNull();
            var active = template.ActiveOnInstantiate && !placement.StartInactive;
            if (parent is null) instance = template.InstantiateAsset(null, active);
            else if (placement.SetPose)
            {
                instance = template.InstantiateAsset(parent, active);
                instance.Transform.Position = placement.Position;
                instance.Transform.Rotation = placement.RotationDegrees;
            }
            else if (placement.InstantiateInWorldSpace && IsWorldTemplate(template))
            {
                instance = template.InstantiateAsset(null, active);
                instance.Transform.SetParent(parent, worldPositionStays: true);
            }
            else instance = template.InstantiateAsset(parent, active);
        }
        catch
        {
            load.Release();
            throw;
        }
        _instances[instance] = load;
        return instance;
    }

    // Interface rects always lay out from their parent; only world objects can keep a world pose.
    private static bool IsWorldTemplate(IInstantiableAsset template) => template is not ViewTemplate;

    /// <summary>Destroys a tracked instance (when it still exists) and gives its template back; false for an object
    /// the asset system did not make or already released.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance is null || !_instances.Remove(instance, out var load)) return false;
        if (!instance.IsMissing()) EngineObject.Destroy(instance);
        load.Release();
        return true;
    }

    public bool IsTrackedInstance(GameObject? instance) => instance is not null && _instances.ContainsKey(instance);

    // ---- scenes ----

    /// <summary>Loads the scene filed under the key ("Scenes/" plus its name). Releasing the handle unloads the scene
    /// when it is still loaded.</summary>
    public AssetHandle<Scene> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = LoadAssetAsync<SceneAsset>(key);
        var task = LoadSceneInternal(load, mode);
        return new AssetHandle<Scene>(task, () =>
        {
            if (task.IsCompletedSuccessfully && task.Result.IsLoaded) Engine.Scenes.UnloadScene(task.Result);
            load.Release();
        });
    }

    private async Task<Scene> LoadSceneInternal(AssetHandle<SceneAsset> load, LoadSceneMode mode)
    {
        var asset = await load;
        return Engine.Scenes.LoadScene(asset.SceneName, mode);
    }

    // ---- labels and downloads ----

    /// <summary>The keys of the asset of that key, or else of the assets of that label.</summary>
    public AssetHandle<IReadOnlyList<string>> LoadResourceLocationsAsync(string keyOrLabel) =>
        new(LocateLater(keyOrLabel), null);

    private async Task<IReadOnlyList<string>> LocateLater(string keyOrLabel)
    {
        await NextFrame();
        return Catalogue.Locate(keyOrLabel);
    }

    /// <summary>The bytes still to fetch for the assets of a key or label: the size on disk of each one not yet
    /// downloaded. A label without assets has nothing to download.</summary>
    public AssetHandle<long> GetDownloadSizeAsync(string keyOrLabel) => new(DownloadSizeLater(keyOrLabel), null);

    private async Task<long> DownloadSizeLater(string keyOrLabel)
    {
        await NextFrame();
        return PendingSize(keyOrLabel);
    }

    private long PendingSize(string keyOrLabel)
    {
        long total = 0;
        foreach (var key in Catalogue.Locate(keyOrLabel))
            if (!_downloaded.Contains(key) && Catalogue.TryGetEntry(key, out var e)) total += e.Size;
        return total;
    }

    /// <summary>Fetches every asset of a key or label that is not yet here, reporting progress from 0 to 1, and
    /// gives the bytes fetched. A file that is missing fails the download; what was fetched before stays fetched.</summary>
    public AssetHandle<long> DownloadDependenciesAsync(string keyOrLabel, IProgress<float>? progress = null)
    {
        var percent = new PercentReport(progress);
        return new(DownloadInternal(keyOrLabel, percent), null) { Percent = percent };
    }

    /// <summary>The environment setting that makes the first downloads of a run fail, to try the game's retry.</summary>
    public const string FailingDownloadsVariable = "TARNWICKS_FAILING_DOWNLOADS";

    /// <summary>How many of the next downloads fail halfway, as a cut connection would (each failure counts one off).</summary>
    public int FailingDownloads { get; set; } =
        int.TryParse(Environment.GetEnvironmentVariable(FailingDownloadsVariable), out var n) ? Math.Max(0, n) : 0;

    private async Task<long> DownloadInternal(string keyOrLabel, IProgress<float> progress)
    {
        await NextFrame();
        if (FailingDownloads > 0)
        {
            FailingDownloads--;
            progress.Report(0.5f);
            await NextFrame();
            throw new IOException($"The download of '{keyOrLabel}' was cut off.");
        }
        var keys = Catalogue.Locate(keyOrLabel).Where(k => !_downloaded.Contains(k)).ToArray();
        var total = Math.Max(1, PendingSize(keyOrLabel));
        long done = 0;
        progress.Report(0);
        foreach (var key in keys)
        {
            if (!Catalogue.TryGetEntry(key, out var entry)) continue;
            if (entry.FilePath is { } path)
            {
                var exists = await Task.Run(() => File.Exists(path));
                if (!exists) throw new FileNotFoundException($"The asset '{key}' is missing its file '{path}'.", path);
            }
            done += entry.Size;
            _downloaded.Add(key);
            progress.Report(Math.Min(1f, (float)done / total));
        }
        progress.Report(1);
        return done;
    }

    /// <summary>The keys fetched so far (a host keeps them across runs and hands them back with <see cref="MarkDownloaded"/>).</summary>
    public IReadOnlyCollection<string> DownloadedKeys => _downloaded;

    /// <summary>Counts keys as fetched in an earlier run.</summary>
    public void MarkDownloaded(IEnumerable<string> keys)
    {
        foreach (var key in keys) _downloaded.Add(key);
    }

    // ---- memory ----

    /// <summary>Assets are unloaded as their last handle goes, so this only lets a frame pass for callers that wait
    /// for the unload before collecting garbage.</summary>
    public Task UnloadUnusedAssetsAsync() => NextFrame();

    /// <summary>Continues on the main thread at its next pump, from whatever thread awaits it (inline when no engine runs).</summary>
    public static MainThreadHop ToMainThread() => new(GameEngine.Current?.MainThread);

    public readonly struct MainThreadHop(MainThreadContext? context)
    {
        public Awaiter GetAwaiter() => new(context);

        public readonly struct Awaiter(MainThreadContext? context) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => context is null;
            public void GetResult() { }
            public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);
            public void UnsafeOnCompleted(Action continuation) => context!.Post(static s => ((Action)s!)(), continuation);
        }
    }

    /// <summary>Completes at the next pump of the main thread (at once when no engine runs).</summary>
    public static Task NextFrame()
    {
        var context = GameEngine.Current?.MainThread;
        if (context is null) return Task.CompletedTask;
        var source = new TaskCompletionSource();
        context.Post(static s => ((TaskCompletionSource)s!).SetResult(), source);
        return source.Task;
    }
}
