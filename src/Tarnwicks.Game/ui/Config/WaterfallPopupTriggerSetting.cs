namespace Tarnwicks.Config.Entity
{
    /// <summary>A trigger of the popups shown once at the start of play.</summary>
    public class WaterfallPopupTriggerSetting : BaseEntitySetting { }
}
