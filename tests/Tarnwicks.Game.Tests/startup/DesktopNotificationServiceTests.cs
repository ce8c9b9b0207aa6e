/*
 * Runs DesktopNotificationService on a temporary folder, with a clock the tests move by hand and a
 * list that records what would have been shown. The record file in that folder is the state under
 * test: a second service opened on the same folder sees what the first one wrote, which is how
 * restarts are played. The last test covers the notify-send arguments alone and needs no service.
 */
using Tarnwicks.Services.Notifications;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class DesktopNotificationServiceTests : IDisposable
{
    /// <summary>
    /// Fire times are built from this same local instant, so whether a notification is due depends
    /// on the manual clock and not on when the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
    private readonly string _folder = Directory.CreateTempSubdirectory("tw-desktop-").FullName;
    private readonly ManualClock _clock = new(Now);
    private readonly List<RecordedNotification> _shown = new();

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Registering the channel comes first because Send refuses a channel it does not know. The
    /// callback answers true, which reports the notification as shown.
    /// </summary>
    private DesktopNotificationService Service()
    {
        var service = new DesktopNotificationService(_folder, _clock, n => { _shown.Add(n); return true; });
        service.RegisterChannel(new NotificationChannel("channel1", "Default Channel", "Generic notifications", NotificationImportance.High));
        return service;
    }

    private static LocalNotification At(double minutes, string text = "Come back", string? title = "Title") =>
        new() { ChannelId = "channel1", Title = title, Text = text, FireTime = Now.AddMinutes(minutes) };

    [Fact]
    public void Scheduled_notifications_are_recorded_in_the_data_folder_and_survive_a_restart_until_cancelled()
    {
        using (var service = Service())
        {
            service.Send(At(10));
            service.Send(At(70, "Later"));
        }
        using var again = new DesktopNotificationService(_folder, _clock, _ => true);
        Assert.Equal(new[] { "Come back", "Later" }, again.Notifications.Select(n => n.Text));
        Assert.Equal(new[] { 1, 2 }, again.Notifications.Select(n => n.Id));
        Assert.Equal("channel1", Assert.Single(again.Channels).Id);
        again.CancelAll();
        // A fresh instance has only the file to go by, so an empty list proves that CancelAll
        // reached the disk and did not just clear memory.
        Assert.Empty(new DesktopNotificationService(_folder).Notifications);
    }

    [Fact]
    public void Registering_the_same_channel_again_leaves_the_record_alone_and_a_changed_one_is_kept()
    {
        var path = Path.Combine(_folder, DesktopNotificationService.FolderName, DesktopNotificationService.FileName);
        using (Service()) { }
        var written = File.GetLastWriteTimeUtc(path);
        // The time is moved back an hour so that any rewrite shows: a file written again would
        // carry the present time and fail the comparison below, however quickly the test runs.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));

        using (Service()) { }
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));

        using (var renamed = new DesktopNotificationService(_folder, _clock, _ => true))
            renamed.RegisterChannel(new NotificationChannel("channel1", "Renamed", "Generic notifications", NotificationImportance.Default));
        var channel = Assert.Single(new DesktopNotificationService(_folder).Channels);
        Assert.Equal(("Renamed", NotificationImportance.Default), (channel.Name, channel.Importance));
    }

    [Fact]
    public void Only_due_notifications_are_shown_and_each_once()
    {
        using var service = Service();
        service.Send(At(10));
        service.Send(At(70, "Later"));
        Assert.Equal(0, service.ShowDue());
        // Eleven minutes pass the notification due at 10 and leave the one due at 70 waiting. The
        // first ShowDue therefore returns 1, and the next returns 0 because the shown one is
        // marked in its record.
        _clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(1, service.ShowDue());
        Assert.Equal(0, service.ShowDue());
        Assert.Equal(new[] { "Come back" }, _shown.Select(n => n.Text));
        Assert.Equal(new[] { true, false }, service.Notifications.Select(n => n.Shown));
    }

    [Fact]
    public void A_notification_on_an_unknown_channel_or_without_text_is_refused()
    {
        using var service = Service();
        Assert.Throws<InvalidOperationException>(() => service.Send(At(10) with { ChannelId = "other" }));
        Assert.Throws<ArgumentException>(() => service.Send(At(10, "")));
        Assert.Empty(service.Notifications);
    }

    [Fact]
    public void A_broken_record_is_set_aside_and_a_fresh_one_started()
    {
        var path = Path.Combine(_folder, DesktopNotificationService.FolderName, DesktopNotificationService.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ not json");
        using var service = new DesktopNotificationService(_folder, _clock, _ => true);
        Assert.NotNull(service.ReadError);
        Assert.Empty(service.Notifications);
        // The unreadable text is kept word for word beside the record, so starting afresh loses
        // nothing that could still be examined.
        Assert.Equal("{ not json", File.ReadAllText(path + ".unreadable"));
    }

    /// <summary>
    /// Everything after "--" is taken as text, so "-rf text" and "--help" cannot act as options. A
    /// null title is left out altogether instead of being passed as an empty argument.
    /// </summary>
    [Theory]
    [InlineData("Title", "-rf text", new[] { "--app-name=Tarnwicks", "--", "Title", "-rf text" })]
    [InlineData(null, "--help", new[] { "--app-name=Tarnwicks", "--", "--help" })]
    public void Notify_send_gets_the_texts_after_the_end_of_its_options(string? title, string text, string[] expected) =>
        Assert.Equal(expected, NotifySend.Arguments(new RecordedNotification { Title = title, Text = text }));

    /// <summary>
    /// Time stands still until Advance is called. The start is a local time, so it takes the
    /// machine's offset and is turned into UTC when read, while the local zone stays the machine's
    /// own.
    /// </summary>
    private sealed class ManualClock(DateTime start) : TimeProvider
    {
        private DateTimeOffset _now = new(start);
        public override DateTimeOffset GetUtcNow() => _now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
        public void Advance(TimeSpan by) => _now += by;
    }
}
