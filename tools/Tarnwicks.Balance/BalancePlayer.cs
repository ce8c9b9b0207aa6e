using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Utils;
using R3;
using Tarnwicks.Seasons;
using Tarnwicks.Extension;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Briefcase;

namespace Tarnwicks.Balance;

/// <summary>One thing that happened in a run, at a simulated second.</summary>
public sealed record BalanceEvent(double Time, string Kind, string What);

/// <summary>A wait: the seconds from one decision that bought something to the next, and what the player waited for.</summary>
public sealed record BalanceWait(double Start, double Seconds, string For);

/// <summary>What a run measured: its events, its income each minute and its waits.</summary>
public sealed class BalanceRun
{
    public required string Player { get; init; }
    public List<BalanceEvent> Events { get; } = new();
    /// <summary>Each minute: the idle income the game shows, what was earned a second over that minute (sales and
    /// rewards) and what of it the market sold.</summary>
    public List<(double Time, double Idle, double Earned, double Sold)> Income { get; } = new();
    /// <summary>Each minute: what the market can sell a second and what the unlocked workstations could make a second.</summary>
    public List<(double Time, double Market, double Floor)> Capacity { get; } = new();
    public List<BalanceWait> Waits { get; } = new();
    /// <summary>Each night away: what it paid, and the idle income shown and the sales a second of the sitting's last minute.</summary>
    public List<(double Time, double Paid, double Away, double Shown, double Sold)> Nights { get; } = new();
    public int ChaptersEnded => Events.Count(e => e.Kind == "chapter");
    /// <summary>Goals still short of done when the run stopped, each with its chapter: those that held a slot.</summary>
    public List<string> StuckGoals { get; } = new();
    /// <summary>Workstations whose opening lowered the idle income.</summary>
    public List<string> OpeningDrops { get; } = new();

    public double? First(string kind) => Events.FirstOrDefault(e => e.Kind == kind)?.Time;
}

/// <summary>Plays the built-in factory headless through the game's own states: the stations tick as their views would,
/// and each simulated second the player makes one decision through the same buying, unlocking, goal and prestige
/// calls the screens make. Until the first manager it taps every workstation once a second.</summary>
public sealed class BalancePlayer : IDisposable
{
    private const double Frame = 0.1;
    private readonly GameEngine _engine;
    private readonly GameConfigManager _configManager;
    private readonly GameStateManager _gameState;
    private readonly BalanceRun _run;
    private readonly IDisposable _subscription;
    private IDisposable? _earnedSubscription;
    private bool _away;
    private double _earned;
    private double _sold;
    private IDisposable? _soldSubscription;
    private readonly Dictionary<IGoalState, double> _activeSince = new();
    private double _time;
    private double _lastBuy;
    private string _waitingFor = "start";
    private FactorySetting _factory = null!;

    public BalancePlayer(string configJson, string player, int seed = 1)
    {
        // Card draws and the like repeat from run to run.
        GameRandom.InitState(seed);
        _engine = GameEngine.CreateHeadless();
        var container = new DiContainer();
        var serialization = new SerializationManager();
        var gameState = _gameState = new GameStateManager();
        _configManager = new GameConfigManager();
        var localization = new LocalizationManager();
        container.Bind<DiContainer>().FromInstance(container).AsSingle();
        container.Bind<LocalizationManager>().FromInstance(localization).AsSingle();
        container.Bind<SerializationManager>().FromInstance(serialization).AsSingle();
        container.Bind<GameStateManager>().FromInstance(gameState).AsSingle();
        container.Bind<GameConfigManager>().FromInstance(_configManager).AsSingle();
        container.Bind<GameSkinManager>().FromInstance(new GameSkinManager()).AsSingle();
        container.Bind<AnalyticsManager>().FromInstance(new AnalyticsManager()).AsSingle();
        serialization.Construct(localization, container);
        var config = serialization.JsonDeserialize<GameConfig>(configJson, null, serialization.DefaultSerializerSetting)!;
        _configManager.ConfigInternal = config;
        gameState.PlayerState = serialization.Create<PlayerState>();
        _factory = config.Setting!.MainFactory!;
        _run = new BalanceRun { Player = player };
        gameState.PlayerState.Initialize();
        _subscription = State.IsAutomationAvailable.Subscribe(v => _automationAvailable = v);
        State.Sync(new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Utc));
        StartChapter();
    }

    public BalanceRun Run => _run;
    private FactoryState State => _factory.State!;
    private SeasonState Season => State.SeasonState!;
    private IInventoryState Money => State.DefaultInventoryState!;
    private IEnumerable<BarrierSetting> Barriers => State.SeasonBarriers.CurrentValue;
    private IEnumerable<WorkstationState> Workstations => Barriers.SelectMany(b => b.Workstations).Select(w => w.State!);
    private bool _automationAvailable;

    private int Chapter => Array.IndexOf(_factory.Seasons!, Season.Setting!.Value) + 1;

    private void StartChapter()
    {
        _earnedSubscription?.Dispose();
        _earnedSubscription = Money.OnInventoryDelievered.Subscribe(a => { if (!_away) _earned += a; });
        // Sales come as products; idle income comes the same way and is left out while away.
        _soldSubscription?.Dispose();
        _soldSubscription = Money.OnResourcesDelievered.Subscribe(b => { if (!_away) _sold += b.Sum(p => p.Amount); });
        _activeSince.Clear();
        Season.Initialize();
        var first = Barriers.First();
        var w = first.Workstations[0].State!;
        if (!w.IsUnlocked.Value) w.BuyUnlock();
        if (first.State!.IsUnlocked.Value != BarrierUnlockingState.Unlocked) first.State.ChangeStatus(BarrierUnlockingState.Unlocked);
        _knownGoals.Clear();
    }

    private void Note(string kind, string what) => _run.Events.Add(new BalanceEvent(_time, kind, what));

    /// <summary>Plays <paramref name="seconds"/> simulated seconds.</summary>
    public void Play(double seconds)
    {
        var end = _time + seconds;
        while (_time < end)
        {
            Tap();
            for (var f = 0; f < (int)Math.Round(1 / Frame); f++) Step();
            _time += 1;
            Decide();
            if (((long)_time) % 60 == 0)
            {
                _run.Income.Add((_time, Income(), _earned / 60, _sold / 60));
                _sold = 0;
                _run.Capacity.Add((_time, State.MarketState.ItemTransportPerSecond.CurrentValue, Workstations.Sum(w => w.ActualProducePerSecond.CurrentValue)));
                _earned = 0;
            }
        }
    }

    /// <summary>The factory is left alone for <paramref name="seconds"/> and the time away is collected on return.</summary>
    public void Away(double seconds)
    {
        // The clock catches up the way a server time sync does: the gap is time away and the timers run through it.
        _away = true;
        State.Sync(State.Timestamp + TimeSpan.FromSeconds(seconds));
        var paid = State.CheckTimeAway() ? State.CollectIdleIncome() : 0;
        _away = false;
        State.TimeAway.Value = TimeSpan.Zero;
        var last = _run.Income.Count > 0 ? _run.Income[^1] : default;
        _run.Nights.Add((_time, paid, seconds, last.Idle, last.Sold));
        _time += seconds;
        _lastBuy = _time;
    }

    /// <summary>The idle income the game shows.</summary>
    public double Income() => State.IdleIncome.CurrentValue;

    private static bool Manual(AutomationManagerState? manager) => !(manager?.IsAutomated.CurrentValue ?? false);

    /// <summary>One tap: the station furthest down the line that has something to start, so goods keep moving.</summary>
    private void Tap()
    {
        var market = State.MarketState;
        if (Manual(market.AutomationManagerState) && !market.HasActiveActionState() && Workstations.Any(w => w.MarketBucket.Value > 0))
        {
            market.SetMoveNext(true);
            return;
        }
        foreach (var w in Workstations.Where(w => w.IsUnlocked.Value).Reverse())
        {
            if (!Manual(w.AutomationManagerState) || w.HasActiveActionState() || w.WarehouseBucket.Value <= 0) continue;
            w.SetMoveNext(true);
            return;
        }
        var stockroom = State.WarehouseState;
        if (Manual(stockroom.AutomationManagerState) && !stockroom.HasActiveActionState()) stockroom.SetMoveNext(true);
    }

    private void Step()
    {
        State.WarehouseState.Tick(Frame);
        foreach (var w in Workstations) w.Tick(Frame);
        State.MarketState.Tick(Frame);
        State.Tick(TimeSpan.FromSeconds(Frame));
    }

    private readonly HashSet<IGoalState> _knownGoals = new();

    private void Decide()
    {
        // Goals: collect what is reached, note what is active.
        foreach (var goal in Season.StateList)
        {
            if (goal.Status.CurrentValue == GoalStatus.Active) _activeSince.TryAdd(goal, _time);
            if (goal.Status.CurrentValue == GoalStatus.Collectible)
            {
                // As the goal popup does: the reward first, then the goal.
                if (goal.GoalSetting?.Reward is { } reward) reward.Collect(CollectMethod.Silent, OriginTrack.Create("GoalReward", goal.GoalSetting)).Wait();
                goal.Collect();
                goal.GoalSetting?.CollectedObservable.OnNext(R3.Unit.Default);
                Note("goal", $"chapter {Chapter} goal {Season.StateList.IndexOf(goal) + 1} {goal.GoalSetting?.ID}");
            }
        }
        if (Season.CompletedCount.CurrentValue >= (Season.Setting?.Value?.RequiredGoals ?? int.MaxValue) && Season.Setting?.Value?.RequiredGoals > 0)
        {
            var chapter = Chapter;
            // The last chapter has no next one to go on to: its end is noted once and play goes on.
            if (chapter >= (_factory.Seasons?.Length ?? 0))
            {
                if (!_run.Events.Any(e => e.Kind == "chapter" && e.What.StartsWith($"chapter {chapter} ", StringComparison.Ordinal)))
                    Note("chapter", $"chapter {chapter} done (the last)");
            }
            else if (EndSeason())
            {
                Note("chapter", $"chapter {chapter} ended; {Holdings()}");
                StartChapter();
                _lastBuy = _time;
                return;
            }
        }

        PlayCardsAndBoosts();

        // Barriers: open what can be opened.
        foreach (var b in Barriers)
        {
            var s = b.State!;
            if (s.UnlockStatus.Value == BarrierUnlockState.Unlockable && s.StartUnlock()) _waitingFor = "floor timer";
            if (s.FinishUnlock()) Note("floor", $"floor {Array.IndexOf(State.SeasonBarriers.CurrentValue, b) + 1} opened");
        }

        // One purchase a second: the cheapest thing on offer.
        var offers = new List<(double Cost, string What, Func<StationPurchase> Buy)>();
        var barriers = State.SeasonBarriers.CurrentValue;
        for (var i = 0; i < barriers.Length; i++)
        {
            var b = barriers[i];
            if (b.State!.IsUnlocked.Value != BarrierUnlockingState.Unlocked) continue;
            var manager = b.State.AutomationManagerState;
            if (_automationAvailable && !manager.IsDefaultUnlocked.Value)
                offers.Add((manager.GenericManagerParameter.Cost, $"manager of floor {i + 1}", manager.Hire));
            foreach (var w in b.Workstations)
            {
                var ws = w.State!;
                if (_automationAvailable && ws.IsUnlocked.Value && ws.AutomationManagerState is { IsDefaultUnlocked.Value: false } own && !ReferenceEquals(own, manager))
                    offers.Add((own.GenericManagerParameter.Cost, $"manager of {w.ID}", own.Hire));
                if (!ws.IsUnlocked.Value) offers.Add((ws.UnlockCost, $"open {w.ID}", ws.BuyUnlock));
                else if (ws.CurrentOffer is { IsEmpty: false, Cost: { } c }) offers.Add((c.Cost, $"level {w.ID}", ws.BuyUpgrade));
            }
        }
        foreach (var station in new IStationPurchaser[] { new Purchaser<WarehouseState>(State.WarehouseState, "stockroom"), new Purchaser<MarketState>(State.MarketState, "market") })
            station.Offer(offers, _automationAvailable);
        if (offers.Count == 0) { _waitingFor = "nothing on offer"; return; }
        var best = offers.MinBy(o => o.Cost);
        // The next floor first, once the factory runs on its own: what its barrier asks for is saved up for while it
        // costs at most a few minutes of income, as a player who watches the floor's requirement would.
        if (Income() > 0 && FloorTarget() is { } target && offers.FirstOrDefault(o => o.What == target) is { What: not null } next
            && next.Cost <= Income() * (target.StartsWith("open", StringComparison.Ordinal) ? OpeningSaving : FloorSaving))
            best = next;
        if (best.Cost > Money.Container.CurrentValue) { _waitingFor = best.What; return; }
        var before = Income();
        var (marketBefore, stockroomBefore) = (State.MarketState.ItemTransportPerSecond.CurrentValue, State.WarehouseState.ItemTransportPerSecond.CurrentValue);
        var result = best.Buy();
        if (result.Status != PurchaseStatus.Bought) return;
        if (_time - _lastBuy > 1) _run.Waits.Add(new BalanceWait(_lastBuy, _time - _lastBuy, best.What));
        _lastBuy = _time;
        // The floor's own manager runs nothing where every workstation has its own: it is noted apart.
        if (best.What.StartsWith("manager", StringComparison.Ordinal)) Note(best.What.StartsWith("manager of floor", StringComparison.Ordinal) ? "floor boss" : "manager", best.What);
        if (best.What.StartsWith("open", StringComparison.Ordinal))
        {
            Note("open", best.What);
            if (Income() < before) _run.OpeningDrops.Add($"{BalanceReport.Clock(_time)} {best.What}: idle income {before:F1} -> {Income():F1}"
                    + $" (market {marketBefore:F1} -> {State.MarketState.ItemTransportPerSecond.CurrentValue:F1}/s, stockroom {stockroomBefore:F2} -> {State.WarehouseState.ItemTransportPerSecond.CurrentValue:F2} each/s, {Bottlenecked()} short of stock, floor could make {Workstations.Sum(w => w.ActualProducePerSecond.CurrentValue):F1}/s; market level {State.MarketState.LevelIndex.CurrentValue + 1}, stockroom {State.WarehouseState.LevelIndex.CurrentValue + 1}, ws levels {string.Join(",", Workstations.Where(w => w.IsUnlocked.Value).Select(w => w.LevelIndex.CurrentValue + 1))})");
        }
    }

    /// <summary>Seconds of income the player saves for the level that opens the next floor.</summary>
    public double FloorSaving { get; init; } = 600;

    /// <summary>The same for opening the workstation that the next floor asks for.</summary>
    public double OpeningSaving { get; init; } = 60;

    /// <summary>What the next locked floor waits for: the opening of its required workstation, or that workstation's
    /// next level until the required one.</summary>
    private string? FloorTarget()
    {
        foreach (var b in Barriers)
        {
            if (b.State!.IsUnlocked.Value == BarrierUnlockingState.Unlocked) continue;
            if (b.RequiredWorkstation is not { State: { } w } required) return null;
            if (!w.IsUnlocked.Value) return $"open {required.ID}";
            return w.LevelIndex.CurrentValue + 1 < b.RequiredWorkstationLevel ? $"level {required.ID}" : null;
        }
        return null;
    }

    // Goals that count card upgrades: while one is in a slot the player spends renown on its cards.
    private static readonly HashSet<string> CardUpgradeGoals = new(StringComparer.Ordinal)
    {
        "UpgradeXCardGoalState", "UpgradeCharacterCardGoalState", "UpgradeXCharacterCardGoalState", "UpgradeResourceGoalState",
        "UpgradeXResourceCardGoalState", "ReachCardXLevelsGoalState", "ReachXCardsYLevelsGoalState", "CardLevelGoalState",
    };

    private bool GoalActive(Func<string, bool> kind) =>
        Season.StateList.Any(g => g.Status.CurrentValue == GoalStatus.Active && kind(g.GetType().Name));

    /// <summary>What a player does beside the factory, through the shop's and the cards' own calls: claims the free
    /// briefcase when its timer has run out, uses the boosts it owns on a free slot, buys a mystery boost when a goal
    /// asks for a boost and none is owned, takes the smuggler's card trade while a goal counts trades, and upgrades its
    /// cards while a goal counts card upgrades.</summary>
    private void PlayCardsAndBoosts()
    {
        var items = _factory.FactoryShopSections.SelectMany(s => s?.Elements ?? Array.Empty<BaseFactoryShopItemSetting>()).Where(i => i is not null).ToArray();
        foreach (var trunk in items.OfType<FactoryShopFreeTrunkSetting>())
            if (trunk.State is { IsClaimable.CurrentValue: true } && trunk.Buy()) Note("trunk", $"free {trunk.ID} claimed");
        var boosts = (_factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>()).Where(b => b?.State is not null).ToArray();
        if (GoalActive(k => k.Contains("Boost", StringComparison.Ordinal)) && boosts.All(b => b.State!.Inventory.Value <= 0) && !boosts.Any(b => b.State!.IsActive))
            foreach (var mystery in items.OfType<FactoryShopMysteryBoostItemByInventorySetting>())
                if (mystery.Buy()) { Note("boost", "mystery boost bought"); break; }
        foreach (var boost in boosts)
        {
            if (boost.State!.Inventory.Value <= 0 || boost.State.IsActive) continue;
            if (State.BoostSlotStateList.FirstAvailable() is not { } slot) break;
            boost.State.Use((slot, SelectedSlotType.New));
            Note("boost", $"{boost.ID} used");
        }
        // The smuggler's offer: taken while a goal counts trades and the copies it asks for are held, else turned down
        // so the next offer comes after its cooldown.
        var trade = State.CardTradeState;
        if (GoalActive(k => k == "CompleteTradeGoalState") && trade.IsTradeAvailable.CurrentValue)
        {
            if (trade.ExecuteTrade()) Note("trade", "card trade taken");
            else trade.DiscardTrade();
        }
        if (!GoalActive(CardUpgradeGoals.Contains)) return;
        foreach (var card in (_factory.Cards ?? Array.Empty<ICardSetting>()).Where(c => c?.State is { IsUpgradeable.CurrentValue: true }))
        {
            card.State!.Upgrade();
            Note("card", $"{card.ID} upgraded");
        }
    }

    /// <summary>Taps a second in the season end's tap game.</summary>
    public double TapsPerSecond { get; init; } = 5;

    /// <summary>The season end as the game runs it, without its screens: the tap game played at a steady pace, its
    /// briefcase opened and the next season's rewards granted as the game scene does when it comes back.</summary>
    private bool EndSeason()
    {
        var flow = new SeasonEndFlow(_gameState, null, new HeadlessSeasonEnd(TapsPerSecond, _configManager.ConfigInternal?.Setting?.Defaults?.PrestigeGameMaxTier ?? 0), null);
        if (!flow.RunAsync(State).GetAwaiter().GetResult()) return false;
        foreach (var reward in State.NextSeasonReward)
            reward.Collect(CollectMethod.Silent, OriginTrack.Create(OriginTrack.SEASON_REWARD, (string?)null)).GetAwaiter().GetResult();
        State.NextSeasonReward = Array.Empty<IRewardSetting>();
        return true;
    }

    private sealed class HeadlessSeasonEnd(double tapsPerSecond, int maxTier) : ISeasonEndViews
    {
        public Task<bool> Confirm(FactorySetting factory) => Task.FromResult(true);

        public Task PlayStory(string trigger) => Task.CompletedTask;

        public Task<PrestigeGameResult> PlayTapGame(SeasonSetting season)
        {
            using var round = new PrestigeGameRound();
            round.Reset(season);
            round.Start(maxTier);
            var multiplier = Math.Max(1, season.Factory?.State?.PrestigeTapMultiplier.Multiplier.CurrentValue ?? 1);
            for (var second = 0; !round.IsOver && second < 3600; second++)
            {
                for (var i = 0; i < tapsPerSecond; i++) round.Tap(multiplier);
                round.Second();
            }
            return Task.FromResult(round.Result());
        }

        public Task<RewardResponse> OpenPrestigeBriefcase(SeasonSetting season, PrestigeGameResult result, OriginTrack origin) =>
            BriefcaseOpening.OpenPrestige(result.BriefcaseCards, result.Briefcase, result.SeasonRewards, origin, null);

        public Task ShowPrestigeRewards(FactorySetting factory, int seasonIndex)
        {
            var state = factory.State!;
            var diamonds = state.SeasonState?.DiamondInfo.CurrentValue ?? (0, 0);
            state.NextSeasonReward = PrestigeRewards.Build(factory, PrestigeRewards.NextSeason(factory, seasonIndex), diamonds, false,
                PrestigeRewards.BonusCardAmount(factory), null);
            return Task.CompletedTask;
        }

        public IDisposable PrepareSeasonComplete(SeasonSetting ending) => Disposable.Empty;
    }

    /// <summary>What the player holds of a factory currency, by its id.</summary>
    public double Holding(string inventory) =>
        (_factory.Inventory ?? Array.Empty<FactoryInventorySetting>()).FirstOrDefault(i => i?.ID == inventory)?.State?.Container.CurrentValue ?? 0;

    /// <summary>The factory's other currencies and the cards owned.</summary>
    public string Holdings()
    {
        var parts = (_factory.Inventory ?? Array.Empty<FactoryInventorySetting>()).Where(i => i?.State is not null)
            .Select(i => $"{i.ID} {i.State!.Container.CurrentValue:F0}").ToList();
        if (_configManager.ConfigInternal?.Setting?.Inventory is { } game)
            parts.AddRange(game.Where(i => i?.State is not null).Select(i => $"{i.ID} {i.State!.Container.CurrentValue:F0}"));
        var cards = (_factory.Cards ?? Array.Empty<ICardSetting>()).Select(c => c?.State).OfType<ICardState>().ToArray();
        parts.Add($"cards: {cards.Count(c => c.IsUnlocked.CurrentValue)} of {cards.Length} unlocked, {cards.Sum(c => c.Collected.CurrentValue)} copies, {cards.Count(c => c.IsUpgradeable.CurrentValue)} upgradeable");
        return string.Join(", ", parts);
    }

    private int Bottlenecked() => Workstations.Count(w => w.IsUnlocked.Value && w.NeedPerSecond.CurrentValue > State.WarehouseState.ItemTransportPerSecond.CurrentValue);

    /// <summary>Notes the goals that have held a slot longer than <paramref name="heldFor"/> seconds without being reached.</summary>
    public void Finish(double heldFor = 0)
    {
        foreach (var goal in Season.StateList)
            if (goal.Status.CurrentValue is GoalStatus.Active && _activeSince.TryGetValue(goal, out var since) && _time - since >= heldFor)
                _run.StuckGoals.Add($"chapter {Chapter} goal {Season.StateList.IndexOf(goal) + 1} {goal.GoalSetting?.ID} ({goal.GetType().Name.Replace("GoalState", "")}), active since {BalanceReport.Clock(since)}");
    }

    private interface IStationPurchaser
    {
        void Offer(List<(double Cost, string What, Func<StationPurchase> Buy)> offers, bool available);
    }

    private sealed class Purchaser<T>(T station, string name) : IStationPurchaser where T : class
    {
        public void Offer(List<(double Cost, string What, Func<StationPurchase> Buy)> offers, bool available)
        {
            switch (station)
            {
                case WarehouseState w:
                    if (w.AutomationManagerState is { IsDefaultUnlocked.Value: false } m1 && available) offers.Add((m1.GenericManagerParameter.Cost, "manager of the " + name, m1.Hire));
                    if (w.CurrentOffer is { IsEmpty: false, Cost: { } c1 }) offers.Add((c1.Cost, "level " + name, w.BuyUpgrade));
                    break;
                case MarketState m:
                    if (m.AutomationManagerState is { IsDefaultUnlocked.Value: false } m2 && available) offers.Add((m2.GenericManagerParameter.Cost, "manager of the " + name, m2.Hire));
                    if (m.CurrentOffer is { IsEmpty: false, Cost: { } c2 }) offers.Add((c2.Cost, "level " + name, m.BuyUpgrade));
                    break;
            }
        }
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _earnedSubscription?.Dispose();
        _soldSubscription?.Dispose();
        _engine.Dispose();
    }
}
