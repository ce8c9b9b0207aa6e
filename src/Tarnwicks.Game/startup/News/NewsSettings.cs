using Newtonsoft.Json;
using R3;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Config.Entity.News
{
    /// <summary>One operator announcement of the news file. Read is a high-water mark in the player state: every item
    /// whose index is at most the saved read index counts as read.</summary>
    public class NewsSetting : IDisposable
    {
        [JsonProperty("$id")] public string? ID;
        [JsonProperty("index")] public int Index;
        [JsonProperty("title")] public Dictionary<string, string>? Title;
        [JsonProperty("message")] public Dictionary<string, string>? Message;
        [JsonProperty("banner")] public NewsItemBannerSetting? Banner;
        [JsonProperty("action")] public NewsItemActionSetting? Action;

        [JsonIgnore] public readonly CompositeDisposable SelfDisposable = new();
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUnread;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>True while the current player state has not read this far; false while there is no player state.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsUnread
        {
            get
            {
                if (mIsUnread is not null) return mIsUnread;
                var states = GameStateManager?.PlayerStateReactive ?? new ReactiveProperty<PlayerState?>(null);
                mIsUnread = states
                    .Select(this, static (state, self) => state is null
                        ? Observable.Return(false)
                        : state.NewsReadIndex.Select(self, static (read, item) => read < item.Index))
                    .Switch()
                    .ToReadOnlyReactiveProperty(false);
                SelfDisposable.Add(mIsUnread);
                return mIsUnread;
            }
        }

        public void Read()
        {
            if (GameStateManager?.PlayerState is not { } state) return;
            if (state.NewsReadIndex.Value < Index) state.NewsReadIndex.Value = Index;
        }

        public void Dispose() => SelfDisposable.Dispose();
    }

    public class NewsItemBannerSetting
    {
        [JsonProperty("url")] public string? Url;
        [JsonProperty("width")] public float Width;
    }

    public class NewsItemActionSetting
    {
        [JsonProperty("androidUrl")] public string? AndroidUrl;
        [JsonProperty("iosUrl")] public string? iOSURL;
        [JsonProperty("text")] public Dictionary<string, string>? Text;

        /// <summary>The link the button opens.</summary>
        [JsonIgnore] public string? URL => AndroidUrl;
    }

    /// <summary>The news file's items, in file order.</summary>
    public class NewsItemSettingCollection : List<NewsSetting>, IDisposable
    {
        public void ReadAll()
        {
            foreach (var item in this) item?.Read();
        }

        public void Dispose()
        {
            foreach (var item in this) item?.Dispose();
        }
    }
}
