/*
 * Sets up the services that the window build shares before the boot scene takes over. Start fills
 * an asset catalogue, registers a code-built template under the project context's resource path
 * and then has the context instantiated from it. The template hangs the managers under one root
 * and lists two installers, of which AssetInstaller binds the catalogue and the preferences.
 * WindowDiagnostics, one of those managers, adds the window's own buttons to the diagnostics.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.App;

/// <summary>The project context of the window build until the boot scene takes over: the lifecycle hub, the scene
/// manager, the diagnostics hot key and the window's own developer section.</summary>
public static class DeveloperProject
{
    public static void Start()
    {
        // One catalogue instance is filled here, captured by the template below and bound by
        // AssetInstaller, so whoever resolves it sees these registrations.
        var catalogue = new AssetCatalogue();
        UIControls.RegisterAll(catalogue);
        Tarnwicks.State.GameStateExternalSelector.Register(catalogue);
        // Registration has to come before InstantiateAndInitialize, which relies on a template
        // being known under this path.
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
        {
            var context = root.AddComponent<ProjectContext>();
            var assets = root.AddComponent<AssetInstaller>();
            // The catalogue is handed over before the installer joins the context's list, because
            // InstallBindings passes on whatever the field holds, even null.
            assets.Catalogue = catalogue;
            context._monoInstallers.Add(assets);
            context._monoInstallers.Add(root.AddComponent<GameInstaller>());
            root.AddComponent<DiagnosticsHotkey>();
            // Each manager gets a child object of its own under the context's root; a new
            // project-wide manager is added in the same way.
            new GameObject("GameEventManager", null, true, root).AddComponent<GameEventManager>();
            new GameObject("SceneManager", null, true, root).AddComponent<SceneManager>();
            new GameObject("SerializationManager", null, true, root).AddComponent<Tarnwicks.Serialization.SerializationManager>();
            new GameObject("LocalizationManager", null, true, root).AddComponent<Tarnwicks.Localization.LocalizationManager>();
            new GameObject("SoundsManager", null, true, root).AddComponent<Tarnwicks.Core.SoundsManager>();
            new GameObject("AnalyticsManager", null, true, root).AddComponent<AnalyticsManager>();
            new GameObject("GameObjectManager", null, true, root).AddComponent<Tarnwicks.Assets.GameObjectManager>();
            new GameObject("GameStateManager", null, true, root).AddComponent<GameStateManager>();
            new GameObject("GameSkinManager", null, true, root).AddComponent<Tarnwicks.Skin.GameSkinManager>();
            new GameObject("WindowDiagnostics", null, true, root).AddComponent<WindowDiagnostics>();
        }));
        ProjectContext.InstantiateAndInitialize();
    }

    /// <summary>Binds the asset catalogue the scene manager loads remote scenes from, the shared materials and the
    /// device and build preferences.</summary>
    public sealed class AssetInstaller : MonoInstaller
    {
        /// <summary>
        /// Must be set before InstallBindings runs; Start does so while building the context.
        /// </summary>
        public AssetCatalogue? Catalogue;

        /// <summary>
        /// Binds ready-made instances as singles, so the build preferences are loaded once, when
        /// the bindings are installed, and shared after that.
        /// </summary>
        public override void InstallBindings()
        {
            Container.Bind<AssetCatalogue>().FromInstance(Catalogue).AsSingle();
            Container.Bind<Tarnwicks.Assets.AssetReferences>().FromInstance(new Tarnwicks.Assets.AssetReferences()).AsSingle();
            Container.Bind<Tarnwicks.State.GamePrefs>().FromInstance(new Tarnwicks.State.GamePrefs()).AsSingle();
            Container.Bind<Tarnwicks.Build.BuildPreferences>().FromInstance(Tarnwicks.Build.BuildPreferences.Load()).AsSingle();
        }
    }
}

/// <summary>Developer actions on the window and the clock.</summary>
public sealed class WindowDiagnostics : BaseMonoManager
{
    /// <summary>
    /// The header holds the frame number from when this method ran, while the button actions read
    /// the engine at the moment they are pressed.
    /// </summary>
    public override DiagnosticInstruction CompileDiagnostic()
    {
        var engine = GameEngine.Require();
        return new DiagnosticInstruction { Order = 0, Header = $"Window · frame {engine.Time.FrameCount}" }
            .AddComponent(new DiagnosticButton("Game speed ×1", () => engine.Time.TimeScale = 1))
            .AddComponent(new DiagnosticButton("Game speed ×4", () => engine.Time.TimeScale = 4))
            .AddComponent(new DiagnosticButton("Reload the first screen", () => engine.Scenes.LoadScene("FirstScreen")))
            .AddComponent(new DiagnosticButton("Write a test log line", () => Debugger.Log(nameof(WindowDiagnostics), "test line", engine.Time.FrameCount)))
            .AddComponent(new DiagnosticButton("Quit", engine.Quit));
    }
}
