namespace Tarnwicks.Config.Entity.Cards
{
    // Configuration shapes of the panorama items; their contents arrive with the panorama feature.

    public abstract class BasePanoramaSetting : BaseEntitySetting
    {
        /// <summary>The season index from which the item is shown (and, for the smuggler, from which trades run).</summary>
        [Newtonsoft.Json.JsonProperty("requiredSeason")] public int? RequiredSeason;
    }
    public class PanoramaClaimableSetting : BasePanoramaSetting { }
    public class PanoramaSmugglerSetting : BasePanoramaSetting { }
    public class PanoramaSpeechSetting : BasePanoramaSetting { }

    public class Panorama_Claimable : PanoramaClaimableSetting { }
    public class Panorama_Smuggler : PanoramaSmugglerSetting { }
    public class Panorama_Speech : PanoramaSpeechSetting { }
}
