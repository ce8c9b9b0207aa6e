/*
 * Checks how the house ad popup picks an ad, counts down and reports its result, with a UIHarness
 * whose frames each test advances by hand. The constructor registers the popup's template before
 * any test runs, because Open goes through ShowPopupAsync. Open hands over the ads before it calls
 * Show, and the completion callback adds to _completed, which the tests read at the end.
 */
using Tarnwicks.Config;
using Tarnwicks.Engine.Assets;
using Tarnwicks.IO;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

public sealed class HouseAdsPopupTests : IDisposable
{
    private readonly UIHarness _h = new(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(RemoteSpriteManager) },
        new BackendSettings { ContentHost = "http://127.0.0.1:9/content" });
    private readonly List<(string?, string?, string?)> _completed = new();

    public HouseAdsPopupTests() => HouseAdsPopupTemplate.Register(AssetSystem.Current.Catalogue);

    public void Dispose() => _h.Dispose();

    private static HouseAdSetting Ad(string key, int chance, int duration = 5, string bg = "Bg-Blue", params string[] location) =>
        new() { Key = key, Chance = chance, Duration = duration, BgSkin = bg, Location = location };

    /// <summary>
    /// The callback runs while the popup is being shown, so it is the place to keep the instance.
    /// The two frames afterwards let the popup settle and are too few to take a second off the
    /// timer.
    /// </summary>
    private HouseAdsPopup Open(List<HouseAdSetting> ads, string location = "TVBoost")
    {
        HouseAdsPopup? opened = null;
        _h.Scope.Await(_h.Popups.ShowPopupAsync<HouseAdsPopup>(p =>
        {
            opened = p;
            p!.HouseAdsSettings = ads;
            p.Show("placement-tv", "reward-tv", location, (a, b, c) => _completed.Add((a, b, c)));
        }).ContinueWith(static _ => 0, TaskScheduler.Default));
        _h.Frames(2);
        return opened!;
    }

    [Theory]
    [InlineData("TVBoost", "here")]
    [InlineData("Pigeon", "anywhere")]
    public void An_ad_for_the_place_wins_over_one_for_any_place_which_wins_over_the_rest(string location, string expected)
    {
        // The chance of 1000 shows that place counts before weight: at "TVBoost" the ad with
        // chance 1 wins, and at "Pigeon", which no ad names, the one without a location wins.
        var ads = new List<HouseAdSetting> { Ad("here", 1, location: "TVBoost"), Ad("anywhere", 1), Ad("elsewhere", 1000, location: "Shop") };
        var popup = Open(ads, location);

        Assert.Equal(expected, popup.HouseAdSetting!.Key);
        Assert.Contains(_h.Scene.DiContainer!.Resolve<AnalyticsManager>()!.Events, e => e.Name == "House Ads" && (string?)e.Parameters["Ad ID"] == expected);
    }

    [Fact]
    public void The_countdown_runs_a_second_at_a_time_to_the_completed_view_and_closing_early_still_rewards()
    {
        var popup = Open([Ad("tv", 1, duration: 5)]);
        Assert.Equal("5", popup.Text_Timer!.Value);
        Assert.True(popup.ContainerBlueBG[0].ActiveSelf);
        Assert.False(popup.ContainerRedBG[0].ActiveSelf);

        // Sixty frames make one second: 2 + 62 frames take the timer from 5 to 4, and 244 more
        // carry it past the remaining four.
        _h.Frames(62);
        var afterOne = popup.Text_Timer.Value;
        _h.Frames(60 * 4 + 4);

        Assert.Equal("4", afterOne);
        Assert.Equal("0", popup.Text_Timer.Value);
        Assert.True(popup.ContainerRewardComplete!.ActiveSelf);
        Assert.False(popup.ContainerRewardLoading!.ActiveSelf);

        // "Bg-Green" matches none of the three background groups, so they all stay off. The single
        // entry in _completed comes from the close click; running down to 0 reported nothing by
        // itself.
        var again = Open([Ad("tv", 1, duration: 5, bg: "Bg-Green")]);
        Assert.All(again.ContainerRedBG.Concat(again.ContainerBlueBG).Concat(again.ContainerPinkBG), c => Assert.False(c.ActiveSelf));
        again.ButtonCloseAd!.Click();
        _h.Frames(2);
        Assert.Equal([("placement-tv", "reward-tv", "TVBoost")], _completed);
    }

    [Fact]
    public void A_house_ad_torn_down_without_its_close_stops_its_countdown()
    {
        var popup = Open([Ad("tv", 1, duration: 30)]);
        _h.Frames(62);
        var left = popup.Duration;
        Tarnwicks.Engine.EngineObject.Destroy(popup.GameObject);
        // 130 frames are over two seconds, so a countdown still running would have dropped from 29
        // to 27.
        _h.Frames(130);

        Assert.Equal(29, left);
        Assert.Equal(left, popup.Duration);
        Assert.Empty(_completed);
    }

    [Fact]
    public void Without_any_house_ad_the_popup_runs_the_default_length_and_reports_nothing()
    {
        var popup = Open([]);

        Assert.Null(popup.HouseAdSetting);
        Assert.Equal("30", popup.Text_Timer!.Value);
        Assert.DoesNotContain(_h.Scene.DiContainer!.Resolve<AnalyticsManager>()!.Events, e => e.Name == "House Ads");
    }
}
