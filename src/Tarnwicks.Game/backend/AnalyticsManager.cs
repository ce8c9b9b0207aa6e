using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Managers;

namespace Tarnwicks.Managers
{
    /// <summary>The analytics front. Until the sinks are wired it only keeps what it was asked to log, so the game's
    /// calls can be seen and tested.</summary>
    public class AnalyticsManager : BaseMonoManager
    {
        public sealed record LoggedEvent(string Name, IReadOnlyDictionary<string, object?> Parameters);

        private readonly List<LoggedEvent> mEvents = new();

        public IReadOnlyList<LoggedEvent> Events => mEvents;

        private void Log(string name, Dictionary<string, object?> parameters) => mEvents.Add(new LoggedEvent(name, parameters));

        /// <summary>A gain of a tracked currency with a reason is logged; anything else is ignored.</summary>
        public virtual void OnInventoryGain(string? reason, string? sourceID, IInventorySetting? setting, double amount) =>
            LogInventory("Inventory Gain", reason, sourceID, setting, amount);

        public virtual void OnInventorySpent(string? reason, string? sourceID, IInventorySetting? setting, double amount) =>
            LogInventory("Inventory Spent", reason, sourceID, setting, amount);

        private void LogInventory(string name, string? reason, string? sourceID, IInventorySetting? setting, double amount)
        {
            if (string.IsNullOrEmpty(reason) || setting is not { TrackOnServer: true }) return;
            Log(name, new Dictionary<string, object?>
            {
                ["Reason"] = reason,
                ["Source"] = sourceID,
                ["Inventory"] = setting.ID,
                ["Amount"] = amount,
            });
        }

        /// <summary>A season goal reached its target; its type is the class the configuration named it by.</summary>
        public virtual void OnGoalCompleted(Tarnwicks.State.Entity.Goals.IGoalState goal) =>
            Log("Goal Completed", GoalParameters(goal));

        private static Dictionary<string, object?> GoalParameters(Tarnwicks.State.Entity.Goals.IGoalState goal)
        {
            var setting = goal.GoalSetting;
            return new Dictionary<string, object?>
            {
                ["Goal"] = setting?.ID,
                ["Goal_Type"] = setting?.GetType().FullName,
            };
        }

        /// <summary>The consent panel of the boot was shown.</summary>
        public virtual void OnShowConsentPopup() => Log("Consent Popup Shown", new Dictionary<string, object?>());

        /// <summary>The player answered the consent panel.</summary>
        public virtual void OnHideConsentPopup(int age, bool allowPersonalizedAds) =>
            Log("Consent Popup Answered", new Dictionary<string, object?> { ["Age"] = age, ["Personalized Ads"] = allowPersonalizedAds });

        /// <summary>The player travels to an event's factory.</summary>
        public virtual void EventLogNavigateLocation(Tarnwicks.Config.Entity.Events.EventSetting Event) =>
            Log("SwitchToEvent", new Dictionary<string, object?> { ["EventID"] = Event.ID });

        /// <summary>The player travels back to the main factory.</summary>
        public virtual void EventLogNavigateDefaultLocation() =>
            Log("SwitchToDefault", new Dictionary<string, object?>());

        // ---- cards, tokens and outfits ----

        private static string CardKind(ICardSetting card) => card.IsCharacterCard ? "Character" : "Product";

        public virtual void OnCardFound(ICardSetting card) =>
            Log($"{CardKind(card)} Card Found", new Dictionary<string, object?>
            {
                ["Card"] = card.ID,
                ["Rarity"] = card.GetRarityKey(),
                ["Level"] = card.State?.Level.CurrentValue,
                ["Progress"] = card.State?.Progress.CurrentValue,
                ["Influence Required"] = card.State?.NextUpgrade.CurrentValue?.InfluenceRequired,
                ["Card Required"] = card.State?.NextUpgrade.CurrentValue?.CardRequired,
            });

        public virtual void OnCardUnlock(ICardSetting card) =>
            Log($"{CardKind(card)} Card Unlocked", new Dictionary<string, object?> { ["Card"] = card.ID, ["Rarity"] = card.GetRarityKey() });

        public virtual void OnCardUpgrade(ICardSetting card) =>
            Log($"{CardKind(card)} Card Upgrade", new Dictionary<string, object?>
            {
                ["Card"] = card.ID,
                ["Rarity"] = card.GetRarityKey(),
                ["Level"] = card.State?.Level.CurrentValue,
                ["Influence Required"] = card.State?.CurrentUpgrade.CurrentValue?.InfluenceRequired,
                ["Card Required"] = card.State?.CurrentUpgrade.CurrentValue?.CardRequired,
            });

        public virtual void OnTokenFound(string? tokenID, int total) =>
            Log("Token Found", new Dictionary<string, object?> { ["ID"] = tokenID, ["TotalAmount"] = total });

        public virtual void OnOutfitUnlock(CharacterOutfitSetting outfit) =>
            Log("Character Outfit Unlocked", new Dictionary<string, object?> { ["Outfit"] = outfit.ID, ["Rarity"] = outfit.GetRarityKey() });

        public virtual void OnOutfitUpgrade(CharacterOutfitSetting outfit, int level, CardTypeUpgradeSetting? row) =>
            Log("Character Outfit Upgrade", new Dictionary<string, object?>
            {
                ["Outfit"] = outfit.ID,
                ["Rarity"] = outfit.GetRarityKey(),
                ["Level"] = level,
                ["Influence Required"] = row?.InfluenceRequired,
                ["Card Required"] = row?.CardRequired,
            });

        public virtual void OnPanoramaReward(ICardSetting card, IBaseEntitySetting element, double amount) =>
            Log("Panorama Reward", new Dictionary<string, object?> { ["Card"] = card.ID, ["Reward"] = element.ID, ["Amount"] = amount });

        public virtual void OnManagerBoostActivated(ManagerCardType managerType, ManagerBoostType boostType, double multiplier, double activeTime, double coolDownTime) =>
            Log("Manager Boost Activated", new Dictionary<string, object?>
            {
                ["Manager Type"] = managerType.ToString(),
                ["Boost Type"] = boostType.ToString(),
                ["Multiplier"] = multiplier,
                ["Active Time"] = activeTime,
                ["Cool Down Time"] = coolDownTime,
            });

        public virtual void OnGeneratorBoostActivated(BaseFactoryBoostSetting boost) =>
            Log("Generator Boost Activated", new Dictionary<string, object?>
            {
                ["Boost"] = boost.ID,
                ["Time In Seconds"] = boost.Time,
                ["Effect"] = boost.Effect,
                ["Multiplier Type"] = boost.MultiplierType.ToString(),
            });
    }
}
