/*
 * Gives developer switches a common get and set surface that holds no values. The switch
 * properties go through GetEditorPrefs, which returns the type's default, and SetEditorPrefs,
 * which discards its argument. IsDevelopmentServer is the one switch whose setter has an effect:
 * it creates or deletes a marker file on disk. The marker's place is worked out from
 * ApplicationDataPath, which does keep what it is given.
 */
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Build;

/// <summary>
/// Developer switches. Only a development environment could fill them; in the game as shipped every switch reads as
/// off (false, 0, none) whatever was set or whatever default a getter names, and setting one stores nothing.
/// </summary>
public static class EditorPreferences
{
    public const string DevelopmentServerMarkerFileName = "force_dev_server.lock";

    private const string Tag = nameof(EditorPreferences);

    /// <summary>The folder of the program's built-in data; the development server marker sits two levels above it.</summary>
    public static string ApplicationDataPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Worked out on each read, so it follows a changed ApplicationDataPath. With
    /// /games/app/content the two ".." steps lead to /games, giving
    /// /games/Tools/config/force_dev_server.lock.
    /// </summary>
    public static string DevelopmentServerMarkerPath =>
        Path.GetFullPath(Path.Combine(ApplicationDataPath, "..", "..", "Tools", "config", DevelopmentServerMarkerFileName));

    public static bool UseLocalConfiguration { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool UsePersistentDataPathForState { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool IsDebuggable { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool IsLoggable { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool RemoveAtlasesOnRun { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool SkipTutorial { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool PreregistrationGift { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool SimulateCorruptRemoteConfiguration { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool DelayThreadExecution { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool IsRewardedVideoAvailable { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool IsIOS14 { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool IsInterstitialAvailable { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    /// <summary>
    /// Reads false like the other switches: the true passed here is ignored by GetEditorPrefs.
    /// </summary>
    public static bool RestorePurchasesOnStartup { get => GetEditorPrefs(true); set => SetEditorPrefs(value); }
    public static bool SimulateLimitedConnection { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool DisableAds { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }
    public static bool UseExternalState { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }

    public static int DelayThreadExecutionTime { get => GetEditorPrefs(0); set => SetEditorPrefs(value); }

    public static float AdRewardTime { get => GetEditorPrefs(0f); set => SetEditorPrefs(value); }
    public static float AdCloseTime { get => GetEditorPrefs(0f); set => SetEditorPrefs(value); }

    /// <summary>
    /// Reads null, not the string passed as the default, so callers must handle null.
    /// </summary>
    public static string? ShopElementID { get => GetEditorPrefs<string?>(string.Empty); set => SetEditorPrefs(value); }
    public static string? FacebookUserID { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    public static string? FacebookAccessToken { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    /// <summary>
    /// The argument is evaluated before the call, so each read builds a new Guid and cuts it to
    /// five characters, yet the result is still null.
    /// </summary>
    public static string? GameCenterID { get => GetEditorPrefs<string?>(Guid.NewGuid().ToString("N")[..5]); set => SetEditorPrefs(value); }
    public static string? AppsFlyerID { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    public static string? IDFA { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    public static string? AppleUserID { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    public static string? AppleTokenID { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }
    public static string? OverrideVersion { get => GetEditorPrefs<string?>(null); set => SetEditorPrefs(value); }

    /// <summary>Also keeps the marker file that points development tools at the development server: true writes it
    /// when missing, false deletes it. The stored value always reads false here, so the file follows what was asked,
    /// not a comparison with the stored value.</summary>
    public static bool IsDevelopmentServer
    {
        get => mIsDevelopmentServer;
        set
        {
            // The getter gives false, so only true enters this branch, and the assignment stores
            // nothing. The marker calls stay outside the condition because setting false would
            // otherwise never delete the file.
            if (value != mIsDevelopmentServer) mIsDevelopmentServer = value;
            if (value) WriteMarker();
            else DeleteMarker();
        }
    }

    private static bool mIsDevelopmentServer { get => GetEditorPrefs(false); set => SetEditorPrefs(value); }

    /// <summary>
    /// The type argument alone decides the result: bool gives false, int and float give 0, string
    /// gives null. GetEditorPrefs(true) therefore returns false. The "!" only silences the
    /// compiler's null warning.
    /// </summary>
    private static T GetEditorPrefs<T>(T defaultValue) => default!;

    /// <summary>
    /// Drops the value, so a switch reads the same after being set as before.
    /// </summary>
    private static void SetEditorPrefs<T>(T value)
    {
    }

    private static void WriteMarker()
    {
        var path = DevelopmentServerMarkerPath;
        try
        {
            // An existing marker is left as it is, so setting true repeatedly writes once.
            if (File.Exists(path)) return;
            // WriteAllText does not create folders and would fail if Tools or config were absent.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and access errors are logged and go no further, so the property setter returns
            // normally even when no marker was written. Other exception types still reach the
            // caller.
            Debugger.LogException(Tag, nameof(WriteMarker), e, path);
        }
    }

    private static void DeleteMarker()
    {
        var path = DevelopmentServerMarkerPath;
        try
        {
            // File.Delete accepts a missing file but throws when the folder is missing. The check
            // keeps setting false from logging an error where no marker folder was ever made.
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(Tag, nameof(DeleteMarker), e, path);
        }
    }
}
