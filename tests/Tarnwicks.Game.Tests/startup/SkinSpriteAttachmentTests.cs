/*
 * Checks AttachSkinSprite, which loads a skin, puts its sprite on an image or sprite renderer, and
 * gives the skin back once it is no longer shown. Skins A, B and C load only when their gate
 * opens, so a test decides the order in which loads finish. Attach starts a load, Arrive opens the
 * gate and runs a few frames, and Held tells whether the skin is still loaded. The drawing stays
 * hidden until its sprite is there.
 */
using System.Numerics;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class SkinSpriteAttachmentTests : AssetHarness
{
    /// <summary>
    /// One gate for each skin, holding back its load. A gate opens only once: a second Arrive for
    /// the same name would throw from SetResult.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource> _gates = new();
    private readonly Dictionary<string, Sprite> _pictures = new();
    private readonly GameObject _view;
    private readonly Image _image;

    public SkinSpriteAttachmentTests()
    {
        _view = new GameObject("Row", typeof(RectTransform));
        _image = _view.AddComponent<Image>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var sprite = new Sprite(name, Scope.E.Backend.CreateTexture(name, 1, 1, new byte[4]));
            _pictures[name] = sprite;
            _gates[name] = new TaskCompletionSource();
            // The same sprite fills both icon fields, so the size asked for does not decide which
            // picture appears.
            Add("Remote/BoostSkin/" + name, () => new BoostSkin { SkinName = name, Icon_100 = sprite, Icon_200 = sprite }, _gates[name]);
        }
    }

    private IDisposable Attach(string name, AppearAnimation animation = AppearAnimation.Default, GameObject? context = null) =>
        Skins.AttachSkinSprite(_image, context ?? _view, Skins.LoadBoostSkin, name, IconSize.Small, animation);

    private void Arrive(string name)
    {
        _gates[name].SetResult();
        // Three frames are enough for the load to finish and the sprite to be set, yet so few that
        // a fade or zoom is still near its start, which the tests rely on.
        Frames(3);
    }

    private bool Held(string name) => Assets.IsLoaded("Remote/BoostSkin/" + name);

    [Fact]
    public void The_latest_attachment_wins_however_the_loads_finish()
    {
        Attach("A");
        Assert.False(_image.Enabled);
        // A is still waiting at its gate, so this attachment takes the image over before A ever
        // showed anything.
        Attach("B");
        Arrive("B");
        Assert.Same(_pictures["B"], _image.Sprite);
        Assert.True(_image.Enabled);
        Assert.True(_image.Color.Alpha < 0.5f);
        // Gives the fade time to finish, so the alpha must be exactly 1 by then.
        Frames(30);
        Assert.Equal(1f, _image.Color.Alpha);

        // The late load must leave the picture alone, and its skin has to be given back, while B
        // stays loaded because it is on show.
        Arrive("A");
        Assert.Same(_pictures["B"], _image.Sprite);
        Assert.False(Held("A"));
        Assert.True(Held("B"));
    }

    [Fact]
    public void A_context_disabled_during_the_load_shows_nothing_and_gives_the_skin_back()
    {
        var context = new GameObject("Context");
        Attach("A", context: context);
        // Disabled while the gate is still closed, so the load ends with nobody left to show it
        // to.
        context.SetActive(false);
        Arrive("A");
        Assert.Null(_image.Sprite);
        Assert.False(_image.Enabled);
        Assert.False(Held("A"));
    }

    [Fact]
    public void Ending_a_shown_attachment_clears_the_sprite_and_gives_the_skin_back()
    {
        var attachment = Attach("A", AppearAnimation.None);
        Arrive("A");
        Assert.Same(_pictures["A"], _image.Sprite);
        Assert.Equal(1f, _image.Color.Alpha);
        Assert.True(Held("A"));

        attachment.Dispose();
        // Disposing again must change nothing: no exception and no second release.
        attachment.Dispose();
        Assert.Null(_image.Sprite);
        // Ending an attachment takes the sprite away but leaves the image enabled, unlike a load
        // that never finished.
        Assert.True(_image.Enabled);
        Assert.False(Held("A"));
    }

    [Fact]
    public void Quick_zooms_end_at_the_normal_scale()
    {
        Attach("A", AppearAnimation.Zoom);
        Arrive("A");
        Assert.True(_image.Transform.LocalScale.X < 1f);
        // Starts while A's zoom is still under way. A zoom that took the current scale as its goal
        // would end below 1, which the exact comparison at the end would catch.
        Attach("B", AppearAnimation.Zoom);
        Arrive("B");
        Frames(30);
        Assert.Equal(Vector3.One, _image.Transform.LocalScale);
    }

    [Fact]
    public void Sprite_renderers_take_the_icon_of_the_asked_size()
    {
        var renderer = new GameObject("World").AddComponent<SpriteRenderer>();
        Skins.AttachSkinSprite(renderer, renderer.GameObject, () => Skins.LoadBoostSkin("C"), IconSize.Large, AppearAnimation.Fade);
        Assert.False(renderer.Enabled);
        Arrive("C");
        Assert.Same(_pictures["C"], renderer.Sprite);
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// The expected scale is 0.8 divided by the longer side in units. 200 pixels at 100 per unit
    /// are 2 units, giving 0.4; 128 pixels are 1.28 units, giving 0.625. 80 at 100 and 40 at 50
    /// both come to 0.8, which fits as it is.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100f, 0.4f)]
    [InlineData(64, 128, 100f, 0.625f)]
    [InlineData(80, 80, 100f, 1f)]
    [InlineData(40, 20, 50f, 1f)]
    public void A_wheel_slot_s_sprite_is_scaled_to_fit_its_square_however_large_the_icon(int width, int height, float pixelsPerUnit, float scale)
    {
        var picture = new Sprite("Wide", Scope.E.Backend.CreateTexture("Wide", width, height, new byte[width * height * 4]), pixelsPerUnit: pixelsPerUnit);
        // Registered without a gate, so the load finishes within the few frames below.
        Add("Remote/BoostSkin/Wide", () => new BoostSkin { SkinName = "Wide", Icon_100 = picture, Icon_200 = picture });
        var slot = new GameObject("Slot");
        var renderer = slot.AddComponent<SpriteRenderer>();
        var fitter = slot.AddComponent<Tarnwicks.Skin.DailySpinGame.AdjustSpinItemSpriteSize>();
        Assert.Equal(0.8f, fitter.Size);

        Skins.AttachSkinSprite(renderer, slot, () => Skins.LoadBoostSkin("Wide"), IconSize.Large, AppearAnimation.None);
        Frames(3);

        Assert.Same(picture, renderer.Sprite);
        Assert.Equal(scale, slot.Transform.LocalScale.X, 3);
        Assert.Equal(slot.Transform.LocalScale.X, slot.Transform.LocalScale.Y);
        Assert.Equal(slot.Transform.LocalScale.X, slot.Transform.LocalScale.Z);
    }

    [Fact]
    public void A_missing_target_does_nothing()
    {
        var gone = new GameObject("Gone", typeof(RectTransform)).AddComponent<Image>();
        // The reference is not null but its object is destroyed; the call after the next covers a
        // plain null. Both must still return something that can be disposed.
        EngineObject.DestroyImmediate(gone.GameObject);
        Skins.AttachSkinSprite(gone, _view, Skins.LoadBoostSkin, "A", IconSize.Small, AppearAnimation.None).Dispose();
        Skins.AttachSkinSprite((Image?)null, _view, Skins.LoadBoostBannerSkin, "A", AppearAnimation.None).Dispose();
        // The target is checked before the load starts, so the skin was never asked for.
        Assert.Equal(0, Assets.LoadCount("Remote/BoostSkin/A"));
    }

    [Fact]
    public void A_skin_that_fails_leaves_the_drawing_hidden_and_logs()
    {
        // No skin was registered under this name, so the load itself fails.
        Skins.AttachSkinSprite(_image, _view, Skins.LoadBoostSkin, "Missing", IconSize.Small, AppearAnimation.None);
        Frames(3);
        Assert.False(_image.Enabled);
        Assert.Contains(Scope.Log.Lines, l => l.Line.Contains("Remote/BoostSkin/Missing"));
    }

    [Fact]
    public void A_sprite_pick_that_fails_gives_the_skin_back_and_logs()
    {
        // Here the load succeeds and the choice of sprite throws, so the skin is already held and
        // has to be given back on the way out.
        Skins.AttachSkinSprite<BoostSkin>(_image, _view, Skins.LoadBoostSkin, "A", _ => throw new InvalidOperationException("no sprite to pick"), AppearAnimation.None);
        Arrive("A");
        Assert.False(_image.Enabled);
        Assert.False(Held("A"));
        Assert.Contains(Scope.Log.Lines, l => l.Line.Contains("no sprite to pick"));
    }
}
