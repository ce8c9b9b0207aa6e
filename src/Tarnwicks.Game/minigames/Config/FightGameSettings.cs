using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Config.Entity.MiniGames
{
    /// <summary>A factory's fight mode: its sections in configuration order (the tutorial's scripted one among them),
    /// the skins of generated enemies, the bonus timer, the default reward inventory and the tuning.</summary>
    public class FightGameSetting : BaseEntitySetting
    {
        public const string ScriptedMarker = "Scripted";

        [JsonProperty("fightGameSections")] public FightGameSectionSetting[]? FightGameSectionSettingInternal;
        [JsonProperty("fightEnemySkins")] public FightEnemySkin[]? FightEnemySkins;
        [JsonProperty("FightTimerBonusRewardInventory")] public FightGameTimerBonusRewardSetting? FightGameTimerBonusRewardSetting;
        [JsonProperty("FightRewardInventory")] public FightRewardInventory? FightRewardInventory;
        [JsonProperty("defaults")] public FightGameDefaults? DefaultsInternal;

        [JsonIgnore] private List<FightGameSectionSetting>? mOrdered;
        [JsonIgnore] private FightGameSectionSetting? mScripted;

        [JsonIgnore] public FightGameDefaults Defaults => DefaultsInternal ??= new FightGameDefaults();

        /// <summary>The playable sections in configuration order, each linked to its configured neighbours.</summary>
        [JsonIgnore]
        public IReadOnlyList<FightGameSectionSetting> FightGameSectionSetting
        {
            get
            {
                if (mOrdered is not null) return mOrdered;
                var all = FightGameSectionSettingInternal ?? Array.Empty<FightGameSectionSetting>();
                var ordered = new List<FightGameSectionSetting>();
                for (var i = 0; i < all.Length; i++)
                {
                    var section = all[i];
                    if (section is null || IsScripted(section)) continue;
                    section.Setup(i, i > 0 ? all[i - 1] : null, i + 1 < all.Length ? all[i + 1] : null);
                    ordered.Add(section);
                }
                return mOrdered = ordered;
            }
        }

        /// <summary>The tutorial's section, or none.</summary>
        [JsonIgnore]
        public FightGameSectionSetting? ScriptedSectionSetting =>
            mScripted ??= (FightGameSectionSettingInternal ?? Array.Empty<FightGameSectionSetting>()).FirstOrDefault(s => s is not null && IsScripted(s));

        public static bool IsScripted(FightGameSectionSetting section) => section.ID.Contains(ScriptedMarker, StringComparison.Ordinal);

        /// <summary>Every milestone of every playable section, in order.</summary>
        [JsonIgnore] public IEnumerable<FightGameSectionMilestoneSetting> Milestones => FightGameSectionSetting.SelectMany(static s => s.SectionMilestoneSetting);
    }

    /// <summary>One section of the fight map: its levels (configured or between configured ones), slot layouts,
    /// rewards, fixed enemies and milestones.</summary>
    public class FightGameSectionSetting : BaseEntitySetting
    {
        public const int DefaultSlots = 5;

        [JsonProperty("f")] public FactorySetting? FactorySetting;
        /// <summary>The section number shown to the player.</summary>
        [JsonProperty("section")] public int SectionID;
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("skinName")] public string? SkinName;
        [JsonProperty("requiredChapter")] public int RequiredChapter;
        [JsonProperty("fightGameSectionMilestone")] private FightGameSectionMilestoneSetting[]? mSectionMilestoneSetting;
        [JsonProperty("fightGameMaps")] public FightGameMapSetting[]? FightGameMapSettings;
        [JsonProperty("fightSlots")] public FightSlot[]? FightSlots;
        [JsonProperty("fightGameReward")] public FightGameReward[]? FightGameRewards;
        [JsonProperty("fightEnemies")] private FightGameSpecialEnemySetting[]? mSpecialEnemies;

        [JsonIgnore] public int CurrentIndex { get; private set; }
        [JsonIgnore] public FightGameSectionSetting? Previous { get; private set; }
        [JsonIgnore] public FightGameSectionSetting? Next { get; private set; }
        [JsonIgnore] public int LastLevelNumber { get; private set; }
        [JsonIgnore] public readonly Dictionary<int, FightGameMapSetting> LevelCache = new();

        [JsonIgnore] public FightGameSectionMilestoneSetting[] SectionMilestoneSetting => mSectionMilestoneSetting ??= Array.Empty<FightGameSectionMilestoneSetting>();
        [JsonIgnore] public FightGameSpecialEnemySetting[] FightGameSpecialEnemySetting => mSpecialEnemies ??= Array.Empty<FightGameSpecialEnemySetting>();

        private FightGameMapSetting[] Maps => FightGameMapSettings ?? Array.Empty<FightGameMapSetting>();

        public void Setup(int index, FightGameSectionSetting? previous, FightGameSectionSetting? next)
        {
            CurrentIndex = index;
            Previous = previous;
            Next = next;
            // A section without levels has nowhere to go; it reads as ending before level 1.
            LastLevelNumber = Maps.LastOrDefault(static m => m is not null)?.Level ?? 0;
        }

        /// <summary>The section's factory may be fought at its current season.</summary>
        [JsonIgnore] public bool IsValidSection => (FactorySetting?.State?.SeasonIndex ?? 0) >= RequiredChapter;

        /// <summary>The level of that number: the configured one, else one made between its two configured neighbours
        /// (kept for later calls), else none.</summary>
        public FightGameMapSetting? GetMapSetting(int level)
        {
            var slot = GetSlotSetting(level);
            var exact = Maps.FirstOrDefault(m => m is not null && m.Level == level);
            if (exact is not null)
            {
                exact.ApplySlots(slot, true);
                exact.FightGameSectionSetting ??= this;
                return exact;
            }
            if (LevelCache.TryGetValue(level, out var cached)) return cached;
            var lower = Maps.LastOrDefault(m => m is not null && m.Level < level);
            var upper = Maps.FirstOrDefault(m => m is not null && m.Level > level);
            if (lower is null || upper is null) return null;
            var t = Factor(level, lower.Level, upper.Level);
            var made = lower.CreateBetween(upper, level, t);
            made.FightGameSectionSetting = lower.FightGameSectionSetting ?? this;
            made.ApplySlots(slot, false);
            LevelCache[level] = made;
            return made;
        }

        /// <summary>(level - lower) / (upper - lower) in single precision, within [0, 1].</summary>
        public static double Factor(int level, int lower, int upper) =>
            Math.Clamp((float)(level - lower) / (upper - lower), 0f, 1f);

        /// <summary>The slot layout in force at a level: the last entry at or below it; 5 and 5 when none are configured.</summary>
        public FightSlot? GetSlotSetting(int level)
        {
            if (FightSlots is null) return new FightSlot { PlayerSlot = DefaultSlots, EnemyCount = DefaultSlots };
            return FightSlots.LastOrDefault(s => s is not null && s.Level <= level);
        }

        /// <summary>The level reward of a level: exact, else between two rewards paid into the default inventory.</summary>
        public FightGameReward? GetReward(int level)
        {
            var rewards = FightGameRewards ?? Array.Empty<FightGameReward>();
            var exact = rewards.FirstOrDefault(r => r is not null && r.Level == level);
            if (exact is not null) return exact;
            var plain = rewards.Where(static r => r is not null && r.OverrideRewardInventory is null).ToArray();
            var lower = plain.LastOrDefault(r => r.Level < level);
            var upper = plain.FirstOrDefault(r => r.Level > level);
            if (lower is null || upper is null) return null;
            var t = Factor(level, lower.Level, upper.Level);
            return new FightGameReward
            {
                FactorySetting = lower.FactorySetting ?? FactorySetting,
                Level = level,
                Amount = MathExtension.Lerp(lower.Amount, upper.Amount, t),
                OverrideRewardInventory = FightSettingOf(lower.FactorySetting ?? FactorySetting)?.FightRewardInventory?.RewardInventory,
            };
        }

        internal static FightGameSetting? FightSettingOf(FactorySetting? factory) => factory?.FightGameSetting;

        public enum OrderStatus
        {
            Previous = 0,
            Current = 1,
            Next = 2,
        }

        /// <summary>Length consecutive places of the section chain around the base level, for the level strip: a place
        /// whose section does not exist is skipped, one whose level the section cannot make stays with no level.</summary>
        public List<(FightGameMapSetting? Map, OrderStatus Status)> GetSurroundingLevels(int BaseLevel, int Length)
        {
            var list = new List<(FightGameMapSetting?, OrderStatus)>();
            var before = (int)Math.Floor((Length - 1) * 0.5);
            for (var p = BaseLevel - before; p <= BaseLevel - 1; p++)
                if (Resolve(p, out var map)) list.Add((map, OrderStatus.Previous));
            if (Resolve(BaseLevel, out var current)) list.Add((current, OrderStatus.Current));
            var last = BaseLevel + Length - before - 1;
            for (var p = BaseLevel + 1; p <= last; p++)
                if (Resolve(p, out var map)) list.Add((map, OrderStatus.Next));
            // Short at an end of the chain: as many places again after the last asked, then before the first.
            var more = Length - list.Count;
            for (var j = 1; j <= more; j++)
                if (Resolve(last + j, out var map)) list.Add((map, OrderStatus.Next));
            more = Length - list.Count;
            for (var j = 1; j <= more; j++)
                if (Resolve(BaseLevel - before - j, out var map)) list.Insert(0, (map, OrderStatus.Previous));
            return list;
        }

        // A place numbered against this section: below 1 in the previous section, beyond the last level in the next.
        private bool Resolve(int place, out FightGameMapSetting? map)
        {
            map = null;
            if (place < 1)
            {
                if (Previous is null) return false;
                map = Previous.GetMapSetting(place + Previous.LastLevelNumber);
                return true;
            }
            if (place > LastLevelNumber)
            {
                if (Next is null) return false;
                map = Next.GetMapSetting(place - LastLevelNumber);
                return true;
            }
            map = GetMapSetting(place);
            return true;
        }
    }

    /// <summary>One level of a section; interpolated levels are made at run time.</summary>
    public class FightGameMapSetting : BaseEntitySetting
    {
        public const string EnemyCacheKey = "EnemySetting";
        public const string HashCacheKey = "MapSetting-Hash";
        public const string StageCacheKey = "MapSetting-Stage";
        public const string LevelCacheKey = "MapSetting-Level";
        private const string LogTag = nameof(FightGameMapSetting);

        [JsonProperty("s")] public FightGameSectionSetting? FightGameSectionSetting;
        [JsonProperty("level")] public int Level;
        [JsonProperty("idleReward")] public double IdleReward;
        [JsonProperty("enemyHealth")] public double EnemyHealth;
        [JsonProperty("EnemyHealthVariation")] public double EnemyHealthVariation;
        [JsonProperty("enemyDamage")] public double EnemyDamage;
        [JsonProperty("EnemyDamageVariation")] public double EnemyDamageVariation;

        [JsonIgnore] public int PlayerSlot;
        [JsonIgnore] public int EnemyCount;
        [JsonIgnore] public string[] PlayerCards = Array.Empty<string>();
        [JsonIgnore] private MapEnemySetting[]? mEnemySettings;
        [JsonIgnore] private FightGameReward? mReward;
        [JsonIgnore] private GameConfigManager? mGameConfigManager;
        [JsonIgnore] private GameStateManager? mGameStateManager;
        [JsonIgnore] private GamePrefs? mPrefs;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            mGameConfigManager = gameConfigManager;
            mGameStateManager = gameStateManager;
        }

        /// <summary>The device store of the enemy cache.</summary>
        [JsonIgnore] public GamePrefs Prefs { get => mPrefs ??= new GamePrefs(); set => mPrefs = value; }

        internal void ApplySlots(FightSlot? slot, bool withCards)
        {
            PlayerSlot = slot?.PlayerSlot ?? 0;
            EnemyCount = slot?.EnemyCount ?? 0;
            if (withCards) PlayerCards = slot?.Cards ?? Array.Empty<string>();
        }

        internal FightGameMapSetting CreateBetween(FightGameMapSetting upper, int level, double t)
        {
            var made = new FightGameMapSetting
            {
                Level = level,
                EnemyHealth = MathExtension.Lerp(EnemyHealth, upper.EnemyHealth, t),
                EnemyDamage = MathExtension.Lerp(EnemyDamage, upper.EnemyDamage, t),
                EnemyHealthVariation = MathExtension.Lerp(EnemyHealthVariation, upper.EnemyHealthVariation, t),
                EnemyDamageVariation = MathExtension.Lerp(EnemyDamageVariation, upper.EnemyDamageVariation, t),
                IdleReward = MathExtension.Lerp(IdleReward, upper.IdleReward, t),
                mGameConfigManager = mGameConfigManager,
                mGameStateManager = mGameStateManager,
                mPrefs = mPrefs,
            };
            return made;
        }

        [JsonIgnore] public bool IsLastSection => FightGameSectionSetting?.Next is null;

        /// <summary>The level's reward, exact or between two configured ones; none when it has none.</summary>
        [JsonIgnore] public FightGameReward? FightMapReward => mReward ??= FightGameSectionSetting?.GetReward(Level);

        /// <summary>The level's enemies, made once (or read from the device cache of the current level).</summary>
        [JsonIgnore]
        public MapEnemySetting[] EnemySettings
        {
            get => mEnemySettings ??= GetEnemySetting();
            set => mEnemySettings = value;
        }

        private string ConfigHash => mGameConfigManager?.ConfigInternal?.Hash ?? string.Empty;

        /// <summary>The cached enemies when the cache is of this level under this configuration, else a new draw.</summary>
        public MapEnemySetting[] GetEnemySetting()
        {
            if (ReadCache() is { } cached) return cached;
            var enemies = Generate();
            SaveEnemySetting(enemies);
            return enemies;
        }

        private MapEnemySetting[]? ReadCache()
        {
            var prefs = Prefs;
            var section = FightGameSectionSetting?.SectionID ?? 0;
            if (prefs.GetString(HashCacheKey, string.Empty) != ConfigHash || prefs.GetInt(StageCacheKey, 0) != section || prefs.GetInt(LevelCacheKey, 0) != Level)
                return null;
            var text = prefs.GetString(EnemyCacheKey, null);
            try
            {
                if (!string.IsNullOrEmpty(text) && JsonConvert.DeserializeObject<MapEnemySetting[]>(text) is { Length: > 0 } read && read.All(static e => e is not null))
                    return read;
            }
            catch (JsonException e)
            {
                Debugger.LogWarning(LogTag, "ReadCache:Broken", e.Message);
            }
            // A cache that matches but does not read is made again rather than leaving the level without enemies.
            return null;
        }

        /// <summary>Fixed enemies where configured, the rest drawn around the level's health and damage; no two drawn
        /// skins repeat while the pool lasts.</summary>
        public MapEnemySetting[] Generate()
        {
            var pool = (FightGameSectionSetting.FightSettingOf(FightGameSectionSetting?.FactorySetting)?.FightEnemySkins ?? Array.Empty<FightEnemySkin>())
                .Where(static s => s is not null).Select(static s => s.SkinName).ToList();
            var special = (FightGameSectionSetting?.FightGameSpecialEnemySetting ?? Array.Empty<FightGameSpecialEnemySetting>())
                .Where(e => e is not null && e.Level == Level).ToArray();
            var enemies = new MapEnemySetting[Math.Max(0, EnemyCount)];
            for (var i = 0; i < enemies.Length; i++)
            {
                var fixedOne = special.FirstOrDefault(e => e.Slot == i + 1);
                MapEnemySetting enemy;
                if (fixedOne is not null)
                    enemy = new MapEnemySetting
                    {
                        SkinName = string.IsNullOrEmpty(fixedOne.SkinName) ? Draw(pool) : fixedOne.SkinName,
                        Health = fixedOne.Health.Round(),
                        Damage = fixedOne.Damage.Round(),
                    };
                else
                {
                    var skin = Draw(pool);
                    enemy = new MapEnemySetting
                    {
                        SkinName = skin,
                        Health = Around(EnemyHealth, EnemyHealthVariation).Round(),
                        Damage = Around(EnemyDamage, EnemyDamageVariation).Round(),
                    };
                }
                var at = pool.IndexOf(enemy.SkinName);
                if (at >= 0) pool.RemoveAt(at);
                enemies[i] = enemy;
            }
            return enemies;
        }

        // An empty pool (more enemies than skins) gives the default enemy look.
        private static string? Draw(List<string?> pool) => pool.Count == 0 ? null : pool[GameRandom.Range(0, pool.Count)];

        /// <summary>A uniform draw in [value - value * spread, value + value * spread).</summary>
        public static double Around(double value, double spread)
        {
            var low = value - value * spread;
            var high = value + value * spread;
            return low + (high - low) * GameRandom.Value;
        }

        /// <summary>Keeps the enemies on the device when this is the player's current level.</summary>
        public void SaveEnemySetting(MapEnemySetting[] enemies)
        {
            var factory = mGameStateManager?.PlayedFactory ?? FightGameSectionSetting?.FactorySetting;
            var progress = factory?.State?.FightGameState.ProgressInternal.Value;
            if (progress?.Section?.Value is not { } section || section.SectionID != FightGameSectionSetting?.SectionID || progress.Level != Level) return;
            var prefs = Prefs;
            prefs.SetString(EnemyCacheKey, JsonConvert.SerializeObject(enemies));
            prefs.SetString(HashCacheKey, ConfigHash);
            prefs.SetInt(StageCacheKey, section.SectionID);
            prefs.SetInt(LevelCacheKey, Level);
        }
    }

    /// <summary>One generated enemy.</summary>
    public class MapEnemySetting
    {
        public string? SkinName;
        public double Health;
        public double Damage;
    }

    /// <summary>The slot layout from a level on.</summary>
    public class FightSlot
    {
        [JsonProperty("level")] public int Level;
        [JsonProperty("playerSlot")] public int PlayerSlot;
        [JsonProperty("enemySlot")] public int EnemyCount;
        [JsonProperty("cards")] private string[]? mCards;

        [JsonIgnore] public string[] Cards { get => mCards ??= Array.Empty<string>(); set => mCards = value; }
    }

    /// <summary>The reward of a level, paid into the fight's default inventory unless it names another.</summary>
    public class FightGameReward
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("level")] public int Level;
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("overrideRewardInventory")] public IInventorySetting? OverrideRewardInventory;

        [JsonIgnore] private FixedInventoryRewardSetting? mRewardSetting;

        /// <summary>A fixed reward of exactly <see cref="Amount"/> of the inventory.</summary>
        [JsonIgnore]
        public FixedInventoryRewardSetting FightRewardSetting => mRewardSetting ??= new FixedInventoryRewardSetting
        {
            InventorySetting = OverrideRewardInventory ?? FightGameSectionSetting.FightSettingOf(FactorySetting)?.FightRewardInventory?.RewardInventory,
            Amount = 0,
            MinAmount = Amount,
        };
    }

    /// <summary>A fixed enemy at a level and position (from 1); an empty skin name draws one from the pool.</summary>
    public class FightGameSpecialEnemySetting
    {
        [JsonProperty("l")] public int Level;
        [JsonProperty("sn")] public string? SkinName;
        [JsonProperty("sl")] public int Slot;
        [JsonProperty("h")] public double Health;
        [JsonProperty("d")] public double Damage;
    }

    public class FightEnemySkin
    {
        [JsonProperty("skinName")] public string? SkinName;
    }

    public class FightRewardInventory
    {
        [JsonProperty("i")] public IInventorySetting? RewardInventory;
    }

    /// <summary>The free bonus paid every <see cref="MaxTime"/> seconds.</summary>
    public class FightGameTimerBonusRewardSetting : BaseEntitySetting
    {
        [JsonProperty("f")] public EntitySettingReference<FactorySetting>? FactorySetting;
        [JsonProperty("i")] public IInventorySetting? SouceInventory;
        [JsonProperty("rewardType")] public string? RewardType;
        [JsonProperty("maxTime")] public double MaxTime;
    }

    /// <summary>A reward for reaching a level of a section, claimed once.</summary>
    public class FightGameSectionMilestoneSetting : BaseEntitySetting<FightGameSectionMilestoneState, FightGameSectionMilestoneSetting>
    {
        [JsonProperty("level")] public int Level;
        [JsonProperty("s")] public FightGameSectionSetting? SectionID;
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("reward")] public IRewardSetting? Reward;

        private FactorySetting? Factory => FactorySetting ?? SectionID?.FactorySetting;

        public override StateCollection<FightGameSectionMilestoneState, FightGameSectionMilestoneSetting>? GetStateContainer() =>
            Factory?.State?.FightGameState.CollectedMilestoneRewards;

        public override FightGameSectionMilestoneState CreateState() => CreateStateOf<FightGameSectionMilestoneState>();

        public void Claim()
        {
            if (State is { } state) state.IsCollected.Value = true;
        }

        /// <summary>Forgets the state and gives the kept one fresh marks.</summary>
        public override void ClearState()
        {
            base.ClearState();
            State?.Reset();
        }

        // A prestige leaves the fight mode alone.
        public override void Prestige() { }
    }

    /// <summary>The fight's tuning; its members keep the names (and spellings) the configuration uses.</summary>
    public class FightGameDefaults
    {
        [JsonProperty("FightSpeedChapterLock")] public string? FightSpeedChapterLock;
        public int FighterCriticalDamageChance;
        public int FighterHighDamageChance;
        public int FighterLessDamageChance;
        public int FighterNoDamageAdjustmentChance;
        public double FighterCriticalDamageMutliplier;
        public double FighterHighDamageMutliplierMin;
        public double FighterHighDamageMutliplierMax;
        public double FighterLowDamageMutliplierMax;
        public double FighterLowDamageMutliplierMin;
        public int EnemyCriticalDamageChance;
        public int EnemyHighDamageChance;
        public int EnemyLessDamageChance;
        public int EnemyNoDamageAdjustmentChance;
        public double EnemyCriticalDamageMutliplier;
        public double EnemyHighDamageMutliplierMin;
        public double EnemyHighDamageMutliplierMax;
        public double EnemyLowDamageMutliplierMax;
        public double EnemyLowDamageMutliplierMin;
        public int FightIntroPopupTipsCount;

        [JsonIgnore] private List<int>? mLocks;

        /// <summary>The season from which each speed button opens, in button order; a piece that is not a number is
        /// logged and read as 0 (open).</summary>
        [JsonIgnore]
        public List<int> FightSpeedChapterLocks
        {
            get
            {
                if (FightSpeedChapterLock is null) return new List<int>();
                if (mLocks is not null) return mLocks;
                var list = new List<int>();
                foreach (var piece in FightSpeedChapterLock.Split(','))
                {
                    if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
                        list.Add(value);
                    else
                    {
                        Debugger.LogWarning(nameof(FightGameDefaults), "FightSpeedChapterLock:NotANumber", piece);
                        list.Add(0);
                    }
                }
                return mLocks = list;
            }
        }
    }
}
