using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.App;

/// <summary>
/// The shop on the built-in factory: a player in the first chapter with five open workstations and Tarnbucks to
/// spend. "ShopPopup/SECTION" opens it scrolled to the first section whose id contains SECTION.
/// </summary>
public sealed class ShopPopupDemo : BuiltInDemoScene
{
    public const string SceneName = "ShopPopup";
    public const double Tarnbucks = 500;

    /// <summary>The sections the scene can open at, by the text their ids contain.</summary>
    public static readonly string[] Sections = { "Cash", "gems", "cases", "specials", "cards", "legendary", "managers", "boosts", "mystery-boost", "vip" };

    public static void Register(GameEngine engine) => Register<ShopPopupDemo>(engine, SceneName, Sections, SceneTemplate);

    private static readonly ViewTemplate SceneTemplate = new("App/ShopPopupDemo", b =>
    {
        var root = Root<ShopPopupDemo>(b, "ShopPopupDemo", out _);
        DemoMenuScene.Build(b, root, Array.Empty<string>(), Array.Empty<string>(), 0);
        return root;
    });

    protected override void Prepare(FactorySetting factory) => factory.DefaultPremiumInventory?.State?.Add(Tarnbucks, true, default);

    // The shop opens at start, at the section asked for or at its top.
    protected override void OnReady(PopupManager popups, FactorySetting factory)
    {
        // Five open workstations, so the items of the first chapter's later steps are on offer too.
        foreach (var barrier in factory.State?.SeasonBarriers.CurrentValue ?? Array.Empty<BarrierSetting?>())
            foreach (var workstation in barrier?.Workstations ?? Array.Empty<WorkstationSetting>())
                if (workstation?.State is { } open && factory.State!.UnlockedWorkstationCount.CurrentValue < 5) open.IsUnlocked.Value = true;
        // One tick draws the timed sections' first offers (cards, boosts, the manager of the day).
        foreach (var section in factory.ShopSections)
        {
            (section as Tarnwicks.State.ITickable)?.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
            foreach (var item in section.Elements) (item as Tarnwicks.State.ITickable)?.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        }
        popups.GetPopup<ShopPopup>()?.Show(factory, OpenAtStart, false);
    }
}
