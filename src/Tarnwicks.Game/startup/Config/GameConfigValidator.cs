using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Config
{
    /// <summary>Checks a compiled configuration for what would break play: missing links, empty curves, values the
    /// simulation divides by or multiplies with that are out of range. Reads settings only, never states, so it runs
    /// before any player state exists.</summary>
    public static class GameConfigValidator
    {
        /// <summary>Levels of each curve that are evaluated; enough to reach the last threshold of any sane curve.</summary>
        public const int MaxCheckedLevels = 2000;

        public static List<string> Validate(GameConfig config)
        {
            var problems = new List<string>();
            var setting = config.Setting;
            if (setting is null)
            {
                problems.Add("No \"Setting\"");
                return problems;
            }
            if (setting.Defaults is null) problems.Add("No game-wide \"defaults\"");
            if (setting.Factory is not { Count: > 0 } factories)
            {
                problems.Add("No factory");
                return problems;
            }
            CheckInventories("game", setting.Inventory, problems);
            foreach (var (key, factory) in factories)
            {
                if (factory is null) problems.Add($"Factory '{key}' is empty");
                else CheckFactory(factory, problems);
            }
            return problems;
        }

        private static void CheckInventories(string owner, IEnumerable<IInventorySetting?>? inventories, List<string> problems)
        {
            if (inventories is null) return;
            foreach (var inventory in inventories)
                if (inventory is null) problems.Add($"{owner}: an inventory entry is empty (a reference that did not resolve?)");
                else if (string.IsNullOrEmpty(inventory.ID)) problems.Add($"{owner}: an inventory has no id");
        }

        private static void CheckFactory(FactorySetting factory, List<string> problems)
        {
            var f = $"factory '{factory.ID}'";
            CheckInventories(f, factory.Inventory, problems);
            if (factory.DefaultInventory is null) problems.Add($"{f}: no \"defaultInventory\"");
            foreach (var inventory in factory.Inventory ?? Array.Empty<FactoryInventorySetting>())
                if (inventory is not null && !ReferenceEquals(inventory.Factory, factory)) problems.Add($"{f}: inventory '{inventory.ID}' names another factory");

            foreach (var resource in factory.Resources ?? Array.Empty<FactoryResourceSetting>())
            {
                if (resource is null) { problems.Add($"{f}: a product entry is empty"); continue; }
                if (!(resource.SellValue > 0) || double.IsInfinity(resource.SellValue)) problems.Add($"{f}: product '{resource.ID}' sells for {resource.SellValue}");
                if (!ReferenceEquals(resource.Factory, factory)) problems.Add($"{f}: product '{resource.ID}' names another factory");
            }

            var seasons = factory.Seasons ?? Array.Empty<SeasonSetting>();
            if (seasons.Length == 0) problems.Add($"{f}: no season");
            for (var i = 0; i < seasons.Length; i++)
            {
                var season = seasons[i];
                if (season is null) { problems.Add($"{f}: season {i + 1} is empty"); continue; }
                if (season.Index != i + 1) problems.Add($"{f}: season '{season.ID}' has index {season.Index}, expected {i + 1}");
                if (!ReferenceEquals(season.Factory, factory)) problems.Add($"{f}: season '{season.ID}' names another factory");
                foreach (var o in season.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
                {
                    if (o?.BarrierSetting is null) problems.Add($"{f}: season '{season.ID}' overrides an unknown barrier");
                    else if (factory.Barriers?.Contains(o.BarrierSetting) != true) problems.Add($"{f}: season '{season.ID}' overrides barrier '{o.BarrierSetting.ID}' of another factory");
                    if (o is not null && (o.Duration < 0 || o.RequiredCashToSkipUnlocking < 0)) problems.Add($"{f}: season '{season.ID}' has a negative barrier override");
                }
                foreach (var r in season.Resources ?? Array.Empty<ResourceCollection>())
                    if (r?.Setting is null) problems.Add($"{f}: season '{season.ID}' lists an empty product");
            }

            var barriers = factory.Barriers ?? Array.Empty<BarrierSetting>();
            if (barriers.Length == 0) problems.Add($"{f}: no barrier");
            foreach (var barrier in barriers)
            {
                if (barrier is null) { problems.Add($"{f}: a barrier entry is empty"); continue; }
                CheckBarrier(factory, barrier, seasons, problems);
            }

            var defaults = factory.Defaults;
            if (defaults is not null)
            {
                if (defaults.IdleIncomeMaxTime < 0) problems.Add($"{f}: negative idle income time");
                if (defaults.BoostSlotsCount < 0) problems.Add($"{f}: negative boost slot count");
                if (defaults.IdleIncomeMultiplier < 0) problems.Add($"{f}: negative idle income factor");
            }
            if (defaults?.DisableWarehouseSetting != true) CheckShopCurves(f, "stockroom", factory, ShopBalanceShopType.warehouseBalance, seasons, problems);
            if (defaults?.DisableMarketSetting != true) CheckShopCurves(f, "market", factory, ShopBalanceShopType.marketBalance, seasons, problems);

            // A workstation's own price is read through its state (the season picks the preset), so only presets are checked here.
            foreach (var preset in factory.WorkstationBalanceProviderPreset)
                if (preset is null) problems.Add($"{f}: a workstation preset entry is empty");
                else if (preset.UnlockCost < 0) problems.Add($"{f}: preset '{preset.Key}' has a negative unlock cost");

            foreach (var boost in factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>())
            {
                if (boost is null) { problems.Add($"{f}: a boost entry is empty"); continue; }
                if (!(boost.Effect > 0)) problems.Add($"{f}: boost '{boost.ID}' has effect {boost.Effect}");
                if (!(boost.Time > 0)) problems.Add($"{f}: boost '{boost.ID}' lasts {boost.Time}");
                if (boost is InventoryProfitBoostSetting { Inventory: null }) problems.Add($"{f}: boost '{boost.ID}' has no inventory");
            }
        }

        private static void CheckBarrier(FactorySetting factory, BarrierSetting barrier, SeasonSetting[] seasons, List<string> problems)
        {
            var b = $"barrier '{barrier.ID}'";
            if (!ReferenceEquals(barrier.Factory, factory)) problems.Add($"{b}: names another factory");
            if (barrier.Duration < 0 || barrier.RequiredCashToSkipUnlocking < 0 || barrier.ManagerMinCost < 0) problems.Add($"{b}: a negative time or price");
            if (barrier.RequiredWorkstation is { } required && !barrier.Workstations.Contains(required)
                && !(factory.Barriers ?? Array.Empty<BarrierSetting>()).Any(x => x?.Workstations.Contains(required) == true))
                problems.Add($"{b}: requires workstation '{required.ID}' of no barrier");
            if (barrier.Workstations.Length == 0) problems.Add($"{b}: no workstation");
            foreach (var workstation in barrier.Workstations)
            {
                if (workstation is null) { problems.Add($"{b}: a workstation entry is empty"); continue; }
                var w = $"workstation '{workstation.ID}'";
                if (!ReferenceEquals(workstation.BarrierSetting, barrier)) problems.Add($"{w}: names another barrier");
                if (!int.TryParse(workstation.Number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number < 1)
                    problems.Add($"{w}: number '{workstation.Number}' is not a positive whole number");
                foreach (var season in seasons)
                {
                    if (season is null) continue;
                    if (season.GetResourceByWorkstation(workstation) is null && workstation.LegacyResource is null)
                        problems.Add($"{w}: makes nothing in season {season.Index}");
                    CheckWorkstationCurves(w, workstation.Upgrades, ChooseProvider(factory, workstation, season.Index), season.Index, problems);
                }
            }
        }

        // The preset of the workstation's key for the season, else its own curves, as the workstation chooses.
        private static IBalanceProviderContainer ChooseProvider(FactorySetting factory, WorkstationSetting workstation, int season) =>
            (IBalanceProviderContainer?)factory.WorkstationBalanceProviderPreset.FirstOrDefault(p =>
                p is not null && string.Equals(p.Key, workstation.ThresholdPresetKey, StringComparison.Ordinal) && p.ContainsSeason(season))
            ?? workstation;

        private static void CheckWorkstationCurves(string owner, WorkstationUpgradeSetting[]? configured, IBalanceProviderContainer provider, int season, List<string> problems)
        {
            var where = $"{owner} in season {season}";
            var probe = new WorkstationSetting();
            var levels = new StationUpgradeProvider<WorkstationUpgradeSetting>(configured, () => provider, probe.CreateUpgradeSetting);
            CheckLevels(where, provider, levels, problems, upgrade =>
                upgrade.ProductionTime > 0 && upgrade.ResourceNeeded > 0 && IsFinite(upgrade.ProductionTime) && IsFinite(upgrade.ResourceNeeded)
                    ? null
                    : $"cycle {upgrade.ProductionTime} s for {upgrade.ResourceNeeded}");
        }

        private static void CheckShopCurves(string owner, string kind, FactorySetting factory, ShopBalanceShopType type, SeasonSetting[] seasons, List<string> problems)
        {
            foreach (var season in seasons)
            {
                if (season is null) continue;
                IShopBalanceProviderContainer? provider = factory.ShopBalanceProviders.FirstOrDefault(p => p is not null && p.ShopType == type && p.ContainsSeason(season.Index));
                provider ??= type == ShopBalanceShopType.warehouseBalance ? factory.WarehouseBalanceProvider : factory.MarketBalanceProvider;
                var configured = type == ShopBalanceShopType.warehouseBalance
                    ? factory.WarehouseUpgrades?.Cast<BaseShopUpgradeSetting>().ToArray()
                    : factory.MarketUpgrades?.Cast<BaseShopUpgradeSetting>().ToArray();
                if (provider is null && configured is not { Length: > 0 })
                {
                    problems.Add($"{owner}: no {kind} curves in season {season.Index}");
                    continue;
                }
                var levels = new StationUpgradeProvider<BaseShopUpgradeSetting>(configured, () => provider!,
                    p => type == ShopBalanceShopType.warehouseBalance
                        ? BaseShopUpgradeSetting.CreateFromCurves<WarehouseUpgradeSetting>(p)
                        : BaseShopUpgradeSetting.CreateFromCurves<MarketUpgradeSetting>(p));
                CheckLevels($"{owner} {kind} in season {season.Index}", provider, levels, problems, upgrade =>
                    upgrade.NumberOfTransporter >= 1 && upgrade.TransporterCapacity > 0 && upgrade.TransporterMovingSpeed > 0
                    && (upgrade.TransporterLoadUnloadTime > 0 || upgrade.TransporterLoadUnloadSpeed > 0)
                        ? null
                        : $"{upgrade.NumberOfTransporter} transporters of {upgrade.TransporterCapacity} at speed {upgrade.TransporterMovingSpeed}");
            }
        }

        private static void CheckLevels<T>(string where, IBalanceProviderContainer? provider, StationUpgradeProvider<T> levels, List<string> problems,
            Func<T, string?> checkLevel) where T : class, IBaseStationUpgradeSetting
        {
            if (!levels.HasPredefinedUpgrades)
            {
                var thresholds = provider?.Threshold?.Thresholds;
                if (thresholds is not { Length: > 0 })
                {
                    problems.Add($"{where}: no thresholds");
                    return;
                }
                for (var i = 0; i < thresholds.Length; i++)
                {
                    if (thresholds[i] is null) { problems.Add($"{where}: threshold {i} is empty"); return; }
                    if (thresholds[i].Level < 1 || (i > 0 && thresholds[i].Level <= thresholds[i - 1].Level))
                    {
                        problems.Add($"{where}: threshold levels must rise from 1 (threshold {i} is {thresholds[i].Level})");
                        return;
                    }
                }
                CheckCurveLengths(where, provider!, thresholds.Length, problems);
            }
            var max = Math.Min(levels.GetMaxLevelIndex(), MaxCheckedLevels - 1);
            if (max < 0) { problems.Add($"{where}: no level"); return; }
            var previousCost = 0d;
            for (var index = 0; index <= max; index++)
            {
                var upgrade = levels.GetUpgradeByIndex(index);
                if (upgrade is null) { problems.Add($"{where}: level {index + 1} is missing"); return; }
                if (!(upgrade.Cost > 0) || !IsFinite(upgrade.Cost)) { problems.Add($"{where}: level {index + 1} costs {upgrade.Cost}"); return; }
                if (upgrade.Cost < previousCost) { problems.Add($"{where}: level {index + 1} is cheaper than the one before"); return; }
                if (checkLevel(upgrade) is { } problem) { problems.Add($"{where}: level {index + 1}: {problem}"); return; }
                previousCost = upgrade.Cost;
            }
        }

        // A curve with fewer values than thresholds repeats its last value; more values than thresholds is a typo.
        private static void CheckCurveLengths(string where, IBalanceProviderContainer provider, int thresholds, List<string> problems)
        {
            void Check(string name, ThresholdBasedValue? curve)
            {
                if (curve?.Values is not { } values) return;
                if (values.Length == 0) problems.Add($"{where}: curve \"{name}\" has no values");
                else if (values.Length > thresholds) problems.Add($"{where}: curve \"{name}\" has {values.Length} values for {thresholds} thresholds");
            }
            Check("baseCost", provider.BaseCost);
            Check("rampingCoefficient", provider.RampingCoefficient);
            Check("baseDuration", provider.BaseDuration);
            Check("basePayout", provider.BasePayout);
            Check("thresholdMultiplier", provider.ThresholdMultiplier);
            if (provider is IShopBalanceProviderContainer shop)
            {
                Check("numOfTransporter", shop.NumberOfTransporter);
                Check("moveSpeed", shop.MoveSpeed);
            }
        }

        private static bool IsFinite(double value) => !double.IsNaN(value) && !double.IsInfinity(value);

        /// <summary>The "$ref"s of a configuration text that name no "$id" read before them: the reader would leave
        /// those members empty without a word.</summary>
        public static List<string> FindUnresolvedReferences(string json)
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var problems = new List<string>();
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 256 };
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.PropertyName) continue;
                var name = (string)reader.Value!;
                if (name != "$id" && name != "$ref") continue;
                var path = reader.Path;
                if (!reader.Read()) break;
                var value = reader.Value?.ToString();
                if (value is null) continue;
                if (name == "$id")
                {
                    if (!ids.Add(value)) problems.Add($"The id '{value}' is used twice (at {path})");
                }
                else if (!ids.Contains(value)) problems.Add($"The reference '{value}' at {path} names no earlier id");
            }
            return problems;
        }
    }
}
