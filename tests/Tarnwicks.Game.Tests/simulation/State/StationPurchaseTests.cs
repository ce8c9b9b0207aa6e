/*
 * Covers what the player buys in a factory: levels, workstations and managers. Each purchase
 * answers with a status, and the tests compare it with the balance left over and with what was
 * really unlocked or raised. A level purchase can also carry rewards for the big levels it passes,
 * which arrive through a separate task, and the state lock has to be held until that task is done.
 * Offers and prices are tied to the state they were made for, so the order of unlocking, pricing
 * and buying matters.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class StationPurchaseTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private double Gems => _p.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    // w1's levels cost 10, 20, 40 (big), 80, 160, 320 (big), 640; it stands at level 1.
    [Theory]
    [InlineData(UpgradeMultipliers.One, 100, PurchaseStatus.Bought, 1, 80)]
    [InlineData(UpgradeMultipliers.One, 10, PurchaseStatus.NotEnoughMoney, 0, 10)]
    [InlineData(UpgradeMultipliers.Ten, 1260, PurchaseStatus.Bought, 6, 0)]
    [InlineData(UpgradeMultipliers.Max, 50, PurchaseStatus.Bought, 1, 30)]
    [InlineData(UpgradeMultipliers.Max, 70, PurchaseStatus.Bought, 2, 10)]
    [InlineData(UpgradeMultipliers.Max, 10, PurchaseStatus.NotEnoughMoney, 0, 10)]
    public void A_level_up_pays_the_offer_of_the_chosen_multiplier_and_moves_to_its_last_level(UpgradeMultipliers choice, double money,
        PurchaseStatus status, int levels, double left)
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Give(money);
        _p.State.UpgradeMultiplier.Value = choice;

        // From level 1 the next one costs 20. Ten is cut down to the six levels left, 20 + 40 + 80
        // + 160 + 320 + 640 = 1260. Max buys what the money covers: 70 pays for 20 + 40 and leaves
        // 10, while 50 pays for the first only.
        var purchase = _p.W1.BuyUpgrade();

        Assert.Equal(status, purchase.Status);
        Assert.Equal(levels, purchase.Levels);
        Assert.Equal(levels, _p.W1.LevelIndex.CurrentValue);
        Assert.Equal(left, _p.Balance);
    }

    /// <summary>
    /// Six levels pass two big ones, and each pays the default reward of 3 gems. The event fires
    /// once with the number 2 for the whole purchase, not once per big level.
    /// </summary>
    [Fact]
    public async Task Big_upgrades_bought_are_counted_reported_and_pay_their_rewards_once()
    {
        _p.Factory.DefaultBigUpgradeReward = new Reward_Inventory { InventorySetting = _p.Factory.GetInventoryByID("gems"), Amount = 3 };
        _p.W1.IsUnlocked.Value = true;
        _p.Give(1260);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;
        var reported = new List<int>();
        using var _ = _p.State.OnWorkstationBigUpgrade.Subscribe(reported.Add);

        var purchase = _p.W1.BuyUpgrade();

        Assert.True(purchase.IsBought);
        Assert.Equal(2, purchase.BigUpgrades);
        Assert.Equal(2, (await purchase.Rewards).Length);
        Assert.Equal(6, Gems);
        Assert.Equal(2, _p.State.BigUpgradesClaimed.Value);
        Assert.Equal(new[] { 2 }, reported);
    }

    /// <summary>A reward whose grant fails, either before it starts or while it runs.</summary>
    private sealed class FailingReward : Reward_Inventory
    {
        /// <summary>
        /// Chooses between a throw out of Collect itself and a returned task that has failed. The
        /// purchase has to handle both, and code that only looks at the task would miss the first.
        /// </summary>
        public bool Synchronously;

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) =>
            Synchronously ? throw new InvalidOperationException("grant failed") : Task.FromException<RewardResponse>(new InvalidOperationException("grant failed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_failing_big_upgrade_reward_is_logged_and_the_later_rewards_of_the_purchase_are_still_paid(bool synchronously)
    {
        var upgrades = _p.Workstation(0, 0).Upgrades!;
        var gems = _p.Factory.GetInventoryByID("gems");
        var second = new Reward_Inventory { InventorySetting = gems, Amount = 5 };
        // Indexes 2 and 5 are the two big levels, so the failing reward comes first and the
        // working one has to be reached after it.
        upgrades[2].RewardElement = new FailingReward { InventorySetting = gems, Amount = 3, Synchronously = synchronously };
        upgrades[5].RewardElement = second;
        _p.W1.IsUnlocked.Value = true;
        _p.Give(1260);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;

        var purchase = _p.W1.BuyUpgrade();
        // Awaiting does not throw although a grant failed. The result holds only the rewards that
        // were paid, and the levels stay bought.
        var collected = await purchase.Rewards;

        Assert.True(purchase.IsBought);
        Assert.Equal(2, _p.State.BigUpgradesClaimed.Value);
        Assert.Equal(5, Gems);
        Assert.Same(second, Assert.Single(collected).Reward);
        Assert.Contains(_p.H.Scope.Log.Lines, l => l.Line.StartsWith("[Exception] [StationPurchase.Collect]") && l.Line.Contains("grant failed"));
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
    }

    /// <summary>A reward whose grant takes its time, as a briefcase's opening does.</summary>
    private sealed class SlowReward : Reward_Inventory
    {
        /// <summary>
        /// The grant is pending until the test sets this, which leaves time to look at the state in
        /// the middle of a purchase.
        /// </summary>
        public readonly TaskCompletionSource<RewardResponse> Granted = new();

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) => Granted.Task;
    }

    [Fact]
    public async Task Levels_bought_are_not_saved_without_their_big_upgrade_rewards_while_a_reward_takes_its_time()
    {
        var upgrades = _p.Workstation(0, 0).Upgrades!;
        var gems = _p.Factory.GetInventoryByID("gems");
        var slow = new SlowReward { InventorySetting = gems, Amount = 3 };
        upgrades[2].RewardElement = slow;
        upgrades[5].RewardElement = new Reward_Inventory { InventorySetting = gems, Amount = 5 };
        _p.W1.IsUnlocked.Value = true;
        _p.Give(1260);
        _p.State.UpgradeMultiplier.Value = UpgradeMultipliers.Ten;
        var states = _p.H.GameState.SyncLock;

        var purchase = _p.W1.BuyUpgrade();

        Assert.True(purchase.IsBought);
        Assert.True(states.IsLocked); // paid and levelled, the second reward not granted yet
        // Rewards are granted one after the other, so the second waits for the slow one. A save at
        // this point would hold the levels without the gems, which is what the lock prevents.
        Assert.Equal(0, Gems);
        slow.Granted.SetResult(new RewardResponse());
        Assert.Equal(2, (await purchase.Rewards).Length);
        // The slow reward adds no gems of its own, so the 5 come from the second one.
        Assert.Equal(5, Gems);
        Assert.False(states.IsLocked);
    }

    [Fact]
    public void Levels_of_a_locked_workstation_or_of_an_offer_made_for_another_level_are_not_sold()
    {
        _p.Give(1000);
        Assert.Equal(PurchaseStatus.Unavailable, _p.W1.BuyUpgrade().Status);
        _p.W1.IsUnlocked.Value = true;
        // This offer is priced for the first level. After the jump to index 3 it no longer
        // matches, and accepting it would sell levels at an outdated price, so it is refused
        // without taking money.
        var shown = _p.W1.CurrentOffer;
        _p.W1.SetLevelIndex(3);

        Assert.Equal(PurchaseStatus.Unavailable, _p.W1.BuyUpgrade(shown).Status);
        Assert.Equal(3, _p.W1.LevelIndex.CurrentValue);
        Assert.Equal(1000, _p.Balance);
        Assert.True(_p.State.WarehouseState.BuyUpgrade().IsBought);
        Assert.Equal(980, _p.Balance);
    }

    [Fact]
    public void A_workstation_is_bought_once_only_behind_an_open_barrier_under_the_state_lock()
    {
        var unlocked = 0;
        var lockedWhilePaying = false;
        using var a = _p.State.OnWorkstationUnlocked.Subscribe(_ => unlocked++);
        // The handler runs while the money is being taken, the only moment at which the test can
        // see whether the lock is held during payment.
        using var b = _p.Coins.State!.OnInventorySpend.Subscribe(_ => lockedWhilePaying = _p.H.GameState.SyncLock.IsLocked);
        _p.Give(50);
        Assert.Equal(PurchaseStatus.NotEnoughMoney, _p.W2.BuyUnlock().Status);
        _p.Give(1000);
        // W3 is refused for its closed barrier, not for its price: the balance is 1050, and the
        // answer is Unavailable instead of NotEnoughMoney.
        Assert.Equal(PurchaseStatus.Unavailable, _p.W3.BuyUnlock().Status);

        Assert.True(_p.W2.BuyUnlock().IsBought);
        Assert.Equal(PurchaseStatus.Unavailable, _p.W2.BuyUnlock().Status);

        Assert.True(_p.W2.IsUnlocked.Value);
        Assert.Equal(950, _p.Balance);
        Assert.Equal(1, unlocked);
        Assert.True(lockedWhilePaying);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
    }

    [Theory]
    [InlineData(1, 100, 0)]
    [InlineData(2, 50, 0)]
    [InlineData(2, 49, 49)]
    public void A_workstation_costs_its_price_after_its_discount(double discount, double money, double left)
    {
        // The price of 100 is divided by the multiplier, so 2 makes it 50 and 49 is one short. A
        // discount of 1 adds no multiplier at all, which covers the untouched price.
        if (discount != 1) _p.W2.DiscountMultiplier.AddMultiplicative(discount);
        _p.Give(money);

        var purchase = _p.W2.BuyUnlock();

        Assert.Equal(100 / discount, _p.W2.UnlockCost);
        Assert.Equal(100 / discount, purchase.Cost);
        // Rows that succeed bring the exact price, so nothing left over means bought. The cost is
        // reported for a refused purchase too.
        Assert.Equal(left == 0, purchase.IsBought);
        Assert.Equal(left, _p.Balance);
    }

    /// <summary>
    /// The price is 0 until W3, the first workstation behind the second barrier, is opened, and 5
    /// from then on. With 4 the manager is refused, and one more makes it exactly enough.
    /// </summary>
    [Fact]
    public void A_manager_is_hired_once_at_the_price_its_barrier_fixed_when_its_first_workstation_opened()
    {
        var slot = _p.Barrier(1).State!.AutomationManagerState;
        Assert.Equal(0, slot.GenericManagerParameter.Cost);
        _p.W3.IsUnlocked.Value = true;
        _p.Give(4);
        Assert.Equal(PurchaseStatus.NotEnoughMoney, slot.Hire().Status);
        _p.Give(1);

        var hire = slot.Hire();

        Assert.True(hire.IsBought);
        Assert.Equal(5, hire.Cost);
        Assert.Equal(0, _p.Balance);
        Assert.True(slot.IsAutomated.CurrentValue);
        Assert.Equal(PurchaseStatus.Unavailable, slot.Hire().Status);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-3)]
    public void A_negative_manager_minimum_is_read_as_none_so_the_price_is_never_below_nothing(double minimum)
    {
        // Set before W3 opens, because opening it settles the manager's price and a later change
        // would come too late.
        _p.Barrier(1).SeasonBarrierSetting.ManagerMinCost = minimum;
        _p.Give(3);
        _p.W3.IsUnlocked.Value = true;
        var barrier = _p.Barrier(1).State!;
        var slot = barrier.AutomationManagerState;
        var price = Math.Max(0, barrier.GetManagerCostByIdleIncome());

        Assert.Equal(price, barrier.ManagerCost.CurrentValue);
        Assert.Equal(price, slot.GenericManagerParameter.Cost);
        var hire = slot.Hire();
        // The expected result is worked out from the computed price, so the check holds whether or
        // not the 3 coins cover it. A price below zero would have added money on hiring.
        Assert.Equal(price <= 3, hire.IsBought);
        Assert.Equal(price <= 3 ? 3 - price : 3, _p.Balance);
    }
}
