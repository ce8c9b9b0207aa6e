/*
 * Turns named sound events into playback on an audio device and keeps its volumes right frame by
 * frame. The Current getter picks the device, registers the system for frame callbacks and loads
 * the event library; Audio forwards game calls to it. Playing a sound adds a Voice, playing music
 * adds a MusicTrack, and both take their loudness from a shared AudioBus. Advance then does the
 * work over time: it moves fades, restarts loops, drops finished sounds and retires faded tracks,
 * so without those calls no fade progresses. Dispose ends the system, after which play requests
 * are ignored.
 */
using System.Text.Json;
using R3;

namespace Tarnwicks.Engine;

/// <summary>A mixer channel: a volume (0..1) that can fade, and a mute. What plays on it is heard at its volume
/// times the master bus's.</summary>
public sealed class AudioBus
{
    /// <summary>
    /// A fade runs exactly while _fadeDuration is above 0; the other three fields mean something
    /// only then.
    /// </summary>
    private float _fadeFrom, _fadeTo, _fadeTime, _fadeDuration;

    internal AudioBus(string name) => Name = name;

    public string Name { get; }
    public float Volume { get; private set; } = 1f;
    public bool Muted { get; set; }
    public bool IsFading => _fadeDuration > 0f;

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        // Setting a volume directly cancels a running fade, which would otherwise overwrite it on
        // the next Advance.
        _fadeDuration = 0f;
    }

    /// <summary>Fades to a volume over real seconds (0: at once).</summary>
    public void FadeTo(float volume, float seconds)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        // The negated test also sends NaN down the immediate path, so _fadeDuration only ever
        // receives a positive number.
        if (!(seconds > 0f)) { SetVolume(volume); return; }
        // A fade begun during another one starts from the volume reached so far, so there is no
        // jump.
        _fadeFrom = Volume;
        _fadeTo = volume;
        _fadeTime = 0f;
        _fadeDuration = seconds;
    }

    /// <summary>
    /// Interpolates linearly from the start volume by elapsed time. Fading 1 to 0.2 over 2 seconds,
    /// after 0.5 seconds t is 0.25 and Volume is 1 - 0.8 * 0.25 = 0.8. The clamp on t makes a long
    /// frame land on the target, not past it.
    /// </summary>
    internal void Advance(float dt)
    {
        if (_fadeDuration <= 0f) return;
        _fadeTime += dt;
        var t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        Volume = _fadeFrom + (_fadeTo - _fadeFrom) * t;
        if (t >= 1f) _fadeDuration = 0f;
    }

    /// <summary>
    /// Muting leaves Volume and any fade untouched, so unmuting resumes at whatever level the fade
    /// has reached by then.
    /// </summary>
    internal float Gain => Muted ? 0f : Volume;
}

/// <summary>A playing sound, for stopping a loop.</summary>
public readonly record struct SoundHandle(int Id)
{
    /// <summary>
    /// Handles are numbered from 1, so the default handle, returned when nothing was started, is
    /// invalid.
    /// </summary>
    public bool IsValid => Id > 0;
}

/// <summary>Named sound events and music from files under <c>content/audio/</c>: every OGG or WAV file is an event
/// named by its file name (effects anywhere, music under <c>music/</c>), and an optional "sounds.json" adds events with
/// several variations, a bus, a volume or looping. Buses "Master", "Music" and "Sfx" exist from the start.
/// Without a sound card it stays silent: every call still succeeds.</summary>
public sealed class AudioSystem : IFrameRunnerWorkItem
{
    public const string MasterBus = "Master";
    public const string MusicBus = "Music";
    public const string EffectsBus = "Sfx";

    private static AudioSystem? _current;
    /// <summary>
    /// Counts across engines in the same process, so each recording gets its own file number.
    /// </summary>
    private static int _recordings;
    private readonly GameEngine _engine;
    private readonly IAudioDevice _device;
    private readonly Dictionary<string, AudioBus> _buses = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SoundEvent> _events = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Maps a file path to the device's clip id, or to -1 for a file that failed. Music has its own
    /// map because a device may number sounds and music separately, so an id from one is
    /// meaningless in the other.
    /// </summary>
    private readonly Dictionary<string, int> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _musicClips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds each loop until it is stopped, and one-shots only while the device reports them
    /// playing.
    /// </summary>
    private readonly List<Voice> _voices = new();
    /// <summary>
    /// Holds the current track plus earlier ones that are still fading out.
    /// </summary>
    private readonly List<MusicTrack> _tracks = new();
    private readonly Random _random = new();
    private int _nextHandle = 1;
    private bool _disposed;

    private sealed class SoundEvent
    {
        public required string Name;
        public required string[] Files;
        public string Bus = EffectsBus;
        public float Volume = 1f;
        public bool Loop;
        public bool IsMusic;
    }

    /// <summary>
    /// Handle stays the same for the caller, while DeviceVoice changes each time a loop is
    /// restarted. Volume excludes the bus, whose gain is applied afresh every frame.
    /// </summary>
    private sealed class Voice
    {
        public int Handle;
        public int DeviceVoice;
        public int Clip;
        public float Volume;
        public bool Loop;
        public AudioBus Bus = null!;
    }

    private sealed class MusicTrack
    {
        public required string Name;
        public int Clip;
        public float Volume;
        /// <summary>
        /// Gain is the track's own fade level, moving towards Target by Speed per second. The
        /// device hears bus gain * Volume * Gain.
        /// </summary>
        public float Gain;
        public float Target;
        public float Speed;
        public AudioBus Bus = null!;
    }

    internal AudioSystem(GameEngine engine, IAudioDevice device)
    {
        _engine = engine;
        _device = device;
        foreach (var name in new[] { MasterBus, MusicBus, EffectsBus }) _buses[name] = new AudioBus(name);
        engine.Quitting += Dispose;
    }

    /// <summary>The running engine's audio, opened on first use: the sound card in a window, silence headless or when there is no card.</summary>
    public static AudioSystem Current
    {
        get
        {
            var engine = GameEngine.Require();
            if (_current is { } c && ReferenceEquals(c._engine, engine)) return c;
            // The system of a previous engine is closed before a new device is opened, because
            // raylib has one audio device per process and closing it later would silence the new
            // one.
            _current?.Dispose();
            IAudioDevice device = new SilentAudioDevice();
            var setting = Environment.GetEnvironmentVariable("TARNWICKS_AUDIO");
            // "record:FOLDER": each start of the audio writes what it played to FOLDER/start-N.wav.
            if (setting is { Length: > 7 } && setting.StartsWith("record:", StringComparison.Ordinal))
                device = new RecordingAudioDevice(Path.Combine(setting[7..], $"start-{Interlocked.Increment(ref _recordings)}.wav"));
            else if (!engine.Backend.IsHeadless && setting != "off")
            {
                if (RaylibAudioDevice.TryOpen() is { } card) device = card;
                else EngineLog.Info("No audio device: the game plays silently.");
            }
            _current = new AudioSystem(engine, device);
            // From here the frame provider calls MoveNext, which drives Advance.
            engine.FrameProvider.Register(_current);
            var folder = Path.Combine(AppContext.BaseDirectory, "content", "audio");
            if (Directory.Exists(folder)) _current.LoadLibrary(folder);
            return _current;
        }
    }

    public bool IsSilent => _device.IsSilent;
    public IEnumerable<string> EventNames => _events.Keys;
    public string? CurrentMusic { get; private set; }
    public int PlayingEffects => _voices.Count;

    public bool HasEvent(string name) => _events.ContainsKey(name);

    /// <summary>A bus by name, made on first use.</summary>
    public AudioBus Bus(string name)
    {
        if (!_buses.TryGetValue(name, out var bus)) _buses[name] = bus = new AudioBus(name);
        return bus;
    }

    /// <summary>Registers every sound file under <paramref name="folder"/> and the events of its "sounds.json".
    /// A broken "sounds.json" is reported and the files still register by name.</summary>
    public void LoadLibrary(string folder)
    {
        if (!Directory.Exists(folder))
        {
            EngineLog.Warning($"Audio folder '{folder}' does not exist.");
            return;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ogg" or ".wav" or ".mp3" or ".qoa")) continue;
            // Forward slashes let the "music/" test below work with Windows paths as well.
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var music = rel.StartsWith("music/", StringComparison.OrdinalIgnoreCase);
            var name = Path.GetFileNameWithoutExtension(file);
            // The key drops folder and extension, so of two files with the same base name the one
            // enumerated later takes the event.
            _events[name] = new SoundEvent { Name = name, Files = new[] { file }, IsMusic = music, Bus = music ? MusicBus : EffectsBus };
        }
        // Read after the files, so a configured event replaces a file's event of the same name.
        var config = Path.Combine(folder, "sounds.json");
        if (File.Exists(config)) ReadConfig(folder, config);
    }

    private void ReadConfig(string folder, string path)
    {
        try
        {
            // The whole text is parsed before the loop starts, so a syntax error adds no
            // configured event at all.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"'{path}' has no \"events\" list; only the sound files themselves are used.");
                return;
            }
            foreach (var e in list.EnumerateArray())
            {
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (string.IsNullOrWhiteSpace(name) || !e.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
                {
                    EngineLog.Error($"A sound event in '{path}' needs a \"name\" and a \"files\" list; it is skipped.");
                    continue;
                }
                var paths = files.EnumerateArray().Where(f => f.ValueKind == JsonValueKind.String)
                    .Select(f => Path.GetFullPath(Path.Combine(folder, f.GetString()!))).ToArray();
                var missing = paths.Where(p => !File.Exists(p)).ToArray();
                foreach (var m in missing) EngineLog.Error($"Sound event '{name}' names a missing file '{m}'.");
                // Except also removes duplicates: a list of a, a, b leaves two variations with
                // equal chances, so repeating a file does not make it more frequent.
                paths = paths.Except(missing).ToArray();
                if (paths.Length == 0) continue;
                var ev = new SoundEvent { Name = name, Files = paths };
                if (e.TryGetProperty("music", out var mu) && mu.ValueKind is JsonValueKind.True) { ev.IsMusic = true; ev.Bus = MusicBus; }
                // Checked after "music", so an explicit bus wins over the Music bus that flag
                // sets.
                if (e.TryGetProperty("bus", out var b) && b.ValueKind == JsonValueKind.String) ev.Bus = b.GetString()!;
                if (e.TryGetProperty("volume", out var v) && v.TryGetSingle(out var vol)) ev.Volume = Math.Clamp(vol, 0f, 1f);
                if (e.TryGetProperty("loop", out var l) && l.ValueKind is JsonValueKind.True) ev.Loop = true;
                _events[name] = ev;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not read '{path}' ({e.Message}); only the sound files themselves are used.");
        }
    }

    /// <summary>Plays a sound event (a random variation when it has several). Unknown events are reported once and ignored.</summary>
    public SoundHandle Play(string name, float volume = 1f) => Play(name, volume, loop: false);

    /// <summary>Plays a sound event over and over until stopped.</summary>
    public SoundHandle PlayLoop(string name, float volume = 1f) => Play(name, volume, loop: true);

    private SoundHandle Play(string name, float volume, bool loop)
    {
        if (_disposed || !TryEvent(name, out var ev)) return default;
        // Music is controlled by name and not by handle, so the caller gets the invalid default
        // handle.
        if (ev.IsMusic) { PlayMusic(name); return default; }
        var file = ev.Files.Length == 1 ? ev.Files[0] : ev.Files[_random.Next(ev.Files.Length)];
        var clip = Clip(_clips, file, _device.LoadSound);
        if (clip < 0) return default;
        var bus = Bus(ev.Bus);
        // The voice volume joins the call's and the event's: 0.5 on an event of 0.8 gives 0.4, and
        // with a total bus gain of 0.5 the device gets 0.2.
        var voice = new Voice { Handle = _nextHandle++, Clip = clip, Volume = Math.Clamp(volume, 0f, 1f) * ev.Volume, Loop = ev.Loop || loop, Bus = bus };
        voice.DeviceVoice = _device.Play(clip, Gain(bus) * voice.Volume);
        // A loop is kept even if the device reports nothing playing, as the silent one does, so
        // that it counts as playing until stopped. A one-shot in that state is not tracked.
        if (voice.Loop || _device.IsPlaying(voice.DeviceVoice)) _voices.Add(voice);
        return new SoundHandle(voice.Handle);
    }

    public bool IsPlaying(SoundHandle handle)
    {
        foreach (var v in _voices) if (v.Handle == handle.Id) return true;
        return false;
    }

    public void Stop(SoundHandle handle)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Handle != handle.Id) continue;
            _device.Stop(_voices[i].DeviceVoice);
            // Stopping the device voice alone is not enough: a loop left in the list would be
            // started again by Advance.
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Stops every effect, loops included; music plays on.</summary>
    public void StopAllEffects()
    {
        foreach (var v in _voices) _device.Stop(v.DeviceVoice);
        _voices.Clear();
    }

    /// <summary>Switches the music: the playing track fades out while the new one fades in. The same track keeps playing.</summary>
    public void PlayMusic(string name, float fadeSeconds = 0.5f, float volume = 1f)
    {
        if (_disposed || !TryEvent(name, out var ev)) return;
        // Naming the current track only raises its fade level back to 1, for example after
        // FadeMusic; the stream does not restart.
        if (string.Equals(CurrentMusic, ev.Name, StringComparison.OrdinalIgnoreCase))
        {
            foreach (var t in _tracks) if (t.Name == ev.Name) Aim(t, 1f, fadeSeconds);
            return;
        }
        // Music uses the event's first file only; variations apply to effects.
        var clip = Clip(_musicClips, ev.Files[0], _device.LoadMusic);
        if (clip < 0) return;
        foreach (var t in _tracks) Aim(t, 0f, fadeSeconds);
        // An event not marked as music still plays on the Music bus here, whatever bus it names.
        var track = new MusicTrack { Name = ev.Name, Clip = clip, Volume = Math.Clamp(volume, 0f, 1f) * ev.Volume, Bus = Bus(ev.IsMusic ? ev.Bus : MusicBus) };
        // An older track on the same clip, perhaps still fading out, must go: both would set the
        // volume of one stream, and retiring the old one would stop the new.
        _tracks.RemoveAll(t => t.Clip == clip);
        _tracks.Add(track);
        // Aimed before the device starts, so the stream begins at gain 0 for a fade or at full
        // gain for a cut.
        Aim(track, 1f, fadeSeconds);
        if (!(fadeSeconds > 0f)) track.Gain = 1f;
        _device.PlayMusic(clip, Gain(track.Bus) * track.Volume * track.Gain);
        CurrentMusic = ev.Name;
    }

    /// <summary>Fades the music out and stops it.</summary>
    public void StopMusic(float fadeSeconds = 0.5f)
    {
        foreach (var t in _tracks) Aim(t, 0f, fadeSeconds);
        // Cleared before retiring, since RetireSilentTracks spares the track named here.
        CurrentMusic = null;
        if (!(fadeSeconds > 0f)) RetireSilentTracks();
    }

    /// <summary>The music's own volume (0..1, apart from the bus), faded over seconds.</summary>
    public void FadeMusic(float volume, float seconds)
    {
        // A current track faded to 0 is not retired, so it can be faded up again later.
        foreach (var t in _tracks) if (t.Name == CurrentMusic) Aim(t, Math.Clamp(volume, 0f, 1f), seconds);
    }

    public float MusicGain
    {
        get
        {
            foreach (var t in _tracks) if (t.Name == CurrentMusic) return t.Gain;
            return 0f;
        }
    }

    /// <summary>
    /// Speed is distance over time, so the fade takes the given seconds from any starting level:
    /// 0.25 to 1 in 0.5 seconds gives 1.5 per second. Without a positive time the gain jumps.
    /// </summary>
    private static void Aim(MusicTrack t, float target, float seconds)
    {
        t.Target = target;
        if (seconds > 0f) t.Speed = MathF.Abs(target - t.Gain) / seconds;
        else { t.Gain = target; t.Speed = 0f; }
    }

    /// <summary>
    /// The master bus is not multiplied by itself: at 0.5 it yields 0.5, while another bus at 0.5
    /// under it yields 0.25.
    /// </summary>
    private float Gain(AudioBus bus) => bus.Gain * (ReferenceEquals(bus, _buses[MasterBus]) ? 1f : _buses[MasterBus].Gain);

    private bool TryEvent(string name, out SoundEvent ev)
    {
        if (!string.IsNullOrEmpty(name) && _events.TryGetValue(name, out ev!)) return true;
        if (_warned.Add(name ?? string.Empty)) EngineLog.Warning($"No sound event named '{name}'.");
        ev = null!;
        return false;
    }

    private static int Clip(Dictionary<string, int> cache, string file, Func<string, int> load)
    {
        if (cache.TryGetValue(file, out var id)) return id;
        id = load(file);
        if (id < 0) EngineLog.Error($"Sound file '{file}' could not be read.");
        // Failures are cached too, so an unreadable file is reported once and not tried again.
        cache[file] = id;
        return id;
    }

    bool IFrameRunnerWorkItem.MoveNext(long frameCount)
    {
        // Returning false takes the item off the frame provider, which ends the updates once this
        // system is disposed or its engine is no longer current.
        if (_disposed || !ReferenceEquals(GameEngine.Current, _engine)) return false;
        // Unscaled time keeps fades in real seconds when game time is slowed or paused.
        Advance(_engine.Time.UnscaledDeltaTime);
        return true;
    }

    internal void Advance(float dt)
    {
        // The device clock and the buses move first, so the voices and tracks below see this
        // frame's endings and gains.
        _device.Advance(dt);
        foreach (var bus in _buses.Values) bus.Advance(dt);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var gain = Gain(v.Bus) * v.Volume;
            if (_device.IsPlaying(v.DeviceVoice)) { _device.SetVolume(v.DeviceVoice, gain); continue; }
            // The clip has ended, so the loop starts it again and stores the new device voice,
            // which Stop needs.
            if (v.Loop) v.DeviceVoice = _device.Play(v.Clip, gain);
            else _voices.RemoveAt(i);
        }
        foreach (var t in _tracks)
        {
            // Min and Max prevent overshoot and land exactly on Target: gain 0.9 at speed 2 over
            // 0.1 seconds would reach 1.1 but stops at 1.
            if (t.Gain != t.Target)
                t.Gain = t.Gain < t.Target ? MathF.Min(t.Target, t.Gain + t.Speed * dt) : MathF.Max(t.Target, t.Gain - t.Speed * dt);
            // Called every frame even at a steady volume, because raylib refills a music stream's
            // buffer in this update.
            _device.UpdateMusic(t.Clip, Gain(t.Bus) * t.Volume * t.Gain);
        }
        RetireSilentTracks();
    }

    private void RetireSilentTracks()
    {
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            // A track goes only when it is silent, not due to rise and not current; a new track at
            // gain 0 survives through its positive Target.
            if (t.Target > 0f || t.Gain > 0f || t.Name == CurrentMusic) continue;
            _device.StopMusic(t.Clip);
            _tracks.RemoveAt(i);
        }
    }

    internal int MusicTracks => _tracks.Count;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Quitting -= Dispose;
        _voices.Clear();
        _tracks.Clear();
        // A failure while closing is logged and not passed on, so the static reference below is
        // still cleared.
        try { _device.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e, "Closing the audio device"); }
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>Static access to the running engine's audio for game code.</summary>
public static class Audio
{
    /// <summary>
    /// Each call here looks up Current, so the first one may open the device and load the library,
    /// and an engine must be running.
    /// </summary>
    public static SoundHandle Play(string name, float volume = 1f) => AudioSystem.Current.Play(name, volume);
    public static SoundHandle PlayLoop(string name, float volume = 1f) => AudioSystem.Current.PlayLoop(name, volume);
    public static void Stop(SoundHandle handle) => AudioSystem.Current.Stop(handle);
    public static void StopAllEffects() => AudioSystem.Current.StopAllEffects();
    public static void PlayMusic(string name, float fadeSeconds = 0.5f) => AudioSystem.Current.PlayMusic(name, fadeSeconds);
    public static void StopMusic(float fadeSeconds = 0.5f) => AudioSystem.Current.StopMusic(fadeSeconds);
    public static AudioBus Bus(string name) => AudioSystem.Current.Bus(name);
    public static bool IsSilent => AudioSystem.Current.IsSilent;
}
