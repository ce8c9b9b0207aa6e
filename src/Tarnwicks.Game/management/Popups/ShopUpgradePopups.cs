/*
 * Shows the transport figures of a stockroom or market in its level-up popup, each as a current
 * value and the gain from the offered levels. The shared generic base follows the live state for
 * the current column and recomputes the gains when the offer changes. The two concrete popups fix
 * the type arguments and choose which analytics call reports an upgrade; the stockroom one also
 * switches its title pictures.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The level-up popup of the stockroom or the market: its transporters' throughput, number, capacity,
    /// loading and walking speed now, and what the offered levels add.</summary>
    public abstract class BaseShopPopup<TComponent, TState, TUpgradeSetting, TTransporterState>
        : BaseStationPopup<TComponent, TState, TUpgradeSetting, ShopBoostContainer>
        where TComponent : Component
        where TState : BaseShopState<TState, TUpgradeSetting, TTransporterState>
        where TUpgradeSetting : BaseShopUpgradeSetting, new()
        where TTransporterState : BaseTransporterState
    {
        public const string WalkUnit = "m";

        /// <summary>
        /// The Current texts are written from the state or the current upgrade, the Next texts from
        /// the offered upgrade. SetText accepts a missing one, so a view may leave a field
        /// unassigned.
        /// </summary>
        [SerializeField] public Text? Text_MaxTransported_Current;
        [SerializeField] public Text? Text_MaxTransported_Next;
        [SerializeField] public Text? Text_NumberOfTransporter_Current;
        [SerializeField] public Text? Text_NumberOfTransporter_Next;
        [SerializeField] public Text? Text_TransportersCapacity_Current;
        [SerializeField] public Text? Text_TransportersCapacity_Next;
        [SerializeField] public Text? Text_TransportersWalkspeed_Current;
        [SerializeField] public Text? Text_TransportersWalkspeed_Next;
        [SerializeField] public Text? Text_TransportersLoadspeed_Current;
        [SerializeField] public Text? Text_TransportersLoadspeed_Next;

        /// <summary>
        /// Lists the texts that appear and vanish with the offer. A new Next field has to be added
        /// here as well, or ChangeNextUpgradeAvailable won't switch it.
        /// </summary>
        private Text?[] NextTexts => new[]
        {
            Text_MaxTransported_Next, Text_NumberOfTransporter_Next, Text_TransportersCapacity_Next, Text_TransportersWalkspeed_Next, Text_TransportersLoadspeed_Next,
        };

        /// <summary>
        /// Binds the Current column to the state. The popup is passed in as an argument so that the
        /// lambdas can be static and capture nothing. The subscriptions go into SubDisposable, so
        /// they end when its owner clears it and a former state no longer writes to these texts.
        /// </summary>
        public override void OnStateChanged(TState State, CompositeDisposable SubDisposable)
        {
            base.OnStateChanged(State, SubDisposable);
            State.ItemTransportPerSecond.Subscribe(this, static (v, self) => SetText(self.Text_MaxTransported_Current, CurrencyFormatter.ToFormattedTime(v))).AddTo(SubDisposable);
            State.TransporterCapacity.Subscribe(this, static (v, self) => SetText(self.Text_TransportersCapacity_Current, CurrencyFormatter.ToFormatted(v, 0))).AddTo(SubDisposable);
            State.TransporterLoadUnloadSpeed.Subscribe(this, static (v, self) => SetText(self.Text_TransportersLoadspeed_Current, CurrencyFormatter.ToFormattedTime(v))).AddTo(SubDisposable);
            State.TransporterMoveSpeed.Subscribe(this, static (v, self) => SetText(self.Text_TransportersWalkspeed_Current, CurrencyFormatter.ToFormattedTime(v, WalkUnit))).AddTo(SubDisposable);
            State.HasBottleneck.Subscribe(this, static (v, self) => self.ContainerBottleneck.SetActiveOptimized(v)).AddTo(SubDisposable);
        }

        public override void OnCurrentUpgradeChanged(CurrentUpgradeResult<TUpgradeSetting, ShopBoostContainer> CurrentUpgrade)
        {
            base.OnCurrentUpgradeChanged(CurrentUpgrade);
            // The number comes from the upgrade entry, not from a state property like the other
            // figures, and reads 0 when there is no current upgrade.
            SetText(Text_NumberOfTransporter_Current, (CurrentUpgrade.Upgrade?.NumberOfTransporter ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public override void ChangeNextUpgradeAvailable(bool Status)
        {
            base.ChangeNextUpgradeAvailable(Status);
            foreach (var text in NextTexts) text.SetActiveOptimized(Status);
        }

        /// <summary>
        /// Writes the gains and returns true, or returns false without touching these texts when
        /// the base declines or when the last upgrade, the current upgrade or the boosts are
        /// missing. The gains span the whole offer, because they compare with the last offered
        /// level and not merely the next one.
        /// </summary>
        public override bool OnNextUpgradeChanged(TState State, NextUpgradeResult<TUpgradeSetting, ShopBoostContainer> Result)
        {
            if (!base.OnNextUpgradeChanged(State, Result) || Result.LastUpgrade is not { } last || Result.CurrentUpgrade is not { } current
                || Result.Boosts is not { } boosts)
                return false;
            // The throughput formula takes the number of unlocked workstations, which counts as 0
            // while there is no factory state.
            var nodes = State.FactoryState?.UnlockedWorkstationCount.CurrentValue ?? 0;
            SetText(Text_MaxTransported_Next, "+" + CurrencyFormatter.ToFormattedTimeGain(State.ItemTransportPerSecond.CurrentValue,
                last.GetMaxItemTransportedPerSec(nodes, boosts.CapacityMultiplier, boosts.SpeedMultiplier)));
            // This is a plain difference between two upgrade entries: going from 3 transporters to
            // 5 gives "+2". The other gains set the live state value against a value computed for
            // the last level with the boosts applied, so that both sides include them.
            SetText(Text_NumberOfTransporter_Next, "+" + (last.NumberOfTransporter - current.NumberOfTransporter).ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(Text_TransportersCapacity_Next, "+" + CurrencyFormatter.ToFormattedGain(State.TransporterCapacity.CurrentValue, last.GetTransporterCapacity(boosts.CapacityMultiplier), 0));
            SetText(Text_TransportersLoadspeed_Next, "+" + CurrencyFormatter.ToFormattedTimeGain(State.TransporterLoadUnloadSpeed.CurrentValue,
                last.GetTransporterLoadUnloadSpeed(boosts.CapacityMultiplier, boosts.SpeedMultiplier)));
            SetText(Text_TransportersWalkspeed_Next, "+" + CurrencyFormatter.ToFormattedTimeGain(State.TransporterMoveSpeed.CurrentValue,
                last.GetTransporterMoveSpeed(boosts.SpeedMultiplier), WalkUnit));
            return true;
        }

        protected static void SetText(Text? text, string value)
        {
            if (text is not null) text.Value = value;
        }
    }

    /// <summary>The stockroom's level-up popup; its title pictures show only while it is open.</summary>
    public class WarehouseUpgradePopup : BaseShopPopup<WarehouseComponent, WarehouseState, WarehouseUpgradeSetting, WarehouseTransporterState>
    {
        /// <summary>
        /// Starts as an empty array, so a view without title pictures leaves nothing to switch.
        /// </summary>
        [SerializeField] public GameObject[] ContainerImageTitle = Array.Empty<GameObject>();

        public override void Show(WarehouseState State, WarehouseComponent Component)
        {
            base.Show(State, Component);
            ContainerImageTitle.SetActiveOptimized(true);
        }

        /// <summary>
        /// Undoes Show in reverse order: the pictures go off before the base hides the popup, just
        /// as they come on after the base has shown it.
        /// </summary>
        public override void Hide()
        {
            ContainerImageTitle.SetActiveOptimized(false);
            base.Hide();
        }

        /// <summary>
        /// Nothing is reported without an AnalyticsManager, and the setting is passed as null when
        /// there is no cached state.
        /// </summary>
        public override void LogAnalyticsEvent(int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards) =>
            AnalyticsManager?.OnWarehouseUpgrade(PopupCachedState?.Setting?.Value, From, To, Rewards);
    }

    /// <summary>The market's level-up popup.</summary>
    public class MarketUpgradePopup : BaseShopPopup<MarketComponent, MarketState, MarketUpgradeSetting, MarketTransporterState>
    {
        /// <summary>
        /// Works as in the stockroom popup but reports through OnMarketUpgrade, which is why the
        /// base leaves this method to the subclasses.
        /// </summary>
        public override void LogAnalyticsEvent(int From, int To, List<(IRewardSetting Reward, RewardResponse Response)> Rewards) =>
            AnalyticsManager?.OnMarketUpgrade(PopupCachedState?.Setting?.Value, From, To, Rewards);
    }
}
