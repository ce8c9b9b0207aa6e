/*
 * Shows and pays the rewards of an ended tournament, and lists the medals a player can hold. The
 * claim popup loads four leaderboards one after another, and each fills its
 * PuzzleLeaderboardRewardPreset with what the player's rank earns. Only when all four have
 * answered are the claim buttons bound; a claim then lets the blocks pay in turn and clears the
 * tournament. Progress is kept in each leaderboard's PaidRewards, so a broken claim can be taken
 * up again. The trophy room is separate: it fills two pools of PresetMedalItem from the user
 * factory's medal settings.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments.Popups
{
    /// <summary>The ended tournament's pay-out: the standing and what it earns on each of the four leaderboards, paid
    /// together by one claim, after which the tournament is left.</summary>
    public class PuzzleTournamentClaimRewardsPopup : BaseDefaultPopup
    {
        public const string ClaimLockTag = "PuzzleTournamentClaim";

        [SerializeField, Optional] public Image? ImageBriefcaseIcon;
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerFail = Array.Empty<GameObject>();
        [SerializeField] public PuzzleLeaderboardRewardPreset? StageOneRewardPreset;
        [SerializeField] public PuzzleLeaderboardRewardPreset? StageTwoRewardPreset;
        [SerializeField] public PuzzleLeaderboardRewardPreset? StageThreeRewardPreset;
        [SerializeField] public PuzzleLeaderboardRewardPreset? MainRewardPreset;
        [SerializeField] public UIButtonRenderer[] ButtonClaimRewards = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonRetry;
        [SerializeField] public GameObject[] ContainerHasRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNoRewards = Array.Empty<GameObject>();

        /// <summary>
        /// Holds the claim buttons' subscriptions. It is cleared when loading starts and on Hide,
        /// so no claim can be pressed in between.
        /// </summary>
        public readonly CompositeDisposable TournamentChangedDisposable = new();
        /// <summary>
        /// Null means not loaded or failed; ShowFailContainer treats both alike.
        /// </summary>
        public LeaderboardResponse? StageOneResponse, StageTwoResponse, StageThreeResponse, MainLeaderboard;
        private CancellationTokenProvider? mTournamentChangedCancellationProvider;
        private IDisposable? mBriefcase;
        private bool mClaiming;

        public PuzzleTournamentManager? PuzzleTournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }

        [Inject]
        public void Construct(PuzzleTournamentManager puzzleTournamentManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager)
        {
            PuzzleTournamentManager = puzzleTournamentManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        private CancellationTokenProvider Cancellation => mTournamentChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        public void Shown() => ShowInternal();

        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            var (setting, status) = PuzzleTournamentManager?.TournamentStatus.CurrentValue ?? PuzzleTournamentManager.DefaultTournamentStatus;
            TournameentSetup(setting, status).ForgetWithException();
            // Retry repeats the setup with the setting and status read at this opening. The
            // subscription ends on disable, so opening the popup again does not leave two of them
            // on the button.
            ButtonRetry?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, setting, status),
                static (_, s) => s.self.TournameentSetup(s.setting, s.status).ForgetWithException(), this);
            mBriefcase?.Dispose();
            if (GameSkinManager is { } skins && ImageBriefcaseIcon is { } icon)
                mBriefcase = skins.AttachSkinSprite(icon, GameObject, skins.LoadBriefcaseSkin, "Gold", IconSize.Large, AppearAnimation.Zoom);
        }

        public async Task TournameentSetup(PuzzleTournamentSetting? setting, TournamentStatusEnum status)
        {
            // Goes first so that the claim buttons are dead while the answers are being replaced;
            // they are bound again only at the end.
            TournamentChangedDisposable.Clear();
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            ContainerFail.SetActiveOptimized(false);
            StageOneResponse = StageTwoResponse = StageThreeResponse = MainLeaderboard = null;
            // The four responses were just set to null, so ShowFailContainer is certain to swap
            // the loader for the fail view here.
            if (setting is null)
            {
                ShowFailContainer();
                return;
            }
            var token = Cancellation.Token;
            StageOneResponse = await GetLeaderboardAndSetupReward(setting, setting.StageOneLeaderboard, StageOneRewardPreset, token);
            StageTwoResponse = await GetLeaderboardAndSetupReward(setting, setting.StageTwoLeaderboard, StageTwoRewardPreset, token);
            StageThreeResponse = await GetLeaderboardAndSetupReward(setting, setting.StageThreeLeaderboard, StageThreeRewardPreset, token);
            MainLeaderboard = await GetLeaderboardAndSetupReward(setting, setting.MainLeaderboard, MainRewardPreset, token);
            // Cancellation is checked first, so that a popup closed during the loads is not
            // switched to its fail view. Past this line all four responses are present, which the
            // claim relies on.
            if (token.IsCancellationRequested || ShowFailContainer()) return;
            // One claimable block is enough for the rewards view. The buttons are bound in either
            // case, because a claim without rewards is still the way to leave the tournament.
            var any = Presets.Any(static p => p is { CanClaimRewards: true });
            ContainerHasRewards.SetActiveOptimized(any);
            ContainerNoRewards.SetActiveOptimized(!any);
            foreach (var button in ButtonClaimRewards)
                button.OnClickAsObservable().Subscribe((self: this, setting, status), static (_, s) => s.self.ClaimRewardAsync(s.setting, s.status).ForgetWithException())
                    .AddTo(TournamentChangedDisposable);
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
        }

        private IEnumerable<PuzzleLeaderboardRewardPreset?> Presets => new[] { StageOneRewardPreset, StageTwoRewardPreset, StageThreeRewardPreset, MainRewardPreset };

        public async Task<LeaderboardResponse?> GetLeaderboardAndSetupReward(PuzzleTournamentSetting setting, PuzzleTournamentLeaderboardBridge leaderboard,
            PuzzleLeaderboardRewardPreset? preset, CancellationToken token)
        {
            // Without a manager the answer is null, which later counts as a failed load. An answer
            // without a player still counts as loaded, but its block is not set up.
            var answer = PuzzleTournamentManager is { } manager ? await manager.GetTournamentLeaderboard(setting, leaderboard, token) : null;
            if (answer?.Player is { } me) preset?.Setup(me, leaderboard);
            return answer;
        }

        /// <summary>
        /// A check with a side effect: it returns false and touches nothing when all four responses
        /// are there, and otherwise shows the fail view and returns true, so callers use it as a
        /// guard.
        /// </summary>
        public bool ShowFailContainer()
        {
            if (StageOneResponse is not null && StageTwoResponse is not null && StageThreeResponse is not null && MainLeaderboard is not null) return false;
            ContainerLoader.SetActiveOptimized(false);
            ContainerFail.SetActiveOptimized(true);
            return true;
        }

        /// <summary>Pays the four blocks and leaves the tournament under one hold of the state lock, so grant and
        /// leave are saved together; one claim at a time.</summary>
        public async Task ClaimRewardAsync(PuzzleTournamentSetting? setting, TournamentStatusEnum status)
        {
            // The lock is awaited work's only other guard, so a second click during the payments
            // is dropped here before it can queue another claim.
            if (mClaiming) return;
            // Only a completed tournament pays; for any other status, or with no setting, the
            // button just closes the popup.
            if (status != TournamentStatusEnum.Completed || setting is null)
            {
                Hide();
                return;
            }
            if (ShowFailContainer()) return;
            mClaiming = true;
            try
            {
                // ClearTournament comes last on purpose: if a payment throws, it is skipped and
                // the tournament stays. The finally block then frees mClaiming, so the claim can
                // be pressed again and each block goes on from its PaidRewards.
                using (GameStateManager?.SyncLock.Lock(ClaimLockTag))
                {
                    foreach (var preset in Presets)
                        if (preset is not null) await preset.ClaimReward();
                    PuzzleTournamentManager?.ClearTournament();
                }
            }
            finally { mClaiming = false; }
            // Reached only when the payments and the leave went through, since an exception above
            // passes this line by. The standings come from the responses loaded earlier, not from
            // a new request.
            AnalyticsManager?.OnPuzzleTournamentClaimed(setting, Pair(MainLeaderboard), Pair(StageOneResponse), Pair(StageTwoResponse), Pair(StageThreeResponse));
            // A briefcase among the rewards opens in its own scene, which takes this popup with the old game scene.
            if (this.IsMissing() || PopupManager is not { } popups || popups.IsMissing()) return;
            Hide();
        }

        /// <summary>
        /// Turns a score back into seconds by taking it from the benchmark time. Without a player
        /// the score counts as 0, which gives the full benchmark time and rank 0.
        /// </summary>
        private static (double Seconds, int Rank) Pair(LeaderboardResponse? response) =>
            (Tarnwicks.MiniGame.Puzzle.PuzzleRules.PuzzleBenchmarkTime - (response?.Player?.Score ?? 0), response?.Player?.Rank ?? 0);

        /// <summary>
        /// Drops the claim subscriptions before the base class closes the popup, so a late click
        /// cannot start a claim.
        /// </summary>
        public override void Hide()
        {
            TournamentChangedDisposable.Clear();
            base.Hide();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mBriefcase?.Dispose();
            TournamentChangedDisposable.Dispose();
        }
    }

    /// <summary>The block of one leaderboard in the claim: rank, medal and the rewards of the rank's range.</summary>
    public class PuzzleLeaderboardRewardPreset : Behaviour
    {
        public const string ClaimOrigin = "PuzzleTournamentClaimReward";

        [SerializeField] public GameObject[] ContainerRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNoRewards = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMedal = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNoMedal = Array.Empty<GameObject>();
        [SerializeField, Optional] public Text? TextLeaderboardTitle;
        [SerializeField] public Text? TextLeaderboardRank;
        [SerializeField] public Text? TextMedalTitle;
        [SerializeField] public Image? IconMedal;
        [SerializeField] public Image? IconMedalBg;
        /// <summary>
        /// Sets how many rewards can be drawn, not how many are paid: ClaimReward walks the range's
        /// own list.
        /// </summary>
        [SerializeField] public PuzzleLeaderboardRewardItems[] RewardItems = Array.Empty<PuzzleLeaderboardRewardItems>();

        public PuzzleLeaderboardRewardSetting? RewardSetting;
        public PuzzleTournamentLeaderboardBridge? Leaderboard { get; private set; }
        /// <summary>
        /// Decided by Setup from the score and the range. The popup reads it to choose between its
        /// two views, and ClaimReward pays nothing while it is false.
        /// </summary>
        public bool CanClaimRewards { get; private set; }
        private readonly CompositeDisposable mIcons = new();

        public DooperController? DooperController { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController) => DooperController = dooperController;

        /// <summary>Pays only for a score and a range that holds something: a reward, or its medal alone (a range of a
        /// medal only would otherwise keep the medal it names).</summary>
        public static bool IsClaimable(double score, PuzzleLeaderboardRewardSetting? range) =>
            score > 0 && range is not null && (range.Rewards.Length > 0 || range.MedalReward is not null);

        public void Setup(LeaderboardEntry entry, PuzzleTournamentLeaderboardBridge leaderboard)
        {
            // Releases the icons of an earlier Setup first; a retry sets the same block up again
            // and would otherwise pile up handles.
            mIcons.Clear();
            Leaderboard = leaderboard;
            TextLeaderboardTitle.SetLocalText(leaderboard.LeaderboardSetting?.Title);
            RewardSetting = leaderboard.GetLeaderboardRewardSetting(entry.Rank);
            CanClaimRewards = IsClaimable(entry.Score, RewardSetting);
            var rank = TextLeaderboardRank.GetLocalizedTextComponent();
            // RewardSetting can be present here although nothing is claimable, for example when
            // the score is zero, so the flag is tested and not the range alone. The block then
            // shows the mark and its two empty containers.
            if (!CanClaimRewards || RewardSetting is not { } range)
            {
                rank?.SetParmeter("rank", PuzzleLeaderboardEntry.NotRankedMark);
                ContainerMedal.SetActiveOptimized(false);
                ContainerRewards.SetActiveOptimized(false);
                ContainerNoMedal.SetActiveOptimized(true);
                ContainerNoRewards.SetActiveOptimized(true);
                return;
            }
            rank?.SetParmeter("rank", entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var medal = range.MedalReward;
            ContainerMedal.SetActiveOptimized(medal is not null);
            ContainerNoMedal.SetActiveOptimized(medal is null);
            // Medal and rewards are switched separately: a range with a medal only shows the medal
            // beside the empty rewards container.
            ContainerRewards.SetActiveOptimized(range.Rewards.Length > 0);
            ContainerNoRewards.SetActiveOptimized(range.Rewards.Length == 0);
            if (medal?.MedalSetting is { } kind)
            {
                TextMedalTitle.GetLocalizedTextComponent()?.SetParmeter("title", kind.ColoredTitle?.Resolve());
                medal.AttachIcon(IconMedal, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mIcons);
                kind.AttachIcon(IconMedalBg, GameObject, static s => s.Background, AppearAnimation.Default).AddTo(mIcons);
            }
            // Runs over the views, not the rewards, so leftover ones are hidden: with four views
            // and two rewards the last two go off.
            for (var i = 0; i < RewardItems.Length; i++)
            {
                var item = RewardItems[i];
                var reward = i < range.Rewards.Length ? range.Rewards[i] : null;
                item.GameObject.SetActiveOptimized(reward is not null);
                if (reward is not null) ShowReward(item, reward);
            }
        }

        private void ShowReward(PuzzleLeaderboardRewardItems item, BaseRewardSetting reward)
        {
            item.TextRewardTitle.SetLocalText(reward.Title);
            item.TextRewardCount.SetLocalText(reward.GetAmountText());
            // Off until ShowFrame turns it on, because the view may still carry the frame of an
            // earlier reward.
            item.ContainerParent.SetActiveOptimized(false);
            string? frame = null;
            // Only cards and outfits give a frame. For other kinds it stays null, and the icon is
            // drawn without one.
            switch (reward)
            {
                // Returns from inside the case, because the common icon code below would draw the
                // reward's own icon over that of the drawn card.
                case CardRewardByCardPoolStaticSetting pool:
                    // The drawn card is shown by its own picture and name, framed by its rarity.
                    item.TextRewardTitle.SetLocalText(new Tarnwicks.Config.ContentTextContainer(pool.GetCardTitle()));
                    pool.AttachCardIcon(item.RewardIcon, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mIcons);
                    if (pool.CardSetting?.CardType?.ID is { } drawn) ShowFrame(item, drawn);
                    return;
                case CardRewardSetting single:
                    frame = single.CardSetting?.CardType?.ID;
                    break;
                case CharacterOutfitRewardSetting outfit:
                    frame = outfit.CharacterOutfit?.OutfitType?.ID;
                    break;
                case BriefcaseRewardSetting or BoostRewardSetting:
                    // Replaces the amount text set above with a count, so an amount of 3 reads as
                    // x followed by the formatted 3.
                    item.TextRewardCount.SetLocalText("x" + CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
                    break;
            }
            reward.AttachIcon(item.RewardIcon, GameObject, reward is CardRewardSetting ? IconSize.Large : IconSize.Small, AppearAnimation.Default).AddTo(mIcons);
            if (frame is not null) ShowFrame(item, frame);
        }

        /// <summary>
        /// Exactly one frame is on for a known type. An unknown one turns all four off but still
        /// shows the parent container.
        /// </summary>
        public static void ShowFrame(PuzzleLeaderboardRewardItems item, string type)
        {
            item.ContainerCommon.SetActiveOptimized(type == "Common");
            item.ContainerEpic.SetActiveOptimized(type == "Epic");
            item.ContainerRare.SetActiveOptimized(type == "Rare");
            item.ContainerLegendary.SetActiveOptimized(type == "Legendary");
            item.ContainerParent.SetActiveOptimized(true);
        }

        /// <summary>Pays the block: its medal, then each reward, one failing reward logged and skipped. Each payment
        /// is marked in the leaderboard's saved record as it is made, so a claim pressed again after a failure further
        /// on pays only what is still owed.</summary>
        public async Task ClaimReward()
        {
            if (!CanClaimRewards || RewardSetting is not { } range) return;
            // The saved progress of this leaderboard. Without it the count is taken as 0 and the
            // whole block is paid.
            var record = Leaderboard?.State;
            var origin = new OriginTrack(ClaimOrigin, range.ID);
            var step = 0;
            // Steps number the payments, medal first. With a medal and two rewards and PaidRewards
            // at 2, the medal (0) and the first reward (1) are passed over, and the second (2) is
            // paid and stored as 3. Without a medal the increment is not evaluated, so the first
            // reward takes step 0. The order of the rewards must therefore not change between two
            // attempts.
            if (range.MedalReward is { } medal && step++ >= (record?.PaidRewards ?? 0))
            {
                // Stands outside any catch: a failing medal ends the claim of this block unmarked,
                // and the error reaches ClaimRewardAsync, which then leaves the tournament
                // uncleared.
                await medal.Collect(CollectMethod.Normal, origin);
                if (record is not null) record.PaidRewards = step;
            }
            foreach (var reward in range.Rewards)
            {
                if (step++ < (record?.PaidRewards ?? 0)) continue;
                // Cancellation is rethrown before the general catch can swallow it, so a cancelled
                // payment is not marked and stays owed. Any other error, including one from the
                // icon flight, is logged and the loop moves on.
                try
                {
                    await reward.Collect(CollectMethod.Normal, origin);
                    PlayRewardDooper(reward);
                }
                catch (OperationCanceledException) { throw; }
                catch (Exception e)
                {
                    Debugger.LogException("ClaimPuzzleRewardsPopup", "CollectRewards", e);
                }
                // A failure logged and skipped counts as handled, as it would in a claim that ran through.
                if (record is not null) record.PaidRewards = step;
            }
        }

        /// <summary>The paid reward's icons fly from this block: a currency to its own counter, a card or an outfit to
        /// its collection button on the floor; other rewards fly nothing.</summary>
        public void PlayRewardDooper(BaseRewardSetting reward)
        {
            // The payment before this was awaited, so the block or the controller may be gone by
            // now. The reward is already paid then, and only the flight is left out.
            if (this.IsMissing() || DooperController is not { } dooper || dooper.IsMissing() || !dooper.GameObject.ActiveInHierarchy) return;
            var skin = Tarnwicks.Engine.GameObject.FindInScenes("Game")?.GetComponent<Tarnwicks.Scenes.GameScene>()?.GameSkin;
            if (RewardDoopers.ToHud(reward, Transform, skin) is { } parameter) dooper.Dooper(parameter);
        }

        protected override void OnDestroy() => mIcons.Dispose();
    }

    /// <summary>The views of one reward in a claim block.</summary>
    public class PuzzleLeaderboardRewardItems : Behaviour
    {
        [SerializeField] public Image? RewardIcon;
        [SerializeField] public Text? TextRewardCount;
        [SerializeField] public Text? TextRewardTitle;
        [SerializeField] public GameObject? ContainerParent;
        [SerializeField] public GameObject? ContainerEpic;
        [SerializeField] public GameObject? ContainerRare;
        [SerializeField] public GameObject? ContainerCommon;
        [SerializeField] public GameObject? ContainerLegendary;
    }

    /// <summary>Every medal kind of the user factory, trophies and badges apart, with what the player holds of each.</summary>
    public class PuzzleTrophyRoomPopup : BaseDefaultPopup
    {
        [SerializeField, Optional] public Image? ImageBriefcaseIcon;
        [SerializeField] public PresetMedalItem? PresetTrophyItem;
        [SerializeField] public PresetMedalItem? PresetBadgeItem;

        /// <summary>
        /// Created on the first activation that finds a usable preset, then kept and refilled on
        /// later openings.
        /// </summary>
        private ObjectPooler<PresetMedalItem>? mPoolerTrophy;
        private ObjectPooler<PresetMedalItem>? mPoolerBadge;
        private IDisposable? mBriefcase;

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, GameSkinManager gameSkinManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        /// <summary>
        /// The copies go under the preset's own parent. Without a preset or a parent there is no
        /// pool, and Fill skips that section.
        /// </summary>
        private ObjectPooler<PresetMedalItem>? Pool(PresetMedalItem? preset) =>
            preset is not null && preset.Transform.Parent is { } parent ? ObjectPooler<PresetMedalItem>.Create(SerializationManager, parent, preset, 1, new OrderAsLast()) : null;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            GameObject.SetActiveOptimized(true);
            // With no factory the list is empty, so both sections are swept and stay empty. A
            // medal that is neither a trophy nor a badge appears in neither.
            var medals = GameStateManager?.UserFactory.Value.Factory?.FactoryMedalSetting ?? Array.Empty<FactoryMedalSetting>();
            Fill(mPoolerTrophy ??= Pool(PresetTrophyItem), medals.OfType<FactoryTrophySetting>());
            Fill(mPoolerBadge ??= Pool(PresetBadgeItem), medals.OfType<FactoryBadgeSetting>());
            mBriefcase?.Dispose();
            if (GameSkinManager is { } skins && ImageBriefcaseIcon is { } icon)
                mBriefcase = skins.AttachSkinSprite(icon, GameObject, skins.LoadBriefcaseSkin, "Gold", IconSize.Large, AppearAnimation.Zoom);
        }

        private static void Fill(ObjectPooler<PresetMedalItem>? pool, IEnumerable<FactoryMedalSetting> medals)
        {
            if (pool is null) return;
            // Sweeps the items of the last opening before renting, so that opening the room again
            // does not list a medal twice.
            pool.Sweep();
            foreach (var medal in medals) pool.Rent(initialize: (item, _) => item.Setup(medal));
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mBriefcase?.Dispose();
        }
    }

    /// <summary>One medal kind in the trophy room: icon, background, rarity and how many are held.</summary>
    public class PresetMedalItem : Behaviour
    {
        [SerializeField] public Image? MedalBg;
        [SerializeField] public Image? IconMedal;
        [SerializeField] public Text? TextMedalTitle;
        [SerializeField] public Text? TextMedalCount;

        public FactoryMedalSetting? Medal { get; private set; }
        private readonly CompositeDisposable mShown = new();

        /// <summary>
        /// An item can be set up while it is inactive. Then only the medal is stored, and OnEnable
        /// draws it; an item already active gets no such call and is drawn here.
        /// </summary>
        public void Setup(FactoryMedalSetting MedalSetting)
        {
            Medal = MedalSetting;
            if (GameObject.ActiveInHierarchy) Draw();
        }

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            // Clearing first makes Draw safe to repeat: when Setup and OnEnable both lead here,
            // icons and the count subscription are replaced and not doubled.
            mShown.Clear();
            if (Medal is not { } medal) return;
            medal.AttachIcon(IconMedal, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mShown);
            medal.AttachIcon(MedalBg, GameObject, static s => s.Background, AppearAnimation.Fade).AddTo(mShown);
            TextMedalTitle.SetLocalText(medal.RarityTitle);
            // Subscribing keeps the count current while the item is visible. A medal without a
            // state gets no subscription, and its count text is left as it is.
            medal.State?.Inventory.Subscribe(this, static (count, item) => item.TextMedalCount.SetLocalText(count)).AddTo(mShown);
        }

        /// <summary>
        /// Ends the count updates and releases the icons while hidden; Medal is kept, so OnEnable
        /// can draw the same one again.
        /// </summary>
        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
