/*
 * Gives derived tests a headless engine with the object, skin and state managers sharing one
 * container. The constructor binds the managers before constructing them, and tests then register
 * assets or templates and step time through `Await` and `Frames`. Disposing ends the engine scope,
 * so overrides must call the base method.
 */
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>A headless engine with the asset managers wired by hand through one container, and assets whose loads
/// the test can hold back.</summary>
public class AssetHarness : IDisposable
{
    protected readonly EngineScope Scope = new();
    protected readonly DiContainer Container = new();
    protected readonly GameObjectManager Objects;
    protected readonly GameSkinManager Skins;
    protected readonly GameStateManager State;

    protected AssetHarness()
    {
        var go = new GameObject("Managers");
        Objects = go.AddComponent<GameObjectManager>();
        Skins = go.AddComponent<GameSkinManager>();
        State = go.AddComponent<GameStateManager>();
        Container.Bind<GameSkinManager>().FromInstance(Skins).AsSingle();
        Container.Bind<GameObjectManager>().FromInstance(Objects).AsSingle();
        Container.Bind<GameStateManager>().FromInstance(State).AsSingle();
        Container.Bind<DiContainer>().FromInstance(Container).AsSingle();
        Objects.Construct(null!, Container);
        Skins.Construct(null!, Objects, State, Container);
        // The flag is static and outlives the test, so it is reset here and again in `Dispose`.
        GameStateManager.IsFirstRun = false;
    }

    protected AssetSystem Assets => AssetSystem.Current;

    /// <summary>Registers an asset made fresh at each load; with a gate, loads wait until the gate opens.</summary>
    protected void Add<T>(string key, Func<T> make, TaskCompletionSource? gate = null) where T : class =>
        Assets.Catalogue.RegisterAsset(new AssetEntry(key, typeof(T), async _ =>
        {
            // Even without a gate a load takes at least one frame, so tests see the loading state
            // before the result.
            await AssetSystem.NextFrame();
            if (gate is not null) await gate.Task;
            return make();
        }));

    /// <summary>
    /// Unlike `Add`, the template itself is available at once; the delegate builds a new object
    /// under the given parent for each instance.
    /// </summary>
    protected void AddTemplate(string key, Action<GameObject>? build = null, bool active = true) =>
        Assets.Catalogue.RegisterAsset(AssetEntry.FromValue(key, new InstantiableAsset(key, parent =>
        {
            var go = new GameObject(key, null, true, parent?.GameObject);
            build?.Invoke(go);
            return go;
        }, active)));

    protected T Await<T>(Task<T> task) => Scope.Await(task);

    /// <summary>
    /// Wraps the plain task into one with a result so the scope can pump it. `GetResult` rethrows
    /// the task's own exception instead of an `AggregateException`.
    /// </summary>
    protected void Await(Task task) => Scope.Await(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));

    protected void Frames(int n = 1) => Scope.Frames(n);

    public virtual void Dispose()
    {
        GameStateManager.IsFirstRun = false;
        Scope.Dispose();
    }
}
