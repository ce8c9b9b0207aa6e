using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The HUD over the floor of every chapter the configuration holds: whatever the player taps on the floor
/// can be scrolled to a stop where it stands whole on the screen and clear of every HUD view, in the window's default
/// size and the smallest one. (Everything passes under the top and bottom bars on its way; what matters is that no
/// control is left where the floor cannot bring it out.)</summary>
public sealed class HudFloorReachTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public HudFloorReachTests()
    {
        _factory = _h.LoadConfig(ConfigHarness.BuiltIn).Setting!.MainFactory!;
        _h.GameState.UserFactory.Value = (_factory, null);
        RemoteAssetCatalogue.Register(AssetSystem.Current.Catalogue);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>How far the camera moves between two stops, in world units: less than the smallest control.</summary>
    private const float Step = 0.25f;

    /// <summary>Every tap target of the floor, shown or not yet (a hire slot, a buy button, a cart): each stands
    /// where it will show. The pigeon flies in from off the screen and is left out.</summary>
    private static IEnumerable<(string Name, BoxCollider2D Collider)> Controls(GameSkin floor) =>
        floor.GameObject.GetComponentsInChildren<BoxCollider2D>(includeInactive: true)
            .Where(c => c.GetComponentInParent<PigeonComponent>(includeInactive: true) is null)
            .Select(c => (PathOf(c.GameObject, floor.GameObject), c));

    private static string PathOf(GameObject o, GameObject root)
    {
        var names = new List<string>();
        for (var at = o; at is not null && at != root; at = at.Parent) names.Add(at.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void Every_floor_control_of_every_chapter_has_a_scroll_stop_where_no_hud_view_covers_it(int width, int height)
    {
        var backend = (HeadlessBackend)GameEngine.Require().Backend;
        backend.Mapping = new ScreenMapping(1080, 1920, width, height);
        var hud = BuiltInHud.Template.Instantiate();
        var canvas = hud.GetComponent<RectTransform>()!.CanvasRect;
        var views = HudLayoutTests.Views
            .Select(n => (Name: n, Rect: HudLayoutTests.Footprint(n.Contains('/') ? hud.Find(n)! : HudLayoutTests.Find(hud, n), canvas.Width, canvas.Height)))
            .Where(static v => v.Rect is not null).Select(static v => (v.Name, Rect: v.Rect!.Value)).ToArray();
        var camera = new GameObject("Main Camera", null, false) { Tag = "MainCamera" };
        var eye = camera.AddComponent<Camera>();
        eye.OrthographicSize = Tarnwicks.UI.DefaultCamera.SizeFor(width / (float)height);
        camera.SetActive(true);

        var seasons = _factory.Seasons ?? Array.Empty<SeasonSetting>();
        Assert.NotEmpty(seasons);
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var skins = _h.Container.Resolve<GameSkinManager>()!;
        for (var chapter = 0; chapter < seasons.Length; chapter++)
        {
            var state = _factory.State!;
            state.InternalSeasonState.Value = state.CreateSeasonState(chapter);
            var instance = _h.Scope.Await(AssetSystem.Current.InstantiateAsync(skins.GetGameSkinKey(_factory)).Task);
            var floor = instance.GetComponent<GameSkin>()!;
            _h.Container.Inject(floor);
            _h.Scope.Await(floor.Setup(_factory, state).ContinueWith(t => t));
            floor.GameObject.SetActive(true);
            _h.Scope.Frames(2);

            var top = floor.CameraClampMinY!.Position.Y - eye.OrthographicSize;
            var bottom = floor.CameraClampMaxY!.Position.Y + eye.OrthographicSize;
            var controls = Controls(floor).ToArray();
            Assert.NotEmpty(controls);
            var clear = new bool[controls.Length];
            var covering = controls.Select(static _ => new SortedSet<string>(StringComparer.Ordinal)).ToArray();
            for (var y = top; y >= bottom - Step / 2; y -= Step)
            {
                camera.Transform.Position = new Vector3(0, Math.Max(y, bottom), camera.Transform.Position.Z);
                for (var i = 0; i < controls.Length; i++)
                {
                    if (clear[i]) continue;
                    var (min, max) = controls[i].Collider.Bounds;
                    var a = eye.WorldToReference(min);
                    var b = eye.WorldToReference(max);
                    var rect = RectF.FromMinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
                    // Only a stop that shows the whole control counts.
                    if (rect.Top < canvas.Top || rect.Bottom > canvas.Bottom) continue;
                    var under = views.Where(v => rect.Left < v.Rect.Right && v.Rect.Left < rect.Right && rect.Top < v.Rect.Bottom && v.Rect.Top < rect.Bottom)
                        .Select(static v => v.Name).ToArray();
                    if (under.Length == 0) clear[i] = true;
                    else covering[i].UnionWith(under);
                }
            }
            for (var i = 0; i < controls.Length; i++)
                if (!clear[i]) problems.Add($"chapter {chapter + 1}: {controls[i].Name} is always under {string.Join(" or ", covering[i])}");
            EngineObject.Destroy(instance);
            _h.Scope.Frames(1);
        }
        Assert.True(problems.Count == 0, $"{problems.Count} controls out of reach at {width} x {height}:\n" + string.Join("\n", problems));
    }
}
