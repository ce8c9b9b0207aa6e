using Tarnwicks.Localization;

namespace Tarnwicks.Startup;

/// <summary>What a second start on a data folder in use tells the player before it quits; it writes nothing.</summary>
public static class AlreadyRunning
{
    public const string TitleKey = "Popups.AlreadyRunning.Title";
    public const string MessageKey = "Popups.AlreadyRunning.Message";

    public static void Tell(string dataFolder)
    {
        var title = LocalizationManager.BuiltInTextOfThisDevice(TitleKey) ?? "Tarnwicks is already running";
        var message = LocalizationManager.BuiltInTextOfThisDevice(MessageKey) ?? "Switch to the open game window.";
        Console.Error.WriteLine($"{title}: {message} ({dataFolder})");
        try { Tarnwicks.Services.Notifications.NotifySend.Show(new Tarnwicks.Services.Notifications.RecordedNotification { Title = title, Text = message }); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
    }
}
