/*
 * Holds the recipes of the short sounds: a table from an effect's name to its output file, its
 * peak level and a function that makes its samples. The private helpers build recurring shapes,
 * such as runs of bells, clicks and falling thumps, from the primitives of Synth, and Layer mixes
 * parts that each carry a start time in seconds. Building the table renders nothing; the synthesis
 * runs whenever a Render function is called. The recipes do not apply the peak themselves, so
 * whoever renders an effect has to bring the samples to it.
 */
using NAudio.Wave.SampleProviders;
using static Tarnwicks.SoundForge.Synth;

namespace Tarnwicks.SoundForge;

/// <summary>The short effects. Each has the file it renders to and a level class, so taps stay below rewards.</summary>
public static class Effects
{
    // Peak levels: taps and ticks sit under confirmations, which sit under rewards and fanfares.
    private const double Tap = 0.45, Confirm = 0.6, Reward = 0.72, Fanfare = 0.8;

    /// <summary>
    /// File is a relative path with forward slashes and need not be unique: two entries may name
    /// the same one. Render does the whole synthesis anew on each call, so a caller that needs the
    /// samples twice should keep them.
    /// </summary>
    public sealed record Effect(string File, double Peak, Func<float[]> Render);

    /// <summary>
    /// Rings one bell for each note, step seconds apart in the order given; a step of 0 makes a
    /// chord. A bell gets five half-lives, enough to fade to 1/32 before it is cut off. Arp(0.08,
    /// 0.09, 76, 81) starts its notes at 0 and 0.08 s, each 0.45 s long, so it ends at 0.53 s.
    /// </summary>
    private static float[] Arp(double step, double halfLife, params int[] notes) =>
        Layer(notes.Select((n, i) => (i * step, Bell(Midi(n), halfLife * 5, halfLife))).ToArray());

    /// <summary>
    /// Works as Arp does but with plucked notes, which get six half-lives and so fade to 1/64.
    /// Plucks(0.055, 0.06, 72, 76, 79, 84) starts its last note at 0.165 s and ends at 0.525 s.
    /// </summary>
    private static float[] Plucks(double step, double halfLife, params int[] notes) =>
        Layer(notes.Select((n, i) => (i * step, Pluck(Midi(n), halfLife * 6, halfLife))).ToArray());

    /// <summary>
    /// The pitch falls to freq from 1.6 times as high, so Click(900, 0.07) starts at 1440 Hz, with
    /// 10 ms of high noise on top for the attack. The half-life is a quarter of the length: a
    /// longer click also fades more slowly, and each is down to about 1/16 at its end.
    /// </summary>
    private static float[] Click(double freq, double seconds) =>
        Layer((0, Glide(freq * 1.6, freq, seconds).Env(0.001, seconds / 4)), (0, Noise(0.01, 3, 0.25).HighPass(3000)));

    /// <summary>
    /// Scatters short bells at almost even spacing. The seed fixes pitches and timing, so the same
    /// arguments give the same notes on each render; another seed gives another handful of coins.
    /// </summary>
    private static float[] Coins(int seed, int count, double spacing, int baseNote)
    {
        var random = new Random(seed);
        var parts = new List<(double, float[])>();
        for (var i = 0; i < count; i++)
        {
            // Adds 0, 2, 4, 6 or 8 half steps, so a base of 84 gives even notes from 84 to 92. The
            // note is drawn before the delay from the same generator: swapping the two draws or
            // adding one changes the sound of every seed in use.
            var note = baseNote + random.Next(0, 5) * 2;
            // Up to 10 ms of random delay keeps the coins from sounding like a machine's beat.
            parts.Add((i * spacing + random.NextDouble() * 0.01, Bell(Midi(note), 0.35, 0.06)));
        }
        return Layer(parts.ToArray());
    }

    /// <summary>
    /// Spreads count bells evenly over the given seconds while their pitch moves from low towards
    /// high. With high below low the run falls, which is how the disappearing offer item mirrors
    /// the appearing one.
    /// </summary>
    private static float[] Sparkle(int seed, int count, double seconds, int low, int high)
    {
        var random = new Random(seed);
        var parts = new List<(double, float[])>();
        // The pitch step is a whole-number division, with 0 to 2 half steps added at random. For
        // low 84, high 100 and count 10, bell 3 gets 84 + 48 / 10 = 88, up to 90, and bell 9, the
        // last, gets 98 to 100. That last bell starts at nine tenths of the time, and its 0.3 s of
        // ringing goes beyond the given seconds.
        for (var i = 0; i < count; i++)
            parts.Add((seconds * i / count, Bell(Midi(low + (high - low) * i / count + random.Next(0, 3)), 0.3, 0.05).Gain(0.6)));
        return Layer(parts.ToArray());
    }

    /// <summary>
    /// The pitch drops an octave over six half-lives: Thump(55, 0.09) falls from 110 to 55 Hz in
    /// 0.54 s.
    /// </summary>
    private static float[] Thump(double freq, double halfLife) => Glide(freq * 2, freq, halfLife * 6).Env(0.002, halfLife);

    /// <summary>
    /// Keys are matched exactly, case, spaces and odd spellings included, so a key changed here
    /// must change wherever it is asked for. A key written twice does not throw; the later entry
    /// replaces the earlier. Entries that share a file, as Gems and Diamond do, need the same
    /// recipe and peak, or the file depends on which is rendered last. Start times follow from the
    /// parts before: FightWin rings three notes 0.12 s apart, so its chord at 0.36 falls on the
    /// next beat. PuzzleFailed starts a note every 0.22 s and holds it 0.24 s, leaving no gap.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Effect> All = new Dictionary<string, Effect>
    {
        // Buttons and popups.
        ["ButtonTap"] = new("sfx/button-tap.wav", Tap, () => Click(900, 0.07)),
        ["Tap"] = new("sfx/tap.wav", Tap, () => Click(760, 0.06)),
        ["StoryTap"] = new("sfx/story-tap.wav", Tap, () => Click(640, 0.08)),
        ["ButtonClose"] = new("sfx/button-close.wav", Tap, () => Click(520, 0.08)),
        ["ButtonSetting"] = new("sfx/button-setting.wav", Tap, () => Layer((0, Click(1100, 0.05)), (0.045, Click(1400, 0.05)))),
        ["ButtonBoost"] = new("sfx/button-boost.wav", Confirm, () => Glide(500, 1300, 0.16).Env(0.005, 0.06)),
        ["TVBoostTap"] = new("sfx/tv-boost-tap.wav", Confirm, () => Layer((0, Pluck(Midi(76), 0.2, 0.05)), (0.07, Pluck(Midi(83), 0.3, 0.07)))),
        ["ButtonShop"] = new("sfx/button-shop.wav", Confirm, () => Layer((0, Noise(0.05, 7, 0.5).HighPass(2500).Env(0.001, 0.01)), (0.04, Bell(Midi(84), 0.5, 0.08)), (0.1, Bell(Midi(91), 0.6, 0.1)))),
        ["ButtonLevelUp"] = new("sfx/button-level-up.wav", Confirm, () => Plucks(0.055, 0.06, 72, 76, 79, 84)),
        ["DefaultPopupOpen"] = new("sfx/popup-open.wav", Tap, () => Whoosh(0.22, 500, 2600, 11)),
        ["ConfirmationButton"] = new("sfx/confirmation.wav", Confirm, () => Arp(0.08, 0.09, 76, 81)),
        ["CollectButton"] = new("sfx/collect.wav", Reward, () => Coins(5, 3, 0.05, 84)),
        ["GoalRewardButton"] = new("sfx/goal-reward.wav", Reward, () => Arp(0.06, 0.08, 79, 83, 86, 91)),
        ["GoalTrigger"] = new("sfx/goal-trigger.wav", Reward, () => Layer((0, Arp(0.1, 0.1, 72, 79)), (0.2, Arp(0.0, 0.25, 76, 84, 88)))),
        ["ItemUnlocked"] = new("sfx/item-unlocked.wav", Reward, () => Layer((0, Whoosh(0.25, 800, 4000, 13).Gain(0.5)), (0.12, Arp(0.0, 0.22, 79, 84, 88)))),
        ["Section Unlock"] = new("sfx/section-unlock.wav", Fanfare, () => Layer((0, Thump(55, 0.09)), (0, Noise(0.4, 17).LowPass(1800).Env(0.002, 0.08)), (0.1, Arp(0.07, 0.15, 72, 76, 79, 84)))),
        ["CardShop"] = new("sfx/card-shop.wav", Tap, () => Layer((0, Noise(0.05, 19).BandPass(2500, 1.5f).Env(0.002, 0.012)), (0.05, Noise(0.05, 23).BandPass(2800, 1.5f).Env(0.002, 0.012)), (0.1, Noise(0.06, 29).BandPass(3100, 1.5f).Env(0.002, 0.015)))),
        ["Confetti"] = new("sfx/confetti.wav", Fanfare, () => Layer((0, Noise(0.12, 31).HighPass(900).Env(0.001, 0.02)), (0.03, Sparkle(37, 10, 0.5, 84, 100)))),
        ["StoryTransition"] = new("sfx/story-transition.wav", Tap, () => Whoosh(0.45, 3000, 400, 41)),
        ["StopStory1"] = new("sfx/story-panel-1.wav", Confirm, () => Layer((0, Thump(60, 0.08)), (0, Arp(0.0, 0.3, 60, 64, 67)))),
        ["StopStory2"] = new("sfx/story-panel-2.wav", Confirm, () => Layer((0, Thump(60, 0.08)), (0, Arp(0.0, 0.3, 62, 65, 69)))),
        ["StopStory3"] = new("sfx/story-panel-3.wav", Confirm, () => Layer((0, Thump(60, 0.08)), (0, Arp(0.0, 0.4, 64, 67, 72)))),
        ["StepPatron"] = new("sfx/step-patron.wav", Tap, () => Layer((0, Thump(90, 0.03)), (0.16, Thump(80, 0.03)))),

        // Boosts and offers.
        ["InstantCashAndInfluence"] = new("sfx/instant-cash.wav", Reward, () => Coins(43, 9, 0.045, 82)),
        ["ManagerBoost"] = new("sfx/manager-boost.wav", Reward, () => Layer((0, Glide(300, 1200, 0.35).Env(0.01, 0.15).Gain(0.6)), (0.2, Arp(0.0, 0.2, 76, 79, 84)))),
        ["BoostPurchaseSFX"] = new("sfx/boost-purchase.wav", Reward, () => Layer((0, Glide(250, 1500, 0.4).Env(0.01, 0.18).Gain(0.6)), (0.25, Bell(Midi(88), 0.8, 0.15)))),
        ["SpecialOfferPopup"] = new("sfx/special-offer.wav", Fanfare, () => Layer((0, Arp(0.09, 0.12, 72, 76, 79)), (0.27, Arp(0.0, 0.3, 84, 88, 91)))),
        ["SpecialOfferChimes"] = new("sfx/special-offer-chimes.wav", Reward, () => Arp(0.11, 0.18, 88, 84, 91, 96)),
        ["SpecialOfferItemAppear"] = new("sfx/offer-item-appear.wav", Confirm, () => Sparkle(47, 6, 0.25, 80, 96)),
        ["SpecialOfferItemDisappear"] = new("sfx/offer-item-disappear.wav", Tap, () => Sparkle(53, 6, 0.25, 96, 80)),
        ["PigeonCooing"] = new("sfx/pigeon-cooing.wav", Confirm, () => Layer((0, Coo(0.28)), (0.36, Coo(0.22)), (0.64, Coo(0.34)))),

        // Briefcases.
        ["Breifcase-Jump"] = new("sfx/briefcase-jump.wav", Confirm, () => Layer((0, Glide(180, 520, 0.18).Env(0.003, 0.07)), (0.18, Thump(70, 0.05)))),
        ["Breifcase-Heartbeat"] = new("sfx/briefcase-heartbeat.wav", Confirm, () => Layer((0, Thump(50, 0.06)), (0.22, Thump(46, 0.07)))),
        ["Breifcase-Open"] = new("sfx/briefcase-open.wav", Reward, () => Layer((0, Click(1500, 0.05)), (0.04, Click(1100, 0.05)), (0.08, Whoosh(0.35, 600, 5000, 59).Gain(0.7)), (0.2, Bell(Midi(91), 0.7, 0.12)))),
        ["Breifcase-Expand"] = new("sfx/briefcase-expand.wav", Confirm, () => Layer((0, Whoosh(0.3, 900, 4500, 61)), (0.05, Sparkle(67, 5, 0.22, 86, 98)))),
        ["Breifcase-Sword"] = new("sfx/briefcase-sword.wav", Confirm, () => Layer((0, Whoosh(0.18, 2500, 7000, 71)), (0.12, Bell(Midi(100), 0.4, 0.05).Gain(0.5)))),
        ["Briefcase-NewCard"] = new("sfx/briefcase-new-card.wav", Fanfare, () => Layer((0, Arp(0.07, 0.1, 79, 83, 86)), (0.21, Arp(0.0, 0.35, 91, 95, 98)), (0.2, Sparkle(73, 8, 0.4, 90, 104)))),

        // The daily spin and the counters.
        ["SpinWheelFlip"] = new("sfx/spin-flip.wav", Tap, () => Click(2200, 0.03)),
        ["SpinEnd"] = new("sfx/spin-end.wav", Reward, () => Arp(0.12, 0.14, 84, 91)),
        ["NormalTick"] = new("sfx/tick-normal.wav", Tap, () => Click(1800, 0.04)),
        ["FastTick"] = new("sfx/tick-fast.wav", Tap, () => Click(2400, 0.03)),
        ["ClockTick"] = new("sfx/tick-clock.wav", Tap, () => Layer((0, Click(2000, 0.03)), (0.5, Click(1600, 0.03)))),
        ["Counter321"] = new("sfx/counter-321.wav", Confirm, () => Osc(SignalGeneratorType.Square, 660, 0.16, 0.5).LowPass(2500).Hold(0.004, 0.04)),

        // The fight.
        ["FighterSelect"] = new("sfx/fighter-select.wav", Tap, () => Plucks(0.05, 0.05, 72, 79)),
        ["FighterUnselect"] = new("sfx/fighter-unselect.wav", Tap, () => Plucks(0.05, 0.05, 79, 72)),
        ["FightFocus"] = new("sfx/fight-focus.wav", Confirm, () => Layer((0, Whoosh(0.25, 300, 2000, 79)), (0.22, Thump(55, 0.08)))),
        ["FightGunFire"] = new("sfx/fight-gun-fire.wav", Tap, () => Layer((0, Noise(0.09, 113).BandPass(1400, 0.9f).Env(0.001, 0.02)), (0, Thump(70, 0.025)))),
        ["FighterDead"] = new("sfx/fighter-dead.wav", Confirm, () => Glide(440, 110, 0.5).LowPass(1500).Env(0.005, 0.2)),
        ["FightWin"] = new("sfx/fight-win.wav", Fanfare, () => Layer((0, Arp(0.12, 0.1, 72, 72, 72)), (0.36, Arp(0.0, 0.45, 76, 79, 84)), (0.36, Thump(55, 0.1)))),
        ["PuzzleFailed"] = new("sfx/puzzle-failed.wav", Confirm, () => Layer(new[] { 67, 66, 65, 64 }.Select((n, i) => (i * 0.22, Lead(Midi(n - 12), i == 3 ? 0.7 : 0.24))).ToArray())),
        ["PuzzlePick"] = new("sfx/puzzle-pick.wav", Tap, () => Click(1200, 0.05)),
        ["PuzzleDrop"] = new("sfx/puzzle-drop.wav", Tap, () => Layer((0, Thump(120, 0.03)), (0, Click(700, 0.05)))),
        ["PrestigeGameTap"] = new("sfx/prestige-tap.wav", Confirm, () => Layer((0, Thump(80, 0.04)), (0, Noise(0.06, 83).BandPass(1800, 1f).Env(0.001, 0.015)))),

        // Currencies collected: the name is the currency's id part and "[Collected]".
        ["Coins[Collected]"] = new("sfx/coins-collected.wav", Reward, () => Coins(89, 5, 0.04, 84)),
        ["Tickets[Collected]"] = new("sfx/tickets-collected.wav", Reward, () => Plucks(0.05, 0.05, 84, 88, 91)),
        ["Gems[Collected]"] = new("sfx/gems-collected.wav", Reward, () => Sparkle(97, 7, 0.3, 92, 104)),
        ["Diamond[Collected]"] = new("sfx/gems-collected.wav", Reward, () => Sparkle(97, 7, 0.3, 92, 104)),
        ["Renown[Collected]"] = new("sfx/renown-collected.wav", Reward, () => Arp(0.07, 0.16, 72, 79, 84)),
        ["Glow[Collected]"] = new("sfx/glow-collected.wav", Reward, () => Arp(0.07, 0.16, 74, 81, 86)),
        ["Thanks[Collected]"] = new("sfx/thanks-collected.wav", Reward, () => Arp(0.09, 0.14, 79, 84)),
        ["tarnbucks[Collected]"] = new("sfx/tarnbucks-collected.wav", Reward, () => Layer((0, Noise(0.15, 101).BandPass(3500, 0.8f).Env(0.005, 0.04)), (0.06, Coins(103, 4, 0.05, 88)))),
    };

    /// <summary>
    /// PigeonCooing places three of these by hand: the first lasts 0.28 s and the second starts at
    /// 0.36, so a longer coo needs the later start times moved as well.
    /// </summary>
    private static float[] Coo(double seconds)
    {
        // A breathy low warble: a sine wobbling around 300 Hz under soft noise.
        var n = Samples(seconds);
        var buf = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // The wobble is 40 Hz either way, seven times a second, around a centre that sinks
            // from 290 Hz to 230 Hz by the end. The fall is divided by the length, so short and
            // long coos drop equally far.
            var f = 290 + 40 * Math.Sin(2 * Math.PI * 7 * t) - 60 * t / seconds;
            // The phase is summed sample by sample because the frequency keeps changing; taking
            // the sine of f times t directly would bend the pitch away from f.
            phase += 2 * Math.PI * f / Rate;
            buf[i] = (float)Math.Sin(phase);
        }
        // Tone and noise start together and get the same Hold values, so the breath swells and
        // fades with the voice. The noise is centred on 600 Hz, about an octave above the tone.
        return Layer((0, buf.LowPass(900).Hold(0.04, seconds / 2)), (0, Noise(seconds, 107, 0.08).BandPass(600, 2f).Hold(0.04, seconds / 2)));
    }
}
