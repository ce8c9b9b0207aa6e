/*
 * Shows the operator's news as pooled rows and falls back to an offline notice when no list can be
 * had. Each activation starts an asynchronous load; its result goes to Setup, which fills the
 * rows, reports the opening and only then marks the list read. A row copies its unread state in
 * Setup and does the rest in OnEnable, where it resolves texts for the active language, wires the
 * link button and starts its banner load. Disabling a row cancels that load.
 */
using R3;
using Tarnwicks.Config.Entity.News;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>The operator news, newest state fetched at every opening; opening it marks everything read, so the
    /// unread dots show what was new until the next opening.</summary>
    public class NewsPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public Transform? PresetContainer;
        [SerializeField] public NewsItemComponent? PresetItem;

        private ObjectPooler<NewsItemComponent>? mPool;
        /// <summary>
        /// Set once a list has reached Setup, and not reset afterwards, so the loader shows only on
        /// openings before the first success.
        /// </summary>
        private bool mHasShownList;
        protected SerializationManager? SerializationManager;
        protected NewsManager? NewsManager;
        protected LocalizationManager? LocalizationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, NewsManager newsManager, LocalizationManager localizationManager)
        {
            SerializationManager = serializationManager;
            NewsManager = newsManager;
            LocalizationManager = localizationManager;
        }

        /// <summary>Rows made under the list, one ahead.</summary>
        public ObjectPooler<NewsItemComponent> Pool => mPool ??= ObjectPooler<NewsItemComponent>.Create(SerializationManager, PresetContainer, PresetItem, 1);

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            Pool.Sweep();
            LoadAsync().ForgetWithException();
        }

        private async Task LoadAsync()
        {
            // Until a list was shown the loader stands in for it; later openings refresh under the rows they had.
            if (!mHasShownList) ContainerLoader.SetActiveOptimized(true);
            // A missing manager gives null as well, and so ends in the same offline path as a load
            // without a list.
            var list = NewsManager is { } news ? await news.LoadNewsAsync() : null;
            ContainerLoader.SetActiveOptimized(false);
            // The popup may have been hidden or destroyed during the await. Leaving here keeps
            // news the player did not see from being reported or marked read.
            if (IsMissing(this) || !IsVisible.Value) return;
            if (list is not null)
            {
                Setup(list);
                return;
            }
            Debugger.LogWarning("NewsPopup", "No news to show");
            ShowOffline();
        }

        /// <summary>Without any list: the no-internet notice, whose closing closes the news too.</summary>
        protected virtual void ShowOffline()
        {
            // When no notice popup can be obtained, the news closes at once instead of staying
            // open with nothing to show.
            if (PopupManager?.GetPopup<NoInternetAvailablePopup>() is { } offline) offline.Show(Hide);
            else Hide();
        }

        public void Setup(NewsItemSettingCollection list)
        {
            Pool.Sweep();
            // The rows must be set up before ReadAll below, since each one copies its unread state
            // at that moment.
            foreach (var item in list)
                Pool.Rent(PresetContainer, initialize: (row, _) => row.Setup(item));
            mHasShownList = true;
            // A failing report must not keep the news unread.
            try
            {
                AnalyticsManager?.OpenNewsPopup(list, LocalizationManager?.ActiveLanguage.CurrentValue.Code);
            }
            catch (Exception e)
            {
                Debugger.LogException("NewsPopup", "Setup", e);
            }
            // Last on purpose: the rows and the report above both get the list before it is marked
            // read.
            list.ReadAll();
        }
    }

    /// <summary>One news row: title, message, an optional banner picture and an optional link button; the dot shows
    /// whether it was unread when the popup opened.</summary>
    public class NewsItemComponent : Behaviour
    {
        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public UIButtonRenderer? ButtonAction;
        [SerializeField] public Text? TextButtonAction;
        [SerializeField] public Text? TextMessage;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public Image? Banner;

        /// <summary>
        /// Belongs to the banner load of the current enabling; null while disabled or when there is
        /// no banner to load.
        /// </summary>
        private CancellationTokenSource? mBannerLoad;
        public NewsSetting? Setting { get; private set; }
        public bool IsUnread { get; private set; }

        protected LocalizationManager? LocalizationManager;
        protected RemoteSpriteManager? RemoteSpriteManager;
        protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(LocalizationManager localizationManager, RemoteSpriteManager remoteSpriteManager, AnalyticsManager analyticsManager)
        {
            LocalizationManager = localizationManager;
            RemoteSpriteManager = remoteSpriteManager;
            AnalyticsManager = analyticsManager;
        }

        public void Setup(NewsSetting setting)
        {
            Setting = setting;
            // A copy, not a subscription: the popup marks the list read right after filling it,
            // and a live value would clear the dot at once.
            IsUnread = setting.IsUnread.CurrentValue;
            ContainerNotification.SetActiveOptimized(IsUnread);
        }

        protected override void OnEnable()
        {
            if (Setting is not { } setting) return;
            // Set both ways, because a pooled row may have served an item with a different action
            // before.
            ButtonAction?.GameObject.SetActiveOptimized(setting.Action is not null);
            TextTitle.SetLocalText(Resolve(setting.Title));
            TextMessage.SetLocalText(Resolve(setting.Message));
            if (setting.Action is { } action)
            {
                TextButtonAction.SetLocalText(Resolve(action.Text));
                ButtonAction?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) => row.OpenLink(), this);
            }
            // A missing banner, a null address and an empty one all hide the picture and start no
            // load.
            if (setting.Banner is not { Url: { Length: > 0 } url })
            {
                Banner?.GameObject.SetActiveOptimized(false);
                return;
            }
            mBannerLoad = new CancellationTokenSource();
            LoadBannerAsync(url, setting.Banner.Width, mBannerLoad.Token).ForgetWithException();
        }

        protected override void OnDisable()
        {
            // Cancelling stops a late picture from landing on a row that has since been given
            // other news.
            mBannerLoad?.Cancel();
            mBannerLoad?.Dispose();
            mBannerLoad = null;
        }

        private void OpenLink()
        {
            if (Setting?.Action?.URL is not { Length: > 0 } url) return;
            // Reports the copied unread state, as the setting itself is already marked read by the
            // time a link can be tapped.
            AnalyticsManager?.OpenNewsLink(Setting, IsUnread, LocalizationManager?.ActiveLanguage.CurrentValue.Code);
            PlatformExtensions.OpenURL(url);
        }

        private async Task LoadBannerAsync(string url, float width, CancellationToken token)
        {
            if (Banner is not { } banner || RemoteSpriteManager is null) return;
            // A row that still holds a picture from earlier keeps showing it while loading,
            // without the loader.
            if (banner.Sprite is null) ContainerLoader.SetActiveOptimized(true);
            Sprite? picture;
            try
            {
                picture = await RemoteSpriteManager.GetSprite(url, token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            // The row can be destroyed while the picture loads, and its components must not be
            // touched then.
            if (IsMissing(this)) return;
            if (picture is not null)
            {
                banner.Sprite = picture;
                banner.Color = banner.Color.WithAlpha(1);
                banner.PreserveAspect = true;
                // Keeps the picture's proportions at the configured width: a 1600 by 400 picture
                // at width 800 gets height 800 * 400 / 1600 = 200. A zero width or picture size
                // leaves the height alone, which also avoids dividing by zero.
                if (banner.GameObject.GetComponent<LayoutElement>() is { } layout && picture.Size.X > 0 && width > 0)
                    layout.PreferredHeight = width * picture.Size.Y / picture.Size.X;
                banner.GameObject.SetActiveOptimized(true);
            }
            else banner.GameObject.SetActiveOptimized(false);
            ContainerLoader.SetActiveOptimized(false);
            // The banner's new height or visibility changes the row's size, so the surrounding
            // list is laid out again at once.
            if (Transform.Parent is RectTransform parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        }

        /// <summary>The text in the active language, else under the language's first two letters, else the first one given.</summary>
        public string? Resolve(Dictionary<string, string>? texts) =>
            Resolve(texts, LocalizationManager?.ActiveLanguage.CurrentValue.Code);

        public static string? Resolve(Dictionary<string, string>? texts, string? code)
        {
            // Null for a missing or empty dictionary, which also makes the First call below sure
            // to find an entry.
            if (texts is not { Count: > 0 }) return null;
            if (!string.IsNullOrEmpty(code))
            {
                if (texts.TryGetValue(code, out var own) && !string.IsNullOrEmpty(own)) return own;
                // With code "pt-BR" and texts for "en" and "pt", the full code misses, then "pt"
                // is found. A two-letter code skips this step, as it would repeat the lookup
                // above. Empty texts count as missing in both steps.
                if (code.Length > 2 && texts.TryGetValue(code[..2], out var shortText) && !string.IsNullOrEmpty(shortText)) return shortText;
            }
            // Not checked for content, so the result can be an empty string.
            return texts.Values.First();
        }
    }
}
