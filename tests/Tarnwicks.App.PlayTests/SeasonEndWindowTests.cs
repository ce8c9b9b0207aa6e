/*
 * Plays the end of the first chapter in a real game window, from a save edited to stand right
 * before it. The test gets through the first start until the story shows, rewrites the saved
 * factory during a restart, then taps from the chapter's button through the question into the
 * fight and on to the tap game. Each step waits for its screen before the next input, because the
 * game moves on by frames and not by calls.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarnwicks.Engine;

namespace Tarnwicks.App.Tests.Play;

/// <summary>The end of the built-in first chapter, played with the pointer from a save of the chapter's former id.</summary>
public sealed class SeasonEndWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public SeasonEndWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    /// <summary>
    /// Searches the live objects by component type and skips those inactive in the hierarchy, so a
    /// popup that exists but is hidden does not count. Gives null when none is shown, which is why
    /// callers chain with ?. after it.
    /// </summary>
    private static T? Shown<T>(GamePlayer p) where T : Component =>
        p.All().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null && c.GameObject.ActiveInHierarchy);

    [SkippableFact]
    public void The_first_chapter_ends_with_the_scripted_fight_and_its_story_before_the_tap_game()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        var data = Directory.CreateTempSubdirectory("tw-season-end-").FullName;
        using var p = new GamePlayer(_display.Display, data, Shots);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        p.Restart(() => SavedGame.EditFactory(data, factory =>
        {
            // A save from before the first chapter took its present id, with every goal of it done.
            var season = factory["season"]!["Value"]!;
            season["$s"] = new JsonObject { ["$v"] = "season-1" };
            foreach (var goal in season["goalState"]!.AsArray())
            {
                goal!["status"] = new JsonObject { ["Value"] = 3, ["HasValue"] = true };
                goal["isCollected"] = true;
            }
            SavedGame.ClaimDailyReward(factory);
            SavedGame.FinishTutorials(factory);
            SavedGame.CoolDownSmartSale(factory);
        }));
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open");
        // This popup is optional: if it has not come within the wait, the test simply goes on.
        if (p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600)) p.Tap("WaterfallSingleTriggerPopup/Window/Close");

        p.Tap(() => Shown<Tarnwicks.Skin.Entity.SeasonComponent>(p)?.ButtonPrestige?.GameObject, "the chapter's set-off button");
        p.Tap(() => Shown<Tarnwicks.Skin.Entity.PrestigePopup>(p)?.ButtonNextChapter?.GameObject, "the question's next chapter");
        Assert.True(p.Until(() => Shown<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>(p) is not null, 600), "the scripted fight never showed");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "season-end-scripted-fight.png"));
        p.Tap(() => Shown<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>(p)?.FightButtonComponent?.ButtonStartFight?.GameObject, "the fight's start");

        var main = Tarnwicks.Injection.ProjectContext.Instance.Container.Resolve<Tarnwicks.Managers.GameConfigManager>()!.Config?.Setting?.MainFactory;
        // Assert.Single demands exactly one story with this trigger. It is fetched before the wait
        // so that its completion can be asked afterwards.
        var story = Assert.Single(main!.Story, s => s?.Trigger == Tarnwicks.Seasons.SeasonEndFlow.FightCompletedStory);
        // The fight plays its rounds; then its story is read through, a press a line, and the tap game follows.
        Assert.True(p.Until(() =>
        {
            // Checked first, so that no press meant for the story lands in the tap game once that
            // shows.
            if (Shown<Tarnwicks.Skin.Entity.PrestigeGameComponent>(p) is not null) return true;
            // Presses only while no fight is shown, and only on frame counts divisible by 40, such
            // as 1200 and 1240, which spaces the presses out.
            if (Shown<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>(p) is null && p.Engine.Time.FrameCount % 40 == 0) p.Press(new Vector2(540, 1196));
            return false;
        }, 3000), "the tap game never followed the fight");
        // Reaching the tap game does not prove that the story ran; its completed flag does.
        Assert.True(story.GetCompletedObservable().Value, "the fight's story was not played");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "season-end-tap-game-after-the-fight.png"));
    }
}
