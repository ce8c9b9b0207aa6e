using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>A sound manager that keeps the names it was asked to play.</summary>
public sealed class RecordingSounds : SoundsManager
{
    public readonly List<string> Played = new();
    public override void PlaySound(string? name)
    {
        if (!string.IsNullOrEmpty(name)) Played.Add(name);
    }
}

/// <summary>A popup that counts how often it was filled.</summary>
public class NoticePopup : BaseDefaultPopup
{
    public int Activations;
    public string? Message;

    public void Show(string message)
    {
        Message = message;
        ShowInternal();
    }

    protected override void OnActivate() => Activations++;
}

public sealed class OtherNoticePopup : NoticePopup { }

/// <summary>A popup that leaves the interface mode alone.</summary>
public sealed class QuietPopup : BaseDefaultPopup
{
    public QuietPopup() => CanChangeInterface = false;
    public void Show() => ShowInternal();
    protected override void OnActivate() { }
}

public sealed class GameSceneInstaller : BaseSceneInstaller<GameScene> { }

/// <summary>
/// A headless game: the project's managers in a project context, a game scene with its popup manager and a popup
/// canvas, and a default factory whose skin holds popup templates. The pointer and the back key are driven through
/// the engine's input.
/// </summary>
public sealed class UIHarness : IDisposable
{
    public const string SkinKey = "testfactory";

    public sealed class AssetsInstaller : MonoInstaller
    {
        public AssetCatalogue? Catalogue;
        public RecordingSounds? Sounds;
        public object[] Extra = Array.Empty<object>();
        public override void InstallBindings()
        {
            foreach (var service in Extra) Container.Bind(service.GetType()).FromInstance(service).AsSingle();
            Container.Bind<SoundsManager>().FromInstance(Sounds).AsSingle();
            Container.Bind<AssetCatalogue>().FromInstance(Catalogue).AsSingle();
            Container.Bind<AssetReferences>().FromInstance(new AssetReferences()).AsSingle();
        }
    }

    public readonly EngineScope Scope = new();
    public readonly HeadlessBackend Backend;
    public readonly List<Component> SkinPopups = new();
    public readonly FactorySetting Factory = new() { ID = "main", SkinKey = SkinKey };
    private readonly GameObject _templates;

    /// <param name="managers">further project managers the popups under test need</param>
    /// <param name="services">further plain services bound in the project container</param>
    public UIHarness(Type[]? managers = null, params object[] services)
    {
        GameEventManager.ResetQuitFlags();
        Backend = (HeadlessBackend)Scope.E.Backend;
        var catalogue = AssetSystem.Current.Catalogue;
        catalogue.Register(new ViewTemplate(SceneManager.RemoteScenePrefix + "Game", BuildScene));
        catalogue.RegisterAsset(AssetEntry.FromValue("Remote/" + SkinKey + "/FactorySkin", new FactorySkin { Popups = SkinPopups }));
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
        {
            var context = root.AddComponent<ProjectContext>();
            var assets = root.AddComponent<AssetsInstaller>();
            assets.Catalogue = catalogue;
            assets.Extra = services;
            context._monoInstallers.Add(assets);
            context._monoInstallers.Add(root.AddComponent<GameInstaller>());
            foreach (var type in new[] { typeof(GameEventManager), typeof(SceneManager), typeof(AnalyticsManager),
                         typeof(GameObjectManager), typeof(GameStateManager), typeof(GameSkinManager) }.Concat(managers ?? Type.EmptyTypes))
                new GameObject(type.Name, null, true, root).AddComponent(type);
            assets.Sounds = new GameObject("Sounds", null, true, root).AddComponent<RecordingSounds>();
        }));
        var project = ProjectContext.Instance.Container;
        Scenes = project.Resolve<SceneManager>()!;
        Sounds = project.Resolve<RecordingSounds>()!;
        State = project.Resolve<GameStateManager>()!;
        Skins = project.Resolve<GameSkinManager>()!;
        State.DefaultFactory = Factory;
        Skins.FactorySkinLoader.QueueLoadFactorySkin(Factory);
        Scope.Await(Skins.FactorySkinLoader.LoadAsync().ContinueWith(static _ => 0, TaskScheduler.Default));
        _templates = new GameObject("Templates", null, active: false);
        Scene = Scope.Await(Scenes.LoadSceneAsync<GameScene, object?>(null, LoadSceneMode.Single))!;
        Popups = Scene.GetComponentInChildren<PopupManager>(includeInactive: true)!;
    }

    public SceneManager Scenes { get; }
    public RecordingSounds Sounds { get; }
    public GameStateManager State { get; }
    public GameSkinManager Skins { get; }
    public GameScene Scene { get; }
    public PopupManager Popups { get; }

    /// <summary>The scene: a HUD with a screen button, the popup canvas, and the popup manager.</summary>
    private static UINode BuildScene(UIBuilder b)
    {
        var root = b.Root("Game").Stretch().Add<SceneContext>(out var context).Add<GameScene>().Add<GameSceneInstaller>(out var installer);
        context._monoInstallers.Add(installer);
        root.Child("Hud", hud => hud.Stretch().Add<Canvas>(c => c.SortingOrder = 0)
            .Child("HudButton", button => button.Anchor(AnchorPreset.BottomLeft, 40, 40, 300, 150).Image(Color.White).Add<UIButtonRenderer>()));
        root.Child("Popups", out var popups);
        popups.Stretch().Add<Canvas>(c => c.SortingOrder = 10);
        root.Child("PopupManager").Add<PopupManager>(m => m.Container = popups.Rect);
        root.Child("RateUsController").Add<Tarnwicks.Scenes.Game.RateUsController>();
        return root;
    }

    /// <summary>Files a popup template of class T (built inactive, as skins hold them) in the factory's skin.</summary>
    public T AddTemplate<T>(string title = "Notice") where T : BasePopup, new()
    {
        var template = new ViewTemplate("Test/" + typeof(T).Name, b =>
        {
            var root = b.Root(typeof(T).Name).Add<T>();
            PopupLayout.Build(b, root, title);
            return root;
        }, activeOnInstantiate: false);
        var popup = template.Instantiate(_templates.Transform).GetComponent<T>()!;
        SkinPopups.Add(popup);
        return popup;
    }

    public UIButtonRenderer HudButton => Scene.GameObject.GetComponentsInChildren<UIButtonRenderer>(includeInactive: true).First(b => b.GameObject.Name == "HudButton");

    public void Frames(int n = 1) => Scope.Frames(n);

    public void Press(Vector2 at, bool down)
    {
        Backend.Input.PointerWindow = Backend.Mapping.ToWindow(at);
        Backend.Input.PointerDown = down;
        Frames();
    }

    /// <summary>A press and a release at the canvas point on two frames.</summary>
    public void Tap(Vector2 at)
    {
        Press(at, true);
        Press(at, false);
    }

    /// <summary>The centre of a rect on the canvas (reference pixels, y down).</summary>
    public static Vector2 Centre(Component c) => ((RectTransform)c.Transform).CanvasRect.Center;

    public void Dispose()
    {
        BuildResources.Unregister(ProjectContext.ProjectContextResourcePath);
        Scope.Dispose();
    }
}
