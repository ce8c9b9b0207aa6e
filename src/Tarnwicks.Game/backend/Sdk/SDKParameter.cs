using Newtonsoft.Json;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Server
{
    /// <summary>The start-up values of the platform services. They are read from "content/settings/sdk.json" (hosts
    /// may hold "{backend}", the server's address), never written in code, and never printed.</summary>
    public class SDKParameter
    {
        public const string RelativePath = "content/settings/sdk.json";

        private static string? sText;
        private static bool sRead;

        public string? ConfigURL;
        public string? CloudSaveURL;
        public string? IronSourceAndroidAppKey;
        public string? IronSourceiOSAppKey;
        public string? AmplitudeApiKey;
        public string? AppsFlyerKey;
        public string? AppsFlyerAndroidAppID;
        public string? AppsFlyeriOSAppID;

        /// <summary>The QA builds' product-analytics key (only <see cref="OverridesQABuilds"/> reads it).</summary>
        [JsonProperty] internal string? AmplitudeApiKeyQA;

        /// <summary>Where a shared file is looked for; tests point it elsewhere.</summary>
        public static string? SettingsPath { get; set; }

        /// <summary>A new parameter set from the settings file on every read (the file is read once).</summary>
        public static SDKParameter Default
        {
            get
            {
                if (!sRead)
                {
                    sRead = true;
                    var path = SettingsPath ?? BackendSettings.FindFile()?.Replace("backend.json", "sdk.json", StringComparison.Ordinal);
                    try { sText = path is not null && File.Exists(path) ? File.ReadAllText(path) : null; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sText = null; }
                    if (sText is null) Debugger.LogError("SDKParameter", "Settings file not found or unreadable", RelativePath);
                }
                try
                {
                    var parameter = sText is null ? new SDKParameter() : JsonConvert.DeserializeObject<SDKParameter>(sText) ?? new SDKParameter();
                    return parameter.Resolve(BackendHost.Address);
                }
                catch (JsonException e)
                {
                    Debugger.LogError("SDKParameter", "Settings file unreadable", e.Message);
                    return new SDKParameter();
                }
            }
        }

        /// <summary>Forgets the read file (tests that change it).</summary>
        public static void Reload() => sRead = false;

        public static void OverridesQABuilds(SDKParameter parameter) => parameter.AmplitudeApiKey = parameter.AmplitudeApiKeyQA;

        public string? IronSourceAppKey => IronSourceAndroidAppKey;

        private SDKParameter Resolve(string? backend)
        {
            if (string.IsNullOrEmpty(backend)) return this;
            var root = backend.TrimEnd('/');
            ConfigURL = ConfigURL?.Replace(BackendSettings.BackendPlaceholder, root, StringComparison.Ordinal);
            CloudSaveURL = CloudSaveURL?.Replace(BackendSettings.BackendPlaceholder, root, StringComparison.Ordinal);
            return this;
        }

        public override string ToString() => "SDKParameter";
    }
}
