using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A candidate for the one-time announcement shown when play starts: valid inside its time window, from
    /// its season on, until it has been shown once.</summary>
    public abstract class BaseWaterfallPopupTriggerSetting : BaseEntitySetting<WaterfallPopupTriggerState, BaseWaterfallPopupTriggerSetting>
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("priority")] public int Priority;
        [JsonProperty("requiredSeason")] public int RequiredSeason;
        [JsonProperty("addressableID")] public string? AddressableID;
        [JsonProperty("startTime")] protected double? mStartTime;
        [JsonProperty("endTime")] protected double? mEndTime;

        [JsonIgnore] protected SceneManager? SceneManager;

        [Inject]
        public void ConstructScene(SceneManager sceneManager) => SceneManager = sceneManager;

        [JsonIgnore] public DateTime? StartTime => mStartTime?.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime? EndTime => mEndTime?.ToDateTimeUnixTime();

        public override StateCollection<WaterfallPopupTriggerState, BaseWaterfallPopupTriggerSetting>? GetStateContainer() =>
            FactorySetting?.State?.WaterfallPopups;

        public override WaterfallPopupTriggerState CreateState() => CreateStateOf<WaterfallPopupTriggerState>();

        public virtual bool IsValidTrigger()
        {
            if (GameStateManager?.PlayerState is not { } player) return false;
            var now = player.Time.Value;
            if (StartTime is { } start && !(start < now)) return false;
            if (EndTime is { } end && !(end > now)) return false;
            var season = GameStateManager.UserFactory.Value.Factory?.State?.SeasonIndex ?? 0;
            if (season < RequiredSeason) return false;
            return State is { HasTriggered: false };
        }

        /// <summary>Shows the popup; the task ends when it has closed. <paramref name="ReturnCallback"/> runs once it is done.</summary>
        public abstract Task ShowPopup(Action ReturnCallback);
    }

    /// <summary>A comic of strips, optionally followed by a rewards claim.</summary>
    public class WaterfallSingleTriggerPopupSetting : BaseWaterfallPopupTriggerSetting
    {
        private static readonly BaseRewardSetting[] NoRewards = Array.Empty<BaseRewardSetting>();

        [JsonProperty("rewards")] protected BaseRewardSetting[]? mRewards;

        [JsonIgnore] public BaseRewardSetting[] Rewards => mRewards ?? NoRewards;

        /// <summary>Outside the game scene nothing shows. The trigger counts as shown only after the comic has hidden,
        /// so quitting while it is open shows it again at the next start. It is marked before the locks go: their
        /// release saves the comic's rewards, and the same save must say the comic was shown, or a stop in between
        /// would offer the comic and its rewards again.</summary>
        public override async Task ShowPopup(Action ReturnCallback)
        {
            Tarnwicks.Scenes.GameScene? scene = null;
            if (SceneManager is null || !SceneManager.IsScene<Tarnwicks.Scenes.GameScene>(s => scene = s)) return;
            await ShowComicAsync(scene!);
            if (State is { } state) state.HasTriggered = true;
            ReturnCallback();
        }

        /// <summary>Shows the comic popup from its own asset (the trigger's, or the default one); the task ends when it hides.</summary>
        protected virtual async Task ShowComicAsync(Tarnwicks.Scenes.GameScene scene)
        {
            if (scene.DiContainer?.Resolve<PopupManager>() is not { } popups)
                throw new InvalidOperationException("The game scene has no popup manager.");
            await popups.ShowPopupAsync<Tarnwicks.UI.WaterfallSingleTriggerPopup>(async popup =>
            {
                if (popup is null) throw new InvalidOperationException("The comic popup could not be loaded.");
                await popup.Show(this);
            }, new AsyncPopupParameters { OverrideSkinName = string.IsNullOrEmpty(AddressableID) ? null : AddressableID });
        }
    }

    /// <summary>The configuration's name for a plain comic trigger.</summary>
    public class Single_Trigger_Popup_Setting : WaterfallSingleTriggerPopupSetting { }

    /// <summary>The anniversary comic: only once the player has claimed the outfit reward.</summary>
    public class AnniversaryCelebrationTriggerPopup : WaterfallSingleTriggerPopupSetting
    {
        public override bool IsValidTrigger() => GameStateManager?.PlayerState is { OutfitRewardClaimed: true } && base.IsValidTrigger();
    }

    public class Anniversary_Celebration_Popup_Setting : AnniversaryCelebrationTriggerPopup { }
}
