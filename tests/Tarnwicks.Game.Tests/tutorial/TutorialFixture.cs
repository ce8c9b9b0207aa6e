/*
 * Builds a running tutorial setup on top of ProductionHarness for the tests beside it. The
 * constructor patches the factory's JSON, then wires a controller, a scene, a layer and a skin,
 * but starts nothing. A test adjusts the saved state first, calls Start to hand the factory to the
 * controller, and advances time with Frames or Tap. It then reads the outcome through Saved, Tag
 * and Events.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The production factory with tutorials of a test's own, a runner on a tutorial layer and a scene whose
/// interface mode the test switches.</summary>
public sealed class TutorialFixture : IDisposable
{
    public readonly ProductionHarness P;
    public readonly TutorialController Controller;
    public readonly GameScene Scene;
    public readonly TutorialLayer Layer;
    public readonly GameSkin Skin;

    /// <param name="tutorials">the factory's "tutorial" member</param>
    /// <param name="version">the factory's tutorial version</param>
    /// <param name="factory">further changes to the factory's configuration</param>
    public TutorialFixture(string tutorials, string version = "1", Action<JObject>? factory = null)
    {
        P = new ProductionHarness(factoryDefaults: $"\"TutorialVersion\": \"{version}\"", edit: root =>
        {
            var main = (JObject)root["Setting"]!["factory"]!["main"]!;
            // Replaces the whole tutorial member before the factory callback runs, so that
            // callback sees the new tutorials and may still change them.
            main["tutorial"] = JObject.Parse(tutorials);
            factory?.Invoke(main);
        });
        Controller = new GameObject("TutorialController").AddComponent<TutorialController>();
        Controller.ConstructTutorial(P.H.GameState, P.H.Analytics);
        Scene = new GameObject("Game", null, active: false).AddComponent<GameScene>();
        // Six of the eight arguments are null, so a test can rely only on scene code that gets by
        // with the controller and the game state.
        Scene.Construct(null!, Controller, null!, null!, P.H.GameState, null!, null!, null!);
        var holder = new GameObject("Layers");
        var built = new ViewTemplate("TutorialLayer", b =>
        {
            var root = b.Root("Root").Stretch().Add<Canvas>();
            TutorialLayer.Build(root);
            return root;
        }).Instantiate(holder.Transform);
        Layer = built.GetComponentInChildren<TutorialLayer>()!;
        Layer.Scene = Scene;
        Controller.AttachLayer(Layer);
        Skin = new GameObject("Skin", null, active: false).AddComponent<GameSkin>();
    }

    public void Frames(int n = 1) => P.H.Scope.Frames(n);

    public void Start() => Controller.Setup(P.Factory, Skin);

    /// <summary>
    /// Reads the container anew on each call, so it also follows a state that was loaded meanwhile.
    /// </summary>
    public (int Index, Tarnwicks.State.Entity.TriggerStatuses Status) Saved =>
        (P.State.TutorialContainerState.Index.Value.Index, P.State.TutorialContainerState.Index.Value.Status);

    public bool Tag(string name) => P.State.GetTagStatus(name).Value;

    public IEnumerable<string> Events => P.H.Analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("Tutorial", StringComparison.Ordinal));

    /// <summary>A press and a release of the pointer, a frame each.</summary>
    public void Tap()
    {
        var backend = (HeadlessBackend)P.H.Scope.E.Backend;
        backend.Input.PointerDown = true;
        // The press needs a frame of its own: raising and clearing the flag without one would
        // leave nothing for the frame loop to see.
        Frames();
        backend.Input.PointerDown = false;
        Frames();
    }

    public void Dispose() => P.Dispose();
}
