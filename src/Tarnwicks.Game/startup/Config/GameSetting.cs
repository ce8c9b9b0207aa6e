// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Extension;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Config.Notifications;
using Tarnwicks.Numerics;

namespace Tarnwicks.Config
{
    /// <summary>The game-wide root of the configuration.</summary>
    public class GameSetting
    {
        [JsonIgnore] private IShopSectionSetting[]? mGlobalShopSection;
        [JsonIgnore] private SmartSalesPricePointSetting[]? mSortedPricePoints;
        [JsonIgnore] private PayingUserGroup[]? mPayingUserGroupResolved;

        [JsonProperty("number")] public RemoteCurrencyFormatter? CurrencyFormatter { get; set; }
        [JsonProperty("inventory")] public GlobalInventorySetting[]? Inventory { get; set; }
        [JsonProperty("resource")] public GlobalResourceSetting[]? Resource { get; set; }
        [JsonProperty("storeId")] private SmartSalesPricePointSetting[]? mSmartSalesPricePoint;
        [JsonProperty("cardType")] public CardTypeSetting[]? CardType { get; set; }

        /// <summary>Factories by id, in configuration order; the first is the main factory.</summary>
        [JsonProperty("factory")] public Dictionary<string, FactorySetting>? Factory { get; set; }

        [JsonProperty("notifications")] public NotificationSettingCollection? Notifications { get; set; }

        [JsonProperty("shop")]
        public IShopSectionSetting[] GlobalShopSection
        {
            get => mGlobalShopSection ??= Array.Empty<IShopSectionSetting>();
            set => mGlobalShopSection = value;
        }

        [JsonProperty("eventLearderboard")] public EventLeaderboardSetting[]? EventLeaderboardSetting;
        [JsonProperty("surveyRewardPreset")] private EventSurveyRewardPreset[]? mSurveyRewardPresets;
        [JsonProperty("superCashSale")] private SuperCashSaleSetting[]? mSuperCashSales;
        [JsonProperty("event")] private EventSetting[]? mEvent;
        [JsonProperty("payingUserGroup")] private PayingUserGroup[]? mPayingUserGroup;
        [JsonProperty("defaults")] public GameDefaultSetting? Defaults;
        [JsonProperty("managerUpgrades")] public ManagerUpgradePreset[]? ManagerUpgradePresets;
        [JsonProperty("fightGamePreset")] public FightGameUpgradePreset[]? FightGameUpgradePresets;
        [JsonProperty("houseAdsSetting")] public HouseAdSetting[]? HouseAdSetting;
        [JsonProperty("cardUpgrades")] public CardUpgradePreset[]? CardUpgradePresets;
        [JsonProperty("cardUpgradesPricing")] public CardUpgradePricingPreset[]? CardUpgradePricingPresets;
        [JsonProperty("gameVersions")] public GameUpgradeRewardSetting[]? GameUpgradeRewardSetting;

        [JsonIgnore] public EventSurveyRewardPreset[] SurveyRewardPresets => mSurveyRewardPresets ??= Array.Empty<EventSurveyRewardPreset>();
        [JsonIgnore] public SuperCashSaleSetting[] SuperCashSales => mSuperCashSales ??= Array.Empty<SuperCashSaleSetting>();
        [JsonIgnore] public EventSetting[] Event => mEvent ??= Array.Empty<EventSetting>();

        /// <summary>The main factory: the first one configured.</summary>
        [JsonIgnore] public FactorySetting? MainFactory => Factory is { Count: > 0 } factories ? factories.Values.First() : null;

        /// <summary>The store price points, cheapest first (sorted once, in place).</summary>
        [JsonIgnore]
        public SmartSalesPricePointSetting[] SmartSalesPricePoint
        {
            get
            {
                if (mSortedPricePoints is not null) return mSortedPricePoints;
                var points = mSmartSalesPricePoint ??= Array.Empty<SmartSalesPricePointSetting>();
                Array.Sort(points, static (a, b) => (a?.DefaultPriceDouble ?? 0).CompareTo(b?.DefaultPriceDouble ?? 0));
                return mSortedPricePoints = points;
            }
        }

        /// <summary>The spending groups; the last one has no upper bound whatever its configured "to".</summary>
        [JsonIgnore]
        public PayingUserGroup[] PayingUserGroup
        {
            get
            {
                if (mPayingUserGroupResolved is not null) return mPayingUserGroupResolved;
                var groups = mPayingUserGroup ??= Array.Empty<PayingUserGroup>();
                // An empty entry is no group: the last real one is the open-ended one.
                if (Array.IndexOf(groups, null) >= 0) groups = mPayingUserGroup = groups.Where(static g => g is not null).ToArray();
                if (groups.Length > 0) groups[^1].To = double.MaxValue;
                return mPayingUserGroupResolved = groups;
            }
        }

        /// <summary>The rewards of the versions after <paramref name="previousVersion"/> up to and including
        /// <paramref name="currentVersion"/>; when none applies, the entries without a version. Version texts are
        /// dotted numbers of two to four parts; a broken argument is an error for the caller, a broken entry is passed over.</summary>
        public GameUpgradeRewardSetting[]? GetGameUpgradeReward(string currentVersion, string previousVersion)
        {
            if (GameUpgradeRewardSetting is not { } entries) return null;
            var current = Version.Parse(currentVersion);
            var previous = Version.Parse(previousVersion);
            var matching = new List<GameUpgradeRewardSetting>();
            foreach (var entry in entries)
            {
                if (entry is null || string.IsNullOrEmpty(entry.Version)) continue;
                // One entry whose version does not read must not cost the player the rewards of every other update.
                if (!Version.TryParse(entry.Version, out var v))
                {
                    Tarnwicks.Diagnostics.Debugger.LogError("GameSetting.GetGameUpgradeReward", "An update reward's version does not read", entry.ID, entry.Version);
                    continue;
                }
                if (previous.CompareByParts(v) < 0 && v.CompareByParts(current) <= 0) matching.Add(entry);
            }
            if (matching.Count > 0) return matching.ToArray();
            return entries.Where(e => e is not null && string.IsNullOrEmpty(e.Version)).ToArray();
        }
    }

    /// <summary>The game's own cross-promotion ad.</summary>
    public class HouseAdSetting
    {
        [JsonIgnore] private string[]? mLocation;

        [JsonProperty("adID")] public string? Key;
        [JsonProperty("bgSkin")] public string? BgSkin;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("description")] public ContentText? Description;
        [JsonProperty("duration")] public int Duration;
        [JsonProperty("chance")] public int Chance;

        [JsonProperty("location")]
        public string[] Location
        {
            get => mLocation ??= Array.Empty<string>();
            set => mLocation = value;
        }
    }

    /// <summary>Rewards handed out once after the game was updated to a version.</summary>
    public class GameUpgradeRewardSetting : BaseEntitySetting
    {
        [JsonProperty("key")] public string? Version;
        [JsonProperty("rewards")] public UpgradeReward[]? UpgradeReward;
    }

    /// <summary>One update reward, limited to a range of seasons (0 leaves a bound open).</summary>
    public class UpgradeReward
    {
        [JsonProperty("reward")] public IRewardSetting? Reward;
        [JsonProperty("fromSeason")] public int FromSeason;
        [JsonProperty("toSeason")] public int ToSeason;

        public bool IsValid(int season) => !((ToSeason > 0 && season > ToSeason) || (FromSeason > 0 && season < FromSeason));
    }

    /// <summary>A band of player spending with its analytics name.</summary>
    public class PayingUserGroup
    {
        [JsonProperty("from")] public double From;
        [JsonProperty("to")] public double To;
        [JsonProperty("name")] public string? Name;
    }
}
