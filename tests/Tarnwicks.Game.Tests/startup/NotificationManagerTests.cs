/*
 * Verifies when local notifications are scheduled, with what text, and when they are refused,
 * cancelled or dropped. Each harness is built from JSON settings, with the game and device clocks
 * standing at Start, so fire times can be compared as plain minutes. SetupNotifications gathers
 * requests from the game's features, adds each setting's offsets to a request's minutes and sends
 * the results to the device service. Some tests stop at GatherRequests or call the static goal
 * helpers, to check timing apart from sending.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State;
using Tarnwicks.Managers;
using Tarnwicks.Services.Notifications;
using Tarnwicks.Utils;
using static Tarnwicks.Game.Tests.Startup.NotificationHarness;

namespace Tarnwicks.Game.Tests.Startup;

public class NotificationManagerTests
{
    /// <summary>
    /// One setting with offsets of 0 and 30 minutes. {location} is replaced by the factory's title
    /// when the notification is built.
    /// </summary>
    private static readonly string FactoryNotification = $"[{Setting("N1", "At {location}", "Come back to {location}", 0, 30)}]";

    /// <summary>
    /// The factory's request is due at 0 minutes, so offset 0 gives 0 and is dropped, while offset
    /// 30 gives 30 and is sent.
    /// </summary>
    [Fact]
    public void The_factory_notification_at_zero_minutes_schedules_only_the_offset_that_reaches_a_minute()
    {
        using var h = new NotificationHarness(FactoryNotification, "\"notificationID\": \"N1\", \"title\": \"Harbour\"");
        Assert.Equal(SetupNotificationResponse.Success, h.Manager.SetupNotifications());
        var scheduled = Assert.Single(h.Service.Notifications);
        Assert.Equal(30, (scheduled.FireTime - Start).TotalMinutes, 6);
        Assert.Equal("At Harbour", scheduled.Title);
        Assert.Equal("Come back to Harbour", scheduled.Text);
        Assert.Equal(NotificationManager.ChannelID, scheduled.ChannelId);
        Assert.Equal(("icon_small", "icon_large", true), (scheduled.SmallIcon, scheduled.LargeIcon, scheduled.BigTextStyle));
    }

    [Fact]
    public void Empty_entries_among_the_settings_offsets_and_texts_are_passed_over_and_the_real_text_is_always_drawn()
    {
        // The replacements put a null before the offset, two nulls before the one real text and
        // one after it. The last pattern matches only the closing brackets, so the JSON stays well
        // formed.
        var setting = Setting("N1", "T", "M", 30).Replace("\"notification\":[", "\"notification\":[null,")
            .Replace("\"content\":[", "\"content\":[null,null,").Replace("}]}]}", "},null]}]}");
        // Repeated because one lucky draw would prove little: if the three nulls took part in an
        // even draw, the real text would come up only one time in four.
        for (var i = 0; i < 8; i++)
        {
            using var h = new NotificationHarness($"[null,{setting},null]", "\"notificationID\": \"N1\"");
            Assert.Equal(SetupNotificationResponse.Success, h.Manager.SetupNotifications());
            Assert.Equal("M", Assert.Single(h.Service.Notifications).Text);
        }
    }

    [Fact]
    public void A_notification_setting_registers_its_notifications_through_the_manager_its_data_were_given()
    {
        using var h = new NotificationHarness($"[{Setting("N2", "Title", "Two offsets", 0, 30, 90)}]");
        var setting = h.Config.Setting!.Notifications!.SearchByID("N2")!;
        // Register on the setting takes no manager, so each notification entry must have one
        // injected from the container first.
        h.H.Container.Bind<NotificationManager>().FromInstance(h.Manager).AsSingle();
        foreach (var data in setting.Notifications!) h.H.Container.Inject(data);

        // The request's 5 minutes are added to the offsets 0, 30 and 90, giving 5, 35 and 95.
        setting.Register(Tarnwicks.Utils.NotificationRequest.Create("N2", 5, null));

        Assert.Equal(new[] { 5.0, 35, 95 }, h.ScheduledMinutes);
        Assert.All(h.Service.Notifications, n => Assert.Equal("Two offsets", n.Text));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, and C# rejects a less
    /// accessible type there.
    /// </summary>
    public enum Refusal { NoGameScene, SwitchedOff, NoConfiguration }

    [Theory]
    [InlineData(Refusal.NoGameScene, SetupNotificationResponse.Scene_Doesnt_Support)]
    [InlineData(Refusal.SwitchedOff, SetupNotificationResponse.User_Disabled)]
    [InlineData(Refusal.NoConfiguration, SetupNotificationResponse.Configuration_Not_Loaded)]
    public void Scheduling_is_refused_with_its_reason_and_schedules_nothing(Refusal refusal, SetupNotificationResponse expected)
    {
        using var h = new NotificationHarness(FactoryNotification, "\"notificationID\": \"N1\"");
        // The harness starts in a state where scheduling succeeds, and each case takes away one
        // condition. After Destroy a frame is run, so the scene is gone before the manager is
        // asked.
        switch (refusal)
        {
            case Refusal.NoGameScene: Tarnwicks.Engine.EngineObject.Destroy(h.Scene.GameObject); h.H.Scope.Frames(); break;
            case Refusal.SwitchedOff: h.Manager.SetAllowNotification(false); break;
            case Refusal.NoConfiguration: h.H.ConfigManager.ConfigInternal = null; break;
        }
        Assert.Equal(expected, h.Manager.SetupNotifications());
        Assert.Empty(h.Service.Notifications);
    }

    [Fact]
    public void The_switch_is_kept_in_the_preferences_and_also_stops_single_registrations()
    {
        using var h = new NotificationHarness(FactoryNotification);
        Assert.True(h.Manager.AllowNotification.CurrentValue);
        h.Manager.SetAllowNotification(false);
        // The fallback passed is true, so reading false shows that the value was really stored and
        // is not just missing.
        Assert.False(h.Prefs.GetBool(NotificationManager.AllowNotificationKey, true));
        var content = h.Config.Setting!.Notifications!.SearchByID("N1")!.Notifications![0].Content![0];
        // At 10 plus 30 minutes this would be far enough ahead to send, so only the switch can
        // hold it back.
        h.Manager.RegisterNotification(30, NotificationRequest.Create("N1", 10, null), content);
        Assert.Empty(h.Service.Notifications);
    }

    /// <summary>
    /// The pause reason matters only on the way out: a native popup pause schedules nothing, but
    /// resuming from one still cancels.
    /// </summary>
    [Fact]
    public void Pausing_schedules_unless_a_native_overlay_caused_it_and_resuming_cancels_everything()
    {
        using var h = new NotificationHarness(FactoryNotification, "\"notificationID\": \"N1\"");
        h.Manager.OnPaused(PauseReason.NativePopup);
        Assert.Empty(h.Service.Notifications);
        h.Manager.OnPaused(PauseReason.None);
        Assert.Single(h.Service.Notifications);
        Assert.Contains("\"fireTime\"", File.ReadAllText(h.Service.RecordPath));
        h.Manager.OnResumed(PauseReason.NativePopup);
        Assert.Empty(h.Service.Notifications);
        // A second service on the same folder also starts empty, which shows that the cancellation
        // reached the record on disk and not only the first service's memory.
        Assert.Empty(new DesktopNotificationService(h.Folder).Notifications);
    }

    /// <summary>
    /// The first quit follows a pause that already scheduled, so the count stays at one. Resuming
    /// cancels that notification, and the second quit then has to schedule by itself.
    /// </summary>
    [Fact]
    public void Quitting_schedules_once_when_no_pause_did()
    {
        using var h = new NotificationHarness(FactoryNotification, "\"notificationID\": \"N1\"");
        h.Manager.OnPaused(PauseReason.None);
        h.Manager.OnQuit();
        Assert.Single(h.Service.Notifications);
        h.Manager.OnResumed(PauseReason.None);
        h.Manager.OnQuit();
        Assert.Single(h.Service.Notifications);
    }

    [Fact]
    public void Ids_without_a_setting_and_texts_that_resolve_empty_are_dropped_and_an_empty_title_is_left_out()
    {
        // N1 has no title but a message, so it is sent with a null title. Sale has a title but no
        // message, so it is dropped.
        var settings = $"[{Setting("N1", "", "Back to work", 5)},{Setting("Sale", "T", "", 5)}]";
        using var h = new NotificationHarness(settings, "\"notificationID\": \"N1\", \"vipOfferNotificationID\": \"Nowhere\", \"saleEndNotificationID\": \"Sale\"",
            $"\"superCashSale\": [{{\"$id\":\"sale1\",\"startTime\":{Unix(Start.AddHours(-1))},\"endTime\":{Unix(Start.AddHours(1))}}}]");
        // 600 seconds puts the offer's end 10 minutes away, and the sale ends in an hour. Neither
        // is too near to send, so the missing setting and the empty message are what remove them.
        h.Player.VIPOffer.TimeRemaining.Value = 600;
        h.Manager.SetupNotifications();
        var only = Assert.Single(h.Service.Notifications);
        Assert.Null(only.Title);
        Assert.Equal("Back to work", only.Text);
    }

    [Fact]
    public void A_failing_device_call_is_logged_and_the_other_notifications_are_still_sent()
    {
        // Three offsets give three sends. The device refuses the second, so 5 and 15 minutes get
        // through and one crash is recorded.
        using var h = new NotificationHarness($"[{Setting("N1", "T", "M", 5, 10, 15)}]", "\"notificationID\": \"N1\"");
        var device = new FlakyDevice();
        h.Manager.LocalNotifications = device;
        h.Manager.SetupNotifications();
        Assert.Equal(2, device.Sent.Count);
        Assert.Single(h.H.Scope.Crashes.Recorded);
        Assert.Contains(h.H.Scope.Log.Lines, l => l.Line.Contains("NotificationManager") && l.Line.Contains("RegisterNotification"));
    }

    [Fact]
    public void A_feature_whose_requests_cannot_be_gathered_is_logged_and_the_others_are_still_scheduled()
    {
        using var h = new NotificationHarness(FactoryNotification, "\"notificationID\": \"N1\"");
        // The source throws while goals are being gathered. The factory's request comes from
        // another feature, so its 30-minute notification survives and the response is still
        // Success.
        h.Manager.GoalDataSources.Add(static _ => throw new InvalidOperationException("goal state unreadable"));
        Assert.Equal(SetupNotificationResponse.Success, h.Manager.SetupNotifications());
        Assert.Equal(new[] { 30.0 }, h.ScheduledMinutes.Select(static m => Math.Round(m, 6)));
        Assert.Contains(h.H.Scope.Log.Lines, l => l.Line.Contains("GatherRequests:GenerateGoalNotifications") && l.Line.Contains("goal state unreadable"));
    }

    /// <summary>
    /// Stands in for the device service and fails on exactly one call, recording what it accepted.
    /// </summary>
    private sealed class FlakyDevice : ILocalNotificationService
    {
        public readonly List<LocalNotification> Sent = new();
        public void RegisterChannel(NotificationChannel channel) { }
        /// <summary>
        /// Clears the accepted notifications but not the call count, so a cancel before scheduling
        /// does not move the failure to another send.
        /// </summary>
        public void CancelAll() => Sent.Clear();
        private int _calls;
        public void Send(LocalNotification notification)
        {
            // The count rises before the throw, so the third call passes. The refused notification
            // never reaches Sent.
            if (++_calls == 2) throw new InvalidOperationException("refused");
            Sent.Add(notification);
        }
    }

    /// <summary>
    /// With offset 0 the fire time is the remaining time itself: 1 and 30 seconds are under a
    /// minute and give nothing, while 600 seconds gives 10 minutes.
    /// </summary>
    [Theory]
    [InlineData(1.0, new double[0])]
    [InlineData(30.0, new double[0])]
    [InlineData(600.0, new[] { 10.0 })]
    public void The_vip_offer_notifies_when_it_ends_if_that_is_a_minute_or_more_away(double secondsLeft, double[] expected)
    {
        using var h = new NotificationHarness($"[{Setting("Vip", "T", "M", 0)}]", "\"vipOfferNotificationID\": \"Vip\"");
        h.Player.VIPOffer.TimeRemaining.Value = secondsLeft;
        h.Manager.SetupNotifications();
        Assert.Equal(expected, h.ScheduledMinutes.Select(m => Math.Round(m, 6)));
    }

    /// <summary>
    /// The one-minute limit applies to request plus offset, not to the request alone. Here 0.5 + 0
    /// is dropped and 0.5 + 1 = 1.5 is sent, so gathering must not discard short requests.
    /// </summary>
    [Fact]
    public void A_vip_offer_half_a_minute_from_its_end_gives_a_request_that_an_offset_can_carry_past_a_minute()
    {
        using var h = new NotificationHarness($"[{Setting("Vip", "T", "M", 0, 1)}]", "\"vipOfferNotificationID\": \"Vip\"");
        h.Player.VIPOffer.TimeRemaining.Value = 30;
        var request = Assert.Single(h.Manager.GatherRequests(h.Config), r => r.NotificationID == "Vip");
        Assert.Equal(0.5, request.TimeInternal);
        h.Manager.SetupNotifications();
        Assert.Equal(new[] { 1.5 }, h.ScheduledMinutes.Select(m => Math.Round(m, 6)));
    }

    [Fact]
    public void Started_tournaments_and_spin_events_give_only_their_end_and_tournaments_name_themselves()
    {
        // This window began 30 minutes ago and ends in 90, so it gives no start request. The later
        // one gives both its start at 120 and its end at 240.
        var window = $"\"startTime\":{Unix(Start.AddMinutes(-30))},\"endTime\":{Unix(Start.AddMinutes(90))}";
        var later = $"\"startTime\":{Unix(Start.AddMinutes(120))},\"endTime\":{Unix(Start.AddMinutes(240))}";
        var settings = $"[{Setting("TU", "{title} soon", "M", 0)},{Setting("TC", "{title} over", "M", 0)},{Setting("SS", "T", "M", 0)},{Setting("SE", "T", "M", 0)}]";
        // The second tournament refers to the preset declared in the first by its $id, so both
        // take the title "Cup".
        using var h = new NotificationHarness(settings,
            "\"tournamentUpcomingNotificationID\": \"TU\", \"tournamentCompleteNotificationID\": \"TC\", " +
            "\"spinEventStartNotificationID\": \"SS\", \"spinEventEndNotificationID\": \"SE\", " +
            $"\"tournaments\": [{{\"$id\":\"t1\",\"preset\":{{\"$id\":\"tp\",\"tournamentTitle\":\"Cup\"}},{window}}},{{\"$id\":\"t2\",\"preset\":{{\"$ref\":\"tp\"}},{later}}}], " +
            $"\"spinEventSettings\": [{{\"$id\":\"sp1\",{window}}}]");
        // Both feature tags must be on before the requests are gathered, or spin and tournament
        // entries are left out.
        h.Factory.State!.GetTagStatus("MiniOps_Spin").Value = true;
        h.Factory.State!.GetTagStatus("Hud_Tournament_Button").Value = true;
        var requests = h.Manager.GatherRequests(h.Config).Select(r => (r.NotificationID, Math.Round(r.TimeInternal, 6), r.Parameters.GetValueOrDefault("title"))).ToArray();
        Assert.Equal(new (string, double, string?)[]
        {
            ("SE", 90, null),
            ("TU", 120, "Cup"),
            ("TC", 90, "Cup"), ("TC", 240, "Cup"),
        }, requests);
    }

    [Fact]
    public void Feature_tags_that_are_off_keep_spin_and_tournament_notifications_away()
    {
        // The event is running and ends in an hour, so with no tag switched on, the tag is the
        // only thing keeping its end request away.
        using var h = new NotificationHarness($"[{Setting("SE", "T", "M", 0)}]",
            $"\"spinEventEndNotificationID\": \"SE\", \"spinEventSettings\": [{{\"$id\":\"sp1\",\"startTime\":0,\"endTime\":{Unix(Start.AddHours(1))}}}]");
        Assert.DoesNotContain(h.Manager.GatherRequests(h.Config), r => r.NotificationID == "SE");
    }

    [Fact]
    public void Daily_influence_ids_carry_the_day_number_and_the_day_parameter()
    {
        using var h = new NotificationHarness($"[{Setting("DI.2", "Day {day}", "M", 0)}]",
            "\"dailyInfluenceNotificationID\": \"DI\", \"dailyInfluenceNotificationDays\": \"2,3\"");
        // An active offer alone gives no daily influence request, so the requests below come from
        // the rewards of the replacement offer.
        h.Player.VIPOffer.IsActive.Value = true;
        var offer = new RewardingOffer();
        Assert.DoesNotContain(h.Manager.GatherRequests(h.Config), r => r.NotificationID.StartsWith("DI", StringComparison.Ordinal));
        // Swaps the private field by name. If mVIPOffer is renamed, GetField returns null and the
        // test fails here at run time, not at compile time.
        typeof(Tarnwicks.State.PlayerState).GetField("mVIPOffer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(h.Player, offer);
        // The replacement has its own IsActive, so the value set on the earlier offer does not
        // carry over. Day 2 lands at 7200 seconds, or 120 minutes, under the id "DI.2"; "DI.3" has
        // no setting and is dropped.
        offer.IsActive.Value = true;
        h.Manager.SetupNotifications();
        var only = Assert.Single(h.Service.Notifications);
        Assert.Equal("Day 2", only.Title);
        Assert.Equal(120, (only.FireTime - Start).TotalMinutes, 6);
    }

    /// <summary>
    /// Puts each day's reward that many hours ahead, so the expected times do not depend on real
    /// reward state.
    /// </summary>
    private sealed class RewardingOffer : Tarnwicks.State.Entity.Shop.VIPOfferSale
    {
        public override List<(int Day, double Seconds)>? GetNextRewards(IReadOnlyList<int> Days) =>
            Days.Select(d => (d, d * 3600.0)).ToList();
    }

    /// <summary>
    /// Goals are taken by ascending time, and those under a minute are dropped. The expected values
    /// fit the previous notification's time plus the larger of 60 and the goal's own time: 10 + 60
    /// = 70 for the goal at 20, but 10 + 100 = 110 for the goal at 100.
    /// </summary>
    public static TheoryData<double[], double[], double[]> GoalRows => new()
    {
        // minutes until each goal completes, their caps (0: none), the notification times
        { new[] { 10.0, 20, 25 }, new[] { 0.0, 0, 0 }, new[] { 10.0, 70, 130 } },
        { new[] { 25.0, 10, 20 }, new[] { 0.0, 0, 0 }, new[] { 10.0, 70, 130 } },
        { new[] { 10.0, 100 }, new[] { 0.0, 0 }, new[] { 10.0, 110 } },
        { new[] { -1.0, 0.5, 10 }, new[] { 0.0, 0, 0 }, new[] { 10.0 } },
        // the second (an event goal) would land at 70, past its event's 50 minutes: skipped, and the third still follows 10
        { new[] { 10.0, 20, 25 }, new[] { 0.0, 50, 0 }, new[] { 10.0, 70 } },
    };

    [Theory]
    [MemberData(nameof(GoalRows))]
    public void Goal_notifications_come_at_least_an_hour_apart_and_never_past_their_cap(double[] times, double[] caps, double[] expected)
    {
        var requests = new List<NotificationRequest>();
        // Times and caps are paired by position, so each row needs a cap for every time.
        NotificationManager.AddGoalNotifications(requests, times.Select((t, i) => new CollectInventoryGoalData { Time = t, NotificationCapTime = caps[i] }));
        Assert.All(requests, r => Assert.Equal(NotificationManager.CollectInventoryGoalNotificationID, r.NotificationID));
        Assert.Equal(expected, requests.Select(r => r.TimeInternal));
    }

    /// <summary>
    /// Remaining over income gives seconds, then minutes: 1200 / 1 / 60 = 20. The answer is -1 for
    /// a negative remainder, zero income, a time of exactly one minute, or a quotient that
    /// overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(1200, 1, 20)]
    [InlineData(-5, 1, -1)]
    [InlineData(60, 1, -1)]
    [InlineData(1200, 0, -1)]
    [InlineData(1e300, 1e-300, -1)]
    public void A_goal_completes_after_its_remaining_amount_over_the_income_without_boosts(double remaining, double income, double minutes) =>
        Assert.Equal(minutes, NotificationManager.GetCompletionMinutes(remaining, income));

    [Fact]
    public void Active_money_goals_are_timed_by_the_idle_income_and_carry_the_factory_and_inventory_titles()
    {
        using var h = new NotificationHarness($"[{Setting("N-CollectInventoryGoal", "{factory}", "Collect {inventory}", 0)}]",
            "\"title\": \"Harbour\", \"defaults\": {\"IdleIncomeMultiplier\": 1}");
        var coins = (FactoryCoinInventorySetting)h.Factory.GetInventoryByID("coins")!;
        var state = h.Factory.State!;
        // Coins are added before the hires, and each hire must report that it was bought. With the
        // workstation unlocked and its manager restored, the factory then has idle income.
        coins.State!.Add(100, true, OriginTrack.Create("Test", (string?)null));
        Assert.True(state.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(state.MarketState.AutomationManagerState!.Hire().IsBought);
        h.Factory.Barriers![0].Workstations[0].State!.IsUnlocked.Value = true;
        h.Factory.Barriers![0].State!.AutomationManagerState.RestoreDepreciatedManager();
        var income = state.GetIdleIncomeExceptBoost();
        // Zero income would give the goal no completion time, so a broken setup fails here and not
        // at the count below.
        Assert.True(income > 0);

        // The two amounts differ by 600 seconds of income, hence 10 minutes. The second goal would
        // finish after 5 but is marked inactive, so it must not appear.
        h.Manager.GoalDataSources.Add(_ => new (IInventorySetting?, double, double, bool)[]
        {
            (coins, 40 + income * 600, 40, true),
            (coins, 40 + income * 300, 40, false),
        });
        h.Manager.SetupNotifications();
        var only = Assert.Single(h.Service.Notifications);
        Assert.Equal(10, (only.FireTime - Start).TotalMinutes, 3);
        Assert.Equal("Harbour", only.Title);
        Assert.StartsWith("Collect ", only.Text);
    }
}
