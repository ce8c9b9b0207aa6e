using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>A briefcase of the shop is paid for (or claimed) at once and handed over in its opening view: the game closed
/// while it opens must keep neither the payment nor the claim without the contents.</summary>
public sealed class BriefcasePurchaseSaveTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;
    private readonly OpeningView _view = new();
    private readonly List<GameObject> _made = new();

    private sealed class OpeningView : IRewardPresenter
    {
        public readonly List<TaskCompletionSource<RewardResponse>> Open = new();
        /// <summary>The opening is over as soon as it is asked for (nothing to show).</summary>
        public bool Instant;

        public Task<RewardResponse> OpenBriefcase(FactoryBriefcaseSetting Briefcase)
        {
            var done = new TaskCompletionSource<RewardResponse>();
            if (Instant) done.SetResult(new RewardResponse(new List<RewardResponseItem>()));
            Open.Add(done);
            return done.Task;
        }

        public Task<RewardResponse> OpenBriefcase(FactorySetting? Factory, BaseRewardSetting[] Rewards, string? BriefcaseSkin, OriginTrack OriginateParameter) =>
            throw new NotSupportedException();

        public Task ShowBoostReward(BaseFactoryBoostSetting Boost) => Task.CompletedTask;
        public Task PlayTruckGame() => Task.CompletedTask;
        public void SkipTutorial() { }
    }

    public BriefcasePurchaseSaveTests()
    {
        var scenes = Keep(new GameObject("Scenes")).AddComponent<Tarnwicks.Scenes.SceneManager>();
        _h.Container.Bind<Tarnwicks.Scenes.SceneManager>().FromInstance(scenes).AsSingle();
        _factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        _h.GameState.UserFactory.Value = (_factory, null);
        var scene = Keep(new GameObject("Game")).AddComponent<Tarnwicks.Scenes.GameScene>();
        scene.RewardPresenter = _view;
        scenes.ActivateScene(scene);
    }

    private GameObject Keep(GameObject go)
    {
        _made.Add(go);
        return go;
    }

    public void Dispose()
    {
        foreach (var go in _made) EngineObject.Destroy(go);
        _h.Dispose();
    }

    [Theory]
    [InlineData("shop-free-trunk")]
    [InlineData("shop-case-wooden")]
    public void The_saves_wait_from_before_the_payment_until_the_briefcase_has_opened(string id)
    {
        var item = _factory.ShopSections.SelectMany(static s => s.Elements).Single(e => e.ID == id);
        var premium = _factory.GetInventoryByID("tarnbucks")!.State!;
        premium.Add(100, true, default);
        var trunk = (item as FactoryShopFreeTrunkSetting)?.State;
        (double Premium, bool? Claimable)? saved = null;
        using var first = _h.GameState.SyncLock.OnFirst.Subscribe(_ => saved = (premium.Container.CurrentValue, trunk?.IsClaimable.CurrentValue));

        Assert.True(item.Buy());

        // The last save before the hold is the one a closed game starts from: nothing paid, nothing claimed.
        Assert.Equal((100d, trunk is null ? null : true), saved);
        Assert.True(_h.GameState.SyncLock.IsLocked);
        Assert.Contains(_h.GameState.SyncLock.Locks, static l => l.Tag == BaseFactoryShopItemSetting.OpeningLockTag);
        Assert.Equal(trunk is null ? 40 : 100, premium.Container.CurrentValue);

        _view.Open.Single().SetResult(new RewardResponse(new List<RewardResponseItem>()));
        _h.Scope.Frames(2);

        Assert.DoesNotContain(_h.GameState.SyncLock.Locks, static l => l.Tag == BaseFactoryShopItemSetting.OpeningLockTag);
    }

    [Fact]
    public void A_late_free_trunk_s_opening_draws_its_waiting_bonus_though_the_timer_restarted_before_the_view_drew()
    {
        var item = (FactoryShopFreeTrunkSetting)_factory.ShopSections.SelectMany(static s => s.Elements).Single(static e => e.ID == "shop-free-trunk");
        var briefcase = (FactoryBriefcaseSetting)item.Element!;
        // No cap in the way: a hundred hours late the coins grow elevenfold, beyond anything the case draws by itself.
        item.MaxInventoryReward = 1e9;
        item.State!.TimePassed.Value = item.Time + 100 * 3600;
        double Coins(IEnumerable<IFactoryBriefcaseReward> drawn) => drawn.OfType<FactoryBriefcaseInventoryRewardParameter>().Single().Amount;

        Assert.True(item.Buy());
        Assert.Equal(0, item.State.TimePassed.Value);
        // The opening view draws a frame later, once the claim has restarted the timer.
        Assert.True(Coins(briefcase.GetRewards()) > 1000);

        // The bonus went with that claim: the next case drawn is an ordinary one.
        Assert.True(Coins(briefcase.GetRewards()) <= 900);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_trunk_s_claim_is_saved_with_its_timer_restarted_and_counted(bool instant)
    {
        _view.Instant = instant;
        var item = (FactoryShopFreeTrunkSetting)_factory.ShopSections.SelectMany(static s => s.Elements).Single(static e => e.ID == "shop-free-trunk");
        var trunk = item.State!;
        var analytics = _factory.State!.Analytics;
        var claimed = analytics.NumberOfFreeBriefcasesClaimed;
        var saves = new List<(double TimePassed, int Claimed)>();
        using var watch = _h.GameState.SyncLock.OnReleased.Subscribe(_ => saves.Add((trunk.TimePassed.Value, analytics.NumberOfFreeBriefcasesClaimed)));

        Assert.True(item.Buy());
        if (!instant) _view.Open.Single().SetResult(new RewardResponse(new List<RewardResponseItem>()));
        _h.Scope.Frames(2);

        Assert.Equal(new[] { (0d, claimed + 1) }, saves);
        Assert.False(_h.GameState.SyncLock.IsLocked);
    }
}
