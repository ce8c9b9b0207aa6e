using System.Collections;
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The scene's product burst: a handful of products hopping out of a workstation on its tap boost. One
    /// pool serves every workstation, and a new burst clears what still flies.</summary>
    public class WorkstationAnimationComponent : Behaviour
    {
        public const int MinItems = 4;
        public const int MaxItems = 7;
        public const float ItemInterval = 0.1f;

        /// <summary>Where the items live; the component's own node without one.</summary>
        [SerializeField] public Transform? Container;
        /// <summary>The item template; a built-in one without it.</summary>
        public IGameObjectTemplate? PresetItem;

        private ObjectPooler<WorkstationAnimationItems>? mPooler;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public ObjectPooler<WorkstationAnimationItems> Pooler => mPooler ??=
            TemplatePooler<WorkstationAnimationItems>.Make(SerializationManager, PresetItem ?? WorkstationAnimationItems.BuiltIn, Container ?? Transform, Transform, 1);

        public void Setup(Sprite? sprite, Color color, Vector3 position)
        {
            if (!GameObject.ActiveInHierarchy) return;
            this.StartRoutine(SetupProductDooper(sprite, color, position));
        }

        public IEnumerator SetupProductDooper(Sprite? sprite, Color color, Vector3 position)
        {
            var pool = Pooler;
            pool.Sweep();
            var count = GameRandom.Range(MinItems, MaxItems + 1);
            for (var i = 0; i < count; i++)
            {
                yield return new WaitForSeconds(ItemInterval);
                pool.Rent(initialize: (item, token) => item.Setup(sprite, color, position, token));
            }
        }
    }

    /// <summary>One product of a burst: it hops from where it was set to a random point below and leaves.</summary>
    public class WorkstationAnimationItems : Behaviour
    {
        public const float JumpSeconds = 0.8f;
        public const float IconSize = 0.36f;

        [SerializeField] public SpriteRenderer? ImageIcon;
        /// <summary>The node that hops; the item itself stays where it was set.</summary>
        [SerializeField] public Transform? Container;

        private Tween? mTweener;
        private IDisposable? mDisposable;

        public void Setup(Sprite? sprite, Color color, Vector3 position, IDisposable token)
        {
            if (ImageIcon is not null)
            {
                ImageIcon.Sprite = sprite ?? UISystem.Current.Sprites.Get(GeneratedSprites.Circle);
                ImageIcon.Color = color;
            }
            Transform.Position = position;
            mDisposable = token;
        }

        protected override void OnEnable()
        {
            mTweener?.Kill();
            var node = Container ?? Transform;
            node.LocalPosition = Vector3.Zero;
            var end = new Vector3(GameRandom.Value * 2 - 1, -1 + GameRandom.Value * 0.5f, 0);
            var height = 1 + GameRandom.Value;
            mTweener = node.LocalJumpTo(end, height, 1, JumpSeconds).SetEase(Ease.Linear).OnComplete(Leave);
        }

        private void Leave()
        {
            mTweener = null;
            GameObject.SetActiveOptimized(false);
            var token = mDisposable;
            mDisposable = null;
            token?.Dispose();
        }

        protected override void OnDisable()
        {
            mTweener?.Kill();
            mTweener = null;
        }

        /// <summary>A product disc with a dark rim, drawn over the floor.</summary>
        public static readonly IGameObjectTemplate BuiltIn = new CodeTemplate("WorkstationBurstItem", root =>
        {
            var item = root.AddComponent<WorkstationAnimationItems>();
            var hop = new GameObject("Container", null, true, root);
            var rim = new GameObject("Rim", null, true, hop).AddComponent<SpriteRenderer>();
            rim.Sprite = UISystem.Current.Sprites.Get(GeneratedSprites.Circle);
            rim.Size = new Vector2(IconSize * 1.25f, IconSize * 1.25f);
            rim.Color = Color.FromHex("#3B2F2A");
            rim.SortingOrder = 61;
            var icon = new GameObject("Icon", null, true, hop).AddComponent<SpriteRenderer>();
            icon.Size = new Vector2(IconSize, IconSize);
            icon.SortingOrder = 62;
            item.ImageIcon = icon;
            item.Container = hop.Transform;
        });
    }
}
