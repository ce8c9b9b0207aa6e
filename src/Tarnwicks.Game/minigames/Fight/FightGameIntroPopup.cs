/*
 * Fills the intro popup from two progress streams and leads on to the start popup. Show stores the
 * transition flag before opening; on activation the subscriptions are rebuilt, one driving
 * UpdateMapSetting for texts, section containers and start button, the other OnFightProgressUpdate
 * for level strip, milestones and bars. With the flag set, the level reached is first drawn as
 * locked, and Tick, run from Update, extends the bar to it before marking it current. Milestone
 * rows come from a pool and call back into RefreshMilestone after a claim.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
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
        /// Seconds left of the bar's animation; zero or less means idle, so Tick does nothing until
        /// UpdateSliderImage sets it.
        /// </summary>
        private float mTransitionLeft = -1;
        private FightLevelPreset? mTransitionTarget;

        public bool ShowProgressTransition { get; private set; }
        public int? Tip { get; private set; }

        public void Show(bool showProgressTransition)
        {
            // Set before the popup opens, because OnFightProgressUpdate and UpdateSliderImage read
            // it to decide between a locked and a current level.
            ShowProgressTransition = showProgressTransition;
            ShowInternal();
        }

        /// <summary>One of the tips 1 to count, the last one too; none without tips. The range's upper bound is
        /// exclusive.</summary>
        public static int? DrawTip(int count, Func<int, int, int> range)
        {
            // Without tips the range is not drawn from, and the null makes OnActivate leave the
            // tip text as it is.
            if (count <= 0) return null;
            return range(1, count + 1);
        }

        protected override void OnActivate()
        {
            // Drops the subscriptions of an earlier activation; otherwise one click or progress
            // change would be handled once per time the popup was opened.
            Shown.Clear();
            SoundsManager?.FadeBGM(0);
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlayMiniGamesBackgroundMusic(FightGameEntry.IntroMusic);
            Tip = DrawTip(Factory?.FightGameSetting?.Defaults.FightIntroPopupTipsCount ?? 0, GameRandom.Range);
            // The drawn number completes the text key, so tip 3 reads the key ending in
            // "Banner.Tip.3".
            if (Tip is { } tip) TextTip?.GetLocalizedTextComponent()?.SetLocalText(new ContentText { Reference = TipKeyPrefix + "." + tip });
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.FightButtonPressedAsync().ForgetWithException()).AddTo(Shown);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(Shown);
            if (FightGameState is { } fight)
            {
                fight.Progress.Subscribe(this, static (p, self) => self.UpdateMapSetting(p)).AddTo(Shown);
                fight.ProgressInternal.Subscribe(this, static (p, self) => self.OnFightProgressUpdate(p)).AddTo(Shown);
                BonusTimerItem?.Setup(fight.FreeBonusRewardState);
            }
            if (Factory is { } factory)
                foreach (var counter in GetComponentsInChildren<Tarnwicks.Skin.Entity.InventoryComponent>(includeInactive: true)) counter.Setup(factory);
        }

        /// <summary>
        /// Written by UpdateMapSetting and checked again on a press, so it stays false until
        /// progress has arrived.
        /// </summary>
        public bool CanStart { get; private set; }

        public void UpdateMapSetting(FightGameProgressState? progress)
        {
            // Null progress, level or section falls through to not valid and not last: the locked
            // container shows, the start button is hidden, and the description gets an empty title
            // and chapter 0.
            var level = progress?.CurrentLevelSetting;
            var section = level?.FightGameSectionSetting;
            var valid = section?.IsValidSection ?? false;
            var last = level?.IsLastSection ?? false;
            // The last section stands for what is still to come.
            CanStart = valid && !last && level is not null;
            ButtonStartFight?.SetActiveOptimized(CanStart);
            TextLocation?.GetLocalizedTextComponent()?.SetLocalText(section?.Title);
            // The three conditions exclude each other, so one container is on at a time: last wins
            // whatever the validity, otherwise valid picks available and not valid picks locked. A
            // change to one condition has to keep the other two in step.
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
            // Asks for as many levels as the strip has slots; slots beyond the returned entries,
            // or whose entry has no map, are emptied with status None.
            var entries = progress?.GetSurroundingLevels(FightLevels.Length) ?? new();
            for (var i = 0; i < FightLevels.Length; i++)
            {
                if (i < entries.Count && entries[i].Map is { } map)
                {
                    // Whatever is neither Previous nor Next counts as the level reached. During a
                    // transition it is drawn locked, and Tick turns it to Current when the bar
                    // arrives.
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
            // Has to follow the loop, since the bars are measured from the statuses just set on
            // the slots.
            UpdateSliderImage();
        }

        /// <summary>The bars end at the last completed level and run on to the current one; after a win the current
        /// one is reached by a short animation.</summary>
        public void UpdateSliderImage()
        {
            var completed = FightLevels.LastOrDefault(static l => l.Status == LevelStatus.Completed && l.MapSetting is not null);
            // With no completed level in view both bars start from width 0.
            var x = completed is null ? 0 : Centre(completed);
            SetBar(TransformCompleted, x);
            SetBar(TransformCurrent, x);
            // In a transition the reached level and those after it are all Locked, so taking the
            // first one relies on the slots running from earlier to later levels.
            var target = FightLevels.FirstOrDefault(l => l.MapSetting is not null && l.Status == (ShowProgressTransition ? LevelStatus.Locked : LevelStatus.Current));
            if (target is null) return;
            if (!ShowProgressTransition)
            {
                SetBar(TransformCurrent, Centre(target));
                return;
            }
            mTransitionTarget = target;
            // Lasts 1.5 seconds: Tick holds the bar still for the first 0.5, while the victory
            // image grows, and moves it during the remaining 1.
            mTransitionLeft = 1.5f;
            if (completed?.ImageVictory is { } victory)
                victory.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 1), 0.5f).OnComplete(() => victory.Transform.ScaleTo(Vector3.One, 0.5f));
        }

        private void PlayParticleAt(FightLevelPreset level)
        {
            if (ParticleSystem is not { } burst || burst.Transform is not RectTransform at || level.Transform is not RectTransform target) return;
            // Shifts the burst left by half its width so that its middle sits on the level's
            // centre: centre 300 and width 80 give x 260. The height is taken from the level.
            at.AnchoredPosition = new Vector2(Centre(level) - at.SizeDelta.X / 2, target.AnchoredPosition.Y);
            burst.Play();
        }

        // The strip's levels are placed from its left end, so a bar reaching a level's centre is that wide.
        private static float Centre(FightLevelPreset level) => level.Transform is RectTransform r ? r.AnchoredPosition.X + r.SizeDelta.X / 2 : 0;

        private static void SetBar(RectTransform? bar, float width)
        {
            if (bar is null) return;
            bar.SizeDelta = new Vector2(Math.Max(0, width), bar.SizeDelta.Y);
        }

        protected override void Update() => Tick(Time.DeltaTime);

        public void Tick(float dt)
        {
            if (mTransitionLeft <= 0) return;
            mTransitionLeft -= dt;
            if (mTransitionTarget is { } target && TransformCurrent is { } bar)
            {
                // Clamping creates the initial pause: with 1.2 seconds left the raw value is -0.2
                // and becomes 0, with 0.25 left it is 0.75, and at or below zero it is 1.
                var t = Math.Clamp(1 - (mTransitionLeft - 0) / 1f, 0, 1);
                // The completed bar keeps its width during the animation, so it serves as the
                // fixed starting point for the interpolation.
                var from = TransformCompleted?.SizeDelta.X ?? 0;
                SetBar(bar, from + (Centre(target) - from) * (float)t);
            }
            if (mTransitionLeft > 0) return;
            // Reached once per transition, on the step that uses up the time; the slot keeps its
            // map and changes from locked to current.
            mTransitionTarget?.Setup(mTransitionTarget.MapSetting, LevelStatus.Current);
            if (mTransitionTarget is { } done)
            {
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
            // The pool is created on the first call and reused; its rows are swept before new ones
            // are rented, so repeated refreshes don't pile up.
            mMilestones ??= ObjectPooler<FightGameMilestoneRewardItemComponent>.Create(SerializationManager, PresetMilestoneRewardItem.Transform.Parent, PresetMilestoneRewardItem, MilestonesShown);
            mMilestones.Sweep();
            // Follows the order of the settings and skips milestones without a state: if the first
            // of four is collected, the second and third are shown. ToArray fixes the choice
            // before the loop below changes any state.
            var next = (Factory?.FightGameSetting?.Milestones ?? Enumerable.Empty<FightGameSectionMilestoneSetting>())
                .Where(static m => m.State is { } s && !s.IsCollected.Value).Take(MilestonesShown).ToArray();
            foreach (var milestone in next)
            {
                milestone.State!.IsActive.Value = true;
                // Passing this popup lets the row ask for a new list after its milestone is
                // claimed.
                mMilestones.Rent(initialize: (item, _) => item.Setup(new FightGameMilestoneRewardItemComponent.MileStoneRewardItemParameters(milestone, this)));
            }
        }

        public async Task FightButtonPressedAsync()
        {
            // A locked button means an earlier press is still being handled, so a second press is
            // ignored.
            if (ButtonStartFight is null || ButtonStartFight.DisableLock.IsLocked || !CanStart || PopupManager is null) return;
            using var locked = ButtonStartFight.DisableLock.Lock(FightGameEntry.LoadLockTag);
            // Set inside the callback and read after the await, so closing this popup depends on
            // the callback having finished by then. It stays false if no popup was supplied, and
            // this one remains open.
            var started = false;
            await PopupManager.ShowPopupAsync<StartFightGamePopup>(async popup =>
            {
                if (popup is null) return;
                started = await popup.Show();
            });
            // The fight's music keeps playing into the battle.
            if (started) base.Hide();
        }

        /// <summary>
        /// The close button comes through here and gets the background music back; a started fight
        /// calls the base method directly to skip that.
        /// </summary>
        public override void Hide()
        {
            SoundsManager?.StopMiniGamesBackgroundMusicAndResumeBgm();
            base.Hide();
        }
    }
}
