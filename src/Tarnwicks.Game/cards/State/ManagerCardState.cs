using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Extension;

namespace Tarnwicks.State.Entity.Cards
{
    public enum ManagerStatus
    {
        Activatable = 0,
        Active = 1,
        CoolDown = 2,
    }

    /// <summary>Where a manager card stands in its boost cycle: the status, the one after it and how long it lasts.</summary>
    public class ManagerStatusData
    {
        [JsonProperty("nextState")] public ManagerStatus NextState;
        [JsonProperty("status")] public ManagerStatus Status;
        [JsonProperty("maxTime")] public double? MaxTime;
    }

    /// <summary>The timed boost a manager card puts on its slot, keyed by the card so one card never stacks with itself.</summary>
    public class ManagerBoostReference : ITimeBoost
    {
        public ManagerBoostReference(string boostKey) => BoostKey = boostKey;

        public string BoostKey { get; }
        public double Multiplier { get; private set; }
        public double Time { get; private set; }
        public MultiplierType MultiplierType => MultiplierType.Multiplicative;
        public MultiplierContainer MultiplierContainer => MultiplierContainer.Cards;
        public bool SupportServerTimeForBoostTime => true;
        public bool SupportServerTimeForCooldownTime => true;
        public string? SkinName => null;

        public void SetUpgrade(ManagerBoostUpgrade row)
        {
            Multiplier = row.Multiplier;
            Time = row.ActiveTime;
        }
    }

    /// <summary>A manager card's state: its card progress and its boost cycle Activatable, Active, CoolDown, which runs
    /// on every factory tick (the catch-up after a sync included) and is saved, so a running boost outlives a restart.</summary>
    public class ManagerCardState : BaseCardState<ManagerCardState, ManagerCardSetting>, IFighterCardState, ITickable
    {
        [JsonProperty("status")] private ManagerStatusData? mStatusData;
        [JsonProperty("timePassed")] public ReactiveProperty<double> InternalTimePassed { get; set; } = new(0);
        [JsonIgnore] private ReactiveProperty<ManagerStatus>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<ManagerBoostUpgrade>? mBoostUpgrade;
        [JsonIgnore] private ReadOnlyReactiveProperty<ManagerBoostUpgrade>? mNextBoostUpgrade;
        [JsonIgnore] private ManagerBoostReference? mManagerBoostReference;
        [JsonIgnore] private ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)>? mFightGameUpgrade;

        /// <summary>The saved status; a state without one starts Activatable.</summary>
        [JsonIgnore] public ManagerStatusData StatusData => mStatusData ??= DataFor(ManagerStatus.Activatable);

        [JsonIgnore] private ReactiveProperty<ManagerStatus> StatusInternal => mStatus ??= new ReactiveProperty<ManagerStatus>(StatusData.Status);

        [JsonIgnore] public ReadOnlyReactiveProperty<ManagerStatus> Status => StatusInternal;

        [JsonIgnore] public ReadOnlyReactiveProperty<double> TimePassed => InternalTimePassed;

        private ManagerBoostUpgrade[] BoostRows => Card?.ManagerUpgrades is { Length: > 0 } rows ? rows : sDefaultRows;

        private static readonly ManagerBoostUpgrade[] sDefaultRows = { new() { Multiplier = 2, ActiveTime = 20, CoolDownTime = 20 } };

        private ManagerBoostUpgrade RowAt(int position)
        {
            var rows = BoostRows;
            return rows[Math.Clamp(position, 0, rows.Length - 1)];
        }

        /// <summary>The row of the card's level, or the last row past the end.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<ManagerBoostUpgrade> BoostUpgrade => mBoostUpgrade ??= Level
            .Select(this, static (level, self) => self.RowAt(level - 1))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<ManagerBoostUpgrade> NextBoostUpgrade => mNextBoostUpgrade ??= Level
            .Select(this, static (level, self) => self.RowAt(level))
            .ToReadOnlyReactiveProperty(SelfDisposableContainer);

        /// <summary>The slot boost, refreshed from the current row on every read.</summary>
        [JsonIgnore]
        public ManagerBoostReference ManagerBoostReference
        {
            get
            {
                var reference = mManagerBoostReference ??= new ManagerBoostReference(Card?.ID ?? string.Empty);
                reference.SetUpgrade(BoostUpgrade.CurrentValue);
                return reference;
            }
        }

        [JsonIgnore]
        public ReadOnlyReactiveProperty<(FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next)> FightGameUpgrade =>
            mFightGameUpgrade ??= (Card is { } card
                ? card.GenerateFightGameUpgradeObservable(this, SelfDisposableContainer)
                : Observable.Return<(FightGameUpgradeSetting?, FightGameUpgradeSetting?)>((null, null)).ToReadOnlyReactiveProperty(SelfDisposableContainer));

        private ManagerStatusData DataFor(ManagerStatus status)
        {
            var row = RowAt(Level.CurrentValue - 1);
            return status switch
            {
                ManagerStatus.Active => new ManagerStatusData { Status = status, NextState = ManagerStatus.CoolDown, MaxTime = row.ActiveTime },
                ManagerStatus.CoolDown => new ManagerStatusData { Status = status, NextState = ManagerStatus.Activatable, MaxTime = row.CoolDownTime },
                _ => new ManagerStatusData { Status = ManagerStatus.Activatable, NextState = ManagerStatus.Activatable },
            };
        }

        private void ChangeStatus(ManagerStatus status)
        {
            mStatusData = DataFor(status);
            InternalTimePassed.Value = 0;
            StatusInternal.Value = status;
        }

        /// <summary>Moves the card into a status; becoming Active tells the factory and analytics.</summary>
        public virtual void SetStatus(ManagerStatus status)
        {
            ChangeStatus(status);
            if (status != ManagerStatus.Active || Card is not { } card) return;
            card.Factory?.State?.FireManagerBoostActive(card);
            var row = BoostUpgrade.CurrentValue;
            AnalyticsManager?.OnManagerBoostActivated(card.ManagerType, card.BoostType, row.Multiplier, row.ActiveTime, row.CoolDownTime);
        }

        /// <summary>Starts the boost without telling anyone.</summary>
        public void Activate() => ChangeStatus(ManagerStatus.Active);

        /// <summary>A long absence walks through Active, CoolDown and Activatable and stops there.</summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            var seconds = Math.Max(0, delta.TotalSeconds);
            while (true)
            {
                var data = StatusData;
                if (data.MaxTime is not { } max) return;
                var t = InternalTimePassed.Value + seconds;
                if (t < max)
                {
                    InternalTimePassed.Value = t;
                    return;
                }
                ChangeStatus(data.NextState);
                seconds = t - max;
                if (seconds <= 0) return;
            }
        }

        /// <summary>After the ordinary card boosts, the status puts the slot boost on its slot while Active and takes it
        /// off otherwise.</summary>
        public override void Initialize()
        {
            base.Initialize();
            SelfDisposableContainer.Add(Status.Subscribe(this, static (status, self) => self.OnStatusChanged(status)));
        }

        private void OnStatusChanged(ManagerStatus status)
        {
            if (Card?.GetAutomationState() is not { } slot) return;
            if (Card.GetApplicableMultiplierState(slot) is not { } target) return;
            if (status == ManagerStatus.Active) target.Add(ManagerBoostReference);
            else target.Substract(ManagerBoostReference);
        }

        /// <summary>A level-up ends the rest at once; the new row applies from the next activation.</summary>
        public override void Upgrade()
        {
            base.Upgrade();
            if (Status.CurrentValue == ManagerStatus.CoolDown) SetStatus(ManagerStatus.Activatable);
        }

        public override void AddCard(int Amount, bool SendToAnalytics)
        {
            if (FactoryState is { } factory) factory.Analytics.ManagerCardsCollected.Value += Amount;
            base.AddCard(Amount, SendToAnalytics);
        }
    }
}
