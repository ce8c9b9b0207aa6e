/*
 * Prepares the assets the game scene needs to build its floor on top of a production harness. The
 * constructor builds the harness first and then registers a season skin, a game skin template and
 * a story component in the current asset catalogue. The skins' objects come from code templates,
 * which add components to a root object when they are instantiated. Disposing the fixture disposes
 * the harness.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Injection;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The production factory with a floor to build: a season skin whose barriers name no skin (so both take
/// the last template, a base of 4 with workstations 3 high), and the factory's game skin template.</summary>
public sealed class FloorFixture : IDisposable
{
    /// <summary>
    /// Key the game skin is registered under; the season skin is registered under the same
    /// Remote/Harbour prefix.
    /// </summary>
    public const string GameSkinKey = "Remote/Harbour/GameSkin";

    public readonly ProductionHarness P;
    public readonly SeasonSkin Season;

    /// <param name="edit">changes the factory's fixture before it is read</param>
    public FloorFixture(Action<Newtonsoft.Json.Linq.JObject>? edit = null)
    {
        P = new ProductionHarness(edit: edit);
        // The two barrier templates differ in base height, 9 and 4, so a floor that took the first
        // one by mistake would show in its measurements.
        Season = new SeasonSkin
        {
            SkinName = "Default",
            Market = new CodeTemplate("Market", root => root.AddComponent<MarketComponent>()),
            Warehouse = new CodeTemplate("Warehouse", root => root.AddComponent<WarehouseComponent>()),
            Barriers = new IGameObjectTemplate[] { Barrier("Plain", 9), Barrier("Last", 4) },
        };
        var catalogue = AssetSystem.Current.Catalogue;
        // The factory function returns this same Season object, so a test that changes it through
        // the field also changes what gets loaded.
        catalogue.RegisterAsset(AssetEntry.FromFactory("Remote/Harbour/Season/Default", () => Season));
        // Instances come up inactive with their components already in place; the scene's start-up
        // activates them.
        catalogue.RegisterAsset(AssetEntry.FromValue(GameSkinKey, new InstantiableAsset("GameSkin", parent =>
        {
            var root = new GameObject("GameSkin", null, active: false, parent?.GameObject);
            Dress(root);
            return root;
        }, activeOnInstantiate: false)));
        catalogue.RegisterAsset(BuiltInStory.Entry("Remote/3PanStoryComponent", Array.Empty<string>()));
    }

    public void Dispose() => P.Dispose();

    private static IGameObjectTemplate Workstation() => new CodeTemplate("Station", root => root.AddComponent<WorkstationComponent>().WorkstationHeight = 3);

    /// <summary>
    /// Each barrier offers a single workstation preset, and its locked container starts out active.
    /// </summary>
    private static IGameObjectTemplate Barrier(string name, float baseHeight) => new CodeTemplate(name, root =>
    {
        var barrier = root.AddComponent<BarrierComponent>();
        barrier.BarrierHeight = baseHeight;
        barrier.WorkstationPresets = new[] { Workstation() };
        barrier.ContainerLocked = new GameObject("Locked", null, true, root);
    });

    /// <summary>Puts a game skin with its marker nodes, containers, overlay and pigeon on the object.</summary>
    public static GameSkin Dress(GameObject root)
    {
        // The marker nodes get no position of their own here, so a test that depends on the
        // floor's limits has to place them.
        var skin = root.AddComponent<GameSkin>();
        skin.BarriersStartY = new GameObject("BarriersStartY", null, true, root).Transform;
        skin.BarrierContainer = new GameObject("Barriers", null, true, root).Transform;
        skin.TopEntranceContainer = new GameObject("TopEntrance", null, true, root).Transform;
        skin.BoundaryMaxY = new GameObject("BoundaryMaxY", null, true, root).Transform;
        skin.CameraClampMinY = new GameObject("CameraClampMinY", null, true, root).Transform;
        skin.CameraClampMaxY = new GameObject("CameraClampMaxY", null, true, root).Transform;
        var overlay = new GameObject("Overlay", null, true, root).AddComponent<SpriteRenderer>();
        overlay.Size = new Vector2(12, 1);
        skin.SpriteRenderer_BarrierLockedOverlay = overlay;
        skin.PigeonComponent = new GameObject("Pigeon", null, true, root).AddComponent<PigeonComponent>();
        return skin;
    }
}
