/*
 * Registers a menu scene and one scene per briefcase popup, all built from one template, and shows
 * the chosen popup over the built-in factory. The base class starts the factory, loads its skins
 * and then calls Open with the name asked for at start; a menu button calls Open with the name at
 * its own index. The Popups array therefore ties together the scene names, the order of the
 * buttons and the cases that Open switches on.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.App;

/// <summary>
/// Briefcase openings on the built-in factory: the wooden case, the golden case, a season-end chest (whose renown
/// offers the ad) and the chance list of the wooden case. "BriefcasePopups/NAME" opens one at start.
/// </summary>
public sealed class BriefcasePopupsDemo : BuiltInDemoScene
{
    public const string SceneName = "BriefcasePopups";

    public static readonly string[] Popups = { "Wooden", "Golden", "Chest", "Chances" };

    protected override IReadOnlyList<string> Parts => Popups;

    public static void Register(GameEngine engine) => Register<BriefcasePopupsDemo>(engine, SceneName, Popups, SceneTemplate);

    private static readonly ViewTemplate SceneTemplate = new("App/BriefcasePopupsDemo", b =>
    {
        var root = Root<BriefcasePopupsDemo>(b, "BriefcasePopupsDemo", out var demo);
        // Title keys follow the order of Popups: index 2 puts the bronze chest's title on the
        // button that opens "Chest".
        var keys = new[] { "Briefcase.Wooden.TitleOne", "Briefcase.Golden.TitleOne", "Briefcase.BronzeChest.TitleOne", "Popup.RewardChance.Title" };
        demo.Buttons = DemoMenuScene.Build(b, root, Popups, keys, 760);
        return root;
    });

    protected override void Open(PopupManager popups, FactorySetting factory, string name)
    {
        // A factory without briefcases gives an empty list, so each case below finds nothing and
        // opens nothing.
        var briefcases = factory.Briefcases ?? Array.Empty<FactoryStatelessBriefcaseSetting>();
        switch (name)
        {
            // The part name doubles as the skin name, so "Golden" matches only a briefcase whose
            // SkinName is spelled exactly so.
            case "Wooden" or "Golden":
                if (briefcases.OfType<FactoryBriefcaseSetting>().FirstOrDefault(c => c.SkinName == name) is { } briefcase)
                    popups.GetPopup<TrunkCollectionPopup>()?.Show(briefcase, null);
                break;
            case "Chest":
                if (briefcases.OfType<FactoryPrestigeBriefcaseSetting>().FirstOrDefault() is { } chest)
                    popups.GetPopup<TrunkCollectionPopup>()?.Show(4, chest, Array.Empty<BaseRewardSetting>(), OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, chest), null);
                break;
            case "Chances":
                if (briefcases.OfType<FactoryBriefcaseSetting>().FirstOrDefault() is { } wooden)
                {
                    // The share divides 100 by the count of all defined rewards, including those
                    // OfType leaves out: with 8 defined and 5 of them inventory rewards, five rows
                    // get 12.5 each. The appended row has a fixed 50.
                    var entries = wooden.DefinedRewards.OfType<FactoryBriefcaseInventoryReward>()
                        .Select(r => new RewardChanceProperties(r, 100.0 / Math.Max(1, wooden.DefinedRewards.Length)))
                        .Append(new RewardChanceProperties(UISystem.Current.Sprites.Get(GameSprites.BriefcasePrefix + "wooden"), wooden.TitleOne, 50))
                        .ToArray();
                    popups.GetPopup<RewardChanceInfoPopup>()?.Show(entries);
                }
                break;
        }
    }
}
