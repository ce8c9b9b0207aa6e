/*
 * Keeps the current news list and a flag telling whether something in it is unread. Start launches
 * a load without waiting for it and subscribes to the pair of player state and list, so the two
 * may arrive in either order. LoadContentAsync fetches and reads the JSON, and LoadNewsAsync
 * publishes the result through NewsCollection, from which HasNotification is derived. The items
 * own subscriptions, so a replaced list is disposed once its successor is published, and the last
 * list in OnDestroy.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.News;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Core
{
    /// <summary>The operator news: "news-android.json" from the content host, loaded at start and whenever the news
    /// popup opens, with a flag that is true while any item is unread.</summary>
    public class NewsManager : BaseMonoManager
    {
        public const string FileName = "news-android.json";
        public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);

        private ReactiveProperty<NewsItemSettingCollection?>? mNewsCollection;
        private ReadOnlyReactiveProperty<bool>? mHasNotification;
        private readonly CompositeDisposable mSubscriptions = new();

        protected SerializationManager? SerializationManager;
        protected GameStateManager? GameStateManager;
        protected WebFetcher? WebFetcher;
        protected BackendSettings? BackendSettings;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateManager gameStateManager, WebFetcher webFetcher, BackendSettings backendSettings)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
            WebFetcher = webFetcher;
            BackendSettings = backendSettings;
        }

        /// <summary>The file's address on the content host.</summary>
        public string? NewsURL => BackendSettings?.ContentHost is { Length: > 0 } host ? host.TrimEnd('/') + "/" + FileName : null;

        /// <summary>The current list; none until a load succeeds.</summary>
        public ReactiveProperty<NewsItemSettingCollection?> NewsCollection => mNewsCollection ??= new ReactiveProperty<NewsItemSettingCollection?>(null);

        public ReadOnlyReactiveProperty<bool> HasNotification
        {
            get
            {
                if (mHasNotification is not null) return mHasNotification;
                // The inner stream is rebuilt for each new list, and Switch lets go of the old
                // list's items. A missing or empty list answers false directly, as it has no flags
                // to combine. With a saved read index of 2 and items 1, 2 and 3, the flags are
                // false, false and true, so the result is true.
                mHasNotification = NewsCollection
                    .Select(static list => list is not { Count: > 0 }
                        ? Observable.Return(false)
                        : Observable.CombineLatest(list.Select(static item => item.IsUnread.AsObservable()).ToArray())
                            .Select(static flags => flags.Any(static unread => unread)))
                    .Switch()
                    .ToReadOnlyReactiveProperty(false);
                mSubscriptions.Add(mHasNotification);
                return mHasNotification;
            }
        }

        protected override void Start()
        {
            LoadNewsAsync().ForgetWithException();
            var states = GameStateManager?.PlayerStateReactive ?? new ReactiveProperty<PlayerState?>(null);
            // A new player starts with every item read, so old news never shows as new.
            mSubscriptions.Add(states.CombineLatest(NewsCollection, static (state, list) => (state, list))
                .Subscribe(static pair =>
                {
                    // Runs again when either half of the pair changes. ReadAll leaves the saved
                    // index at the highest one in the list: items 3, 5 and 4 leave it at 5.
                    if (pair.state is not null && pair.list is not null && GameStateManager.IsFirstRun) pair.list.ReadAll();
                }));
        }

        /// <summary>
        /// Clear disposes what was collected but leaves the composite usable; Dispose in OnDestroy
        /// closes it for good.
        /// </summary>
        protected override void OnDisable() => mSubscriptions.Clear();

        protected override void OnDestroy()
        {
            mSubscriptions.Dispose();
            mNewsCollection?.Value?.Dispose();
        }

        /// <summary>Fetches the file again; a list that arrives replaces the current one. Answers the current list.</summary>
        public async Task<NewsItemSettingCollection?> LoadNewsAsync()
        {
            var list = await LoadContentAsync();
            if (list is not null)
            {
                var previous = NewsCollection.Value;
                NewsCollection.Value = list;
                // Disposal comes after publishing, so HasNotification has already switched away
                // from the old items. The reference check keeps a list alive if the same instance
                // was published again.
                if (!ReferenceEquals(previous, list)) previous?.Dispose();
            }
            return NewsCollection.Value;
        }

        /// <summary>The fetch and the reading alone; none when either fails.</summary>
        public async Task<NewsItemSettingCollection?> LoadContentAsync()
        {
            if (WebFetcher is null || NewsURL is not { } url) return null;
            var (response, error) = await WebFetcher.GetWebTextAsync(url, TimeOut);
            // An error text, a status other than 200 or an empty body counts as failure, and
            // LoadNewsAsync then keeps the list it had. A 200 with an empty body is logged as
            // "200".
            if (response is null || !string.IsNullOrEmpty(error) || response.WebRequest.ResponseCode != 200 || string.IsNullOrEmpty(response.Content))
            {
                Debugger.LogWarning("NewsManager", "LoadContentAsync", error ?? response?.WebRequest.ResponseCode.ToString() ?? "no answer");
                return null;
            }
            // This token covers the reading of the JSON; the fetch above is bounded by TimeOut
            // instead.
            var lifetime = GameStateManager?.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            var (list, failure) = await SerializationManager.JsonDeserializeStaticAsync<NewsItemSettingCollection>(response.Content, ReadSettings, lifetime);
            if (failure is not null) Debugger.LogError("NewsManager", "Unreadable news", failure.Message);
            if (list is null) return null;
            // A JSON null in the array becomes a null item, which the loop below and
            // HasNotification would dereference.
            list.RemoveAll(static item => item is null);
            // Built-in news names its pictures beside the file, so they load from whatever host serves it.
            foreach (var item in list)
                if (item.Banner is { Url: { Length: > 0 } picture } banner && !Uri.IsWellFormedUriString(picture, UriKind.Absolute)
                    && Uri.TryCreate(new Uri(url), picture, out var resolved))
                    banner.Url = resolved.ToString();
            return list;
        }

        /// <summary>
        /// Built on each access, so it picks up the resolver of the injected manager. With type
        /// name handling on, Json.NET honours a "$type" in the file and asks the binder which type
        /// it names.
        /// </summary>
        private JsonSerializerSettings ReadSettings => new()
        {
            Formatting = Formatting.None,
            TypeNameHandling = TypeNameHandling.Objects,
            SerializationBinder = GameTypeBinder.Instance,
            ContractResolver = SerializationManager?.ContractResolver,
        };
    }
}
