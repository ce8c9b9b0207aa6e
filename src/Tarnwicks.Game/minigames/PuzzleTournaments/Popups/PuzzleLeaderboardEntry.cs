/*
 * Fills one leaderboard row from an entry and keeps its picture up to date while the row is shown.
 * Setup drops what the previous entry left behind, writes the texts, puts up a default icon,
 * starts the search for a real avatar, and then leaves the medal to ShowMedal and the buttons to
 * BindPlayerInfo. The avatar comes from the game centre for the local player, or from a download
 * of SelectedAvatar, and both ways end in SetProfilePicture. A score of zero or less counts as not
 * ranked throughout.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Server;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniOps.PuzzleTournaments.Popups
{
    /// <summary>One row of a puzzle tournament leaderboard: name, time, rank, avatar and the medal of the rank.</summary>
    public class PuzzleLeaderboardEntry : Behaviour
    {
        public const string NotRankedMark = "--";

        [SerializeField] public Image? ImageAvatar;
        [SerializeField] public Image? ImageIcon;
        [SerializeField, Optional] public Image? ImageReward;
        [SerializeField] public Text? TextName;
        [SerializeField, Optional] public Text? TextRankedName;
        [SerializeField, Optional] public Text? TextRank;
        [SerializeField, Optional] public Text? TextTime;
        [SerializeField, Optional] public Text? TextLeaderboardName;
        [SerializeField] public GameObject[] ContainerCurrentPlayer = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer[] ButtonsPlayerInfo = Array.Empty<UIButtonRenderer>();

        public readonly ContentTextComponent LocalPlayerName = ContentTextComponent.Create("Popup.Puzzle.Tournament.Active.Local.Player.Name");
        public readonly ContentTextComponent LocalPlayerNameNotRanked = ContentTextComponent.Create("Popup.Puzzle.Tournament.Local.Player.Not.Rank");
        public readonly ContentTextComponent UnRankedText = ContentTextComponent.Create("Popup.Puzzle.Tournament.Player.Default.Not.Rank");

        public bool IsCurrentPlayer { get; private set; }
        /// <summary>
        /// Address of the picture to download. Set it before Setup, which may read it at once; an
        /// empty address leaves the default icon in place.
        /// </summary>
        public string SelectedAvatar { get; set; } = string.Empty;
        public LeaderboardEntry? Entry { get; private set; }

        /// <summary>
        /// Subscriptions of the entry now shown, cleared by Setup and on disable so that a reused
        /// row does not react for an earlier entry.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Kept apart from mShown: the next Setup or OnDestroy releases it, while OnDisable only
        /// hides the image.
        /// </summary>
        private IDisposable? mMedal;
        private CancellationTokenProvider? mAvatarToken;

        public RemoteSpriteManager? RemoteSpriteManager { get; private set; }
        public GameCenterManager? GameCenterManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameSkinManager? GameSkinManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(RemoteSpriteManager remoteSpriteManager, GameCenterManager gameCenterManager, GameConfigManager gameConfigManager,
            GameSkinManager gameSkinManager, PopupManager popupManager, GameStateManager gameStateManager)
        {
            RemoteSpriteManager = remoteSpriteManager;
            GameCenterManager = gameCenterManager;
            GameConfigManager = gameConfigManager;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
        }

        private CancellationTokenProvider AvatarToken => mAvatarToken ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

        /// <summary>The time a score stands for, as the rows show it; none without a score.</summary>
        public static string TimeText(double score) => score <= 0 ? NotRankedMark : ((double)Tarnwicks.MiniGame.Puzzle.PuzzleRules.PuzzleBenchmarkTime - score).ToTimerFormat();

        public static string RankText(double score, int rank) => score <= 0 ? NotRankedMark : rank.ToNumberSuffixString();

        public void Setup(LeaderboardEntry entry, PuzzleTournamentLeaderboardBridge leaderboard)
        {
            Entry = entry;
            mShown.Clear();
            mMedal?.Dispose();
            ImageReward.SetActiveOptimized(false);
            IsCurrentPlayer = entry.IsCurrentPlayer;
            ContainerCurrentPlayer.SetActiveOptimized(IsCurrentPlayer);
            TextLeaderboardName.SetLocalText(leaderboard.LeaderboardSetting?.Title);
            var finder = TextName.GetLocalizedTextComponent()?.TextFinder;
            var name = entry.Nickname;
            // Either a string or a localized text, for SetLocalText to show. The ranked line needs
            // a plain string as its parameter, so for the local player name is resolved separately
            // below.
            object shownName = entry.Nickname ?? string.Empty;
            if (IsCurrentPlayer)
            {
                shownName = LocalPlayerName;
                name = LocalPlayerName.GetContent(finder)?.Resolve();
            }
            string rank;
            if (entry.Score <= 0)
            {
                shownName = LocalPlayerNameNotRanked;
                rank = UnRankedText.GetContent(finder)?.Resolve() ?? NotRankedMark;
            }
            else rank = entry.Rank.ToNumberSuffixString();
            TextName.GetLocalizedTextComponent()?.SetLocalText(shownName);
            // A score is the benchmark time minus the time taken, so a faster run scores higher: a
            // score 42 seconds below the benchmark is shown as 42 seconds.
            TextTime.SetLocalText(TimeText(entry.Score));
            TextRank.SetLocalText(RankText(entry.Score, entry.Rank));
            if (TextRankedName.GetLocalizedTextComponent() is { } ranked)
                ranked.SetParmeters(new Dictionary<string, object?>(StringComparer.Ordinal) { ["player"] = name, ["rank"] = rank });

            // The default icon is put up first and the avatar image stays off until
            // SetProfilePicture has a sprite, so a slow or empty download leaves no gap in the
            // row.
            ImageIcon.SetActiveOptimized(true);
            ImageAvatar.SetActiveOptimized(false);
            ImageIcon.SetSprite(GameSkinManager?.CommonSkin?.GetDefaultAvatar(entry.Nickname));
            if (IsCurrentPlayer) SetLocalPlayerAvatar();
            else DownloadAndSetAvatar(SelectedAvatar, AvatarToken.Token).ForgetWithException();

            ShowMedal(entry, leaderboard);
            BindPlayerInfo(entry);
        }

        private void ShowMedal(LeaderboardEntry entry, PuzzleTournamentLeaderboardBridge leaderboard)
        {
            if (ImageReward is not { } image) return;
            var range = leaderboard.GetLeaderboardRewardSetting(entry.Rank);
            // The medal needs a score as well as a rank whose range names one. Otherwise the
            // leaderboard's medal is drawn as a silhouette, and without a skin the image stays
            // hidden, as Setup left it.
            if (range?.MedalReward is { } medal && entry.Score > 0)
            {
                image.GameObject.SetActiveOptimized(true);
                mMedal = medal.AttachIcon(image, GameObject, IconSize.Large, AppearAnimation.Default);
            }
            else if (leaderboard.GetLeaderboardMedalSkin() is { } skin)
            {
                image.GameObject.SetActiveOptimized(true);
                mMedal = skin.AttachIcon(image, GameObject, static s => s.Silhouette, AppearAnimation.Default);
            }
        }

        /// <summary>
        /// The icon is passed as a function, so its sprite is read when that function is called and
        /// not when the row is bound.
        /// </summary>
        private void BindPlayerInfo(LeaderboardEntry entry) =>
            Tarnwicks.Scenes.Game.Popups.Friends.PlayerInfoPopup.BindRowButtons(ButtonsPlayerInfo, entry, GameStateManager, PopupManager, () => ImageIcon?.Sprite, mShown);

        public void SetLocalPlayerAvatar()
        {
            if (GameCenterManager is not { } games)
            {
                DownloadAndSetAvatar(SelectedAvatar, AvatarToken.Token).ForgetWithException();
                return;
            }
            // Runs for each picture published while the row is shown, and a null one falls back to
            // the download. The subscription sits in mShown, so the next Setup or a disable ends
            // it.
            games.UserProfilePicture.Subscribe(this, static (picture, row) =>
            {
                if (picture is not null) row.SetProfilePicture(picture);
                else row.DownloadAndSetAvatar(row.SelectedAvatar, row.AvatarToken.Token).ForgetWithException();
            }).AddTo(mShown);
        }

        public async Task DownloadAndSetAvatar(string address, CancellationToken token)
        {
            if (string.IsNullOrEmpty(address) || RemoteSpriteManager is not { } remote) return;
            var sprite = await remote.GetSprite(address, token);
            // The row can be disabled during the await, which cancels the token from AvatarToken;
            // a picture that arrives after that must not be set.
            if (token.IsCancellationRequested) return;
            if (sprite is not null) SetProfilePicture(sprite);
        }

        public void SetProfilePicture(Sprite sprite)
        {
            ImageAvatar.SetSprite(sprite);
            ImageAvatar.SetActiveOptimized(true);
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            ImageReward.SetActiveOptimized(false);
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mMedal?.Dispose();
        }
    }
}
