/*
 * Advances tutorial step coroutines by hand against a real PopupManager built inside the
 * TutorialFixture's scene. The constructor wires the manager, puts a loader popup into its cache
 * and records the loader's visibility in _loaderShown; the tests then call MoveNext on a step's
 * routine and let the fixture run a frame between advances. The teaser test reads the outcome from
 * that record and from the manager's active popups, while the floor test only switches the scene's
 * interface and watches whether the wait goes on.
 */
using System.Collections;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Ads;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The teaser steps against the assets the game registers: each opens a fresh teaser of its own kind behind
/// the loader and lets go once it shows, leaving it open; the floor wait that follows them in a tutorial.</summary>
public sealed class AdPopupStepTests : IDisposable
{
    private readonly TutorialFixture _f = new("""{ "elements": [] }""");
    private readonly PopupManager _popups;
    /// <summary>
    /// Subscribing reports the current value first, so the list opens with the hidden state and
    /// then gains one entry for each change.
    /// </summary>
    private readonly List<bool> _loaderShown = new();

    public AdPopupStepTests()
    {
        var container = _f.P.H.Container;
        var objects = new GameObject("GameObjectManager", null, true, _f.Scene.GameObject).AddComponent<GameObjectManager>();
        objects.Construct(null!, container);
        _popups = new GameObject("PopupManager", null, true, _f.Scene.GameObject).AddComponent<PopupManager>();
        _popups.Container = new GameObject("Popups", typeof(RectTransform), true, _f.Scene.GameObject).Transform;
        _popups.Construct(_f.Scene.GameInterfaceController, objects, _f.P.H.GameState, null!, _f.Scene);
        container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
        // The loader is instantiated inactive, so it is injected before it is ever shown and its
        // first recorded state is false.
        var loader = new ViewTemplate("Loader", b => b.Root(nameof(LoaderPopup)).Add<LoaderPopup>(), activeOnInstantiate: false)
            .Instantiate().GetComponent<LoaderPopup>()!;
        container.InjectGameObject(loader.GameObject);
        // This very instance has to sit in the cache, since it is the one subscribed to below; if
        // a step showed another loader, the record would stay at its first false.
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(loader);
        loader.IsVisible.Subscribe(_loaderShown.Add);
        Tarnwicks.Startup.GameProject.RegisterAssets(AssetSystem.Current.Catalogue);
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<BaseTutorialStepSetting, Type> Teasers => new()
    {
        { new TutorialTriggerPuzzleGame(), typeof(PuzzleGameAdPopup) },
        { new TutorialTriggerSpinGame(), typeof(SpinGameAdPopup) },
        { new TutorialTriggerTournament(), typeof(TournamentAdPopup) },
    };

    [Theory]
    [MemberData(nameof(Teasers))]
    public void The_step_shows_its_teaser_behind_the_loader_and_ends_once_it_is_visible_leaving_it_open(BaseTutorialStepSetting step, Type teaser)
    {
        IEnumerator routine = step.ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);
        var ended = false;
        // The cap of 60 advances turns a step that never ends into a failed assertion instead of a
        // hanging test run.
        for (var n = 0; n < 60 && !ended; n++)
        {
            ended = !routine.MoveNext();
            _f.Frames();
        }

        Assert.True(ended);
        Assert.Equal(new[] { false, true, false }, _loaderShown);
        // The loader has gone again; the teaser alone stays.
        var shown = Assert.Single(_popups.ActivePopups);
        Assert.IsType(teaser, shown);
        Assert.True(shown.IsVisible.Value);
    }

    [Fact]
    public void The_floor_wait_after_a_teaser_holds_while_the_teaser_hands_over_to_the_next_popup_in_one_frame()
    {
        var modes = _f.Scene.GameInterfaceController;
        modes.SwitchInterface(GameInterfaces.Popup);
        var wait = new TutorialWaitForGameInterface().ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);
        Assert.True(wait.MoveNext());

        // The teaser hides (the floor comes back for an instant) and the mode choice opens in the same frame.
        modes.SwitchInterface(GameInterfaces.Gameplay);
        // Neither the routine nor a frame runs between the two switches. A wait that took the
        // brief return of Gameplay as its end would fail in the loop below.
        modes.SwitchInterface(GameInterfaces.Popup);
        for (var n = 0; n < 5; n++)
        {
            Assert.True(wait.MoveNext());
            _f.Frames();
        }

        modes.SwitchInterface(GameInterfaces.Gameplay);
        var ended = false;
        // This time the floor stays, and the wait has up to five advances to notice it.
        for (var n = 0; n < 5 && !ended; n++)
        {
            ended = !wait.MoveNext();
            _f.Frames();
        }
        Assert.True(ended);
    }
}
