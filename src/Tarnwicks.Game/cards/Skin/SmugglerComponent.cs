/*
 * Places the card-trading smuggler in the played factory's scenery and ties his visibility, offer
 * mark and tap to that factory's trade state. Build assembles the objects and fills the three
 * serialized fields; Construct supplies the managers. OnEnable then looks up the factory's
 * smuggler setting, moves the object there and subscribes to the trade state. Those subscriptions
 * end on disable or destroy, so each enabling looks up the factory afresh. A tap goes through
 * OnTap, which checks the offer again before it shows the trade popup.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>The smuggler in the scenery: he stands where the factory's smuggler item says from its season on, waves a
    /// mark over his head while he has an offer, and a tap on him then opens the card trade.</summary>
    public class SmugglerComponent : Behaviour
    {
        [SerializeField] public GameObject? ContainerFigure;
        [SerializeField] public GameObject? ContainerOffer;
        [SerializeField] public ButtonRenderer? Button;

        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Read anew at each access, so OnTap sees the factory played at the moment of the tap,
        /// while the subscriptions follow the one found in OnEnable. Null until Construct has run.
        /// </summary>
        public FactorySetting? Factory => GameStateManager?.PlayedFactory;

        protected override void OnEnable()
        {
            var factory = Factory;
            var smuggler = factory?.GlobalPanoramaSetting?.OfType<PanoramaSmugglerSetting>().FirstOrDefault();
            if (factory?.State?.CardTradeState is not { } trade || smuggler is null)
            {
                // Without a factory state or a smuggler item nothing is subscribed, so the figure
                // stays hidden until a later OnEnable finds both.
                ContainerFigure.SetActiveOptimized(false);
                return;
            }
            Transform.LocalPosition = new Vector3(smuggler.Position.x, smuggler.Position.y, 0);
            trade.IsRequiredSeason.SubscribeWithStateUntilDisableOrDestroy(this, static (shown, view) => view.ContainerFigure.SetActiveOptimized(shown), this);
            trade.IsTradeAvailable.SubscribeWithStateUntilDisableOrDestroy(this, static (offer, view) => view.ContainerOffer.SetActiveOptimized(offer), this);
            // Build puts both the offer and the tap area under the figure, so hiding the figure
            // out of season takes them along.
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.OnTap(), this);
        }

        public void OnTap()
        {
            // The tap area does not depend on the offer, so a tap can arrive while he has nothing
            // to trade. Comparing with true also turns a missing state into "no offer".
            if (Factory is not { } factory || factory.State?.CardTradeState.IsTradeAvailable.CurrentValue != true) return;
            PopupManager?.GetPopup<CardTradePopup>()?.Show(factory);
        }

        /// <summary>The built-in smuggler under the panorama's section: a figure in a long coat with a card bubble.</summary>
        public static SmugglerComponent Build(GameObject section)
        {
            var root = new GameObject("Smuggler", null, true, section);
            var view = root.AddComponent<SmugglerComponent>();
            var figure = new GameObject("Figure", null, true, root);
            // An item's position is its middle; the figure stands on its feet.
            figure.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
            view.ContainerFigure = figure;
            var body = new GameObject("Body", null, true, figure);
            body.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
            var skeleton = body.AddComponent<Skeleton>();
            skeleton.Data = StockSkeletons.Person(new FigureLook(Color.FromHex("#4A3F36"), Color.FromHex("#F2C7A0"), Color.FromHex("#3B2F2A"), Cap: Color.FromHex("#8B4DE8")));
            skeleton.FlipX = true;
            skeleton.Play("Idle");
            // Sorting orders run from -60 for the body through -59 and -58 for the two discs to
            // -57 for the card, which stacks the bubble over the figure and the card over the
            // bubble.
            skeleton.SortingOrder = -60;

            var offer = new GameObject("Offer", null, false, figure);
            offer.Transform.LocalPosition = new Vector3(-0.6f, 1.15f, 0);
            // The edge disc is 0.06 larger than the face disc, so a rim of 0.03 shows around it.
            Disc(offer, "Edge", 0.62f, Color.FromHex("#4A3F36").WithAlpha(0.35f), -59);
            Disc(offer, "Face", 0.56f, UIColors.Premium, -58);
            var card = new GameObject("Card", null, true, offer).AddComponent<SpriteRenderer>();
            card.Sprite = UISystem.Current?.Sprites.Get(GeneratedSprites.Panel);
            card.DrawWhenEmpty = true;
            card.Size = new Vector2(0.22f, 0.3f);
            card.Color = Color.White;
            card.SortingOrder = -57;
            view.ContainerOffer = offer;

            var tap = new GameObject("Tap", null, true, figure);
            // Measured from the figure's feet: a centre of 0.45 and a height of 1.6 cover -0.35 to
            // 1.25.
            tap.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            var collider = tap.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(0.9f, 1.6f);
            var button = tap.AddComponent<ButtonRenderer>();
            button.Collider = collider;
            view.Button = button;
            return view;
        }

        private static void Disc(GameObject parent, string name, float size, Color color, int order)
        {
            var disc = new GameObject(name, null, true, parent).AddComponent<SpriteRenderer>();
            // The sprite is null when no UISystem is current; size, colour and order are set
            // either way.
            disc.Sprite = UISystem.Current?.Sprites.Get(GeneratedSprites.Circle);
            disc.DrawWhenEmpty = true;
            disc.Size = new Vector2(size, size);
            disc.Color = color;
            disc.SortingOrder = order;
        }
    }
}
