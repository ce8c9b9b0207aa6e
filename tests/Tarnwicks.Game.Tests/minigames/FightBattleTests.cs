/*
 * Drives FightBattle without views, through its clock (Advance), through single volleys
 * (ExecuteSequence) and through its static damage and forecast functions. Player and Enemy create
 * units and add them to the shared battle _b, which must happen before Start for them to take
 * part. Run then advances the clock in small steps and notes when SequenceCount changes, which
 * gives the volley times. Tests about damage and aiming skip the clock and fire volleys directly.
 * The shared battle has a fixed seed and unadjusted shots, so damage equals power; tests that need
 * adjusted shots build their own battle.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.MiniGames;

/// <summary>The battle without its views, on plain shots (no adjustment) unless a case says otherwise.</summary>
public sealed class FightBattleTests : IDisposable
{
    /// <summary>
    /// A power of two, so the steps add up without rounding drift and times such as 1.125 (72
    /// steps) are hit exactly.
    /// </summary>
    private const double Step = 1.0 / 64;
    private readonly Foundations.EngineScope _scope = new();
    private readonly FightBattle _b = new(Plain(), seed: 7);

    public void Dispose()
    {
        _b.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// With the no-adjustment chance set for both sides a shot does exactly its power in damage,
    /// which the expected numbers below rely on.
    /// </summary>
    private static FightGameDefaults Plain() => new() { FighterNoDamageAdjustmentChance = 1, EnemyNoDamageAdjustmentChance = 1 };

    /// <summary>
    /// The index is the unit's place in its line, which decides whom it faces. Focus is the
    /// percentage of a shot that goes to an aimed enemy.
    /// </summary>
    private static FightUnit Unit(bool player, int index, double health, double power, double focus = 0)
    {
        var unit = new FightUnit(player, player ? "P" + index : "E" + index) { FocusDamagePercentage = focus };
        unit.Setup(index, health, power);
        return unit;
    }

    private FightUnit Player(int index, double health, double power, double focus = 0)
    {
        var u = Unit(true, index, health, power, focus);
        _b.AddPlayer(u);
        return u;
    }

    private FightUnit Enemy(int index, double health, double power)
    {
        var u = Unit(false, index, health, power);
        _b.AddEnemy(u);
        return u;
    }

    /// <summary>Runs the clock in small fixed steps and gives the times at which volleys fired.</summary>
    private List<double> Run(double seconds, Action<double>? each = null)
    {
        var times = new List<double>();
        var before = _b.SequenceCount;
        // The small tolerance keeps the last step in the loop when t lands on the requested end.
        for (var t = Step; t <= seconds + 1e-9; t += Step)
        {
            // The callback runs before the clock moves, so a change made at time t already applies
            // to the step that ends at t.
            each?.Invoke(t);
            _b.Advance(Step);
            if (_b.SequenceCount != before) times.Add(Math.Round(t, 3));
            before = _b.SequenceCount;
        }
        return times;
    }

    /// <summary>
    /// The adjustment is rounded, not the total: -0.25 * 10 = -2.5 becomes -3 and gives 7. With two
    /// multipliers u picks a point between them: 0.2 and 0.5 at u = 0.5 give 0.35, so 3.5 becomes 4
    /// and the shot is 14.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5 }, 0, 15)]
    [InlineData(new[] { -0.25 }, 0, 7)]
    [InlineData(new[] { 0.0 }, 0, 10)]
    [InlineData(new[] { 1.0 }, 0, 20)]
    [InlineData(new[] { 0.2, 0.5 }, 0.5, 14)]
    [InlineData(new[] { -0.1, -0.3 }, 0.5, 8)]
    public void A_shot_is_the_power_plus_its_adjustment_rounded_away_from_zero(double[] multipliers, double u, double expected)
    {
        Assert.Equal(expected, FightBattle.GetDamageValue(multipliers, 10, u));
    }

    /// <summary>
    /// The opening second does not scale with the speed, but the delay of 0.5 s does: at speed 4 it
    /// is 0.125 s, so the first volley comes at 1.125. The huge health keeps both units alive
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1.5, 2.0, 2.5 })]
    [InlineData(2, new[] { 1.25, 1.5, 1.75 })]
    [InlineData(4, new[] { 1.125, 1.25, 1.375 })]
    public void Volleys_start_after_a_second_and_a_delay_then_follow_the_speed(int speed, double[] expected)
    {
        Player(0, 1e9, 1);
        Enemy(0, 1e9, 1);
        _b.FightSpeed = speed;
        _b.Start();

        Assert.Equal(expected, Run(expected[^1]));
    }

    /// <summary>
    /// The speed changes at 1.75, in the middle of the wait from 1.5 to 2.0. That wait still ends
    /// at 2.0, and the shorter 0.125 s waits begin after it.
    /// </summary>
    [Fact]
    public void A_new_speed_counts_from_the_next_wait_on()
    {
        Player(0, 1e9, 1);
        Enemy(0, 1e9, 1);
        _b.Start();

        var times = Run(2.6, t => { if (Math.Abs(t - 1.75) < 1e-9) _b.FightSpeed = 4; });

        Assert.Equal(new[] { 1.5, 2.0, 2.125, 2.25, 2.375, 2.5 }, times);
    }

    /// <summary>
    /// The lock is taken at 1.75, so the volley due at 2.0 is held. It fires in the very step that
    /// frees the lock, at 2.5, and the next follows a whole 0.5 s later, with no catching up.
    /// </summary>
    [Fact]
    public void A_held_lock_keeps_the_due_volley_until_it_is_free_then_a_full_delay_follows()
    {
        Player(0, 1e9, 1);
        Enemy(0, 1e9, 1);
        _b.Start();
        IDisposable? popup = null;

        var times = Run(3.1, t =>
        {
            if (Math.Abs(t - 1.75) < 1e-9) popup = _b.FightExecutionLock.Lock("Popup");
            if (Math.Abs(t - 2.5) < 1e-9) popup!.Dispose();
        });

        Assert.Equal(new[] { 1.5, 2.5, 3.0 }, times);
    }

    /// <summary>
    /// The player stands at index 1 and so faces the enemy with 6 health, although another stands
    /// at index 0. Three volleys of 5 take 5, then the last 1, then 5 from the other enemy, as the
    /// facing one is dead.
    /// </summary>
    [Fact]
    public void A_fighter_shoots_the_enemy_it_faces_else_a_living_one_else_nobody()
    {
        var p = Player(1, 1000, 5);
        var facing = Enemy(1, 6, 0);
        var other = Enemy(0, 1000, 0);
        _b.Start();
        // The first call uses up the opening second and the next the first delay, which fires
        // exactly one volley.
        _b.Advance(1);
        _b.Advance(0.5);

        Assert.Equal(5, facing.Health.Value.Taken);
        Assert.Equal(0, other.Health.Value.Taken);
        _b.ExecuteSequence();
        Assert.True(facing.IsDead);
        _b.ExecuteSequence();
        Assert.Equal(5, other.Health.Value.Taken);
        Assert.Equal(1, facing.Health.Value.Taken - 5);
        Assert.False(p.IsDead);
    }

    /// <summary>
    /// Of the 20 power 25 percent, or 5, goes to the aimed enemy and 15 to the one faced. The
    /// second player has no power and is there because aiming needs two living fighters on both
    /// sides.
    /// </summary>
    [Fact]
    public void An_aim_sends_a_share_of_every_player_shot_to_the_aimed_enemy_for_a_second()
    {
        Player(0, 1000, 20, focus: 25);
        Player(1, 1000, 0);
        var target = Enemy(0, 1000, 0);
        var aimed = Enemy(1, 1000, 0);
        _b.Start();

        Assert.True(_b.SetFocus(aimed));
        _b.ExecuteSequence();
        Assert.Equal((15d, 5d), (target.Health.Value.Taken, aimed.Health.Value.Taken));

        // This second ends the aim and is also the battle's opening second, so no volley fires in
        // it. The next volley puts the full 20 on the faced enemy: 15 + 20 = 35.
        _b.Advance(1);
        Assert.Null(_b.FocusedFighter.Value);
        _b.ExecuteSequence();
        Assert.Equal((35d, 5d), (target.Health.Value.Taken, aimed.Health.Value.Taken));
    }

    [Fact]
    public void Aiming_is_refused_while_a_side_has_fewer_than_two_living_fighters_and_ends_when_one_falls()
    {
        Player(0, 1000, 10);
        var lone = Enemy(0, 1000, 0);
        Assert.False(_b.SetFocus(lone));

        // With two fighters on both sides aiming is allowed. Player 1 then kills the weak enemy
        // with exactly 5 damage, which leaves one living enemy and ends the aim.
        Player(1, 1000, 5);
        var weak = Enemy(1, 5, 0);
        _b.Start();
        Assert.True(_b.SetFocus(lone));
        _b.ExecuteSequence();

        Assert.True(weak.IsDead);
        Assert.Null(_b.FocusedFighter.Value);
        Assert.False(_b.SetFocus(lone));
    }

    /// <summary>
    /// 50 damage against 30 health is recorded as 30 taken. The second enemy keeps the battle
    /// going, so the second volley shows that the dead one is neither hit nor reported again.
    /// </summary>
    [Fact]
    public void An_overkill_leaves_exactly_no_health_and_kills_once()
    {
        Player(0, 1000, 50);
        var enemy = Enemy(0, 30, 0);
        Enemy(1, 1000, 0);
        var deaths = 0;
        using var watch = enemy.OnDead.Subscribe(_ => deaths++);
        _b.Start();

        _b.ExecuteSequence();
        _b.ExecuteSequence();

        Assert.Equal((30d, 30d), enemy.Health.Value);
        Assert.Equal(0, enemy.Current);
        Assert.Equal(1, deaths);
    }

    /// <summary>
    /// The result must be raised exactly once, although the clock runs on to 10 s after the
    /// deciding volley.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, true)]
    [InlineData(5, 10000, false)]
    public void The_match_ends_when_a_side_has_no_health_left(double playerHealth, double enemyHealth, bool won)
    {
        Player(0, playerHealth, 10);
        Enemy(0, enemyHealth, 10);
        var results = new List<bool>();
        using var watch = _b.OnMatchOver.Subscribe(results.Add);
        _b.Start();

        Run(10);

        Assert.Equal(new[] { won }, results);
        Assert.True(_b.IsFightFinished);
        Assert.False(_b.IsShooting);
        Assert.Equal(won, _b.HasWon);
    }

    /// <summary>
    /// Both sides shoot in the same volley: the player falls at 10 damage, yet its own shot still
    /// lands and leaves the enemy at 11 - 10 = 1.
    /// </summary>
    [Fact]
    public void A_side_at_no_health_loses_even_when_the_other_is_nearly_dead()
    {
        Player(0, 10, 10);
        var enemy = Enemy(0, 11, 10);
        _b.Start();
        _b.Advance(1);
        _b.Advance(0.5);

        Assert.True(_b.IsOver);
        Assert.False(_b.HasWon);
        Assert.Equal(1, enemy.Current);
    }

    [Fact]
    public void Fighters_placed_after_the_start_are_no_targets()
    {
        Player(0, 1000, 10);
        Enemy(0, 1000, 0);
        _b.Start();
        var late = Enemy(1, 1000, 0);

        for (var i = 0; i < 5; i++) _b.ExecuteSequence();

        Assert.Equal(0, late.Health.Value.Taken);
    }

    /// <summary>
    /// Two volleys fire in the first 2 s. StopShooting freezes the count without raising
    /// OnMatchOver, since nobody has won.
    /// </summary>
    [Fact]
    public void Quitting_stops_the_volleys_without_a_result()
    {
        Player(0, 1000, 10);
        Enemy(0, 1000, 10);
        var results = new List<bool>();
        using var watch = _b.OnMatchOver.Subscribe(results.Add);
        _b.Start();
        Run(2);
        var fired = _b.SequenceCount;

        _b.StopShooting();
        Run(3);

        Assert.Equal(fired, _b.SequenceCount);
        Assert.Empty(results);
    }

    [Fact]
    public void The_same_seed_replays_the_same_fight()
    {
        // Plays a whole fight and sums it up as the damage taken by each unit plus the outcome.
        // The loop is capped at 2000 steps, about 31 s of battle time, so a fight that does not
        // end cannot hang the test.
        static string Fight(int seed)
        {
            var d = new FightGameDefaults
            {
                FighterCriticalDamageChance = 1, FighterCriticalDamageMutliplier = 1, FighterHighDamageChance = 2, FighterHighDamageMutliplierMin = 0.1,
                FighterHighDamageMutliplierMax = 0.5, FighterLessDamageChance = 2, FighterLowDamageMutliplierMax = -0.1, FighterLowDamageMutliplierMin = -0.4,
                EnemyHighDamageChance = 1, EnemyHighDamageMutliplierMin = 0, EnemyHighDamageMutliplierMax = 1, EnemyNoDamageAdjustmentChance = 1,
            };
            using var b = new FightBattle(d, seed);
            for (var i = 0; i < 3; i++) b.AddPlayer(Unit(true, i, 300, 17));
            for (var i = 0; i < 4; i++) b.AddEnemy(Unit(false, i, 200, 13));
            b.Start();
            for (var i = 0; i < 2000 && !b.IsOver; i++) b.Advance(Step);
            return string.Join(",", b.PlayerTeam.Members.Concat(b.EnemyTeam.Members).Select(m => m.Health.Value.Taken)) + b.HasWon;
        }

        Assert.Equal(Fight(42), Fight(42));
        Assert.NotEqual(Fight(42), Fight(43));
    }

    /// <summary>
    /// The multiplier is added to the plain shot, so 10 + 10 * 1 = 20. The event carries the
    /// shooter first and the target second.
    /// </summary>
    [Fact]
    public void A_critical_shot_doubles_with_a_multiplier_of_one_and_is_reported()
    {
        using var b = new FightBattle(new FightGameDefaults { FighterCriticalDamageChance = 1, FighterCriticalDamageMutliplier = 1, EnemyNoDamageAdjustmentChance = 1 }, 1);
        var p = Unit(true, 0, 1000, 10);
        var e = Unit(false, 0, 1000, 0);
        b.AddPlayer(p);
        b.AddEnemy(e);
        var criticals = new List<(FightUnit, FightUnit)>();
        using var watch = b.OnCriticalHit.Subscribe(criticals.Add);
        b.Start();

        b.ExecuteSequence();

        Assert.Equal(20, e.Health.Value.Taken);
        Assert.Equal(new[] { (p, e) }, criticals);
    }

    /// <summary>
    /// A side lasts its health divided by the other's power. In the first row that is 100 / 20 = 5
    /// volleys against 60 / 10 = 6, close enough for orange; in the second it is 5 against 1, so
    /// green. The last row has no power or enemy health at all and must still give an answer.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 60, 20, FightForecast.Orange)]
    [InlineData(100, 10, 10, 20, FightForecast.Green)]
    [InlineData(10, 10, 100, 20, FightForecast.Red)]
    [InlineData(100, 0, 0, 0, FightForecast.Green)]
    public void The_forecast_compares_how_many_volleys_each_side_lasts(double pMax, double pPower, double eMax, double ePower, FightForecast expected)
    {
        Assert.Equal(expected, FightBattle.Forecast(pMax, pPower, eMax, ePower, 2));
    }

    /// <summary>
    /// The sums are (30 taken, 150 max) and power 15. Removing the second unit takes its 50 and 5
    /// out again, and a team without members reads as zeros.
    /// </summary>
    [Fact]
    public void A_team_sums_its_fighters_and_follows_every_change()
    {
        var a = Player(0, 100, 10);
        var b = Player(1, 50, 5);
        a.RecieveDamage(30);

        Assert.Equal(((30d, 150d), 15d), (_b.PlayerTeam.Health.Value, _b.PlayerTeam.Power.Value));
        _b.Remove(b);
        Assert.Equal(((30d, 100d), 10d), (_b.PlayerTeam.Health.Value, _b.PlayerTeam.Power.Value));
        Assert.Equal(((0d, 0d), 0d), (_b.EnemyTeam.Health.Value, _b.EnemyTeam.Power.Value));
    }

    /// <summary>
    /// The unit follows its card: raising the level swaps in power 15 and health 140, and the 40
    /// damage already taken is cleared instead of carried over.
    /// </summary>
    [Fact]
    public void A_card_upgraded_on_the_board_takes_its_new_row_and_heals()
    {
        using var f = new FightHarness();
        var card = f.Card("ann");
        using var unit = FightUnit.FromCard(card, 2);
        unit.RecieveDamage(40);
        Assert.Equal((2, 10d, 100d, 25d), (unit.FighterIndex, unit.Power.Value, unit.Health.Value.Max, unit.FocusDamagePercentage));

        ((CharacterCardState)card.State!).LevelInternal.Value = 2;

        Assert.Equal((15d, (0d, 140d)), (unit.Power.Value, unit.Health.Value));
    }
}
