/*
 * Tests the decision whether to remind the player of an event, given the last saved reminder, the
 * event's status and the time. Decide returns both the verdict and the record to keep; the two are
 * independent, so each row states them separately.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.State.Entity;
using Xunit;

namespace Tarnwicks.Game.Tests.Events;

public class EventReminderTests
{
    private static readonly DateTime Now = new(2027, 2, 1, 12, 0, 0, DateTimeKind.Utc);

    private static EventTriggerState Record(string id, EventStatusEnum status, double secondsAgo) =>
        new() { EventID = id, EventStatus = status, LastTrigger = Now.AddSeconds(-secondsAgo) };

    /// <summary>
    /// A changed event or status replaces the record at once, even 10 seconds after the last
    /// reminder. With both unchanged the record stays and only its age counts: for Upcoming 3600
    /// seconds is too soon and 14401 is due. Joined and Completed rows are never due, yet a new
    /// status is still recorded.
    /// </summary>
    public static TheoryData<EventTriggerState?, EventStatusEnum, bool, bool> Cases => new()
    {
        // saved record, status now → due, record replaced
        { null, EventStatusEnum.Upcoming, true, true },
        { Record("fair", EventStatusEnum.Upcoming, 3600), EventStatusEnum.Upcoming, false, false },
        { Record("fair", EventStatusEnum.Upcoming, 14401), EventStatusEnum.Upcoming, true, false },
        { Record("fair", EventStatusEnum.Upcoming, 60), EventStatusEnum.Active, true, true },
        { Record("fair", EventStatusEnum.Active, 3601), EventStatusEnum.Active, true, false },
        { Record("fair", EventStatusEnum.NextEvent, 21600), EventStatusEnum.NextEvent, false, false },
        { null, EventStatusEnum.Joined, false, true },
        { Record("fair", EventStatusEnum.Joined, 999999), EventStatusEnum.Joined, false, false },
        { null, EventStatusEnum.Completed, false, true },
        { Record("other", EventStatusEnum.Active, 10), EventStatusEnum.Active, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reminder_comes_for_a_new_event_or_state_and_again_after_its_cool_down(EventTriggerState? saved, EventStatusEnum status, bool due, bool fresh)
    {
        var (isDue, record) = EventJoinController.Decide(saved, new EventSetting { ID = "fair" }, status, Now, null);
        Assert.Equal(due, isDue);
        // Compared by reference: an unchanged event and status must hand back the very same
        // record, not an equal copy.
        Assert.Equal(fresh, !ReferenceEquals(saved, record));
        Assert.Equal("fair", record.EventID);
        Assert.Equal(status, record.EventStatus);
        if (fresh) Assert.Equal(Now, record.LastTrigger);
    }
}
