/*
 * Runs the friends feature: a HUD button opened by season progress, the friends list with its
 * gifts and referral rewards, and the panel that shares an invite link. The button opens
 * FriendsPopup, which loads the list from the server and rents one FriendEntryPreset per friend; a
 * row runs its own server calls and covers the list through the callback it was given.
 * FriendsRules holds the shared steps: failed calls become null, payments go in under the state
 * lock, and icons fly afterwards. Firing DataChangeObservable reloads both list and badge.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.Skin.Entity;
using Tarnwicks.SocialSystem;
using Tarnwicks.State.Entity.Events;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Friends
{
    /// <summary>What the friends screens share: the number texts, the friends currency payment and its fly effect.</summary>
    public static class FriendsRules
    {
        /// <summary>
        /// Used by the friends list and its rows; the invite panel passes its own count of 3 to
        /// Fly.
        /// </summary>
        public const int FlyingIcons = 5;
        public const float FlyDelay = 0.1f;
        public const float FlyRadius = 0.5f;
        public const float FlySpeed = 1.5f;

        /// <summary>A number as its own text, without suffixes: 100 stays "100".</summary>
        public static string PlainNumber(double value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>Pays into the factory's friends currency, outside the profit multiplier, under the state lock so the
        /// payment is saved at once; false (nothing paid) when it has none or the amount is not a positive number.</summary>
        public static bool Pay(GameStateManager? states, string lockTag, FactorySetting? factory, double amount)
        {
            // Written as !(amount > 0) so that NaN is refused too: every comparison with NaN is
            // false, and a test for amount <= 0 would let it through. The pattern at the end also
            // makes sure there is a state to pay into.
            if (!(amount > 0) || double.IsInfinity(amount) || factory?.DefaultFriendsInventory?.State is not { } state) return false;
            // A using statement accepts null, so without a state manager the amount is still
            // added, just without a lock.
            using (states?.SyncLock.Lock(lockTag))
                state.Add(amount, true, OriginTrack.Create(OriginTrack.SOCIAL_FRIENDS_GIFT_REWARD, (string?)null));
            return true;
        }

        /// <summary>
        /// Only shows a payment; the balance was already changed by Pay. A missing controller or
        /// inventory skips the icons and the sound and leaves the payment as it is. The sound waits
        /// for the flight to complete.
        /// </summary>
        public static void Fly(DooperController? dooper, SoundsManager? sounds, IInventorySetting? inventory, Transform? from, int count)
        {
            if (dooper is null || inventory is null) return;
            dooper.Dooper(new DooperParameterWithProvider
            {
                Element = inventory, From = from, Count = count, Delay = FlyDelay, SpreadRadius = FlyRadius, Speed = FlySpeed, IsOverUI = true,
            }).OnComplete(() => sounds?.PlaySound(inventory.GetCollectSoundName()));
        }

        /// <summary>What a friend's row shows.</summary>
        public readonly record struct RowLook(bool Gift, bool Referral, bool ReceiveGift, bool SendGift, bool GreyGift);

        /// <summary>
        /// A waiting referral reward wins over gifts, so a friend with claimReward set shows no
        /// gift controls even when hasGift is true. Otherwise sending and the grey gift are
        /// opposites: hasGift true with canSendGift false shows the receive control and the grey
        /// gift, but no send control.
        /// </summary>
        public static RowLook LookOf(FriendData friend) => friend.claimReward
            ? new RowLook(false, true, false, false, false)
            : new RowLook(true, false, friend.hasGift, friend.canSendGift, !friend.canSendGift);

        /// <summary>The answer of a backend function, or none when it failed.</summary>
        public static async Task<T?> Call<T>(Task<(T? Result, BackendError? Error)> call, string tag) where T : class
        {
            try
            {
                var (result, error) = await call;
                if (error is not null) Debugger.LogWarning(tag, "The friends service answered: " + error.ErrorMessage);
                // An error outranks a result: if both come back, the caller still gets null.
                return error is null ? result : null;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Cancellation passes the filter and reaches the caller. Other exceptions end as
                // null, the same as a backend error, so callers have a single failure case to
                // test.
                Debugger.LogWarning(tag, "The friends service could not be reached: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>The HUD's friends button: shown where social features are on, open from the friends chapter of the
    /// factory the player is in; a closed tap says which chapter opens it.</summary>
    public class FriendsButtonComponent : SeasonGatedButton
    {
        /// <summary>
        /// Hides the base class's constant of the same name; LockedToolTipKey below returns this
        /// one.
        /// </summary>
        public new const string ToolTipKey = "HUD.Button.Friend.ToolTip";

        [SerializeField] public UIButtonRenderer? ButtonFriends;
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerInActive;
        [SerializeField] public GameObject? ContainerComponent;

        public readonly ContentTextComponent ContentTextComponent = ContentTextComponent.Create(ToolTipKey);

        protected override string LockedToolTipKey => ToolTipKey;

        /// <summary>
        /// Worked out when the button is enabled and read at the tap; a season reached in between
        /// counts from the next enable.
        /// </summary>
        public bool IsOpen { get; private set; }

        /// <summary>
        /// The required index itself is enough: with 5 required, index 5 opens the button and index
        /// 4 does not.
        /// </summary>
        public static bool Evaluate(int seasonIndex, int required) => seasonIndex >= required;

        protected override void OnEnable()
        {
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            ContainerComponent.SetActiveOptimized(defaults?.ActivateSocialFeatures == true);
            // Without a config the chapter falls back to 5, and without a season state the index
            // falls back to 0, so missing data leaves the button closed.
            var required = defaults?.FriendsSeasonRequired ?? 5;
            var index = GameStateManager?.UserFactory.Value.Factory?.State?.SeasonState?.Index ?? 0;
            IsOpen = Evaluate(index, required);
            ContainerActive.SetActiveOptimized(IsOpen);
            ContainerInActive.SetActiveOptimized(!IsOpen);
            // Index and requirement travel with the subscription, so the tooltip speaks of the
            // same numbers IsOpen was decided on. The subscription ends on disable, which keeps
            // repeated enables from stacking handlers.
            ButtonFriends?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, index, required), static (_, s) => s.self.OnTapped(s.index, s.required), this);
        }

        private void OnTapped(int index, int required)
        {
            if (IsOpen)
            {
                SoundsManager?.PlaySound(TapSound);
                PopupManager?.GetPopup<FriendsPopup>()?.Show();
                return;
            }
            ShowLockedToolTip(index, required);
        }
    }

    /// <summary>The player's friends: send and receive gifts, claim referral rewards, the friend count, the request
    /// badge on the settings button and the invite panel. Nothing of the list is kept on the device.</summary>
    public class FriendsPopup : BaseDefaultPopup
    {
        public const string LogTag = nameof(FriendsPopup);
        public const string SendAndRecieveAllLockTag = "FriendsPopup.SendAndRecieveAllGift";

        [SerializeField] public UIButtonRenderer? ButtonFriendsSetting;
        [SerializeField] public GameObject? SettingButtonNotification;
        [SerializeField] public UIButtonRenderer? ButtonSendAndRecieve;
        [SerializeField] public GameObject? ContainerSendAndRecieveAll;
        [SerializeField] public GameObject? ContainerLoaderSendAndRecieve;
        [SerializeField] public UIButtonRenderer? ButtonFriendsInfo;
        [SerializeField] public Transform? ContainerFriends;
        [SerializeField] public FriendEntryPreset? FriendEntryPreset;
        [SerializeField] public Sprite?[] Sprites = Array.Empty<Sprite?>();
        [SerializeField] public InventoryComponent? InventoryComponent;
        [SerializeField] public GameObject? ContainerFriendsContent;
        [SerializeField] public GameObject? ContainerFriendsLoader;
        [SerializeField] public GameObject? ContainerMessage;
        [SerializeField] public Text? TextFriendCount;

        /// <summary>
        /// Set by CheckNotification and passed to the settings popup with the value it has at the
        /// moment of the tap.
        /// </summary>
        public bool HasRequest { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }

        private ObjectPooler<FriendEntryPreset>? mFriendsEntryPooler;
        private Subject<Unit>? mDataChangeObservable;

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public DooperController? DooperController { get; private set; }
        public ServerManager? ServerManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, DooperController dooperController,
            ServerManager serverManager, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            DooperController = dooperController;
            ServerManager = serverManager;
            GameScene = gameScene;
        }

        /// <summary>
        /// Made on first use, under ContainerFriends or, when that is not set, under the preset's
        /// own parent.
        /// </summary>
        public ObjectPooler<FriendEntryPreset> FriendsEntryPooler => mFriendsEntryPooler ??=
            ObjectPooler<FriendEntryPreset>.Create(SerializationManager, ContainerFriends ?? FriendEntryPreset?.Transform.Parent, FriendEntryPreset, 1);

        /// <summary>Fire it to reload the badge and the list; the settings popup fires it when it closes.</summary>
        public Subject<Unit> DataChangeObservable => mDataChangeObservable ??= new Subject<Unit>();

        public void Show() => ShowInternal();

        /// <summary>
        /// Fills the count text and nothing else in this class; it does not cut the list. The text
        /// shows 30 when no factory or default is known.
        /// </summary>
        private int MaxFriends => FactorySetting?.Defaults?.MaxFriendsCount ?? 30;

        protected override void OnActivate()
        {
            // Cleared first, so that the settings popup is not told of a request from an earlier
            // showing while the new check is still running.
            HasRequest = false;
            FactorySetting = GameStateManager?.DefaultFactory;
            if (FactorySetting is not null) InventoryComponent?.Setup(FactorySetting);
            // Read once per activation: the list and the gift exchange use this same ID for as
            // long as these bindings last.
            var me = GameStateManager?.PlayerID.CurrentValue ?? string.Empty;
            ContainerSendAndRecieveAll.SetActiveOptimized(FactorySetting?.Defaults?.ActivateSendAndRecieveAll == true);
            // Shows a count of zero until the list arrives, and has to follow the assignment of
            // FactorySetting, which MaxFriends reads.
            SetCount(0);
            ButtonFriendsSetting?.OnClickAsObservable().Subscribe(this, static (_, self) =>
                self.PopupManager?.GetPopup<FriendsSettingPopup>()?.Show(self.DataChangeObservable, self.HasRequest)).AddTo(ActiveBindings);
            ButtonSendAndRecieve?.OnClickAsObservable().Subscribe((self: this, me), static (_, s) => s.self.SendAndRecieveAllGift(s.me).ForgetWithException()).AddTo(ActiveBindings);
            ButtonFriendsInfo?.OnClickAsObservable().Subscribe(this, static (_, self) => self.PopupManager?.GetPopup<FriendsInfoPopup>()?.Show()).AddTo(ActiveBindings);
            DataChangeObservable.Subscribe((self: this, me), static (_, s) =>
            {
                // The two calls run side by side and neither waits for the other, so a failed
                // badge check does not hold up the list.
                s.self.CheckNotification().ForgetWithException();
                s.self.RefreshFriendsData(s.me).ForgetWithException();
            }).AddTo(ActiveBindings);
            // The first load goes the same way as later reloads. It must come after the
            // subscription above, since a Subject does not replay values to those who subscribe
            // later.
            DataChangeObservable.OnNext(Unit.Default);
        }

        private void SetCount(int count)
        {
            var text = TextFriendCount.GetLocalizedTextComponent();
            text?.SetParmeter("count", count);
            text?.SetParmeter("maxCount", MaxFriends);
        }

        public async Task CheckNotification()
        {
            var me = GameStateManager?.PlayerID.CurrentValue;
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.HasNotificationAsync(new HasNotificationRequest { PlayFabId = me }), LogTag)
                : null;
            // A failed call or an empty response counts as no request, so the badge is cleared
            // instead of keeping its last state.
            HasRequest = answer?.Response?.HasRequest == true;
            SettingButtonNotification.SetActiveOptimized(answer is not null && HasRequest);
        }

        public async Task RefreshFriendsData(string UserPlayfabID)
        {
            // Everything down to the sweep happens before the call, so the old rows, the message
            // and the exchange button cannot be used while the new list is on its way.
            ShowLoader(true);
            ContainerMessage.SetActiveOptimized(false);
            if (ButtonSendAndRecieve is { } all) all.Interactable = false;
            FriendsEntryPooler.Sweep();
            // The popup can be destroyed during this wait, which is why IsDestroyed is tested
            // before any row is rented.
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.GetFriendsAsync(new GetFriendsRequest { PlayFabId = UserPlayfabID }), LogTag)
                : null;
            // Without an answer the popup keeps its loading look until the next refresh.
            if (answer is null || IsDestroyed) return;
            // A missing list is treated as an empty one: the message appears, the exchange button
            // stays off and the count reads 0.
            var friends = answer.Friends ?? new List<FriendData>();
            foreach (var friend in friends)
            {
                // Next excludes its upper bound, so 4 sprites give indexes 0 to 3. The length test
                // is needed because Next(0) returns 0, which would read past an empty array.
                // Pictures are drawn again at every refresh, so a friend's picture can change.
                var picture = Sprites.Length > 0 ? Sprites[Random.Shared.Next(Sprites.Length)] : null;
                // ShowLoader goes along as the row's callback: the row calls it with true before
                // its server call and with false when it has settled.
                FriendsEntryPooler.Rent(initialize: (row, _) => row.Setup(friend, picture, UserPlayfabID, FactorySetting, ShowLoader));
            }
            // Turned on again only when there is a friend to exchange gifts with.
            if (ButtonSendAndRecieve is { } button) button.Interactable = friends.Count > 0;
            ContainerMessage.SetActiveOptimized(friends.Count == 0);
            ShowLoader(false);
            SetCount(friends.Count);
        }

        /// <summary>True hides the list behind the loader while a row's call runs.</summary>
        public void ShowLoader(bool loading)
        {
            ContainerFriendsLoader.SetActiveOptimized(loading);
            ContainerFriendsContent.SetActiveOptimized(!loading);
        }

        public async Task SendAndRecieveAllGift(string UserPlayfabID)
        {
            ContainerLoaderSendAndRecieve.SetActiveOptimized(true);
            // Turned off before the wait, so a second tap cannot start another exchange while this
            // one runs.
            if (ButtonSendAndRecieve is { } button) button.Interactable = false;
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.SendAndAcceptFriendGiftAsync(new SendAndAcceptFriendGiftRequest { PlayFabId = UserPlayfabID }), LogTag)
                : null;
            if (answer?.Response is { } exchange)
            {
                var main = GameStateManager?.DefaultFactory;
                // The reward per gift times the gifts the server accepted: at a reward of 2, three
                // gifts pay 6. With no gifts the amount is 0, Pay refuses it and no icons fly.
                var amount = (main?.Defaults?.FriendInventoryReward ?? 1) * exchange.TotalRecievedGift;
                if (FriendsRules.Pay(GameStateManager, SendAndRecieveAllLockTag, main, amount))
                    FriendsRules.Fly(DooperController, SoundsManager, main?.DefaultFriendsInventory, ButtonSendAndRecieve?.Transform, FriendsRules.FlyingIcons);
                // Reloads even when nothing was paid, because the exchange sends gifts as well and
                // the rows' flags are then out of date. After a failed call there is no reload and
                // the rows stay.
                DataChangeObservable.OnNext(Unit.Default);
            }
            ContainerLoaderSendAndRecieve.SetActiveOptimized(false);
            if (ButtonSendAndRecieve is { } again) again.Interactable = true;
        }

        protected override void OnDestroy()
        {
            // Goes through the field, because the property would create a subject just to dispose
            // it.
            mDataChangeObservable?.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>One friend: send a gift, receive a waiting one, or claim the referral reward. The flags an action
    /// changes live only in this row's copy until the list reloads.</summary>
    public class FriendEntryPreset : Behaviour
    {
        public const string LogTag = nameof(FriendEntryPreset);
        public const string RecieveGiftLockTag = "FriendEntryPreset.RecieveGiftAsync";
        public const string ClaimReferralLockTag = "FriendEntryPreset.ClaimReferralRewardAsync";
        /// <summary>
        /// Divided by 1000 in WaitSettle, which makes a wait of one unscaled second. Without a
        /// running engine WaitSettle completes at once.
        /// </summary>
        public const int SettleMilliseconds = 1000;

        [SerializeField] public Image? ImageAvatar;
        [SerializeField] public Text? TextName;
        [SerializeField] public Text? TextLastGiftTime;
        [SerializeField] public Text? TextClaimReferralRewardAmount;
        [SerializeField] public UIButtonRenderer? ButtonSendGift;
        [SerializeField] public UIButtonRenderer? ButtonRecieveGift;
        [SerializeField] public UIButtonRenderer? ButtonClaimReferral;
        [SerializeField] public GameObject? ContainerLoaderSendGift;
        [SerializeField] public GameObject? ContainerLoaderRecieveGift;
        [SerializeField] public GameObject? ContainerLoaderClaimReferral;
        [SerializeField] public GameObject? ContainerSendGift;
        [SerializeField] public GameObject? ContainerRecieveGift;
        [SerializeField] public GameObject? ContainerGreyGift;
        [SerializeField] public GameObject? ContainerClaimReferral;
        [SerializeField] public GameObject? ContainerGift;

        /// <summary>
        /// The object from the server's answer itself, not a clone: the actions change its flags in
        /// place and RefreshDisplay reads them back.
        /// </summary>
        public FriendData? FriendData { get; private set; }
        public Sprite? AvatarIcon { get; private set; }
        public string UserPlayfabID { get; private set; } = string.Empty;
        public FactorySetting? FactorySetting { get; private set; }
        /// <summary>
        /// Called at both ends of an action despite its name: true when it starts, false once it
        /// has settled.
        /// </summary>
        public Action<bool>? CompleteCallback { get; private set; }

        public ServerManager? ServerManager { get; private set; }
        public DooperController? DooperController { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(ServerManager serverManager, DooperController dooperController, SoundsManager soundsManager)
        {
            ServerManager = serverManager;
            DooperController = dooperController;
            SoundsManager = soundsManager;
        }

        [Inject]
        public void ConstructState(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Setup(FriendData friend, Sprite? avatar, string userPlayfabID, FactorySetting? factory, Action<bool>? complete)
        {
            FriendData = friend;
            AvatarIcon = avatar;
            UserPlayfabID = userPlayfabID;
            FactorySetting = factory;
            CompleteCallback = complete;
            // Has to stay last: activating the row runs OnEnable, which reads the fields set
            // above.
            GameObject.SetActive(true);
        }

        protected override void OnEnable()
        {
            // A row enabled before Setup has no friend, so it draws nothing and its buttons stay
            // unwired.
            if (FriendData is not { } friend) return;
            TextName.SetLocalText(friend.TitleDisplayName);
            if (ImageAvatar is not null) ImageAvatar.Sprite = AvatarIcon;
            RefreshDisplay();
            // These subscriptions end on disable, so a pooled row that is used again answers a tap
            // once and not once per earlier friend.
            ButtonSendGift?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.SendGiftAsync().ForgetWithException(), this);
            ButtonRecieveGift?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.RecieveGiftAsync().ForgetWithException(), this);
            ButtonClaimReferral?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.ClaimReferralRewardAsync().ForgetWithException(), this);
        }

        /// <summary>
        /// Called on enable and again after each action, so it must be able to run repeatedly on
        /// the same row.
        /// </summary>
        public void RefreshDisplay()
        {
            if (FriendData is not { } friend) return;
            var look = FriendsRules.LookOf(friend);
            ContainerGift.SetActiveOptimized(look.Gift);
            ContainerClaimReferral.SetActiveOptimized(look.Referral);
            if (look.Referral)
            {
                // The fallback of 100 matches the one in ClaimReferralRewardAsync; change them
                // together, or the row promises a different amount than it pays.
                TextClaimReferralRewardAmount.SetLocalText(FriendsRules.PlainNumber(FactorySetting?.Defaults?.FriendReferralInviteReward ?? 100));
                return;
            }
            ContainerRecieveGift.SetActiveOptimized(look.ReceiveGift);
            ContainerSendGift.SetActiveOptimized(look.SendGift);
            ContainerGreyGift.SetActiveOptimized(look.GreyGift);
            // The time of the last gift belongs to the grey state, so it is hidden while a gift
            // can be sent.
            if (TextLastGiftTime is not null) TextLastGiftTime.GameObject.SetActiveOptimized(look.GreyGift);
            if (look.GreyGift) TextLastGiftTime.GetLocalizedTextComponent()?.SetParmeter("time", friend.sentAgo.ToTimeFormat());
        }

        public Task SendGiftAsync() => Act(ButtonSendGift, ContainerLoaderSendGift,
            s => s.SendFriendGiftAsync(new SendFriendGiftRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = FriendData?.FriendPlayFabId }),
            (row, _) =>
            {
                // Runs for any answer that is not null. With the flag off, LookOf turns the row to
                // the grey gift, and a sentAgo of 0 starts the shown time afresh.
                row.FriendData!.canSendGift = false;
                row.FriendData.sentAgo = 0;
            });

        // The server answers whether there was a gift or a reward to take; only what it granted is paid.
        public Task RecieveGiftAsync() => Act(ButtonRecieveGift, ContainerLoaderRecieveGift,
            s => s.AcceptFriendGiftAsync(new AcceptFriendGiftRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = FriendData?.FriendPlayFabId }),
            (row, answer) =>
            {
                // Pays 1 when the factory sets no reward, the same fallback as the exchange with
                // all friends.
                if (answer.Response) row.PayAndFly(RecieveGiftLockTag, row.FactorySetting?.Defaults?.FriendInventoryReward ?? 1);
                // Cleared whether or not the server granted the gift, since either answer means
                // that none is waiting any more.
                row.FriendData!.hasGift = false;
            });

        public Task ClaimReferralRewardAsync() => Act(ButtonClaimReferral, ContainerLoaderClaimReferral,
            s => s.ClaimReferralRewardAsync(new ClaimReferralRewardRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = FriendData?.FriendPlayFabId }),
            (row, answer) =>
            {
                // The answer counts the rewards the call cleared: none means it was claimed already.
                if (answer.DataVersion > 0) row.PayAndFly(ClaimReferralLockTag, row.FactorySetting?.Defaults?.FriendReferralInviteReward ?? 100);
                // Also cleared when nothing was paid, which takes the row out of its referral look
                // and back to the gift controls.
                row.FriendData!.claimReward = false;
            });

        private void PayAndFly(string lockTag, double amount)
        {
            if (FriendsRules.Pay(GameStateManager, lockTag, FactorySetting, amount))
                FriendsRules.Fly(DooperController, SoundsManager, FactorySetting?.DefaultFriendsInventory, ButtonRecieveGift?.Transform, FriendsRules.FlyingIcons);
        }

        /// <summary>
        /// The common course of the row's three actions: cover the list, call the server, apply the
        /// effect to an answer, then restore the controls. The call is passed as a function so that
        /// it starts only after the button is off and the loader is up.
        /// </summary>
        private async Task Act<T>(UIButtonRenderer? button, GameObject? loader, Func<ServerManager, Task<(T? Result, BackendError? Error)>> call,
            Action<FriendEntryPreset, T> effect) where T : class
        {
            // Ends here without a friend, which is what lets the effects use FriendData without a
            // null check.
            if (FriendData is null) return;
            loader.SetActiveOptimized(true);
            if (button is not null) button.Interactable = false;
            CompleteCallback?.Invoke(true);
            try
            {
                var answer = ServerManager is { } server ? await FriendsRules.Call(call(server), LogTag) : null;
                // A failed call arrives as null and skips the effect, so nothing is paid, the
                // flags stay and the player can try again.
                if (answer is not null) effect(this, answer);
            }
            finally
            {
                // In a finally block so that an effect that throws, or a cancelled call, cannot
                // leave the loader up or the button off.
                loader.SetActiveOptimized(false);
                if (button is not null) button.Interactable = true;
                // Redraws before the wait, so the list comes back with the new flags already
                // showing.
                RefreshDisplay();
                await WaitSettle();
                CompleteCallback?.Invoke(false);
            }
        }

        /// <summary>The list stays behind the loader a moment after the answer, so no second action starts at once.</summary>
        protected virtual Task WaitSettle() => GameEngine.Current is null ? Task.CompletedTask : Wait.Seconds(SettleMilliseconds / 1000f, unscaled: true);
    }

    /// <summary>What the friends feature is about; nothing to do but read it.</summary>
    public class FriendsInfoPopup : BaseDefaultPopup
    {
        public void Show() => ShowInternal();

        protected override void OnActivate() { }
    }
}

namespace Tarnwicks.Scenes.Game.Popups.Friends
{
    /// <summary>The invite panel: shares the player's referral link, counts the invite, pays the friends currency and
    /// shows the counters, the limits and the cooldown. It always works on the main factory's invite state.</summary>
    public class InviteFriendsComponent : Behaviour
    {
        public const string LogTag = nameof(InviteFriendsComponent);
        public const string InviteLockTag = "InviteFriendsComponent.InviteButtonClicked";
        public const int FlyingIcons = 3;

        [SerializeField] public UIButtonRenderer? ButtonInvite;
        [SerializeField] public UIButtonRenderer? ButtonClaim;
        [SerializeField] public GameObject? LoaderInviteButton;
        [SerializeField] public GameObject? ContainerInvite;
        [SerializeField] public GameObject? ContainerClaim;
        [SerializeField] public GameObject? ContainerCoolDownDaily;
        [SerializeField] public GameObject? ContainerCoolDownMonthly;
        [SerializeField] public Text?[] TextInviteRewardCount = Array.Empty<Text?>();
        [SerializeField] public Text? TextInviteStatus;
        [SerializeField] public Text? TextInviteHeader;
        [SerializeField] public Text? TextMaxPerMonth;
        [SerializeField] public Text?[] TextTimeRemaining = Array.Empty<Text?>();

        public SocialManager? SocialManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public DooperController? DooperController { get; private set; }
        public FirebaseManager? FirebaseManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(SocialManager socialManager, GameStateManager gameStateManager, DooperController dooperController, FirebaseManager firebaseManager,
            SoundsManager soundsManager)
        {
            SocialManager = socialManager;
            GameStateManager = gameStateManager;
            DooperController = dooperController;
            FirebaseManager = firebaseManager;
            SoundsManager = soundsManager;
        }

        protected override void OnEnable()
        {
            var factory = GameStateManager?.DefaultFactory;
            // Without a social state or defaults the panel stays as it was laid out and the invite
            // button is not wired.
            if (factory?.State?.SocialState is not { } social || factory.Defaults is not { } defaults) return;
            var referral = FriendsRules.PlainNumber(defaults.FriendReferralInviteReward);
            TextInviteRewardCount.SetLocalText(referral);
            TextInviteHeader.GetLocalizedTextComponent()?.SetParmeter("amount", referral);
            // The count follows the state while the panel is enabled; the limit beside it is the
            // one read from the defaults.
            social.MonthlyInviteCount.SubscribeWithStateUntilDisableOrDestroy((self: this, defaults), static (count, s) =>
            {
                var text = s.self.TextMaxPerMonth.GetLocalizedTextComponent();
                text?.SetParmeter("count", count);
                text?.SetParmeter("maxCount", s.defaults.SocialPerMonthlyInviteLimit);
            }, this);
            social.InviteCount.SubscribeWithStateUntilDisableOrDestroy((self: this, defaults), static (count, s) =>
            {
                var text = s.self.TextInviteStatus.GetLocalizedTextComponent();
                text?.SetParmeter("inviteSent", count);
                text?.SetParmeter("rewardLimit", s.defaults.SocialPerDayInviteLimit);
            }, this);
            // One status is compared with three values, so at most one of these containers shows,
            // and a status outside the three hides them all.
            social.InviteStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, self) =>
            {
                self.ContainerInvite.SetActiveOptimized(status == SocialInviteStatus.Invite);
                self.ContainerCoolDownMonthly.SetActiveOptimized(status == SocialInviteStatus.Monthly_Limit);
                self.ContainerCoolDownDaily.SetActiveOptimized(status == SocialInviteStatus.Daily_Limit);
            }, this);
            social.TimeLeft.SubscribeWithStateUntilDisableOrDestroy(this, static (left, self) => self.TextTimeRemaining.SetLocalText(left.ToDateFormat()), this);
            ButtonInvite?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, social, defaults), static (_, s) =>
                s.self.InviteButtonClicked(s.social, s.defaults).ForgetWithException(), this);
        }

        public async Task InviteButtonClicked(SocialState socialState, Tarnwicks.Config.DefaultSetting defaults)
        {
            // The limit is the state's: while one holds no invite is made, whatever the panel shows.
            if (!socialState.CanInvite) return;
            // Stays off until Done runs, which covers both the making of the link and the share,
            // so one tap leads to one share.
            if (ButtonInvite is { } busy) busy.Interactable = false;
            LoaderInviteButton.SetActiveOptimized(true);
            string link;
            try { link = await CreateReferralLink(); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A link that cannot be made ends the attempt before anything is shared, counted
                // or paid; Done gives the button back for another try.
                Debugger.LogError(LogTag, "The invite link could not be made: " + e.Message);
                Done();
                return;
            }
            if (SocialManager is null)
            {
                Done();
                return;
            }
            // Both outcomes give the button back, but the first callback alone goes on to count
            // and pay. Done runs ahead of OnInviteShared there, so the button returns even if the
            // payment throws.
            SocialManager.ShareText(link, () =>
            {
                Done();
                OnInviteShared(socialState, defaults);
            }, Done);

            void Done()
            {
                if (ButtonInvite is { } button) button.Interactable = true;
                LoaderInviteButton.SetActiveOptimized(false);
            }
        }

        /// <summary>A completed share: counts the invite and pays the main factory's friends currency (an event
        /// factory's would be wiped with the event), both under the state lock so they are saved at once. An invite
        /// that finds a limit holding is neither counted nor paid.</summary>
        public bool OnInviteShared(SocialState socialState, Tarnwicks.Config.DefaultSetting defaults)
        {
            var main = GameStateManager?.DefaultFactory;
            // Pay takes the same lock again under the same tag while this one is held, so the code
            // relies on SyncLock allowing nested locks.
            using (GameStateManager?.SyncLock.Lock(InviteLockTag))
            {
                // Counts the invite and checks the limit again in one step, as a limit may have
                // set in since the tap; false leaves before the payment.
                if (!socialState.OnSuccessfullInviteSent()) return false;
                // True although nothing was paid: the result says whether the invite was counted.
                // A reward of 0 ends here, without icons.
                if (!FriendsRules.Pay(GameStateManager, InviteLockTag, main, defaults.FriendInviteReward)) return true;
            }
            // The effect starts after the lock is released, as it changes no state.
            if (main?.DefaultFriendsInventory is { } inventory) Dooper(inventory);
            return true;
        }

        /// <summary>The saved link, else a new one (kept for later invites), else empty.</summary>
        public async Task<string> CreateReferralLink()
        {
            if (FirebaseManager is null) return string.Empty;
            // An earlier link is used again, so repeated invites share one link and no further one
            // is requested.
            if (!string.IsNullOrEmpty(FirebaseManager.ReferralLink)) return FirebaseManager.ReferralLink;
            var link = await FirebaseManager.CreateDynamicLink();
            // Only an absolute address is accepted; a bare word such as "invite" fails the parse
            // and gives an empty result, with nothing saved.
            if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out var uri)) return string.Empty;
            // Saves the parsed, escaped form, the same one that is returned, so the first invite
            // and later ones share identical text.
            FirebaseManager.ReferralLink = uri.AbsoluteUri;
            return uri.AbsoluteUri;
        }

        /// <summary>
        /// The icons start at ButtonClaim, not at the invite button that was tapped.
        /// </summary>
        public void Dooper(IInventorySetting inventory) =>
            FriendsRules.Fly(DooperController, SoundsManager, inventory, ButtonClaim?.Transform, FlyingIcons);
    }
}
