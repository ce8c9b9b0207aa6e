/*
 * Opens the prize wheel's teaser popup from a button and shows a notification dot while a free
 * turn can be taken. OnEnable wires the click and watches the default factory's spin state; both
 * end on disable and are made anew on the next enable. BuildOnHud assembles the same button in
 * code and fills in the two references that the component needs.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Ads;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>The HUD's way to the prize wheel: it opens the wheel's teaser, with a dot while a free turn waits.</summary>
    public class DailySpinButtonComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField, Optional] public GameObject? ContainerNotification;
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        /// <summary>
        /// Cleared on disable and disposed only on destroy, so the component can be enabled
        /// repeatedly.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(PopupManager popupManager, GameStateManager gameStateManager)
        {
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
        }

        protected override void OnEnable()
        {
            // The popup is looked up at each click; without a popup manager the click does
            // nothing.
            Button?.OnClickAsObservable().Subscribe(this, static (_, self) => self.PopupManager?.GetPopup<SpinGameAdPopup>()?.Show()).AddTo(mShown);
            // The dot needs both an active event and an available free turn, and is worked out
            // again when either changes. Without a spin state nothing would ever update it, so it
            // is hidden outright.
            if (GameStateManager?.DefaultFactory?.State?.DailySpinState is { } spin)
                spin.CurrentSpinEvent.CombineLatest(spin.FreeSpinStatus, static (current, free) => current.Status == DailySpinStatus.Active && free.Available)
                    .Subscribe(this, static (ready, self) => self.ContainerNotification.SetActiveOptimized(ready)).AddTo(mShown);
            else ContainerNotification.SetActiveOptimized(false);
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();

        /// <summary>The built-in round button, a small wheel on premium purple.</summary>
        public static void BuildOnHud(UIBuilder b, UINode root, float x, float y, float size)
        {
            root.Child("DailySpin", out var node);
            node.Anchor(AnchorPreset.TopRight, x, y, size, size).Image(b.Color("spin", GameColors.Premium), out var face, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<DailySpinButtonComponent>(out var view);
            button.TargetGraphic = face;
            // The wheel's margin follows the button: a size of 100 gives an inset of 20, with one
            // side 4 units deeper.
            var inset = size * 0.2f;
            node.Child("Wheel", out var wheel);
            wheel.Stretch(inset, inset, inset, inset + 4).Image(Color.White, out var disc, ImageShape.Circle);
            // The decorations ignore raycasts so that a press on them still reaches the button's
            // face.
            disc.RaycastTarget = false;
            for (var i = 0; i < 4; i++)
            {
                wheel.Child("Wedge" + i, out var wedge);
                // The four wedges start at 0, 90, 180 and 270 degrees.
                wedge.Stretch(6, 6, 6, 6).Rotation(i * 90f).Image(b.Color("spinWedge", UIColors.Boost), out var slice, ImageShape.Circle);
                slice.Type = ImageType.Filled;
                slice.FillMethod = FillMethod.Radial360;
                // An eighth of the circle, or 45 degrees, so each wedge is followed by a white gap
                // of the same width.
                slice.FillAmount = 0.25f / 2;
                slice.RaycastTarget = false;
            }
            // Built inactive; the component shows it once its subscription reports a waiting free
            // turn.
            node.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 40, 40).Image(b.Color("news", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            // Nothing is serialized for a button built in code, so the references are assigned by
            // hand.
            view.Button = button;
            view.ContainerNotification = dot.GameObject;
        }
    }
}
