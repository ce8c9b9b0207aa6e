using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Localization;

/// <summary>The player's language and its texts. Keeps the languages the game speaks, the active one (saved on the
/// device), and one database per language read from the built-in texts, the disk cache or a download; resolves
/// content texts in the active language and refreshes every shown text when another database becomes active.</summary>
public class LocalizationManager : BaseMonoManager, IContentTextResolver, IContentTextFinder
{
    public const string SavedLanguageKey = "savedLanguage3";

    private const string LogTag = nameof(LocalizationManager);

    /// <summary>The languages in the order the next-language keys walk them.</summary>
    public static readonly LanguageSchema[] LanguageSchema =
    [
        new(Tarnwicks.Engine.SystemLanguage.English, "en", "English"),
        new(Tarnwicks.Engine.SystemLanguage.French, "fr", "Français"),
        new(Tarnwicks.Engine.SystemLanguage.Spanish, "sp", "Español"),
        new(Tarnwicks.Engine.SystemLanguage.Portuguese, "po", "Português"),
        new(Tarnwicks.Engine.SystemLanguage.Italian, "it", "Italiano"),
        new(Tarnwicks.Engine.SystemLanguage.German, "ge", "Deutsche"),
        // The first letter is a Latin P.
        new(Tarnwicks.Engine.SystemLanguage.Russian, "ru", "Pусский"),
    ];

    public static LanguageSchema DefaultLanguage => LanguageSchema[0];

    private LanguageSchema? mSystemLanguage;
    private ReactiveProperty<LanguageSchema>? mInternalActiveLanguage;
    private ReadOnlyReactiveProperty<LanguageSchema>? mActiveLanguage;
    private CancellationTokenProvider? mActiveLanguageChangedCancellationProvider;
    private LocalLanguageLoader? mLocalLanguageLoader;
    private CacheLanguageLoader? mCacheLanguageLoader;
    private RemoteLanguageLoader? mRemoteLanguageLoader;
    private readonly Dictionary<string, LanguageDatabase> mBuiltInDatabase = new(StringComparer.Ordinal);

    private SerializationManager? mSerializationManager;
    private GamePrefs? mGamePrefs;
    private GameConfigManager? mGameConfigManager;
    private IContentTextVariables? mVariables;

    /// <summary>Every database read during this run, by language code.</summary>
    public Dictionary<string, LanguageDatabase> LanguageDatabase { get; } = new(StringComparer.Ordinal);

    /// <summary>The active language's database; none until one was read.</summary>
    public ReactiveProperty<LanguageDatabase?> ActiveDatabase { get; } = new(null);

    /// <summary>Collaborators the container may lack are injected as none: without the configuration manager there is
    /// no download, without key variables keys keep their "{location}" parts.</summary>
    [Inject]
    public void Construct(SerializationManager serializationManager, GameConfigManager? gameConfigManager, GamePrefs? gamePrefs,
        IContentTextVariables? variables)
    {
        mSerializationManager = serializationManager;
        mGameConfigManager = gameConfigManager;
        mGamePrefs = gamePrefs;
        mVariables = variables;
    }

    private GamePrefs Prefs => mGamePrefs ??= new GamePrefs();

    public LocalLanguageLoader LocalLanguageLoader => mLocalLanguageLoader ??= CreateLoader(static () => new LocalLanguageLoader());
    public CacheLanguageLoader CacheLanguageLoader => mCacheLanguageLoader ??= CreateLoader(static () => new CacheLanguageLoader());
    public RemoteLanguageLoader RemoteLanguageLoader => mRemoteLanguageLoader ??= CreateLoader(static () => new RemoteLanguageLoader());

    private T CreateLoader<T>(Func<T> make) => mSerializationManager is null ? make() : mSerializationManager.Create(make);

    // ---- languages ----

    /// <summary>The table's entry for the device's language; English when the game does not speak it.</summary>
    public LanguageSchema SystemLanguage => mSystemLanguage ??= FindLanguage(DeviceLanguage.Current) ?? DefaultLanguage;

    private static LanguageSchema? FindLanguage(Tarnwicks.Engine.SystemLanguage language) => Array.Find(LanguageSchema, l => l.Language == language);

    private static LanguageSchema? FindLanguage(string? code) => Array.Find(LanguageSchema, l => string.Equals(l.Code, code, StringComparison.Ordinal));

    /// <summary>A built-in text in the language chosen on this device, read with no store opened and nothing written
    /// or logged: for a start that stops before the game comes up. Null when it cannot be read.</summary>
    public static string? BuiltInTextOfThisDevice(string key)
    {
        try
        {
            var saved = Preferences.PeekString(SavedLanguageKey);
            var chosen = string.IsNullOrEmpty(saved) ? null : FindLanguage(Newtonsoft.Json.JsonConvert.DeserializeObject<LanguageSchema>(saved)?.Code);
            var code = (chosen ?? FindLanguage(DeviceLanguage.Current) ?? DefaultLanguage).Code;
            if (!Tarnwicks.IO.BuiltInResources.TryResolve(LocalLanguageLoader.ContentResource(code), out var path, out _)) return null;
            Newtonsoft.Json.Linq.JToken? node = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path!));
            foreach (var part in key.Split('.')) node = node?[part];
            return (string?)node?["Text"];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or InvalidCastException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The language chosen on this device; the device's own language when none was chosen, or when the
    /// saved one cannot be read or is no longer offered.</summary>
    public LanguageSchema SavedLanguage
    {
        get
        {
            var saved = Prefs.GetObject<LanguageSchema>(SavedLanguageKey);
            if (saved is null) return SystemLanguage;
            var known = FindLanguage(saved.Code);
            if (known is null) Debugger.LogError(LogTag, "The saved language is not offered; using the device's language", saved.Code);
            return known ?? SystemLanguage;
        }
        set => Prefs.SetObject(SavedLanguageKey, value);
    }

    private ReactiveProperty<LanguageSchema> InternalActiveLanguage => mInternalActiveLanguage ??= new ReactiveProperty<LanguageSchema>(SavedLanguage);

    public ReadOnlyReactiveProperty<LanguageSchema> ActiveLanguage => mActiveLanguage ??= InternalActiveLanguage;

    public void SetLanguage(LanguageSchema language)
    {
        ArgumentNullException.ThrowIfNull(language);
        InternalActiveLanguage.Value = language;
        SavedLanguage = language;
    }

    /// <summary>Moves through the table by <paramref name="movement"/>, wrapping at both ends.</summary>
    public void ApplyNextLanguage(int movement)
    {
        try
        {
            var code = ActiveLanguage.CurrentValue?.Code;
            var position = Array.FindIndex(LanguageSchema, l => string.Equals(l.Code, code, StringComparison.Ordinal));
            var next = position < 0 ? movement : position + movement;
            if (next >= LanguageSchema.Length) next = 0;
            else if (next < 0) next = LanguageSchema.Length - 1;
            SetLanguage(LanguageSchema[next]);
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            Debugger.LogExceptionExceptFirebase(LogTag, nameof(ApplyNextLanguage), e);
        }
    }

    // ---- lifecycle ----

    private CancellationTokenProvider ActiveLanguageChangedCancellationProvider =>
        mActiveLanguageChangedCancellationProvider ??= CancellationTokenProvider.Create(GameObject, cancelOnDisable: true);

    protected override void Start()
    {
        ActiveLanguage.SubscribeUntilDisableOrDestroy(language =>
        {
            var provider = ActiveLanguageChangedCancellationProvider;
            provider.Cancel();
            LoadAsync(language, provider.Token).ForgetWithException();
        }, this);
        if (mGameConfigManager is not null)
            RemoteLanguageLoader.Start(mGameConfigManager.RemoteConfigLoader.LatestBuildResponse, ActiveDatabase, CacheLanguageLoader, SetActiveDatabase, GameObject);
    }

    protected override void Update()
    {
        var input = GameEngine.Current?.Input;
        if (input is null) return;
        var previous = input.GetKeyUp(LetterKey.Q);
        var next = input.GetKeyUp(LetterKey.W);
        // A developer shortcut; letters typed into a text box are not meant for it.
        if ((!previous && !next) || UISystem.Current.Selected is InputField) return;
        if (previous) ApplyNextLanguage(-1);
        if (next) ApplyNextLanguage(+1);
    }

    // ---- databases ----

    /// <summary>Activates the language's database: the one read earlier in this run, else the cached download,
    /// else the built-in texts.</summary>
    public async Task LoadAsync(LanguageSchema language, CancellationToken token)
    {
        var code = language.Code;
        if (LanguageDatabase.TryGetValue(code, out var known))
        {
            SetActiveDatabase(known);
            return;
        }
        var local = LocalLanguageLoader.FetchAsync(code, token);
        var cache = CacheLanguageLoader.FetchAsync(code, token);
        await Task.WhenAll(local, cache);
        token.ThrowIfCancellationRequested();
        var builtIn = await local;
        if (builtIn is not null) mBuiltInDatabase[code] = builtIn;
        var chosen = await cache ?? builtIn;
        if (chosen is null)
        {
            Debugger.LogError(LogTag, "No texts could be read for the language; the shown texts stay as they are", code);
            return;
        }
        SetActiveDatabase(chosen);
    }

    public void SetActiveDatabase(LanguageDatabase? database)
    {
        if (database is null) return;
        if (!LanguageDatabase.TryGetValue(database.Key, out var stored) || !string.Equals(stored.Hash, database.Hash, StringComparison.Ordinal))
            LanguageDatabase[database.Key] = database;
        if (!string.Equals(database.Key, ActiveLanguage.CurrentValue?.Code, StringComparison.Ordinal)) return;
        ActiveDatabase.Value = database;
        RefreshAllText();
    }

    /// <summary>Writes every shown localized text again.</summary>
    public void RefreshAllText() => LocalizedText.RefreshAllEnabled();

    // ---- texts ----

    public string Resolve(ContentText text, IReadOnlyDictionary<string, object?>? parameters)
    {
        string? found;
        if (!string.IsNullOrEmpty(text.StaticText)) found = text.StaticText;
        else if (ActiveDatabase.Value is not { } database) found = null;
        else
        {
            var key = text.GetTransformedReference();
            found = database.Find(key);
            // A download or cache that lacks a text falls back on the same language's built-in one.
            if (found is null && mBuiltInDatabase.TryGetValue(database.Key, out var builtIn) && !ReferenceEquals(builtIn, database))
                found = builtIn.Find(key);
        }
        return ResolveParameters(found ?? string.Empty, parameters);
    }

    public string ResolveParameters(string text, IReadOnlyDictionary<string, object?>? parameters) => ContentTextParameters.Fill(text, parameters);

    public ContentText Find(string key)
    {
        var content = CreateContentTextObject();
        content.Reference = key;
        return content;
    }

    /// <summary>A content text for a configuration value: a "@Content." key or literal text.</summary>
    public virtual ContentText CreateContentText(string text)
    {
        var content = CreateContentTextObject();
        content.ParseString(text);
        return content;
    }

    private ContentText CreateContentTextObject()
    {
        var content = mSerializationManager is null ? new ContentText() : mSerializationManager.Create(static () => new ContentText());
        content.Construct(this, mVariables!);
        return content;
    }

    /// <summary>A content text that no language resolves (tools and readers without a manager): literal texts only.</summary>
    public static ContentText CreateDetachedContentText(string text)
    {
        var content = new ContentText();
        content.ParseString(text);
        return content;
    }

    protected override void OnDestroy()
    {
        ActiveDatabase.Dispose();
        mInternalActiveLanguage?.Dispose();
    }
}
