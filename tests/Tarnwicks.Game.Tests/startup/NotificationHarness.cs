using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Services.Notifications;
using Tarnwicks.State;
using SceneManager = Tarnwicks.Scenes.SceneManager;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The production factory with notification settings, a game scene, and a notification manager writing to
/// a desktop stand-in in a private folder. The game clock and the device clock both stand at <see cref="Start"/>.</summary>
public sealed class NotificationHarness : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("tw-notify-").FullName;

    /// <param name="notifications">the JSON array of notification settings</param>
    /// <param name="factoryMembers">members added to the main factory, e.g. "\"notificationID\": \"N1\""</param>
    /// <param name="settingMembers">members added to the game setting, e.g. "\"superCashSale\": [...]"</param>
    public NotificationHarness(string notifications, string factoryMembers = "", string settingMembers = "")
    {
        H = new ModelHarness();
        var text = ModelHarness.FixtureText("production-factory.json")
            .Replace("\"$type\": \"Factory\",", "\"$type\": \"Factory\"," + (factoryMembers.Length > 0 ? factoryMembers + "," : ""))
            .Replace("\"Setting\": {\n  \"$id\": \"2\",", "\"Setting\": {\n  \"$id\": \"2\", \"notifications\": " + notifications + ","
                + (settingMembers.Length > 0 ? settingMembers + "," : ""));
        Config = H.LoadConfig(text);
        Factory = Config.Setting!.Factory!["main"];
        H.GameState.PlayerState!.Time.Value = Start;

        Scenes = new SceneManager();
        Events = new EventManager();
        Prefs = new GamePrefs(new Preferences(Path.Combine(_folder, Preferences.FileName)));
        Service = new DesktopNotificationService(_folder, show: _ => false);
        Manager = new GameObject("Notifications").AddComponent<NotificationManager>();
        Manager.Construct(H.ConfigManager, H.GameState, Events, Scenes, Prefs);
        Manager.LocalNotifications = Service;
        Manager.DeviceNow = static () => Start;
        Service.RegisterChannel(NotificationManager.Channel);
        Scene = new GameObject("Game").AddComponent<GameScene>();
        Scenes.ActivateScene(Scene);
    }

    public ModelHarness H { get; }
    public GameConfig Config { get; }
    public FactorySetting Factory { get; }
    public SceneManager Scenes { get; }
    public EventManager Events { get; }
    public GamePrefs Prefs { get; }
    public DesktopNotificationService Service { get; }
    public NotificationManager Manager { get; }
    public GameScene Scene { get; }
    public PlayerState Player => H.GameState.PlayerState!;

    /// <summary>Minutes from now of every scheduled notification, in order.</summary>
    public double[] ScheduledMinutes => Service.Notifications.Select(n => (n.FireTime - Start).TotalMinutes).ToArray();

    public string Folder => _folder;

    /// <summary>A notification setting with one notification per offset, each with one text.</summary>
    public static string Setting(string id, string title, string message, params double[] offsets) =>
        $$"""{"$id":"{{id}}","notification":[{{string.Join(",", offsets.Select(o =>
            $$"""{"time":{{o.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"content":[{"title":"{{title}}","message":"{{message}}"}]}"""))}}]}""";

    public static string Unix(DateTime time) => ((time - DateTime.UnixEpoch).TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Service.Dispose();
        H.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
