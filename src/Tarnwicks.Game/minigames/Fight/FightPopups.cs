/*
 * Holds the fight mode's way in and its popups, from the intro page to the result. FightGameEntry
 * opens FightGameIntroPopup, or starts the battle directly in the tutorial; the intro opens
 * StartFightGamePopup and waits for its answer, and FightOverPopup returns to the intro after the
 * fight. The fight popups share BaseFightPopup, which reads the fight state from the played
 * factory and keeps the subscriptions of one showing in Shown. Each OnActivate clears Shown before
 * subscribing again, and disabling the popup clears it too. FightRewardView draws rewards and
 * sends their icons flying for all of them.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>How the fight mode is entered: the intro popup, or in the tutorial's step the battle at once.</summary>
    public static class FightGameEntry
    {
        public const string LoadLockTag = "Load Intro Popup";
        public const string IntroMusic = "FightDrums";
        public const string ToolTipKey = "MiniGame.HUD.Button.ToolTip";

        /// <summary>The fight mode opens from the factory's fight season on.</summary>
        public static bool IsOpen(FactorySetting? factory) =>
            factory?.FightGameSetting is not null && (factory.State?.SeasonIndex ?? 0) >= (factory.Defaults?.FightGameSeasonRequired ?? 4);

        /// <summary>While the fight mode is open: its free bonus is ready, or a milestone waits to be claimed.</summary>
        public static Observable<bool> HasNotification(FactoryState state)
        {
            // Whether the mode is open is decided once, at the call; the returned stream then
            // follows only the bonus and the milestones.
            if (!IsOpen(state.Setting?.Value)) return Observable.Return(false);
            var fight = state.FightGameState;
            // Either source alone is enough: a collectable bonus with no milestone gives true, and
            // so does a waiting milestone while the bonus still counts down.
            return fight.FreeBonusRewardState.Status.CombineLatest(fight.IsAnyMilestoneCollectible,
                static (bonus, milestone) => bonus == BonusTimerRewardStatus.Collectable || milestone);
        }

        public static async Task OnFightButtonClicked(UIButtonRenderer? button, PopupManager? popups, MiniGameContainer? games, SoundsManager? sounds, bool fromTutorial)
        {
            // The button stays locked until the awaited popup or battle has been shown, so a
            // second click cannot open it twice. The using releases the lock on every way out,
            // exceptions included.
            using var locked = button?.DisableLock.Lock(LoadLockTag);
            // The tutorial needs the game container; without it the call goes on to the intro
            // popup like a normal click.
            if (fromTutorial && games is not null)
            {
                await games.ShowMiniGameAsync<FightGameComponent>(null);
                // This path skips the intro popup, whose OnActivate would otherwise silence the
                // background music and start the fight's, so the same three calls are made here
                // once the battle is shown.
                sounds?.FadeBGM(0);
                sounds?.StopAllSfxLoop();
                sounds?.PlayMiniGamesBackgroundMusic(IntroMusic);
                return;
            }
            if (popups is null) return;
            // False asks for no progress transition, as no level has just been won on this way in.
            await popups.ShowPopupAsync<FightGameIntroPopup>(popup => popup?.Show(false));
        }
    }

    /// <summary>What the fight's popups share: the played factory and its fight state, the subscriptions of one
    /// showing, and a pool of enemy cards.</summary>
    public abstract class BaseFightPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Subscriptions of the current showing. The object is only cleared, not disposed, so the
        /// same popup can be shown and filled again.
        /// </summary>
        protected readonly CompositeDisposable Shown = new();
        /// <summary>
        /// Created on first use and kept for the popup's lifetime, so later showings reuse the
        /// cards.
        /// </summary>
        private ObjectPooler<EnemyCardUI>? mEnemyCards;

        public GameStateManager? GameStateManager;
        public SerializationManager? SerializationManager;
        public Tarnwicks.Skin.Entity.DooperController? DooperController;

        [Inject]
        public void ConstructFight(GameStateManager gameStateManager, SerializationManager serializationManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
            DooperController = dooperController;
        }

        public FactorySetting? Factory => GameStateManager?.PlayedFactory;
        /// <summary>
        /// Looked up anew at each access, so it follows the played factory; it is null when there
        /// is no factory or no state.
        /// </summary>
        public FightGameState? FightGameState => Factory?.State?.FightGameState;

        /// <summary>The enemy cards' pool, every card back in it.</summary>
        protected ObjectPooler<EnemyCardUI>? EnemyCards(EnemyCardUI? preset)
        {
            if (preset is null) return null;
            // New cards are placed under the preset's own parent. The preset given at the first
            // call decides the pool, later ones are only checked for null.
            mEnemyCards ??= ObjectPooler<EnemyCardUI>.Create(SerializationManager, preset.Transform.Parent, preset, 1);
            // The sweep takes back the cards of the previous filling; without it a new list of
            // enemies would be added to the old one.
            mEnemyCards.Sweep();
            return mEnemyCards;
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // A hidden popup must stop reacting to state changes and clicks; OnActivate subscribes
            // again at the next showing.
            Shown.Clear();
        }
    }

    /// <summary>The fight mode's front page: where the player stands on the level strip, the section's name or why
    /// it is closed, a tip, the next two milestones, the free bonus and the way into the next fight.</summary>
    public class FightGameIntroPopup : BaseFightPopup
    {
        public const string TipKeyPrefix = "Popup.Fight.Game.Intro.Game.Banner.Tip";
        public const string ExpandSound = "Breifcase-Expand";
        public const int MilestonesShown = 2;

        [SerializeField] public UIButtonRenderer? ButtonStartFight;
        [SerializeField, Optional] public UIButtonRenderer? ButtonClose;
        [SerializeField] public FightLevelPreset[] FightLevels = Array.Empty<FightLevelPreset>();
        [SerializeField, Optional] public Text? TextLocation;
        [SerializeField, Optional] public Text? TextLockedDescription;
        [SerializeField, Optional] public Text? TextTip;
        [SerializeField, Optional] public GameObject? ContainerSectionLocked;
        [SerializeField, Optional] public GameObject? ContainerSectionAvailable;
        [SerializeField, Optional] public GameObject? ContainerComingSoon;
        [SerializeField, Optional] public RectTransform? TransformCompleted;
        [SerializeField, Optional] public RectTransform? TransformCurrent;
        [SerializeField, Optional] public FightGameMilestoneRewardItemComponent? PresetMilestoneRewardItem;
        [SerializeField, Optional] public FightGameBonusTimerRewardItemComponent? BonusTimerItem;
        /// <summary>The flourish at the level the player has just reached, once the strip's animation ends.</summary>
        [SerializeField, Optional] public Tarnwicks.Skin.Entity.UIStarBurst? ParticleSystem;

        private ObjectPooler<FightGameMilestoneRewardItemComponent>? mMilestones;
        /// <summary>
        /// Seconds left of the strip's animation. Zero or less means that none is running, and Tick
        /// then returns at once.
        /// </summary>
        private float mTransitionLeft = -1;
        /// <summary>
        /// The level that is drawn as locked while the bar runs towards it and becomes the current
        /// one at the end.
        /// </summary>
        private FightLevelPreset? mTransitionTarget;

        public bool ShowProgressTransition { get; private set; }
        public int? Tip { get; private set; }

        public void Show(bool showProgressTransition)
        {
            // Stored before the popup opens, because the strip is drawn from OnActivate's
            // subscriptions and reads it there.
            ShowProgressTransition = showProgressTransition;
            ShowInternal();
        }

        /// <summary>One of the tips 1 to count, the last one too; none without tips. The range's upper bound is
        /// exclusive.</summary>
        public static int? DrawTip(int count, Func<int, int, int> range)
        {
            if (count <= 0) return null;
            // With a count of 3 the call is range(1, 4), which can give 1, 2 or 3. The range
            // function is passed in, so the draw can be made predictable.
            return range(1, count + 1);
        }

        protected override void OnActivate()
        {
            // Subscriptions left from an earlier showing go first, otherwise one click would run
            // its handler twice.
            Shown.Clear();
            SoundsManager?.FadeBGM(0);
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlayMiniGamesBackgroundMusic(FightGameEntry.IntroMusic);
            Tip = DrawTip(Factory?.FightGameSetting?.Defaults.FightIntroPopupTipsCount ?? 0, GameRandom.Range);
            // Tip 2 gives the key prefix followed by ".2". Without tips the text keeps what it
            // had.
            if (Tip is { } tip) TextTip?.GetLocalizedTextComponent()?.SetLocalText(new ContentText { Reference = TipKeyPrefix + "." + tip });
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.FightButtonPressedAsync().ForgetWithException()).AddTo(Shown);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(Shown);
            if (FightGameState is { } fight)
            {
                // Two streams drive the page: Progress decides the section's texts and whether a
                // fight can start, ProgressInternal redraws the level strip, the milestones and
                // the bars.
                fight.Progress.Subscribe(this, static (p, self) => self.UpdateMapSetting(p)).AddTo(Shown);
                fight.ProgressInternal.Subscribe(this, static (p, self) => self.OnFightProgressUpdate(p)).AddTo(Shown);
                BonusTimerItem?.Setup(fight.FreeBonusRewardState);
            }
            // Inactive children are included, so counters in containers that are hidden at this
            // moment are set up as well.
            if (Factory is { } factory)
                foreach (var counter in GetComponentsInChildren<Tarnwicks.Skin.Entity.InventoryComponent>(includeInactive: true)) counter.Setup(factory);
        }

        /// <summary>
        /// Kept by UpdateMapSetting and checked again by FightButtonPressedAsync, so hiding the
        /// button is not the only guard.
        /// </summary>
        public bool CanStart { get; private set; }

        public void UpdateMapSetting(FightGameProgressState? progress)
        {
            var level = progress?.CurrentLevelSetting;
            var section = level?.FightGameSectionSetting;
            // A missing level or section counts as not valid and not last, which shows the locked
            // container and no start button.
            var valid = section?.IsValidSection ?? false;
            var last = level?.IsLastSection ?? false;
            // The last section stands for what is still to come.
            CanStart = valid && !last && level is not null;
            ButtonStartFight?.SetActiveOptimized(CanStart);
            TextLocation?.GetLocalizedTextComponent()?.SetLocalText(section?.Title);
            // Exactly one of the three containers is chosen: the last section shows coming soon
            // whether it is valid or not, otherwise validity decides between available and locked.
            ContainerComingSoon.SetActiveOptimized(last);
            ContainerSectionLocked.SetActiveOptimized(!valid && !last);
            ContainerSectionAvailable.SetActiveOptimized(valid && !last);
            TextLockedDescription?.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
            {
                ["section"] = section?.Title is { } title ? title : string.Empty,
                ["chapter"] = section?.RequiredChapter ?? 0,
            });
        }

        public void OnFightProgressUpdate(FightGameProgressState? progress)
        {
            // As many levels are asked for as the strip has slots; without progress the list is
            // empty and all slots are hidden below.
            var entries = progress?.GetSurroundingLevels(FightLevels.Length) ?? new();
            for (var i = 0; i < FightLevels.Length; i++)
            {
                if (i < entries.Count && entries[i].Map is { } map)
                {
                    // After a win the level now reached is first drawn as locked, so that the
                    // transition can unlock it; UpdateSliderImage looks for exactly that status.
                    // Without a transition it is current from the start.
                    var status = entries[i].Status switch
                    {
                        FightGameSectionSetting.OrderStatus.Previous => LevelStatus.Completed,
                        FightGameSectionSetting.OrderStatus.Next => LevelStatus.Locked,
                        _ => ShowProgressTransition ? LevelStatus.Locked : LevelStatus.Current,
                    };
                    FightLevels[i].Setup(map, status);
                }
                else FightLevels[i].Setup(null, LevelStatus.None);
            }
            RefreshMilestone();
            // Must follow the loop, since the bars are measured from the statuses and maps just
            // given to the slots.
            UpdateSliderImage();
        }

        /// <summary>The bars end at the last completed level and run on to the current one; after a win the current
        /// one is reached by a short animation.</summary>
        public void UpdateSliderImage()
        {
            // The last match is the completed level furthest along the array; with none, both bars
            // start at width 0.
            var completed = FightLevels.LastOrDefault(static l => l.Status == LevelStatus.Completed && l.MapSetting is not null);
            var x = completed is null ? 0 : Centre(completed);
            SetBar(TransformCompleted, x);
            SetBar(TransformCurrent, x);
            // In a transition the first locked slot is taken as the level just reached. This
            // relies on the slots being filled in level order, so that levels still ahead come
            // after it.
            var target = FightLevels.FirstOrDefault(l => l.MapSetting is not null && l.Status == (ShowProgressTransition ? LevelStatus.Locked : LevelStatus.Current));
            if (target is null) return;
            if (!ShowProgressTransition)
            {
                SetBar(TransformCurrent, Centre(target));
                return;
            }
            mTransitionTarget = target;
            // The time is longer than the bar's one second of travel: the bar rests for the first
            // half second, while the victory image grows, and then moves.
            mTransitionLeft = 1.5f;
            // The victory image of the level just completed grows to 1.2 times its size in half a
            // second and shrinks back in another half.
            if (completed?.ImageVictory is { } victory)
                victory.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 1), 0.5f).OnComplete(() => victory.Transform.ScaleTo(Vector3.One, 0.5f));
        }

        private void PlayParticleAt(FightLevelPreset level)
        {
            if (ParticleSystem is not { } burst || burst.Transform is not RectTransform at || level.Transform is not RectTransform target) return;
            // Half the burst's own width is subtracted to centre it: a level centred at 300 and a
            // burst 80 wide give x = 260. The height is taken from the level.
            at.AnchoredPosition = new Vector2(Centre(level) - at.SizeDelta.X / 2, target.AnchoredPosition.Y);
            burst.Play();
        }

        // The strip's levels are placed from its left end, so a bar reaching a level's centre is that wide.
        private static float Centre(FightLevelPreset level) => level.Transform is RectTransform r ? r.AnchoredPosition.X + r.SizeDelta.X / 2 : 0;

        private static void SetBar(RectTransform? bar, float width)
        {
            if (bar is null) return;
            // Only the width changes, and a negative one is raised to 0.
            bar.SizeDelta = new Vector2(Math.Max(0, width), bar.SizeDelta.Y);
        }

        protected override void Update() => Tick(Time.DeltaTime);

        /// <summary>
        /// Advances the transition by dt seconds. It is separate from Update, so the time step can
        /// be supplied by the caller.
        /// </summary>
        public void Tick(float dt)
        {
            if (mTransitionLeft <= 0) return;
            mTransitionLeft -= dt;
            if (mTransitionTarget is { } target && TransformCurrent is { } bar)
            {
                // The share of the way done: with 1.2 seconds left it is clamped to 0, with 0.4
                // left it is 0.6, and at 0 or below it is 1.
                var t = Math.Clamp(1 - (mTransitionLeft - 0) / 1f, 0, 1);
                // The run starts at the end of the completed bar, which does not move during the
                // transition, so each step is computed from a fixed start and rounding does not
                // add up.
                var from = TransformCompleted?.SizeDelta.X ?? 0;
                SetBar(bar, from + (Centre(target) - from) * (float)t);
            }
            // The lines below run once per transition, in the step that uses up the time; the
            // check at the top stops later calls.
            if (mTransitionLeft > 0) return;
            // The same map is set again with the new status, which turns the level from locked to
            // current.
            mTransitionTarget?.Setup(mTransitionTarget.MapSetting, LevelStatus.Current);
            if (mTransitionTarget is { } done)
            {
                // Puts the bar exactly on the level's centre, however large the last time step
                // was.
                SetBar(TransformCurrent, Centre(done));
                PlayParticleAt(done);
            }
            mTransitionTarget = null;
            SoundsManager?.PlaySound(ExpandSound);
        }

        /// <summary>The next two milestones not yet collected, each marked as offered.</summary>
        public void RefreshMilestone()
        {
            if (PresetMilestoneRewardItem is null) return;
            // Starts with one item for each milestone that can be shown; the pool is kept and
            // reused by later refreshes.
            mMilestones ??= ObjectPooler<FightGameMilestoneRewardItemComponent>.Create(SerializationManager, PresetMilestoneRewardItem.Transform.Parent, PresetMilestoneRewardItem, MilestonesShown);
            mMilestones.Sweep();
            // Milestones without a state are skipped, and the rest keep the order of the settings.
            // If the first is collected, the second and third are offered.
            var next = (Factory?.FightGameSetting?.Milestones ?? Enumerable.Empty<FightGameSectionMilestoneSetting>())
                .Where(static m => m.State is { } s && !s.IsCollected.Value).Take(MilestonesShown).ToArray();
            foreach (var milestone in next)
            {
                // The state cannot be null here, as the filter above requires one.
                milestone.State!.IsActive.Value = true;
                // The popup passes itself as parent, so that a claimed item can ask it for the
                // next milestones.
                mMilestones.Rent(initialize: (item, _) => item.Setup(new FightGameMilestoneRewardItemComponent.MileStoneRewardItemParameters(milestone, this)));
            }
        }

        public async Task FightButtonPressedAsync()
        {
            // The lock is checked as well as the start flag, so a second press while the start
            // popup is opening or open does nothing.
            if (ButtonStartFight is null || ButtonStartFight.DisableLock.IsLocked || !CanStart || PopupManager is null) return;
            using var locked = ButtonStartFight.DisableLock.Lock(FightGameEntry.LoadLockTag);
            var started = false;
            // The start popup's Show returns a task that ends when the player decides; its answer
            // is carried out of the callback in started, which stays false when no popup could be
            // made.
            await PopupManager.ShowPopupAsync<StartFightGamePopup>(async popup =>
            {
                if (popup is null) return;
                started = await popup.Show();
            });
            // The fight's music keeps playing into the battle.
            if (started) base.Hide();
        }

        /// <summary>
        /// The ordinary way out, used by the close button: the fight's music ends and the normal
        /// background music resumes.
        /// </summary>
        public override void Hide()
        {
            SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
            base.Hide();
        }
    }

    public enum LevelStatus
    {
        /// <summary>
        /// Marks a strip slot without a map; none of the three state containers matches it.
        /// </summary>
        None = 0,
        Completed = 1,
        Locked = 2,
        Current = 3,
    }

    /// <summary>One level of the intro popup's strip.</summary>
    public class FightLevelPreset : Behaviour
    {
        [SerializeField, Optional] public Text? TextLevel;
        [SerializeField, Optional] public Text? TextEnemyPower;
        [SerializeField, Optional] public Text? TextUpcomingLocation;
        [SerializeField, Optional] public GameObject? ContainerCompleted;
        [SerializeField, Optional] public GameObject? ContainerCurrent;
        [SerializeField, Optional] public GameObject? ContainerLocked;
        [SerializeField, Optional] public Image? ImageVictory;

        public FightGameMapSetting? MapSetting { get; private set; }
        public LevelStatus Status { get; private set; }

        public void Setup(FightGameMapSetting? map, LevelStatus status)
        {
            // Stored before the activation below, so that Refresh from OnEnable does not draw the
            // previous level.
            Status = status;
            MapSetting = map;
            GameObject.SetActiveOptimized(map is not null);
            // Called here too, because a slot that is already active gets no OnEnable when its
            // level changes.
            if (map is not null) Refresh();
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // An enabled slot that has not been given a level yet has nothing to draw.
            if (MapSetting is not { } map) return;
            ContainerCompleted.SetActiveOptimized(Status == LevelStatus.Completed);
            ContainerCurrent.SetActiveOptimized(Status == LevelStatus.Current);
            ContainerLocked.SetActiveOptimized(Status == LevelStatus.Locked);
            // Level 1 opens a section, so while it is locked the title tells where the strip leads
            // next; other levels hide it.
            TextUpcomingLocation.SetActiveOptimized(Status == LevelStatus.Locked && map.Level == 1);
            TextUpcomingLocation?.GetLocalizedTextComponent()?.SetLocalText(map.FightGameSectionSetting?.Title);
            TextLevel?.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
            {
                ["section"] = map.FightGameSectionSetting?.SectionID ?? 0,
                ["level"] = map.Level,
            });
            // The enemy power is the sum over the level's enemies: damages of 10, 15 and 25 show
            // as 50.
            TextEnemyPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(map.EnemySettings.Sum(static e => e.Damage), 0));
        }
    }

    /// <summary>A section milestone offered in the intro popup.</summary>
    public class FightGameMilestoneRewardItemComponent : Behaviour
    {
        public const string ClaimLockTag = "FightGameBonusClaim";

        public readonly record struct MileStoneRewardItemParameters(FightGameSectionMilestoneSetting Setting, FightGameIntroPopup? Parent);

        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Text? TextRewardCount;
        [SerializeField, Optional] public GameObject? ContainerActive;
        [SerializeField, Optional] public GameObject? ContainerCollectible;
        [SerializeField, Optional] public UIButtonRenderer? ClaimButton;
        [SerializeField, Optional] public Text? TextDescription;
        [SerializeField, Optional] public Text? TextStage;

        /// <summary>
        /// Subscriptions and the attached icon of the current milestone; cleared at each refresh
        /// and when the item is disabled, because pooled items change their milestone.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        private MileStoneRewardItemParameters? mParameters;

        public GameStateManager? GameStateManager;
        public Tarnwicks.Skin.Entity.DooperController? DooperController;

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            DooperController = dooperController;
        }

        public FightGameSectionMilestoneSetting? Setting => mParameters?.Setting;

        public void Setup(MileStoneRewardItemParameters parameters)
        {
            mParameters = parameters;
            // An active item is refreshed directly. An inactive one is refreshed by OnEnable
            // through the activation on the next line, so the parameters must be set before both.
            if (GameObject.ActiveSelf) Refresh();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // Drops the click handler and status of the previous milestone; otherwise a reused
            // item would react for both.
            mShown.Clear();
            if (Setting is not { } milestone || milestone.State is not { } state) return;
            ClaimButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Claim().ForgetWithException()).AddTo(mShown);
            // Only a collectible milestone shows the collectible container; all other states share
            // the active one, so exactly one of the two is chosen.
            state.Status.Subscribe(this, static (status, self) =>
            {
                self.ContainerActive.SetActiveOptimized(status != MilestoneStatus.Collectible);
                self.ContainerCollectible.SetActiveOptimized(status == MilestoneStatus.Collectible);
            }).AddTo(mShown);
            // Section 2 and level 5 are written as "2-5"; a missing section gives 0.
            var value = $"{milestone.SectionID?.SectionID ?? 0}-{milestone.Level}";
            TextDescription?.GetLocalizedTextComponent()?.SetParmeter("value", value);
            TextStage?.GetLocalizedTextComponent()?.SetParmeter("value", value);
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(milestone.Reward?.GetRewardAmount() ?? 0, 0));
            milestone.Reward?.AttachLargeIcon(ImageIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
        }

        /// <summary>Pays the milestone under the state lock and marks it; a failed payment leaves it to claim again.</summary>
        public async Task Claim()
        {
            // The status is read at the moment of the claim, so a click on a milestone already
            // claimed or not yet reached pays nothing.
            if (Setting is not { } milestone || milestone.State?.Status.CurrentValue != MilestoneStatus.Collectible) return;
            // Two locks are held across the payment: the state's, and the button's against a
            // second click while the first is being paid.
            using (GameStateManager?.SyncLock.Lock(ClaimLockTag))
            using (ClaimButton?.DisableLock.Lock(ClaimLockTag))
            {
                if (milestone.Reward is { } reward)
                    await reward.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.FIGHT_GAME_MILESTONE_REWARD, milestone));
                // Comes after the awaited payment, so an exception skips it. A milestone without a
                // reward is simply marked.
                milestone.Claim();
            }
            // The list moves on once the reward's icons have left for their counter.
            var parent = mParameters?.Parent;
            void Refresh()
            {
                // The icons land later, when the popup may be gone, so it is checked first.
                if (parent is not null && !IsMissing(parent)) parent.RefreshMilestone();
            }
            // Refresh here is the local function, not this item's method of the same name. It runs
            // from the flight's end when there is one and directly when Fly returns false, so the
            // list moves on either way.
            if (!FightRewardView.Fly(DooperController, milestone.Reward, Transform, FightRewardView.SmallSpread, Refresh)) Refresh();
        }

        /// <summary>
        /// A disabled item stops listening; OnEnable builds the subscriptions again.
        /// </summary>
        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>The free bonus of the intro popup: its countdown, and its claim once it is ready.</summary>
    public class FightGameBonusTimerRewardItemComponent : Behaviour
    {
        public const string ClaimLockTag = "FightGameBonusTimerRewardItemComponent.Claim";

        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Text? TextTimer;
        [SerializeField, Optional] public Text? TextRewardCount;
        [SerializeField, Optional] public GameObject? ContainerActive;
        [SerializeField, Optional] public GameObject? ContainerCollectible;
        [SerializeField, Optional] public UIButtonRenderer? ButtonClaim;

        private readonly CompositeDisposable mShown = new();

        public FightGameTimerBonusRewardState? Bonus { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public Tarnwicks.Skin.Entity.DooperController? DooperController { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            DooperController = dooperController;
        }

        /// <summary>Pays the bonus under the state lock, so it is saved at once.</summary>
        public void Claim()
        {
            if (Bonus is not { } bonus) return;
            // The lock covers the claim alone and is released before the icons fly. A refused
            // claim leaves the method without any effect on screen.
            using (GameStateManager?.SyncLock.Lock(ClaimLockTag))
                if (!bonus.Claim()) return;
            // The amount is read again after the claim, so the text shows what the bonus holds
            // now.
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(bonus.RewardAmount, 0));
            // The icons start at the reward's picture, or at the item itself when it has none.
            // Nothing waits for them to land.
            FightRewardView.FlyInventory(DooperController, bonus.Setting?.SouceInventory, ImageIcon?.Transform ?? Transform, FightRewardView.WideSpread, null);
        }

        public void Setup(FightGameTimerBonusRewardState bonus)
        {
            Bonus = bonus;
            // While the item or one of its parents is inactive only the bonus is stored; OnEnable
            // draws it later.
            if (GameObject.ActiveInHierarchy) Refresh();
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // Setup and OnEnable can both lead here for one showing; clearing first leaves a
            // single set of subscriptions.
            mShown.Clear();
            if (Bonus is not { } bonus) return;
            // Seconds are rounded up and kept from going negative: 59.2 shows as 60 seconds, and
            // zero is reached only when the time has run out.
            bonus.TimeRemaining.Subscribe(this, static (left, self) =>
                self.TextTimer?.GetLocalizedTextComponent()?.SetLocalText(Math.Max(0, Math.Ceiling(left)).ToTimeFormat())).AddTo(mShown);
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(bonus.RewardAmount, 0));
            (bonus.Setting?.SouceInventory as IAttachableIcon)?.AttachLargeIcon(ImageIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
            // Each container has its own status, so any status other than these two hides both.
            bonus.Status.Subscribe(this, static (status, self) =>
            {
                self.ContainerActive.SetActiveOptimized(status == BonusTimerRewardStatus.Active);
                self.ContainerCollectible.SetActiveOptimized(status == BonusTimerRewardStatus.Collectable);
            }).AddTo(mShown);
            ButtonClaim?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Claim()).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>An enemy as a card: its power and look, and after a match what health it kept.</summary>
    public class EnemyCardUI : Behaviour
    {
        [SerializeField, Optional] public Text? TextPower;
        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Image? ImagePicture;
        [SerializeField, Optional] public Text? TextGlyph;
        [SerializeField, Optional] public GameObject? SpriteRIP;
        [SerializeField, Optional] public GameObject? ContainerHealthBar;
        [SerializeField, Optional] public Image? HealthSlider;
        [SerializeField, Optional] public Text? TextHealth;

        public double Power { get; private set; }
        public FighterLook? Icon { get; private set; }
        /// <summary>
        /// The damage taken and the maximum, not the health left; null for a card that was set up
        /// from a bare power.
        /// </summary>
        public (double Taken, double Max)? Health { get; private set; }
        public bool ShowHealthUI { get; private set; }

        /// <summary>
        /// The form used before a fight: health from an earlier use of the pooled card is dropped,
        /// so no health bar appears.
        /// </summary>
        public void Setup(double power, FighterLook? icon)
        {
            Power = power;
            Icon = icon;
            Health = null;
            ShowHealthUI = false;
            Show();
        }

        public void Setup(EnemySkin enemy, bool showHealthUI) => Setup(enemy.Unit, enemy.Look, showHealthUI);

        public void Setup(FightUnit? enemy, FighterLook? look, bool showHealthUI)
        {
            Power = enemy?.Power.Value ?? 0;
            Icon = look;
            // A snapshot taken at setup: the card does not follow the unit's health afterwards. A
            // null unit gives power 0 and no health.
            Health = enemy?.Health.Value;
            ShowHealthUI = showHealthUI;
            Show();
        }

        private void Show()
        {
            GameObject.SetActiveOptimized(true);
            TextPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(Power, 0));
            if (Icon is { } look) look.Show(ImageIcon, ImagePicture, TextGlyph, null);
            else
            {
                // A pooled card may still carry the last enemy's glyph and picture, so both are
                // cleared when there is no look.
                TextGlyph?.GetLocalizedTextComponent()?.SetLocalText(string.Empty);
                ImagePicture?.GameObject.SetActiveOptimized(false);
            }
            // Stays false unless health is shown, so a card before the fight has no death mark.
            var dead = false;
            if (ShowHealthUI && Health is { } health)
            {
                // A maximum of 100 with 130 taken gives -30: the enemy is dead, the bar is hidden
                // and the text shows 0 as its health left.
                var current = health.Max - health.Taken;
                dead = current <= 0;
                ContainerHealthBar.SetActiveOptimized(!dead);
                TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(Math.Max(0, current), 0) + "/" + CurrencyFormatter.ToFormatted(health.Max, 0));
                if (HealthSlider is { } slider) slider.FillAmount = SliderValue(current, health.Max);
            }
            else ContainerHealthBar.SetActiveOptimized(false);
            SpriteRIP.SetActiveOptimized(dead);
        }

        /// <summary>The share of health left, for the bar.</summary>
        public static float SliderValue(double current, double max) => max <= 0 ? 0 : (float)Math.Clamp(current / max, 0, 1);

        /// <summary>
        /// A card going back to the pool forgets that it showed health.
        /// </summary>
        protected override void OnDisable() => ShowHealthUI = false;
    }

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
        /// <summary>
        /// The answer to whoever awaits Show: true for a started fight, false for a close. Only the
        /// first TrySetResult counts, so several ways out may each give their answer.
        /// </summary>
        private TaskCompletionSource<bool>? mCompletion;

        public MiniGameContainer? MiniGameContainer;

        public bool CanStart { get; private set; }

        public Task<bool> Show()
        {
            // A new source for each showing, as a task can be completed only once. Continuations
            // run asynchronously, so the awaiting intro popup does not resume inside TrySetResult,
            // before this popup has hidden itself.
            mCompletion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            ShowInternal();
            return mCompletion.Task;
        }

        protected override void OnActivate()
        {
            Shown.Clear();
            mEnemies = EnemyCards(PresetEnemyCard);
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.ExecuteFightGame()).AddTo(Shown);
            foreach (var close in ButtonClose) close.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(Shown);
            Factory?.State?.FightGameState.Progress.Subscribe(this, static (p, self) => self.UpdateMapSetting(p)).AddTo(Shown);
        }

        public void UpdateMapSetting(FightGameProgressState? progress)
        {
            var level = progress?.CurrentLevelSetting;
            // Without progress, level or section the fight cannot start, and the button is hidden.
            CanStart = level?.FightGameSectionSetting?.IsValidSection ?? false;
            ButtonStartFight.SetActiveOptimized(CanStart);
            TextHeader?.GetLocalizedTextComponent()?.SetParmeters(new Dictionary<string, object?>
            {
                ["section"] = level?.FightGameSectionSetting?.SectionID ?? 0,
                ["level"] = level?.Level ?? 0,
            });
            // Progress can change while the popup is open, so the earlier level's cards go back
            // before the new ones are rented.
            mEnemies?.Sweep();
            var enemies = level?.EnemySettings ?? Array.Empty<MapEnemySetting>();
            foreach (var enemy in enemies)
                mEnemies?.Rent(initialize: (card, _) => card.Setup(enemy.Damage, FightGameSkins?.GetEnemySkin(enemy.SkinName)));
            // Two or more enemies take the plural text; one enemy, or none, takes the singular.
            TextEnemies?.GetLocalizedTextComponent()?.SetLocalText(new ContentText { Reference = enemies.Length > 1 ? EnemiesKey : EnemyKey });
            FightRewardView.Show(level?.FightMapReward?.FightRewardSetting, ImageReward, TextRewardAmount, TextRewardTitle, GameObject, Shown);
        }

        public void ExecuteFightGame()
        {
            // Checked again here, as the method is public and can be called without the button.
            if (!CanStart) return;
            // Answered before the hide, whose disable answers a close.
            mCompletion?.TrySetResult(true);
            // The base method leaves out this class's Hide, which belongs to a close.
            base.Hide();
            LoadFightGame().ForgetWithException();
        }

        private Task LoadFightGame() =>
            (MiniGameContainer ??= DiContainer?.Resolve<MiniGameContainer>()) is { } games ? games.ShowMiniGameAsync<FightGameComponent>(null) : Task.CompletedTask;

        public override void Hide()
        {
            base.Hide();
            // Has no effect if the start has already answered true.
            mCompletion?.TrySetResult(false);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Covers a popup that is disabled without passing through Hide, so the awaiting intro
            // popup is not left waiting and gets its button unlocked.
            mCompletion?.TrySetResult(false);
        }
    }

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
        /// <summary>
        /// Set by the first leave of a showing and reset by Show, so repeated clicks on the return
        /// buttons pay only once.
        /// </summary>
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
            // The whole result is stored before ShowInternal, since OnActivate takes no arguments
            // and draws from these properties.
            MapSetting = map;
            EnemySkins = enemies;
            FightRewardSetting = reward;
            HasWon = hasWon;
            Callback = callback;
            FightGameComponent = fight;
            mCollected = false;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Shown.Clear();
            // Applied at once with the current flag and again on each change: y is 370 in the
            // tutorial and 0 otherwise.
            FromTutorial.Subscribe(this, static (on, self) =>
            {
                if (self.ContainerPopup is { } p) p.AnchoredPosition = new Vector2(0, on ? 370 : 0);
            }).AddTo(Shown);
            // The pool comes back swept, so only this fight's enemies are rented below.
            mEnemies = EnemyCards(PresetEnemyCard);
            SoundsManager?.PlaySound(HasWon ? "FightWin" : "PuzzleFailed");
            ContainerVictory.SetActiveOptimized(HasWon);
            ContainerDefeat.SetActiveOptimized(!HasWon);
            FightRewardView.Show(FightRewardSetting, ImageReward, TextRewardAmount, TextRewardTitle, GameObject, Shown);
            foreach (var button in ButtonReturn) button.OnClickAsObservable().Subscribe(this, static (_, self) => self.CollectRewardAndExit()).AddTo(Shown);
            // True turns on the health display, so each card shows what health the enemy has left
            // or its death mark.
            foreach (var enemy in EnemySkins) mEnemies?.Rent(initialize: (card, _) => card.Setup(enemy, true));
        }

        /// <summary>Leaves the fight once: a win pays the reward and moves on a level, a loss is only noted.</summary>
        public void CollectRewardAndExit()
        {
            if (mCollected) return;
            mCollected = true;
            // Taken before Hide, which runs the callback and may open the intro popup.
            var fight = FightGameState;
            Hide();
            if (!HasWon)
            {
                fight?.RegisterLoss();
                return;
            }
            ClaimWin(fight).ForgetWithException();
            // The tutorial opens no intro popup after the fight, so a win there closes the battle
            // itself, without waiting for the payment.
            if (FromTutorial.Value) FightGameComponent?.QuitGame();
        }

        /// <summary>The reward and the next level are saved at once: the state lock is held until the reward is in.</summary>
        private async Task ClaimWin(FightGameState? fight)
        {
            using var hold = GameStateManager?.SyncLock.Lock(CollectLockTag);
            GameStateManager?.PlayerState?.RatingState.Enqueue(RatingTrigger);
            var collecting = ClaimFightReward();
            // Registered while the reward may still be on its way, but under the same lock, which
            // is held until the last line has finished.
            fight?.RegisterWin();
            if (collecting is not null) await collecting;
        }

        /// <summary>Pays the level's reward, its icons flying from the popup to their counter.</summary>
        public Task<RewardResponse>? ClaimFightReward()
        {
            var collecting = FightRewardSetting?.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.FIGHT_GAME_OVER, MapSetting));
            // The flight is decoration: it has no callback, and the payment's task is returned
            // whether icons fly or not.
            FightRewardView.Fly(DooperController, FightRewardSetting, Transform, FightRewardView.SmallSpread, null);
            return collecting;
        }

        public override void Hide()
        {
            // The return buttons are locked once; a later Hide keeps the lock already held, and
            // OnDestroy releases it.
            mReturnLock ??= ButtonReturn.DisableLock(ReturnLockTag);
            base.Hide();
            // Runs after the popup is hidden and before the intro popup is requested.
            Callback?.Invoke();
            Callback = null;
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

    /// <summary>What a fighter's power, health and focus mean; opened from a fighter card's stats row.</summary>
    public class FightPowerInfoPopup : BaseDefaultPopup
    {
        public void Show() => ShowInternal();

        /// <summary>
        /// Nothing is filled in or subscribed when this popup opens.
        /// </summary>
        protected override void OnActivate() { }
    }

    /// <summary>A level reward as the popups show it: icon, amount and title.</summary>
    public static class FightRewardView
    {
        public const int FlyCount = 3;
        public const float FlyDelay = 0.1f;
        public const float FlySpeed = 1.5f;
        public const float SmallSpread = 0.1f;
        public const float WideSpread = 0.5f;

        /// <summary>Three icons fly from <paramref name="from"/> to the reward's counter and its inventory's collect sound
        /// plays as they land, then <paramref name="arrived"/> runs. False when nothing flies (no counter, no flight),
        /// so the caller goes on at once.</summary>
        public static bool Fly(Tarnwicks.Skin.Entity.DooperController? dooper, IRewardSetting? reward, Transform? from, float spread, Action? arrived) =>
            Fly(dooper, Tarnwicks.Skin.Entity.RewardDoopers.Counter(reward), (reward as InventoryRewardSetting)?.InventorySetting, from, spread, arrived);

        /// <summary>
        /// The inventory is both the target of the icons and the source of the sound, for payments
        /// that have no reward setting.
        /// </summary>
        public static bool FlyInventory(Tarnwicks.Skin.Entity.DooperController? dooper, IInventorySetting? inventory, Transform? from, float spread, Action? arrived) =>
            Fly(dooper, inventory, inventory, from, spread, arrived);

        private static bool Fly(Tarnwicks.Skin.Entity.DooperController? dooper, Tarnwicks.Skin.Entity.IDooperElementWithDestination? to, IInventorySetting? inventory,
            Transform? from, float spread, Action? arrived)
        {
            // Checked before anything starts, so false means that arrived will not run and the
            // caller has to go on by itself.
            if (to is null || dooper is null || dooper.IsMissing() || !dooper.GameObject.ActiveInHierarchy) return false;
            // Sound and player are fetched now, so the callback does not need the controller when
            // the icons land. A reward that is not an inventory reward has no sound.
            var sound = inventory?.GetCollectSoundName();
            var sounds = dooper.SoundsManager;
            dooper.Dooper(new Tarnwicks.Skin.Entity.DooperParameterWithProvider
            {
                Element = to, From = from, Count = FlyCount, Delay = FlyDelay, SpreadRadius = spread, Speed = FlySpeed, IsOverUI = true,
            }).OnComplete(() =>
            {
                if (sound is not null) sounds?.PlaySound(sound);
                // On a true result the callback belongs to the flight, so a caller must not run it
                // as well.
                arrived?.Invoke();
            });
            return true;
        }

        public static void Show(IRewardSetting? reward, Image? icon, Text? amount, Text? title, GameObject owner, CompositeDisposable shown)
        {
            // The attached icon is tied to the showing and released when its subscriptions are
            // cleared. A null reward attaches nothing.
            reward?.AttachLargeIcon(icon, owner, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(shown);
            // An inventory reward supplies its own amount text; other rewards show their plain
            // number, and a missing reward shows 0.
            amount?.GetLocalizedTextComponent()?.SetParmeter("amount", reward is InventoryRewardSetting inventory ? inventory.GetAmountText().TextString : CurrencyFormatter.ToFormatted(reward?.GetRewardAmount() ?? 0, 0));
            title?.GetLocalizedTextComponent()?.SetParmeter("title", reward?.Title);
        }
    }
}
