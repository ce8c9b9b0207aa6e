/*
 * Runs the picture puzzle from loading to payout. PrepareRun loads the stages, MoveToNextPuzzle
 * takes them in turn, Setup places the art and SetupGame deals the pieces; Update then opens the
 * start panel, whose continue sets CanPlay. Dropped pieces ask FindNearestIndex for a cell and
 * call CheckAllItemPlacedRightly, which leads through ShowSummaryPopup to the next stage, while
 * TimesUp offers quitting or more time. The mode must be set before activation, since PrepareRun
 * branches on it. PuzzleSlotAvailable and BottomSlotAvailable hold true for a taken place, and
 * taken tray slots stay packed from 0.
 */
using R3;
using System.Numerics;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>The picture puzzle: a run of three stages, each a picture cut into a grid of pieces dealt into a tray,
    /// solved against the clock. A regular run pays each stage's rewards (and its bonus when solved quickly); a
    /// tournament run scores each stage by its time.</summary>
    public class PuzzleMiniGameComponent : BaseMiniGameComponent
    {
        /// <summary>
        /// Pixels to one frame unit; with a TileResolution of 5.5 the frame is 880 pixels wide.
        /// </summary>
        public const float DefaultPixelsPerUnit = 160;
        public const string MusicEvent = "PuzzleBG";
        public const string BonusRewardOrigin = "PuzzleBonusReward";
        public const float SummaryDelay = 1f;
        /// <summary>
        /// How near a cell's centre, in frame units, a piece must be dropped to take it. On a 3 by
        /// 3 grid a cell is about 1.83 wide, so a drop near its edge, some 0.9 from the centre,
        /// goes to the tray.
        /// </summary>
        public const float CellReach = 0.7f;

        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public Image? TempCompleteSprite;
        [SerializeField] public Image? TempCharacterSprite;
        [SerializeField] public AdjustSpriteSize? AdjustSpriteSize;
        [SerializeField, Optional] public GameObject? ParticleSystemConfetti;
        [SerializeField] public PuzzleTopUI? PuzzleTopUI;
        [SerializeField] public PuzzleStartPopup? PuzzleStartPopup;
        [SerializeField] public PuzzleBgItem? PresetPuzzleBg;
        [SerializeField] public PuzzleItemComponent? Preset;
        [SerializeField] public Transform? ContainerCharacter;
        [SerializeField] public Transform? ContainerBottom;
        [SerializeField] public UIButtonRenderer? ButtonRightArrow;
        [SerializeField] public UIButtonRenderer? ButtonLeftArrow;
        [SerializeField] public float PixelsPerUnit = DefaultPixelsPerUnit;

        public PuzzleMode CurrentMode;
        public FactorySetting? FactorySetting;
        public PuzzleGameSetting? ActivePuzzleSetting;
        /// <summary>
        /// Stages still to be played, with their art already loaded. MoveToNextPuzzle takes from
        /// the front, and an empty list means the run is over.
        /// </summary>
        public List<PuzzleGameData> NextPuzzleGameData = new();
        public ICardSetting? SelectedCardSetting;
        public PuzzleBackgroundSetting? PuzzleBackgroundSetting;
        /// <summary>
        /// Extra time bought in the current stage. It is reported before it is raised, so the first
        /// purchase reports 0.
        /// </summary>
        public int Tries;
        public CharacterInfo? CharacterInfo;
        public PuzzleBackgroundInfo? PuzzleBackgroundInfo;
        /// <summary>
        /// Gate for picking up, moving and placing pieces. The start panel's continue opens it;
        /// dealing a stage, the winning drop and the end of the time close it.
        /// </summary>
        public bool CanPlay;
        public bool StartTimer;
        /// <summary>
        /// Set by the winning drop itself, so a clock that runs out during the summary delay does
        /// not fail a solved stage. Update clears it when the next start panel opens.
        /// </summary>
        public bool PuzzleCompleted;

        public readonly ContentTextComponent ContentTextQuitTitle = ContentTextComponent.Create("MiniGame.Puzzle.QuitPopup.Header.Text");
        public readonly ContentTextComponent ContentTextQuitMessage = ContentTextComponent.Create("MiniGame.Puzzle.QuitPopup.Description.Text");
        public readonly ContentTextComponent ContentTextTournamentQuitMessageMain = ContentTextComponent.Create("Popup.Puzzle.Tournament.Quit.Message.Main");
        public readonly ContentTextComponent ContentTextTournamentQuitMessage = ContentTextComponent.Create("Popup.Puzzle.Tournament.Quit.Message");

        // The grid and the tray.
        public (int X, int Y) Grid;
        /// <summary>
        /// Side of the square frame in units, whatever the grid; a cell is this divided by the
        /// number of columns or rows.
        /// </summary>
        public float TileResolution = 5.5f;
        public List<Vector3> PuzzlePositon = new();
        /// <summary>
        /// One flag per cell, true when taken. A pick-up clears the flag, and FindNearestIndex or
        /// SwapPuzzleItem sets it.
        /// </summary>
        public bool[] PuzzleSlotAvailable = Array.Empty<bool>();
        public List<PuzzleItemComponent> PuzzleItems = new();
        /// <summary>
        /// Stays in dealing order. A piece's place in the tray is its CurrentBottomPlacedIndex, not
        /// its position in this list.
        /// </summary>
        public List<PuzzleItemComponent> BottomItemList = new();
        public List<Vector3> BottomPositions = new();
        /// <summary>
        /// One flag per tray slot, true when taken. The taken ones form an unbroken run from slot
        /// 0, so the index of the first false is also the number of pieces in the tray.
        /// </summary>
        public bool[] BottomSlotAvailable = Array.Empty<bool>();
        /// <summary>
        /// Piece indexes not yet dealt in this stage; SetupGame draws from it until it is empty.
        /// </summary>
        public List<int> Numbers = new();
        public Vector3 DefaultBottomLocalScale = Vector3.One;
        public Vector3 DefaultCharacterLocalScale = Vector3.One;
        public int LoopCount;
        /// <summary>
        /// Index of the last tray page and not a count, so a single page gives 0.
        /// </summary>
        public int TotalPages;
        public int PageIndex;
        /// <summary>
        /// Width of one tray page in frame units, used both to lay out the slots and to move the
        /// tray, so the two stay in step.
        /// </summary>
        public float PageFactorConstant = 9;
        private ObjectPooler<PuzzleBgItem>? mPoolerBg;
        private ObjectPooler<PuzzleItemComponent>? mPooler;
        /// <summary>
        /// Keeps the run's loaded art alive; clearing it disposes of the handles when the board is
        /// disabled or the run restarted.
        /// </summary>
        private readonly CompositeDisposable mArtHandles = new();
        private readonly CompositeDisposable mEnabled = new();
        /// <summary>
        /// Set when a stage has been dealt, and used up by the next Update to open the start panel
        /// once.
        /// </summary>
        private bool mShowStartNextFrame;

        public SerializationManager? SerializationManager;
        public AnalyticsManager? AnalyticsManager;
        public GameStateManager? GameStateManager;
        public GameSkinManager? GameSkinManager;

        [Inject]
        public void ConstructPuzzle(SerializationManager serializationManager, AnalyticsManager analyticsManager, GameStateManager gameStateManager,
            GameSkinManager gameSkinManager)
        {
            SerializationManager = serializationManager;
            AnalyticsManager = analyticsManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        public Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager? PuzzleTournamentManager;

        [Inject]
        public void ConstructTournaments(Tarnwicks.MiniOps.PuzzleTournaments.PuzzleTournamentManager puzzleTournamentManager) => PuzzleTournamentManager = puzzleTournamentManager;

        public void Setup(PuzzleMode Mode) => CurrentMode = Mode;

        public override void OnActivate()
        {
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.FadeBGM(0);
            SoundsManager?.PlayMiniGamesBackgroundMusic(MusicEvent);
            // The factory the player is in, or else the default one. The run's stages, cards and
            // backgrounds come from it.
            FactorySetting = GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.DefaultFactory;
            // The page buttons' subscriptions go into mEnabled and end in OnDisable, so activating
            // the board again does not turn two pages for one click.
            ButtonRightArrow?.OnClickAsObservable().Subscribe(this, static (_, board) => board.NextPage()).AddTo(mEnabled);
            ButtonLeftArrow?.OnClickAsObservable().Subscribe(this, static (_, board) => board.PreviousPage()).AddTo(mEnabled);
            PrepareRun().ForgetWithException();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // Clear disposes of the contents but leaves the composites usable for the next
            // activation; Dispose in OnDestroy is final, and whatever is added after it is
            // disposed of at once.
            mEnabled.Clear();
            mArtHandles.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mEnabled.Dispose();
            mArtHandles.Dispose();
        }

        /// <summary>Loads every stage's art up front behind the loader, then sets up the first stage.</summary>
        public async Task PrepareRun()
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            if (CurrentMode == PuzzleMode.Regular) await PrepareRegularRun();
            else await PrepareTournamentRun();
            // The first stage is dealt before the loader gives way, so the player does not see a
            // half-built board.
            await MoveToNextPuzzle();
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
        }

        private async Task PrepareRegularRun()
        {
            // Without a factory the list is empty, so the loop with its FactorySetting! is not
            // entered; MoveToNextPuzzle then finds no stage and hides the board.
            var stages = FactorySetting?.PuzzleGameSetting ?? Array.Empty<PuzzleGameSetting>();
            NextPuzzleGameData = new List<PuzzleGameData>(stages.Length);
            foreach (var stage in stages)
            {
                var background = PuzzleRules.GetPuzzleBackground(FactorySetting!, stage.PuzzleRarity);
                var bgSprite = await LoadBackground(background);
                ICardSetting? card = null;
                Sprite? art = null;
                // A background with its own character gets no card. Card and art then stay null,
                // and Setup hides the character image.
                if (!background.HasCharacterAttached)
                {
                    card = PuzzleRules.GetRandomCharacterSetting(FactorySetting!, stage.PuzzleRarity);
                    if (card is not null) art = await LoadCharacterArt(card);
                }
                NextPuzzleGameData.Add(new PuzzleGameData
                {
                    PuzzleGameSetting = stage, PuzzleBackgroundSetting = background, CardSetting = card, BackgroundSprite = bgSprite, CharacterSprite = art,
                });
                PuzzleRules.BindRewardCard(FactorySetting!, stage);
            }
        }

        /// <summary>The joined tournament's three stages: the factory's stage clocks, the tournament's own pictures
        /// and cards, so every player solves the same puzzles.</summary>
        private async Task PrepareTournamentRun()
        {
            var tournament = PuzzleTournamentManager?.TournamentStatus.CurrentValue.Tournament
                ?? throw new InvalidOperationException("A tournament attempt needs a joined puzzle tournament.");
            var stages = FactorySetting?.PuzzleGameSetting ?? Array.Empty<PuzzleGameSetting>();
            NextPuzzleGameData = new List<PuzzleGameData>(stages.Length);
            foreach (var stage in stages)
            {
                var own = tournament.GetStageSetting(stage.RoundIndex);
                // The tournament's own picture comes first; a stage it does not define falls back
                // to one chosen from the factory by rarity.
                var background = own?.StageSetting?.BackgroundSetting ?? PuzzleRules.GetPuzzleBackground(FactorySetting!, stage.PuzzleRarity);
                // artCard supplies the picture to load, while recorded becomes the stage's
                // CardSetting, the card that analytics is told about.
                var (artCard, recorded) = PuzzleRules.TournamentStageCards(own, background, () => PuzzleRules.GetRandomCharacterSetting(FactorySetting!, stage.PuzzleRarity));
                var art = artCard is not null ? await LoadCharacterArt(artCard) : null;
                var bgSprite = await LoadBackground(background);
                NextPuzzleGameData.Add(new PuzzleGameData
                {
                    PuzzleGameSetting = stage, PuzzleBackgroundSetting = background, CardSetting = recorded, BackgroundSprite = bgSprite, CharacterSprite = art,
                    Placement = own?.StageSetting,
                });
            }
        }

        private async Task<Sprite?> LoadBackground(PuzzleBackgroundSetting background)
        {
            var skins = GameSkinManager ?? throw new InvalidOperationException("The puzzle has no skin manager.");
            var (handle, skin) = await skins.LoadPuzzleBackgroundSkin(background.BackgroundSkinName ?? "Default");
            // The handle is kept for the whole run, because the sprite is used long after this
            // method returns.
            mArtHandles.Add(handle);
            return skin.Background;
        }

        private async Task<Sprite?> LoadCharacterArt(ICardSetting card)
        {
            // No skin manager or no skin name gives null, and the stage is played without a
            // character; a missing manager is an error only for the background.
            if (GameSkinManager is not { } skins || card.SkinName.CurrentValue is not { } name) return null;
            var (handle, skin) = await skins.LoadCardLargeIcon(name);
            mArtHandles.Add(handle);
            return skin.Icon_Full;
        }

        /// <summary>
        /// Starts the next stage or ends the run. PrepareRun calls it for the first stage, the
        /// summary and stage popups for the later ones.
        /// </summary>
        public async Task MoveToNextPuzzle()
        {
            if (NextPuzzleGameData.Count > 0)
            {
                Tries = 0;
                var next = NextPuzzleGameData[0];
                NextPuzzleGameData.RemoveAt(0);
                await Setup(next);
                return;
            }
            // No stage is left: a regular run has already paid each stage, so the board just
            // closes, while a tournament run still has its attempt to sum up.
            if (CurrentMode == PuzzleMode.Regular)
            {
                Hide();
                return;
            }
            var summary = PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleRoundSummaryPopup>();
            if (summary is null)
            {
                Debugger.LogError(nameof(PuzzleMiniGameComponent), "No tournament attempt summary in the skin");
                Hide();
                return;
            }
            summary.Show(this);
        }

        /// <summary>
        /// Turns loaded stage data into a dealt board. It runs to its end without waiting, so
        /// PrepareRun goes straight on to show the content before Update opens the start panel.
        /// </summary>
        public Task Setup(PuzzleGameData data)
        {
            PuzzleBackgroundSetting = data.PuzzleBackgroundSetting;
            var background = data.PuzzleBackgroundSetting ?? Config.Entity.MiniGames.PuzzleBackgroundSetting.GetDefaultSetting();
            PuzzleBackgroundInfo = new PuzzleBackgroundInfo
            {
                SpriteBg = data.BackgroundSprite, Position = background.BackgroundPosition.ToVector3(), Scale = background.BackgroundScale.ToVector3(),
            };
            if (TempCompleteSprite is { } complete)
            {
                complete.Sprite = data.BackgroundSprite;
                PuzzlePlacement.Background(complete.RectTransform, PuzzleBackgroundInfo, TileResolution * PixelsPerUnit, PixelsPerUnit);
            }
            ActivePuzzleSetting = data.PuzzleGameSetting;
            Grid = ActivePuzzleSetting?.Grid ?? (3, 3);
            SelectedCardSetting = data.CardSetting;
            var placements = background.PuzzleCharacterSetting;
            // A tournament stage brings its own placement, so it looks the same for everyone.
            // Otherwise one of the background's placements is drawn at random, or the default is
            // taken if it has none.
            var placement = data.Placement ?? (placements.Length > 0 ? placements[GameRandom.Range(0, placements.Length)] : PuzzleCharacterSetting.GetDefaultSetting());
            CharacterInfo = new CharacterInfo
            {
                CharacterSprite = data.CharacterSprite,
                Position = placement.CharacterPosition.ToVector3(),
                Scale = placement.CharacterScale.ToVector3(),
                Rotation = placement.CharacterRotation.ToVector3(),
            };
            if (AdjustSpriteSize?.Adjust(data.CharacterSprite) is { } measured)
            {
                CharacterInfo.AdjsutedScale = measured.LocalScale;
                // The measured transform is in pixels while CharacterInfo is in frame units: an
                // offset of 80 pixels at 160 a unit becomes 0.5.
                CharacterInfo.AdjustedPosition = new Vector3(measured.LocalPosition.X / PixelsPerUnit, measured.LocalPosition.Y / PixelsPerUnit, 0);
            }
            if (TempCharacterSprite is { } character)
            {
                character.Sprite = data.CharacterSprite;
                character.GameObject.SetActiveOptimized(data.CharacterSprite is not null);
                if (data.CharacterSprite is not null) PuzzlePlacement.Character(character.Transform.Parent as RectTransform, character, CharacterInfo, PixelsPerUnit);
            }
            if (ActivePuzzleSetting is { } stage) PuzzleTopUI?.Setup(new PuzzleTopUI.Parameter(this, stage));
            // Has to come after CharacterInfo, PuzzleBackgroundInfo and Grid are set, since each
            // piece gets the art and its cell size while being dealt.
            SetupGame();
            mShowStartNextFrame = true;
            return Task.CompletedTask;
        }

        protected override void Update()
        {
            if (!mShowStartNextFrame) return;
            mShowStartNextFrame = false;
            PuzzleCompleted = false;
            if (ActivePuzzleSetting is { } stage)
                PuzzleStartPopup?.Show(stage, CharacterInfo, PuzzleBackgroundInfo, CurrentMode, OnStartClicked);
        }

        /// <summary>The start panel's continue: the clock runs from now.</summary>
        public void OnStartClicked()
        {
            CanPlay = true;
            StartTimer = true;
            PuzzleTopUI?.Play();
            PuzzleStartPopup?.Hide();
            FactorySetting?.State?.LostFilesPlayed.OnNext(Unit.Default);
            AnalyticsManager?.OnPuzzleStart(ActivePuzzleSetting, SelectedCardSetting, PuzzleBackgroundSetting, CurrentMode.ToString());
        }

        /// <summary>
        /// Ends a solved stage: stops the clock, reports the win, then shows the popup for the
        /// mode. The next stage starts only from that popup's callback.
        /// </summary>
        public void ShowSummaryPopup()
        {
            if (ActivePuzzleSetting is not { } stage) return;
            CanPlay = false;
            PuzzleCompleted = true;
            // Stopped before TimeLeft is read, so the bonus, the score and the reported time rest
            // on the same remainder.
            PuzzleTopUI?.Stop();
            var total = stage.GetRoundTime(CurrentMode);
            var left = PuzzleTopUI?.TimeLeft ?? 0;
            var bonus = PuzzleRules.EarnsBonus(total, stage.BonusTimeThreshold, left);
            if (FactorySetting?.State is { } factory)
            {
                factory.LostFilesCompleted.OnNext(Unit.Default);
                factory.Analytics.PuzzleWinCount.Value++;
            }
            // Analytics gets the time used: with 120 seconds for the stage and 45 left, it is told
            // 75.
            AnalyticsManager?.OnPuzzleSuccess(stage, SelectedCardSetting, PuzzleBackgroundSetting, total - left, bonus, CurrentMode.ToString());
            // A tournament stage pays no rewards here; it is turned into a score, with bought time
            // passed along separately.
            if (CurrentMode == PuzzleMode.Tournament)
            {
                var score = PuzzleRules.TournamentScore(total, left, PuzzleTopUI?.TimeAdded ?? 0);
                var complete = PopupManager?.GetPopup<Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleStageCompletePopup>();
                if (complete is null)
                {
                    Debugger.LogError(nameof(PuzzleMiniGameComponent), "No stage complete popup in the skin");
                    return;
                }
                complete.Show(this, stage, score, PuzzleTopUI?.TimeAdded ?? 0, () => MoveToNextPuzzle().ForgetWithException());
                return;
            }
            var summary = PopupManager?.GetPopup<PuzzleSummaryPopup>();
            if (summary is null)
            {
                Debugger.LogError(nameof(PuzzleMiniGameComponent), "No puzzle summary popup in the skin");
                return;
            }
            summary.Show(stage, stage.PuzzleCompleteRewards?.FirstOrDefault(), bonus, stage.BonusRewards, () => CollectStage(stage, bonus, summary).ForgetWithException());
        }

        /// <summary>
        /// Pays a regular stage and moves on. The lock is held until both claims have ended and is
        /// released before the summary closes and the next stage is dealt.
        /// </summary>
        private async Task CollectStage(PuzzleGameSetting stage, bool bonus, PuzzleSummaryPopup summary)
        {
            // The claim is saved the moment it ends, like every reward claim.
            using (GameStateManager?.SyncLock.Lock(CollectLockTag))
            {
                if (bonus) await ClaimBonusRewardAsync(stage, stage.BonusRewards);
                await ClaimBonusRewardAsync(stage, stage.PuzzleCompleteRewards);
            }
            summary.Hide();
            await MoveToNextPuzzle();
        }

        public const string CollectLockTag = "PuzzleMiniGameComponent.CollectStage";

        /// <summary>
        /// Collects a list of rewards, and serves the bonus as well as the completion rewards. A
        /// null list or a null entry is passed over, and both kinds are recorded under the same
        /// origin with the stage's ID.
        /// </summary>
        public static async Task ClaimBonusRewardAsync(PuzzleGameSetting PuzzleSetting, PuzzleRewards[]? Rewards)
        {
            var system = new RewardCollectionSystem(new OriginTrack(BonusRewardOrigin, PuzzleSetting.ID));
            foreach (var entry in Rewards ?? Array.Empty<PuzzleRewards>())
                if (entry?.Reward is { } reward) system.Enqueue(reward);
            system.Skip();
            await system.Collect();
        }

        /// <summary>
        /// The clock has run out. A solved stage ignores it, because the clock goes on during the
        /// delay between the winning drop and the summary.
        /// </summary>
        public void TimesUp()
        {
            if (PuzzleCompleted || ActivePuzzleSetting is not { } stage) return;
            CanPlay = false;
            AnalyticsManager?.OnPuzzleFail(stage, SelectedCardSetting, PuzzleBackgroundSetting, CurrentMode.ToString());
            PopupManager?.ActivePopup.CurrentValue?.Hide();
            var failed = PopupManager?.GetPopup<PuzzleFailedPopup>();
            // canContinue is settled when the popup opens; BuyExtraTime asks RunCounts again, as a
            // tournament may end while the popup is up.
            failed?.Show(stage, CurrentMode, () => ConfirmQuitAfterFail(failed), () => BuyExtraTime(failed), canContinue: RunCounts);
        }

        /// <summary>
        /// Quitting needs a second yes, which closes both the failure popup and the board; the
        /// other answer does nothing here.
        /// </summary>
        private void ConfirmQuitAfterFail(PuzzleFailedPopup? failed) =>
            PopupManager?.GetPopup<PuzzleQuitPopup>()?.Show(ContentTextQuitTitle, QuitMessage, () =>
            {
                failed?.Hide();
                Hide();
            }, static () => { }, QuitExtraMessage);

        private ContentTextComponent QuitMessage => CurrentMode == PuzzleMode.Regular ? ContentTextQuitMessage : ContentTextTournamentQuitMessageMain;

        private ContentTextComponent? QuitExtraMessage => CurrentMode == PuzzleMode.Regular ? null : ContentTextTournamentQuitMessage;

        /// <summary>A tournament attempt counts only while its tournament runs; a regular run always does.</summary>
        public bool RunCounts => CurrentMode != PuzzleMode.Tournament
            || PuzzleTournamentManager?.TournamentStatus.CurrentValue.Tournament is { } tournament
                && Tarnwicks.MiniOps.PuzzleTournaments.Popups.PuzzleTournamentAttempts.IsOpen(PuzzleTournamentManager, GameStateManager, tournament);

        /// <summary>Extra time is paid in the main factory's premium currency, also during an event; short of it the
        /// shop's offer for the missing amount opens and nothing is charged. Nothing is sold for a tournament attempt
        /// whose tournament has ended, nor to a board without the timer that would take the time.</summary>
        public bool BuyExtraTime(PuzzleFailedPopup? failed)
        {
            // What could make the purchase pointless is checked before any payment: no stage, an
            // ended tournament or no timer each return false with nothing charged.
            if (ActivePuzzleSetting is not { } stage || !RunCounts) return false;
            if (PuzzleTopUI is not { } timer)
            {
                Debugger.LogError(nameof(PuzzleMiniGameComponent), "No timer bar to take the extra time; nothing is taken");
                return false;
            }
            var main = GameStateManager?.DefaultFactory;
            var (paid, missing) = PuzzleRules.PayExtraTime(main, stage, CurrentMode, GameStateManager?.SyncLock);
            // Short carries the missing amount, which picks the shop item to offer. The method
            // still returns false, so buying currency does not itself add the time.
            if (paid == ExtraTimePayment.Short && main?.DefaultPremiumInventory is { } inventory)
                PopupManager?.GetPopup<NeedSuperCashPopup>()?.Show(main, inventory, missing, inventory.GetRelatedShopItemSetting(missing, main));
            if (paid != ExtraTimePayment.Paid) return false;
            var price = stage.CashRequiredForExtraTime;
            timer.AddTimer(stage.ExtraTimeValue);
            failed?.Hide();
            AnalyticsManager?.OnPuzzleRetry(stage, SelectedCardSetting, PuzzleBackgroundSetting, price, stage.ExtraTimeValue, Tries, CurrentMode.ToString());
            Tries++;
            return true;
        }

        public override void OnBackButtonClicked() =>
            PopupManager?.GetPopup<PuzzleQuitPopup>()?.Show(ContentTextQuitTitle, QuitMessage, () =>
            {
                PuzzleStartPopup?.Hide();
                Hide();
            }, static () => { }, QuitExtraMessage);

        /// <summary>
        /// Ends the run whether it was finished or abandoned: the stages left are dropped and the
        /// puzzle's music stops before the board closes.
        /// </summary>
        public override void Hide()
        {
            ClearRunData();
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.StopMiniGamesBackgroundMusic();
            base.Hide();
        }

        /// <summary>A new attempt on the same screen: the finished one's data goes, the stages are dealt again.</summary>
        public void ClearDataAndRestartGame() => RestartGameAsync().ForgetWithException();

        /// <summary>Clears the finished run and prepares a new one; the task ends once the new run's board is up, so a
        /// paid restart can be given back when it does not come.</summary>
        public Task RestartGameAsync()
        {
            ClearRunData();
            // Cleared and not disposed, so the same composite can take the handles of the new
            // run's art.
            mArtHandles.Clear();
            return PrepareRun();
        }

        /// <summary>
        /// Drops the art references and the remaining stages. The dealt pieces stay as they are
        /// until SetupGame deals again.
        /// </summary>
        private void ClearRunData()
        {
            PuzzleBackgroundInfo = null;
            if (TempCompleteSprite is { } complete) complete.Sprite = null;
            if (TempCharacterSprite is { } character) character.Sprite = null;
            NextPuzzleGameData.Clear();
        }

        // ---- the grid, the pieces and the tray ----

        public void SetupGame()
        {
            // Pieces stay locked until the start panel's continue; without this, play allowed in
            // an earlier stage would carry over.
            CanPlay = false;
            var (x, y) = Grid;
            var n = x * y;
            PuzzleSlotAvailable = new bool[n];
            BottomSlotAvailable = new bool[n];
            // The order counts: the cell centres are needed for the tiles and the pieces, and
            // FindBottomPositions fills the slots, the tray scale and the Numbers that the loop
            // below uses.
            FindInitialPosition();
            GeneratePuzzleBg();
            FindBottomPositions();
            var maskScale = new Vector3(1f / x, 1f / y, 1);
            // The grab size is given for a frame of 5 units, and PuzzleItemComponent.Contains
            // stretches it by TileResolution / 5, so the 5 has to match in both places.
            var collider = new Vector2(5f / x, 5f / y);
            var sorting = 10;
            var slot = 0;
            PuzzleItems.Clear();
            BottomItemList.Clear();
            var pool = Pooler;
            pool?.Sweep();
            for (var i = 0; i < n; i++)
            {
                var d = Numbers[GameRandom.Range(0, Numbers.Count)];
                // Removes by value, so each index is dealt once. Random draws without putting back
                // make the shuffle.
                Numbers.Remove(d);
                if (pool is null || ContainerBottom is null) continue;
                var (item, _) = pool.Rent(ContainerBottom);
                PuzzleItems.Add(item);
                BottomItemList.Add(item);
                // d is the cell the piece belongs to and slot its place in the tray; as d is
                // random and slot just counts up, the pieces lie mixed.
                item.Setup(this, d, slot, sorting, ContainerBottom, PuzzlePositon[n - 1 - d], maskScale, collider, BottomPositions[slot], CharacterInfo, PuzzleBackgroundInfo);
                BottomSlotAvailable[slot] = true;
                // Resting orders run 10, 16, 22 and so on; being distinct, they let PieceAt decide
                // between two overlapping pieces.
                sorting += 6;
                slot++;
            }
            // The tray opens on page 0, so only the right arrow can have somewhere to go.
            ButtonRightArrow.SetActiveOptimized(TotalPages > 0);
            ButtonLeftArrow.SetActiveOptimized(false);
        }

        /// <summary>
        /// Made on first use and kept for later stages. Without a preset or a parent for it there
        /// is no pool, and SetupGame then deals no pieces.
        /// </summary>
        private ObjectPooler<PuzzleItemComponent>? Pooler =>
            mPooler ??= Preset is { } preset && preset.Transform.Parent is { } parent ? ObjectPooler<PuzzleItemComponent>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        private ObjectPooler<PuzzleBgItem>? PoolerBg =>
            mPoolerBg ??= PresetPuzzleBg is { } preset && preset.Transform.Parent is { } parent ? ObjectPooler<PuzzleBgItem>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        public void FindInitialPosition()
        {
            PuzzlePositon = PuzzleRules.CellCentres(Grid.X, Grid.Y, TileResolution);
        }

        public void GeneratePuzzleBg()
        {
            // Without a tile preset the board has no cell tiles, but the pieces and cells work as
            // before.
            if (PoolerBg is not { } pool) return;
            pool.Sweep();
            foreach (var centre in PuzzlePositon)
            {
                var (tile, _) = pool.Rent();
                tile.Setup(new Vector3(1f / Grid.X, 1f / Grid.Y, 1), centre, PixelsPerUnit, TileResolution * PixelsPerUnit);
            }
        }

        /// <summary>
        /// Lays out the tray for the full set of pieces and goes back to its first page. It also
        /// refills Numbers, so it has to run before each deal.
        /// </summary>
        public void FindBottomPositions()
        {
            TotalPages = 0;
            PageIndex = 0;
            if (ContainerBottom is { } tray) tray.LocalPosition = new Vector3(0, tray.LocalPosition.Y, 0);
            var m = PuzzleRules.TrayScale(Grid.X, Grid.Y);
            DefaultBottomLocalScale = new Vector3(m, m, m);
            var n = Grid.X * Grid.Y;
            // A page holds eight slots: 9 pieces give 9 / 8 = 1.125, rounded up to 2 pages, so the
            // last page has index 1, while 8 pieces fit on page 0 alone.
            LoopCount = (int)Math.Ceiling(n / 8.0);
            TotalPages = LoopCount - 1;
            BottomPositions = PuzzleRules.TraySlots(n, PageFactorConstant);
            Numbers = Enumerable.Range(0, n).ToList();
        }

        /// <summary>The cell a dropped piece takes: a free cell within reach, or by swapping with the piece on an
        /// occupied one when it came from another cell; -1 sends it to the tray.</summary>
        public int FindNearestIndex(Vector3 Position, int ItemCurrentlyPlaced)
        {
            // Covers a piece still held when play stops: it goes back to the tray and takes no
            // cell.
            if (!CanPlay) return -1;
            var candidate = -1;
            for (var i = 0; i < PuzzlePositon.Count; i++)
            {
                var c = PuzzlePositon[i];
                // Takes the first cell in index order within reach. On a 3 by 3 grid the centres
                // are about 1.83 apart, more than twice 0.7, so at most one cell can match.
                if (Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(Position.X, Position.Y)) < CellReach)
                {
                    candidate = i;
                    break;
                }
            }
            if (candidate < 0) return -1;
            // False means free, so the cell is claimed on the spot, before the glide, and no other
            // drop can take it meanwhile.
            if (!PuzzleSlotAvailable[candidate])
            {
                PuzzleSlotAvailable[candidate] = true;
                return candidate;
            }
            // A tray piece has no cell to offer in exchange, so the occupant stays and the dropped
            // piece returns to the tray.
            if (ItemCurrentlyPlaced == -1) return -1;
            SwapPuzzleItem(ItemCurrentlyPlaced, candidate);
            return candidate;
        }

        /// <summary>The piece on the taken cell goes to the cell the dropped piece came from.</summary>
        public void SwapPuzzleItem(int IndexSwapWith, int IndexToSwap)
        {
            // IndexToSwap is where the occupant sits and IndexSwapWith where it goes. The dropped
            // piece still carries its old cell index at this point, so the search does not find it
            // by mistake.
            var occupant = PuzzleItems.FirstOrDefault(p => p.CurrentlyPlacedAtIndex == IndexToSwap);
            if (occupant is null) return;
            // The pick-up had freed this cell; the occupant now takes it. The flag of the other
            // cell stays true, as the dropped piece moves in there.
            PuzzleSlotAvailable[IndexSwapWith] = true;
            occupant.Swap(PuzzlePositon[IndexSwapWith], IndexSwapWith);
        }

        /// <summary>A piece leaves the tray for a cell: the pieces after it move up one slot.</summary>
        public void AdjustBottomList(PuzzleItemComponent Component)
        {
            var a = Component.CurrentBottomPlacedIndex;
            // Taken out of the numbering first, so the lookups in the loop cannot match the
            // leaving piece.
            Component.CurrentBottomPlacedIndex = -2;
            var firstFree = Array.IndexOf(BottomSlotAvailable, false);
            // The last taken slot, and also the number of pieces that remain. With 5 taken, the
            // first free slot is 5 and last is 4; a full tray has no free slot, so its length is
            // used.
            var last = (firstFree < 0 ? BottomSlotAvailable.Length : firstFree) - 1;
            SetTotalPages(last);
            // Runs upwards so that a slot is empty before the next piece takes its number. If slot
            // 1 of 5 leaves, the pieces from slots 2, 3 and 4 move to 1, 2 and 3, and slot 4 is
            // freed below.
            for (var i = a; i >= 0 && i < last; i++)
                BottomItemList.FirstOrDefault(p => p.CurrentBottomPlacedIndex == i + 1)?.SetDefaultPositionAndIndex(BottomPositions[i], i);
            if (last >= 0) BottomSlotAvailable[last] = false;
        }

        /// <summary>The first free tray slot for a piece coming back from the grid.</summary>
        public (Vector3 Position, int Slot) GetDefaultPositionAndBottomIndex(PuzzleItemComponent Component)
        {
            // Taken slots are packed, so the first free one is the end of the row, and slot + 1 is
            // the new number of pieces in the tray.
            var slot = Array.IndexOf(BottomSlotAvailable, false);
            // Keeps the index in range if no slot is free; the last slot is then shared.
            if (slot < 0) slot = BottomSlotAvailable.Length - 1;
            BottomSlotAvailable[slot] = true;
            SetTotalPages(slot + 1);
            return (BottomPositions[slot], slot);
        }

        /// <summary>
        /// Value is the number of pieces in the tray after the change. A page before the new last
        /// one stays in view; otherwise the view moves to the last page.
        /// </summary>
        public void SetTotalPages(int Value)
        {
            TotalPages = PuzzleRules.LastPage(Value);
            if (PageIndex < TotalPages)
            {
                ButtonRightArrow.SetActiveOptimized(true);
                ButtonLeftArrow.SetActiveOptimized(PageIndex > 0);
                return;
            }
            // The shown page is the last one or has just emptied, so the view steps back and is
            // not left on a page without pieces.
            PageIndex = TotalPages;
            MoveTray();
            ButtonRightArrow.SetActiveOptimized(false);
            ButtonLeftArrow.SetActiveOptimized(PageIndex > 0);
        }

        /// <summary>
        /// At the last page the index stays put, and the arrows are refreshed either way, so they
        /// match the page after each click.
        /// </summary>
        public void NextPage()
        {
            if (PageIndex < TotalPages)
            {
                PageIndex++;
                MoveTray();
            }
            ButtonRightArrow.SetActiveOptimized(PageIndex < TotalPages);
            ButtonLeftArrow.SetActiveOptimized(PageIndex > 0);
        }

        public void PreviousPage()
        {
            if (PageIndex > 0)
            {
                PageIndex--;
                MoveTray();
            }
            ButtonRightArrow.SetActiveOptimized(PageIndex < TotalPages);
            ButtonLeftArrow.SetActiveOptimized(PageIndex > 0);
        }

        /// <summary>
        /// Pages lie to the right, so the tray moves left: page 1 stands at -9 * 1 * 160 = -1440
        /// pixels. The height is kept as laid out.
        /// </summary>
        private void MoveTray()
        {
            if (ContainerBottom is { } tray) tray.LocalPosition = new Vector3(-PageFactorConstant * PageIndex * PixelsPerUnit, tray.LocalPosition.Y, 0);
        }

        /// <summary>Finished the moment the last piece is dropped on its own cell; the summary follows a second later
        /// while the board is still shown.</summary>
        public void CheckAllItemPlacedRightly()
        {
            // All is true for an empty list, so a board without pieces has to be ruled out first.
            // Pieces in the tray are not placed right, so a win needs every cell filled.
            if (PuzzleItems.Count == 0 || !PuzzleItems.All(static p => p.IsPlacedRight)) return;
            CanPlay = false;
            PuzzleCompleted = true;
            PlayConfetti();
            SoundsManager?.PlaySound("Confetti");
            // Tied to the board: one left meanwhile (the back key's quit) shows no summary and pays nothing.
            Wait.SecondsObservable(SummaryDelay).SubscribeWithStateUntilDisableOrDestroy(this, static (_, board) => board.ShowSummaryPopup(), this);
        }

        private void PlayConfetti()
        {
            if (ParticleSystemConfetti is not { } confetti) return;
            // Switched off first, so an effect still active from the last stage starts afresh.
            confetti.SetActiveOptimized(false);
            confetti.SetActiveOptimized(true);
        }

        // ---- positions between the frame, the tray and the screen ----

        /// <summary>A popup or the start panel lies over the board: presses are theirs.</summary>
        public bool IsCoveredByPopup() =>
            PopupManager?.ActivePopup.CurrentValue is not null || (PuzzleStartPopup is { } start && start.GameObject.ActiveInHierarchy);

        /// <summary>The front piece whose grab area holds the point; a tray piece only where the tray shows it.</summary>
        public PuzzleItemComponent? PieceAt(Vector2 framePoint)
        {
            PuzzleItemComponent? best = null;
            // The tray's parent is the visible window; the slots of other pages lie outside it.
            var window = ContainerBottom?.Parent as RectTransform;
            foreach (var piece in PuzzleItems)
            {
                if (!piece.GameObject.ActiveInHierarchy) continue;
                var centre = FramePositionOf(piece);
                if (!piece.Contains(framePoint, new Vector2(centre.X, centre.Y))) continue;
                // Keeps a press from reaching a tray piece that is scrolled out of view. Pieces on
                // the grid are not limited by the window, nor is any piece when the tray has no
                // such parent.
                if (ReferenceEquals(piece.Transform.Parent, ContainerBottom) && window is not null && !window.CanvasRect.Contains(FrameToCanvas(framePoint))) continue;
                // The highest order wins; on equal orders the piece dealt earlier stays chosen.
                if (best is null || piece.SortingOrder > best.SortingOrder) best = piece;
            }
            return best;
        }

        // The frame is one picture wide; its drawn width tells how the canvas scales it.
        private float FrameScale(RectTransform frame)
        {
            var width = frame.CanvasRect.Width;
            // A frame drawn 440 pixels wide, where its own size is 880, gives 0.5. A frame with no
            // width yet counts as unscaled, which keeps CanvasToFrame from dividing by zero.
            return width <= 0 ? 1 : width / (TileResolution * PixelsPerUnit);
        }

        /// <summary>
        /// The inverse of CanvasToFrame: the y offset is subtracted, because frame units go up and
        /// canvas pixels down.
        /// </summary>
        public Vector2 FrameToCanvas(Vector2 framePoint)
        {
            if (ContainerCharacter is not RectTransform frame) return Vector2.Zero;
            var c = frame.CanvasRect.Center;
            var scale = FrameScale(frame);
            return new Vector2(c.X + framePoint.X * PixelsPerUnit * scale, c.Y - framePoint.Y * PixelsPerUnit * scale);
        }

        /// <summary>A point of the canvas (reference pixels, y down) in the frame's units (y up).</summary>
        public Vector2 CanvasToFrame(Vector2 canvasPoint)
        {
            if (ContainerCharacter is not RectTransform frame) return Vector2.Zero;
            var c = frame.CanvasRect.Center;
            var scale = FrameScale(frame);
            // With the centre at (500, 800), 160 pixels a unit and scale 1, the canvas point (660,
            // 640) becomes (1, 1).
            return new Vector2((canvasPoint.X - c.X) / (PixelsPerUnit * scale), -(canvasPoint.Y - c.Y) / (PixelsPerUnit * scale));
        }

        /// <summary>
        /// Goes by the drawn centre, so a piece in the scaled and scrolled tray and one on the grid
        /// are measured alike.
        /// </summary>
        public Vector3 FramePositionOf(PuzzleItemComponent item)
        {
            if (item.Transform is not RectTransform rect) return item.LocalPosition;
            var p = CanvasToFrame(rect.CanvasRect.Center);
            return new Vector3(p, 0);
        }

        /// <summary>Where a piece shown on the frame stands in the tray's units.</summary>
        public Vector3 TrayPositionOf(PuzzleItemComponent item)
        {
            if (item.Transform is not RectTransform rect || ContainerBottom is not RectTransform tray) return item.LocalPosition;
            var piece = CanvasToFrame(rect.CanvasRect.Center);
            var origin = CanvasToFrame(tray.CanvasRect.Center);
            // Taking the tray's centre off allows for its page: if the tray stands at x = -9 in
            // the frame, a piece at x = 0 is at 9 in the tray.
            return new Vector3(piece - origin, 0);
        }
    }
}
