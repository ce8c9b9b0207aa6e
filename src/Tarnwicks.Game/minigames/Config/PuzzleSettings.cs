using System.Numerics;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State;

namespace Tarnwicks.Config.Entity.MiniGames
{
    /// <summary>How a puzzle run is played: the everyday puzzle or one attempt of a puzzle tournament.</summary>
    public enum PuzzleMode
    {
        Regular = 0,
        Tournament = 1,
    }

    /// <summary>One stage of a puzzle run: its picture's rarity and grid, its clocks, rewards and the price of extra time.</summary>
    public class PuzzleGameSetting : BaseEntitySetting
    {
        /// <summary>A run always has this many stages; the views count "n/3".</summary>
        public const int StageCount = 3;

        [JsonProperty("roundIndex")] public int RoundIndex;
        [JsonProperty("puzzleRarity")] public string? PuzzleRarity;
        [JsonProperty("gridSize")] public SafeVector2 GridSize;
        [JsonProperty("roundTime")] public float RegularRoundTime;
        [JsonProperty("tournamentRoundTime")] public float TournamentRoundTime;
        [JsonProperty("bonusTimeThreshold")] public float BonusTimeThreshold;
        [JsonProperty("puzzleCompleteRewards")] public PuzzleRewards[]? PuzzleCompleteRewards;
        [JsonProperty("bonusRewards")] public PuzzleRewards[]? BonusRewards;
        [JsonProperty("cashRequiredForExtraTime")] public int CashRequiredForExtraTime;
        [JsonProperty("extraTimeValue")] public float ExtraTimeValue;

        public float GetRoundTime(PuzzleMode Mode) => Mode == PuzzleMode.Regular ? RegularRoundTime : TournamentRoundTime;

        /// <summary>Columns and rows, each cut towards zero.</summary>
        [JsonIgnore] public (int X, int Y) Grid => ((int)GridSize.x, (int)GridSize.y);
    }

    /// <summary>One reward of a puzzle stage.</summary>
    public class PuzzleRewards
    {
        [JsonProperty("reward")] public BaseRewardSetting? Reward;
    }

    /// <summary>A picture a puzzle stage may be cut from, where it sits in the frame and where a character may stand on it.</summary>
    public class PuzzleBackgroundSetting : BaseEntitySetting
    {
        [JsonProperty("backgroundSkinName")] public string? BackgroundSkinName;
        [JsonProperty("backgroundPosition")] public SafeVector3 BackgroundPosition;
        [JsonProperty("backgroundScale")] public SafeVector3 BackgroundScale;
        [JsonProperty("puzzleCharacters")] private PuzzleCharacterSetting[]? mPuzzleCharacterSetting;
        [JsonProperty("supportedPuzzle")] public string[]? SupportedPuzzles;
        [JsonProperty("hasCharacterAttached")] public bool HasCharacterAttached;
        [JsonIgnore] private PuzzleCharacterSetting[]? mDefaultCharacters;
        [JsonIgnore] private int? mUses;
        [JsonIgnore] protected GamePrefs? GamePrefs;

        [Inject]
        public void Construct(GamePrefs gamePrefs) => GamePrefs = gamePrefs;

        /// <summary>The places a character may take; one default place when the configuration gives none.</summary>
        [JsonIgnore]
        public PuzzleCharacterSetting[] PuzzleCharacterSetting
        {
            get => mPuzzleCharacterSetting ?? (mDefaultCharacters ??= new[] { MiniGames.PuzzleCharacterSetting.GetDefaultSetting() });
            set => mPuzzleCharacterSetting = value;
        }

        /// <summary>How often this device has drawn the picture; kept in the device preferences under the id, so
        /// the draw favours pictures not seen yet.</summary>
        [JsonIgnore]
        public int Uses
        {
            get => mUses ??= GamePrefs?.GetInt(ID, 0) ?? 0;
            set
            {
                mUses = value;
                GamePrefs?.SetInt(ID, value);
            }
        }

        /// <summary>Every rarity when the background names none.</summary>
        public bool IsSupported(string? PuzzleRarity) =>
            SupportedPuzzles is null || (PuzzleRarity is not null && Array.IndexOf(SupportedPuzzles, PuzzleRarity) >= 0);

        public static PuzzleBackgroundSetting GetDefaultSetting() => new()
        {
            BackgroundSkinName = "Default",
            BackgroundPosition = new SafeVector3(0, 0, 0),
            BackgroundScale = new SafeVector3(1, 1, 1),
        };
    }

    /// <summary>Where a character stands on a background.</summary>
    public class PuzzleCharacterSetting
    {
        [JsonProperty("characterPosition")] public SafeVector3 CharacterPosition;
        [JsonProperty("characterScale")] public SafeVector3 CharacterScale;
        [JsonProperty("characterRotation")] public SafeVector3 CharacterRotation;
        [JsonProperty("puzzleBackground")] public PuzzleBackgroundSetting? BackgroundSetting;

        public static PuzzleCharacterSetting GetDefaultSetting() => new()
        {
            CharacterPosition = new SafeVector3(0, -2, 0),
            CharacterScale = new SafeVector3(0.75f, 0.75f, 0.75f),
            CharacterRotation = new SafeVector3(0, 0, 0),
        };
    }

    /// <summary>The content drawn for one stage of a run.</summary>
    public class PuzzleGameData
    {
        public PuzzleGameSetting? PuzzleGameSetting;
        public PuzzleBackgroundSetting? PuzzleBackgroundSetting;
        public Tarnwicks.Config.Entity.Cards.ICardSetting? CardSetting;
        public Sprite? BackgroundSprite;
        public Sprite? CharacterSprite;
        /// <summary>Where the character stands; drawn from the background's places when none is given.</summary>
        public PuzzleCharacterSetting? Placement;
    }

    /// <summary>The character art of a stage: its frame from the placement, the art inside the frame after its size
    /// was evened out.</summary>
    public class CharacterInfo
    {
        public Sprite? CharacterSprite;
        public Vector3 Position;
        public Vector3 Scale;
        public Vector3 Rotation;
        public Vector3 AdjustedPosition;
        public Vector3 AdjsutedScale;
    }

    /// <summary>The background art of a stage and where it sits in the frame.</summary>
    public class PuzzleBackgroundInfo
    {
        public Sprite? SpriteBg;
        public Vector3 Position;
        public Vector3 Scale;
    }
}
