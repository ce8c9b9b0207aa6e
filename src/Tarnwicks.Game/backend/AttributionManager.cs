/*
 * Starts the attribution service, passes it the player id and the game's events, and keeps the
 * conversion data it reports. The service's callback values are turned back into JSON text, which
 * SetConversionData parses, saves in the preferences when changed, and publishes through
 * ConversionData. On a later run the saved text seeds ConversionData before the service has
 * answered. The injected members should be set before Initialize or the first read of
 * ConversionData, because both use whatever is there at that moment.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Server;
using Tarnwicks.Services.Analytics;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Where the install came from, as the attribution service reports it.</summary>
    public class AttributionConversion
    {
        [JsonProperty("af_status")] public string? Status;
        [JsonProperty("media_source")] public string? MediaSource;
        [JsonProperty("campaign_id")] public string? CampaignID;
        [JsonProperty("campaign")] public string? Campaign;
        [JsonProperty("adgroup_id")] public string? AdGroupID;
        [JsonProperty("adgroup")] public string? AdGroup;

        /// <summary>
        /// Gives null for empty text, malformed JSON and the JSON literal null, so callers need one
        /// check only. Members absent from the JSON stay null.
        /// </summary>
        public static AttributionConversion? Create(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try { return JsonConvert.DeserializeObject<AttributionConversion>(text); }
            catch (JsonException) { return null; }
        }

        /// <summary>The filled members as user-property pairs, in a fixed order.</summary>
        public void Populate(Action<string, string> callback)
        {
            // Null and empty members are skipped: with MediaSource "ads" and CampaignID "", the
            // callback runs for AF_MediaSource but not for AF_CampaignID.
            void Put(string key, string? value) { if (!string.IsNullOrEmpty(value)) callback(key, value); }
            Put("AF_Status", Status);
            Put("AF_MediaSource", MediaSource);
            Put("AF_CampaignID", CampaignID);
            Put("AF_Campaign", Campaign);
            Put("AF_AdGroupID", AdGroupID);
            Put("AF_AdGroup", AdGroup);
        }
    }

    /// <summary>The attribution service: started with the developer key, told the player id, given the facade's
    /// events (every value as text), and the source of the conversion data, kept in "ConversionData".</summary>
    public class AttributionManager : BaseSdkManager
    {
        private const string LogTag = nameof(AttributionManager);

        private IAttributionService? mService;
        private GamePrefs? mGamePrefs;
        private GameStateManager? mGameStateManager;
        private ReactiveProperty<AttributionConversion?>? mConversionData;

        /// <summary>
        /// Static, so the value is shared by all instances; null until GetIDFA first runs.
        /// </summary>
        public static string? CachedIDFA { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GamePrefs gamePrefs)
        {
            mGameStateManager = gameStateManager;
            mGamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructService(IAttributionService service) => mService = service;

        /// <summary>
        /// Falls back to a local recorder when no service was injected by the first use. A service
        /// injected later replaces it without being started, since Start runs only in Initialize.
        /// </summary>
        private IAttributionService Service => mService ??= new LocalAttribution(new RecordingSink(PersistentData.Path, "attribution"));

        /// <summary>
        /// Seeded once, on first read. If the preferences are not injected by then it starts as
        /// null and is not seeded again; later changes come through SetConversionData.
        /// </summary>
        public ReactiveProperty<AttributionConversion?> ConversionData =>
            mConversionData ??= new ReactiveProperty<AttributionConversion?>(AttributionConversion.Create(mGamePrefs?.AppsFlyerConversionData));

        public override void Initialize(SDKParameter parameter)
        {
            // The values are serialized because the rest of the path parses, compares and stores
            // text, not a dictionary.
            Service.Start(parameter.AppsFlyerKey ?? "", "", values => onConversionDataSuccess(JsonConvert.SerializeObject(values)));
            // Empty ids are held back, so the service hears of the player only once an id exists,
            // even if that is after the start.
            mGameStateManager?.PlayerID.Where(static id => !string.IsNullOrEmpty(id))
                .SubscribeUntilDisableOrDestroy(id => Service.SetCustomerUserId(id), this);
            IsInitialized = true;
        }

        public void SetConversionData(string? text)
        {
            // Text that cannot be parsed changes neither the saved copy nor the published value.
            if (AttributionConversion.Create(text) is not { } conversion) return;
            // The service hands the same data over on every start: the preferences are written only when it changed.
            if (mGamePrefs is { } prefs && !string.Equals(prefs.AppsFlyerConversionData, text, StringComparison.Ordinal))
            {
                prefs.AppsFlyerConversionData = text;
                prefs.Save();
            }
            // Each parse makes a new object without value equality, so subscribers are notified
            // even when the text is the same as before.
            ConversionData.Value = conversion;
        }

        /// <summary>Handed over at once, ready or not; every value goes as its text.</summary>
        public void LogEvent(string EventName, LogParameters? parameters)
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Null parameters send an empty map and a null value becomes "". The invariant culture
            // keeps 1.5 as "1.5" on a system that writes decimals with a comma.
            if (parameters is not null)
                foreach (var (key, value) in parameters.Internal)
                    values[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            Service.LogEvent(EventName, values);
        }

        public void RegisterUninstall(string? DeviceToken) { }

        public static string GetAppsFlyerID() => "";

        /// <summary>A desktop has no advertising id.</summary>
        public static Task<string> GetIDFA()
        {
            if (!string.IsNullOrEmpty(CachedIDFA)) return Task.FromResult(CachedIDFA);
            CachedIDFA = "";
            return Task.FromResult(CachedIDFA);
        }

        /// <summary>This platform has no tracking-permission prompt.</summary>
        public Task ShowAppTrackingPopup(string? Location, CancellationToken cancellation) => Task.CompletedTask;

        public void onConversionDataSuccess(string text)
        {
            Debugger.Log(LogTag, "didReceiveConversionData");
            SetConversionData(text);
        }

        /// <summary>
        /// Only logs, so ConversionData keeps the saved or last received value.
        /// </summary>
        public void onConversionDataFail(string error) => Debugger.Log(LogTag, "didReceiveConversionDataWithError", error);

        public void onAppOpenAttribution(string text) => Debugger.Log(LogTag, "onAppOpenAttribution");

        public void onAppOpenAttributionFailure(string error) => Debugger.Log(LogTag, "onAppOpenAttributionFailure", error);
    }
}
