/*
 * Fills a popup with another player's leaderboard entry and lets the current player send that
 * person a friend request. A leaderboard row calls the static binder, whose click handler hands
 * the entry and the row's picture to Show; activation then writes name and id, starts the avatar
 * download and asks the server for figures and friendship state. The server's answer decides
 * between the content and error panels and whether the add button is offered. Sending a request
 * ends in a second refresh, so the button follows the server's state instead of a local guess.
 * Every await is followed by a destroyed check before the view is touched again.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.IO;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Friends
{
    /// <summary>Another player's profile from a leaderboard row: name, id, avatar, four figures, the VIP badge, and
    /// an add-friend button while the two are neither friends, nor blocked, nor linked by a request.</summary>
    public class PlayerInfoPopup : BaseDefaultPopup
    {
        public const string LogTag = nameof(PlayerInfoPopup);
        public const string RequestLimitKey = "Popup.FriendsCountMessage.Friend.FriendRequestLimit";

        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public GameObject? ContainerError;
        [SerializeField] public GameObject? ContainerLoaderAddButton;
        [SerializeField] public Image? ImagePlayer;
        [SerializeField] public Text? TextPlayerName;
        [SerializeField] public Text? TextPlayerID;
        [SerializeField] public Text? TextCoins;
        [SerializeField] public Text? TextSuperCash;
        [SerializeField] public Text? TextInfluence;
        [SerializeField] public Text? TextDiamonds;
        [SerializeField] public GameObject? VIPBadgeActive;
        [SerializeField] public GameObject? VIPBadgeInActive;
        [SerializeField] public GameObject? ContainerButtonAddFriend;
        [SerializeField] public UIButtonRenderer? ButtonAddFriend;
        [SerializeField] public UIButtonRenderer? ButtonRetry;

        /// <summary>
        /// Null until the first Show; the code that reads it tolerates that and then shows no name,
        /// id or avatar.
        /// </summary>
        public LeaderboardEntry? LeaderboardEntry { get; private set; }
        public readonly ContentTextComponent ContentTextRequestLimitReachedMessage = ContentTextComponent.Create(RequestLimitKey);

        /// <summary>
        /// Belongs to the latest avatar download. SetPlayerInfo replaces it for each activation,
        /// and OnPopupDisable cancels it.
        /// </summary>
        private CancellationTokenSource? mAvatarCancellation;

        public RemoteSpriteManager? RemoteSpriteManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public ServerManager? ServerManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        /// <summary>
        /// Has to run before the popup activates: without a ServerManager, RefreshAsync ends in the
        /// error panel, and without a RemoteSpriteManager the row's picture is never replaced by a
        /// downloaded one.
        /// </summary>
        [Inject]
        public void Construct(RemoteSpriteManager remoteSpriteManager, GameStateManager gameStateManager, ServerManager serverManager,
            GameConfigManager gameConfigManager, LocalizationManager localizationManager)
        {
            RemoteSpriteManager = remoteSpriteManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
            GameConfigManager = gameConfigManager;
            LocalizationManager = localizationManager;
        }

        public void Show(LeaderboardEntry LeaderBoardElement, Sprite? PlayerImage)
        {
            // Set before ShowInternal because OnActivate reads the id, the name and the avatar
            // address from it.
            LeaderboardEntry = LeaderBoardElement;
            // Assigned even when null, so a row without a picture clears the one left by the
            // player shown before.
            if (ImagePlayer is not null) ImagePlayer.Sprite = PlayerImage;
            // Hidden until RefreshAsync has this player's answer; otherwise an offer made for the
            // previous player could still be showing.
            ContainerButtonAddFriend.SetActiveOptimized(false);
            ShowInternal();
        }

        /// <summary>The entry's player id once the social feature is open in the main factory, else none.</summary>
        public string? EntryPlayerID => LeaderboardEntry is { } entry ? PlayerIdOf(GameStateManager, entry) : null;

        /// <summary>A leaderboard entry's player id once the social feature is open in the main factory, else none.</summary>
        public static string? PlayerIdOf(GameStateManager? states, LeaderboardEntry entry) => entry.GetPlayerID(states, null);

        /// <summary>What every leaderboard row does with its profile buttons: they open another player's profile, with
        /// the picture the row shows, once that player's id can be known; the player's own row opens nothing.</summary>
        public static void BindRowButtons(IEnumerable<UIButtonRenderer?> buttons, LeaderboardEntry entry, GameStateManager? states, PopupManager? popups,
            Func<Sprite?> picture, CompositeDisposable bindings)
        {
            // Worked out once per binding, so a button bound while the id is unknown stays
            // disabled until the row is bound again.
            var usable = CanOpenFromRow(states, entry);
            foreach (var button in buttons)
            {
                if (button is null) continue;
                button.CanInteract = usable;
                button.OnClickAsObservable().Subscribe((entry, states, popups, picture), static (_, s) =>
                {
                    // Checked again at the click, since the state may have changed after binding.
                    // The picture is also fetched now, so an avatar the row loaded late is still
                    // passed on.
                    if (CanOpenFromRow(s.states, s.entry)) s.popups?.GetPopup<PlayerInfoPopup>()?.Show(s.entry, s.picture());
                }).AddTo(bindings);
            }
        }

        public static bool CanOpenFromRow(GameStateManager? states, LeaderboardEntry entry) =>
            !entry.IsCurrentPlayer && !string.IsNullOrEmpty(PlayerIdOf(states, entry));

        protected override void OnActivate()
        {
            SetPlayerInfo();
            // The id is fixed at activation, and each click until the bindings are cleared sends
            // to it. RefreshAsync reads EntryPlayerID anew instead.
            var friend = EntryPlayerID;
            ButtonAddFriend?.OnClickAsObservable().Subscribe((self: this, friend), static (_, s) => s.self.SendFriendRequestAsync(s.friend).ForgetWithException()).AddTo(ActiveBindings);
            ButtonRetry?.OnClickAsObservable().Subscribe(this, static (_, self) => self.RefreshAsync(true).ForgetWithException()).AddTo(ActiveBindings);
            RefreshAsync(true).ForgetWithException();
        }

        public override void OnPopupDisable()
        {
            // Stops a pending download from putting its picture into a popup that is already
            // closed.
            mAvatarCancellation?.Cancel();
            base.OnPopupDisable();
        }

        public void SetPlayerInfo()
        {
            TextPlayerID.SetLocalText(EntryPlayerID);
            TextPlayerName.SetLocalText(LeaderboardEntry?.Nickname);
            // The earlier download is cancelled before a new one starts, so a slow answer for the
            // previous player cannot overwrite this one's avatar.
            mAvatarCancellation?.Cancel();
            mAvatarCancellation = new CancellationTokenSource();
            DownloadAndSetAvatar(LeaderboardEntry?.AvatarURL, mAvatarCancellation.Token).ForgetWithException();
        }

        public void SetPlayerStats(PlayerStats? stats)
        {
            TextCoins.SetLocalText(stats?.coins);
            TextSuperCash.SetLocalText(stats?.cash);
            TextInfluence.SetLocalText(stats?.influence);
            TextDiamonds.SetLocalText(stats?.diamond);
            VIPBadgeActive.SetActiveOptimized(stats?.vip == true);
            // Tests for "not true" rather than "false", so missing stats count as no VIP and
            // exactly one of the two badges is switched on.
            VIPBadgeInActive.SetActiveOptimized(stats?.vip != true);
        }

        /// <summary>The add button is offered only to a player who is no friend, not blocked and not asked yet.</summary>
        public static bool CanAddFriend(Stats data) => !data.hasBlocked && !data.hasFriend && !data.hasRequested;

        /// <summary>
        /// Moves the popup from loading to either content or error. Pass true to show the main
        /// loader during the wait, as activation and retry do; a sent friend request passes false.
        /// </summary>
        public async Task RefreshAsync(bool ShowMainContainerLoader)
        {
            ContainerLoader.SetActiveOptimized(ShowMainContainerLoader);
            ContainerError.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(false);
            var me = GameStateManager?.PlayerID.CurrentValue;
            var answer = ServerManager is { } server
                ? await FriendsRules.Call(server.GetFriendInfoAsync(new GetFriendInfoRequest { PlayFabId = me, FriendPlayFabId = EntryPlayerID }), LogTag)
                : null;
            if (IsDestroyed) return;
            // A missing server, a null answer and an answer without data all skip this block and
            // end in the error panel, where the add button is hidden too.
            if (answer?.Data is { } data)
            {
                SetPlayerStats(data.stats);
                // For example, hasFriend false, hasBlocked false and hasRequested true give false,
                // so the button disappears once a request is pending.
                var offer = CanAddFriend(data);
                if (ButtonAddFriend is { } add) add.Interactable = offer;
                ContainerButtonAddFriend.SetActiveOptimized(offer);
                ContainerLoader.SetActiveOptimized(false);
                ContainerError.SetActiveOptimized(false);
                ContainerContent.SetActiveOptimized(true);
                // SendFriendRequestAsync leaves this loader on after an answered request; it goes
                // off here, together with the new offer.
                ContainerLoaderAddButton.SetActiveOptimized(false);
                return;
            }
            ContainerLoader.SetActiveOptimized(false);
            ContainerError.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            ContainerButtonAddFriend.SetActiveOptimized(false);
        }

        public async Task SendFriendRequestAsync(string? FriendID)
        {
            ContainerLoaderAddButton.SetActiveOptimized(true);
            if (ButtonAddFriend is { } add) add.Interactable = false;
            var me = GameStateManager?.PlayerID.CurrentValue;
            // An empty id, the player's own id or a missing server ends the attempt before any
            // call, and the button is restored.
            if (string.IsNullOrEmpty(FriendID) || FriendID == me || ServerManager is not { } server)
            {
                GiveAddButtonBack();
                return;
            }
            var answer = await FriendsRules.Call(server.AddFriendRequestAsync(new AddFriendRequestRequest
            {
                PlayFabId = FriendID,
                FriendPlayFabId = new[] { me ?? string.Empty },
            }), LogTag);
            if (IsDestroyed) return;
            if (answer is null)
            {
                // A request that did not go through leaves the button to try again, not a loader for good.
                GiveAddButtonBack();
                return;
            }
            if (answer.UserLimitExceed)
                PopupManager?.GetPopup<FriendsCountMessagePopup>()?.Show(ContentTextRequestLimitReachedMessage.GetContent(LocalizationManager));
            // Runs after the limit message as well, so whether the button returns depends on the
            // server's flags.
            await RefreshAsync(false);
        }

        private void GiveAddButtonBack()
        {
            ContainerLoaderAddButton.SetActiveOptimized(false);
            if (ButtonAddFriend is { } add) add.Interactable = true;
        }

        public async Task DownloadAndSetAvatar(string? SelectedAvatar, CancellationToken token)
        {
            if (string.IsNullOrEmpty(SelectedAvatar) || RemoteSpriteManager is null) return;
            Sprite? picture;
            try { picture = await RemoteSpriteManager.GetSprite(SelectedAvatar, token); }
            catch (OperationCanceledException) { return; }
            // A download can finish although it was cancelled, so the token is checked again
            // before the image is touched.
            if (token.IsCancellationRequested || IsDestroyed) return;
            // A null result keeps the picture that Show took from the row.
            if (picture is not null && ImagePlayer is not null) ImagePlayer.Sprite = picture;
        }

        protected override void OnDestroy()
        {
            mAvatarCancellation?.Dispose();
            base.OnDestroy();
        }
    }
}
