// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A scoring goal of a tournament preset: each counted unit earns its points.</summary>
    public abstract class BaseTournamentGoalSetting : BaseEntitySetting
    {
        [JsonProperty("parent")] public TournamentPresetSetting? PresetSetting;
        [JsonProperty("rewardPoint")] public double RewardPoint;
    }

    public class ActivateManagerTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class CollectCardTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class PrestigeTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class UnlockBarrierTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class UnlockNewCardTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class UnlockWorkstationTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class UpgradeProductCardTournamentGoalSetting : BaseTournamentGoalSetting { }

    public class UpgradeWorkstationTournamentGoalSetting : BaseTournamentGoalSetting { }
}
