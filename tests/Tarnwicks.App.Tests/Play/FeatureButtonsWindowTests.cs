/*
 * Starts a game in chapter 2, runs the speaker boost from the floor by sitting through its ad,
 * then goes through station 1's level-up popup to its list of applied boosts. The test passes when
 * a boost row is shown there and the empty-list notice is not, and it leaves a screenshot of the
 * list.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 reaches features from the floor with the pointer: the boosts acting on a station
/// while the speaker runs.</summary>
public sealed class FeatureButtonsWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public FeatureButtonsWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void The_running_speaker_is_listed_among_a_stations_boosts()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-speaker-");

        p.Tap("HUD/SpeakerBoost");
        p.Tap("ShortBoostPopup/Window/Body/Ad");
        Assert.True(p.Until(() => p.Find("ShortBoostPopup") is null && p.Find("StandInAdScreen") is null, 1200), "the speaker's ad never ended");
        Assert.True(p.ScrollTo(() => p.Find("Station1/LevelUp/Button")), "workstation 1's level-up button scrolls into view");
        p.Tap("Station1/LevelUp/Button");
        p.Tap("WorkstationUpgradePopup/Window/Body/Boosts");
        Assert.True(p.Until(() => p.Find("AppliedBoostInfoPopup/Boost/Name") is not null, 300), "the speaker's row never showed");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "applied-boosts-speaker.png"));
        // Looked up only after a row has shown; before the popup is open the notice would be
        // missing too, and prove nothing.
        Assert.Null(p.Find("AppliedBoostInfoPopup/NoBoost"));
    }
}
