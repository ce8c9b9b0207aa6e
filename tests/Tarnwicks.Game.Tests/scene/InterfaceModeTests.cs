/*
 * Checks how the interface controller shows, hides or disables registered views as the game mode
 * changes. Element builds a view from comma-separated mode names and binds it to the controller;
 * the test then registers it and switches modes. Keyed locks on one view override the mode rule,
 * while the controller's locker holds back mode switches for the whole controller. The last test
 * covers a blocker that times itself out by frames and needs no controller.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces;

namespace Tarnwicks.Game.Tests.Scene;

public sealed class InterfaceModeTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly GameInterfaceController _controller;

    public InterfaceModeTests() => _controller = new GameObject("Scene").AddComponent<GameInterfaceController>();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each call creates a new asset, yet the marker behind it must be the same object every time,
    /// since modes are compared by reference below.
    /// </summary>
    private static BaseGameInterface Asset(string name) => name switch
    {
        "Gameplay" => new GameplayInterface(),
        "Popup" => new PopupInterface(),
        "Map" => new MapInterface(),
        "Story" => new StoryInterface(),
        "MiniGame" => new MiniGameInterface(),
        "Prestige" => new PrestigeInterface(),
        _ => throw new ArgumentException(name),
    };

    private static IGameInterface Mode(string name) => Asset(name).Interface;

    /// <summary>
    /// Splitting an empty string gives one empty name, which Asset rejects with an exception, so
    /// the empty list is handled separately.
    /// </summary>
    private static BaseGameInterface[] Assets(string list) =>
        list.Length == 0 ? Array.Empty<BaseGameInterface>() : list.Split(',').Select(Asset).ToArray();

    /// <summary>
    /// Fills the lists before Construct hands over the controller. The view is not registered here,
    /// because the tests exercise different ways of registering.
    /// </summary>
    private T Element<T>(string interfaces, string except = "", bool exclude = false) where T : InterfaceBasedVisibility, new()
    {
        var element = new GameObject("View", typeof(RectTransform)).AddComponent<T>();
        element.Interfaces = Assets(interfaces);
        element.ExceptInterfaces = Assets(except);
        element.Exclude = exclude;
        element.Construct(_controller);
        return element;
    }

    [Fact]
    public void There_is_one_marker_per_mode_and_a_listed_mode_matches_only_itself()
    {
        var modes = new[] { "Gameplay", "Popup", "Map", "Story", "MiniGame", "Prestige" }.Select(Mode).ToArray();
        Assert.Equal(6, modes.Distinct().Count());
        Assert.Same(GameInterfaces.Gameplay, Mode("Gameplay"));
        // Compares all 36 ordered pairs, so a marker that supports another mode in one direction
        // is caught as well.
        foreach (var a in modes)
            foreach (var b in modes)
                Assert.Equal(ReferenceEquals(a, b), a.IsSupported(b));
        Assert.False(Array.Empty<IGameInterface>().HasInterface(GameInterfaces.Map));
    }

    /// <summary>
    /// The rows follow one rule: a mode counts when it is listed and not excepted, and exclude
    /// inverts the result. With Gameplay both listed and excepted nothing counts, so the view shows
    /// nowhere, or everywhere once exclude is set.
    /// </summary>
    [Theory]
    // listed, except, exclude -> the modes in which the view is shown
    [InlineData("Gameplay", "", false, "Gameplay")]
    [InlineData("Gameplay", "", true, "Popup,Map,Story,MiniGame,Prestige")]
    [InlineData("Gameplay", "Gameplay", false, "")]
    [InlineData("Gameplay", "Gameplay", true, "Gameplay,Popup,Map,Story,MiniGame,Prestige")]
    [InlineData("Gameplay,Popup", "Popup", false, "Gameplay")]
    [InlineData("", "", false, "")]
    [InlineData("", "", true, "Gameplay,Popup,Map,Story,MiniGame,Prestige")]
    public void A_view_is_shown_in_exactly_the_modes_its_lists_give(string interfaces, string except, bool exclude, string shownIn)
    {
        var view = Element<InterfaceBasedVisibility>(interfaces, except, exclude);
        _controller.Register(view);
        var expected = shownIn.Length == 0 ? Array.Empty<string>() : shownIn.Split(',');
        foreach (var mode in new[] { "Gameplay", "Popup", "Map", "Story", "MiniGame", "Prestige" })
        {
            // The same view goes through all six modes in turn, so it must switch both on and off
            // rather than be right just after registration.
            _controller.SwitchInterface(Mode(mode));
            Assert.True(expected.Contains(mode) == view.GameObject.ActiveSelf, $"{mode}: shown {view.GameObject.ActiveSelf}");
        }
    }

    [Fact]
    public void The_last_keyed_lock_decides_over_the_mode_until_all_are_gone()
    {
        var view = Element<InterfaceBasedVisibility>("Gameplay");
        _controller.Register(view);
        Assert.True(view.GameObject.ActiveSelf);

        var first = view.LockStatus("WorkstationLocked", true);
        // The mode would show the view and the first lock agrees, but the later lock says hidden
        // and wins.
        var second = view.LockStatus("BarrierLocked", false);
        Assert.False(view.GameObject.ActiveSelf);
        // Locking again under a used key changes the value of the existing lock and returns the
        // same handle, so no second entry appears.
        Assert.Same(first, view.LockStatus("WorkstationLocked", false));
        Assert.False(view.GameObject.ActiveSelf);
        _controller.SwitchInterface(GameInterfaces.Gameplay); // the mode rule does not reach past locks
        Assert.False(view.GameObject.ActiveSelf);

        // Leaves the first lock, now set to false, in charge. The view stays hidden although
        // Gameplay is listed.
        second.Dispose();
        Assert.Equal(new[] { "WorkstationLocked" }, view.Locks.Select(l => l.Key));
        Assert.False(view.GameObject.ActiveSelf);
        // Changing the value of the remaining lock takes effect at once, without a mode switch.
        view.LockStatus("WorkstationLocked", true);
        Assert.True(view.GameObject.ActiveSelf);

        // Map is not listed, so it is the lock alone that keeps the view visible until it is
        // released by key.
        _controller.SwitchInterface(GameInterfaces.Map);
        Assert.True(view.GameObject.ActiveSelf);
        view.ReleaseLock("WorkstationLocked");
        Assert.False(view.GameObject.ActiveSelf); // back to the rule: Map is not listed
        second.Dispose(); // already gone: nothing happens
        Assert.Empty(view.Locks);
    }

    [Fact]
    public void Switches_are_ignored_while_the_locker_is_held_and_the_last_release_returns_to_the_mode_it_found()
    {
        var view = Element<InterfaceBasedVisibility>("Popup");
        _controller.Register(view);
        _controller.Register(view); // once only
        Assert.Single(_controller.Collection);
        _controller.SwitchInterface(GameInterfaces.Popup);

        // Taking the two holds leaves Current at Popup, the mode they found. Releasing b moves
        // Current to Story, the hold that is left, and releasing a brings Popup back. The Gameplay
        // switch made in between is dropped, not queued.
        var a = _controller.InterfaceLocker.Add(GameInterfaces.Story);
        var b = _controller.InterfaceLocker.Add(GameInterfaces.Map);
        _controller.SwitchInterface(GameInterfaces.Gameplay);
        Assert.Same(GameInterfaces.Popup, _controller.Current.CurrentValue);

        b.Dispose();
        Assert.Same(GameInterfaces.Story, _controller.Current.CurrentValue);
        Assert.False(view.GameObject.ActiveSelf);
        a.Dispose();
        Assert.Same(GameInterfaces.Popup, _controller.Current.CurrentValue);
        Assert.True(view.GameObject.ActiveSelf);
        // With no hold left, switches work again.
        _controller.SwitchInterface(GameInterfaces.Gameplay);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_interactive_form_enables_the_button_and_keeps_it_visible_and_destroyed_views_are_skipped()
    {
        var view = Element<InterfaceBasedInteractibility>("Gameplay");
        // The button is added after the view is constructed but before it is registered, so it has
        // to be found no earlier than registration.
        var button = view.GameObject.AddComponent<Button>();
        var gone = Element<InterfaceBasedVisibility>("Gameplay");
        _controller.Register(view.GameObject);
        _controller.Register(new[] { gone });
        // Destroyed after registration, and a frame is run before the modes change, so the
        // controller still holds a view whose object is gone.
        EngineObject.Destroy(gone.GameObject);
        _scope.Frames();

        _controller.SwitchInterface(GameInterfaces.Popup);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.False(button.Interactable);
        _controller.SwitchInterface(GameInterfaces.Gameplay);
        Assert.True(button.Interactable);
        // The destroyed view stays in the collection; switching has to pass over it rather than
        // rely on its removal.
        Assert.Equal(2, _controller.Collection.Count);
    }

    [Fact]
    public void A_blocker_hides_its_object_five_frames_after_each_showing()
    {
        var blocker = new GameObject("Blocker").AddComponent<InterfaceBlocker>();
        // Four frames must leave the blocker visible and six must have hidden it, which brackets
        // the five-frame delay. The second showing starts a new count.
        _scope.Frames(4);
        Assert.True(blocker.GameObject.ActiveSelf);
        _scope.Frames(2);
        Assert.False(blocker.GameObject.ActiveSelf);
        blocker.GameObject.SetActive(true);
        _scope.Frames(6);
        Assert.False(blocker.GameObject.ActiveSelf);
    }
}
