using System.Collections;
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The scene's flying icons: each request spawns pooled icons one after another; every icon pops, is
    /// pulled towards its landing point and goes back to the pool when it lands. Purely visual: what flies was granted
    /// before.</summary>
    public class DooperController : BaseMonoManager, IOverlayRenderer
    {
        /// <summary>Sorting order of the world layer icons and of the overlay that draws icons over the interface
        /// (above the HUD and every popup, so rewards leaving a popup show).</summary>
        [SerializeField] public int GameplayLayer = 60;
        [SerializeField] public int UILayer = 1000;

        private ObjectCollector<Type, BaseDooperableComponent>? mDooperableComponentPooler;
        private BaseDooperableComponent[]? mBuiltInTemplates;
        private readonly List<BaseDooperableComponent> mOverUI = new();

        public SerializationManager? SerializationManager;
        public GameSkinManager? GameSkinManager;
        public SoundsManager? SoundsManager;
        public SceneManager? SceneManager;
        public GameScene? GameScene;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameSkinManager gameSkinManager, SoundsManager soundsManager,
            SceneManager sceneManager, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameSkinManager = gameSkinManager;
            SoundsManager = soundsManager;
            SceneManager = sceneManager;
            GameScene = gameScene;
        }

        int IOverlayRenderer.SortingOrder => UILayer;

        public ObjectCollector<Type, BaseDooperableComponent> DooperableComponentPooler
        {
            get
            {
                if (mDooperableComponentPooler is not null) return mDooperableComponentPooler;
                var pool = SerializationManager?.Create<ObjectCollector<Type, BaseDooperableComponent>>() ?? new ObjectCollector<Type, BaseDooperableComponent>();
                pool.Setup(static template => template.SupportedType, InstantiateIcon);
                return mDooperableComponentPooler = pool;
            }
        }

        /// <summary>The icon templates: the common skin's, else the built-in ones.</summary>
        public IReadOnlyList<BaseDooperableComponent> Templates =>
            GameSkinManager?.CommonSkin?.DooperableComponents is { Length: > 0 } skinned ? skinned : mBuiltInTemplates ??= BuiltInDooperables.Build(this);

        private BaseDooperableComponent InstantiateIcon(BaseDooperableComponent template)
        {
            var scene = GameScene;
            var icon = !scene.IsMissing()
                ? scene!.InstantiatePrefabForComponent<BaseDooperableComponent>(template.GameObject, Transform)
                : null;
            if (icon is not null) return icon;
            var copy = ObjectCopier.Copy(template.GameObject, Transform, false);
            return copy.GetComponent<BaseDooperableComponent>() ?? throw new InvalidOperationException($"'{template.GameObject.Name}' is no flying icon.");
        }

        public BaseDooperableComponent? FindTemplate(object? element)
        {
            if (element is null) return null;
            foreach (var template in Templates)
                if (!template.IsMissing() && template.IsSupported(element)) return template;
            return null;
        }

        // ---- requests ----

        public IDooperResponse Dooper(DooperParameter Parameters)
        {
            Parameters.Prepare();
            var response = new DooperResponse();
            this.StartRoutine(Parameters.Count >= 1 ? CountBased(Parameters, response) : TimeBased(Parameters, response));
            return response;
        }

        private IEnumerator CountBased(DooperParameter parameters, DooperResponse response)
        {
            var template = FindTemplate(parameters.ElementInternal);
            if (template is null)
            {
                // Nothing can fly: the caller's follow-up (a collect sound, a next step) must still run.
                response.TriggerComplete();
                yield break;
            }
            for (var i = 0; i < parameters.Count; i++)
            {
                Spawn(template, parameters);
                yield return Pause(parameters.Delay);
            }
            response.TriggerComplete();
        }

        private IEnumerator TimeBased(DooperParameter parameters, DooperResponse response)
        {
            var template = FindTemplate(parameters.ElementInternal);
            if (template is null)
            {
                response.TriggerComplete();
                yield break;
            }
            var elapsed = 0f;
            while (elapsed < parameters.Time && !parameters.ShouldCancel)
            {
                Spawn(template, parameters);
                elapsed += parameters.Delay;
                yield return Pause(parameters.Delay);
            }
            response.TriggerComplete();
        }

        // A zero delay still waits for the next frame. A wait holds only its length, so one is kept for the last
        // length asked for: icons fly at one pace, and each pause made a new one.
        private WaitForSeconds? mPause;

        private object? Pause(float delay)
        {
            if (delay <= 0) return null;
            if (mPause is null || mPause.Seconds != delay) mPause = new WaitForSeconds(delay);
            return mPause;
        }

        private void Spawn(BaseDooperableComponent template, DooperParameter p) =>
            DooperableComponentPooler.Rent(template, null, (Controller: this, Parameters: p), static (icon, token, s) =>
                icon.Setup(s.Controller, s.Parameters.ElementInternal!, s.Parameters.From, s.Parameters.To, s.Parameters.ToObservable, token,
                    s.Parameters.SpreadRadius, s.Parameters.Speed, s.Parameters.AllowScaling, s.Parameters.IsOverUI, s.Parameters.ShowBeforeDooper,
                    s.Parameters.ShowBeforeDooperX, s.Parameters.ShowBeforeDooperY));

        /// <summary>Flies what a grant gave: currencies three icons each to their counters, cards to their collection
        /// buttons, each card popping a little further left.</summary>
        public void Dooper(RewardResponse Rewards, Transform? From)
        {
            var counter = 0;
            var x = -0.35f;
            var spacing = 0f;
            foreach (var item in Rewards.Elements)
            {
                var element = item?.DooperElement;
                if (element is null) continue;
                if (element is IDooperElementWithDestination withDestination)
                {
                    var response = Dooper(new DooperParameterWithProvider
                    {
                        Element = withDestination, From = From, Count = 3, Delay = 0.1f, Speed = 1.5f, ShowBeforeDooper = true,
                        ShowBeforeDooperX = 0.1f, ShowBeforeDooperY = 0.45f,
                    });
                    if (element is IInventorySetting inventory)
                        response.OnComplete(() => SoundsManager?.PlaySound(inventory.GetCollectSoundName()));
                }
                if (element is ICardSetting card)
                {
                    counter++;
                    x += counter * -0.25f - spacing;
                    Dooper(new DooperParameterWithCardSetting
                    {
                        Element = card, From = From, To = CardDestination(card), Count = Math.Min(3, item!.AmountRewarded.RoundToInt()),
                        Delay = 0.1f, ShowBeforeDooper = true, ShowBeforeDooperX = x, ShowBeforeDooperY = 0.45f, Speed = 1,
                    });
                    spacing += 0.25f;
                }
            }
        }

        /// <summary>Card icons land on the game skin's collection button of their kind: characters on the character
        /// cards' button, every other card on the product cards'; without that button they fly to the middle of the view.</summary>
        protected virtual Transform? CardDestination(ICardSetting card)
        {
            if (GameScene.IsMissing() || GameScene!.GameSkin is not { } skin || skin.IsMissing()) return null;
            Component? button = card.IsCharacterCard ? skin.CharacterCardButtonComponent : skin.ResourceCardButtonComponent;
            return button.IsMissing() ? null : button!.Transform;
        }

        // ---- icons drawn over the interface ----

        internal void SetOverUI(BaseDooperableComponent icon, bool overUI)
        {
            mOverUI.Remove(icon);
            if (overUI) mOverUI.Add(icon);
        }

        protected override void OnEnable() => GameEngine.Require().Rendering.RegisterOverlay(this);

        protected override void OnDisable() => GameEngine.Current?.Rendering.UnregisterOverlay(this);

        public void DrawOverlay(RenderContext ctx)
        {
            var camera = Camera.Main;
            if (camera is null) return;
            foreach (var icon in mOverUI)
                if (!icon.IsMissing() && icon.GameObject.ActiveInHierarchy) icon.DrawOver(ctx, camera);
        }
    }

    /// <summary>Positions of flying icons: interface elements sit in canvas pixels, so their world point is where the
    /// main camera sees them.</summary>
    public static class DooperSpace
    {
        public static Vector3 WorldPosition(Transform? node)
        {
            if (node is RectTransform rect && !rect.IsMissing())
            {
                var canvas = rect.CanvasRect;
                var world = RectTransform.CanvasToWorld(new Vector2(canvas.X + canvas.Width / 2, canvas.Y + canvas.Height / 2));
                return new Vector3(world.X, world.Y, 0);
            }
            return node.ToWorldPosition();
        }
    }
}
