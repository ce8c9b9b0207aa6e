/*
 * Runs the popups around the end of a season and the start of the next: the question before the
 * prestige, the preview of what comes next, the hand-out of rewards, a currency explanation and a
 * card tip. A popup's Show stores its arguments in fields and calls ShowInternal; OnActivate then
 * reads those fields to fill the texts and wire the buttons, so the fields must be set first.
 * Answers are held as nullable callbacks that are cleared before they run, which keeps one answer
 * from being given twice. The preview writes its result to the factory state, while the hand-out
 * grants the list it was given and completes a task when it closes.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The question before a season ends: the diamonds it earned, the next location and the chapter note.
    /// Closing it is the cancel.</summary>
    public class PrestigePopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject? ContainerInfo;
        [SerializeField] public Text? TextInfo;
        [SerializeField] public Text? TextNewLocation;
        [SerializeField] public GameObject? ContainerDiamond;
        [SerializeField] public Image? ImageDiamond;
        [SerializeField] public Text? TextDiamondTitle;
        [SerializeField] public Text? TextDiamondAmount;
        [SerializeField] public GameObject? ContainerChapterNote;
        [SerializeField] public UIButtonRenderer? ButtonNextChapter;
        [SerializeField] public UIButtonRenderer? ButtonDiamondInfo;

        private FactorySetting? mFactory;
        /// <summary>
        /// Confirming uses up both callbacks and cancelling uses up the cancel, so a later Hide
        /// finds no cancel to run.
        /// </summary>
        private Action? mSuccess;
        private Action? mCancel;

        public void Show(FactorySetting FactorySetting, Action SuccessCallBack, Action CancelCallBack)
        {
            mFactory = FactorySetting;
            mSuccess = SuccessCallBack;
            mCancel = CancelCallBack;
            ShowInternal();
        }

        /// <summary>The close button's hide, which is the cancel.</summary>
        public override void Hide()
        {
            // A hide of a popup that is not visible must not count as a cancel, so it stops before
            // the callback.
            if (!IsVisible.Value) return;
            base.Hide();
            // The field is emptied before the call, so a cancel that leads back into Hide cannot
            // run a second time.
            var cancel = mCancel;
            mCancel = null;
            cancel?.Invoke();
        }

        protected override void OnActivate()
        {
            // Without a factory or a season state there is nothing to describe, so no text is set
            // and no button is wired.
            if (mFactory is not { } factory || factory.State?.SeasonState is not { } season) return;
            // Null means no later season has another place, and the whole location block is then
            // hidden.
            var location = SeasonEndTexts.NextLocation(factory, season.Index);
            ContainerInfo.SetActiveOptimized(location is not null);
            if (location is { } next)
            {
                TextInfo.GetLocalizedTextComponent()?.SetParmeter("chaptersAway", next.ChaptersAway);
                TextInfo.GetLocalizedTextComponent()?.SetParmeter("location", next.Season.SeasonSkin?.SkinTitle);
                TextNewLocation.GetLocalizedTextComponent()?.SetParmeter("location", next.Season.SeasonSkin?.SkinTitle);
                // Just one of the two lines shows: the new-location line when the place changes in
                // the very next chapter, otherwise the line that counts the chapters in between.
                TextNewLocation?.GameObject.SetActiveOptimized(next.IsNext);
                TextInfo?.GameObject.SetActiveOptimized(!next.IsNext);
            }

            var diamonds = season.DiamondInfo.CurrentValue.Diamonds;
            // The test uses the granted amount, the same figure that is shown below, so the block
            // appears only when that figure is above zero.
            ContainerDiamond.SetActiveOptimized(PrestigeRewards.Granted(diamonds) > 0);
            TextDiamondTitle.SetLocalText(factory.DefaultAscensionInventory?.TitleMany);
            TextDiamondAmount.SetLocalText(CurrencyFormatter.ToFormatted(PrestigeRewards.Granted(diamonds), 0));
            factory.DefaultAscensionInventory?.AttachIcon(ImageDiamond, GameObject, IconSize.Medium, AppearAnimation.None).DisposeWhenDisableOrDestroy(this);
            // The limit is inclusive: with a setting of 5 the note shows in chapters up to 5 and
            // is gone in chapter 6. Missing defaults count as 0, which hides it from chapter 1 on.
            ContainerChapterNote.SetActiveOptimized((factory.Defaults?.GovGiftApplicableAfterChapter ?? 0) >= season.Index);

            ButtonNextChapter?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                // The cancel has to go before Hide, because Hide runs whatever cancel is still
                // stored; the other way round a confirmation would cancel as well. The success
                // callback runs last, when the popup has already been told to hide.
                p.mCancel = null;
                p.Hide();
                var success = p.mSuccess;
                p.mSuccess = null;
                success?.Invoke();
            }, this);
            ButtonDiamondInfo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => DiamondInformationPopup.ShowFor(p.PopupManager, p.mFactory), this);
        }
    }

    /// <summary>What the next season starts with; its continue stores those rewards on the factory.</summary>
    public class PrestigeRewardsPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Used for both a reward's pop-in and its count-up, so the two, started together, also end
        /// together.
        /// </summary>
        public const float CountSeconds = 0.6f;

        [SerializeField] public GameObject? ContainerCharacter;
        [SerializeField] public GameObject? ContainerRewards;
        [SerializeField] public GameObject? ContainerStartingCash;
        [SerializeField] public Text? TextStartingCash;
        [SerializeField] public Text? TextSeasonCash;
        [SerializeField] public Text? TextDiamonds;
        [SerializeField] public GameObject? ContainerVip;
        [SerializeField] public GameObject? ContainerVipActive;
        [SerializeField] public GameObject? ContainerVipInactive;
        [SerializeField] public Text? TextVipBonus;
        [SerializeField] public GameObject? ContainerBonusCard;
        [SerializeField] public Text? TextBonusCard;
        [SerializeField] public Image? ImageCash;
        [SerializeField] public Image? ImageDiamond;
        [SerializeField] public UIButtonRenderer? ButtonGo;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        /// <summary>Opens what the VIP offer gives, for a player who has not bought it yet.</summary>
        [SerializeField, Optional] public UIButtonRenderer? ButtonVipOffer;
        [SerializeField, Optional] public Image? ImageBonusCard;
        /// <summary>The character greeting the next chapter: one fixed card's banner.</summary>
        [SerializeField, Optional] public Image? ImageCharacter;

        public const string CharacterBannerSkin = "Character-Foreman";
        /// <summary>The rewards in the order they pop in: the diamonds second, the bonus card third and the VIP bonus
        /// second from the end, each counting its amount up as it appears.</summary>
        [SerializeField] public GameObject[] RewardContainers = Array.Empty<GameObject>();

        public const string RewardAppearSound = "DefaultPopupOpen";
        public const string CountUpDoneSound = "SpecialOfferPopup";
        public const float RewardAppearScale = 0.6f;

        private FactorySetting? mFactory;
        private Sequence? mCountUp;
        /// <summary>
        /// The index of the season that is ending; NextSeason is worked out from it.
        /// </summary>
        private int mSeasonIndex;
        /// <summary>
        /// While this is set, the season end is still waiting for an answer. Continue, an early
        /// hide and destruction each clear it, and whichever comes first decides whether it is
        /// called.
        /// </summary>
        private Action? mCallback;
        /// <summary>
        /// The bonus card's amount, worked out when the popup activates and passed on to the stored
        /// rewards. Null leaves its count-up out.
        /// </summary>
        private double? mBonusCard;

        public GameStateManager? GameStateManager { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public Tarnwicks.Skin.GameSkinManager? GameSkinManager { get; private set; }

        [Inject]
        public void ConstructRewards(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        [Inject]
        public void ConstructSkins(Tarnwicks.Skin.GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        /// <summary>
        /// Worked out anew at each read from the factory and index given to Show; null before the
        /// first Show.
        /// </summary>
        public SeasonSetting? NextSeason => mFactory is null ? null : PrestigeRewards.NextSeason(mFactory, mSeasonIndex);

        public void Show(FactorySetting FactorySetting, int SeasonIndex, Action Callback)
        {
            mFactory = FactorySetting;
            mSeasonIndex = SeasonIndex;
            mCallback = Callback;
            ShowInternal();
            // A popup that did not become visible will not report a hide either, so the season end
            // is let go on at once instead of waiting for one.
            if (!IsVisible.Value)
            {
                FinishUnlessContinued();
                return;
            }
            // Kept apart from the shown disposables: the hide clears those before the popup reports it is hidden.
            mHidden.Disposable = IsVisible.Where(static visible => !visible).Take(1)
                .Subscribe(this, static (_, p) => p.FinishUnlessContinued());
        }

        /// <summary>
        /// Holds one watcher for the hide: assigning a new one disposes the one before, so showing
        /// the popup again does not leave two that would finish the season end.
        /// </summary>
        private readonly SerialDisposable mHidden = new();

        /// <summary>A popup that goes without its continue (never shown, taken down) still stores the season's rewards
        /// and lets the season end go on.</summary>
        private void FinishUnlessContinued()
        {
            // An empty callback means continue was pressed, the popup already finished or it is
            // being destroyed; nothing may be stored or called again.
            if (mCallback is not { } callback) return;
            mCallback = null;
            // Keeps the amount found on activation and works it out only if there is none, as when
            // the popup was never activated.
            if (mFactory is { } factory) mBonusCard ??= PrestigeRewards.BonusCardAmount(factory);
            // The rewards are stored before the callback, so the season end finds them on the
            // factory state when it goes on.
            SetupRewards();
            callback();
        }

        // Destroyed with its scene (the game quitting): the season end must not run its prestige while everything is
        // torn down and saved; its chain is saved and plays again at the next start.
        protected override void OnDestroy()
        {
            // The watcher goes first, so that a change of visibility during the teardown can no
            // longer reach FinishUnlessContinued.
            mHidden.Dispose();
            mCallback = null;
            base.OnDestroy();
        }

        private (bool Active, bool CanBuy) Vip()
        {
            // A missing state manager, player state or offer gives false for both values, so the
            // VIP part is then treated as neither owned nor for sale.
            var vip = GameStateManager?.PlayerState?.VIPOffer;
            return (vip?.IsActive.Value == true, vip?.CanBuy.Value == true);
        }

        /// <summary>Builds the next season's rewards and stores them on the factory.</summary>
        public void SetupRewards()
        {
            // Without a factory state there is no place to store the rewards, so nothing is built.
            if (mFactory is not { State: { } state } factory) return;
            // The pair holds the season's diamonds and their VIP bonus; without a season state
            // both count as zero.
            var diamonds = state.SeasonState?.DiamondInfo.CurrentValue ?? (0, 0);
            // Replaces what was stored before, so the VIP state at the moment of this call
            // decides, not the one shown when the popup opened.
            state.NextSeasonReward = PrestigeRewards.Build(factory, NextSeason, diamonds, Vip().Active, mBonusCard, SerializationManager);
        }

        protected override void OnActivate()
        {
            if (mFactory is not { } factory) return;
            // The popup opens in two steps: the character greets first, and the rewards stay
            // hidden until the go button runs CountUp.
            ContainerCharacter.SetActiveOptimized(true);
            ContainerRewards.SetActiveOptimized(false);
            if (GameSkinManager is { } skins && ImageCharacter is not null)
                ActiveBindings.Add(skins.AttachSkinSprite<CardBannerSkin>(ImageCharacter, GameObject, skins.LoadCardLargeIcon, CharacterBannerSkin, AppearAnimation.Zoom));
            var next = NextSeason;
            // A missing next season fails the pattern just as zero cash does, so the row is hidden
            // in both cases.
            ContainerStartingCash.SetActiveOptimized(next is { DefaultCash: > 0 });
            TextStartingCash.SetLocalText(CurrencyFormatter.ToFormatted(PrestigeRewards.Granted(next?.DefaultCash ?? 0), 0));
            TextSeasonCash.SetLocalText(CurrencyFormatter.ToFormatted(factory.State?.SeasonState?.SeasonCoin.Value ?? 0, 0));
            factory.DefaultInventory?.AttachIcon(ImageCash, GameObject, IconSize.Medium, AppearAnimation.None).DisposeWhenDisableOrDestroy(this);
            factory.DefaultAscensionInventory?.AttachIcon(ImageDiamond, GameObject, IconSize.Medium, AppearAnimation.None).DisposeWhenDisableOrDestroy(this);
            var (active, canBuy) = Vip();
            // The VIP row shows to owners and to players who can buy the offer; for the latter it
            // shows the inactive look. CountUp uses the same condition for its count.
            ContainerVip.SetActiveOptimized(active || canBuy);
            ContainerVipActive.SetActiveOptimized(active);
            ContainerVipInactive.SetActiveOptimized(!active);
            var card = PrestigeRewards.BonusCard(factory);
            var owned = card?.State?.IsUnlocked.CurrentValue == true;
            // Null for a locked card, so its hidden row gets no count-up.
            mBonusCard = owned ? PrestigeRewards.BonusCardAmount(factory) : null;
            ContainerBonusCard.SetActiveOptimized(owned);
            if (owned) card!.AttachIcon(ImageBonusCard, GameObject, IconSize.Medium, AppearAnimation.Default).DisposeWhenDisableOrDestroy(this);
            // The counts start from a written zero, so amounts left from an earlier showing do not
            // appear before the tweens begin.
            TextDiamonds.SetLocalText("0");
            TextBonusCard.SetLocalText("0");
            TextVipBonus.GetLocalizedTextComponent()?.SetParmeter("amount", "0");

            ButtonGo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.CountUp(), this);
            ButtonInfo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => DiamondInformationPopup.ShowFor(p.PopupManager, p.mFactory), this);
            ButtonVipOffer?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this,
                static (_, p) => p.PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show(), this);
            ButtonContinue?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                // The callback is taken and cleared before Hide. Hiding triggers the watcher set
                // in Show, and with the callback still stored FinishUnlessContinued would run it
                // too, so the season end would go on twice.
                var callback = p.mCallback;
                p.mCallback = null;
                p.SetupRewards();
                p.Hide();
                callback?.Invoke();
            }, this);
        }

        /// <summary>Swaps the character for the rewards, which pop in one after another and count their amounts up.</summary>
        private void CountUp()
        {
            ContainerCharacter.SetActiveOptimized(false);
            ContainerRewards.SetActiveOptimized(true);
            // A second press starts over; without this the old sequence would go on scaling the
            // same containers and writing the same texts.
            mCountUp?.Kill();
            var (diamonds, vip) = mFactory?.State?.SeasonState?.DiamondInfo.CurrentValue ?? (0, 0);
            var (active, canBuy) = Vip();
            var containers = RewardContainers;
            var sequence = Tweens.Sequence();
            // Rewards take turns of 0.6 seconds, with their count-up joined to the same turn. In a
            // list of 5, index 1 counts the diamonds, index 2 the bonus card and index 3, which is
            // 5 - 2, the VIP bonus; the others only pop in. The positions in RewardContainers
            // therefore decide which amount belongs to which row.
            for (var i = 0; i < containers.Length; i++)
            {
                if (containers[i] is not { } container) continue;
                // Each container is shrunk and hidden up front, so it stays out of sight until its
                // own turn starts and then grows from 0.6 to full size.
                container.Transform.LocalScale = new System.Numerics.Vector3(RewardAppearScale);
                container.SetActiveOptimized(false);
                // A reward not offered this time keeps its row hidden and takes no turn.
                if (container.Transform.Parent?.GameObject is { ActiveSelf: false }) continue;
                // Append puts the turn after the one before. Activation and sound wait for
                // OnStart, since code placed directly in the loop would run for all rewards at
                // once.
                sequence.Append(container.Transform.ScaleTo(1f, CountSeconds).SetEase(Ease.OutBack).OnStart(() =>
                {
                    container.SetActiveOptimized(true);
                    SoundsManager?.PlaySound(RewardAppearSound);
                }));
                // The count-ups end on the whole amounts that will be granted.
                if (i == 2 && mBonusCard is { } bonus) sequence.Join(Count(TextBonusCard, PrestigeRewards.Granted(bonus), null));
                else if (i == 1) sequence.Join(Count(TextDiamonds, PrestigeRewards.Granted(diamonds), null));
                else if (i == containers.Length - 2 && (active || canBuy)) sequence.Join(Count(TextVipBonus, PrestigeRewards.Granted(vip), "amount"));
            }
            sequence.OnComplete(() => SoundsManager?.PlaySound(CountUpDoneSound));
            mCountUp = sequence;
            if (ContainerRewards?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        /// <summary>
        /// Counts a text up from zero. Without a parameter name the number replaces the whole text;
        /// with one it fills that parameter of the localized text, so the words around it stay. The
        /// running value is for display only, as SetupRewards builds the stored rewards on its own.
        /// </summary>
        private static Tween Count(Text? text, double to, string? parameter)
        {
            var value = 0f;
            return Tweens.To(() => value, v =>
            {
                value = v;
                var shown = CurrencyFormatter.ToFormatted(v, 0);
                if (text is null) return;
                if (parameter is null) text.SetLocalText(shown);
                else text.GetLocalizedTextComponent()?.SetParmeter(parameter, shown);
            }, (float)to, CountSeconds);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Stops the remaining turns, which would otherwise activate containers and play sounds
            // after the popup is gone.
            mCountUp?.Kill();
        }
    }

    /// <summary>Hands out the next season's rewards at the start of the season, one after another.</summary>
    public class SeasonRewardsPopup : BaseDefaultPopup
    {
        public const string LockTag = "SeasonRewardsPopup";
        public const string RewardOrigin = "SeasonReward";

        [SerializeField] public RectTransform? ContainerRows;
        [SerializeField] public SeasonRewardRow? PresetRow;
        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? ButtonClaimDisabled;
        [SerializeField] public Text? TextSeason;
        /// <summary>Scrolls the rows sideways, only when there are more than <see cref="RowsWithoutScrolling"/>.</summary>
        [SerializeField, Optional] public ScrollRect? ScrollRewards;

        public const int RowsWithoutScrolling = 3;

        private SeasonSetting? mSeason;
        private IRewardSetting[] mRewards = Array.Empty<IRewardSetting>();
        /// <summary>
        /// Completes the task the caller of Show waits on, either when the shown bindings are
        /// disposed or when a newer Show takes over.
        /// </summary>
        private TaskCompletionSource? mDone;
        /// <summary>
        /// The copies made for the current showing, in reward order; the next activation destroys
        /// them.
        /// </summary>
        private readonly List<SeasonRewardRow> mRows = new();

        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void ConstructRewards(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public Task Show(SeasonSetting SeasonSetting, IRewardSetting[] SeasonRewards)
        {
            // Checked before the lock is taken: the rows would throw with it held and the start would wait for ever.
            if (SeasonRewards is null)
            {
                Tarnwicks.Diagnostics.Debugger.LogWarning(nameof(SeasonRewardsPopup), "Show:NoRewards");
                return Task.CompletedTask;
            }
            mSeason = SeasonSetting;
            // Null entries are dropped once here, so the rows, the grants and the analytics share
            // the same cleaned list.
            mRewards = SeasonRewards.Where(static r => r is not null).ToArray();
            // A caller still waiting on an earlier Show is released before its source is replaced,
            // as nothing else would refer to it from this field.
            mDone?.TrySetResult();
            var done = mDone = new TaskCompletionSource();
            // The lock and the completion below share one lifetime: disposing the shown bindings
            // frees the game state and lets the waiting caller go on.
            if (GameStateManager is { } state) ShownBindings.Add(state.SyncLock.Lock(LockTag));
            // The source is passed in rather than read from mDone, so this binding completes the
            // task of its own Show even after a later one has replaced the field.
            ShownBindings.Add(Disposable.Create(done, static d => d.TrySetResult()));
            ShowInternal();
            // With the popup not shown there is no hide to release the bindings, so they are
            // cleared here; the returned task is then already complete and the lock is free.
            if (!IsVisible.Value) ShownBindings.Clear();
            return done.Task;
        }

        protected override void OnActivate()
        {
            // Rows of an earlier showing are removed first, or the new rewards would be added
            // behind them. Some may already be gone, hence the check.
            foreach (var row in mRows) if (!row.IsMissing()) Destroy(row.GameObject);
            mRows.Clear();
            TextSeason.SetLocalText(mSeason?.Title);
            ButtonClaim?.GameObject.SetActiveOptimized(true);
            ButtonClaimDisabled.SetActiveOptimized(false);
            if (PresetRow is { } preset && ContainerRows is { } rows)
            {
                foreach (var reward in mRewards)
                {
                    var row = InstantiateRow(preset, rows);
                    if (row is null) continue;
                    row.Setup(reward);
                    mRows.Add(row);
                }
            }
            if (ScrollRewards is { } scroll)
            {
                // Three rewards still stand still and centred; the fourth turns scrolling on.
                var scrolls = mRewards.Length > RowsWithoutScrolling;
                scroll.Horizontal = scrolls;
                // Movement left from an earlier scroll would push the content away from the
                // position set below.
                scroll.StopMovement();
                if (ContainerRows is { } content)
                {
                    // A few rows stand centred; a longer list starts at its first reward.
                    var x = scrolls ? 0f : 0.5f;
                    // Anchor and pivot share the same x, so a zero position puts the content's
                    // centre on the viewport's centre at 0.5, or its left edge on the left edge at
                    // 0.
                    content.AnchorMin = content.AnchorMax = new System.Numerics.Vector2(x, 0.5f);
                    content.Pivot = new System.Numerics.Vector2(x, 0.5f);
                    content.AnchoredPosition = System.Numerics.Vector2.Zero;
                    LayoutRebuilder.MarkLayoutForRebuild(content);
                }
            }
            ButtonClaim?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.ClaimAsync().ForgetWithException(), this);
        }

        private SeasonRewardRow? InstantiateRow(SeasonRewardRow preset, RectTransform parent)
        {
            // The container route gives the copy its injected dependencies; the plain copy is used
            // when there is no container.
            var copy = DiContainer is { } container
                ? container.InstantiatePrefabForComponent<SeasonRewardRow>(new GameObjectTemplate(preset.GameObject), parent)
                : ObjectCopier.Copy(preset.GameObject, parent).GetComponent<SeasonRewardRow>();
            // Makes the copy visible even when the preset it was made from is kept inactive.
            copy?.GameObject.SetActiveOptimized(true);
            return copy;
        }

        /// <summary>Collects in list order, each row showing its claim as its reward is granted.</summary>
        public async Task ClaimAsync()
        {
            // Rewards with no row to show them are not claimed from here. An empty reward list
            // does pass: nothing is granted and the popup closes.
            if (mRows.Count == 0 && mRewards.Length > 0) return;
            // The buttons are swapped before the first await, so a second press cannot start
            // another claim while this one is still granting.
            ButtonClaim?.GameObject.SetActiveOptimized(false);
            ButtonClaimDisabled.SetActiveOptimized(true);
            var system = new RewardCollectionSystem(OriginTrack.Create(RewardOrigin, mSeason));
            system.Enqueue(mRewards);
            // Rows are matched by reference, so two separate rewards with the same amount each
            // tick their own row. A row may be destroyed while the grants run, so it is checked
            // before use.
            system.Each((reward, _) =>
            {
                foreach (var row in mRows)
                    if (!row.IsMissing() && ReferenceEquals(row.Reward, reward)) row.Claim();
            });
            try
            {
                // Only a cancellation is recovered from; another exception skips the analytics
                // call and leaves through the finally block, which still hides the popup.
                try { await system.Collect(); }
                catch (OperationCanceledException)
                {
                    // A grant cut short (its opening view went): the rest are granted quietly, since the start empties
                    // the season's rewards once this popup has gone.
                    system.Skip();
                    await system.Collect();
                }
                AnalyticsManager?.OnSeasonRewardsClaimed(mRewards);
            }
            finally
            {
                // However the grants end, the popup goes: it holds the state lock and the start waits for it.
                Hide();
            }
        }
    }

    /// <summary>One reward of the season rewards popup: its icon and amount; a claim greys it and ticks it.</summary>
    public class SeasonRewardRow : Behaviour
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextAmount;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public GameObject? ContainerClaimed;

        /// <summary>
        /// Kept so that the claim can find the row belonging to a granted reward.
        /// </summary>
        public IRewardSetting? Reward { get; private set; }

        public void Setup(IRewardSetting reward)
        {
            Reward = reward;
            TextAmount.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            TextTitle.SetLocalText(reward.Title);
            ContainerClaimed.SetActiveOptimized(false);
            reward.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.None)?.DisposeWhenDisableOrDestroy(this);
        }

        public void Claim()
        {
            ContainerClaimed.SetActiveOptimized(true);
            // The row jumps to 115 percent and settles back to its normal size within a quarter of
            // a second, which marks the moment of the grant.
            Transform.LocalScale = new System.Numerics.Vector3(1.15f, 1.15f, 1);
            Transform.ScaleTo(System.Numerics.Vector3.One, 0.25f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>What an inventory is for: its title and its information text.</summary>
    public class DiamondInformationPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextDescription;

        private IInventoryItem? mItem;

        /// <summary>The popup for a factory's prestige currency.</summary>
        public static void ShowFor(PopupManager? popups, FactorySetting? factory)
        {
            // Does nothing when the factory, its prestige currency or the popup manager is
            // missing, so the info buttons can pass their fields on unchecked.
            if (factory?.DefaultAscensionInventory is IInventoryItem item) popups?.GetPopup<DiamondInformationPopup>()?.Show(item);
        }

        public void Show(IInventoryItem Item)
        {
            mItem = Item;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // The title comes from a different interface than the information text, so an item
            // without that interface gives a null title and still shows its description.
            TextTitle.SetLocalText((mItem as IInventorySetting)?.TitleMany);
            TextDescription.SetLocalText(mItem?.InformationText);
        }
    }

    /// <summary>A tip with a card that strengthens the tap game: one of the player's unlocked characters with a tap-game
    /// boost, drawn at random; without one the tip's card panel stays hidden. Continue and close each answer their caller.</summary>
    public class PrestigeTipPopup : BaseDefaultPopup
    {
        [SerializeField] public LocalizedText? TextMessage;
        [SerializeField] public LocalizedText? TextCaption;
        [SerializeField] public GameObject? ContainerTip;
        [SerializeField] public Tarnwicks.Scenes.Game.Popups.Cards.UICard? Card;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public UIButtonRenderer[] ButtonClose = Array.Empty<UIButtonRenderer>();

        private FactorySetting? mFactory;
        private ContentText? mMessage;
        private ContentText? mCaption;
        private Action? mSuccess;
        private Action? mCancel;

        /// <summary>
        /// Drawn again at each activation, so showing the popup twice can give different cards;
        /// null when no card qualifies.
        /// </summary>
        public ICardSetting? TipCard { get; private set; }

        /// <summary>
        /// Only the buttons answer the caller. Unlike the prestige question, a hide that comes
        /// another way runs neither callback.
        /// </summary>
        public void Show(FactorySetting FactorySetting, ContentText? Message, ContentText? Caption, Action? SuccessCallBack, Action? CancelCallBack)
        {
            mFactory = FactorySetting;
            mMessage = Message;
            mCaption = Caption;
            mSuccess = SuccessCallBack;
            mCancel = CancelCallBack;
            ShowInternal();
        }

        /// <summary>The factory's unlocked character cards that carry a tap-game boost.</summary>
        public static ICardSetting[] TipCards(FactorySetting? factory) =>
            (factory?.Cards ?? Enumerable.Empty<ICardSetting>())
                .Where(static c => c is { IsCharacterCard: true } && c.State?.IsUnlocked.CurrentValue == true
                    && c.Boosts.Any(static b => b is PretigeTapCardBoostSetting))
                .ToArray();

        protected override void OnActivate()
        {
            TextMessage?.SetLocalText(mMessage);
            TextCaption?.SetLocalText(mCaption);
            var cards = TipCards(mFactory);
            // The empty list is handled first, since there is no valid index to draw from it.
            TipCard = cards.Length == 0 ? null : cards[GameRandom.Range(0, cards.Length)];
            ContainerTip.SetActiveOptimized(TipCard is not null);
            if (TipCard is not null) Card?.Setup(TipCard, false);
            // The callback is read at the moment of the click, not when the button is wired, so a
            // click after the first answer passes null and calls nothing.
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, p) => p.Answer(p.mSuccess)).AddTo(ActiveBindings);
            foreach (var close in ButtonClose)
                close?.OnClickAsObservable().Subscribe(this, static (_, p) => p.Answer(p.mCancel)).AddTo(ActiveBindings);
        }

        // Each answer is given once: the callbacks are let go before the one chosen runs.
        private void Answer(Action? chosen)
        {
            // The chosen callback was already passed in as an argument, so clearing the fields
            // does not lose it.
            mSuccess = null;
            mCancel = null;
            Hide();
            chosen?.Invoke();
        }
    }

    /// <summary>The texts the season end's screens work out.</summary>
    public static class SeasonEndTexts
    {
        /// <summary>
        /// ChaptersAway counts the chapters strictly between the current one and the new place, so
        /// it is 0 when IsNext is true.
        /// </summary>
        public readonly record struct Location(SeasonSetting Season, int ChaptersAway, bool IsNext);

        /// <summary>The first season from the current one on whose place differs from the current season's.</summary>
        public static Location? NextLocation(FactorySetting factory, int currentIndex)
        {
            var seasons = factory.Seasons ?? Array.Empty<SeasonSetting>();
            // The index counts from 1, so the current season sits at index - 1. A factory without
            // seasons has length 0, and then no index passes.
            if (currentIndex < 1 || currentIndex > seasons.Length) return null;
            var here = seasons[currentIndex - 1]?.SeasonSkin?.SkinName;
            // The search starts at the current season itself, which is skipped because its place
            // equals its own; seasons without a skin are skipped too.
            for (var i = currentIndex - 1; i < seasons.Length; i++)
            {
                var season = seasons[i];
                if (season?.SeasonSkin is not { } skin || skin.SkinName == here) continue;
                // From chapter 4, a new place at chapter 6 gives 6 - 4 - 1 = 1 chapter in between
                // and is not next; at chapter 5 it gives 0 and is next. This relies on a season's
                // Index counting in the same way as currentIndex.
                return new Location(season, season.Index - currentIndex - 1, season.Index - currentIndex == 1);
            }
            return null;
        }
    }
}
