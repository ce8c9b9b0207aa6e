/*
 * Drives the friends settings popup: a strip of tabs for pending requests, blocked players and
 * friends, plus the small popup that reports a reached limit. Enabling a tab clears its old
 * subscriptions, sweeps its row pool and starts an asynchronous load, which rents a row per server
 * record and then reveals the list. Rows talk back through two callbacks: one puts the tab's
 * loader over the list during a call, the other lowers the tab's count. That count is the shared
 * state behind the counter text and the empty message. Rows must have their data before they are
 * activated, because enabling is what draws them and binds their buttons.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Friends
{
    /// <summary>Pending requests, blocked players and friend management in three tabs. Closing it makes the friends
    /// popup reload.</summary>
    public class FriendsSettingPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject? FriendRequestNotification;

        public Subject<Unit>? ChangeObservable { get; private set; }

        /// <summary>
        /// The parameter hides the property of the same name, hence the "this." in the body. The
        /// subject is stored before the popup opens so that Hide can signal through it; with null,
        /// closing signals nothing.
        /// </summary>
        public void Show(Subject<Unit>? ChangeObservable, bool HasRequest)
        {
            FriendRequestNotification.SetActiveOptimized(HasRequest);
            this.ChangeObservable = ChangeObservable;
            ShowInternal();
        }

        protected override void OnActivate() { }

        public override void Hide()
        {
            // Signals on every close, whether or not anything was changed in the tabs, and does so
            // before the base class starts hiding the popup.
            ChangeObservable?.OnNext(Unit.Default);
            base.Hide();
        }
    }

    /// <summary>The tab strip; the active tab is kept between showings.</summary>
    public class FriendsTabContainer : Behaviour
    {
        [SerializeField] public FriendsTabElement[] TabElements = Array.Empty<FriendsTabElement>();

        private FriendsTabElement? mActiveTabElement;

        /// <summary>
        /// Setting a tab refreshes the whole strip: the matching element gets its active look and
        /// the others their inactive one. Null is accepted and leaves no tab active. Setting the
        /// current tab again simply reapplies the looks.
        /// </summary>
        public FriendsTabElement? ActiveTabElement
        {
            get => mActiveTabElement;
            set
            {
                mActiveTabElement = value;
                foreach (var element in TabElements) element?.SetActiveTab(ReferenceEquals(element, value));
            }
        }

        protected override void OnEnable()
        {
            // Elements learn their container before a tab is chosen, since a click on an element
            // without one is ignored.
            foreach (var element in TabElements) element?.Setup(this);
            // Going through the property rather than the field reapplies the looks to every
            // element. The first tab is the choice only while none has been remembered; an empty
            // strip ends up with null.
            ActiveTabElement = mActiveTabElement ?? (TabElements.Length > 0 ? TabElements[0] : null);
        }
    }

    /// <summary>One tab: its button and its two looks; the active look holds the tab's page.</summary>
    public class FriendsTabElement : Behaviour
    {
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();

        public FriendsTabContainer? Container { get; private set; }

        public void Setup(FriendsTabContainer container) => Container = container;

        /// <summary>
        /// The subscription ends on disable, so it has to be made again at each enabling; that also
        /// keeps one click from being handled twice.
        /// </summary>
        protected override void OnEnable() =>
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, tab) =>
            {
                if (tab.Container is { } strip) strip.ActiveTabElement = tab;
            }, this);

        /// <summary>
        /// The two sets of objects are switched as opposites, so exactly one look is meant to show.
        /// Activating the first set enables the page inside it, which starts that tab's load.
        /// </summary>
        public void SetActiveTab(bool Status)
        {
            ContainerActive.SetActiveOptimized(Status);
            ContainerInactive.SetActiveOptimized(!Status);
        }
    }

    /// <summary>What the three tabs share: the loader, the empty message, the avatars, the player's id and the rows'
    /// pool. Each enabling reloads the list.</summary>
    public abstract class BaseSettingTabComponent : Behaviour
    {
        public const string LogTag = "FriendsSettingTab";

        [SerializeField] public GameObject? ContainerMessage;
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public Sprite?[] Avatars = Array.Empty<Sprite?>();

        public string UserPlayfabID { get; protected set; } = string.Empty;
        /// <summary>
        /// Here it only feeds the "maxCount" part of the counter text. Whether a limit is really
        /// reached is decided by the server, which reports it as UserLimitExceed.
        /// </summary>
        public int MaxFriendCount { get; protected set; }
        /// <summary>
        /// Number of listed records, driving the counter, the empty message and, on the requests
        /// tab, the notification. Code that adds or removes records has to update it; hiding rows
        /// by a search leaves it alone.
        /// </summary>
        public readonly ReactiveProperty<int> CountReactive = new(0);
        /// <summary>
        /// Holds subscriptions that live for one showing of the tab. Clear disposes the contents
        /// but keeps the container usable, whereas Dispose would end it for good, so Dispose waits
        /// for OnDestroy.
        /// </summary>
        protected readonly CompositeDisposable TabBindings = new();

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public ServerManager? ServerManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, ServerManager serverManager, PopupManager popupManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Null while the manager, its factory or the settings are missing; the tabs then fall back
        /// to their own maximum.
        /// </summary>
        protected DefaultSetting? Defaults => GameStateManager?.DefaultFactory?.Defaults;

        protected override void OnEnable()
        {
            // Clearing comes before OnActivate, which adds the new subscriptions; in the reverse
            // order the fresh ones would be thrown away.
            TabBindings.Clear();
            UserPlayfabID = GameStateManager?.PlayerID.CurrentValue ?? string.Empty;
            OnActivate();
        }

        protected override void OnDisable() => TabBindings.Clear();

        protected abstract void OnActivate();

        /// <summary>
        /// Makes a missing server or a null answer look like an empty friends list, so the caller
        /// needs no null check: the result is then 0 and a new list. An answer whose Friends is
        /// null gives the same result.
        /// </summary>
        public async Task<(int Count, List<FriendData> Friends)> GetFriendsData(string UserPlayfabID)
        {
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.GetFriendsAsync(new GetFriendsRequest { PlayFabId = UserPlayfabID }), LogTag)
                : null;
            var friends = answer?.Friends ?? new List<FriendData>();
            return (answer is null ? 0 : friends.Count, answer is null ? new List<FriendData>() : friends);
        }

        /// <summary>
        /// The upper bound of Next is exclusive, so 3 avatars give an index from 0 to 2. The pick
        /// is made anew for each row set up, so a player's picture can differ after a reload.
        /// </summary>
        public Sprite? GetRandomAvatar() => Avatars.Length == 0 ? null : Avatars[Random.Shared.Next(Avatars.Length)];

        /// <summary>True hides the list behind the tab's loader.</summary>
        public void OnRowBusy(bool busy)
        {
            ContainerLoader.SetActiveOptimized(busy);
            ContainerContent.SetActiveOptimized(!busy);
        }

        /// <summary>
        /// Floors the count at zero: 3 becomes 2, while 0 stays 0. The change reaches the counter
        /// and the empty message through the subscription made in EndLoading.
        /// </summary>
        public void OnRowRemoved() => CountReactive.Value = Math.Max(0, CountReactive.Value - 1);

        /// <summary>
        /// The empty message is hidden too, so that a message from the previous showing does not
        /// appear while the new list is on its way.
        /// </summary>
        protected void BeginLoading()
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            ContainerMessage.SetActiveOptimized(false);
        }

        /// <summary>
        /// Finishes a load. Subscribing to a reactive property delivers its current value at once,
        /// so with 5 records and a maximum of 100 the text gets count 5 and maxCount 100 right
        /// here, and is refreshed on later changes. Callers set the count first to avoid showing a
        /// stale one. The subscription ends when the tab is disabled.
        /// </summary>
        protected void EndLoading(Text? countText, int maximum, Action<int>? alsoOnCount = null)
        {
            CountReactive.Subscribe((self: this, countText, maximum, alsoOnCount), static (count, s) =>
            {
                s.self.ContainerMessage.SetActiveOptimized(count == 0);
                var text = s.countText.GetLocalizedTextComponent();
                text?.SetParmeter("count", count);
                text?.SetParmeter("maxCount", s.maximum);
                s.alsoOnCount?.Invoke(count);
            }).AddTo(TabBindings);
            ContainerLoader.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
        }

        protected override void OnDestroy()
        {
            TabBindings.Dispose();
            CountReactive.Dispose();
        }
    }

    /// <summary>Pending requests: accept or reject each, or all at once. Accepting a request that came from an invite
    /// link offers the one-time introductory reward.</summary>
    public class FriendRequestsTabComponent : BaseSettingTabComponent
    {
        [SerializeField] public FriendRequestEntry? PresetFriendRequestEntry;
        [SerializeField] public Text? TextFriendRequestCount;
        [SerializeField] public UIButtonRenderer? ButtonAcceptAll;
        [SerializeField] public UIButtonRenderer? ButtonRejectAll;
        [SerializeField] public GameObject? ContainerLoaderAcceptAll;
        [SerializeField] public GameObject? ContainerLoaderRejectAll;
        [SerializeField] public GameObject? RequestListLoader;
        [SerializeField] public GameObject? FriendRequestNotification;

        private ObjectPooler<FriendRequestEntry>? mPool;

        public ReactiveProperty<int> RequestCountReactive => CountReactive;

        /// <summary>
        /// Created on first use and then kept, so SerializationManager has to be injected before
        /// the first read. Rows are created under the preset's own parent.
        /// </summary>
        public ObjectPooler<FriendRequestEntry> Pool => mPool ??=
            ObjectPooler<FriendRequestEntry>.Create(SerializationManager, PresetFriendRequestEntry?.Transform.Parent, PresetFriendRequestEntry, 1);

        protected override void OnActivate()
        {
            MaxFriendCount = Defaults?.MaxFriendRequestCount ?? 100;
            BeginLoading();
            // Both loaders are reset because the previous showing may have been closed in the
            // middle of an accept-all or reject-all.
            SetLoader(ContainerLoaderRejectAll, false);
            SetLoader(ContainerLoaderAcceptAll, false);
            Pool.Sweep();
            ButtonAcceptAll?.OnClickAsObservable().Subscribe(this, static (_, tab) => tab.AcceptAllAsync(tab.UserPlayfabID).ForgetWithException()).AddTo(TabBindings);
            ButtonRejectAll?.OnClickAsObservable().Subscribe(this, static (_, tab) => tab.RejectAllAsync(tab.UserPlayfabID).ForgetWithException()).AddTo(TabBindings);
            Load().ForgetWithException();
        }

        private async Task Load()
        {
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.GetRequestFriendsAsync(new GetRequestFriendsRequest { PlayFabId = UserPlayfabID }), LogTag)
                : null;
            // The tab can be closed or switched away during the await; an answer arriving then is
            // dropped instead of filling a hidden list. The next enabling loads again.
            if (IsDestroyed || !IsActiveAndEnabled) return;
            // Zeroed before the answer is looked at, so a failed load ends as an empty list with
            // its message rather than with the previous count.
            CountReactive.Value = 0;
            if (answer?.Data is { } requests) Fill(requests);
            // The extra action ties the notification to the count: it goes out when the last
            // request is accepted or rejected, not only on a reload.
            EndLoading(TextFriendRequestCount, MaxFriendCount, count => FriendRequestNotification.SetActiveOptimized(count != 0));
        }

        /// <summary>
        /// Sets the count and rents a row per request without clearing old rows, so callers must
        /// sweep the pool first. The rows get the tab's busy and removal callbacks here.
        /// </summary>
        private void Fill(List<UserFriendResult> requests)
        {
            CountReactive.Value = requests.Count;
            foreach (var request in requests)
                Pool.Rent(initialize: (row, _) => row.Setup(request, UserPlayfabID, GetRandomAvatar(), OnRowBusy, OnRowRemoved, this));
        }

        /// <summary>
        /// Shows or hides the given button's loader together with the list's loader. Both buttons
        /// are locked whichever action runs, so the other bulk action cannot be clicked meanwhile.
        /// </summary>
        public void SetLoader(GameObject? Loader, bool Status)
        {
            Loader.SetActiveOptimized(Status);
            RequestListLoader.SetActiveOptimized(Status);
            if (ButtonAcceptAll is { } accept) accept.Interactable = !Status;
            if (ButtonRejectAll is { } reject) reject.Interactable = !Status;
        }

        /// <summary>
        /// The server returns the requests it left pending, and the list is rebuilt from those
        /// without a new load. The EndLoading subscription is still live, so the counter follows.
        /// With a null answer the rows stay as they were.
        /// </summary>
        public async Task AcceptAllAsync(string ID)
        {
            SetLoader(ContainerLoaderAcceptAll, true);
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.AcceptAllFriendRequestAsync(new AcceptAllFriendRequestRequest { PlayFabId = ID }), LogTag)
                : null;
            if (answer is not null)
            {
                if (answer.Response)
                {
                    var left = answer.FriendsRequest ?? new List<UserFriendResult>();
                    // A request from an invite link accepted with all the others earns what accepting it alone does.
                    var referral = AcceptedReferral(Pool.RentedItems, left);
                    // The referral check above has to run before this sweep, because it compares
                    // the rows still rented with the requests left over.
                    Pool.Sweep();
                    Fill(left);
                    if (referral) AcceptInviteRewardCollect();
                }
                // Checked apart from Response, so an answer that accepted some requests and also
                // hit the limit both refreshes the list and shows the message.
                if (answer.UserLimitExceed) PopupManager?.GetPopup<FriendsCountMessagePopup>()?.Show(null);
            }
            SetLoader(ContainerLoaderAcceptAll, false);
        }

        public async Task RejectAllAsync(string ID)
        {
            SetLoader(ContainerLoaderRejectAll, true);
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.DeleteAllFriendRequestAsync(new DeleteAllFriendRequestRequest { PlayFabId = ID }), LogTag)
                : null;
            if (answer is not null)
            {
                // Rows are only hidden here and stay rented until the next sweep. Setting the
                // count to zero then brings up the empty message and clears the notification.
                foreach (var row in Pool.RentedItems) row.GameObject.SetActive(false);
                CountReactive.Value = 0;
            }
            SetLoader(ContainerLoaderRejectAll, false);
        }

        /// <summary>The reward the first accepted invite pays: the last one once the chosen card is unlocked, else the
        /// first; none when the card or the rewards are missing.</summary>
        public static BaseRewardSetting? IntroductoryReward(FactorySetting? factory)
        {
            if (factory?.Cards is not { } cards || factory.SocialAcceptInviteRewards is not { Length: > 0 } rewards) return null;
            var card = cards.FirstOrDefault(static c => c?.ID == AcceptInviteRewardCardID);
            if (card is null) return null;
            // A card without state counts as locked. With rewards A, B and C, an unlocked card
            // gives C and a locked one A; with a single reward both cases give the same.
            return card.State?.IsUnlocked.CurrentValue == true ? rewards[^1] : rewards[0];
        }

        /// <summary>The character card whose unlock picks the introductory reward.</summary>
        public const string AcceptInviteRewardCardID = "char-foreman";

        /// <summary>Whether a listed request that came from an invite link is no longer pending: accept-all took it.</summary>
        public static bool AcceptedReferral(IEnumerable<FriendRequestEntry> rows, IEnumerable<UserFriendResult> stillPending)
        {
            // Ids are compared exactly, by ordinal value. Example: rows a (from a link) and b,
            // with only b still pending, give true; if a is still pending the result is false.
            var pending = new HashSet<string?>(stillPending.Select(static r => r?.id), StringComparer.Ordinal);
            // Rows already removed are skipped: they were accepted or rejected one by one, and a
            // single accept offers its reward itself.
            return rows.Any(row => !row.IsRemoved && row.Request is { HasReferralLink: true } request && !pending.Contains(request.id));
        }

        /// <summary>
        /// Offers the reward at most until it is marked as claimed. The mark is set by the callback
        /// handed to the popup, not on opening, so if no reward or popup is available the offer
        /// remains for a later accept.
        /// </summary>
        public virtual void AcceptInviteRewardCollect()
        {
            if (GameStateManager?.PlayerState is not { } player || player.AcceptInviteRewardClaimed) return;
            if (IntroductoryReward(GameStateManager.DefaultFactory) is not { } reward) return;
            PopupManager?.GetPopup<DailySpinSingleRewardPopup>()?.Show(OriginTrack.Create(OriginTrack.INTRODUCTORY_OUTFIT_REWARD, (string?)null), reward,
                () => player.AcceptInviteRewardClaimed = true);
        }
    }

    /// <summary>Blocked players: unblock each.</summary>
    public class FriendBlockedTabComponent : BaseSettingTabComponent
    {
        [SerializeField] public FriendUnblockEntry? PresetFriendBlockedEntry;
        [SerializeField] public Text? TextFriendBlockedCount;

        private ObjectPooler<FriendUnblockEntry>? mPool;

        public ObjectPooler<FriendUnblockEntry> Pool => mPool ??=
            ObjectPooler<FriendUnblockEntry>.Create(SerializationManager, PresetFriendBlockedEntry?.Transform.Parent, PresetFriendBlockedEntry, 1);

        /// <summary>
        /// Follows the same steps as the requests tab, but has no bulk buttons and no notification
        /// to keep in step with the count.
        /// </summary>
        protected override void OnActivate()
        {
            MaxFriendCount = Defaults?.MaxBlockedFriendCount ?? 20;
            BeginLoading();
            Pool.Sweep();
            Load().ForgetWithException();
        }

        private async Task Load()
        {
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.GetBlockFriendsAsync(new GetBlockFriendsRequest { PlayFabId = UserPlayfabID }), LogTag)
                : null;
            // Same guard as in the other tabs: an answer for a tab that has been closed must not
            // rent rows.
            if (IsDestroyed || !IsActiveAndEnabled) return;
            CountReactive.Value = 0;
            if (answer?.Data is { } blocked)
            {
                CountReactive.Value = blocked.Count;
                foreach (var player in blocked)
                    Pool.Rent(initialize: (row, _) => row.Setup(player, UserPlayfabID, GetRandomAvatar(), OnRowBusy, OnRowRemoved));
            }
            EndLoading(TextFriendBlockedCount, MaxFriendCount);
        }
    }

    /// <summary>Friend management: search by name, delete or block.</summary>
    public class FriendDeleteTabComponent : BaseSettingTabComponent
    {
        public const string BlockMessageKey = "Popup.FriendsCountMessage.Block.Description";

        [SerializeField] public FriendEntry? PresetFriendEntry;
        [SerializeField] public Text? TextFriendCount;
        [SerializeField] public UIButtonRenderer? ButtonGo;
        [SerializeField] public InputField? InputFieldSearchFriend;

        public readonly ContentTextComponent ContentTextBlockMessage = ContentTextComponent.Create(BlockMessageKey);

        private ObjectPooler<FriendEntry>? mPool;
        /// <summary>
        /// The rows of the current load, including those a search has hidden, so that Filter can
        /// bring them back. It has to be cleared whenever the pool is swept, or Filter would switch
        /// rows that are no longer in use.
        /// </summary>
        private readonly List<FriendEntry> mRows = new();

        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void ConstructText(LocalizationManager localizationManager) => LocalizationManager = localizationManager;

        public ObjectPooler<FriendEntry> Pool => mPool ??=
            ObjectPooler<FriendEntry>.Create(SerializationManager, PresetFriendEntry?.Transform.Parent, PresetFriendEntry, 1);

        protected override void OnActivate()
        {
            MaxFriendCount = Defaults?.MaxFriendsCount ?? 30;
            BeginLoading();
            // Emptied before the change subscription is added below, so the reset itself does not
            // run the filter.
            if (InputFieldSearchFriend is { } input) input.Text = string.Empty;
            Pool.Sweep();
            mRows.Clear();
            ButtonGo?.OnClickAsObservable().Subscribe(this, static (_, tab) => tab.Filter(tab.InputFieldSearchFriend?.Text)).AddTo(TabBindings);
            // The list narrows while typing; the button above runs the same filter on the current
            // text.
            InputFieldSearchFriend?.OnValueChangedAsObservable().Subscribe(this, static (text, tab) => tab.Filter(text)).AddTo(TabBindings);
            Load().ForgetWithException();
        }

        private async Task Load()
        {
            var (count, friends) = await GetFriendsData(UserPlayfabID);
            if (IsDestroyed || !IsActiveAndEnabled) return;
            CountReactive.Value = count;
            // Built once per load and shared by the rows, which show it when blocking fails on the
            // limit.
            var message = ContentTextBlockMessage.GetContent(LocalizationManager);
            foreach (var friend in friends)
                Pool.Rent(initialize: (row, _) =>
                {
                    row.Setup(friend, UserPlayfabID, GetRandomAvatar(), OnRowBusy, OnRowRemoved, message);
                    mRows.Add(row);
                });
            EndLoading(TextFriendCount, MaxFriendCount);
        }

        /// <summary>A friend stays listed when the search is empty or its name holds the search, both trimmed and
        /// lower-cased; a friend without a name matches no search.</summary>
        public static bool Matches(string? name, string? search)
        {
            // With the search " AN " this becomes "an", which is found in "Ann" but not in "Bo". A
            // search of blanks alone trims to nothing and lists everyone.
            var wanted = (search ?? string.Empty).Trim().ToLowerInvariant();
            if (wanted.Length == 0) return true;
            return !string.IsNullOrEmpty(name) && name.Trim().ToLowerInvariant().Contains(wanted, StringComparison.Ordinal);
        }

        /// <summary>
        /// Works on the loaded rows without asking the server. Removed rows are skipped, otherwise
        /// clearing the search would bring a deleted or blocked friend back into view. A row shown
        /// again is enabled again, which rebinds its buttons.
        /// </summary>
        public void Filter(string? search)
        {
            foreach (var row in mRows)
                if (!row.IsRemoved) row.GameObject.SetActive(Matches(row.FriendData?.TitleDisplayName, search));
        }
    }

    /// <summary>What the three row kinds share: loader, avatar, name and the one-second settle after a call.</summary>
    public abstract class BaseFriendSettingEntry : Behaviour
    {
        public const string LogTag = "FriendsSettingRow";

        [SerializeField] public Image? ImageAvatar;
        [SerializeField] public Text? TextName;
        [SerializeField] public GameObject? ContainerLoader;

        public string UserPlayfabID { get; protected set; } = string.Empty;
        public Sprite? Avatar { get; protected set; }
        public Action<bool>? CompleteCallback { get; protected set; }
        public Action? SuccessCallback { get; protected set; }
        /// <summary>Hidden by a successful call; stays hidden until the tab reloads.</summary>
        public bool IsRemoved { get; private set; }

        public ServerManager? ServerManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(ServerManager serverManager, PopupManager popupManager)
        {
            ServerManager = serverManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Activation comes last because enabling the row reads the avatar, name and callbacks. For
        /// the same reason the subclasses store their own record before calling this. Resetting
        /// IsRemoved makes a reused row count as listed again.
        /// </summary>
        protected void SetupBase(string user, Sprite? avatar, Action<bool>? complete, Action? success)
        {
            UserPlayfabID = user;
            Avatar = avatar;
            CompleteCallback = complete;
            SuccessCallback = success;
            IsRemoved = false;
            GameObject.SetActive(true);
        }

        /// <summary>
        /// Read when the row is enabled, from the record the subclass was set up with; it may be
        /// null.
        /// </summary>
        protected abstract string? DisplayName { get; }
        /// <summary>
        /// Buttons locked during a call. Entries may be null when a button is not assigned, and
        /// SetLoader skips those.
        /// </summary>
        protected abstract IEnumerable<UIButtonRenderer?> Buttons { get; }
        protected abstract void BindButtons();

        protected override void OnEnable()
        {
            // Clears a busy look left over from earlier use and also tells the tab that the row is
            // idle.
            SetLoader(false);
            TextName.SetLocalText(DisplayName);
            if (ImageAvatar is not null) ImageAvatar.Sprite = Avatar;
            BindButtons();
        }

        /// <summary>
        /// Changes the row and the tab together: the callback makes the tab cover or reveal its
        /// whole list, so one busy row blocks the others from view.
        /// </summary>
        public void SetLoader(bool Status)
        {
            ContainerLoader.SetActiveOptimized(Status);
            CompleteCallback?.Invoke(Status);
            foreach (var button in Buttons)
                if (button is not null) button.Interactable = !Status;
        }

        /// <summary>
        /// The flag is set before hiding, so a later search leaves the row hidden. The row is not
        /// given back to the pool here; that happens at the tab's next sweep. The callback then
        /// lowers the tab's count.
        /// </summary>
        protected void Remove()
        {
            IsRemoved = true;
            GameObject.SetActive(false);
            SuccessCallback?.Invoke();
        }

        /// <summary>
        /// Null makes the popup use its default text.
        /// </summary>
        protected void ShowMessage(ContentText? message) => PopupManager?.GetPopup<FriendsCountMessagePopup>()?.Show(message);

        /// <summary>
        /// Common path of every row action: lock the row, call the server, pass a non-null answer
        /// to the outcome, wait, then unlock. Without a server or an answer the outcome is skipped,
        /// so the row stays listed and can be tried again.
        /// </summary>
        protected async Task Act<T>(Func<ServerManager, Task<(T? Result, BackendError? Error)>> call, Action<T> outcome) where T : class
        {
            SetLoader(true);
            try
            {
                var answer = ServerManager is { } server ? await FriendsRules.Call(call(server), LogTag) : null;
                if (answer is not null) outcome(answer);
            }
            finally
            {
                // In the finally block so that an exception in the call or the outcome cannot
                // leave the list behind its loader. The wait comes before unlocking, which keeps
                // the loader visible even when the server answers quickly.
                await WaitSettle();
                // Also runs for a row that has just been removed; the tab's list is uncovered by
                // this call, so it must not be skipped for hidden rows.
                SetLoader(false);
            }
        }

        /// <summary>
        /// Without a running engine there is no clock to wait on, so the task is already complete.
        /// The wait uses unscaled time, and dividing by a float keeps fractions of a second.
        /// </summary>
        protected virtual Task WaitSettle() => GameEngine.Current is null ? Task.CompletedTask : Wait.Seconds(FriendEntryPreset.SettleMilliseconds / 1000f, unscaled: true);
    }

    /// <summary>
    /// A pending request with its accept and reject buttons. It keeps a reference to its tab
    /// because accepting a referred request triggers the reward there.
    /// </summary>
    public class FriendRequestEntry : BaseFriendSettingEntry
    {
        [SerializeField] public UIButtonRenderer? ButtonAccept;
        [SerializeField] public UIButtonRenderer? ButtonReject;

        public UserFriendResult? Request { get; private set; }
        public FriendRequestsTabComponent? TabComponent { get; private set; }

        public void Setup(UserFriendResult request, string user, Sprite? avatar, Action<bool>? complete, Action? success, FriendRequestsTabComponent? tab)
        {
            Request = request;
            TabComponent = tab;
            SetupBase(user, avatar, complete, success);
        }

        protected override string? DisplayName => Request?.UserName;
        protected override IEnumerable<UIButtonRenderer?> Buttons => new[] { ButtonAccept, ButtonReject };

        protected override void BindButtons()
        {
            ButtonAccept?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.AcceptFriendRequestAsync().ForgetWithException(), this);
            ButtonReject?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.RejectFriendRequestAsync().ForgetWithException(), this);
        }

        /// <summary>
        /// Three outcomes: an accepted request removes the row, a reached limit shows the default
        /// message and keeps it, and any other answer changes nothing.
        /// </summary>
        public Task AcceptFriendRequestAsync() =>
            Act(s => s.AcceptFriendAsync(new AcceptFriendRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = Request?.id }), answer =>
            {
                if (answer.Response)
                {
                    var referral = Request?.HasReferralLink == true;
                    IsAccepted = true;
                    Remove();
                    // Comes after Remove, so the row is gone and the count lowered before the
                    // reward popup is asked for.
                    if (referral) TabComponent?.AcceptInviteRewardCollect();
                }
                else if (answer.UserLimitExceed) ShowMessage(null);
            });

        public bool IsAccepted { get; private set; }

        /// <summary>
        /// Any non-null answer removes the row; its content is not examined.
        /// </summary>
        public Task RejectFriendRequestAsync() =>
            Act(s => s.DeleteFriendRequestAsync(new DeleteFriendRequestRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = Request?.id }), _ => Remove());
    }

    /// <summary>
    /// A blocked player with a single unblock button; the record comes from the blocked tab's load.
    /// </summary>
    public class FriendUnblockEntry : BaseFriendSettingEntry
    {
        [SerializeField] public UIButtonRenderer? ButtonUnblock;

        public UserFriendResult? Player { get; private set; }

        public void Setup(UserFriendResult player, string user, Sprite? avatar, Action<bool>? complete, Action? success)
        {
            Player = player;
            SetupBase(user, avatar, complete, success);
        }

        protected override string? DisplayName => Player?.UserName;
        protected override IEnumerable<UIButtonRenderer?> Buttons => new[] { ButtonUnblock };

        protected override void BindButtons() =>
            ButtonUnblock?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.UnblockFriendAsync().ForgetWithException(), this);

        /// <summary>
        /// The row goes only when the server confirms. If a limit stands in the way, the default
        /// message is shown and the player stays listed.
        /// </summary>
        public Task UnblockFriendAsync() =>
            Act(s => s.UnblockFriendAsync(new UnblockFriendRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = Player?.id }), answer =>
            {
                if (answer.Response) Remove();
                else if (answer.UserLimitExceed) ShowMessage(null);
            });
    }

    /// <summary>
    /// A friend with delete and block buttons. It also carries the block message prepared by its
    /// tab, so the row needs no localization manager of its own.
    /// </summary>
    public class FriendEntry : BaseFriendSettingEntry
    {
        [SerializeField] public UIButtonRenderer? ButtonDelete;
        [SerializeField] public UIButtonRenderer? ButtonBlock;

        public FriendData? FriendData { get; private set; }
        public ContentText? BlockMessage { get; private set; }

        public void Setup(FriendData friend, string user, Sprite? avatar, Action<bool>? complete, Action? success, ContentText? blockMessage)
        {
            FriendData = friend;
            BlockMessage = blockMessage;
            SetupBase(user, avatar, complete, success);
        }

        protected override string? DisplayName => FriendData?.TitleDisplayName;
        protected override IEnumerable<UIButtonRenderer?> Buttons => new[] { ButtonDelete, ButtonBlock };

        protected override void BindButtons()
        {
            ButtonDelete?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.DeleteFriendAsync().ForgetWithException(), this);
            ButtonBlock?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.BlockFriendAsync().ForgetWithException(), this);
        }

        /// <summary>
        /// As with rejecting a request, a non-null answer is enough to remove the row.
        /// </summary>
        public Task DeleteFriendAsync() =>
            Act(s => s.DeleteFriendAsync(new DeleteFriendRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = FriendData?.FriendPlayFabId }), _ => Remove());

        /// <summary>
        /// Here only the limit flag keeps the row: it shows the tab's block message in place of the
        /// default one, and any other non-null answer removes the friend from the list.
        /// </summary>
        public Task BlockFriendAsync() =>
            Act(s => s.BlockFriendAsync(new BlockFriendRequest { PlayFabId = UserPlayfabID, FriendPlayFabId = FriendData?.FriendPlayFabId }), answer =>
            {
                if (answer.UserLimitExceed) ShowMessage(BlockMessage);
                else Remove();
            });
    }

    /// <summary>Says that a friends limit was reached.</summary>
    public class FriendsCountMessagePopup : BaseDefaultPopup
    {
        public const string DefaultMessageKey = "Popup.FriendsCountMessage.Description";

        [SerializeField] public Text? Message;

        public readonly ContentTextComponent ContentTextDefaultMessage = ContentTextComponent.Create(DefaultMessageKey);
        public ContentText? ContentTextMessage { get; private set; }

        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void ConstructText(LocalizationManager localizationManager) => LocalizationManager = localizationManager;

        /// <summary>
        /// Inside this method Message is the text passed in, which hides the label field of the
        /// same name. The chosen text is stored before the popup opens because OnActivate reads it
        /// to fill the label.
        /// </summary>
        public void Show(ContentText? Message)
        {
            ContentTextMessage = Message ?? ContentTextDefaultMessage.GetContent(LocalizationManager);
            ShowInternal();
        }

        protected override void OnActivate() => Message.SetLocalText(ContentTextMessage);
    }
}
