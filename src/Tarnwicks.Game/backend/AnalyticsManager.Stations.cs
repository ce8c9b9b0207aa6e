/*
 * Works out the before and after figures of a station level-up: transporters, capacity, load and
 * move times, and the coins spent. The default parameters go in first, then the level numbers as
 * given, then the figures read from the levels, and last one entry for each reward.
 */
using Tarnwicks.Numerics;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Managers
{
    public partial class AnalyticsManager
    {
        /// <summary>The bag of a warehouse or market level-up, built and handed back unsent. The range runs from the from level
        /// up to, not including, the to level; "From" values come from its first level, "To" values from its last.</summary>
        public virtual LogParameters OnShopUpgrade(IReadOnlyList<IBaseShopUpgradeSetting> levels, int fromLevel, int toLevel, FactorySetting? factory,
            ShopBoostContainer boosts, IReadOnlyList<IRewardSetting?>? rewards)
        {
            var b = CreateDefaultParamters();
            b.Add("Factory", factory?.ID).Add("Season", factory?.State?.SeasonState?.Setting?.Value?.ID)
                .Add("From Level", fromLevel).Add("To Level", toLevel);
            // Limits the range to the list: with 10 levels, -1 to 12 becomes first 0 and end 10.
            // An empty range skips the figures below, but the level numbers above and the rewards
            // are still written.
            int first = Math.Max(0, fromLevel), end = Math.Min(levels.Count, toLevel);
            if (first < end)
            {
                IBaseShopUpgradeSetting from = levels[first], to = levels[end - 1];
                // Both sides use the same boosts, so a difference between From and To comes from
                // the levels alone.
                b.Add("From Num of Transporters", from.NumberOfTransporter).Add("To Num of Transporters", to.NumberOfTransporter)
                    .AddCurrency("From Capacity", from.GetTransporterCapacity(boosts.CapacityMultiplier))
                    .AddCurrency("To Capacity", to.GetTransporterCapacity(boosts.CapacityMultiplier))
                    .Add("From Load Speed", LoadTime(from)).Add("To Load Speed", LoadTime(to))
                    .Add("From Move Speed", CurrencyFormatter.ToFormattedTime(from.GetTransporterMoveTime(boosts.SpeedMultiplier)))
                    .Add("To Move Speed", CurrencyFormatter.ToFormattedTime(to.GetTransporterMoveTime(boosts.SpeedMultiplier)));
                double spent = 0;
                // The first level is the starting point, so its cost is not counted: from 3 to 6
                // adds the costs of levels[4] and levels[5]. A range of one level gives 0.
                for (int i = first + 1; i < end; i++) spent += levels[i].Cost;
                b.AddCurrency("Coins Spend", spent);
            }
            // Keys follow the list order from Reward_0; a null list adds none, and a null reward
            // still uses up its number.
            for (int i = 0; i < (rewards?.Count ?? 0); i++) b.Add("Reward_" + i, rewards![i], null);
            return b;

            string LoadTime(IBaseShopUpgradeSetting level) =>
                CurrencyFormatter.ToFormattedTime(level.GetTransporterLoadUnloadTime(boosts.CapacityMultiplier, boosts.SpeedMultiplier));
        }
    }
}
