using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using EngineScene = Tarnwicks.Engine.Scene;

namespace Tarnwicks.Scenes;

/// <summary>Loads scenes by their class, hands the new scene's root component its parameters and attaches it, keeps
/// the current scene, and owns the tap gate that stops two buttons from firing in quick succession.</summary>
public class SceneManager : BaseMonoManager
{
    public const string RemoteScenePrefix = "Scenes/";
    public const string IncorrectScene = "Incorrect Scene Passed";
    /// <summary>Frames the tap gate stays closed after an accepted tap.</summary>
    public const int TapGateFrames = 10;

    private const string LogTag = nameof(SceneManager);

    private ReactiveProperty<BaseScene?>? mCurrentScene;
    private bool mCanInteractButton = true;

    /// <summary>Where remote scenes come from.</summary>
    public AssetCatalogue? Catalogue;

    [Inject]
    public void Construct(AssetCatalogue catalogue) => Catalogue = catalogue;

    private Tarnwicks.Utils.ExecutionLock? mScreenCoverLock;

    /// <summary>Held while a trip's screen (the travel screen kept through a load) covers the scene loaded under it:
    /// what the player must see as it starts waits for the release.</summary>
    public Tarnwicks.Utils.ExecutionLock ScreenCoverLock => mScreenCoverLock ??= new Tarnwicks.Utils.ExecutionLock();

    /// <summary>The scene most recently enabled; it stays after that scene is unloaded.</summary>
    public ReadOnlyReactiveProperty<BaseScene?> CurrentScene => mCurrentScene ??= new ReactiveProperty<BaseScene?>(null);

    public void ActivateScene<T>(T scene) where T : BaseScene
    {
        mCurrentScene ??= new ReactiveProperty<BaseScene?>(null);
        mCurrentScene.Value = scene;
    }

    public bool DoesSupportStateOperation => CurrentScene.CurrentValue is { } scene && !scene.IsMissing() && scene.DoesSupportStateOperation;

    /// <summary>Calls <paramref name="success"/> with the current scene when it is a <typeparamref name="T"/>,
    /// else <paramref name="failure"/>.</summary>
    public bool IsScene<T>(Action<T>? success, Action? failure = null) where T : BaseScene
    {
        if (CurrentScene.CurrentValue is T scene && !scene.IsMissing())
        {
            success?.Invoke(scene);
            return true;
        }
        failure?.Invoke();
        return false;
    }

    public Task<T?> LoadSceneAsync<T>(LoadSceneMode mode) where T : BaseScene => LoadSceneAsync<T, object?>(null, mode);

    /// <summary>Loads the scene of class <typeparamref name="T"/> and returns its root component, after handing it
    /// the parameters and attaching it. None when the application quits meanwhile or the scene has no root of that
    /// class. A class without a scene name, or a scene nobody can build, fails before anything is unloaded.</summary>
    public Task<T?> LoadSceneAsync<T, P>(P parameters, LoadSceneMode mode) where T : BaseScene
    {
        try { return Task.FromResult(LoadScene<T>(parameters, mode)); }
        catch (Exception e) { return Task.FromException<T?>(e); }
    }

    private T? LoadScene<T>(object? parameters, LoadSceneMode mode) where T : BaseScene
    {
        var definition = GetSceneDefination(typeof(T));
        if (definition is null)
        {
            Debugger.LogError(LogTag, IncorrectScene, typeof(T).FullName);
            throw new InvalidOperationException(IncorrectScene);
        }
        var scenes = GameEngine.Require().Scenes;
        var name = definition.SceneName;
        if (definition.IsRemoteScene)
        {
            var key = RemoteScenePrefix + name;
            if (Catalogue is null || !Catalogue.TryGet(key, out var template))
            {
                Debugger.LogError(LogTag, "No scene template in the asset catalogue", key);
                throw new KeyNotFoundException($"No scene template is registered under '{key}'.");
            }
            scenes.Register(name, _ => template.Instantiate());
        }
        else if (!scenes.IsRegistered(name))
        {
            Debugger.LogError(LogTag, "The built-in scene is not registered", name);
            throw new KeyNotFoundException($"No built-in scene named '{name}' is registered.");
        }

        // The engine builds a scene within the call, so its enable hooks have run when the attach below begins.
        var scene = scenes.LoadScene(name, mode);
        return Attach<T>(scene, parameters);
    }

    private T? Attach<T>(EngineScene scene, object? parameters) where T : BaseScene
    {
        if (GameEventManager.IsQuitting || !scene.IsLoaded) return null;
        var root = FindRoot(scene);
        if (root is null)
        {
            Debugger.LogWarning(LogTag, "The loaded scene has no scene root", scene.Name);
            return null;
        }
        root.InjectParameters(parameters);
        root.Attach(scene);
        return root as T;
    }

    private static BaseScene? FindRoot(EngineScene scene)
    {
        foreach (var o in scene.GetRootGameObjects())
            if (o.GetComponentInChildren<BaseScene>(includeInactive: true) is { } found) return found;
        return null;
    }

    /// <summary>Unloads the engine scene and its objects; nothing for a scene already gone.</summary>
    public Task UnloadSceneAsync(EngineScene? scene)
    {
        if (scene is not null && scene.IsLoaded && GameEngine.Current is { } engine) engine.Scenes.UnloadScene(scene);
        return Task.CompletedTask;
    }

    /// <summary>Attaches the root component of a loaded scene and hands it to the callback. The engine builds scenes
    /// in one call, so a scene given here is loaded already or gone for good.</summary>
    public void AttachScene<T>(EngineScene scene, Action<T?>? callback = null) where T : BaseScene
    {
        if (!scene.IsLoaded)
        {
            Debugger.LogWarning(LogTag, "Not attaching a scene that is no longer loaded", scene.Name);
            return;
        }
        var root = Attach<T>(scene, null);
        if (root is not null || !GameEventManager.IsQuitting) callback?.Invoke(root);
    }

    public static SceneAttribute? GetSceneDefination(Type type) =>
        (SceneAttribute?)Attribute.GetCustomAttribute(type, typeof(SceneAttribute), inherit: true);

    /// <summary>The tap gate: open at start; closing it opens it again <see cref="TapGateFrames"/> frames later.
    /// Opening it by hand does nothing. A close while closed adds a timer but does not prolong the first.</summary>
    public bool CanInteractButton
    {
        get => mCanInteractButton;
        set
        {
            if (value) return;
            mCanInteractButton = false;
            Observable.TimerFrame(TapGateFrames).SubscribeWithStateUntilDestroy(this, static (_, m) => m.mCanInteractButton = true, this);
        }
    }

    /// <summary>The gate step of a button: a gated tap while the gate is closed is dropped; any other passes and
    /// closes the gate for everyone.</summary>
    public bool TryPassTapGate(bool gated)
    {
        if (gated && !CanInteractButton) return false;
        CanInteractButton = false;
        return true;
    }

    protected override void OnEnable()
    {
        // The boot scene is loaded by the engine itself; this is how it gets attached.
        if (GameEngine.Current is { } engine && engine.Scenes.ActiveScene is { IsLoaded: true } active && FindRoot(active) is not null)
            AttachScene<BaseScene>(active);
    }
}
