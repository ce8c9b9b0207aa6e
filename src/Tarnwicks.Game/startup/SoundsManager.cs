using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Core;

/// <summary>
/// The one way to the audio system: sound events by name, the player's sound and music switches, and the music rule
/// (the main music gives way to the speaker boost, the prestige tap game and mini-games, and comes back after them).
/// Where there is no sound device every call still succeeds, silently.
/// </summary>
public class SoundsManager : BaseMonoManager
{
    public const string Foreground = "Foreground";
    public const string SfxLoop = "SfxLoop";
    public const string Background = "Background";
    public const string BackgroundOther = "BackgroundOther";
    public const string MiniGamesMusic = "MiniGamesMusic";
    public const string BGM = "BGM";
    public const string SpeakerBoost = "SpeakerBoost";
    public const string PrestigeGameMusic = "PrestigeGameMusic";

    private GamePrefs? mPrefs;
    private bool speakerBoostIsActive;
    public bool IsMiniGameRunning;
    private IDisposable? OnResumeDisposable;
    private const float BGMFadeSeconds = 1;

    [Inject]
    public void Construct(GamePrefs prefs) => mPrefs = prefs;

    private GamePrefs Prefs => mPrefs ??= new GamePrefs();

    public bool IsSoundActive { get => Prefs.IsSoundActive; set => Prefs.IsSoundActive = value; }
    public bool IsMusicActive { get => Prefs.IsMusicActive; set => Prefs.IsMusicActive = value; }
    public bool IsSpeakerBoostActive => speakerBoostIsActive;

    private static AudioSystem? Audio => GameEngine.Current is null ? null : AudioSystem.Current;

    protected override void Awake()
    {
        // The built-in sounds, once per engine.
        if (Audio is { } audio && !audio.EventNames.Any())
            audio.LoadLibrary(Path.Combine(AppContext.BaseDirectory, "content", "audio"));
    }

    /// <summary>Fires the sound event, unless the game quits or the player switched sounds off.</summary>
    public virtual void PlaySound(string? name)
    {
        if (string.IsNullOrEmpty(name) || GameEventManager.IsQuitting || !IsSoundActive) return;
        Fire(name);
    }

    /// <summary>Fires an event: music events switch the music, the others play once.</summary>
    protected virtual void Fire(string name)
    {
        if (Audio is not { } audio || !audio.HasEvent(name)) return;
        if (IsMusicEvent(name)) audio.PlayMusic(name, 0.5f);
        else audio.Play(name);
    }

    private static bool IsMusicEvent(string name) => name is BGM or SpeakerBoost or PrestigeGameMusic || name.EndsWith("Music", StringComparison.Ordinal);

    protected virtual AudioBus? Bus(string name) => Audio?.Bus(name);

    public void StopAllSfx() => Audio?.StopAllEffects();
    public void StopAllSfxLoop() => Audio?.StopAllEffects();

    public void StopAllSound()
    {
        Audio?.StopAllEffects();
        Audio?.StopMusic(0);
    }

    /// <summary>False pauses all audio (an ad is open); true brings it back.</summary>
    public void ToggleGameSound(bool on)
    {
        if (Bus(AudioSystem.MasterBus) is { } master) master.Muted = !on;
    }

    public void SetSoundStatus(bool on)
    {
        foreach (var bus in new[] { Foreground, AudioSystem.EffectsBus })
            if (Bus(bus) is { } b) b.Muted = !on;
    }

    public void SetMusicStatus(bool on)
    {
        if (!on)
        {
            Mute(Background, true);
            Mute(BackgroundOther, true);
            return;
        }
        if (speakerBoostIsActive)
        {
            Mute(Background, true);
            Mute(BackgroundOther, false);
            Fire(SpeakerBoost);
            return;
        }
        Mute(Background, false);
        Mute(BackgroundOther, true);
        ResumeBGM(0);
    }

    private void Mute(string bus, bool muted)
    {
        if (Bus(bus) is { } b) b.Muted = muted;
    }

    private void Fade(string bus, float volume, float seconds) => Bus(bus)?.FadeTo(volume, seconds);

    /// <summary>Fades the bus out and then gives it back its volume, so the next music on it is heard. The one music
    /// channel is shared with the main music, which replaces the faded music itself when it comes back.</summary>
    private void FadeOutAndStop(string bus, float seconds)
    {
        if (Bus(bus) is not { } b) return;
        var volume = b.Volume;
        b.FadeTo(0, seconds);
        Observable.Timer(TimeSpan.FromSeconds(seconds)).SubscribeWithStateUntilDestroy((bus: b, volume), static (_, p) =>
        {
            p.bus.SetVolume(p.volume);
        }, this);
    }

    public void PlayBGM() => Fire(BGM);
    public void FadeBGM(float volume) => Fade(Background, volume, 1);

    /// <summary>Brings the main music back after a pause of <paramref name="seconds"/>, unless a mini-game runs;
    /// a newer call replaces one still waiting.</summary>
    public void ResumeBGM(float seconds)
    {
        if (IsMiniGameRunning) return;
        OnResumeDisposable?.Dispose();
        // One pending resume: its wait and the fade-in after it are cancelled together by the next one.
        var pending = new CompositeDisposable();
        OnResumeDisposable = pending;
        pending.Add(Observable.Timer(TimeSpan.FromSeconds(seconds)).SubscribeWithStateUntilDestroy((self: this, pending), static (_, p) =>
        {
            if (!p.self.IsMusicActive) return;
            p.self.Mute(Background, false);
            p.self.Fade(Background, 1, BGMFadeSeconds);
            // The main music starts once the bus is back up.
            p.pending.Add(Observable.Timer(TimeSpan.FromSeconds(BGMFadeSeconds)).SubscribeWithStateUntilDestroy(p.self, static (_, s) => s.Fire(BGM), p.self));
        }, this));
    }

    public void ResetEverythingAndPlayBGM() => ResumeBGM(0);

    public void PlaySpeakerBoost()
    {
        speakerBoostIsActive = true;
        if (!IsMusicActive) return;
        Mute(BackgroundOther, false);
        Fade(Background, 0, 1);
        Fire(SpeakerBoost);
    }

    public void StopSpeakerBoostAndResumeBGM()
    {
        speakerBoostIsActive = false;
        FadeOutAndStop(BackgroundOther, 2);
        if (IsMusicActive) ResumeBGM(0);
    }

    public void PlayPrestigeGameMusic()
    {
        if (!IsMusicActive) return;
        Mute(BackgroundOther, false);
        Fade(Background, 0, 1);
        Fire(PrestigeGameMusic);
    }

    public void StopPrestigeGameMusic()
    {
        StopAllSfxLoop();
        FadeOutAndStop(BackgroundOther, 2);
        ResumeBGM(1);
    }

    public void PlayMiniGamesBackgroundMusic(string name)
    {
        if (!IsMusicActive) return;
        if (speakerBoostIsActive) Mute(BackgroundOther, true);
        Fire(name);
    }

    public void StopMiniGamesBackgroundMusic()
    {
        if (IsMusicActive) Audio?.StopMusic(0.5f);
    }

    public void StopMiniGamesBackgroundMusicAndResumeBgm()
    {
        if (!IsMusicActive) return;
        Audio?.StopMusic(0.5f);
        // The mini-game's music took the one music channel: the music under it has to be started again.
        if (speakerBoostIsActive)
        {
            Mute(BackgroundOther, false);
            Fire(SpeakerBoost);
        }
        else
        {
            StopAllSfxLoop();
            Fade(Background, 1, 1);
            Fire(BGM);
        }
    }

    protected override void OnDestroy() => OnResumeDisposable?.Dispose();
}
