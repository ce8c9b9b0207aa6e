using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Config
{
    /// <summary>The compiled configuration graph: settings by id, and every setting a prestige resets.</summary>
    public class GameConfig : GraphContainer, IPrestigableContainer, IPrestigableSetting
    {
        [JsonProperty("Setting")] public GameSetting? Setting { get; set; }
        [JsonProperty("Hash")] public string? Hash { get; set; }

        [JsonIgnore] public List<IPrestigableSetting> Prestigables { get; } = new();

        public void AddPrestigable(IPrestigableSetting prestigable) => Prestigables.Add(prestigable);

        public void Prestige()
        {
            foreach (var p in Prestigables) p?.Prestige();
        }

        public void PostPrestige()
        {
            foreach (var p in Prestigables) p?.PostPrestige();
        }
    }

    /// <summary>The game-wide root of the configuration.</summary>
    public class GameSetting
    {
        [JsonIgnore] private IShopSectionSetting[]? mGlobalShopSection;

        [JsonProperty("number")] public RemoteCurrencyFormatter? CurrencyFormatter { get; set; }
        [JsonProperty("inventory")] public GlobalInventorySetting[]? Inventory { get; set; }

        /// <summary>Factories by id, in configuration order; the first is the main factory.</summary>
        [JsonProperty("factory")] public Dictionary<string, FactorySetting>? Factory { get; set; }

        [JsonProperty("shop")]
        public IShopSectionSetting[] GlobalShopSection
        {
            get => mGlobalShopSection ??= Array.Empty<IShopSectionSetting>();
            set => mGlobalShopSection = value;
        }

        [JsonProperty("defaults")] public GameDefaultSetting? Defaults;
    }
}
