namespace Tarnwicks.Config.Entity.MiniGames
{
    // Game-wide configuration shape of the fight mode; its contents arrive with that feature.

    public class FightGameUpgradePreset : BaseEntitySetting { }
}
