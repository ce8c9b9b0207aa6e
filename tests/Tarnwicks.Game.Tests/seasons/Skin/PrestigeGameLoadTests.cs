/*
 * Checks the season-end tap game from preloading through showing and playing to hiding. Preload
 * starts the load in a MiniGameContainer and runs frames until the hidden game is ready; a test
 * then shows it with ShowAsync, starts PlayAsync and sends taps through the harness. Rounds are
 * not awaited to their end, since the tests act while they run. The constructor must register the
 * templates before anything is preloaded.
 */
using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

/// <summary>The tap game loaded ahead of the season end, in the scene's mini-game container, with its season's background.</summary>
public sealed class PrestigeGameLoadTests : IDisposable
{
    private readonly UIHarness _h = new(new[] { typeof(GameConfigManager) });
    private readonly MiniGameContainer _host;

    public PrestigeGameLoadTests()
    {
        SeasonEndTemplates.Register(AssetSystem.Current.Catalogue);
        // Created inactive so that the root container and the injected services are in place
        // before the component is first activated.
        var go = new GameObject("MiniGames", null, active: false, _h.Scene.GameObject);
        _host = go.AddComponent<MiniGameContainer>();
        _host.RootContainer = new GameObject("Games", null, true, go).Transform;
        _h.Scene.DiContainer!.Inject(_host);
        go.SetActive(true);
    }

    public void Dispose() => _h.Dispose();

    private IGameInterface Mode => _h.Scene.GameInterfaceController.Current.CurrentValue;

    private PreloadedMiniGameInstance<PrestigeGameComponent> Preload(string? background)
    {
        // A single tier of 4 taps and a round of 12 seconds; the tests below count on both numbers
        // and on the ID.
        var season = new SeasonSetting { ID = "s1", PrestigeBackgroundSkin = background, PrestigeGameTime = 12, PrestigeTaps = new[] { 4d } };
        var preload = _host.PreloadMiniGame<PrestigeGameComponent>(game => game.SetupAsync(season, null));
        // Also stops on a failure, so that a broken load is reported by the assertion after it
        // instead of being waited for.
        _h.Scope.FramesUntil(() => preload.ShowCallBack.Value is not null || preload.Failure is not null);
        Assert.Null(preload.Failure);
        return preload;
    }

    /// <summary>
    /// The second value is the name of the background expected to load, or null where the game
    /// keeps its plain backdrop.
    /// </summary>
    [Theory]
    [InlineData("Foundry", "Foundry")]
    [InlineData("Lantern Row", "Lantern Row")]
    // A background that is not there leaves the plain backdrop; the season end still gets its game.
    [InlineData("NoSuchPlace", null)]
    [InlineData(null, null)]
    public void The_preloaded_game_waits_hidden_with_its_seasons_background_under_the_skin_container(string? background, string? loaded)
    {
        var preload = Preload(background);
        var game = preload.Game!;
        Assert.False(game.GameObject.ActiveSelf);
        Assert.Equal(loaded, game.Background?.Name);
        if (game.Background is { } view)
        {
            // Position zero and scale one, relative to the container, show that attaching the
            // background did not carry over an offset or a scale.
            Assert.Same(game.SkinContainer, view.Transform.Parent);
            Assert.Equal((Vector3.Zero, Vector3.One), (view.Transform.LocalPosition, view.Transform.LocalScale));
            // The background brings the tap indicator and the character; the game's own stand aside.
            var brought = view.GetComponent<PrestigeBackgroundSkin>()!;
            Assert.Same(brought.GameObjectTapIndicator, game.TapIndicator);
            Assert.Same(brought.CharacterAnimation, game.CharacterAnimator);
            Assert.False(game.Character!.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(0, game.SkinContainer!.ChildCount);
            // The search includes inactive parents because the game is still hidden; without that
            // it would not find the game that owns the indicator.
            Assert.Same(game, game.TapIndicator!.GetComponentInParent<PrestigeGameComponent>(includeInactive: true));
            Assert.Null(game.CharacterAnimator);
            Assert.True(game.Character!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_tap_hides_the_backgrounds_indicator_and_makes_its_character_jump_then_settle()
    {
        var preload = Preload("Workshop");
        var game = preload.Game!;
        // ContinueWith turns the plain task into one with a result for Await. It completes even if
        // showing failed, so a failure would surface only in the steps that follow.
        _h.Scope.Await(preload.ShowAsync().ContinueWith(static _ => 0, TaskScheduler.Default));
        // Not awaited, because the task covers the round that the test is about to play. The loop
        // after it waits until the round accepts taps.
        _ = game.PlayAsync();
        _h.Scope.FramesUntil(() => game.Round.IsPlaying);
        var animator = game.CharacterAnimator!;
        Assert.True(game.TapIndicator!.ActiveSelf);
        Assert.Equal("Idle", animator.CurrentStateName);

        _h.Tap(new Vector2(540, 1000));
        _h.Frames(1);

        Assert.Equal(1, game.Round.TapCount.Value);
        Assert.False(game.TapIndicator.ActiveSelf);
        Assert.Equal("Tap", animator.CurrentStateName);
        // No further tap is sent, so within 30 frames the jump has to return to Idle by itself.
        _h.Frames(30);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void The_indicator_follows_CanShowTapIndicator_and_a_passed_tier_plays_its_stars_and_level_up_animation()
    {
        var preload = Preload(null);
        var game = preload.Game!;
        _h.Scope.Await(preload.ShowAsync().ContinueWith(static _ => 0, TaskScheduler.Default));
        _ = game.PlayAsync();
        _h.Scope.FramesUntil(() => game.Round.IsPlaying);
        Assert.True(game.CanShowTapIndicator.Value);
        Assert.True(game.TapIndicator!.ActiveSelf);
        var levelUp = game.LevelUpAnimator!;
        Assert.Equal("Still", levelUp.CurrentStateName);

        // The season asks 4 taps for the first tier: three leave the tier as it is.
        for (var i = 0; i < 3; i++)
        {
            _h.Tap(new Vector2(540, 1000));
            _h.Frames(1);
        }
        // Three of four taps: still tier 1, with 3 counted. The fourth tap fills the tier, so the
        // tier becomes 2 and the count starts again at 0 rather than staying at 4.
        Assert.Equal((1, 3d), (game.CurrentTier.Value, game.TapCount.Value));
        Assert.False(game.CanShowTapIndicator.Value);
        Assert.False(game.TapIndicator.ActiveSelf);
        Assert.False(game.StarParticles!.IsEmitting);
        Assert.Equal("Still", levelUp.CurrentStateName);

        _h.Tap(new Vector2(540, 1000));
        _h.Frames(1);
        Assert.Equal(2, game.CurrentTier.Value);
        Assert.Equal(0, game.TapCount.Value);
        Assert.Equal("LevelUp", levelUp.CurrentStateName);
        Assert.True(game.StarParticles.IsEmitting);

        // Two seconds after the last tap the indicator asks again.
        _h.Scope.FramesUntil(() => game.CanShowTapIndicator.Value);
        Assert.True(game.TapIndicator.ActiveSelf);
        Assert.Equal("Still", levelUp.CurrentStateName);
    }

    [Fact]
    public void Showing_the_preloaded_game_resets_its_round_to_the_season_and_plays_in_the_prestige_mode()
    {
        var preload = Preload("Workshop");
        var game = preload.Game!;
        // Spoils the round on purpose with a season of 3 seconds and no ID. Only a reset while
        // showing can bring back "s1" and 12.
        game.Round.Reset(new SeasonSetting { PrestigeGameTime = 3 });
        // Read before showing, so that the mode after hiding can be compared with it.
        var before = Mode;

        var show = preload.ShowAsync();
        _h.Scope.Await(show.ContinueWith(static _ => 0, TaskScheduler.Default));
        _h.Frames(1);

        // Needed because the wait above also ends when showing fails.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(game.GameObject.ActiveSelf);
        // TimeElapsed reads 12, the full PrestigeGameTime, as the round has been reset but not yet
        // played.
        Assert.Equal(("s1", 12), (game.Round.Season?.ID, game.Round.TimeElapsed.Value));
        Assert.Same(GameInterfaces.Prestige, Mode);
        // The background stays with the game when it hides, and the hide opens no overview.
        game.Hide();
        _h.Frames(1);
        Assert.Same(before, Mode);
        Assert.NotNull(game.Background);
    }
}
