// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using System.Globalization;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Tutorial;

namespace Tarnwicks.Config.Entity
{
    /// <summary>One season (chapter) of a factory: its barriers, products, goals, rewards and own tuning.</summary>
    public class SeasonSetting : IBaseEntitySetting
    {
        /// <summary>
        /// Same object as DefaultsInternal or the factory's record, not a copy, because
        /// DefaultSetting.Create returns one of its two arguments.
        /// </summary>
        [JsonIgnore] private DefaultSetting? mDefaults;
        /// <summary>
        /// Kept apart from mDefaults so that only a non-null result counts as built.
        /// </summary>
        [JsonIgnore] private bool mDefaultsBuilt;
        [JsonIgnore] private static readonly SeasonRewardSetting[] NoRewards = Array.Empty<SeasonRewardSetting>();
        [JsonIgnore] private ShopCardCollection[]? mEmptyShopCards;

        /// <summary>
        /// Not read from JSON, so it stays empty until code assigns it.
        /// </summary>
        [JsonIgnore] public string ID { get; set; } = string.Empty;

        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("index")] public int Index;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("rewards_v2")] private SeasonRewardSetting[]? mRewards;
        [JsonProperty("briefcaseReward")] public Tarnwicks.Config.Entity.Briefcase.FactorySeasonBriefcasePreset? RewardPreset;
        [JsonProperty("requiredLevels")] public double RequiredWorkstationLevels;
        [JsonProperty("requiredManagerLevel")] public int RequiredManagerLevel;
        [JsonProperty("prestigeTaps")] public double[]? PrestigeTaps;
        [JsonProperty("startingCash")] public double DefaultCash;
        [JsonProperty("t")] public int PrestigeGameTime;
        [JsonProperty("prestigeBgSkin")] public string? PrestigeBackgroundSkin;
        /// <summary>
        /// Read through AllowedGoals, which replaces only 0; a negative number passes through
        /// unchanged.
        /// </summary>
        [JsonProperty("allowedGoals")] private int mAllowedGoals;
        /// <summary>
        /// Order matters: entry 0 belongs to workstation 1, entry 1 to workstation 2. Inserting or
        /// reordering entries shifts the products of the workstations after them.
        /// </summary>
        [JsonProperty("seasonResource")] public ResourceCollection[]? Resources;
        [JsonProperty("seasonShopCards")] private ShopCardCollection[]? mShopCardCollection;
        [JsonProperty("seasonBarrier")] public SeasonBarrierSetting[]? SeasonBarrierSetting;
        [JsonProperty("characterLeft")] public StorySceneCharacter? CharacterLeft;
        [JsonProperty("characterCenter")] public StorySceneCharacter? CharacterCenter;
        [JsonProperty("characterRight")] public StorySceneCharacter? CharacterRight;
        [JsonProperty("requiredGoals")] public int RequiredGoals;
        [JsonProperty("goals")] public IGoalSetting[]? Goals;
        [JsonProperty("uppersection")] public BasePanoramaSetting[]? UpperSectionSetting;
        [JsonProperty("seasonSkin")] public SeasonSkinSetting? SeasonSkin;
        [JsonProperty("showRatePopup")] public bool ShowRatePopup;
        /// <summary>
        /// Holds only the season's own values until Defaults is first read; the merge then writes
        /// the factory's values into this same object.
        /// </summary>
        [JsonProperty("defaults")] public DefaultSetting? DefaultsInternal;

        /// <summary>
        /// Turns a missing list into an empty one, so callers can loop without a null check.
        /// </summary>
        [JsonIgnore] public SeasonRewardSetting[] Rewards => mRewards ?? NoRewards;

        [JsonIgnore] public ShopCardCollection[] ShopCardCollection => mShopCardCollection ?? (mEmptyShopCards ??= Array.Empty<ShopCardCollection>());

        /// <summary>Goals active at once; 0 means the usual three.</summary>
        [JsonIgnore] public int AllowedGoals => mAllowedGoals == 0 ? 3 : mAllowedGoals;

        /// <summary>This season's record completed by its factory's effective record; built once.</summary>
        [JsonIgnore]
        public DefaultSetting? Defaults
        {
            get
            {
                // Once built, later changes to Factory or DefaultsInternal are not merged in.
                if (mDefaultsBuilt) return mDefaults;
                // A season BoostSlotsCount of 0 takes the factory's 4, while a season value of 2
                // stays 2. A season therefore cannot override a factory's true with false, or a
                // number with 0. Without a season record this returns the factory's own object, so
                // writing to it changes the factory too.
                mDefaults = DefaultSetting.Create(DefaultsInternal, Factory?.Defaults);
                // Stays false while both records are missing, so the next read tries again. A
                // season record alone sets it, and a Factory assigned afterwards is ignored.
                mDefaultsBuilt = mDefaults is not null;
                return mDefaults;
            }
        }

        /// <summary>The product a workstation makes this season, by its number counting from 1; null when the season
        /// names none for it (the workstation then makes its own fallback product).</summary>
        public IResourceSetting? GetResourceByWorkstation(WorkstationSetting workstation)
        {
            var resources = Resources;
            if (resources is null || workstation?.Number is null) return null;
            // Number is text: " 3 " parses as 3, while "3a" or a value too large for int yields
            // null instead of an exception.
            if (!int.TryParse(workstation.Number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return null;
            var index = number - 1;
            // With 5 entries, "5" gives index 4 and passes; "6" gives 5 and "0" gives -1, and both
            // return null.
            if (index < 0 || index >= resources.Length) return null;
            // A null entry and an entry without a Setting both come back as null, just like a
            // number out of range.
            return resources[index]?.Setting;
        }
    }

    public class SeasonRewardSetting
    {
        [JsonProperty("requiredTier")] public int RequiredTier;
        [JsonProperty("reward")] public BaseRewardSetting? Reward;
    }

    public class SeasonSkinSetting : BaseEntitySetting
    {
        [JsonProperty("skinName")] public string? SkinName;
        [JsonProperty("skinTitle")] public ContentText? SkinTitle;
    }

    /// <summary>One point of the season map.</summary>
    public class MapSetting
    {
        [JsonProperty("s")] public SeasonSetting? Season;
        /// <summary>
        /// A struct, so a position absent from the JSON reads as (0, 0, 0), the same as a
        /// configured origin.
        /// </summary>
        [JsonProperty("position")] public SafeVector3 Position;
    }

    /// <summary>A card offered in the shop this season, with its draw weight.</summary>
    public class ShopCardCollection
    {
        [JsonProperty("c")] public ICardSetting? Setting;
        /// <summary>
        /// Stays 0 when the key is absent.
        /// </summary>
        [JsonProperty("chance")] public int Chance;
    }

    /// <summary>The product of one workstation in a season.</summary>
    public class ResourceCollection
    {
        [JsonProperty("r")] public IResourceSetting? Setting;
    }
}

namespace Tarnwicks.Config
{
    /// <summary>Feature tags switched on or off by name.</summary>
    public class TagSettingCollection : Dictionary<string, bool>
    {
        /// <summary>
        /// Tag names are case-sensitive: "Shop" and "shop" are two entries. The indexer throws for
        /// an unknown name, so use TryGetValue where a tag may be missing.
        /// </summary>
        public TagSettingCollection() : base(StringComparer.Ordinal) { }
    }

    /// <summary>
    /// A mutable value type: assigning it copies both numbers, and changing the copy leaves the
    /// source as it was.
    /// </summary>
    public struct SafeVector2
    {
        [JsonProperty("x")] public float x;
        [JsonProperty("y")] public float y;

        public SafeVector2(float x, float y)
        {
            this.x = x;
            this.y = y;
        }

        /// <summary>
        /// Being readonly, it can be called on a readonly field without a hidden copy of the
        /// struct.
        /// </summary>
        public readonly System.Numerics.Vector2 ToVector2() => new(x, y);
    }

    public struct SafeVector3
    {
        [JsonProperty("x")] public float x;
        [JsonProperty("y")] public float y;
        [JsonProperty("z")] public float z;

        public SafeVector3(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        /// <summary>
        /// Returns a separate value, so changes to the result do not reach these fields.
        /// </summary>
        public readonly System.Numerics.Vector3 ToVector3() => new(x, y, z);
    }
}
