/*
 * Covers how GameObjectManager creates objects from templates, injects them and releases the
 * templates. Tests register a template under a key, instantiate or preload it through the harness,
 * then compare the manager's own records with the asset system's load and instance counts. After a
 * destroy, frames are run before the release is checked. A small Scene class acts as both scene
 * and scene source, so a test can end it during a load. The two view classes record the order of
 * injection and enabling, or make injection fail.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>Records whether its collaborators arrived before it woke.</summary>
public sealed class InjectedView : Behaviour
{
    public GameObjectManager? Manager;
    public bool InjectedBeforeEnable;

    [Inject]
    public void Construct(GameObjectManager manager) => Manager = manager;

    /// <summary>
    /// The flag is taken at the moment of enabling, so a Construct call that came later would set
    /// Manager but leave this false.
    /// </summary>
    protected override void OnEnable() => InjectedBeforeEnable = Manager is not null;
}

public sealed class GameObjectManagerTests : AssetHarness
{
    private const string Key = "Remote/Popup/ShopPopup";

    /// <summary>
    /// CurrentScene returns the object itself, so assigning it to Objects.SceneSource is all the
    /// setup needed. IsAlive can be changed while a load is pending, and Prepared keeps the roots
    /// in the order they were handed over.
    /// </summary>
    private sealed class Scene(bool alive, DiContainer container) : IInstantiationScene, IInstantiationSceneSource
    {
        public bool IsAlive { get; set; } = alive;
        public DiContainer? Container => container;
        public List<GameObject> Prepared { get; } = new();
        public void PrepareGameObject(GameObject root) => Prepared.Add(root);
        public IInstantiationScene CurrentScene => this;
    }

    public GameObjectManagerTests() => AddTemplate(Key, go => go.AddComponent<InjectedView>());

    [Fact]
    public void A_preload_and_two_objects_keep_the_template_until_the_last_object_goes()
    {
        var preload = Await(Objects.PreloadAsync(Key));
        var a = Await(Objects.InstantiateAsync<InjectedView>(Key, default))!;
        var b = Await(Objects.InstantiateAsync<InjectedView>(Key, default))!;
        Assert.True(a.InjectedBeforeEnable);
        Assert.Equal(1, Assets.LoadCount(Key));

        preload.Dispose();
        // A second Dispose must not count. Three holders exist (the preload, a and b), so one
        // disposal leaves two; if both counted, one would be left and destroying a would unload
        // the template too early.
        preload.Dispose();
        Assert.True(Assets.IsLoaded(Key));
        EngineObject.Destroy(a.GameObject);
        Frames();
        Assert.True(Assets.IsLoaded(Key));
        Assert.Single(Objects.SpawnedElements[Key]);
        EngineObject.Destroy(b.GameObject);
        Frames();
        Assert.False(Assets.IsLoaded(Key));
        Assert.Empty(Objects.SpawnedHandles);
        Assert.Empty(Objects.SpawnedElements);
        Assert.Empty(Objects.PreloadReferences);
    }

    public static TheoryData<string> DroppedCases => new() { "parent destroyed", "scene left", "pose without parent" };

    [Theory]
    [MemberData(nameof(DroppedCases))]
    public void An_object_whose_parent_or_scene_dies_during_the_load_is_given_back(string @case)
    {
        var scene = new Scene(true, Container);
        Objects.SceneSource = scene;
        var parent = new GameObject("Parent");
        // A pose with a null parent is refused by its placement alone: in that case the scene
        // stays alive and nothing is destroyed after the call. The other two cases start with a
        // valid parent and break something below while the load is pending.
        var placement = @case == "pose without parent"
            ? new InstantiationParameter(Vector3.One, Quaternion.Identity, null)
            : new InstantiationParameter(parent.Transform, false);
        var pending = Objects.InstantiateAsync<InjectedView>(Key, placement);
        if (@case == "parent destroyed") EngineObject.Destroy(parent);
        if (@case == "scene left") scene.IsAlive = false;

        Assert.Null(Await(pending));
        Assert.Equal(0, Assets.TrackedInstanceCount);
        Assert.False(Assets.IsLoaded(Key));
        Assert.Empty(Objects.SpawnedHandles);
    }

    [Fact]
    public void Objects_are_placed_injected_and_prepared_by_the_scene_current_at_the_call()
    {
        var scene = new Scene(true, Container);
        Objects.SceneSource = scene;
        var parent = new GameObject("Parent");
        // The template is registered without brackets, so this load succeeds only if the manager
        // strips them from the key.
        var view = Await(Objects.InstantiateAsync<InjectedView>("[Remote/Popup/ShopPopup]",
            new InstantiationParameter(new Vector3(2, 3, 0), Quaternion.Identity, parent.Transform)))!;
        Assert.Same(parent, view.GameObject.Parent);
        Assert.Equal(new Vector3(2, 3, 0), view.Transform.Position);
        Assert.Same(Objects, view.Manager);
        // The list must hold exactly this root, so preparing it twice or preparing a child
        // separately would fail here.
        Assert.Equal([view.GameObject], scene.Prepared);
    }

    [Fact]
    public void Destroy_on_disable_removes_the_object_when_its_parent_is_hidden()
    {
        var parent = new GameObject("Parent");
        // The last argument asks for destruction on disable. Hiding the parent then disables the
        // view, which is enough to destroy it and release the template.
        var view = Await(Objects.InstantiateAsync<InjectedView>(Key, new InstantiationParameter(parent.Transform, false, true)))!;
        parent.SetActive(false);
        Frames();
        Assert.True(view.IsMissing());
        Assert.False(Assets.IsLoaded(Key));
        // Showing the parent again must not bring the view back or reveal a leftover child.
        parent.SetActive(true);
        Frames();
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void A_missing_component_gives_null_and_the_object_is_given_back()
    {
        // The template has no Camera, so the load itself succeeds and only the component lookup
        // fails. The caller then has no reference with which to destroy the object, so the manager
        // must do it.
        Assert.Null(Await(Objects.InstantiateAsync<Camera>(Key, default)));
        Frames();
        Assert.Empty(Objects.SpawnedElements);
        Assert.Equal(0, Assets.TrackedInstanceCount);
        Assert.False(Assets.IsLoaded(Key));
    }

    [Fact]
    public void A_failed_template_load_fails_and_is_tried_again()
    {
        var attempts = 0;
        Assets.Catalogue.RegisterAsset(new AssetEntry("Remote/Broken", typeof(IInstantiableAsset), async _ =>
        {
            await AssetSystem.NextFrame();
            // Only the first attempt throws, and only after a frame, so the failure arrives
            // asynchronously. The second preload can succeed only if the failed load was not kept.
            if (++attempts == 1) throw new IOException("download broke");
            return new InstantiableAsset("Broken", p => new GameObject("Broken", null, true, p?.GameObject));
        }));
        Assert.Throws<IOException>(() => Await(Objects.PreloadAsync("Remote/Broken")));
        Assert.Empty(Objects.SpawnedHandles);
        var preload = Await(Objects.PreloadAsync("Remote/Broken"));
        Assert.True(Assets.IsLoaded("Remote/Broken"));
        preload.Dispose();
        Assert.Throws<InvalidAssetKeyException>(() => Await(Objects.InstantiateAsync<Behaviour>("Remote/Nothing", default)));
        Assert.Empty(Objects.SpawnedHandles);
    }

    [Fact]
    public void Objects_that_never_woke_still_give_their_template_back()
    {
        AddTemplate("Remote/Hidden", active: false);
        Await(Objects.InstantiateAsync<Behaviour>("Remote/Hidden", default));
        // The object is taken from the manager's record because the call's result is not used. It
        // is inactive from the start, so its release cannot rely on it ever having been enabled.
        var go = Objects.SpawnedElements["Remote/Hidden"][0];
        Assert.False(go.ActiveSelf);
        EngineObject.Destroy(go);
        Frames(3);
        Assert.False(Assets.IsLoaded("Remote/Hidden"));
    }
}

/// <summary>A view whose wiring always fails.</summary>
public sealed class UnwirableView : Behaviour
{
    [Inject]
    public void Construct(GameObjectManager manager) => throw new InvalidOperationException("cannot wire");
}

public sealed class GameObjectManagerWiringTests : AssetHarness
{
    [Fact]
    public void A_view_that_cannot_be_injected_is_given_back_and_the_call_fails()
    {
        AddTemplate("Remote/Unwirable", go => go.AddComponent<UnwirableView>());
        // Construct throws InvalidOperationException, but the caller must see InjectionException,
        // because Assert.Throws accepts only the exact type.
        Assert.Throws<InjectionException>(() => Await(Objects.InstantiateAsync<UnwirableView>("Remote/Unwirable", default)));
        Frames();
        Assert.Equal(0, Assets.TrackedInstanceCount);
        Assert.False(Assets.IsLoaded("Remote/Unwirable"));
        Assert.Empty(Objects.SpawnedHandles);
    }
}
