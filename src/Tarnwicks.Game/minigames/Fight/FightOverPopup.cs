/*
 * Presents a finished fight and settles it when the player leaves. Show stores the result and
 * opens the popup; OnActivate fills the widgets from those stored values and wires the return
 * buttons to CollectRewardAndExit. That method hides the popup first, which runs the callback and,
 * outside the tutorial, opens the intro popup, and only then notes the loss or pays and registers
 * the win. The flag mCollected, reset by Show, keeps one showing from being settled twice.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The result of a fight: victory or defeat, the level reward and the enemies as they ended.</summary>
    public class FightOverPopup : BaseFightPopup
    {
        public const string ReturnLockTag = "Load Popup";
        public const string RatingTrigger = "Fight_Game";
        public const string CollectLockTag = "FightOverPopup.CollectRewardAndExit";

        [SerializeField, Optional] public RectTransform? ContainerPopup;
        [SerializeField, Optional] public GameObject? ContainerVictory;
        [SerializeField, Optional] public GameObject? ContainerDefeat;
        [SerializeField] public UIButtonRenderer[] ButtonReturn = Array.Empty<UIButtonRenderer>();
        [SerializeField, Optional] public Image? ImageReward;
        [SerializeField, Optional] public Text? TextRewardAmount;
        [SerializeField, Optional] public Text? TextRewardTitle;
        [SerializeField, Optional] public EnemyCardUI? PresetEnemyCard;

        private ObjectPooler<EnemyCardUI>? mEnemies;
        private IDisposable? mReturnLock;
        private bool mCollected;

        public ReactiveProperty<bool> FromTutorial { get; } = new(false);
        public FightGameMapSetting? MapSetting { get; private set; }
        public EnemySkin[] EnemySkins { get; private set; } = Array.Empty<EnemySkin>();
        public FixedInventoryRewardSetting? FightRewardSetting { get; private set; }
        public bool HasWon { get; private set; }
        public Action? Callback { get; private set; }
        public FightGameComponent? FightGameComponent { get; private set; }

        public void Show(FightGameMapSetting? map, EnemySkin[] enemies, FixedInventoryRewardSetting? reward, bool hasWon, Action? callback, FightGameComponent? fight)
        {
            MapSetting = map;
            EnemySkins = enemies;
            FightRewardSetting = reward;
            HasWon = hasWon;
            Callback = callback;
            FightGameComponent = fight;
            // Without this reset a reused popup would ignore its return buttons after the first
            // fight.
            mCollected = false;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Shown.Clear();
            // A reactive property hands over its current value on subscribing, so the position is
            // set now and again whenever the tutorial flag changes.
            FromTutorial.Subscribe(this, static (on, self) =>
            {
                if (self.ContainerPopup is { } p) p.AnchoredPosition = new Vector2(0, on ? 370 : 0);
            }).AddTo(Shown);
            mEnemies = EnemyCards(PresetEnemyCard);
            SoundsManager?.PlaySound(HasWon ? "FightWin" : "PuzzleFailed");
            ContainerVictory.SetActiveOptimized(HasWon);
            ContainerDefeat.SetActiveOptimized(!HasWon);
            FightRewardView.Show(FightRewardSetting, ImageReward, TextRewardAmount, TextRewardTitle, GameObject, Shown);
            foreach (var button in ButtonReturn) button.OnClickAsObservable().Subscribe(this, static (_, self) => self.CollectRewardAndExit()).AddTo(Shown);
            foreach (var enemy in EnemySkins) mEnemies?.Rent(initialize: (card, _) => card.Setup(enemy, true));
        }

        /// <summary>Leaves the fight once: a win pays the reward and moves on a level, a loss is only noted.</summary>
        public void CollectRewardAndExit()
        {
            if (mCollected) return;
            mCollected = true;
            // Read before Hide, because Hide runs the callback and may open another popup; the
            // result then goes to the state the fight was shown with.
            var fight = FightGameState;
            Hide();
            if (!HasWon)
            {
                fight?.RegisterLoss();
                return;
            }
            // Not awaited: the popup is already hidden, and a failure of the payment surfaces
            // through ForgetWithException.
            ClaimWin(fight).ForgetWithException();
            if (FromTutorial.Value) FightGameComponent?.QuitGame();
        }

        /// <summary>The reward and the next level are saved at once: the state lock is held until the reward is in.</summary>
        private async Task ClaimWin(FightGameState? fight)
        {
            using var hold = GameStateManager?.SyncLock.Lock(CollectLockTag);
            GameStateManager?.PlayerState?.RatingState.Enqueue(RatingTrigger);
            // The payment is started but not awaited yet, so the win is registered under the same
            // lock without waiting for the reward to arrive. A null task means there was no
            // reward, and the win still counts.
            var collecting = ClaimFightReward();
            fight?.RegisterWin();
            if (collecting is not null) await collecting;
        }

        /// <summary>Pays the level's reward, its icons flying from the popup to their counter.</summary>
        public Task<RewardResponse>? ClaimFightReward()
        {
            var collecting = FightRewardSetting?.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.FIGHT_GAME_OVER, MapSetting));
            FightRewardView.Fly(DooperController, FightRewardSetting, Transform, FightRewardView.SmallSpread, null);
            return collecting;
        }

        public override void Hide()
        {
            mReturnLock ??= ButtonReturn.DisableLock(ReturnLockTag);
            base.Hide();
            Callback?.Invoke();
            // Cleared after its run, so a second Hide does not call it again.
            Callback = null;
            // HasWon becomes the intro popup's progress transition: after a win the strip animates
            // to the next level, after a loss it stands still.
            if (!FromTutorial.Value && PopupManager is { } popups)
                popups.ShowPopupAsync<FightGameIntroPopup>(popup => popup?.Show(HasWon)).ForgetWithException();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mReturnLock?.Dispose();
            FromTutorial.Dispose();
        }
    }
}
