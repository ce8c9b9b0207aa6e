using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    public class WaterfallPopupTriggerState : BaseEntityState<WaterfallPopupTriggerSetting> { }
}
