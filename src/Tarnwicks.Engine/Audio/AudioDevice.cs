using Raylib_cs;

namespace Tarnwicks.Engine;

/// <summary>What the audio system plays through: the sound card, or nothing at all.</summary>
internal interface IAudioDevice : IDisposable
{
    bool IsSilent { get; }
    /// <summary>A sound clip id, or -1 when the file cannot be read.</summary>
    int LoadSound(string path);
    /// <summary>A voice id for a playing clip, or -1.</summary>
    int Play(int sound, float volume);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    int LoadMusic(string path);
    void PlayMusic(int music, float volume);
    void UpdateMusic(int music, float volume);
    void StopMusic(int music);
}

/// <summary>No sound card (tests, CI, a bare X server): every call succeeds and nothing is heard.
/// One-shot voices end at once; loops and music play until stopped.</summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    private int _next = 1;
    private readonly HashSet<int> _music = new();

    public bool IsSilent => true;
    public int LoadSound(string path) => File.Exists(path) ? _next++ : -1;
    public int Play(int sound, float volume) => sound < 0 ? -1 : _next++;
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) { }
    public int LoadMusic(string path) => File.Exists(path) ? _next++ : -1;
    public void PlayMusic(int music, float volume) { if (music >= 0) _music.Add(music); }
    public void UpdateMusic(int music, float volume) { }
    public void StopMusic(int music) => _music.Remove(music);
    public void Dispose() { }
}

/// <summary>raylib's audio. A clip plays on aliases so the same sound can overlap itself.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerClip = 4;
    private readonly List<Sound> _clips = new();
    private readonly List<Sound[]> _aliases = new();
    private readonly List<Music> _music = new();
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card, or returns null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!MayHaveSoundCard()) return null;
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Opening the audio device");
        }
        return null;
    }

    // On Linux with no card at all (containers, CI), asking the sound library only fills the log with its complaints.
    private static bool MayHaveSoundCard()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public bool IsSilent => false;

    public int LoadSound(string path)
    {
        if (!File.Exists(path)) return -1;
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s)) return -1;
        _clips.Add(s);
        var voices = new Sound[VoicesPerClip];
        voices[0] = s;
        for (var i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(s);
        _aliases.Add(voices);
        return _clips.Count - 1;
    }

    // A voice id packs the clip and the alias used.
    public int Play(int sound, float volume)
    {
        if (sound < 0 || sound >= _aliases.Count) return -1;
        var voices = _aliases[sound];
        var pick = 0;
        for (var i = 0; i < voices.Length; i++)
            if (!Raylib.IsSoundPlaying(voices[i])) { pick = i; break; }
        Raylib.SetSoundVolume(voices[pick], volume);
        Raylib.PlaySound(voices[pick]);
        return sound * VoicesPerClip + pick;
    }

    private bool TryVoice(int voice, out Sound s)
    {
        s = default;
        if (voice < 0) return false;
        var clip = voice / VoicesPerClip;
        if (clip >= _aliases.Count) return false;
        s = _aliases[clip][voice % VoicesPerClip];
        return true;
    }

    public bool IsPlaying(int voice) => TryVoice(voice, out var s) && Raylib.IsSoundPlaying(s);
    public void SetVolume(int voice, float volume) { if (TryVoice(voice, out var s)) Raylib.SetSoundVolume(s, volume); }
    public void Stop(int voice) { if (TryVoice(voice, out var s)) Raylib.StopSound(s); }

    public int LoadMusic(string path)
    {
        if (!File.Exists(path)) return -1;
        var m = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(m)) return -1;
        m.Looping = true;
        _music.Add(m);
        return _music.Count - 1;
    }

    public void PlayMusic(int music, float volume)
    {
        if (music < 0 || music >= _music.Count) return;
        Raylib.SetMusicVolume(_music[music], volume);
        Raylib.PlayMusicStream(_music[music]);
    }

    public void UpdateMusic(int music, float volume)
    {
        if (music < 0 || music >= _music.Count) return;
        Raylib.SetMusicVolume(_music[music], volume);
        Raylib.UpdateMusicStream(_music[music]);
    }

    public void StopMusic(int music)
    {
        if (music >= 0 && music < _music.Count) Raylib.StopMusicStream(_music[music]);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _music) Raylib.UnloadMusicStream(m);
        foreach (var voices in _aliases)
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        foreach (var s in _clips) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
