using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.UI;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.App;

/// <summary>
/// The season end's full-screen views on the built-in factory: the tap game loaded ahead with the first chapter's
/// background, the map with the player's marker, and the marker's walk to the next chapter. "SeasonEnd/NAME" opens one
/// at start.
/// </summary>
public sealed class SeasonEndDemo : BuiltInDemoScene
{
    public const string SceneName = "SeasonEnd";

    public static readonly string[] Views = { "TapGame", "Map", "Walk", "Capture", "Rewards", "Start", "Complete" };

    [SerializeField] public MiniGameContainer? MiniGames;
    [SerializeField] public MapContainer? MapContainer;

    protected override IReadOnlyList<string> Parts => Views;

    public static void Register(GameEngine engine) => Register<SeasonEndDemo>(engine, SceneName, Views, SceneTemplate);

    private static readonly ViewTemplate SceneTemplate = new("App/SeasonEndDemo", b =>
    {
        var root = Root<SeasonEndDemo>(b, "SeasonEndDemo", out var demo);
        demo.Buttons = DemoMenuScene.Build(b, root, Views, new[] { "Season.Game.Title", "Season.Map.Title", "Season.Complete.Continue", "Native.Sharing.Popup.Title", "Season.Rewards.Title", "Season.Start.Title", "Season.Complete.Title" }, 1120);
        root.Child("SeasonEnd").Stretch().Add<Canvas>(c => c.SortingOrder = SeasonEndTemplates.FullScreenSorting).Add<MapContainer>(out var map);
        // The story stage makes the characters of the season-complete screen.
        root.Child("Stage", out var stage, active: false);
        stage.Stretch().Add<StageComponent>(out var player);
        stage.Child("Container", out var stageContainer);
        stageContainer.Stretch();
        player.Container = stageContainer.Rect;
        demo.MapContainer = map;
        root.Child("MiniGames", out var miniGames);
        miniGames.Add<MiniGameContainer>(out var container);
        miniGames.Child("Content", out var content, active: false);
        content.Child("Games", out var games);
        container.ContentContainer = content.GameObject;
        container.RootContainer = games.GameObject.Transform;
        demo.MiniGames = container;
        return root;
    });

    protected override void Open(PopupManager popups, FactorySetting factory, string name)
    {
        switch (name)
        {
            case "TapGame":
                if (MiniGames is { } games && factory.Seasons?.FirstOrDefault() is { } season)
                    PlayTapGame(games, season).ForgetWithException();
                break;
            case "Map":
                MapContainer?.ShowMap(factory, false, null, null);
                break;
            case "Walk":
                MapContainer?.ShowMap(factory, true, null, null);
                break;
            case "Capture":
                CaptureMap(factory).ForgetWithException();
                break;
            case "Rewards":
                ShowNextSeasonRewards(popups, factory).ForgetWithException();
                break;
            case "Start":
                ShowSeasonStartRewards(popups, factory);
                break;
            case "Complete":
                if (MapContainer is { } container && factory.Seasons?.FirstOrDefault() is { } first
                    && container.Instantiate<SeasonComplete>(SeasonEndTemplates.CompleteScreen) is { } screen)
                    screen.Show(first, () => { }, container.ShowMap);
                break;
        }
    }

    /// <summary>The map, then the share button's capture of it (framed and overlaid as on the map), saved to the
    /// capture file.</summary>
    private async Task CaptureMap(FactorySetting factory)
    {
        if (MapContainer?.ShowMap(factory, false, null, null) is null || GameScene is not { } scene) return;
        await Tarnwicks.Engine.Wait.Frames(30);
        var capture = Tarnwicks.SocialSystem.ShareTemplates.ScreenCapture.Instantiate(Transform).GetComponent<Tarnwicks.SocialSystem.ScreenCaptureController>()!;
        var (camera, canvases, overlay) = Tarnwicks.SocialSystem.ShareButtonComponent.Framing(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Map, scene, null);
        var saved = await capture.TakeScreenshot(camera, canvases, overlay, default);
        Tarnwicks.Diagnostics.Debugger.Log(SceneName, saved ? "Captured to " + Tarnwicks.SocialSystem.SocialManager.CaptureImagePath : "The capture was not saved");
    }

    /// <summary>The first chapter's end rewards, past the character, counting up.</summary>
    private static async Task ShowNextSeasonRewards(PopupManager popups, FactorySetting factory)
    {
        if (popups.GetPopup<PrestigeRewardsPopup>() is not { } popup) return;
        popup.Show(factory, 1, () => { });
        await Tarnwicks.Engine.Wait.Frames(20);
        popup.ButtonGo?.Click();
    }

    /// <summary>The second chapter's start with every reward a chapter end can hand over: more than fit, so they scroll.</summary>
    private static void ShowSeasonStartRewards(PopupManager popups, FactorySetting factory)
    {
        if (popups.GetPopup<SeasonRewardsPopup>() is not { } popup || factory.Seasons is not { Length: > 1 } seasons) return;
        var rewards = Tarnwicks.State.Entity.PrestigeRewards.Build(factory, seasons[1], (12, 6), vipActive: true, bonusCard: 30, null);
        popup.Show(seasons[1], rewards).ForgetWithException();
    }

    private Tarnwicks.Scenes.GameScene? GameScene => GetComponent<Tarnwicks.Scenes.GameScene>();

    private static async Task PlayTapGame(MiniGameContainer games, SeasonSetting season)
    {
        var preloaded = games.PreloadMiniGame<PrestigeGameComponent>(game => game.SetupAsync(season, null));
        await preloaded.ShowAsync();
        if (preloaded.Game is { } game)
        {
            await game.PlayAsync();
            EngineObject.Destroy(game.GameObject);
        }
    }
}
