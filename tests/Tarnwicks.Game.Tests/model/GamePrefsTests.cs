/*
 * Checks GamePrefs, a typed layer over the Preferences key store, which keeps ints as numbers and
 * bools, doubles and objects as text. Both are created over a file in a temporary folder, and
 * tests use the store directly to plant raw values or see what was written. Two rules run through
 * the tests: a value that can't be read gives a default or null without being overwritten, and
 * text forms don't depend on the culture. Persistence is checked by calling Save and opening a
 * second store on the same file.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model;

public sealed class GamePrefsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, so no stored value or file carries over into another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-prefs-").FullName;
    private readonly Preferences _store;
    private readonly GamePrefs _prefs;

    public GamePrefsTests()
    {
        _store = new Preferences(Path.Combine(_folder, Preferences.FileName));
        _prefs = new GamePrefs(_store);
    }

    /// <summary>
    /// Recursive because the folder may hold a saved preferences file, and deleting a folder that
    /// isn't empty fails otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Accessor, key, default on a new device, a value to set, and the text the store then holds (ints: the number).
    public static TheoryData<string, string, object?, object, object> NamedAccessors => new()
    {
        { nameof(GamePrefs.DevActivateSocial), "activateSocial", false, true, "True" },
        { nameof(GamePrefs.TimeSkipped), "timeSkipped", 0d, 90.5, "90.5" },
        { nameof(GamePrefs.MinVersion), "minVersion", "0.0.1", "1.4.2", "1.4.2" },
        { nameof(GamePrefs.AppsFlyerConversionData), "ConversionData", null, "{\"af\":1}", "{\"af\":1}" },
        { nameof(GamePrefs.PlayerID), "PlayerID", null, "P-42", "P-42" },
        { nameof(GamePrefs.DisableExceptionToFirebase), "DisableExceptionToFirebase", false, true, "True" },
        { nameof(GamePrefs.DisableFacebookEvents), "DisableFacebookEvents", false, true, "True" },
        { nameof(GamePrefs.DisableRewardedAds), "DisableRewardedAds", false, true, "True" },
        { nameof(GamePrefs.IsDailySpinFirstVisited), "IsDailySpinFirstTime", true, false, "False" },
        { nameof(GamePrefs.IsDisabledVIPOfffer), "IsDisabledVIPOfffer", false, true, "True" },
        { nameof(GamePrefs.IsDisabledInterstitial), "IsDisabledInterstitial", false, true, "True" },
        { nameof(GamePrefs.ToggleAchievementCheat), "ToggleAchievementCheat", false, true, "True" },
        { nameof(GamePrefs.ToggleSmartSaleFeature), "ToggleSmartSaleFeature", false, true, "True" },
        { nameof(GamePrefs.FightModeSpeed), "FightMode_Speed", 1, 3, 3 },
        { nameof(GamePrefs.OverrideRank), "OverrideRank", 0, 12, 12 },
    };

    [Theory]
    [MemberData(nameof(NamedAccessors))]
    public void Each_accessor_reads_its_default_then_keeps_its_value_under_its_key(string accessor, string key, object? fallback, object value, object stored)
    {
        // Looked up by name so that one test covers accessors of different types. Values pass
        // through as objects, and Equal compares what is inside them.
        var property = typeof(GamePrefs).GetProperty(accessor)!;
        Assert.Equal(fallback, property.GetValue(_prefs));

        property.SetValue(_prefs, value);

        Assert.Equal(value, property.GetValue(_prefs));
        // The key is checked apart from the accessor because the two can differ, as with
        // IsDailySpinFirstVisited and "IsDailySpinFirstTime". Renaming a key would orphan values
        // already saved on devices.
        Assert.Equal(stored, stored is int ? _store.GetInt(key) : _store.GetString(key));
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_store()
    {
        _prefs.MinVersion = "2.0.0";
        // The sum is 0.30000000000000004, so a format that rounds to fewer digits would read back
        // as 0.3 and fail.
        _prefs.TimeSkipped = 0.1 + 0.2;
        _prefs.IsDailySpinFirstVisited = false;
        _prefs.FightModeSpeed = 4;
        // The second store reads from the file, so the values have to be written out before it is
        // opened.
        _prefs.Save();

        var again = new GamePrefs(new Preferences(_store.FilePath));
        Assert.Equal("2.0.0", again.MinVersion);
        Assert.Equal(0.1 + 0.2, again.TimeSkipped);
        Assert.False(again.IsDailySpinFirstVisited);
        Assert.Equal(4, again.FightModeSpeed);
    }

    [Fact]
    public void Keys_the_state_manager_writes_directly_are_read_back_through_the_same_store()
    {
        // Written through the constants and, for two of them, read back through literal keys, so
        // changing a constant's text fails here instead of silently losing saved data.
        _store.SetString(GamePrefs.PlayerIDKey, "P-7");
        _store.SetString(GamePrefs.UserGroupKey, "B");
        _store.SetString(GamePrefs.StateKey, "{}");

        Assert.Equal("P-7", _prefs.PlayerID);
        Assert.Equal("B", _prefs.GetString("UserGroup", null));
        Assert.Equal("{}", _prefs.GetString("statev20", null));
        // A store on another file knows nothing of the group, which shows that values live in the
        // store and not in static state.
        Assert.Null(new GamePrefs(new Preferences(Path.Combine(_folder, "other.json"))).GetString("UserGroup", null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetBool_of_an_absent_key_is_the_default(bool fallback) => Assert.Equal(fallback, _prefs.GetBool("AllowNotification", fallback));

    [Fact]
    public void GetBool_after_SetBool_false_ignores_a_true_default()
    {
        // A stored false has to be told apart from an absent key; otherwise a player's choice to
        // switch sound off would turn back to true.
        _prefs.SetBool("IsSoundActive", false);
        Assert.False(_prefs.GetBool("IsSoundActive", true));
    }

    /// <summary>
    /// Only true and false count, in any letter case. "yes" gives its default of true, and "1"
    /// gives its default of false rather than being taken as true. Reading leaves the stored text
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("yes", true, true)]
    [InlineData("", false, false)]
    [InlineData("1", false, false)]
    public void GetBool_reads_either_letter_case_and_a_broken_text_as_the_default(string text, bool fallback, bool expected)
    {
        _store.SetString("BottleNeckStatus", text);
        Assert.Equal(expected, _prefs.GetBool("BottleNeckStatus", fallback));
        Assert.Equal(text, _store.GetString("BottleNeckStatus"));
    }

    /// <summary>
    /// Covers a sum that needs full precision, a negative, a very large number, the smallest
    /// positive double and an infinity, each under several cultures.
    /// </summary>
    public static IEnumerable<object[]> Doubles => CultureCases.Cross(
    [
        [0.1 + 0.2],
        [-1234567.891],
        [1e300],
        [5e-324],
        [double.NegativeInfinity],
    ]);

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubles_read_back_exactly_whatever_the_culture(string culture, double value)
    {
        // Written under one culture and read under another with a different decimal sign, as
        // happens when a player changes the device language between sessions.
        using (CultureCases.Use(culture)) _prefs.SetDouble("CheatCashValue", value);
        using (CultureCases.Use(culture == "de-DE" ? "en-US" : "de-DE"))
            Assert.Equal(value, _prefs.GetDouble("CheatCashValue", 0));
    }

    /// <summary>
    /// "2,5" must give the default: if the comma were accepted as a group separator it would read
    /// as 25. An exponent is allowed, so "1.5E3" is 1500.
    /// </summary>
    [Theory]
    [InlineData("2,5", 0d, 0d)]
    [InlineData("lots", 7d, 7d)]
    [InlineData("", 3d, 3d)]
    [InlineData("1.5E3", 0d, 1500d)]
    public void GetDouble_of_a_text_that_is_no_number_is_the_default(string text, double fallback, double expected)
    {
        _store.SetString("CheatSuperCashValue", text);
        Assert.Equal(expected, _prefs.GetDouble("CheatSuperCashValue", fallback));
        Assert.Equal(text, _store.GetString("CheatSuperCashValue"));
    }

    [Fact]
    public void A_key_holding_a_number_where_text_is_expected_reads_as_the_default_and_stays()
    {
        // The key exists but holds an int, so the text accessor gives its default of "0.0.1". The
        // number is still there afterwards.
        _store.SetInt("minVersion", 5);
        Assert.Equal("0.0.1", _prefs.MinVersion);
        Assert.False(_prefs.IsDisabledInterstitial);
        Assert.Equal(5, _store.GetInt("minVersion"));
    }

    /// <summary>
    /// Digits kept as text still count as a number. "many" does not, so the accessor's default of 1
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("many", 1)]
    public void GetInt_also_reads_a_whole_number_stored_as_text(string text, int expected)
    {
        _store.SetString("FightMode_Speed", text);
        Assert.Equal(expected, _prefs.FightModeSpeed);
    }

    /// <summary>
    /// Null is stored as absence and not as an empty text, so HasKey turns false.
    /// </summary>
    [Fact]
    public void Setting_no_text_removes_the_key()
    {
        _prefs.PlayerID = "P-1";
        _prefs.PlayerID = null;
        Assert.False(_store.HasKey("PlayerID"));
        Assert.Null(_prefs.PlayerID);
    }

    /// <summary>
    /// Self lets a test build an object that contains itself, which the JSON serializer refuses.
    /// </summary>
    private sealed class Box
    {
        public int Count { get; set; }
        public Box? Self { get; set; }
    }

    [Fact]
    public void GetObject_with_a_factory_on_an_absent_key_stores_nothing_and_makes_a_new_value_each_time()
    {
        // The factory's result is only handed out, never saved. A caller who changes it has to
        // call SetObject to keep the change.
        var first = _prefs.GetObject("iap_tracking", () => new Box());
        var second = _prefs.GetObject("iap_tracking", () => new Box());
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.False(_store.HasKey("iap_tracking"));
    }

    [Fact]
    public void Objects_round_trip_as_json()
    {
        _prefs.SetObject("savedLanguage3", new Box { Count = 3 });
        Assert.Equal("{\"Count\":3,\"Self\":null}", _store.GetString("savedLanguage3"));
        Assert.Equal(3, _prefs.GetObject<Box>("savedLanguage3")!.Count);
    }

    /// <summary>
    /// Cut off, wrong value type, array in place of an object, and extra text after the end. All
    /// give null even though a factory is passed, so the factory serves absent keys only, and the
    /// broken text stays in the store.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\":3")]
    [InlineData("{\"Count\":\"three\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"Count\":3} trailing")]
    public void GetObject_of_broken_json_is_none_and_the_text_stays(string text)
    {
        _store.SetString("EnemySetting", text);
        Assert.Null(_prefs.GetObject("EnemySetting", () => new Box()));
        Assert.Equal(text, _store.GetString("EnemySetting"));
    }

    [Fact]
    public void SetObject_of_a_value_that_does_not_serialize_leaves_the_store_as_it_was()
    {
        _prefs.SetObject("EnemySetting", new Box { Count = 1 });
        var loop = new Box();
        loop.Self = loop;

        // Serialization fails on the loop before anything is written, and the failure doesn't
        // reach the caller, so the earlier Count of 1 survives.
        _prefs.SetObject("EnemySetting", loop);

        Assert.Equal(1, _prefs.GetObject<Box>("EnemySetting")!.Count);
    }

    [Fact]
    public void The_saved_apple_login_keeps_only_the_user_id()
    {
        _prefs.SavedAppleIDLogin = new AppleIDLogin("apple-user-1", "secret-identity-token");
        _prefs.Save();

        // Searches the raw file rather than the accessor's result, since the token must not reach
        // the disk under any name.
        Assert.DoesNotContain("secret-identity-token", File.ReadAllText(_store.FilePath));
        var login = new GamePrefs(new Preferences(_store.FilePath)).SavedAppleIDLogin;
        Assert.Equal("apple-user-1", login!.UserID);
        Assert.Null(login.TokenID);
    }

    [Fact]
    public void A_token_left_in_the_store_is_wiped_when_read()
    {
        _store.SetString("SavedAppleIDLogin", "{\"UserID\":\"u\",\"TokenID\":\"old-token\"}");

        // This read also writes: finding a token in the stored JSON, it replaces the entry with
        // one that lacks it. The user ID is kept, so the login is still recognised.
        var login = _prefs.SavedAppleIDLogin;

        Assert.Equal("u", login!.UserID);
        Assert.Null(login.TokenID);
        Assert.DoesNotContain("old-token", _store.GetString("SavedAppleIDLogin"));
    }

    [Fact]
    public void No_saved_apple_login_reads_none()
    {
        Assert.Null(_prefs.SavedAppleIDLogin);
        _prefs.SavedAppleIDLogin = new AppleIDLogin("u", null);
        // Setting null clears an earlier login, so the accessor reads the same as on a device that
        // never had one.
        _prefs.SavedAppleIDLogin = null;
        Assert.Null(_prefs.SavedAppleIDLogin);
    }
}
