/*
 * Checks the object tree: lookup by name and path, sibling order, world poses and the scenes that
 * own the root objects. The objects are built with new GameObject and join a scene or the given
 * parent at once, so most checks need no frame. The scene test registers builder callbacks, which
 * run when LoadScene is called with their name.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Core;

public sealed class HierarchyTests : EngineTest
{
    [Fact]
    public void Find_by_name_and_path_and_sibling_order()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", null, parent: root);
        var b = new GameObject("B", null, parent: root);
        var deep = new GameObject("Deep", null, parent: b);

        // Find takes a path relative to the object and does not search deeper on its own, which is
        // left to FindDeep. FindInScenes starts the path at a root object.
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Null(root.Find("A/Deep"));
        Assert.Same(deep, root.FindDeep("Deep"));
        Assert.Same(deep, GameObject.FindInScenes("Root/B/Deep"));
        Assert.Equal("Root/B/Deep", deep.GetPath());

        b.SiblingIndex = 0;
        Assert.Equal(new[] { b, a }, root.Children);
        a.SetAsFirstSibling();
        Assert.Equal(0, a.SiblingIndex);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", null, parent: root);
        // Accepting this would close a ring in which neither object has a root.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
    }

    [Fact]
    public void World_pose_composes_and_is_kept_on_reparent()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("C", null, parent: parent);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // The parent's scale applies before its position: 10 + 2 x 1 = 12 and 5 + 2 x 1 = 7.
        Assert.Equal(new Vector3(12, 7, 0), child.Transform.Position);

        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 7, 0), child.Transform.Position);
        // With no parent left, its scale of 2 has to move into the child's own scale to keep the
        // pose.
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);

        parent.Transform.LocalRotation = 90;
        var c2 = new GameObject("C2", null, parent: parent);
        c2.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The offset (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and added to (10,
        // 5), which gives (10, 7).
        var p = c2.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(7f, p.Y, 3);
    }

    [Fact]
    public void Scenes_load_single_and_keep_persistent_objects()
    {
        GameObject? inFirst = null, keeper = null;
        Engine.Scenes.Register("First", _ =>
        {
            inFirst = new GameObject("InFirst");
            keeper = new GameObject("Keeper");
            keeper.DontDestroyOnLoad();
        });
        Engine.Scenes.Register("Second", _ => new GameObject("InSecond"));

        var first = Engine.Scenes.LoadScene("First");
        // Keeper is absent because DontDestroyOnLoad takes it out of the roots of the scene that
        // made it.
        Assert.Equal(new[] { "InFirst" }, first.GetRootGameObjects().Select(o => o.Name));

        var second = Engine.Scenes.LoadScene("Second");
        Assert.Same(second, Engine.Scenes.ActiveScene);
        Assert.True(inFirst.IsMissing());
        Assert.False(keeper.IsMissing());
        Assert.False(first.IsLoaded);
        Assert.Equal(new[] { "InSecond" }, second.GetRootGameObjects().Select(o => o.Name));

        // An additive load leaves Second in place, so two scenes are loaded; the single load
        // before it replaced First.
        Engine.Scenes.LoadScene("First", LoadSceneMode.Additive);
        Assert.Equal(2, Engine.Scenes.LoadedScenes.Count);
        Assert.Throws<KeyNotFoundException>(() => Engine.Scenes.LoadScene("Nowhere"));
    }
}
