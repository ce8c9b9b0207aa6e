/*
 * Runs one fight on screen, from loading its scenery to leaving with or without a result.
 * OnActivate picks the level and starts the load, which ends in SetupGame; that binds teams,
 * slots, cards and battle events, and hands PrepareForFight to the start button. Update then
 * advances the battle and the timers, and a finished match waits out mOverCountdown before
 * ShowGameOver closes a scripted fight or opens the result popup. QuitGame leaves early by its own
 * path. Setup has to be called before OnActivate, which reads the scripted flag it stores.
 */
using System.Diagnostics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The fight screen: the scenery of the level's section, the slot rows, the fighter cards to place, the
    /// start button with its forecast, the speed choice and both health bars. The battle itself is a
    /// <see cref="FightBattle"/> stepped at a fixed rate from the frame clock; the views follow it.</summary>
    public class FightGameComponent : BaseMiniGameComponent
    {
        public new const string LogTag = nameof(FightGameComponent);
        /// <summary>
        /// Seconds of battle time per step; changing it changes how the battle is cut into steps,
        /// not only how smoothly it is drawn.
        /// </summary>
        public const float FixedStep = 1f / 60;
        public const string ContentTextQuitTitleKey = "MiniGame.FightGame.QuitPopup.Header.Text";
        public const string ContentTextQuitMessageKey = "MiniGame.FightGame.QuitPopup.Description.Text";

        public readonly ContentTextComponent ContentTextQuitTitle = ContentTextComponent.Create(ContentTextQuitTitleKey);
        public readonly ContentTextComponent ContentTextQuitMessage = ContentTextComponent.Create(ContentTextQuitMessageKey);
        /// <summary>
        /// Only the start of a key: OnFocusChanged appends a random number to choose the text.
        /// </summary>
        public const string FocusToolTipKey = "FightGame.Focusd.Fighter.ToolTip-";
        public const string FightMusic = "FightBGM";
        public const string PopupLockTag = "Popup";
        public const float OverDelay = 1;

        [SerializeField] public FightSlotsComponent? FightSlotsComponent;
        [SerializeField] public FightStartButtonComponent? FightButtonComponent;
        [SerializeField] public FightSpeedComponent? FightSpeedComponent;
        [SerializeField, Optional] public FightSectionSkinContainer? FightSectionSkinContainer;
        [SerializeField] public FightGameSkins? FightGameSkins;
        [SerializeField, Optional] public GameObject? ContainerLoading;
        [SerializeField, Optional] public GameObject? ContainerContent;
        [SerializeField, Optional] public GameObject? ContainerGameStart;
        [SerializeField, Optional] public GameObject? ContainerPreFight;
        [SerializeField] public UIButtonRenderer? ButtonHome;
        [SerializeField, Optional] public UIButtonRenderer? ButtonSicario;
        [SerializeField, Optional] public TeamHealthUI? PlayerHealth;
        [SerializeField, Optional] public TeamHealthUI? EnemyHealth;
        [SerializeField, Optional] public RectTransform? ContainerFooter;
        [SerializeField] public Transform? ContainerPlayer;
        [SerializeField] public Transform? ContainerFighters;
        [SerializeField] public FighterCardUI? FighterCardPreset;
        [SerializeField, Optional] public CriticalHitDamageComponent? CriticalHitPreset;
        [SerializeField, Optional] public GameObject? ContainerArrow;
        [SerializeField, Optional] public GameObject? TextSelectSicarios;
        [SerializeField, Optional] public Text? TextLevel;
        [SerializeField, Optional] public Text? TextToolTip;
        [SerializeField, Optional] public GameObject? ContainerToolTip;

        private readonly CompositeDisposable mEnabled = new();
        /// <summary>
        /// Subscriptions made by SetupGame, cleared at its start so that running it again does not
        /// handle battle events twice.
        /// </summary>
        private readonly CompositeDisposable mSetup = new();
        /// <summary>
        /// Held while a popup is on top and null otherwise, so this screen holds one popup lock at
        /// most.
        /// </summary>
        private IDisposable? mPopupLock;
        private ObjectPooler<FighterCardUI>? mFighterCardPooler;
        private ObjectPooler<CriticalHitDamageComponent>? mCriticalHitPooler;
        private FightBattle? mBattle;
        /// <summary>
        /// Frame time not yet spent on battle steps, carried from one frame to the next.
        /// </summary>
        private float mStep;
        /// <summary>
        /// Seconds until the result is shown; zero or below means no result is pending.
        /// </summary>
        private float mOverCountdown = -1;
        private float mToolTipLeft;
        /// <summary>
        /// True from the start tap until the footer has gone; clearing it makes a late StartFight
        /// do nothing.
        /// </summary>
        private bool mFooterMoving;
        private readonly Stopwatch mStopwatch = new();

        public GameStateManager? GameStateManager;
        public GameConfigManager? GameConfigManager;
        public SerializationManager? SerializationManager;
        public AnalyticsManager? AnalyticsManager;

        [Inject]
        public void ConstructFight(GameStateManager gameStateManager, GameConfigManager gameConfigManager, SerializationManager serializationManager,
            AnalyticsManager analyticsManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            SerializationManager = serializationManager;
            AnalyticsManager = analyticsManager;
        }

        public bool ActivateScriptedFight { get; private set; }
        public bool IsScriptedFight { get; private set; }
        /// <summary>
        /// Handed over by Setup and emptied by Complete, so it is null once it has been called.
        /// </summary>
        public Action? CompleteCallback { get; private set; }
        public FightGameMapSetting? MapSetting { get; private set; }
        public FightGameState? FightGameState { get; private set; }
        public ReactiveProperty<int> FightSpeed { get; } = new(1);

        /// <summary>Seed of the next battle; left unset, each battle draws its own.</summary>
        public int? Seed { get; set; }

        public override bool DisableMiniOpPopupOnHide => true;

        public FactorySetting? Factory => GameStateManager?.PlayedFactory;

        /// <summary>
        /// Created on first use, which reads the seed, the factory's defaults and the speed at that
        /// moment; a Seed set later does not reach a battle that already exists. Code that must not
        /// create one reads mBattle instead.
        /// </summary>
        public FightBattle Battle => mBattle ??= NewBattle();

        public PlayerTeam PlayerTeam => Battle.PlayerTeam;
        public EnemyTeam EnemyTeam => Battle.EnemyTeam;
        public ReactiveProperty<FightUnit?> FocusedFighter => Battle.FocusedFighter;
        public bool IsFightFinished => Battle.IsFightFinished;
        public bool CanSetFocusFighter => Battle.CanSetFocusFighter;

        public ObjectPooler<FighterCardUI> FighterCardPooler =>
            mFighterCardPooler ??= ObjectPooler<FighterCardUI>.Create(SerializationManager, ContainerPlayer, FighterCardPreset, 1);

        /// <summary>Ten made in advance: a volley of five fighters can land five criticals, two effects each.</summary>
        public ObjectPooler<CriticalHitDamageComponent>? CriticalHitPooler => CriticalHitPreset is null ? null
            : mCriticalHitPooler ??= ObjectPooler<CriticalHitDamageComponent>.Create(SerializationManager, CriticalHitPreset.Transform.Parent, CriticalHitPreset, 10);

        /// <summary>
        /// An explicit Seed wins over the random draw, so a fight can be given a chosen seed.
        /// </summary>
        private FightBattle NewBattle() =>
            new(Factory?.FightGameSetting?.Defaults, Seed ?? GameRandom.Range(int.MinValue, int.MaxValue)) { FightSpeed = FightSpeed.Value };

        public void Setup(bool activateScriptedFight, Action? completeCallback)
        {
            ActivateScriptedFight = activateScriptedFight;
            CompleteCallback = completeCallback;
        }

        public override void OnActivate()
        {
            var setting = Factory?.FightGameSetting;
            var scripted = setting?.ScriptedSectionSetting;
            // The request alone is not enough: a factory without a scripted section plays an
            // ordinary fight even when the scripted one was asked for.
            IsScriptedFight = ActivateScriptedFight && scripted is not null;
            FightSpeedComponent?.GameObject.SetActiveOptimized(!IsScriptedFight);
            TextSelectSicarios.SetActiveOptimized(!IsScriptedFight);
            ContainerArrow.SetActiveOptimized(IsScriptedFight);
            FightGameState = Factory?.State?.FightGameState;
            // A scripted fight takes level 1 of its own section, whatever the player's progress;
            // otherwise the current level is used, and it stays null when there is no state or
            // progress.
            MapSetting = IsScriptedFight ? scripted!.GetMapSetting(1) : FightGameState?.Progress.CurrentValue?.CurrentLevelSetting;
            // Reads IsScriptedFight and FightGameState, so it follows both, and precedes the load
            // because SetupGame hands the slots over to the scripted level.
            KeepPlacesBeforeScriptedFight();
            LoadFightGameSectionSkin(MapSetting?.FightGameSectionSetting?.SkinName).ForgetWithException();
            // Every popup over the fight pauses it, the quit question included.
            PopupManager?.ActivePopup.SubscribeWithStateUntilDisableOrDestroy(this, static (top, self) =>
            {
                // When one popup replaces another without a null between them, the lock already
                // held is kept rather than a second one taken.
                if (top is not null) self.mPopupLock ??= self.Battle.FightExecutionLock.Lock(PopupLockTag);
                else
                {
                    self.mPopupLock?.Dispose();
                    self.mPopupLock = null;
                }
            }, this);
        }

        /// <summary>
        /// Shows the loading container until the scenery is there, then sets up the board. A failed
        /// load leaves the fight, while a cancelled one passes the catch filter and ends the task
        /// without SetupGame. Without a skin container nothing is awaited and the board is set up
        /// straight away.
        /// </summary>
        public async Task LoadFightGameSectionSkin(string? skinName)
        {
            ContainerLoading.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            if (FightSectionSkinContainer is { } skins)
            {
                GameObject? scenery;
                try
                {
                    scenery = await skins.LoadFightSectionSkin(skinName);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Tarnwicks.Diagnostics.Debugger.LogException(LogTag, nameof(LoadFightGameSectionSkin), e, skinName);
                    // Without its scenery the board is never set up and its home button never shows, so nothing would
                    // lead out of the loading screen: the fight is left, and whoever waits on a scripted one hears of it.
                    if (!IsMissing(this) && GameObject.ActiveSelf) QuitGame();
                    // Returns whether or not QuitGame ran, since SetupGame must not follow a
                    // failed load.
                    return;
                }
                // The screen can be destroyed during the await, and its objects must not be
                // touched after that.
                if (IsMissing(this)) return;
                scenery?.SetActiveOptimized(true);
            }
            ContainerLoading.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            SetupGame();
        }

        /// <summary>
        /// Puts the board into its pre-fight state and connects it to the battle. The old
        /// subscriptions go first, then the teams are set up, and only then do the slots, the start
        /// button and the health bars receive them.
        /// </summary>
        public void SetupGame()
        {
            mSetup.Clear();
            // Drops a result still pending from an earlier match, which would otherwise appear
            // over the new board.
            mOverCountdown = -1;
            FocusedFighter.Value = null;
            ContainerGameStart.SetActiveOptimized(false);
            ContainerPreFight.SetActiveOptimized(true);
            // Both pools are swept before the loop below rents cards, so cards of an earlier setup
            // do not stand beside the new ones.
            FighterCardPooler.Sweep();
            CriticalHitPooler?.Sweep();
            // Undoes the slide of PrepareForFight, which leaves the footer below the screen's
            // resting height of 0.
            if (ContainerFooter is { } footer) footer.AnchoredPosition = new System.Numerics.Vector2(footer.AnchoredPosition.X, 0);
            PlayerTeam.Setup();
            EnemyTeam.Setup();
            FightGameState = Factory?.State?.FightGameState;
            if (TextLevel is { } level && MapSetting is { } map)
                level.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
                {
                    ["section"] = map.FightGameSectionSetting?.SectionID ?? 0,
                    ["level"] = map.Level,
                });
            // Without a fight state the slots are left alone while the rest of the board is still
            // set up.
            if (FightGameState is { } state) FightSlotsComponent?.Setup(this, state, IsScriptedFight);
            FightButtonComponent?.Setup(PlayerTeam, EnemyTeam, PrepareForFight);
            foreach (var card in FighterCards())
                FighterCardPooler.Rent(initialize: (row, _) => row.Setup(card, IsScriptedFight, this));
            PlayerHealth?.Setup(PlayerTeam);
            EnemyHealth?.Setup(EnemyTeam);
            // The choice goes to two places: FightSpeed keeps it for the summary and for a battle
            // created later, and the battle takes it for its own pace.
            if (FightSpeedComponent is { } speed)
                speed.CurrentMultiplier.Subscribe(this, static (value, self) =>
                {
                    self.FightSpeed.Value = value;
                    self.Battle.FightSpeed = value;
                }).AddTo(mSetup);
            Battle.FocusedFighter.Subscribe(this, static (focused, self) => self.OnFocusChanged(focused)).AddTo(mSetup);
            Battle.OnMatchOver.Subscribe(this, static (won, self) => self.OnMatchOver(won)).AddTo(mSetup);
            Battle.OnCriticalHit.Subscribe(this, static (hit, self) => self.OnCrititcalHit(hit.Hitter, hit.Damaged)).AddTo(mSetup);
            Battle.OnExecuteFightSequence.Subscribe(this, static (_, self) => self.SoundsManager?.PlaySound(GunFireSound)).AddTo(mSetup);
        }

        /// <summary>The factory's fighter cards that can fight, in configuration order; only the level's own in the
        /// tutorial's fight.</summary>
        public IEnumerable<IFighterCardSetting> FighterCards()
        {
            // A factory without cards gives an empty sequence, not null. The query is deferred, so
            // each enumeration filters the cards anew.
            var cards = (Factory?.Cards ?? Array.Empty<ICardSetting>()).OfType<IFighterCardSetting>().Where(static c => c.GetAvailableToFight());
            // Narrows by card ID and keeps the order. With allowed IDs 3 and 7, fighters 1, 3, 5
            // and 7 become 3 and 7.
            if (IsScriptedFight && MapSetting is { } map) cards = cards.Where(c => map.PlayerCards.Contains(c.ID));
            return cards;
        }

        public const string GunFireSound = "FightGunFire";

        /// <summary>The start button's action: the fighters turn to fight, the footer slides away and the volleys begin.</summary>
        public void PrepareForFight()
        {
            // A second tap during the slide stops here, so the battle is not started twice and
            // FightGamePlayed is not raised again.
            if (Battle.IsStarted) return;
            SoundsManager?.FadeBGM(0);
            Battle.Start();
            Factory?.State?.FightGamePlayed.OnNext(Unit.Default);
            ContainerPreFight.SetActiveOptimized(false);
            // Set before either branch below, because StartFight refuses to run without it.
            mFooterMoving = true;
            if (ContainerFooter is { } footer)
            {
                // Ends a slide still running on the footer, so two tweens do not pull at its
                // position.
                Tweens.Kill(footer);
                // The target lies the footer's own height plus 110 below zero: a footer 200 high
                // moves to -310 within one second, and StartFight runs when it arrives.
                Tweens.To(() => footer.AnchoredPosition.Y, y => footer.AnchoredPosition = new System.Numerics.Vector2(footer.AnchoredPosition.X, y),
                    -(footer.SizeDelta.Y + 110), 1f).SetTarget(footer).OnComplete(StartFight);
            }
            else StartFight();
        }

        private void StartFight()
        {
            // KillFooter clears the flag when the screen is left, so a completion arriving after
            // that starts no music and shows no fight controls.
            if (!mFooterMoving) return;
            mFooterMoving = false;
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlayMiniGamesBackgroundMusic(FightMusic);
            ContainerGameStart.SetActiveOptimized(true);
            if (!IsScriptedFight) FightSpeedComponent?.GameObject.SetActiveOptimized(true);
            // The measured duration begins here, after the slide, so the footer's second is not
            // part of it.
            mStopwatch.Restart();
        }

        protected override void Update()
        {
            // Reads the field, not the Battle property, so an idle frame neither creates a battle
            // nor collects time for one.
            if (mBattle is not { } battle) return;
            mStep += Time.DeltaTime;
            // The battle moves in fixed steps, so a fight plays the same at any frame rate.
            var steps = 0;
            // A 0.04 second frame makes two steps and carries about 0.007 over. At most 30 steps
            // run per frame: after a one second stall half a second is played now and the rest
            // stays in mStep for the following frames, so one long frame cannot snowball.
            while (mStep >= FixedStep && steps++ < 30)
            {
                mStep -= FixedStep;
                battle.Advance(FixedStep);
            }
            // Counts plain frame time, so the chosen fight speed does not shorten the bubble.
            if (mToolTipLeft > 0)
            {
                mToolTipLeft -= Time.DeltaTime;
                if (mToolTipLeft <= 0) ContainerToolTip.SetActiveOptimized(false);
            }
            // Falls from above zero to zero or below just once per match, so ShowGameOver is
            // called once.
            if (mOverCountdown > 0)
            {
                mOverCountdown -= Time.DeltaTime;
                if (mOverCountdown <= 0) ShowGameOver();
            }
        }

        private void OnFocusChanged(FightUnit? focused)
        {
            // Null means the focus was released, or not yet set when SetupGame subscribes, and
            // needs neither bubble nor sound.
            if (focused is null) return;
            var alive = PlayerTeam.Members.Where(static m => !m.IsDead).ToArray();
            // With no living fighter on the player's side there is nobody to speak, so the bubble
            // is skipped.
            if (alive.Length == 0) return;
            ShowToolTip(new ContentText { Reference = FocusToolTipKey + GameRandom.Range(1, 4) }, null, 1);
            SoundsManager?.PlaySound("FightFocus");
        }

        /// <summary>A short bubble over the board.</summary>
        public void ShowToolTip(ContentText text, Dictionary<string, object?>? parameters, float seconds)
        {
            if (TextToolTip?.GetLocalizedTextComponent() is { } label) label.SetLocalText(text, parameters);
            ContainerToolTip.SetActiveOptimized(true);
            // Has to be above zero, since Update hides the bubble only while counting down from a
            // positive value. A new call replaces the time left of the previous bubble.
            mToolTipLeft = seconds;
        }

        private void OnMatchOver(bool won)
        {
            // Stopped before the summary reads it, so the reported time ends with the match and
            // leaves out the delay before the result.
            mStopwatch.Stop();
            AnalyticsManager?.OnFightGameComplete(Summary(won, mStopwatch.Elapsed));
            ContainerGameStart.SetActiveOptimized(false);
            // Leaves the board visible for OverDelay seconds; Update does the waiting and then
            // calls ShowGameOver.
            mOverCountdown = OverDelay;
        }

        private void ShowGameOver()
        {
            SoundsManager?.StopMiniGamesBackgroundMusic();
            // Closes whatever popup the player had open, so the result does not compete with it.
            if (PopupManager?.ActivePopup.CurrentValue is { } top) top.Hide();
            // A scripted fight shows no result popup and registers neither win nor loss. The
            // screen is hidden and the places are put back before Complete, so the waiting caller
            // runs last and finds both done.
            if (IsScriptedFight)
            {
                Hide();
                ResetAfterScriptedFight();
                Complete();
                return;
            }
            // Falls back to an empty array, so the popup receives a list even without a slots
            // component.
            var enemies = FightSlotsComponent?.EnemyViews() ?? Array.Empty<EnemySkin>();
            var reward = MapSetting?.FightMapReward?.FightRewardSetting;
            PopupManager?.ShowPopupAsync<FightOverPopup>(popup =>
            {
                if (popup is null)
                {
                    // Without the popup the result still counts, so the player is never stuck on the board.
                    if (Battle.HasWon) FightGameState?.RegisterWin();
                    else FightGameState?.RegisterLoss();
                    Hide();
                    return;
                }
                // Receives this class's Hide as its way out, so leaving through the popup also
                // stops the sound loops and fades the background music back in.
                popup.Show(MapSetting, enemies, reward, Battle.HasWon, Hide, this);
            }).ForgetWithException();
        }

        /// <summary>
        /// Missing progress or slots count as 0. OnMatchOver calls it before ShowGameOver can
        /// register a result, so section and level are read before this fight's own win or loss is
        /// recorded.
        /// </summary>
        public FightGameSummary Summary(bool won, TimeSpan duration) => new(PlayerTeam.Power.Value, EnemyTeam.Power.Value, PlayerTeam.Health.Value.Max,
            EnemyTeam.Health.Value.Max, FightSlotsComponent?.PlayerSlots.Length ?? 0, PlayerTeam.Members.Count, EnemyTeam.Members.Count, won,
            FightGameState?.Progress.CurrentValue?.Section?.Value?.SectionID ?? 0, FightGameState?.Progress.CurrentValue?.Level ?? 0,
            PlayerTeam.AliveCount, EnemyTeam.AliveCount, duration, FightSpeed.Value);

        /// <summary>Both critical effects, each from the pool: the burst at the shooter and the mark at the one hit,
        /// who also turns red for a moment.</summary>
        public void OnCrititcalHit(FightUnit? hitter, FightUnit? damaged)
        {
            if (hitter is null || damaged is null) return;
            // Both units need a view on the board; if either has none, neither tint nor effects
            // are shown.
            if (FightSlotsComponent?.ViewOf(hitter) is not { } shooter || FightSlotsComponent.ViewOf(damaged) is not { } target) return;
            // Comes before the pool check, so the tint still shows when there is no critical hit
            // preset.
            target.ApplyRedTint();
            if (CriticalHitPooler is not { } pool) return;
            // Two separate rentals, each effect holding its own token, so the burst and the mark
            // do not share one pooled item.
            pool.Rent(initialize: static (effect, token) => effect.Disposable = token).Item.PlayCriticalHitAnimation(shooter.Transform);
            pool.Rent(initialize: static (effect, token) => effect.Disposable = token).Item.PlayCriticalDamageAnimation(target.Transform);
        }

        /// <summary>
        /// A scripted fight gets both buttons disabled and no click handlers. Otherwise the
        /// handlers belong to the container passed in and end with it, not with mSetup.
        /// </summary>
        public override void OnFocus(CompositeDisposable Container)
        {
            if (ButtonHome is { } home) home.Interactable = !IsScriptedFight;
            if (ButtonSicario is { } cards) cards.Interactable = !IsScriptedFight;
            if (IsScriptedFight) return;
            ButtonHome?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnBackButtonClicked()).AddTo(Container);
            ButtonSicario?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.Factory is { } factory) self.PopupManager?.GetPopup<CharacterCardCollectionPopup>()?.Show(factory, CardTab.SicarioCard);
            }).AddTo(Container);
        }

        public override void OnBackButtonClicked()
        {
            // Back follows the home button: when that is absent, locked or hidden, as while
            // loading, the request is ignored.
            if (ButtonHome is null || ButtonHome.DisableLock.IsLocked || !ButtonHome.GameObject.ActiveInHierarchy) return;
            // The puzzle's quit question serves the fight too: yes leaves, no (or its close) goes on.
            if (PopupManager?.GetPopup<Tarnwicks.MiniGame.Puzzle.PuzzleQuitPopup>() is { } quit)
            {
                // The empty second action is enough for going on, because the fight resumes once
                // the popup is gone and its lock is released.
                quit.Show(ContentTextQuitTitle, ContentTextQuitMessage, QuitGame, static () => { });
                return;
            }
            // Last resort: with neither popup available the fight is left without asking.
            if (PopupManager?.GetPopup<ConfirmationPopup>() is not { } confirm)
            {
                QuitGame();
                return;
            }
            // No price to show: an empty caption stands where the cost goes.
            confirm.Show(new ConfirmationParameter(null, new ContentText { Reference = ContentTextQuitMessageKey }, new ContentText { StaticText = string.Empty }, QuitGame)
            {
                Caption = new ContentText { Reference = ContentTextQuitTitleKey },
            });
        }

        /// <summary>Leaves mid-fight: no result is recorded. A scripted fight left this way is over for whoever waits on
        /// it, and, as at its end, takes its fighters out of the saved places, so the first real fight does not start
        /// with the tutorial's cards.</summary>
        public void QuitGame()
        {
            SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
            // Also cancels a pending result, so no result popup opens after the player has left.
            StopShooting();
            KillFooter();
            // Calls the base version because the music is already resumed above; this class's Hide
            // would fade it a second time.
            base.Hide();
            if (!IsScriptedFight) return;
            ResetAfterScriptedFight();
            Complete();
        }

        /// <summary>The saved places as they stood before a scripted fight that ran while the fight mode was already
        /// open; none when it ran before the mode opened.</summary>
        private List<(int Slot, EntitySettingReference<IFighterCardSetting>? Card)>? mPlacesBefore;

        /// <summary>
        /// Copies slot numbers and cards into a new list at once, so later changes to the slots do
        /// not alter it. Null tells ResetAfterScriptedFight to clear the whole state instead.
        /// </summary>
        private void KeepPlacesBeforeScriptedFight() =>
            mPlacesBefore = IsScriptedFight && FightGameEntry.IsOpen(Factory) && FightGameState is { } state
                ? state.SlotStateList.Select(static p => (p.SlotIndex, p.AssignedCard.Value)).ToList()
                : null;

        /// <summary>After a scripted fight the fight mode starts afresh. Where the mode was already open, the player's
        /// own progress, milestones and bonus stay; only the places the scripted level filled go back as they were, so
        /// a scripted fight neither takes the player's wins away nor lets milestones be paid a second time.</summary>
        private void ResetAfterScriptedFight()
        {
            if (FightGameState is not { } state) return;
            if (mPlacesBefore is not { } before)
            {
                state.ClearState();
                return;
            }
            foreach (var slot in state.SlotStateList)
            {
                var kept = before.FindIndex(p => p.Slot == slot.SlotIndex);
                // A slot that held card A before the scripted fight gets A back, one that was
                // empty becomes empty again, and one not in the saved list is emptied as well.
                slot.AssignedCard.Value = kept >= 0 ? before[kept].Card : null;
            }
        }

        // The caller hears once, whichever way the fight ended.
        private void Complete()
        {
            // The field is emptied before the call, so a callback that ends the fight again finds
            // null, and one that calls Setup keeps the new callback it stored.
            var callback = CompleteCallback;
            CompleteCallback = null;
            callback?.Invoke();
        }

        public void StopShooting()
        {
            Battle.StopShooting();
            // Without this a match already won or lost would still count down to ShowGameOver.
            mOverCountdown = -1;
        }

        /// <summary>
        /// Declared new rather than override: a call through a BaseMiniGameComponent reference runs
        /// the base version and skips the footer and sound work here.
        /// </summary>
        public new void Hide()
        {
            KillFooter();
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.FadeBGM(1);
            base.Hide();
        }

        private void KillFooter()
        {
            // Cleared before the tween is killed, so StartFight does nothing even if it is still
            // called.
            mFooterMoving = false;
            if (ContainerFooter is { } footer) Tweens.Kill(footer);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // Released here because the popup subscription ends on disable too, so the change to
            // no popup might not arrive and the battle would stay paused.
            mPopupLock?.Dispose();
            mPopupLock = null;
            mEnabled.Clear();
            PlayerTeam.Clear();
            EnemyTeam.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mSetup.Dispose();
            mEnabled.Dispose();
            // Uses the field, so a screen destroyed before a battle existed does not create one
            // just to dispose it.
            mBattle?.Dispose();
            FightSpeed.Dispose();
        }
    }
}
