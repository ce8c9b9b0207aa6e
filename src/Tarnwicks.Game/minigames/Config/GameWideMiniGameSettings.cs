using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.MiniGames
{
    /// <summary>The fight rows of the cards that can fight, by card level; the fight mode fills in the rest.</summary>
    public class FightGameUpgradePreset : BaseEntitySetting
    {
        [JsonProperty("upgrades")] private FightGameUpgradeSetting[]? mUpgrades;

        [JsonIgnore] public FightGameUpgradeSetting[] Upgrades { get => mUpgrades ??= Array.Empty<FightGameUpgradeSetting>(); set => mUpgrades = value; }
    }

    /// <summary>A fighter's strength at one card level.</summary>
    public class FightGameUpgradeSetting
    {
        [JsonProperty("l")] public int Level;
        [JsonProperty("power")] public double FightPower;
        // Older data spelled the power out.
        [JsonProperty("fightPower")] private double FightPowerAlias { set => FightPower = value; }
        [JsonProperty("health")] public double Health;
        [JsonProperty("focusAimSkill")] public double FocusAimSkill;
    }
}
