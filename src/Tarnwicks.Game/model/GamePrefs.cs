using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Server;

namespace Tarnwicks.State;

/// <summary>
/// The typed front of the device preferences: switches, cached values and ids that belong to this device rather than
/// to the saved game. Truth values are kept as "True"/"False", doubles as invariant text, objects as JSON text.
/// A value that cannot be read is reported and reads as its default; it stays in the store untouched.
/// </summary>
public sealed class GamePrefs
{
    /// <summary>Written to the store directly by the game state manager.</summary>
    public const string PlayerIDKey = "PlayerID";

    /// <summary>Written to the store directly by the game state manager.</summary>
    public const string UserGroupKey = "UserGroup";

    public const string LoginSecretKey = "LoginSecret";

    /// <summary>The saved player state, kept in the store directly by the state storage.</summary>
    public const string StateKey = "statev20";

    public const string DefaultMinVersion = "0.0.1";

    private const string Tag = nameof(GamePrefs);

    // Told apart by reference from any text the store could hold: the key exists but holds a number.
    private static readonly string NotText = new('\0', 1);

    private static readonly JsonSerializerSettings JsonSettings = new() { CheckAdditionalContent = true };

    private Preferences? _store;

    /// <summary>Uses the engine's store unless <see cref="Construct"/> gives another.</summary>
    public GamePrefs()
    {
    }

    public GamePrefs(Preferences store)
    {
        _store = store;
    }

    public void Construct(Preferences store) => _store = store;

    public Preferences Store => _store ??= GameEngine.Require().Preferences;

    /// <summary>The remote assets fetched on this device, so a later boot does not offer them again.</summary>
    public string[] DownloadedAssets { get => GetObject<string[]>("DownloadedAssets", static () => null) ?? Array.Empty<string>(); set => SetObject("DownloadedAssets", value); }
    public bool IsSoundActive { get => GetBool("IsSoundActive", true); set => SetBool("IsSoundActive", value); }
    public bool IsMusicActive { get => GetBool("IsMusicActive", true); set => SetBool("IsMusicActive", value); }
    public bool DevActivateSocial { get => GetBool("activateSocial", false); set => SetBool("activateSocial", value); }
    public double TimeSkipped { get => GetDouble("timeSkipped", 0); set => SetDouble("timeSkipped", value); }
    public string? MinVersion { get => GetString("minVersion", DefaultMinVersion); set => SetString("minVersion", value); }
    public string? AppsFlyerConversionData { get => GetString("ConversionData", null); set => SetString("ConversionData", value); }
    public string? PlayerID { get => GetString(PlayerIDKey, null); set => SetString(PlayerIDKey, value); }
    /// <summary>This install's own id, made on first ask and kept: a desktop has no stable hardware id.</summary>
    public string InstallID
    {
        get
        {
            var id = GetString("InstallID", null);
            if (!string.IsNullOrEmpty(id)) return id;
            id = Guid.NewGuid().ToString("N");
            SetString("InstallID", id);
            return id;
        }
    }
    /// <summary>This install's login secret: the custom identifier its backend account is logged in by, made on
    /// first ask and kept. Unlike the public player id it is never shown, logged or sent anywhere but to a login.</summary>
    public string LoginSecret
    {
        get
        {
            var secret = GetString(LoginSecretKey, null);
            if (!string.IsNullOrEmpty(secret)) return secret;
            secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            SetString(LoginSecretKey, secret);
            return secret;
        }
    }
    public bool DisableExceptionToFirebase { get => GetBool("DisableExceptionToFirebase", false); set => SetBool("DisableExceptionToFirebase", value); }
    public bool DisableFacebookEvents { get => GetBool("DisableFacebookEvents", false); set => SetBool("DisableFacebookEvents", value); }
    public bool DisableRewardedAds { get => GetBool("DisableRewardedAds", false); set => SetBool("DisableRewardedAds", value); }
    public bool IsDailySpinFirstVisited { get => GetBool("IsDailySpinFirstTime", true); set => SetBool("IsDailySpinFirstTime", value); }
    public bool IsDisabledVIPOfffer { get => GetBool("IsDisabledVIPOfffer", false); set => SetBool("IsDisabledVIPOfffer", value); }
    public bool IsDisabledInterstitial { get => GetBool("IsDisabledInterstitial", false); set => SetBool("IsDisabledInterstitial", value); }
    public bool ToggleAchievementCheat { get => GetBool("ToggleAchievementCheat", false); set => SetBool("ToggleAchievementCheat", value); }
    public bool ToggleSmartSaleFeature { get => GetBool("ToggleSmartSaleFeature", false); set => SetBool("ToggleSmartSaleFeature", value); }
    /// <summary>Set by the tutorial step that points at the speaker boost; its popup then grants without an ad.</summary>
    public bool SpeakerBoostTutorial { get => GetBool("SpeakerBoostTutorial", false); set => SetBool("SpeakerBoostTutorial", value); }
    public int FightModeSpeed { get => GetInt("FightMode_Speed", 1); set => SetInt("FightMode_Speed", value); }
    /// <summary>A developer setting: the rank leaderboards show for the player instead of the server's (0: none).</summary>
    public int OverrideRank { get => GetInt("OverrideRank", 0); set => SetInt("OverrideRank", value); }

    /// <summary>
    /// The saved Apple sign-in, as a marker of who signed in: only the user identifier is kept. The identity token is
    /// a credential (and short-lived), so it is never stored; a token left by an older build is wiped when read.
    /// </summary>
    public AppleIDLogin? SavedAppleIDLogin
    {
        get
        {
            const string key = "SavedAppleIDLogin";
            var login = GetObject<AppleIDLogin>(key, () => null);
            if (login?.TokenID is null) return login;
            login.TokenID = null;
            SetObject(key, login);
            return login;
        }
        set => SetObject("SavedAppleIDLogin", value is null ? null : new AppleIDLogin(value.UserID, null));
    }

    public bool HasKey(string key) => Store.HasKey(key);

    public void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes the store; a failure is logged by the store, which stays unsaved until a write succeeds.</summary>
    public bool Save() => Store.TrySave();

    public bool GetBool(string key, bool defaultValue)
    {
        var text = ReadText(key);
        if (text is null) return defaultValue;
        if (bool.TryParse(text, out var value)) return value;
        Debugger.LogError(Tag, "Not a truth value; reading the default", key, text, defaultValue);
        return defaultValue;
    }

    public void SetBool(string key, bool value) => Store.SetString(key, value ? "True" : "False");

    public double GetDouble(string key, double defaultValue)
    {
        if (!Store.HasKey(key)) return defaultValue;
        var text = Store.GetString(key, NotText);
        if (ReferenceEquals(text, NotText)) return Store.GetFloat(key, (float)defaultValue);
        // Parsed the way MathExtension.ToDouble parses, but a text that is no number is worth a report.
        if (text.Length == 0) return defaultValue;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
        Debugger.LogError(Tag, "Not a number; reading the default", key, text, defaultValue);
        return defaultValue;
    }

    /// <summary>Written so that it reads back as the very same double on any machine.</summary>
    public void SetDouble(string key, double value) => Store.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public string? GetString(string key, string? defaultValue) => ReadText(key) ?? defaultValue;

    /// <summary>None removes the key, so the value reads as its default again.</summary>
    public void SetString(string key, string? value)
    {
        if (value is null) Store.DeleteKey(key);
        else Store.SetString(key, value);
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!Store.HasKey(key)) return defaultValue;
        var text = Store.GetString(key, NotText);
        if (ReferenceEquals(text, NotText)) return Store.GetInt(key, defaultValue);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Debugger.LogError(Tag, "Not a whole number; reading the default", key, text, defaultValue);
        return defaultValue;
    }

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>An absent value gives what the factory makes (nothing is stored); a value that does not read as a
    /// <typeparamref name="T"/> is reported and gives none.</summary>
    public T? GetObject<T>(string key, Func<T?>? defaultFactory = null) where T : class
    {
        var text = ReadText(key);
        if (string.IsNullOrEmpty(text))
        {
            if (defaultFactory is not null) return defaultFactory();
            if (text is null) return null;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(text!));
            return JsonSerializer.Create(JsonSettings).Deserialize<T>(reader);
        }
        catch (Exception e) when (IsJsonFailure(e))
        {
            Debugger.LogError(Tag, "Stored JSON does not read; reading none", key, typeof(T).Name, e.Message);
            return null;
        }
    }

    /// <summary>A value that does not serialize is reported and leaves the store as it was.</summary>
    public void SetObject<T>(string key, T? value) where T : class
    {
        string text;
        try
        {
            using var writer = new StringWriter(CultureInfo.InvariantCulture);
            JsonSerializer.Create(JsonSettings).Serialize(writer, value, typeof(T));
            text = writer.ToString();
        }
        catch (Exception e) when (IsJsonFailure(e))
        {
            Debugger.LogError(Tag, "Value does not serialize; nothing stored", key, typeof(T).Name, e.Message);
            return;
        }
        Store.SetString(key, text);
    }

    private static bool IsJsonFailure(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException or FormatException or InvalidCastException or OverflowException;

    /// <summary>The key's text; none when absent. A key holding a number is reported and reads as absent.</summary>
    private string? ReadText(string key)
    {
        if (!Store.HasKey(key)) return null;
        var text = Store.GetString(key, NotText);
        if (!ReferenceEquals(text, NotText)) return text;
        Debugger.LogError(Tag, "Stored value is a number, not a text; reading the default", key);
        return null;
    }
}
