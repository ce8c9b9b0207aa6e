using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Serialization;

namespace Tarnwicks.State.Entity
{
    /// <summary>What the next season starts with after a season end: its starting cash, the diamonds of the season
    /// that ended, the VIP bonus while the offer runs and the bonus card's diamonds.</summary>
    public static class PrestigeRewards
    {
        /// <summary>The card whose diamond boost adds to the season end's diamonds.</summary>
        public const string BonusCardID = "General-C-XmasTree";

        /// <summary>The season after the one numbered <paramref name="seasonIndex"/> (counted from 1); none after the last.</summary>
        public static SeasonSetting? NextSeason(FactorySetting factory, int seasonIndex)
        {
            var seasons = factory.Seasons;
            return seasons is not null && seasonIndex >= 0 && seasonIndex < seasons.Length ? seasons[seasonIndex] : null;
        }

        public static ICardSetting? BonusCard(FactorySetting factory) =>
            factory.Cards?.FirstOrDefault(c => c is not null && c.ID == BonusCardID);

        /// <summary>The bonus card's diamonds: none for a missing or locked card or one without a diamond boost.</summary>
        public static double? BonusCardAmount(FactorySetting factory)
        {
            if (BonusCard(factory) is not { } card || card.State?.IsUnlocked.CurrentValue != true) return null;
            return card.Boosts.OfType<DiamondRewardCardBoostSetting>().FirstOrDefault()?.GetAmount();
        }

        /// <summary>The whole amount an inventory adds for a reward of this amount: what the popups show is what arrives.</summary>
        public static double Granted(double amount) => Tarnwicks.Extension.MathExtension.Round(amount);

        /// <summary>The rewards in the order they are shown and granted; the diamond entry is there even at 0.</summary>
        public static FixedInventoryRewardSetting[] Build(FactorySetting factory, SeasonSetting? next, (double Diamonds, double VipBonus) diamonds,
            bool vipActive, double? bonusCard, SerializationManager? serialization)
        {
            var list = new List<FixedInventoryRewardSetting>(4);
            if (next is { DefaultCash: > 0 } && factory.DefaultInventory is { } cash)
                list.Add(Make(serialization, cash, next.DefaultCash, disableSeasonAccumulation: true));
            if (factory.DefaultAscensionInventory is { } ascension)
            {
                list.Add(Make(serialization, ascension, diamonds.Diamonds, false));
                if (vipActive) list.Add(Make(serialization, ascension, diamonds.VipBonus, false));
                if (bonusCard is { } bonus) list.Add(Make(serialization, ascension, bonus, false));
            }
            else Debugger.LogError(nameof(PrestigeRewards), "The factory has no ascension inventory", factory.ID);
            return list.ToArray();
        }

        public static FixedInventoryRewardSetting Make(SerializationManager? serialization, IInventorySetting inventory, double amount, bool disableSeasonAccumulation)
        {
            void Fill(FixedInventoryRewardSetting r)
            {
                r.InventorySetting = inventory;
                r.MinAmount = Granted(amount);
                r.DisableSeasonAccumulation = disableSeasonAccumulation;
            }
            return serialization is not null ? serialization.Create<FixedInventoryRewardSetting>(Fill) : Init(Fill);
        }

        private static FixedInventoryRewardSetting Init(Action<FixedInventoryRewardSetting> fill)
        {
            var reward = new FixedInventoryRewardSetting();
            fill(reward);
            return reward;
        }
    }

    /// <summary>One of the next season's rewards as it is saved: an inventory by id and an amount.</summary>
    public class SeasonRewardRecord
    {
        [JsonProperty("i")] public string? Inventory;
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("noSeason")] public bool DisableSeasonAccumulation;
    }

    public partial class FactoryState
    {
        [JsonIgnore] private Tarnwicks.Config.Entity.Rewards.IRewardSetting[]? mNextSeasonReward;
        [JsonIgnore] private SeasonRewardRecord[]? mNextSeasonRewardSaved;

        /// <summary>The rewards the coming season starts with, granted once at the next game-scene start. They are saved
        /// with the prestige, so a game ended between the prestige and the grant still gets them.</summary>
        [JsonIgnore]
        public Tarnwicks.Config.Entity.Rewards.IRewardSetting[] NextSeasonReward
        {
            get
            {
                if (mNextSeasonReward is not null) return mNextSeasonReward;
                // Saved rewards wait until the factory's setting is known to find their inventories.
                if (mNextSeasonRewardSaved is { Length: > 0 } && Setting?.Value is null) return Array.Empty<Tarnwicks.Config.Entity.Rewards.IRewardSetting>();
                return mNextSeasonReward = Restore(mNextSeasonRewardSaved);
            }
            set
            {
                mNextSeasonReward = value ?? Array.Empty<Tarnwicks.Config.Entity.Rewards.IRewardSetting>();
                mNextSeasonRewardSaved = null;
            }
        }

        [JsonProperty("nextSeasonReward")]
        private SeasonRewardRecord[]? NextSeasonRewardSaved
        {
            get => mNextSeasonReward is null ? mNextSeasonRewardSaved : Records(mNextSeasonReward);
            set
            {
                mNextSeasonRewardSaved = value;
                mNextSeasonReward = null;
            }
        }

        private static SeasonRewardRecord[]? Records(Tarnwicks.Config.Entity.Rewards.IRewardSetting[] rewards)
        {
            if (rewards.Length == 0) return null;
            var records = new List<SeasonRewardRecord>(rewards.Length);
            foreach (var reward in rewards)
            {
                if (reward is FixedInventoryRewardSetting { InventorySetting: { } inventory } fixedReward)
                    records.Add(new SeasonRewardRecord { Inventory = inventory.ID, Amount = fixedReward.MinAmount, DisableSeasonAccumulation = fixedReward.DisableSeasonAccumulation });
                else Debugger.LogError(nameof(FactoryState), "A season reward that cannot be saved", reward?.GetType().Name);
            }
            return records.Count == 0 ? null : records.ToArray();
        }

        private Tarnwicks.Config.Entity.Rewards.IRewardSetting[] Restore(SeasonRewardRecord[]? records)
        {
            if (records is not { Length: > 0 }) return Array.Empty<Tarnwicks.Config.Entity.Rewards.IRewardSetting>();
            var factory = Setting?.Value;
            var rewards = new List<Tarnwicks.Config.Entity.Rewards.IRewardSetting>(records.Length);
            foreach (var record in records)
            {
                if (record?.Inventory is { } id && factory?.GetInventoryByID(id) is { } inventory)
                    rewards.Add(PrestigeRewards.Make(SerializationManager, inventory, record.Amount, record.DisableSeasonAccumulation));
                else Debugger.LogError(nameof(FactoryState), "A saved season reward names no inventory of the factory", factory?.ID, record?.Inventory);
            }
            return rewards.ToArray();
        }
    }
}
