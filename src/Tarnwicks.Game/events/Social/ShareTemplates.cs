using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.SocialSystem
{
    /// <summary>The screen capture's own parts: its camera and the overlays a shared picture may carry.</summary>
    public static class ShareTemplates
    {
        /// <summary>Above the popups, so an overlay lies over everything in the picture.</summary>
        public const int OverlaySorting = 90;
        /// <summary>The game's name, the same in every language.</summary>
        public const string GameName = "Tarnwicks";

        public static readonly ViewTemplate ScreenCapture = new("ScreenCaptureController", b =>
        {
            var root = b.Root(nameof(ScreenCaptureController)).Stretch()
                .Add<Canvas>(out var canvas, c => { c.OverrideSorting = true; c.SortingOrder = OverlaySorting; c.DrawsInWindow = false; })
                .Add<ScreenCaptureController>(out var capture);
            // Never enabled: it draws only the capture's picture, never a second view of the world in the window.
            var camera = new GameObject("CaptureCamera", null, false, root.GameObject);
            capture.CaptureCamera = camera.AddComponent<Camera>();
            // The overlays lie only over pictures.
            canvas.WorldCamera = capture.CaptureCamera;

            root.Child("Container", out var container, active: false);
            container.Stretch();
            capture.Container = container.GameObject;

            container.Child("Banner", out var banner, active: false);
            banner.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 120).Image(Color.FromHex("#2E5C8A").WithAlpha(0.9f));
            banner.Child("Star").Anchor(AnchorPreset.Left, 40, 0, 80, 80).Sprite(b.Sprites.Get(GeneratedSprites.Star), Color.FromHex("#FFD34D"), out var star);
            star.RaycastTarget = false;
            banner.Child("Name").Stretch(140, 10, 40, 14).Text(GameName, 56, Color.White, out _, TextAnchor.MiddleLeft, true);

            container.Child("Ribbon", out var ribbon, active: false);
            ribbon.Anchor(AnchorPreset.BottomRight, -30, 40, 360, 110).Panel(Color.FromHex("#FFAC35"), radius: 26, edge: 6);
            ribbon.Child("Name").Stretch(20, 8, 20, 14).Text(GameName, 52, Color.White, out _, TextAnchor.MiddleCenter, true);

            capture.Overlays = new[] { banner.GameObject, ribbon.GameObject };
            return root;
        }, activeOnInstantiate: true);
    }
}
