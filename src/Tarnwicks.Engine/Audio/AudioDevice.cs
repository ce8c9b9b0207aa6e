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
    /// <summary>The frame's time passed; only a device that keeps its own clock needs it.</summary>
    void Advance(float seconds) { }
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

/// <summary>A stand-in sound card that mixes what the game plays into a mono WAV file, written when the audio closes,
/// with a log beside it of every clip started ("<c>seconds file gain</c>"). It lets a test hear a run without a sound
/// card. Time is the game's own (<see cref="Advance"/>), so the recording follows the frames, not the wall clock.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public const int Rate = 22050;
    private readonly string _path;
    private readonly List<float[]> _clips = new();
    private readonly List<string> _files = new();
    private readonly List<(int Clip, int Start, float Volume, int End)> _voices = new();
    private readonly List<(int Clip, int Cursor, float Volume, bool Playing)> _music = new();
    private readonly List<float> _mix = new();
    private readonly List<string> _log = new();
    private int _now;
    private bool _disposed;

    public RecordingAudioDevice(string path) => _path = path;

    public bool IsSilent => false;
    public IReadOnlyList<string> Log => _log;
    private double Seconds => _now / (double)Rate;

    public int LoadSound(string path)
    {
        var samples = Decode(path);
        if (samples is null) return -1;
        _clips.Add(samples);
        _files.Add(path);
        return _clips.Count - 1;
    }

    public int Play(int sound, float volume)
    {
        if (sound < 0 || sound >= _clips.Count) return -1;
        _voices.Add((sound, _now, volume, _now + _clips[sound].Length));
        _log.Add(FormattableString.Invariant($"{Seconds:0.000} {Path.GetFileName(_files[sound])} {volume:0.###}"));
        return _voices.Count - 1;
    }

    public bool IsPlaying(int voice) => voice >= 0 && voice < _voices.Count && _now < _voices[voice].End;

    // A one-shot keeps the gain it started with; the mix is what a listener hears well enough to measure.
    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice)
    {
        if (voice < 0 || voice >= _voices.Count) return;
        var v = _voices[voice];
        _voices[voice] = v with { End = Math.Min(v.End, _now) };
    }

    public int LoadMusic(string path)
    {
        var id = LoadSound(path);
        if (id < 0) return -1;
        while (_music.Count <= id) _music.Add((-1, 0, 0, false));
        _music[id] = (id, 0, 0, false);
        return id;
    }

    public void PlayMusic(int music, float volume)
    {
        if (music < 0 || music >= _music.Count || _music[music].Clip < 0) return;
        _music[music] = _music[music] with { Volume = volume, Playing = true };
        _log.Add(FormattableString.Invariant($"{Seconds:0.000} {Path.GetFileName(_files[music])} {volume:0.###} music"));
    }

    public void UpdateMusic(int music, float volume)
    {
        if (music >= 0 && music < _music.Count && _music[music].Playing) _music[music] = _music[music] with { Volume = volume };
    }

    public void StopMusic(int music)
    {
        if (music >= 0 && music < _music.Count) _music[music] = _music[music] with { Playing = false };
    }

    /// <summary>Moves the recording on by the frame's time: music that plays is mixed in as it goes.</summary>
    public void Advance(float seconds)
    {
        var samples = (int)Math.Round(Math.Max(0, seconds) * Rate);
        if (samples == 0) return;
        Grow(_now + samples);
        for (var m = 0; m < _music.Count; m++)
        {
            var (clip, cursor, volume, playing) = _music[m];
            if (!playing || clip < 0) continue;
            var data = _clips[clip];
            for (var i = 0; i < samples; i++) _mix[_now + i] += data[(cursor + i) % data.Length] * volume;
            _music[m] = (clip, (cursor + samples) % data.Length, volume, playing);
        }
        _now += samples;
    }

    private void Grow(int length)
    {
        while (_mix.Count < length) _mix.Add(0f);
    }

    private static unsafe float[]? Decode(string path)
    {
        if (!File.Exists(path)) return null;
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            Raylib.WaveFormat(ref wave, Rate, 32, 1);
            var samples = new float[wave.SampleCount];
            new ReadOnlySpan<float>(wave.Data, samples.Length).CopyTo(samples);
            return samples;
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (clip, start, volume, end) in _voices)
        {
            var data = _clips[clip];
            var length = Math.Min(data.Length, end - start);
            Grow(start + length);
            for (var i = 0; i < length; i++) _mix[start + i] += data[i] * volume;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            WriteWav(_path, _mix);
            File.WriteAllLines(_path + ".log", _log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, $"Writing the audio recording '{_path}'");
        }
    }

    private static void WriteWav(string path, List<float> mix)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + mix.Count * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(mix.Count * 2);
        foreach (var s in mix) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
