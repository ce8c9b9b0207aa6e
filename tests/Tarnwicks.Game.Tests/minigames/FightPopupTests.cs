using Tarnwicks.Assets;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The fight popups on the fight fixture, opened the way the game opens them and tapped on screen.</summary>
public sealed class FightPopupTests : IDisposable
{
    private readonly UIHarness _h;
    private readonly FactorySetting _factory;

    public FightPopupTests()
    {
        _h = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(GameConfigManager), typeof(TutorialController) },
            new GamePrefs(new Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-fight-popups-").FullName, "prefs.json"))));
        FightTemplates.Register(AssetSystem.Current.Catalogue);
        var serialization = Service<SerializationManager>();
        var config = serialization.JsonDeserialize<GameConfig>(Model.ModelHarness.FixtureText("fight-factory.json"), null, serialization.DefaultSerializerSetting);
        Service<GameConfigManager>().ConfigInternal = config;
        _factory = config.Setting!.Factory!["main"];
        _h.State.PlayerState = _h.State.CreatePlayerState();
        _h.State.DefaultFactory = _factory;
        _h.State.UserFactory.Value = (_factory, null);
    }

    public void Dispose() => _h.Dispose();

    private static T Service<T>() where T : class => ProjectContext.Instance.Container.Resolve<T>()!;

    private FightGameState Fight => _factory.State!.FightGameState;

    private T? Top<T>() where T : BasePopup => _h.Popups.ActivePopup.CurrentValue as T;

    private T Open<T>(Action<T> show) where T : BasePopup
    {
        T? opened = null;
        var task = _h.Popups.ShowPopupAsync<T>(p => { opened = p; if (p is not null) show(p); });
        _h.Scope.FramesUntil(() => task.IsCompleted);
        _h.Frames(20);
        return opened!;
    }

    private void Tap(Component c)
    {
        _h.Tap(UIHarness.Centre(c));
        _h.Frames(20);
    }

    [Fact]
    public void Starting_from_the_intro_closes_both_popups_and_closing_the_start_popup_keeps_the_intro()
    {
        var intro = Open<FightGameIntroPopup>(p => p.Show(false));
        Tap(intro.ButtonStartFight!);
        var start = Top<StartFightGamePopup>();
        Assert.NotNull(start);

        Tap(start!.ButtonClose[0]);
        Assert.Same(intro, Top<FightGameIntroPopup>());

        Tap(intro.ButtonStartFight!);
        Tap(Top<StartFightGamePopup>()!.ButtonStartFight!);
        _h.Frames(20);

        Assert.Null(_h.Popups.ActivePopup.CurrentValue);
        Assert.False(intro.IsVisible.Value);
    }
}
