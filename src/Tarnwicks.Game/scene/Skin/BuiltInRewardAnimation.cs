using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The full-screen reward animation of a currency ("Remote/InventoryAnimationSkin/" + its skin name): the
    /// currency's large icon springs up on a glow in the middle of the screen. The skeleton carries no parts, only the
    /// clip whose length the animation view waits before it hides the burst.</summary>
    public static class BuiltInRewardAnimation
    {
        public const string KeyPrefix = "Remote/InventoryAnimationSkin/";
        public const float Seconds = 1.2f;
        public const float IconPixels = 380;
        /// <summary>Above a stack of several popups (each one a sorting step over the one under it).</summary>
        public const int SortingOrder = 800;

        public static AssetEntry Entry(string key, IEnumerable<string> labels) =>
            new(key, typeof(IInstantiableAsset), async _ =>
            {
                // The icon is the currency's own, read from its inventory skin.
                var skinName = key.StartsWith(KeyPrefix, StringComparison.Ordinal) ? key[KeyPrefix.Length..] : key;
                var handle = AssetSystem.Current.LoadAssetAsync<InventorySkin>("Remote/InventorySkin/" + skinName);
                Sprite? icon;
                try { var skin = await handle; icon = skin.GetSprite(Tarnwicks.Config.Entity.Shop.IconSize.Large) ?? skin.Icon_100; }
                finally { handle.Release(); }
                return new ViewTemplate(key, b => Build(b, icon));
            }, labels);

        private static UINode Build(UIBuilder b, Sprite? icon)
        {
            var root = b.Root("RewardAnimation").Stretch().Add<Skeleton>(out var skeleton).Add<RewardBurst>(out var burst);
            skeleton.Data = new SkeletonBuilder("reward-animation").Bone("root").Animation("animation", Seconds, static _ => { }).Build();
            // Over the floor and its popups (a currency bought in the shop bursts over the shop), under the story's
            // full-screen panels, and never in the way of a tap.
            root.Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
            root.Add<CanvasGroup>(out var group);
            group.BlocksRaycasts = false;
            group.Interactable = false;
            root.Child("Burst", out var middle);
            middle.Anchor(AnchorPreset.Center, 0, 0, IconPixels * 1.5f, IconPixels * 1.5f);
            middle.Child("Glow").Stretch().Image(b.Color("glow", Color.FromHex("#FFE9A8CC")), ImageShape.Circle);
            middle.Child("Icon").Anchor(AnchorPreset.Center, 0, 0, IconPixels, IconPixels).Sprite(icon, Color.White, out _);
            burst.Target = middle.GameObject.Transform;
            burst.Group = group;
            return root;
        }

        /// <summary>Springs the burst up as it shows and fades it out towards the clip's end.</summary>
        public sealed class RewardBurst : Behaviour
        {
            public Transform? Target;
            public CanvasGroup? Group;
            private float mShown;

            protected override void OnEnable()
            {
                mShown = 0;
                if (Target is not null)
                {
                    Target.LocalScale = new System.Numerics.Vector3(0.3f);
                    Target.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
                }
                if (Group is not null) Group.Alpha = 1;
            }

            protected override void Update()
            {
                mShown += Time.DeltaTime;
                if (Group is not null) Group.Alpha = Math.Clamp((Seconds - mShown) / 0.3f, 0f, 1f);
            }
        }
    }
}
