using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.State.Entity;
using Tarnwicks.Game.Tests.Tutorial;

namespace Tarnwicks.Game.Tests.Startup.Bootup;

/// <summary>The boot's question whether to skip the tutorials, over a factory with two tutorials and the real panel.</summary>
public sealed class TutorialSkipLoaderTests : IDisposable
{
    // Two tutorials: the first writes A and B (A last false), the second writes C.
    private readonly TutorialFixture _f = new(TutorialRunnerTests.TwoTutorials);
    private readonly BootHarness _h;
    private readonly TutorialSkipLoader _loader = new();

    public TutorialSkipLoaderTests()
    {
        _h = new BootHarness(_f.P.H.Scope);
        var state = _f.P.H.GameState;
        state.UserFactory.Value = (_f.P.Factory, null);
        var container = new DiContainer();
        container.Bind<GameStateManager>().FromInstance(state).AsSingle();
        var objects = new GameObject("Objects").AddComponent<GameObjectManager>();
        objects.Construct(null!, container);
        _h.Scene.GameObjectManager = objects;
        _loader.Construct(state);
        _h.Scene.OverrideLoaders(new BaseLoader[] { _loader });
    }

    public void Dispose()
    {
        _h.Dispose();
        _f.Dispose();
    }

    private TutorialSkipContainer? Panel => _h.Scene.Transform.GetComponentInChildren<TutorialSkipContainer>(includeInactive: true);

    private TutorialSkipContainer BootUntilAsked()
    {
        TutorialSkipContainer.Register(AssetSystem.Current.Catalogue);
        _h.Start();
        _f.P.H.Scope.FramesUntil(() => Panel is { GameObject.ActiveInHierarchy: true });
        Assert.False(_h.Scene.IsFinished);
        return Panel!;
    }

    [Theory]
    // the answer, then the saved index, the tags A, B, C once the floor's runner starts
    [InlineData(true, 2, false, true, true)]
    [InlineData(false, 0, false, false, false)]
    public void The_answer_is_kept_and_skipping_starts_the_floor_with_every_tutorial_done(bool skip, int index, bool a, bool b, bool c)
    {
        var panel = BootUntilAsked();
        (skip ? panel.ButtonSkip : panel.ButtonDontSkip)!.Click();
        _f.P.H.Scope.FramesUntil(() => _h.Scene.IsFinished);

        Assert.Equal(skip, _f.P.H.GameState.PlayerState!.IsTutorialSkip);
        Assert.False(panel.GameObject.ActiveSelf);
        // The choice survives a restart.
        _f.P.SaveAndLoad();
        Assert.Equal(skip, _f.P.H.GameState.PlayerState!.IsTutorialSkip);

        _f.Start();
        _f.Frames(3);
        Assert.Equal((index, TriggerStatuses.Pending), _f.Saved);
        Assert.Equal((a, b, c), (_f.Tag("A"), _f.Tag("B"), _f.Tag("C")));
        Assert.Empty(_f.Events);
    }

    [Fact]
    public void A_player_who_chose_to_skip_is_not_asked_again()
    {
        _f.P.H.GameState.PlayerState!.IsTutorialSkip = true;
        TutorialSkipContainer.Register(AssetSystem.Current.Catalogue);
        _h.Start();
        _f.P.H.Scope.FramesUntil(() => _h.Scene.IsFinished);
        Assert.Null(Panel);
    }

    [Fact]
    public void A_second_tap_in_the_same_frame_changes_nothing()
    {
        var panel = BootUntilAsked();
        panel.Answer(false);
        panel.Answer(true);
        _f.P.H.Scope.FramesUntil(() => _h.Scene.IsFinished);
        Assert.False(_f.P.H.GameState.PlayerState!.IsTutorialSkip);
    }

    [Fact]
    public void Without_its_panel_the_boot_goes_on_with_the_tutorials()
    {
        _h.Start(); // the panel is not in the catalogue
        _f.P.H.Scope.FramesUntil(() => _h.Scene.IsFinished);
        Assert.False(_f.P.H.GameState.PlayerState!.IsTutorialSkip);
        Assert.Equal((0, TriggerStatuses.Pending), _f.Saved);
        Assert.Contains(_f.P.H.Scope.Log.Lines, l => l.Line.Contains("TutorialSkipContainer", StringComparison.Ordinal));
    }
}
