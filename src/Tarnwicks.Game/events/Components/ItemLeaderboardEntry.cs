/*
 * Binds one leaderboard row's view to an entry and drops those bindings when the row is disabled.
 * Setup fills the texts at once and shows the passed icon, then swaps in the avatar when a profile
 * picture or a download delivers one. What Setup binds is tied to mShown and the coin's skin to
 * mCoin; OnDisable releases both. OnEnable brings back only the coin, so everything tied to mShown
 * waits for the next Setup.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Event.Components
{
    /// <summary>The row of one player on an event leaderboard: rank, name, score, avatar, the event's coin and the
    /// badge of the player's reward band.</summary>
    public class ItemLeaderboardEntry : Behaviour
    {
        public const string LocalPlayerNameKey = "Setting.Leaderboard.Local.Player.Name";

        [SerializeField] public Text? TextRank;
        [SerializeField] public Text? TextName;
        [SerializeField] public Text? TextScore;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Image? ImageAvatar;
        [SerializeField, Optional] public Image? ImageCoin;
        [SerializeField, Optional] public Image? ImageReward;
        [SerializeField] public GameObject[] YourSkins = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] OtherSkins = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer[] ButtonsPlayerInfo = Array.Empty<UIButtonRenderer>();

        public readonly ContentTextComponent LocalPlayerName = ContentTextComponent.Create(LocalPlayerNameKey);
        /// <summary>
        /// Cleared, not disposed, between uses: a disposed composite would at once dispose whatever
        /// a later Setup adds to it.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Kept apart from mShown because the coin is also renewed on enable. Assigning a value
        /// disposes the one before, so at most one attachment is live.
        /// </summary>
        private readonly SerialDisposable mCoin = new();

        public bool IsCurrentPlayer { get; private set; }
        public EventSetting? EventSetting { get; private set; }
        public LeaderboardEntry? Element { get; private set; }

        public RemoteSpriteManager? RemoteSpriteManager { get; set; }
        public GameCenterManager? GameCenterManager { get; set; }
        public GameSkinManager? GameSkinManager { get; set; }
        public PopupManager? PopupManager { get; set; }
        public GameStateManager? GameStateManager { get; set; }
        public GameConfigManager? GameConfigManager { get; set; }
        public IContentTextFinder? TextFinder { get; set; }

        [Inject]
        public void ConstructTexts(LocalizationManager localizationManager) => TextFinder = localizationManager;

        [Inject]
        public void Construct(RemoteSpriteManager remoteSpriteManager, GameCenterManager gameCenterManager, GameSkinManager gameSkinManager,
            PopupManager popupManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            RemoteSpriteManager = remoteSpriteManager;
            GameCenterManager = gameCenterManager;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        /// <summary>Fills the row. Started without being awaited: the avatar download goes on in the background.</summary>
        public Task Setup(LeaderboardEntry Element, Sprite? PlayerIcon, EventSetting? Event)
        {
            // Drops the previous entry's bindings first; otherwise a reused row would still
            // receive the picture of the player it showed before.
            mShown.Clear();
            this.Element = Element;
            EventSetting = Event;
            IsCurrentPlayer = Element.IsCurrentPlayer;
            YourSkins.SetActiveOptimized(IsCurrentPlayer);
            OtherSkins.SetActiveOptimized(!IsCurrentPlayer);
            if (IsCurrentPlayer) TextName.SetLocalText(LocalPlayerName.GetContent(TextFinder));
            else TextName.SetLocalText(Element.Nickname ?? string.Empty);
            TextRank.SetLocalText(Element.Rank);
            TextScore.SetLocalText(CurrencyFormatter.ToFormatted(Element.Score, 0));
            ImageIcon.SetSprite(PlayerIcon);
            // Back to the icon on each fill, since a reused row may still show the last player's
            // avatar. It stays if no picture arrives.
            ImageIcon.SetActiveOptimized(true);
            ImageAvatar.SetActiveOptimized(false);

            // Only a PlayerLeaderboardEntry, such as the one MapLeaderboard builds, can carry a
            // band; for a plain entry the cast gives null, so the badge is hidden.
            var band = (Element as PlayerLeaderboardEntry).GetRewardBand();
            ImageReward.SetActiveOptimized(band is not null);
            if (band is not null) ImageReward.SetSprite(band.Skin?.Icon);

            var token = this.GetCancellationTokenOnDisableOrDestroy();
            // The player's own row follows the profile picture as it changes, and a null picture
            // falls back to the entry's URL. Other rows, or a missing GameCenterManager, go
            // straight to the URL.
            if (IsCurrentPlayer && GameCenterManager is { } games)
                games.UserProfilePicture.Subscribe((row: this, url: Element.AvatarURL, token), static (picture, s) =>
                {
                    if (picture is not null) s.row.SetProfilePicture(picture);
                    else s.row.DownloadAndSetAvatar(s.url, s.token).ForgetWithException();
                }).AddTo(mShown);
            else DownloadAndSetAvatar(Element.AvatarURL, token).ForgetWithException();

            // ShownPicture is handed over as a method, so the picture can be read when it is
            // needed, not now while the avatar may still be loading.
            if (Event is not null)
                Tarnwicks.Scenes.Game.Popups.Friends.PlayerInfoPopup.BindRowButtons(ButtonsPlayerInfo, Element, GameStateManager, PopupManager, ShownPicture, mShown);
            else ImageCoin.SetActiveOptimized(false);
            AttachCoin();
            return Task.CompletedTask;
        }

        /// <summary>The avatar once it is shown, else the icon.</summary>
        private Sprite? ShownPicture() => ImageAvatar is { GameObject.ActiveSelf: true } avatar ? avatar.Sprite : ImageIcon?.Sprite;

        public async Task DownloadAndSetAvatar(string? url, CancellationToken token)
        {
            // Without a URL or a sprite manager the icon simply stays.
            if (string.IsNullOrEmpty(url) || RemoteSpriteManager is not { } sprites) return;
            var avatar = await sprites.GetSprite(url, token);
            // The row may have been disabled during the wait, so the token is checked again before
            // the view is touched.
            token.ThrowIfCancellationRequested();
            if (avatar is not null) SetProfilePicture(avatar);
        }

        /// <summary>
        /// Swapping the active flags is also what makes ShownPicture return the avatar. Both
        /// callers in this class rule out null first, because a null sprite would still hide the
        /// icon.
        /// </summary>
        public void SetProfilePicture(Sprite? avatar)
        {
            ImageAvatar.SetSprite(avatar);
            ImageIcon.SetActiveOptimized(false);
            ImageAvatar.SetActiveOptimized(true);
        }

        protected override void OnEnable() => AttachCoin();

        private void AttachCoin()
        {
            // Released before the checks, so a row refilled without an event does not keep the old
            // coin.
            mCoin.Disposable = null;
            // Setup and OnEnable both come here, in either order: a Setup on an inactive row stops
            // at this line and the later OnEnable attaches the coin, while an OnEnable before the
            // first Setup finds no event.
            if (EventSetting is not { } ev || ImageCoin is null || GameSkinManager is not { } skins || !GameObject.ActiveInHierarchy) return;
            ImageCoin.SetActiveOptimized(true);
            mCoin.Disposable = skins.AttachSkinSprite(ImageCoin, GameObject, skins.LoadInventorySkin, ev.CoinInventory, IconSize.Small, AppearAnimation.Default);
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            mCoin.Disposable = null;
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mCoin.Dispose();
        }
    }
}
