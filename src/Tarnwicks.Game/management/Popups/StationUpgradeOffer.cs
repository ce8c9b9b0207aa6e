using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.StationUpgrade;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>A station's next-upgrade offer on a level-up button, shared by the level-up popups and the small
    /// workstation control: the offers of the factory's multiplier choice, whether one is left, and the button's
    /// cost, message and purchase.</summary>
    public static class StationUpgradeOffer
    {
        public const string LevelUpKey = "Factory.General.Workstation.Popup.LevelUp";
        public const string LevelUpXKey = "Factory.General.Workstation.Popup.LevelUpX";

        /// <summary>The offers for the multiplier, again whenever the predicates that may hold the button back change.</summary>
        public static Observable<NextUpgradeResult<TUpgradeSetting, TBoostContainer>> Offers<TState, TUpgradeSetting, TBoostContainer>(TState state,
            UpgradeMultipliers multiplier, CompositePredicateAction<NextUpgradeResult<TUpgradeSetting, TBoostContainer>, bool> predicate)
            where TState : BaseStationState<TState, TUpgradeSetting, TBoostContainer>
            where TUpgradeSetting : class, IBaseStationUpgradeSetting
            where TBoostContainer : INextUpgradeBoostContainer =>
            (multiplier == UpgradeMultipliers.Max ? state.MaxUpgradesAvailable : state.NextUpgrades)
                .CombineLatest(predicate.HasPredicateReactive, static (offer, _) => offer);

        /// <summary>Whether a level is left to buy.</summary>
        public static bool IsAvailable<TUpgradeSetting, TBoostContainer>(NextUpgradeResult<TUpgradeSetting, TBoostContainer> offer)
            where TUpgradeSetting : class, IBaseStationUpgradeSetting
            where TBoostContainer : INextUpgradeBoostContainer => offer.LastUpgrade is { Level: > 0 };

        /// <summary>Shows the level-up button and its row while a level is left, the max row once none is; the
        /// progress bar previews the next level only while there is one.</summary>
        public static void ShowAvailable(bool available, ButtonUIPurchase? button, GameObject[] levelUp, GameObject[] maxUpgrade, StationUpgradeProgress? progress)
        {
            button.SetActiveOptimized(available);
            levelUp.SetActiveOptimized(available);
            maxUpgrade.SetActiveOptimized(!available);
            progress?.SetNextUpgradeAvailable(available);
        }

        /// <summary>The button's offer: its cost, its message, a purchase through the station's buying place, and
        /// what follows a bought one. Null where a predicate holds the offer back.</summary>
        public static PurchaseButtonParameter? Parameter<TState, TUpgradeSetting, TBoostContainer>(TState state,
            NextUpgradeResult<TUpgradeSetting, TBoostContainer> offer, Func<UpgradeMultipliers> multiplier, Action<StationPurchase> bought,
            CompositePredicateAction<NextUpgradeResult<TUpgradeSetting, TBoostContainer>, bool> predicate)
            where TState : BaseStationState<TState, TUpgradeSetting, TBoostContainer>
            where TUpgradeSetting : class, IBaseStationUpgradeSetting
            where TBoostContainer : INextUpgradeBoostContainer
        {
            StationPurchase? purchase = null;
            var parameter = new PurchaseButtonParameter
            {
                CostInventory = offer.Cost,
                RefreshTextMessage = text => SetButtonMessage(text, offer, multiplier()),
                Purchase = () => (purchase = state.BuyUpgrade(offer)).IsBought,
                CallBack = () => bought(purchase!),
            };
            return predicate.HasPredicate && predicate.Check(offer).Any(static ok => !ok) ? null : parameter;
        }

        /// <summary>"Level up", or for Max how many levels the tap buys.</summary>
        public static void SetButtonMessage<TUpgradeSetting, TBoostContainer>(LocalizedText? text, NextUpgradeResult<TUpgradeSetting, TBoostContainer> offer,
            UpgradeMultipliers multiplier)
            where TUpgradeSetting : class, IBaseStationUpgradeSetting
            where TBoostContainer : INextUpgradeBoostContainer
        {
            if (text?.TextFinder is not { } finder) return;
            if (multiplier != UpgradeMultipliers.Max)
            {
                text.SetLocalText(finder.Find(LevelUpKey));
                return;
            }
            var content = finder.Find(LevelUpXKey);
            content.SetParameter("num", (offer.LastUpgrade?.Level ?? 0) - (offer.CurrentUpgrade?.Level ?? 0));
            text.SetLocalText(content);
        }
    }
}
