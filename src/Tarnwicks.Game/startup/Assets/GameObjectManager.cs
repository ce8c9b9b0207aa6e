using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;

namespace Tarnwicks.Assets
{
    /// <summary>The scene new objects are made for: whether it still lives, the container that injects them and the
    /// step that prepares them like the scene's own roots.</summary>
    public interface IInstantiationScene
    {
        bool IsAlive { get; }
        DiContainer? Container { get; }
        void PrepareGameObject(GameObject root);
    }

    /// <summary>Stands in for the scene manager's current scene (tools and tests).</summary>
    public interface IInstantiationSceneSource
    {
        IInstantiationScene? CurrentScene { get; }
    }

    /// <summary>
    /// Makes scene objects from view templates of the asset system, injected through the current scene's container.
    /// Per key it counts the live objects made from the template and the open preloads, and gives the template back
    /// when both reach zero. Main thread only.
    /// </summary>
    public class GameObjectManager : BaseMonoManager
    {
        public readonly Dictionary<string, AssetHandle<IInstantiableAsset>> SpawnedHandles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<GameObject>> SpawnedElements = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<PreloadAllocationReference>> PreloadReferences = new(StringComparer.Ordinal);

        private SceneManager? SceneManager;
        private DiContainer? mContainer;

        /// <summary>When set, the scene new objects are made for, in place of the scene manager's current scene.</summary>
        public IInstantiationSceneSource? SceneSource { get; set; }

        [Inject]
        public void Construct(SceneManager sceneManager, DiContainer diContainer)
        {
            SceneManager = sceneManager;
            mContainer = diContainer;
        }

        private static AssetSystem Assets => AssetSystem.Current;

        /// <summary>The current scene; without one, the engine's active scene and the manager's own container.</summary>
        private IInstantiationScene CurrentScene()
        {
            if (SceneSource?.CurrentScene is { } stand) return stand;
            if (SceneManager?.CurrentScene.CurrentValue is { } scene && !scene.IsMissing()) return new BaseSceneScope(scene, mContainer);
            return new EngineSceneScope(GameEngine.Require().Scenes.ActiveScene, mContainer);
        }

        private sealed class BaseSceneScope(BaseScene scene, DiContainer? fallback) : IInstantiationScene
        {
            public bool IsAlive => !scene.IsMissing();
            public DiContainer? Container => scene.DiContainer ?? fallback;
            public void PrepareGameObject(GameObject root) => scene.PrepareGameObject(root);
        }

        private sealed class EngineSceneScope(Scene scene, DiContainer? container) : IInstantiationScene
        {
            public bool IsAlive => scene.IsLoaded;
            public DiContainer? Container => container;
            public void PrepareGameObject(GameObject root) { }
        }

        // ---- preloads ----

        public Task<IDisposable> PreloadAsync(string Key) => PreloadAsync(GameSkinManager.CreateAssetReference(Key));

        /// <summary>Holds the template of the key until the returned disposable is disposed.</summary>
        public async Task<IDisposable> PreloadAsync(AssetReference Key)
        {
            var key = Key.RuntimeKey;
            if (!SpawnedHandles.ContainsKey(key)) await LoadTemplate(Key);
            var reference = new PreloadAllocationReference(Key, Remove);
            if (!PreloadReferences.TryGetValue(key, out var list)) PreloadReferences[key] = list = new List<PreloadAllocationReference>();
            list.Add(reference);
            return reference;
        }

        /// <summary>Starts the template's load and waits for it. A load that fails is forgotten, so the next call for
        /// the key loads again instead of reporting the broken load as ready.</summary>
        private async Task LoadTemplate(AssetReference Key)
        {
            var key = Key.RuntimeKey;
            var handle = Assets.LoadAssetAsync<IInstantiableAsset>(Key);
            SpawnedHandles[key] = handle;
            try
            {
                await handle;
            }
            catch (Exception e)
            {
                Debugger.LogError("GameObjectManager", "LoadTemplate:Failed", key, e.Message);
                if (SpawnedHandles.TryGetValue(key, out var current) && ReferenceEquals(current, handle)) SpawnedHandles.Remove(key);
                handle.Release();
                throw;
            }
        }

        // ---- instances ----

        public Task<T?> InstantiateAsync<T>(string Key, InstantiationParameter InstantiationParameters) where T : class =>
            InstantiateAsync<T>(GameSkinManager.CreateAssetReference(Key), InstantiationParameters);

        /// <summary>Makes an object from the key's template, injects and prepares it, and gives its T component (null
        /// when it has none; the object stays). Null, with the object given back, when the parent or the scene died
        /// during the load.</summary>
        public async Task<T?> InstantiateAsync<T>(AssetReference Key, InstantiationParameter InstantiationParameters) where T : class
        {
            var key = Key.RuntimeKey;
            var scene = CurrentScene();
            if (!SpawnedHandles.ContainsKey(key)) await LoadTemplate(Key);

            var template = SpawnedHandles.GetValueOrDefault(key);
            GameObject? instance;
            try
            {
                instance = await Assets.InstantiateAsync(Key, InstantiationParameters.Transform());
            }
            catch (Exception e)
            {
                Debugger.LogError("GameObjectManager", "InstantiateAsync:Failed", key, e.Message);
                Cleanup(Key);
                throw;
            }

            if (instance.IsMissing() || (InstantiationParameters.HasParent && InstantiationParameter.IsGone(InstantiationParameters.Parent)) || !scene.IsAlive)
            {
                Assets.ReleaseInstance(instance);
                Cleanup(Key);
                return null;
            }

            var go = instance!;
            var active = go.ActiveSelf;
            try
            {
                scene.Container?.InjectGameObject(go);
                scene.PrepareGameObject(go);
            }
            catch (Exception e)
            {
                // A view that cannot be wired is not handed out half-made.
                Debugger.LogError("GameObjectManager", "InstantiateAsync:Inject", key, e.Message);
                Assets.ReleaseInstance(go);
                Cleanup(Key);
                throw;
            }
            if (!SpawnedElements.TryGetValue(key, out var list)) SpawnedElements[key] = list = new List<GameObject>();
            list.Add(go);
            var notify = go.AddComponent<NotifyOnDestroy>();
            notify.AssetReference = Key;
            notify.Destroyed += Remove;
            notify.Watch();
            if (InstantiationParameters.DestroyOnDisable) go.AddComponent<DestroyOnDisable>();
            // Templates that start active wake only now, injected.
            if (!active && (template?.Result?.ActiveOnInstantiate ?? true)) go.SetActive(true);
            if (go.GetComponent<T>() is { } component) return component;
            // The caller gets nothing to destroy, so an object left here would hold its template for the scene's life.
            Debugger.LogError("GameObjectManager", "InstantiateAsync:NoComponent", key, typeof(T).Name);
            EngineObject.Destroy(go);
            return null;
        }

        public void Remove(AssetReference Key, NotifyOnDestroy Object)
        {
            var key = Key.RuntimeKey;
            var go = Object.GameObject;
            Assets.ReleaseInstance(go);
            if (SpawnedElements.TryGetValue(key, out var list))
            {
                list.Remove(go);
                if (list.Count == 0) SpawnedElements.Remove(key);
            }
            Cleanup(Key);
        }

        public void Remove(AssetReference Key, PreloadAllocationReference Object)
        {
            var key = Key.RuntimeKey;
            if (!PreloadReferences.TryGetValue(key, out var list) || !list.Remove(Object)) return;
            if (list.Count == 0) PreloadReferences.Remove(key);
            Cleanup(Key);
        }

        /// <summary>Gives the template back when no object and no preload holds it.</summary>
        public void Cleanup(AssetReference Key)
        {
            var key = Key.RuntimeKey;
            if (SpawnedElements.TryGetValue(key, out var objects) && objects.Count > 0) return;
            if (PreloadReferences.TryGetValue(key, out var preloads) && preloads.Count > 0) return;
            if (!SpawnedHandles.Remove(key, out var handle)) return;
            if (handle.IsValid) handle.Release();
        }
    }
}
