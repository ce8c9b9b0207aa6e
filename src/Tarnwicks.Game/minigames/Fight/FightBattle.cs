using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One kind of shot: its weight, its multiplier (one value, or a range drawn from the first towards the
    /// second) and whether it is a critical hit.</summary>
    public readonly record struct FightDamageKind(int Chance, double[] Multipliers, bool Critical);

    /// <summary>A fighter of either side: its health pair (damage taken, maximum), the damage base of a shot and the
    /// place it faces. The battle shoots with it; views only follow it.</summary>
    public sealed class FightUnit : IDisposable
    {
        private readonly CompositeDisposable mCardWatch = new();

        public FightUnit(bool isPlayer, string? skinName)
        {
            IsPlayer = isPlayer;
            SkinName = skinName;
        }

        public bool IsPlayer { get; }
        public string? SkinName { get; }
        public int FighterIndex { get; private set; }
        public bool IsDead { get; internal set; }
        public double FocusDamagePercentage { get; set; }
        public IFighterCardSetting? CardSetting { get; private set; }

        public ReactiveProperty<(double Taken, double Max)> Health { get; } = new((0, 0));
        public ReactiveProperty<double> Power { get; } = new(0);

        /// <summary>Each hit it takes: the damage and whether it was critical.</summary>
        public Subject<(double Damage, bool Critical)> OnHit { get; } = new();
        public Subject<FightUnit> OnShot { get; } = new();
        public Subject<Unit> OnDead { get; } = new();

        public double Current => Math.Max(0, Health.Value.Max - Health.Value.Taken);

        /// <summary>Full health for a new fight.</summary>
        public void Setup(int fighterIndex, double health, double power)
        {
            FighterIndex = fighterIndex;
            Health.Value = (0, health);
            Power.Value = power;
            IsDead = false;
        }

        /// <summary>A player fighter from a card: its current fight row now and after every upgrade.</summary>
        public static FightUnit FromCard(IFighterCardSetting card, int slotIndex)
        {
            var unit = new FightUnit(true, card.FighterSkinName) { CardSetting = card };
            if (card.State is IFighterCardState state)
                state.FightGameUpgrade.Subscribe(unit, static (rows, u) =>
                {
                    var row = rows.Current;
                    u.FocusDamagePercentage = row?.FocusAimSkill ?? 0;
                    u.Setup(u.FighterIndex, row?.Health ?? 0, row?.FightPower ?? 0);
                }).AddTo(unit.mCardWatch);
            unit.FighterIndex = slotIndex;
            return unit;
        }

        public static FightUnit FromEnemy(MapEnemySetting enemy, int index)
        {
            var unit = new FightUnit(false, enemy.SkinName);
            unit.Setup(index, enemy.Health, enemy.Damage);
            return unit;
        }

        /// <summary>Takes a hit; health never goes below 0.</summary>
        public void RecieveDamage(double damage, bool critical = false)
        {
            var (taken, max) = Health.Value;
            Health.Value = (Math.Min(max, taken + damage), max);
            OnHit.OnNext((damage, critical));
        }

        public void Dispose()
        {
            mCardWatch.Dispose();
            Health.Dispose();
            Power.Dispose();
            OnHit.Dispose();
            OnShot.Dispose();
            OnDead.Dispose();
        }
    }

    /// <summary>A side: its fighters in the order they came, with the sums of their health pairs and powers.</summary>
    public abstract class FightTeam
    {
        private readonly List<FightUnit> mMembers = new();
        private readonly CompositeDisposable mWatch = new();

        public IReadOnlyList<FightUnit> Members => mMembers;
        public ReactiveProperty<(double Taken, double Max)> Health { get; } = new((0, 0));
        public ReactiveProperty<double> Power { get; } = new(0);
        public Subject<Unit> OnCountChanged { get; } = new();

        public int AliveCount => mMembers.Count(static m => !m.IsDead);
        public double Current => Math.Max(0, Health.Value.Max - Health.Value.Taken);

        public void Add(FightUnit unit)
        {
            mMembers.Remove(unit);
            mMembers.Add(unit);
            Rewatch();
        }

        public void Remove(FightUnit unit)
        {
            if (mMembers.Remove(unit)) Rewatch();
        }

        public virtual void Setup() => Rewatch();

        public virtual void Clear() { }

        // A change of the line-up ends the watch of the old one.
        private void Rewatch()
        {
            mWatch.Clear();
            foreach (var member in mMembers)
            {
                member.Health.Subscribe(this, static (_, t) => t.Sum()).AddTo(mWatch);
                member.Power.Subscribe(this, static (_, t) => t.Sum()).AddTo(mWatch);
            }
            Sum();
            OnCountChanged.OnNext(Unit.Default);
        }

        private void Sum()
        {
            double taken = 0, max = 0, power = 0;
            foreach (var member in mMembers)
            {
                taken += member.Health.Value.Taken;
                max += member.Health.Value.Max;
                power += member.Power.Value;
            }
            Health.Value = (taken, max);
            Power.Value = power;
        }
    }

    public sealed class PlayerTeam : FightTeam { }

    public sealed class EnemyTeam : FightTeam { }

    /// <summary>What the end of a match reports.</summary>
    public readonly record struct FightGameSummary(double PlayerPower, double EnemyPower, double PlayerHealth, double EnemyHealth, int PlayerSlotCount,
        int PlayerFighters, int EnemyFighters, bool HasWon, int Section, int Level, int PlayerAlive, int EnemyAlive, TimeSpan Duration, int Speed);

    public enum FightForecast
    {
        Red = 0,
        Orange = 1,
        Green = 2,
    }

    /// <summary>The fight itself, without views: the waits between volleys at the chosen speed, the shots of every
    /// fighter in the order they were placed, aim, deaths and the end of the match. Time only moves through
    /// <see cref="Advance"/>, and every draw comes from the battle's own generator, so a seed replays a fight.</summary>
    public sealed class FightBattle : IDisposable
    {
        public const double DefaultFireDelay = 0.5;
        public const double StartWait = 1;
        public const double FocusSeconds = 1;

        private readonly Random mRandom;
        private readonly List<FightUnit> mOrder = new();
        private FightDamageKind[]? mPlayerKinds;
        private FightDamageKind[]? mEnemyKinds;
        private double mWait;
        private double mFocusLeft;
        private bool mStarted;

        public FightBattle(FightGameDefaults? defaults, int seed)
        {
            Defaults = defaults ?? new FightGameDefaults();
            mRandom = new Random(seed);
        }

        public FightGameDefaults Defaults { get; }
        public PlayerTeam PlayerTeam { get; } = new();
        public EnemyTeam EnemyTeam { get; } = new();
        public double BaseFireDelay { get; set; } = DefaultFireDelay;
        public int FightSpeed { get; set; } = 1;

        /// <summary>While held no volley fires; a popup over the fight holds it.</summary>
        public ExecutionLock FightExecutionLock { get; } = new();

        public ReactiveProperty<FightUnit?> FocusedFighter { get; } = new(null);
        public Subject<Unit> OnFightStart { get; } = new();
        public Subject<Unit> OnExecuteFightSequence { get; } = new();
        public Subject<(FightUnit Hitter, FightUnit Damaged)> OnCriticalHit { get; } = new();

        /// <summary>The end of the match: true when the player's side won.</summary>
        public Subject<bool> OnMatchOver { get; } = new();

        public bool IsFightFinished { get; private set; } = true;
        public bool IsShooting { get; private set; }
        public bool IsOver { get; private set; }
        public bool HasWon { get; private set; }
        public double ElapsedSeconds { get; private set; }
        public int SequenceCount { get; private set; }

        public bool CanSetFocusFighter => PlayerTeam.AliveCount > 1 && EnemyTeam.AliveCount > 1;

        public void AddPlayer(FightUnit unit) => Add(PlayerTeam, unit);

        public void AddEnemy(FightUnit unit) => Add(EnemyTeam, unit);

        // A fighter placed again shoots after those placed before it.
        private void Add(FightTeam team, FightUnit unit)
        {
            mOrder.Remove(unit);
            mOrder.Add(unit);
            team.Add(unit);
        }

        public void Remove(FightUnit unit)
        {
            mOrder.Remove(unit);
            (unit.IsPlayer ? (FightTeam)PlayerTeam : EnemyTeam).Remove(unit);
        }

        /// <summary>Aims every player shot partly at the enemy, for a second; refused while either side has fewer
        /// than two living fighters.</summary>
        public bool SetFocus(FightUnit enemy)
        {
            if (enemy.IsPlayer || enemy.IsDead || !CanSetFocusFighter) return false;
            FocusedFighter.Value = enemy;
            mFocusLeft = FocusSeconds;
            return true;
        }

        /// <summary>The volleys start: a second's wait, then one every <see cref="BaseFireDelay"/> / speed.</summary>
        public void Start()
        {
            if (mStarted) return;
            mStarted = true;
            FocusedFighter.Value = null;
            foreach (var unit in mOrder) unit.IsDead = false;
            // Targets are the sides as they stand at the start.
            mPlayerSnapshot = PlayerTeam.Members.ToArray();
            mEnemySnapshot = EnemyTeam.Members.ToArray();
            OnFightStart.OnNext(Unit.Default);
            IsFightFinished = false;
            mWait = StartWait;
        }

        public bool IsStarted => mStarted;

        private IReadOnlyList<FightUnit> Opponents(FightUnit unit) => unit.IsPlayer ? mEnemySnapshot : mPlayerSnapshot;

        private FightUnit[] mPlayerSnapshot = Array.Empty<FightUnit>();
        private FightUnit[] mEnemySnapshot = Array.Empty<FightUnit>();

        /// <summary>Moves the battle's clock on.</summary>
        public void Advance(double seconds)
        {
            if (mFocusLeft > 0)
            {
                mFocusLeft -= seconds;
                if (mFocusLeft <= 0) FocusedFighter.Value = null;
            }
            if (!mStarted || IsFightFinished) return;
            if (IsShooting) ElapsedSeconds += seconds;
            mWait -= seconds;
            if (mWait > 0) return;
            if (!IsShooting)
            {
                IsShooting = true;
                mWait = Delay;
                CheckOver();
                return;
            }
            // A held lock keeps the due volley until the first moment it is free.
            if (FightExecutionLock.IsLocked) return;
            ExecuteSequence();
            if (!IsShooting) return;
            mWait = Delay;
        }

        private double Delay => BaseFireDelay / Math.Max(1, FightSpeed);

        /// <summary>One volley: every living fighter shoots once, in the order they were placed.</summary>
        public void ExecuteSequence()
        {
            SequenceCount++;
            OnExecuteFightSequence.OnNext(Unit.Default);
            foreach (var unit in mOrder.ToArray())
                if (!unit.IsDead) Shoot(unit);
        }

        private void Shoot(FightUnit unit)
        {
            var kinds = DamageChances(unit.IsPlayer);
            var kind = Draw(kinds);
            var damage = GetDamageValue(kind.Multipliers, unit.Power.Value, mRandom.NextDouble());
            if (GetOpponentFighter(unit) is not { } target) return;
            if (kind.Critical) OnCriticalHit.OnNext((unit, target));
            unit.OnShot.OnNext(target);
            GiveDamage(unit, target, damage, kind.Critical);
        }

        /// <summary>The living opponent facing the fighter, else any living one, else none.</summary>
        public FightUnit? GetOpponentFighter(FightUnit unit)
        {
            var opponents = Opponents(unit);
            FightUnit? facing = null;
            var alive = new List<FightUnit>(opponents.Count);
            foreach (var o in opponents)
            {
                if (o.IsDead) continue;
                alive.Add(o);
                if (facing is null && o.FighterIndex == unit.FighterIndex) facing = o;
            }
            if (facing is not null) return facing;
            return alive.Count == 0 ? null : alive[mRandom.Next(alive.Count)];
        }

        private void GiveDamage(FightUnit hitter, FightUnit target, double damage, bool critical)
        {
            if (hitter.IsPlayer && FocusedFighter.Value is { } focused)
            {
                var share = damage / 100 * hitter.FocusDamagePercentage;
                Hit(focused, share, critical);
                Hit(target, damage - share, critical);
                return;
            }
            Hit(target, damage, critical);
        }

        private void Hit(FightUnit target, double damage, bool critical)
        {
            target.RecieveDamage(damage, critical);
            // After the deciding shot the rest of the volley still counts, but nobody dies any more.
            if (IsFightFinished) return;
            if (!target.IsDead && target.Current <= 0) Die(target);
            CheckOver();
        }

        private void Die(FightUnit unit)
        {
            unit.IsDead = true;
            if (ReferenceEquals(FocusedFighter.Value, unit) || !CanSetFocusFighter) FocusedFighter.Value = null;
            unit.OnDead.OnNext(Unit.Default);
        }

        private void CheckOver()
        {
            if (IsFightFinished || !IsShooting) return;
            if (PlayerTeam.Current > 0 && EnemyTeam.Current > 0) return;
            FocusedFighter.Value = null;
            HasWon = PlayerTeam.Current > 0;
            IsOver = true;
            StopShooting();
            OnMatchOver.OnNext(HasWon);
        }

        /// <summary>Ends the volleys (the end of a match, or leaving the fight).</summary>
        public void StopShooting()
        {
            IsFightFinished = true;
            IsShooting = false;
        }

        /// <summary>The four kinds of shot of a side, from the tuning.</summary>
        public FightDamageKind[] DamageChances(bool player) => player
            ? mPlayerKinds ??= KindsOf(Defaults, true)
            : mEnemyKinds ??= KindsOf(Defaults, false);

        public static FightDamageKind[] KindsOf(FightGameDefaults d, bool player) => player
            ? new[]
            {
                new FightDamageKind(d.FighterCriticalDamageChance, new[] { d.FighterCriticalDamageMutliplier }, true),
                new FightDamageKind(d.FighterHighDamageChance, new[] { d.FighterHighDamageMutliplierMin, d.FighterHighDamageMutliplierMax }, false),
                new FightDamageKind(d.FighterLessDamageChance, new[] { d.FighterLowDamageMutliplierMax, d.FighterLowDamageMutliplierMin }, false),
                new FightDamageKind(d.FighterNoDamageAdjustmentChance, new[] { 0d }, false),
            }
            : new[]
            {
                new FightDamageKind(d.EnemyCriticalDamageChance, new[] { d.EnemyCriticalDamageMutliplier }, true),
                new FightDamageKind(d.EnemyHighDamageChance, new[] { d.EnemyHighDamageMutliplierMin, d.EnemyHighDamageMutliplierMax }, false),
                new FightDamageKind(d.EnemyLessDamageChance, new[] { d.EnemyLowDamageMutliplierMax, d.EnemyLowDamageMutliplierMin }, false),
                new FightDamageKind(d.EnemyNoDamageAdjustmentChance, new[] { 0d }, false),
            };

        // By weight; with no weight at all every shot is a plain one.
        private FightDamageKind Draw(FightDamageKind[] kinds)
        {
            long total = 0;
            foreach (var k in kinds) total += Math.Max(0, k.Chance);
            if (total <= 0) return kinds[^1];
            var roll = mRandom.NextInt64(total);
            foreach (var k in kinds)
            {
                roll -= Math.Max(0, k.Chance);
                if (roll < 0) return k;
            }
            return kinds[^1];
        }

        /// <summary>The power plus the adjustment m × power rounded away from zero; m is the one multiplier, or a
        /// point u of the way from the first to the second.</summary>
        public static double GetDamageValue(double[] multipliers, double power, double u)
        {
            var m = multipliers.Length switch
            {
                0 => 0,
                1 => multipliers[0],
                _ => multipliers[0] + (multipliers[1] - multipliers[0]) * u,
            };
            var x = m * power;
            return Math.Sign(x) * Math.Ceiling(Math.Abs(x)) + power;
        }

        /// <summary>How many enemy volleys the player's side lasts minus how many of the player's the enemy's lasts.</summary>
        public static FightForecast Forecast(double playerMax, double playerPower, double enemyMax, double enemyPower, double winFactor)
        {
            var a = playerMax / Math.Max(1, enemyPower) - enemyMax / Math.Max(1, playerPower);
            if (a < -winFactor) return FightForecast.Red;
            return a > winFactor ? FightForecast.Green : FightForecast.Orange;
        }

        public void Dispose()
        {
            FocusedFighter.Dispose();
            OnFightStart.Dispose();
            OnExecuteFightSequence.Dispose();
            OnCriticalHit.Dispose();
            OnMatchOver.Dispose();
        }
    }
}
