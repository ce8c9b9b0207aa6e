/*
 * Drives the truck minigame's popup and start button in a headless scene, clicking buttons and
 * running frames between steps. The constructor builds a harness for each test, gives it the popup
 * templates as its common skin and then creates a player state; Dispose tears the harness down.
 * The claim test records payments in a shared list through a stub reward and counts calls of the
 * quit callback, while the other test injects a factory and loads the game component through the
 * container.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Rewards;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Localization;
using Tarnwicks.MiniOps.TruckDriving;
using Tarnwicks.MiniOps.TruckDriving.Setting;
using Tarnwicks.MiniOps.TruckDriving.UserInterface;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.UI;
using Tarnwicks.Utils;
using Xunit;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The truck's game-over popup in a headless game scene: what a claim pays and when the game is left.</summary>
public sealed class TruckGameOverPopupTests : IDisposable
{
    private readonly UIHarness _h;
    private readonly List<string> _granted = new();

    public TruckGameOverPopupTests()
    {
        _h = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager) });
        // Created inactive, the holder only parents the template instances that the skin hands out
        // as its popups.
        var holder = new GameObject("Templates", typeof(Tarnwicks.Engine.UI.RectTransform), active: false);
        _h.Skins.CommonSkin = new Tarnwicks.Assets.CommonSkin
        {
            Popups = TruckGameTemplates.Popups.Concat(SpinPopupTemplates.All)
                .Select(t => (Component)t.Instantiate(holder.Transform).GetComponent<BasePopup>()!).ToList(),
        };
        _h.State.PlayerState = _h.State.CreatePlayerState();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Logs its name at each Collect call, so a reward paid twice shows up as a repeated entry in
    /// the list.
    /// </summary>
    private sealed class Counted(string name, List<string> log) : StubReward(name + "-id")
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            log.Add(name);
            return Task.FromResult(new RewardResponse());
        }
    }

    [Fact]
    public void A_second_claim_tap_pays_the_run_once_and_leaves_the_game_once()
    {
        // Index starts at 1, so with 2 posts passed the rewards a and b are earned and c is not.
        var posts = new[] { "a", "b", "c" }.Select((n, i) => new TruckGameCheckPointsSetting { Index = i + 1, Reward = new Counted(n, _granted) }).ToArray();
        var quits = 0;
        var popup = _h.Popups.GetPopup<TruckGameOverPopup>()!;
        popup.Show(posts, 2, false, () => quits++);
        _h.Frames(20);

        var claim = popup.ButtonClaimRewards[0];
        claim.Click();
        // No frame runs between the two clicks, so the second one arrives before the popup has had
        // time to close.
        claim.Click();
        _h.Frames(20);
        Assert.Equal(new[] { "a", "b" }, _granted);

        // Closes reward popups until none is active. The 20 frames give a closing popup time to
        // leave the active list before the next check; one that stayed active would keep the loop
        // running.
        while (_h.Popups.ActivePopups.OfType<ClaimDailySpinRewardsPopup>().FirstOrDefault() is { } rewards)
        {
            rewards.Advance(10f);
            rewards.Continue();
            _h.Frames(20);
        }
        // Checked again because closing the reward popups must not pay a second time what the
        // claim has paid.
        Assert.Equal(new[] { "a", "b" }, _granted);
        Assert.Equal(1, quits);
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public void A_factory_without_a_course_for_its_season_lets_the_start_lead_out_of_the_game()
    {
        TruckGameTemplates.Register(Tarnwicks.Engine.Assets.AssetSystem.Current.Catalogue);
        var container = Tarnwicks.Injection.ProjectContext.Instance.Container;
        container.Inject(_h.Factory);
        _h.State.UserFactory.Value = (_h.Factory, null);
        var objects = container.Resolve<Tarnwicks.Assets.GameObjectManager>()!;
        var load = objects.InstantiateAsync<Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent>(TruckGameTemplates.Game.Key,
            new Tarnwicks.Assets.InstantiationParameter(_h.Scene.Transform, false, true));
        var game = _h.Scope.Await(load)!;
        game.GameObject.SetActive(true);
        _h.Frames(5);
        // Requested before the click, so that leaving the game has a waiting task to complete.
        var done = game.WaitForCompletion();
        Assert.True(game.HasNoCourse);

        game.ButtonStartGame!.Click();
        _h.Frames(5);

        Assert.True(game.IsQuitted.Value);
        Assert.True(done.IsCompleted);
        Assert.False(game.GameObject.ActiveSelf);
    }
}
