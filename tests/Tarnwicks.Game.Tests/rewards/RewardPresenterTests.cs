/*
 * Runs the reward presenter against a small game scene, to check that a collection stays open as
 * long as its popup and that opening a briefcase holds the save lock. The constructor wires scene
 * manager, popup manager, popup and presenter in a fixed order and then activates the scene.
 * Nothing advances by itself: the tests start a collection without awaiting it, step the harness's
 * frames, close the popup by hand and look at the task again.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The game scene's presenter of the rewards that show something: a boost won opens the boost popup with the
/// reward's own texts and its collection ends when the player closes it, one boost after another.</summary>
public sealed class RewardPresenterTests : IDisposable
{
    private readonly CardHarness _c = new();
    private readonly List<GameObject> _made = new();
    private readonly TrunkRewardPresenter _presenter;
    private readonly BoostPurchasePopup _popup;

    /// <summary>
    /// The managers are bound before the popup object is injected, so that they can be resolved by
    /// then, and the scene is activated last, when the presenter is ready to serve it.
    /// </summary>
    public RewardPresenterTests()
    {
        var scenes = Keep(new GameObject("Scenes")).AddComponent<Tarnwicks.Scenes.SceneManager>();
        _c.H.Container.Bind<Tarnwicks.Scenes.SceneManager>().FromInstance(scenes).AsSingle();
        var popups = Keep(new GameObject("Popups")).AddComponent<PopupManager>();
        _c.H.Container.Inject(popups);
        _c.H.Container.Bind<PopupManager>().FromInstance(popups).AsSingle();
        var go = Keep(ShopViewTemplates.BoostPurchase.Instantiate());
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _c.H.Container.Inject(text);
        _c.H.Container.InjectGameObject(go);
        _popup = go.GetComponent<BoostPurchasePopup>()!;
        // Placing this popup in the manager's default cache makes it the instance that gets shown,
        // so the tests can watch and hide it through the _popup field.
        popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_popup);

        var scene = Keep(new GameObject("Game")).AddComponent<Tarnwicks.Scenes.GameScene>();
        // Built on an inactive object so that Construct and ConstructState both finish before
        // SetActive brings the presenter to life; active from the start, it could run without its
        // dependencies.
        _presenter = Keep(new GameObject("Presenter", null, active: false)).AddComponent<TrunkRewardPresenter>();
        _presenter.Construct(scene, popups);
        _presenter.ConstructState(_c.H.GameState);
        _presenter.GameObject.SetActive(true);
        scenes.ActivateScene(scene);
    }

    /// <summary>
    /// Registers the object for Dispose and returns it, so creation and clean-up stay in one
    /// expression.
    /// </summary>
    private GameObject Keep(GameObject go)
    {
        _made.Add(go);
        return go;
    }

    public void Dispose()
    {
        // The scene objects go first, because they still hold services that belong to the harness.
        foreach (var go in _made) EngineObject.Destroy(go);
        _c.Dispose();
    }

    private BaseFactoryBoostSetting Boost(string id) => _c.Factory.Boosts!.Single(b => b.ID == id);

    private BoostRewardSetting Reward(string id) => _c.H.Serialization.Create<BoostRewardSetting>(r => r.BoostSetting = Boost(id));

    [Fact]
    public async Task A_briefcase_bought_keeps_the_state_from_being_saved_with_the_payment_alone_until_its_opening_has_granted()
    {
        var briefcase = (Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting)_c.Factory.Briefcases!.First(b => b is Tarnwicks.Config.Entity.Briefcase.FactoryBriefcaseSetting);
        var states = _c.H.GameState.SyncLock;
        Task<RewardResponse> opening;
        // The lock covers only the start of the opening and is released before that has finished.
        // The state being still locked afterwards proves that OpenBriefcase took a lock of its own
        // in the meantime.
        using (states.Lock("ShopItemSkin.BuyInternal")) // the purchase that pays for it
            opening = _presenter.OpenBriefcase(briefcase);

        Assert.True(states.IsLocked); // the payment is not saved on its own
        // Steps frames until the opening has granted its rewards, since only then may its lock be
        // gone and the payment be saved together with them.
        _c.H.Scope.FramesUntil(() => opening.IsCompleted);
        Assert.False(states.IsLocked);
        Assert.NotEmpty((await opening).Elements);
    }

    [Fact]
    public async Task A_boost_won_shows_its_popup_and_its_collection_ends_when_the_popup_closes()
    {
        var owned = Boost("boost-plain").State!.Inventory.Value;
        // Not awaited here: the task ends only when the popup closes, and this test has to step
        // the frames and close it, so awaiting now would never return.
        var collect = Reward("boost-plain").Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, "test"));
        _c.H.Scope.Frames(6);

        Assert.True(_popup.IsVisible.Value);
        Assert.Same(Boost("boost-plain"), _popup.BoostSetting);
        // The boost is already in the inventory while the popup is open, so the grant does not
        // depend on the player closing it.
        Assert.Equal(owned + 1, Boost("boost-plain").State!.Inventory.Value);
        Assert.Equal(_c.H.Localization.Find(TrunkRewardPresenter.BoostRewardTitleKey)?.ToString(), _popup.TextTitle!.DynamicText?.ToString());
        Assert.Equal(_c.H.Localization.Find(TrunkRewardPresenter.BoostRewardDetailsKey)?.ToString(), _popup.TextDetails!.DynamicText?.ToString());
        // The details text receives the boost's title as its "title" parameter, which lets one
        // localized sentence serve every boost.
        Assert.Same(Boost("boost-plain").Title, _popup.TextDetails.Parameters!["title"]);
        Assert.False(collect.IsCompleted);

        _popup.Hide();
        _c.H.Scope.Frames(2);
        Assert.True(collect.IsCompletedSuccessfully);
        Assert.Equal(1, (await collect).Elements.Single().AmountRewarded);
    }

    [Fact]
    public void Boosts_won_together_show_one_after_another_and_each_collection_ends()
    {
        var origin = OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, "test");
        // Both collections start before any frame has run, so the presenter must queue the second
        // one instead of replacing the first. One popup instance serves both, and its BoostSetting
        // tells whose turn it is.
        var first = Reward("boost-plain").Collect(CollectMethod.Normal, origin);
        var second = Reward("boost-rare").Collect(CollectMethod.Normal, origin);
        _c.H.Scope.Frames(6);
        Assert.Same(Boost("boost-plain"), _popup.BoostSetting);

        _popup.Hide();
        _c.H.Scope.Frames(6);
        Assert.True(first.IsCompleted);
        // Closing the popup ends only the collection it was showing; the second stays pending
        // until its own turn on screen is over.
        Assert.False(second.IsCompleted);
        Assert.True(_popup.IsVisible.Value);
        Assert.Same(Boost("boost-rare"), _popup.BoostSetting);

        _popup.Hide();
        _c.H.Scope.Frames(6);
        Assert.True(second.IsCompleted);
    }
}
