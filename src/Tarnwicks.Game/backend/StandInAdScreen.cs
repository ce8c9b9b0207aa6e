/*
 * Shows a cover with a countdown while the local ads service has an ad running. Create makes the
 * object, builds the hidden canvas and then injects the localized texts. From then on LateUpdate
 * polls the service each frame and shows, hides or updates the canvas to match. The close button
 * only tells the service to end the ad; the screen disappears once the service no longer reports
 * one.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Services.Ads;
using Tarnwicks.UI;

namespace Tarnwicks.Ads
{
    /// <summary>What the local ads stand-in shows while an "ad" runs: a full-screen cover with the seconds left and a
    /// close button that ends it early (a rewarded video then pays nothing). Kept across scenes, under the
    /// diagnostics window and over everything else.</summary>
    public sealed class StandInAdScreen : Behaviour
    {
        public const string ObjectName = "[StandInAdScreen]";
        public const int SortingOrder = 29_000;
        public const string SortingLayer = "Platform";
        public const string TitleKey = "Popup.StandInAd.Title";
        public const string CloseKey = "Popup.StandInAd.Close";

        private LocalAdsMediation? mService;
        private GameObject? mCanvas;
        private Text? mSeconds;
        private Button? mClose;

        public static StandInAdScreen Create(LocalAdsMediation service)
        {
            var go = new GameObject(ObjectName);
            go.DontDestroyOnLoad();
            var screen = go.AddComponent<StandInAdScreen>();
            screen.mService = service;
            // Has to come before the injection below, because this is where the localized texts
            // that need the localizer are added.
            screen.Build();
            // Its texts find their language through the project's localizer.
            if (Tarnwicks.Injection.ProjectContext.HasInstance) Tarnwicks.Injection.ProjectContext.Instance.Container.InjectGameObject(go);
            return screen;
        }

        /// <summary>The seconds shown (whole, rounded up), for tools and tests.</summary>
        public string? SecondsText => mSeconds?.Value;
        /// <summary>
        /// Reads the canvas and not the service, so it follows a started or ended ad only after the
        /// next LateUpdate.
        /// </summary>
        public bool IsShowing => mCanvas?.ActiveSelf ?? false;
        /// <summary>
        /// Clicks the real button, so tools take the same path as a player's tap.
        /// </summary>
        public void PressClose() => mClose?.Click();

        private void Build()
        {
            // The canvas is a child object, so hiding it leaves the object with this behaviour
            // active and LateUpdate can show it again.
            var canvas = new GameObject("Canvas", typeof(RectTransform), true, GameObject);
            // An ad covers everything the game draws, a tutorial's highlight included.
            Tarnwicks.Config.Entity.Tutorial.BaseTutorialStepSetting.DefineLayers();
            // Keep this after the tutorial's layers are defined, since the cover has to sort above
            // them.
            SortingLayers.Define(SortingLayer);
            var surface = canvas.AddComponent<Canvas>();
            surface.SortingLayerName = SortingLayer;
            surface.SortingOrder = SortingOrder;
            mCanvas = canvas;
            var cover = new GameObject("Cover", typeof(RectTransform), true, canvas);
            ((RectTransform)cover.Transform).Stretch();
            // An alpha of 250 out of 255 makes the cover about 98 percent opaque.
            cover.AddComponent<Image>().Color = new Color(24, 20, 18, 250);

            // A strip along the top edge, 520 units down and 120 high; the width of -120 leaves 60
            // units free on each side.
            var title = new GameObject("Title", typeof(RectTransform), true, canvas);
            ((RectTransform)title.Transform).Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -520), new(-120, 120));
            var titleText = title.AddComponent<Text>();
            titleText.FontSize = 64;
            titleText.Bold = true;
            titleText.Color = Color.White;
            titleText.Alignment = TextAnchor.MiddleCenter;
            titleText.RaycastTarget = false;
            title.AddComponent<LocalizedStaticText>().Reference = TitleKey;

            var seconds = new GameObject("Seconds", typeof(RectTransform), true, canvas);
            ((RectTransform)seconds.Transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 80), new(400, 300));
            mSeconds = seconds.AddComponent<Text>();
            mSeconds.FontSize = 220;
            mSeconds.Bold = true;
            mSeconds.Color = UIColors.Primary;
            mSeconds.Alignment = TextAnchor.MiddleCenter;
            mSeconds.RaycastTarget = false;

            var close = UIControls.Button.Instantiate((RectTransform)canvas.Transform, skin: "ButtonSecondary");
            ((RectTransform)close.Transform).Set(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 360), new(440, 140));
            // The button is expected to contain a Text; without one the next line would throw.
            var label = close.GetComponentInChildren<Text>(includeInactive: true)!;
            label.Value = string.Empty;
            label.GameObject.AddComponent<LocalizedStaticText>().Reference = CloseKey;
            mClose = close.GetComponent<Button>()!;
            // Reads mService at the click and leaves the hiding to LateUpdate.
            mClose.OnClick.Subscribe(_ => mService?.CloseEarly());
            canvas.SetActive(false);
        }

        protected override void LateUpdate()
        {
            var showing = mService?.Showing;
            if (mCanvas is null) return;
            // Switches the canvas only when its state differs from the service's, not on each
            // frame.
            if (mCanvas.ActiveSelf != (showing is not null)) mCanvas.SetActive(showing is not null);
            // Rounds up, so 4.2 seconds show as "5" and 0.3 as "1": the count does not reach zero
            // while time is left.
            if (showing is not null && mSeconds is not null)
                mSeconds.Value = Math.Ceiling(showing.SecondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
