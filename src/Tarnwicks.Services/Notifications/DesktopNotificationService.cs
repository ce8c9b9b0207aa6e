using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwicks.Engine;

namespace Tarnwicks.Services.Notifications;

/// <summary>Local stand-in of the device's notification service. Every scheduled notification is recorded in
/// "Notifications/notifications.json" in the data folder (so a developer can see what a pause scheduled, also after the
/// game quit); while the process runs, a due notification is shown through `notify-send` when the desktop has it.
/// Safe to call from any thread: the timers fire on the thread pool.</summary>
public sealed partial class DesktopNotificationService : ILocalNotificationService, IDisposable
{
    public const string FolderName = "Notifications";
    public const string FileName = "notifications.json";


    private readonly object mGate = new();
    private readonly TimeProvider mClock;
    private readonly Func<RecordedNotification, bool> mShow;
    private readonly Dictionary<int, ITimer> mTimers = new();
    private readonly Record mRecord;
    private bool mDisposed;

    /// <param name="dataFolder">the folder the record is kept in; the game's data folder when null</param>
    /// <param name="clock">the clock due times are measured on</param>
    /// <param name="show">shows one due notification and answers whether it was shown; `notify-send` when null</param>
    public DesktopNotificationService(string? dataFolder = null, TimeProvider? clock = null, Func<RecordedNotification, bool>? show = null)
    {
        RecordPath = Path.Combine(dataFolder ?? PersistentData.Path, FolderName, FileName);
        mClock = clock ?? TimeProvider.System;
        mShow = show ?? NotifySend.Show;
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(RecordPath)!, FileName);
        mRecord = ReadRecord(RecordPath);
    }

    public string RecordPath { get; }

    /// <summary>Prepares the record's reader and writer on the calling thread (a start does it on the pool), so the
    /// service made later on the main thread reads its record at warm cost.</summary>
    public static void PrepareRecordJson() => JsonSerializer.Deserialize("{}", RecordJson.Default.Record);

    /// <summary>Why the record of an earlier run could not be read (it was set aside), or none.</summary>
    public Exception? ReadError { get; private set; }

    /// <summary>Told of every failure to write the record or to show a notification (the game logs it).</summary>
    public Action<Exception>? Failed { get; set; }

    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (mGate) return mRecord.Channels.ToArray(); }
    }

    /// <summary>What is scheduled or shown now, in the order it was sent.</summary>
    public IReadOnlyList<RecordedNotification> Notifications
    {
        get { lock (mGate) return mRecord.Notifications.ToArray(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (mGate)
        {
            // Every start registers the same channel again: the record is written (and flushed) only when it changes.
            if (mRecord.Channels.Contains(channel)) return;
            mRecord.Channels.RemoveAll(c => c.Id == channel.Id);
            mRecord.Channels.Add(channel);
            Write();
        }
    }

    public void Send(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (string.IsNullOrEmpty(notification.Text)) throw new ArgumentException("A notification needs a text.", nameof(notification));
        lock (mGate)
        {
            ObjectDisposedException.ThrowIf(mDisposed, this);
            if (mRecord.Channels.All(c => c.Id != notification.ChannelId))
                throw new InvalidOperationException($"No notification channel '{notification.ChannelId}' was registered.");
            var entry = new RecordedNotification
            {
                Id = ++mRecord.LastId,
                ChannelId = notification.ChannelId,
                Title = string.IsNullOrEmpty(notification.Title) ? null : notification.Title,
                Text = notification.Text,
                SmallIcon = notification.SmallIcon,
                LargeIcon = notification.LargeIcon,
                BigTextStyle = notification.BigTextStyle,
                FireTime = notification.FireTime,
            };
            mRecord.Notifications.Add(entry);
            Write();
            var wait = entry.FireTime - mClock.GetLocalNow().DateTime;
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            // Timers longer than this are refused; nothing waits that long in one run anyway.
            if (wait > TimeSpan.FromDays(40)) return;
            mTimers[entry.Id] = mClock.CreateTimer(static state => ((DesktopNotificationService)state!).ShowDue(), this, wait, Timeout.InfiniteTimeSpan);
        }
    }

    public void CancelAll()
    {
        lock (mGate)
        {
            foreach (var timer in mTimers.Values) timer.Dispose();
            mTimers.Clear();
            if (mRecord.Notifications.Count == 0) return;
            mRecord.Notifications.Clear();
            Write();
        }
    }

    /// <summary>Shows every recorded notification that is due and not shown yet; answers how many were shown.</summary>
    public int ShowDue()
    {
        List<RecordedNotification> due;
        lock (mGate)
        {
            if (mDisposed) return 0;
            var now = mClock.GetLocalNow().DateTime;
            due = mRecord.Notifications.Where(n => !n.Shown && n.FireTime <= now).ToList();
            foreach (var entry in due)
            {
                entry.Shown = true;
                if (mTimers.Remove(entry.Id, out var timer)) timer.Dispose();
            }
            if (due.Count > 0) Write();
        }
        var shown = 0;
        foreach (var entry in due)
        {
            try
            {
                if (mShow(entry)) shown++;
            }
            catch (Exception e)
            {
                Failed?.Invoke(e);
            }
        }
        return shown;
    }

    public void Dispose()
    {
        lock (mGate)
        {
            mDisposed = true;
            foreach (var timer in mTimers.Values) timer.Dispose();
            mTimers.Clear();
        }
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllText(RecordPath, JsonSerializer.Serialize(mRecord, RecordJson.Default.Record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed?.Invoke(e);
        }
    }

    private Record ReadRecord(string path)
    {
        if (!File.Exists(path)) return new Record();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), RecordJson.Default.Record) ?? new Record();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken record only lists notifications of an earlier run: start a fresh one beside a copy of it.
            try { File.Copy(path, path + ".unreadable", overwrite: true); } catch (IOException) { }
            ReadError = e;
            return new Record();
        }
    }

    // Made at build time: the record is written on the main thread at every start, where a first reflection-based
    // write cost tens of milliseconds.
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Record))]
    private sealed partial class RecordJson : JsonSerializerContext;

    private sealed class Record
    {
        [JsonPropertyName("lastId")] public int LastId { get; set; }
        [JsonPropertyName("channels")] public List<NotificationChannel> Channels { get; set; } = new();
        [JsonPropertyName("notifications")] public List<RecordedNotification> Notifications { get; set; } = new();
    }
}

/// <summary>A notification as the stand-in keeps it.</summary>
public sealed class RecordedNotification
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("channel")] public string ChannelId { get; set; } = "";
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("smallIcon")] public string? SmallIcon { get; set; }
    [JsonPropertyName("largeIcon")] public string? LargeIcon { get; set; }
    [JsonPropertyName("bigText")] public bool BigTextStyle { get; set; }
    [JsonPropertyName("fireTime")] public DateTime FireTime { get; set; }
    [JsonPropertyName("shown")] public bool Shown { get; set; }
}

/// <summary>Shows a notification on a Linux desktop through `notify-send`, when it is installed.</summary>
public static class NotifySend
{
    private static readonly Lazy<string?> Executable = new(() => FindOnPath("notify-send"));

    public static bool IsAvailable => Executable.Value is not null;

    public static bool Show(RecordedNotification notification)
    {
        if (Executable.Value is not { } exe) return false;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in Arguments(notification)) start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
        if (process is null) return false;
        return process.WaitForExit(5000) && process.ExitCode == 0;
    }

    /// <summary>The command line: texts are separate arguments after "--", so no text can read as an option.</summary>
    public static IReadOnlyList<string> Arguments(RecordedNotification notification)
    {
        var arguments = new List<string> { "--app-name=Tarnwicks" };
        // notify-send needs a summary: a notification without a title shows its text as the summary alone.
        arguments.Add("--");
        if (notification.Title is { Length: > 0 } title)
        {
            arguments.Add(title);
            arguments.Add(notification.Text);
        }
        else arguments.Add(notification.Text);
        return arguments;
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
