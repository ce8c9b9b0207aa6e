/*
 * Runs GameObjectManager against the scene manager held by a SceneFixture. The constructor
 * registers a card asset in the current catalogue; the tests then load TestGameScene, instantiate
 * the card by its key and wait for it on the fixture's scope. One lets the load finish in that
 * scene, the other changes scene while it is pending.
 */
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Foundations.Scenes;
using Tarnwicks.Injection;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Instantiation through the real scene manager: the current scene's container injects and prepares.</summary>
public sealed class GameObjectManagerSceneTests : IDisposable
{
    private readonly SceneFixture _f = new();
    private readonly GameObjectManager _objects;

    public GameObjectManagerSceneTests()
    {
        _objects = new GameObject("Objects").AddComponent<GameObjectManager>();
        _objects.Construct(_f.Manager, ProjectContext.Instance.Container);
        AssetSystem.Current.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/Popup/Card", new InstantiableAsset("Card", parent =>
        {
            var go = new GameObject("Card", null, true, parent?.GameObject);
            go.AddComponent<Foundations.Scenes.InjectedView>();
            // The renderer sits on a child and gets no ButtonSoundComponent here, so finding one
            // later shows that preparation added it and reached below the root.
            new GameObject("Button", typeof(Engine.UI.RectTransform), true, go).AddComponent<UIButtonRenderer>();
            return go;
        })));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_current_scene_injects_and_prepares_new_objects()
    {
        _f.Load<TestGameScene>();
        var view = _f.Scope.Await(_objects.InstantiateAsync<Foundations.Scenes.InjectedView>("Remote/Popup/Card", default))!;
        Assert.True(view.InjectedBeforeEnable);
        Assert.Same(_f.Manager, view.Manager);
        Assert.NotNull(view.GameObject.GetComponentInChildren<UIButtonRenderer>()!.GetComponent<ButtonSoundComponent>());
    }

    [Fact]
    public void Leaving_the_scene_during_the_load_gives_the_object_back()
    {
        _f.Load<TestGameScene>();
        var pending = _objects.InstantiateAsync<Foundations.Scenes.InjectedView>("Remote/Popup/Card", default);
        // The scene changes before the pending load is awaited, so the object has no live scene to
        // join: the caller gets null.
        _f.Load<TestTravelScene>();
        Assert.Null(_f.Scope.Await(pending));
        Assert.Equal(0, AssetSystem.Current.TrackedInstanceCount);
    }
}
