/*
 * Drives a MiniGameContainer in a UI harness scene and checks which game interface is current, who
 * gets the back key, which popup locks are held and how a preload ends. The constructor files a
 * view template per test game and wires the container up. Show then opens a game through the
 * container, waits for its task and runs a frame before handing back the instance. The test games
 * count the calls they receive, and the tests compare those counts with the state of the container
 * and the scene.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.MiniGames;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A mini-game that notes its back keys and whether closing it asked for the overview.</summary>
public class CountingMiniGame : BaseMiniGameComponent
{
    public int BackKeys;
    public int Overviews;
    public int BeforeShows;
    public override void OnBackButtonClicked() => BackKeys++;
    public override void OnBeforeShow() => BeforeShows++;
    protected override void ShowOperationsPopup() => Overviews++;
}

public sealed class PrestigeLikeGame : CountingMiniGame
{
    public override IGameInterface Interface => GameInterfaces.Prestige;
    /// <summary>
    /// Hiding this game must leave Overviews at 0, whereas the plain CountingMiniGame, which keeps
    /// the base value, ends at 1.
    /// </summary>
    public override bool DisableMiniOpPopupOnHide => true;
}

public sealed class MiniGameHostTests : IDisposable
{
    private readonly UIHarness _h = new();
    private readonly MiniGameContainer _host;

    public MiniGameHostTests()
    {
        File<CountingMiniGame>();
        File<PrestigeLikeGame>();
        // The object starts inactive so that RootContainer is set and the injection has run before
        // SetActive(true) brings the container to life.
        var go = new GameObject("MiniGames", null, active: false, _h.Scene.GameObject);
        _host = go.AddComponent<MiniGameContainer>();
        _host.RootContainer = new GameObject("Games", null, true, go).Transform;
        _h.Scene.DiContainer!.Inject(_host);
        go.SetActive(true);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The address is the container's prefix plus the type name, so a game type that is not filed
    /// here cannot be loaded, which the failed preload test relies on.
    /// </summary>
    private static void File<T>() where T : BaseMiniGameComponent, new() =>
        Engine.Assets.AssetSystem.Current.Catalogue.Register(new ViewTemplate(MiniGameContainer.AddressPrefix + typeof(T).Name,
            b => b.Root(typeof(T).Name).Add<T>(), activeOnInstantiate: false));

    private IGameInterface Mode => _h.Scene.GameInterfaceController.Current.CurrentValue;

    private T Show<T>() where T : BaseMiniGameComponent
    {
        T? shown = null;
        // The callback is the way to get hold of the instance, because the container creates it
        // and the test needs it to read counters and hide it.
        var task = _host.ShowMiniGameAsync<T>(game =>
        {
            shown = game;
            return Task.CompletedTask;
        });
        // The continuation completes even when the show faults, so the wait returns normally and
        // the assert below can print the exception.
        _h.Scope.Await(task.ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        _h.Frames(1);
        return shown!;
    }

    [Fact]
    public void The_newest_game_plays_in_its_mode_takes_the_back_key_and_gives_the_mode_back_when_it_closes()
    {
        Assert.False(_host.OnBackButtonClicked());
        var before = Mode;
        var a = Show<CountingMiniGame>();
        Assert.Same(GameInterfaces.MiniGame, Mode);
        var b = Show<PrestigeLikeGame>();
        Assert.Same(GameInterfaces.Prestige, Mode);
        Assert.Same(b, _host.OnMiniGameActivated.Value);
        Assert.Equal(1, b.BeforeShows);

        // With two games open the key goes to the newer one alone, hence the counts 0 for a and 1
        // for b.
        Assert.True(_host.OnBackButtonClicked());
        Assert.Equal((0, 1), (a.BackKeys, b.BackKeys));

        // The games close in reverse order: without b the mode falls back to that of a, which is
        // still open, and without a to the one noted before either opened.
        b.Hide();
        _h.Frames(1);
        Assert.Same(GameInterfaces.MiniGame, Mode);
        a.Hide();
        _h.Frames(1);
        Assert.Same(before, Mode);
        Assert.False(_host.OnBackButtonClicked());
        // The prestige-like game closes without the overview; the plain one asks for it.
        Assert.Equal((1, 0), (a.Overviews, b.Overviews));
    }

    [Fact]
    public void Popups_use_the_mini_game_layer_while_any_game_of_a_shared_mode_is_open()
    {
        var a = Show<CountingMiniGame>();
        // Registering directly skips the loading and gives a second holder of the same mode next
        // to a.
        var second = _host.Register(new GameObject("Second", null, true, _host.RootContainer!.GameObject).AddComponent<CountingMiniGame>());
        Assert.Equal(MiniGameContainer.PopupSortingLayer, _h.Popups.OverrideSortingLock.Last!.SortingLayerName);

        // Disposing this registration drops one of two holds, so the locks must stay on until a
        // hides as well.
        second.Dispose();
        Assert.True(_h.Popups.OverrideSortingLock.IsLocked);
        Assert.Same(GameInterfaces.MiniGame, _h.Popups.OverrideDefaultPopupInterfaceLock.Last);

        a.Hide();
        _h.Frames(1);
        Assert.False(_h.Popups.OverrideSortingLock.IsLocked);
        Assert.False(_h.Popups.OverrideDefaultPopupInterfaceLock.IsLocked);
    }

    [Fact]
    public void Showing_while_the_mode_is_locked_leaves_the_mode_alone()
    {
        var before = Mode;
        // The lock lasts until the using block ends, so both the show and the check run under it.
        using (_h.Scene.GameInterfaceController.InterfaceLocker.Add(before))
        {
            Show<CountingMiniGame>();
            Assert.Same(before, Mode);
        }
    }

    [Fact]
    public void A_preloaded_game_shows_when_asked_after_its_load()
    {
        var preload = _host.PreloadMiniGame<CountingMiniGame>(null);
        // ShowCallBack gets its value once the load is done, so waiting for it makes sure that
        // ShowAsync is called on a finished preload.
        _h.Scope.FramesUntil(() => preload.ShowCallBack.Value is not null);
        var show = preload.ShowAsync();
        _h.Scope.Await(show.ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.True(show.IsCompletedSuccessfully);
        Assert.NotNull(_host.ActiveGame.Last);
    }

    [Fact]
    public void A_failed_preload_fails_its_show_so_the_caller_can_go_on()
    {
        var preload = _host.PreloadMiniGame<MissingMiniGame>(null);
        // The show is asked for without waiting for the load, so the load's failure has to reach
        // this task instead of leaving it pending.
        var show = preload.ShowAsync();
        _h.Scope.Await(show.ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.True(show.IsFaulted);
        Assert.NotNull(preload.Failure);
        Assert.Null(preload.ShowCallBack.Value);
        // A failed show must not leave an entry behind, or the container would still count a game
        // as open.
        Assert.False(_host.ActiveGame.IsLocked);
    }

    /// <summary>No template is filed under this one's address.</summary>
    public sealed class MissingMiniGame : BaseMiniGameComponent { }
}
