using Tarnwicks.Config.Entity.Goal;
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

/// <summary>How a player spends: every other purchase on what the goals ask for and for income between, or only on
/// what pays back soonest.</summary>
public enum BalanceStyle { Goals, Income }

/// <summary>An opening that lowered the idle income, and why.</summary>
public sealed record BalanceDrop(double Time, string What);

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
    public List<BalanceDrop> OpeningDrops { get; } = new();
    /// <summary>Each chapter (from 1): what was earned and spent of each currency while it was played.</summary>
    public List<Dictionary<string, (double Earned, double Spent)>> Ledger { get; } = new();
    /// <summary>Each sitting of the casual player: what it earned while played against what its minutes pay idle.</summary>
    public List<(double Time, double Earned, double Idle)> Sittings { get; } = new();

    public double? First(string kind) => Events.FirstOrDefault(e => e.Kind == kind)?.Time;
}

/// <summary>Plays the built-in factory headless through the game's own states: the stations tick as their views would,
/// and each simulated second the player makes one decision through the same buying, unlocking, goal and prestige
/// calls the screens make. Until the first manager it taps every workstation once a second.</summary>
public sealed class BalancePlayer : IDisposable
{
    // The game's frame step: the views tick the stations once a frame at 60 frames a second.
    private const double Frame = 1.0 / 60;
    private readonly GameEngine _engine;
    private readonly GameConfigManager _configManager;
    private readonly GameStateManager _gameState;
    private readonly BalanceRun _run;
    private readonly IDisposable _subscription;
    private IDisposable? _earnedSubscription;
    private bool _away;
    private double _earned;
    // Coins earned while playing, all told.
    private double _played;
    private double _sold;
    private IDisposable? _soldSubscription;
    private readonly Dictionary<IGoalState, double> _activeSince = new();
    private double _time;
    private double _lastBuy;
    private string _waitingFor = "start";
    private FactorySetting _factory = null!;

    public BalancePlayer(string configJson, string player, int seed = 1, BalanceStyle style = BalanceStyle.Goals)
    {
        Style = style;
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
    public BalanceStyle Style { get; }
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
        _earnedSubscription = Money.OnInventoryDelievered.Subscribe(a => { if (!_away) { _earned += a; _played += a; } });
        // Sales come as products; idle income comes the same way and is left out while away.
        _soldSubscription?.Dispose();
        _soldSubscription = Money.OnResourcesDelievered.Subscribe(b => { if (!_away) _sold += b.Sum(p => p.Amount); });
        _activeSince.Clear();
        Season.Initialize();
        // The currencies' books, one page a chapter; the season end's pay is booked on the chapter it ends.
        var page = new Dictionary<string, (double Earned, double Spent)>(StringComparer.Ordinal);
        _run.Ledger.Add(page);
        _ledger.Dispose();
        _ledger = new CompositeDisposable();
        foreach (var (id, inventory) in Currencies())
        {
            inventory.OnInventoryDelievered.Subscribe(a => { var e = page.GetValueOrDefault(id); page[id] = (e.Earned + a, e.Spent); }).AddTo(_ledger);
            inventory.OnInventorySpend.Subscribe(a => { var e = page.GetValueOrDefault(id); page[id] = (e.Earned, e.Spent + a); }).AddTo(_ledger);
        }
        var first = Barriers.First();
        var w = first.Workstations[0].State!;
        if (!w.IsUnlocked.Value) w.BuyUnlock();
        if (first.State!.IsUnlocked.Value != BarrierUnlockingState.Unlocked) first.State.ChangeStatus(BarrierUnlockingState.Unlocked);
        _knownGoals.Clear();
    }

    private CompositeDisposable _ledger = new();
    private bool _goalTurn = true;

    private IEnumerable<(string Id, IInventoryState State)> Currencies()
    {
        foreach (var i in _factory.Inventory ?? Array.Empty<FactoryInventorySetting>())
            if (i?.State is { } s) yield return (i.ID, s);
        if (_configManager.ConfigInternal?.Setting?.Inventory is { } game)
            foreach (var i in game)
                if (i?.State is IInventoryState s) yield return (i.ID, s);
    }

    private void Note(string kind, string what) => _run.Events.Add(new BalanceEvent(_time, kind, what));

    /// <summary>Plays <paramref name="seconds"/> simulated seconds.</summary>
    public void Play(double seconds)
    {
        var end = _time + seconds;
        while (_time < end)
        {
            Tap();
            for (var f = 0; f < 60; f++) Step();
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

    /// <summary>One sitting of <paramref name="seconds"/>: its earnings are set against what the idle income shown at
    /// its start pays for the same time.</summary>
    public void Sit(double seconds)
    {
        var (idle, played, start) = (Income(), _played, _time);
        Play(seconds);
        _run.Sittings.Add((start, _played - played, idle * seconds));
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

        // One purchase a second, chosen by the player's style.
        var offers = new List<Offer>();
        var barriers = State.SeasonBarriers.CurrentValue;
        var floor = FloorNow();
        for (var i = 0; i < barriers.Length; i++)
        {
            var b = barriers[i];
            if (b.State!.IsUnlocked.Value != BarrierUnlockingState.Unlocked) continue;
            var manager = b.State.AutomationManagerState;
            if (_automationAvailable && !manager.IsDefaultUnlocked.Value)
                offers.Add(new(manager.GenericManagerParameter.Cost, $"manager of floor {i + 1}", manager.Hire, 0));
            foreach (var w in b.Workstations)
            {
                var ws = w.State!;
                if (_automationAvailable && ws.IsUnlocked.Value && ws.AutomationManagerState is { IsDefaultUnlocked.Value: false } own && !ReferenceEquals(own, manager))
                    offers.Add(new(own.GenericManagerParameter.Cost, $"manager of {w.ID}", own.Hire, Gain(floor, floor.With(ws, auto: true))));
                // A player weighs an opening by the new product it sells; what the longer route costs the carts
                // shows after it (and is reported).
                if (!ws.IsUnlocked.Value) offers.Add(new(ws.UnlockCost, $"open {w.ID}", ws.BuyUnlock, Gain(floor, floor.Opening(ws)),
                    // An opening pays through its manager: the two are weighed together.
                    _automationAvailable && ws.AutomationManagerState is { IsDefaultUnlocked.Value: false } next ? next.GenericManagerParameter.Cost : 0, Opens: ws));
                else if (ws.CurrentOffer is { IsEmpty: false, Cost: { } c, LastUpgrade: { } last, Boosts: { } boosts })
                    offers.Add(new(c.Cost, $"level {w.ID}", ws.BuyUpgrade, Gain(floor, floor.With(ws, need: last.GetNeedPerSec(boosts.ProfitMultiplier, boosts.SpeedMultiplier, boosts.ResourceWorkstationProfitMultiplier))),
                        Levels: last.Level - (ws.CurrentUpgrade.CurrentValue.Upgrade?.Level ?? 0)));
            }
        }
        foreach (var station in new IStationPurchaser[] { new Purchaser<WarehouseState>(State.WarehouseState, "stockroom"), new Purchaser<MarketState>(State.MarketState, "market") })
            station.Offer(offers, _automationAvailable, floor);
        if (offers.Count == 0) { _waitingFor = "nothing on offer"; return; }
        var rate = Rate();
        var best = ByIncome(offers, Money.Container.CurrentValue, rate);
        // The goal-following player buys what the goals ask for (or the stockroom's or the market's level where it
        // holds the floor back, since the goals' levels earn nothing past it) every other purchase, and for income
        // between.
        if (Style == BalanceStyle.Goals && _goalTurn && rate > 0
            && (offers.Where(o => o.Gain > 0 && o.What is "level stockroom" or "level market").MinBy(o => o.Cost) ?? GoalTargets(offers).MinBy(o => o.Cost)) is { } asked
            && asked.Cost <= rate * GoalSaving)
            best = asked;
        // The next floor first, once the factory runs on its own: what its barrier asks for is saved up for while it
        // costs at most a few minutes of income, as a player who watches the floor's requirement would.
        if (rate > 0 && FloorTarget() is { } target && offers.FirstOrDefault(o => o.What == target) is { } wanted
            && wanted.Cost <= rate * (target.StartsWith("open", StringComparison.Ordinal) ? OpeningSaving : FloorSaving))
            best = wanted;
        // An opening lengthens the carts' route and splits the stockroom's load once more: where that would lower
        // the income (the floor shows the bottleneck), the station that holds back comes first.
        if (best.Opens is { } opened && floor.Carried(opened, State) is var carried && Gain(floor, carried) < 0
            && offers.FirstOrDefault(o => o.What == (carried.Income < (carried with { Market = double.MaxValue }).Income ? "level market" : "level stockroom")) is { } carrier)
            best = carrier;
        if (best.Cost > Money.Container.CurrentValue) { _waitingFor = best.What; return; }
        var before = Income();
        var (marketBefore, stockroomBefore) = (State.MarketState.ItemTransportPerSecond.CurrentValue, State.WarehouseState.ItemTransportPerSecond.CurrentValue);
        var result = best.Buy();
        if (result.Status != PurchaseStatus.Bought) return;
        _goalTurn = !_goalTurn;
        // The level-up popup reports the levels it bought when it closes; goals and tournaments count them.
        if (best.Levels > 0) State.OnWorkstationUpgraded.OnNext(best.Levels);
        if (_time - _lastBuy > 1) _run.Waits.Add(new BalanceWait(_lastBuy, _time - _lastBuy, best.What));
        _lastBuy = _time;
        // The floor's own manager runs nothing where every workstation has its own: it is noted apart.
        if (best.What.StartsWith("manager", StringComparison.Ordinal)) Note(best.What.StartsWith("manager of floor", StringComparison.Ordinal) ? "floor boss" : "manager", best.What);
        if (best.What.StartsWith("open", StringComparison.Ordinal))
        {
            Note("open", best.What);
            if (Income() < before) _run.OpeningDrops.Add(new BalanceDrop(_time, $"{BalanceReport.Clock(_time)} {best.What}: idle income {before:F1} -> {Income():F1}"
                    + $" (market {marketBefore:F1} -> {State.MarketState.ItemTransportPerSecond.CurrentValue:F1}/s, stockroom {stockroomBefore:F2} -> {State.WarehouseState.ItemTransportPerSecond.CurrentValue:F2} each/s, {Bottlenecked()} short of stock, floor could make {Workstations.Sum(w => w.ActualProducePerSecond.CurrentValue):F1}/s; market level {State.MarketState.LevelIndex.CurrentValue + 1}, stockroom {State.WarehouseState.LevelIndex.CurrentValue + 1}, ws levels {string.Join(",", Workstations.Where(w => w.IsUnlocked.Value).Select(w => w.LevelIndex.CurrentValue + 1))})"));
        }
    }

    /// <summary>The income-buying player's pick: the offer that pays its cost back soonest from the income it adds;
    /// the stockroom's and the market's managers, which the idle income needs, as soon as they are on offer.</summary>
    private static Offer ByIncome(List<Offer> offers, double money, double rate)
    {
        if (offers.Where(o => o.What is "manager of the stockroom" or "manager of the market").MinBy(o => o.Cost) is { } needed) return needed;
        var paying = offers.Where(o => o.Gain > 0).ToArray();
        // The time to save up counts with the time to earn it back.
        double Payback(Offer o) => Math.Max(0, o.Cost + o.With - money) / Math.Max(rate, 1e-9) + (o.Cost + o.With) / o.Gain;
        return paying.Length > 0 ? paying.MinBy(Payback)! : offers.MinBy(o => o.Cost)!;
    }

    /// <summary>What the factory earns a second as the player sees it: the idle income shown, or the last minute's
    /// sales where the floor sells more than that while played.</summary>
    private double Rate() => Math.Max(Income(), _run.Income.Count > 0 ? _run.Income[^1].Sold : 0);

    /// <summary>The offers the active goals ask for.</summary>
    private IEnumerable<Offer> GoalTargets(List<Offer> offers)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var levels = Workstations.Where(w => w.IsUnlocked.Value).ToArray();
        foreach (var goal in Season.StateList.Where(g => g.Status.CurrentValue == GoalStatus.Active))
            switch (goal.GoalSetting)
            {
                case UnlockWorkstationGoalSetting { WorkstationSetting: { } w }: wanted.Add($"open {w.ID}"); break;
                case UpgradeWorkstationGoalSetting { WorkstationSetting: { } w }: wanted.Add($"level {w.ID}"); break;
                case WorkstationAutomationGoalSetting { WorkstationSetting: { } w }: wanted.Add($"manager of {w.ID}"); wanted.Add($"open {w.ID}"); break;
                case UpgradeMarketGoalSetting: wanted.Add("level market"); break;
                case UpgradeWarehouseGoalSetting: wanted.Add("level stockroom"); break;
                case StockroomAutomationGoalSetting: wanted.Add("manager of the stockroom"); break;
                case MarketAutomationGoalSetting: wanted.Add("manager of the market"); break;
                case ReachTotalWorkstationLevelGoalSetting or ReachWorkstationBigUpgradeGoalSetting:
                    foreach (var w in levels) wanted.Add($"level {w.Setting!.Value!.ID}");
                    break;
                case ReachXWorkstationsYLevelsGoalSetting x:
                    // The stations nearest the level, as many as are still short of it.
                    var short_ = (int)x.Amount - levels.Count(w => w.LevelIndex.CurrentValue + 1 >= x.RequiredLevel);
                    foreach (var w in levels.Where(w => w.LevelIndex.CurrentValue + 1 < x.RequiredLevel).OrderByDescending(w => w.LevelIndex.CurrentValue).Take(Math.Max(0, short_)))
                        wanted.Add($"level {w.Setting!.Value!.ID}");
                    break;
            }
        return offers.Where(o => wanted.Contains(o.What));
    }

    /// <summary>Seconds of income the goal-following player saves for what a goal asks for.</summary>
    public double GoalSaving { get; init; } = 300;

    private static double Gain(FloorFlow before, FloorFlow after) => after.Income - before.Income;

    private FloorFlow FloorNow()
    {
        var stations = Workstations.Where(w => w.IsUnlocked.Value)
            .Select(w => new FloorFlow.Station(w, w.NeedPerSecond.CurrentValue, SellOf(w), !_automationAvailable || !Manual(w.AutomationManagerState))).ToArray();
        return new FloorFlow(stations.Length, State.MarketState.ItemTransportPerSecond.CurrentValue, State.WarehouseState.ItemTransportPerSecond.CurrentValue, stations);
    }

    private static double SellOf(WorkstationState w) => w.CurrentResource.CurrentValue?.State?.SellValue.CurrentValue ?? 0;

    /// <summary>What the floor sells a second as the idle income counts it: each workstation's make capped by the
    /// stockroom's share, all of it by the market. Before managers can be hired every station counts, tapped by the player.</summary>
    private sealed record FloorFlow(int Count, double Market, double Share, FloorFlow.Station[] Stations)
    {
        public sealed record Station(WorkstationState W, double Need, double Sell, bool Auto);

        public double Income => Math.Min(Market, Stations.Sum(s => s.Auto ? Math.Min(s.Need, Share) * s.Sell : 0));

        public FloorFlow With(WorkstationState w, double? need = null, bool? auto = null) =>
            this with { Stations = Stations.Select(s => ReferenceEquals(s.W, w) ? s with { Need = need ?? s.Need, Auto = auto ?? s.Auto } : s).ToArray() };

        public FloorFlow Opening(WorkstationState w, bool staffed = true) =>
            this with { Count = Count + 1, Stations = Stations.Append(new Station(w, w.NeedPerSecond.CurrentValue, SellOf(w), staffed)).ToArray() };

        /// <summary>The same at once after the opening, as the idle income counts it: the carts walk one station
        /// further, the stockroom's load is shared once more, and the new station has no manager yet.</summary>
        public FloorFlow Carried(WorkstationState w, FactoryState factory)
        {
            var n = Count + 1;
            var market = factory.MarketState.CurrentUpgrade.CurrentValue;
            var stockroom = factory.WarehouseState.CurrentUpgrade.CurrentValue;
            return Opening(w, staffed: false) with
            {
                Market = market.Upgrade?.GetMaxItemTransportedPerSec(n, market.Boosts.CapacityMultiplier, market.Boosts.SpeedMultiplier) ?? 0,
                Share = stockroom.Upgrade?.GetMaxItemTransportedPerSec(n, stockroom.Boosts.CapacityMultiplier, stockroom.Boosts.SpeedMultiplier) ?? 0,
            };
        }
    }

    /// <summary>One thing to buy: its cost, what it is, the income a second it adds as the idle income counts it, and
    /// what must be bought with it to pay (an opening's manager).</summary>
    private sealed record Offer(double Cost, string What, Func<StationPurchase> Buy, double Gain, double With = 0, int Levels = 0, WorkstationState? Opens = null);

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
        // Gems buy what the shop sells for them, once held.
        foreach (var item in items.OfType<BaseFactoryShopItemByInventorySetting>())
            if (item.SourceInventory is FactoryInventorySetting { IsPremiumInventory: true } source && source.State?.Has(item.Cost.CurrentValue) == true && item.Buy())
                Note("shop", $"{item.ID} bought for {item.Cost.CurrentValue:F0} {source.ID}");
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

    // The stockroom's and the market's levels are weighed each as if the other one held nothing back: where both
    // hold the floor back at once, neither level alone would show a gain.
    private interface IStationPurchaser
    {
        void Offer(List<Offer> offers, bool available, FloorFlow floor);
    }

    private sealed class Purchaser<T>(T station, string name) : IStationPurchaser where T : class
    {
        public void Offer(List<Offer> offers, bool available, FloorFlow floor)
        {
            var n = floor.Count;
            switch (station)
            {
                case WarehouseState w:
                    if (w.AutomationManagerState is { IsDefaultUnlocked.Value: false } m1 && available) offers.Add(new(m1.GenericManagerParameter.Cost, "manager of the " + name, m1.Hire, 0));
                    if (w.CurrentOffer is { IsEmpty: false, Cost: { } c1, LastUpgrade: { } l1, Boosts: { } b1 })
                        offers.Add(new(c1.Cost, "level " + name, w.BuyUpgrade, Gain(floor with { Market = double.MaxValue }, floor with { Market = double.MaxValue, Share = l1.GetMaxItemTransportedPerSec(n, b1.CapacityMultiplier, b1.SpeedMultiplier) })));
                    break;
                case MarketState m:
                    if (m.AutomationManagerState is { IsDefaultUnlocked.Value: false } m2 && available) offers.Add(new(m2.GenericManagerParameter.Cost, "manager of the " + name, m2.Hire, 0));
                    if (m.CurrentOffer is { IsEmpty: false, Cost: { } c2, LastUpgrade: { } l2, Boosts: { } b2 })
                        offers.Add(new(c2.Cost, "level " + name, m.BuyUpgrade, Gain(floor with { Share = double.MaxValue }, floor with { Share = double.MaxValue, Market = l2.GetMaxItemTransportedPerSec(n, b2.CapacityMultiplier, b2.SpeedMultiplier) })));
                    break;
            }
        }
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _earnedSubscription?.Dispose();
        _soldSubscription?.Dispose();
        _ledger.Dispose();
        _engine.Dispose();
    }
}
