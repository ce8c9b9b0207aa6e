/*
 * Previews the rewards along one randomly chosen truck course that is valid for a factory's
 * current season. Show stores the factory, and OnActivate reads it to pick the course and rent
 * pooled rows made from the preset. Setup hands a row its reward and checkpoint number, then
 * activates it, and the row's OnEnable draws the title, amount and icon from that stored reward.
 * The amount wording comes from GoalStatusPopup.AmountText, so a change there shows here too.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.MiniOps.TruckDriving.Components;
using Tarnwicks.Serialization;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>What a golden goal's truck run can pay: one row per checkpoint of a course of the current season.</summary>
    public class GoldenGoalInfoPopup : BaseDefaultPopup
    {
        private const string LogTag = nameof(GoldenGoalInfoPopup);

        [SerializeField] public GoldenGoalInfoRewardPreset? RewardPreset;

        public FactorySetting? FactorySetting { get; private set; }
        /// <summary>The course whose checkpoints are shown, picked on every showing.</summary>
        public TruckGameSetting? ShownLayout { get; private set; }

        private ObjectPooler<GoldenGoalInfoRewardPreset>? mPool;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Created on first access and kept, so the serialization manager must be injected and the
        /// preset assigned by then; rows go under the preset's own parent.
        /// </summary>
        public ObjectPooler<GoldenGoalInfoRewardPreset> Pool =>
            mPool ??= ObjectPooler<GoldenGoalInfoRewardPreset>.Create(SerializationManager, RewardPreset?.Transform.Parent, RewardPreset, 3, new OrderAsLast());

        public void Show(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Pool.Sweep();
            // A missing factory, state or season counts as season 0.
            var season = FactorySetting?.State?.SeasonState?.Index ?? 0;
            var valid = TruckRules.ValidLayouts(FactorySetting?.TruckGameSetting ?? Array.Empty<TruckGameSetting>(), season);
            // The run itself picks its course the same way, so any valid one is a fair preview.
            ShownLayout = valid.Length > 0 ? valid[Random.Shared.Next(valid.Length)] : null;
            if (ShownLayout is null)
            {
                Debugger.LogWarning(LogTag, "No truck course is valid for the season", season);
                return;
            }
            // Checkpoints without a reward get no row, and a row carries the checkpoint's own
            // index: with rewards only at 1 and 3, two rows show 1 and 3.
            foreach (var checkpoint in ShownLayout.TruckGameCheckPointsSetting)
                if (checkpoint?.Reward is { } reward)
                    Pool.Rent(initialize: (row, _) => row.Setup(reward, checkpoint.Index));
        }
    }

    /// <summary>One checkpoint of the truck run and the reward waiting at it.</summary>
    public class GoldenGoalInfoRewardPreset : Behaviour
    {
        [SerializeField] public Image? ImageRewardIcon;
        [SerializeField] public Text? TextCheckpoint;
        [SerializeField] public Text? TextTitle;
        /// <summary>How much the checkpoint pays, beside its name.</summary>
        [SerializeField] public Text? TextAmount;

        public BaseRewardSetting? RewardSetting { get; private set; }
        public int Checkpoint { get; private set; }

        private readonly SerialDisposable mIcon = new();

        public void Setup(BaseRewardSetting reward, int checkpoint)
        {
            // Stored before the activation below, because OnEnable draws nothing while the reward
            // is null.
            RewardSetting = reward;
            Checkpoint = checkpoint;
            GameObject.SetActiveOptimized(true);
            TextCheckpoint.GetLocalizedTextComponent()?.SetParmeter("number", checkpoint);
        }

        protected override void OnEnable()
        {
            if (RewardSetting is not { } reward) return;
            TextTitle.SetLocalText(reward.Title);
            // The result is typed as object: a text container goes to its own overload, while a
            // string such as "x5" for five cards, or the empty one for no amount, takes the second
            // case.
            switch (GoalStatusPopup.AmountText(reward))
            {
                case ContentTextContainer container: TextAmount.SetLocalText(container); break;
                case var text: TextAmount.SetLocalText(text as string); break;
            }
            mIcon.Disposable = reward.AttachIcon(ImageRewardIcon, GameObject, IconSize.Large, AppearAnimation.Default);
        }

        /// <summary>
        /// Assigning null releases the icon but leaves the holder usable for the next enabling;
        /// disposing it is final, so that waits for OnDestroy.
        /// </summary>
        protected override void OnDisable() => mIcon.Disposable = null;

        protected override void OnDestroy() => mIcon.Dispose();
    }
}
