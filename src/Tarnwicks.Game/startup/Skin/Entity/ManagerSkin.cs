using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The view of a manager's character, with a glow in its rarity's colour.</summary>
    public class ManagerSkin : Behaviour, ISkin
    {
        // The engine's standard yellow for the lower rarities, red for the higher ones.
        public static readonly Dictionary<string, Color> RarityBasedColor = new(StringComparer.Ordinal)
        {
            ["Common"] = new Color(255, 235, 4),
            ["Rare"] = new Color(255, 235, 4),
            ["Epic"] = new Color(255, 0, 0),
            ["Legendary"] = new Color(255, 0, 0),
        };

        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        private Skeleton? mSkeletonAnimation;
        public bool CurrentState;
        private bool isDestroyed;

        public string SkinName { get => _skinName; set => _skinName = value; }

        public Skeleton? SkeletonAnimation => mSkeletonAnimation ??= GameObject.GetComponentInChildren<Skeleton>(includeInactive: true);

        public void EnableGlow(bool Condition, string Rarity)
        {
            if (isDestroyed || Condition == CurrentState) return;
            // An unknown rarity has no glow colour: it is reported and nothing is switched, so the figure never shows
            // the outline animation untinted while its state claims a glow.
            if (Condition && (Rarity is null || !RarityBasedColor.ContainsKey(Rarity)))
            {
                Tarnwicks.Diagnostics.Debugger.LogError("ManagerSkin.EnableGlow", "No glow colour for the rarity", SkinName, Rarity);
                return;
            }
            CurrentState = Condition;
            var skeleton = SkeletonAnimation;
            if (Condition)
            {
                skeleton?.Play("animation-outline", loop: true, track: 1);
                skeleton?.TintSlots("outline", RarityBasedColor[Rarity!]);
            }
            else
            {
                skeleton?.Play("animation", loop: true, track: 1);
            }
        }

        protected override void OnDestroy() => isDestroyed = true;
    }

    /// <summary>The base of views that hold the skins of one look (the factory floor derives from it).</summary>
    public abstract class BaseAssetContainer : Behaviour
    {
        [Engine.UI.SerializeField] public string ID = string.Empty;
    }
}
