/*
 * Shows the next fight level and answers, through the task from Show, whether the player started
 * it. OnActivate wires the buttons and follows the fight's progress, and each progress value
 * refills the view through UpdateMapSetting. ExecuteFightGame answers true, closes the popup and
 * loads the game, while Hide and OnPopupDisable answer false. Every answer uses TrySetResult, so
 * the first one counts and later ones do nothing.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The next level before the fight: its enemies, its reward and the start.</summary>
    public class StartFightGamePopup : BaseFightPopup
    {
        public const string EnemiesKey = "Popup.Fight.Game.Start.Enemies";
        public const string EnemyKey = "Popup.Fight.Game.Start.Enemy";

        [SerializeField] public UIButtonRenderer? ButtonStartFight;
        [SerializeField] public UIButtonRenderer[] ButtonClose = Array.Empty<UIButtonRenderer>();
        [SerializeField, Optional] public FightGameSkins? FightGameSkins;
        [SerializeField, Optional] public Text? TextHeader;
        [SerializeField, Optional] public Text? TextEnemies;
        [SerializeField, Optional] public EnemyCardUI? PresetEnemyCard;
        [SerializeField, Optional] public Image? ImageReward;
        [SerializeField, Optional] public Text? TextRewardAmount;
        [SerializeField, Optional] public Text? TextRewardTitle;

        private ObjectPooler<EnemyCardUI>? mEnemies;
        private TaskCompletionSource<bool>? mCompletion;

        public MiniGameContainer? MiniGameContainer;

        public bool CanStart { get; private set; }

        /// <summary>
        /// MiniGameOperationsPopup finds this class by its type name and calls the parameterless
        /// Show by reflection, so renaming either or adding a parameter breaks that row without a
        /// compile error.
        /// </summary>
        public Task<bool> Show()
        {
            // Continuations run asynchronously, so the awaiting caller does not run inside
            // TrySetResult, before ExecuteFightGame has hidden the popup.
            mCompletion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            ShowInternal();
            return mCompletion.Task;
        }

        protected override void OnActivate()
        {
            // Drops the clicks of an earlier showing; otherwise one tap would be handled once per
            // showing.
            Shown.Clear();
            // Created before the progress subscription below, because UpdateMapSetting rents its
            // cards from this pool.
            mEnemies = EnemyCards(PresetEnemyCard);
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.ExecuteFightGame()).AddTo(Shown);
            foreach (var close in ButtonClose) close.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(Shown);
            Factory?.State?.FightGameState.Progress.Subscribe(this, static (p, self) => self.UpdateMapSetting(p)).AddTo(Shown);
        }

        public void UpdateMapSetting(FightGameProgressState? progress)
        {
            var level = progress?.CurrentLevelSetting;
            // A missing level or section counts as not startable, which hides the button and makes
            // ExecuteFightGame return at once.
            CanStart = level?.FightGameSectionSetting?.IsValidSection ?? false;
            ButtonStartFight.SetActiveOptimized(CanStart);
            TextHeader?.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
            {
                ["section"] = level?.FightGameSectionSetting?.SectionID ?? 0,
                ["level"] = level?.Level ?? 0,
            });
            // Progress can change while the popup is open, so the cards are swept before the new
            // level's are rented.
            mEnemies?.Sweep();
            var enemies = level?.EnemySettings ?? Array.Empty<MapEnemySetting>();
            foreach (var enemy in enemies)
                mEnemies?.Rent(initialize: (card, _) => card.Setup(enemy.Damage, FightGameSkins?.GetEnemySkin(enemy.SkinName)));
            // Three enemies take EnemiesKey; one enemy takes EnemyKey, and so does an empty list.
            TextEnemies?.GetLocalizedTextComponent()?.SetLocalText(new ContentText { Reference = enemies.Length > 1 ? EnemiesKey : EnemyKey });
            FightRewardView.Show(level?.FightMapReward?.FightRewardSetting, ImageReward, TextRewardAmount, TextRewardTitle, GameObject, Shown);
        }

        public void ExecuteFightGame()
        {
            if (!CanStart) return;
            // Answered before the hide, whose disable answers a close.
            mCompletion?.TrySetResult(true);
            base.Hide();
            LoadFightGame().ForgetWithException();
        }

        /// <summary>
        /// The container is resolved on first use and then kept; without one the method returns a
        /// completed task and opens nothing.
        /// </summary>
        private Task LoadFightGame() =>
            (MiniGameContainer ??= DiContainer?.Resolve<MiniGameContainer>()) is { } games ? games.ShowMiniGameAsync<FightGameComponent>(null) : Task.CompletedTask;

        public override void Hide()
        {
            base.Hide();
            mCompletion?.TrySetResult(false);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Covers a popup that is disabled without Hide, so its caller is not left waiting.
            // After a start this changes nothing, as true is already set.
            mCompletion?.TrySetResult(false);
        }
    }
}
