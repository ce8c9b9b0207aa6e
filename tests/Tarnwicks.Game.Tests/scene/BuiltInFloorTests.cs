using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The floor that ships in content/ builds for the built-in factory through the catalogue.</summary>
public sealed class BuiltInFloorTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public BuiltInFloorTests()
    {
        _factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        _h.GameState.UserFactory.Value = (_factory, null);
        RemoteAssetCatalogue.Register(AssetSystem.Current.Catalogue);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_main_factory_gets_its_floor_with_every_barrier_and_workstation_of_its_season()
    {
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var instance = _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(_factory)).Task);
        Assert.False(instance.ActiveSelf);
        var floor = instance.GetComponent<GameSkin>()!;
        _h.Container.Inject(floor);

        _h.Scope.Await(floor.Setup(_factory, _factory.State!).ContinueWith(t => t));
        floor.GameObject.SetActive(true);
        _h.Scope.Frames(2);

        var barriers = _factory.State!.SeasonBarriers.CurrentValue;
        Assert.Equal(barriers.Length, floor.BarrierComponents.Count);
        Assert.Equal(barriers.Sum(b => b.Workstations.Length), floor.AllWorkstationComponents.Count);
        // Each workstation stands in its own look, under its own name: none falls back to another's.
        var names = floor.AllWorkstationComponents.Select(static w => w.GameObject.Name).ToArray();
        Assert.Equal(barriers.SelectMany(static b => b.Workstations).Select(static w => w.SkinName).ToArray(), names);
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.NotNull(floor.Market);
        Assert.NotNull(floor.Warehouse);
        Assert.NotNull(floor.UpperSectionComponent);
        Assert.Same(_factory, floor.SettingComponent?.FactorySetting); // the HUD's settings open this factory's
        Assert.True(floor.SpriteRenderer_BarrierLockedOverlay!.GameObject.ActiveSelf); // later barriers start locked
        Assert.All(floor.BarrierComponents.Zip(floor.BarrierComponents.Skip(1)), pair =>
            Assert.Equal(pair.First.Transform.Position.Y - pair.First.BarrierHeight, pair.Second.Transform.Position.Y, 3));
        Assert.DoesNotContain(_h.Scope.Log.Lines, l => l.Line.StartsWith("[Error]") || l.Line.StartsWith("[Exception]"));
    }

    // The first tutorial raises the buy button above its shade through a sorting group on the button: a face, coin
    // or price beside it rather than under it stayed below and left a blank green box.
    [Fact]
    public void A_workstation_s_buy_button_carries_its_face_coin_and_price_so_a_highlight_raises_them_together()
    {
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var instance = _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(_factory)).Task);
        var floor = instance.GetComponent<GameSkin>()!;
        _h.Container.Inject(floor);
        _h.Scope.Await(floor.Setup(_factory, _factory.State!).ContinueWith(t => t));

        Assert.NotEmpty(floor.AllWorkstationComponents);
        Assert.All(floor.AllWorkstationComponents, station =>
        {
            var button = station.PurchaseButton!.GameObject;
            var buy = button.Parent!;
            var drawn = buy.GetComponentsInChildren<Renderer>(includeInactive: true);
            Assert.True(drawn.Length >= 3, $"{station.GameObject.Name}'s buy button draws its edge, face and coin");
            Assert.All(drawn, r => Assert.True(Under(r.GameObject, button),
                $"{station.GameObject.Name}: '{r.GameObject.Name}' is drawn beside the button, not with it"));
            Assert.True(Under(station.TextCost!.GameObject, button));
        });

        static bool Under(GameObject o, GameObject root)
        {
            for (var at = o; at is not null; at = at.Parent) if (at == root) return true;
            return false;
        }
    }

    [Fact]
    public void An_event_factory_s_floor_is_an_event_floor_and_the_main_factory_s_a_plain_one()
    {
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        var fair = (FactorySetting)_h.ConfigManager.Config!.ResolveReference("lantern-fair")!;
        GameSkin FloorOf(FactorySetting factory) =>
            _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(factory)).Task).GetComponent<GameSkin>()!;
        Assert.IsType<Tarnwicks.Event.Skin.EventGameSkin>(FloorOf(fair));
        Assert.IsType<GameSkin>(FloorOf(_factory));
    }
    // The sails and the pigeon are still pictures of the atlas: only their motion shows the mill at work and the bird
    // alive, and a pose that drifts a little more each frame would end up upside down.
    [Fact]
    public void The_mill_s_sails_turn_and_the_pigeon_beats_its_wings_in_flight_and_bobs_on_its_perch_about_its_rest()
    {
        static GameObject Loose(GameObject root, string name)
        {
            var node = root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.Name == name);
            node.SetParent(null);
            node.SetActive(true);
            return node;
        }
        var sails = Loose(BuiltInFloor.BuildWindmill(null), "Blades1").Transform;
        var floor = BuiltInFloor.BuildGameSkin(null);
        var flying = Loose(floor, "Flying").Transform;
        var perched = Loose(floor, "Perched").Transform;
        var poses = new List<(float Sails, float FlyTilt, float FlyHeight, float PerchTilt, float PerchHeight)>();
        for (var i = 0; i < 240; i++)
        {
            _h.Scope.Frames(1);
            poses.Add((sails.LocalRotation, flying.LocalRotation, flying.LocalScale.Y, perched.LocalRotation, perched.LocalScale.Y));
        }

        // The sails go round, clockwise, and keep their shape.
        Assert.All(poses.Zip(poses.Skip(1)), p => Assert.True(p.First.Sails != p.Second.Sails, "the sails stood still for a frame"));
        Assert.Equal(Vector3.One, sails.LocalScale);
        var turned = poses.Count * BuiltInFloor.SailDegreesPerSecond * _h.Scope.E.Time.DeltaTime;
        Assert.Equal(((45 - turned) % 360 + 360) % 360, (poses[^1].Sails % 360 + 360) % 360, 1);
        // The pigeon beats faster and wider in flight than it bobs on its perch, never straying from its pose.
        (float Low, float High) Range(Func<(float, float, float, float, float), float> of) => (poses.Min(of), poses.Max(of));
        var flyTilt = Range(p => p.Item2);
        var flyHeight = Range(p => p.Item3);
        var perchTilt = Range(p => p.Item4);
        var perchHeight = Range(p => p.Item5);
        Assert.InRange(flyTilt.Low, -12 - 8.01f, -12 - 5);
        Assert.InRange(flyTilt.High, -12 + 5, -12 + 8.01f);
        Assert.InRange(flyHeight.Low, 0.85f, 0.9f);
        Assert.InRange(flyHeight.High, 1.1f, 1.15f);
        Assert.InRange(perchTilt.Low, -3.01f, -1);
        Assert.InRange(perchTilt.High, 1, 3.01f);
        Assert.True(perchHeight.High - perchHeight.Low < flyHeight.High - flyHeight.Low, "the perched bird moves as much as the flying one");
        Assert.InRange(perchHeight.Low, 0.94f, 1);
    }
}
