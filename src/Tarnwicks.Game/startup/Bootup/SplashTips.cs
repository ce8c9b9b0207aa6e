using Newtonsoft.Json;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.Serialization;

namespace Tarnwicks.Scenes.Bootup
{
    /// <summary>The content of "tips.json": each tip maps language codes to its text.</summary>
    public class SplashTipsSetting
    {
        [JsonProperty("Tips")] public List<Dictionary<string, string>>? Tips;
    }

    /// <summary>
    /// The tips line of the boot screen: a random tip every 3 seconds from the tips fetched at an earlier boot (or the
    /// built-in ones), then a background refresh that downloads "tips.json" only when its entity tag changed.
    /// </summary>
    public class SplashTipLoader : Behaviour
    {
        public const string FileName = "tips.json";
        public const string BuiltInResource = "SplashTips";
        public const float RotateSeconds = 3;
        public static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(1);
        private const string LogTag = nameof(SplashTipLoader);

        [SerializeField] public Text? Text_Tips;
        /// <summary>Kept for the scene files; the address comes from the server's content endpoint.</summary>
        [SerializeField] public string TipsURL = string.Empty;
        public string? CachePath;
        private IBootServer? ServerManager;
        private LocalizationManager? LocalizationManager;
        private GameEventManager? GameEventManager;

        [Inject]
        public void Construct(IBootServer serverManager, LocalizationManager localizationManager, GameEventManager gameEventManager)
        {
            ServerManager = serverManager;
            LocalizationManager = localizationManager;
            GameEventManager = gameEventManager;
        }

        /// <summary>Ends when the download step has ended (tests wait on it).</summary>
        public Task? Running { get; private set; }

        protected override void OnEnable()
        {
            CachePath ??= Path.Combine(IOManager.TemporaryPersistentPath, FileName);
            Running = OnEnableAsync(GameObject.GetCancellationTokenOnDestroy2());
            Running.ForgetWithException();
        }

        public async Task OnEnableAsync(CancellationToken cancellation)
        {
            var content = await LoadContentAsync(cancellation);
            if (!string.IsNullOrEmpty(content) && await SerializationManager.IsValidJsonAsync(content, cancellation))
            {
                var (setting, error) = await SerializationManager.JsonDeserializeStaticAsync<SplashTipsSetting>(content, cancellation);
                if (error is not null) Debugger.LogWarning(LogTag, "OnEnableAsync:Unreadable", error.Message);
                if (setting is not null)
                    Wait.EverySeconds(RotateSeconds).Prepend(Unit.Default)
                        .SubscribeWithStateUntilDisableOrDestroy((loader: this, setting), static (_, s) => s.loader.ShowRandom(s.setting), this);
            }
            await DownloadAndCacheTipsAsync(cancellation);
        }

        private void ShowRandom(SplashTipsSetting setting)
        {
            if (setting.Tips is not { Count: > 0 } || Text_Tips is null || IsMissing(Text_Tips)) return;
            // An empty entry in the file is no tip: drawn, it would fail and leave the line as it was.
            var tips = setting.Tips.Where(static t => t is not null).ToList();
            if (tips.Count == 0) return;
            Text_Tips.Value = Resolve(tips[GameRandom.Range(0, tips.Count)]);
        }

        /// <summary>The cached tips, else the built-in ones, else none.</summary>
        public async Task<string?> LoadContentAsync(CancellationToken cancellation)
        {
            if (CachePath is { } path && File.Exists(path))
            {
                var (cached, _) = await IOManager.LoadStringAsync(path, cancellation);
                if (!string.IsNullOrEmpty(cached) && await SerializationManager.IsValidJsonAsync(cached, cancellation)) return cached;
                // A damaged cache would hide the built-in tips, and its kept tag would stop the download from ever
                // replacing it: the tag goes, so this boot downloads the file again.
                Debugger.LogWarning(LogTag, "LoadContentAsync:DamagedCache", path);
                try { File.Delete(path + ".etag"); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            var (builtIn, _) = await BuiltInResources.LoadTextAsync(BuiltInResource, cancellation);
            return string.IsNullOrEmpty(builtIn) ? null : builtIn;
        }

        /// <summary>The tip in the active language, then its two-letter base, then the tip's first text.</summary>
        public string Resolve(Dictionary<string, string> tip)
        {
            var code = LocalizationManager?.ActiveLanguage.CurrentValue.Code ?? string.Empty;
            return ResolveFor(tip, code);
        }

        public static string ResolveFor(Dictionary<string, string> tip, string code)
        {
            tip.TryGetValue(code, out var text);
            if (string.IsNullOrEmpty(text) && code.Length > 2) tip.TryGetValue(code[..2], out text);
            if (string.IsNullOrEmpty(text)) text = tip.Values.FirstOrDefault();
            return text ?? string.Empty;
        }

        public async Task DownloadAndCacheTipsAsync(CancellationToken cancellation)
        {
            if (GameEventManager is { IsInternetAvailable: false } || ServerManager is null || CachePath is null) return;
            var url = ServerManager.ContentAddress(FileName);
            var tagPath = CachePath + ".etag";
            string? cachedTag = null;
            if (File.Exists(tagPath)) (cachedTag, _) = await IOManager.LoadStringAsync(tagPath, cancellation);
            if (!string.IsNullOrEmpty(cachedTag))
            {
                var (head, headError) = await ServerManager.HeadWebAsync(url, TimeOut);
                if (headError is not null || head is null) return;
                var served = head.GetResponseHeader("ETag");
                if (string.IsNullOrEmpty(served) || string.Equals(served, cachedTag, StringComparison.Ordinal)) return;
            }
            var (response, error) = await ServerManager.GetWebTextAsync(url, TimeOut);
            if (response is null || error is not null) return;
            var body = response.Content;
            var tag = response.WebRequest.GetResponseHeader("ETag");
            if (string.IsNullOrEmpty(body) || string.IsNullOrEmpty(tag) || !await SerializationManager.IsValidJsonAsync(body, cancellation)) return;
            // The tag is kept only beside the body it belongs to: a new tag over an old body would never be fetched again.
            var (saved, saveError) = await IOManager.SaveStringAsync(CachePath, body, cancellation);
            if (!saved)
            {
                Debugger.LogWarning(LogTag, "DownloadAndCacheTipsAsync:NotCached", saveError?.Message);
                return;
            }
            await IOManager.SaveStringAsync(tagPath, tag, cancellation);
        }
    }
}
