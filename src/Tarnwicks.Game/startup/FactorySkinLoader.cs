using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Skin
{
    /// <summary>One factory's skin container: its load, and the container once taken in (loaded and injected).</summary>
    public sealed class FactorySkinHandle
    {
        public FactorySkinHandle(AssetHandle<FactorySkin> handle) => Handle = handle;

        public AssetHandle<FactorySkin> Handle { get; }
        public FactorySkin? Instance;
        public bool QueueRemove;

        public void Release()
        {
            Instance = null;
            Handle.Release();
        }
    }

    /// <summary>
    /// Holds the factory skin containers by mark and sweep: <see cref="Start"/> marks every container, each factory
    /// still needed is queued again (keeping a container that is already in), and the sweep releases the marked ones
    /// and takes in the new ones. One run at a time: the sweep walks the table across its awaits.
    /// </summary>
    public class FactorySkinLoader
    {
        public readonly Dictionary<string, FactorySkinHandle> SpawnedFactory = new(StringComparer.Ordinal);
        protected DiContainer? DiContainer;

        [Inject]
        public void Construct(DiContainer diContainer) => DiContainer = diContainer;

        public void Start()
        {
            foreach (var entry in SpawnedFactory.Values) entry.QueueRemove = true;
        }

        public void QueueLoadFactorySkin(FactorySetting Factory)
        {
            var key = Factory.SkinKey ?? string.Empty;
            if (SpawnedFactory.TryGetValue(key, out var entry))
            {
                entry.QueueRemove = false;
                return;
            }
            // The factory's own key is used as it stands.
            SpawnedFactory[key] = new FactorySkinHandle(AssetSystem.Current.LoadAssetAsync<FactorySkin>(new AssetReference("Remote/" + key + "/FactorySkin")));
        }

        /// <summary>The sweep: releases the marked containers, then takes in the pending ones in table order. A container
        /// that fails to load is released and forgotten (so the next run loads it again) before the failure goes on;
        /// the releases already made are applied.</summary>
        public async Task LoadAsync()
        {
            var removed = new List<string>();
            try
            {
                foreach (var (key, entry) in SpawnedFactory.ToArray())
                {
                    if (entry.QueueRemove)
                    {
                        entry.Release();
                        removed.Add(key);
                    }
                    else if (entry.Instance is null)
                    {
                        FactorySkin skin;
                        try { skin = await entry.Handle; }
                        catch (Exception e)
                        {
                            Debugger.LogError("FactorySkinLoader", "LoadAsync:Failed", key, e.Message);
                            entry.Release();
                            removed.Add(key);
                            throw;
                        }
                        DiContainer?.Inject(skin);
                        entry.Instance = skin;
                    }
                }
            }
            finally
            {
                foreach (var key in removed) SpawnedFactory.Remove(key);
            }
        }

        public FactorySkin? GetFactorySkin(string? SkinName)
        {
            if (SkinName is null || !SpawnedFactory.TryGetValue(SkinName, out var entry))
                throw new KeyNotFoundException("FactorySkin Key doesn't Exists " + SkinName);
            return entry.Instance;
        }
    }

    /// <summary>Holds everything a factory switch preloaded: a parent disposable with a key it reports on disposal.</summary>
    public sealed class FactorySkinDisposable : IDisposable
    {
        public FactorySkinDisposable(string Key, IDisposable ParentDisposable, Action<string>? Remove)
        {
            this.Key = Key;
            this.ParentDisposable = ParentDisposable;
            this.Remove = Remove;
        }

        public string Key { get; }
        public IDisposable ParentDisposable { get; }
        public event Action<string>? Remove;

        public void Dispose()
        {
            Remove?.Invoke(Key);
            ParentDisposable.Dispose();
        }
    }
}
