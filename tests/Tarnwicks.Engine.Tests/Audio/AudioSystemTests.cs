/*
 * Runs AudioSystem on a headless engine over a small library of sound files, and
 * RecordingAudioDevice on its own. The constructor catches the engine log in a list and writes the
 * files; Load then adds an optional sounds.json and reads the folder. Time moves by StepFrames,
 * with 60 frames to the second, or by Advance on the recording device. Dispose undoes the log
 * sink, the engine and the folder.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-audio").FullName;
    private readonly List<(EngineLogLevel Level, string Message)> _log = new();

    /// <summary>
    /// The sink is set before a test calls Load, so that messages about a bad config are caught as
    /// well. The file names matter, since the events are named after them without folder and
    /// extension.
    /// </summary>
    public AudioSystemTests()
    {
        EngineLog.SetSink((l, m, _) => _log.Add((l, m)));
        Directory.CreateDirectory(Path.Combine(_folder, "sfx"));
        Directory.CreateDirectory(Path.Combine(_folder, "music"));
        foreach (var f in new[] { "sfx/coin.wav", "sfx/pop.ogg", "sfx/hit1.wav", "sfx/hit2.wav", "music/Main.wav", "music/FightBGM.wav" })
            WriteWav(Path.Combine(_folder, f));
    }

    public void Dispose()
    {
        // The sink is static and would otherwise go on writing into the list of a finished test.
        EngineLog.SetSink(null);
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes 0.1 s of silence: 2205 samples at 22050 Hz, 16-bit mono. The data takes 2205 x 2 =
    /// 4410 bytes, and the RIFF size is 36 more, for the header fields that follow it.
    /// </summary>
    private static void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        var samples = new short[2205];
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
    }

    /// <summary>
    /// The config has to be on disk before LoadLibrary runs. With null no sounds.json is written,
    /// and the events come from the files alone.
    /// </summary>
    private AudioSystem Load(string? soundsJson = null)
    {
        if (soundsJson is not null) File.WriteAllText(Path.Combine(_folder, "sounds.json"), soundsJson);
        var audio = AudioSystem.Current;
        audio.LoadLibrary(_folder);
        return audio;
    }

    [Fact]
    public void Headless_audio_is_silent_and_every_call_succeeds()
    {
        var audio = Load();
        Assert.True(audio.IsSilent);
        Assert.True(audio.Play("coin").IsValid);
        // The file is pop.ogg, so event names are matched without regard to case.
        Assert.True(audio.Play("POP").IsValid);
        audio.PlayMusic("Main");
        audio.StopAllEffects();
        audio.StopMusic(0);
        _engine.StepFrames(5);
        Assert.DoesNotContain(_log, e => e.Level == EngineLogLevel.Error);
    }

    [Fact]
    public void Files_become_events_and_the_config_adds_variations_buses_and_loops()
    {
        // No file is called Hit: the event exists through the config alone, with two variations to
        // pick from. The files not named in the config must remain events of their own.
        var audio = Load("""{ "events": [ { "name": "Hit", "files": ["sfx/hit1.wav", "sfx/hit2.wav"], "bus": "Fight", "volume": 0.5, "loop": true } ] }""");
        Assert.True(audio.HasEvent("coin"));
        Assert.True(audio.HasEvent("Main"));
        var hit = audio.Play("Hit");
        _engine.StepFrames(3);
        Assert.True(audio.IsPlaying(hit)); // loops play until stopped
        audio.Stop(hit);
        Assert.False(audio.IsPlaying(hit));
    }

    /// <summary>
    /// The cases are text that does not parse, valid JSON without an events list, and entries that
    /// lack their file or their name. Each must log an error and still leave coin playable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "sounds": [] }""")]
    [InlineData("""{ "events": [ { "name": "Ghost", "files": ["sfx/missing.wav"] }, { "files": ["sfx/coin.wav"] } ] }""")]
    public void A_broken_config_is_reported_and_the_files_still_play(string json)
    {
        var audio = Load(json);
        Assert.Contains(_log, e => e.Level == EngineLogLevel.Error);
        Assert.False(audio.HasEvent("Ghost"));
        Assert.True(audio.Play("coin").IsValid);
    }

    [Fact]
    public void An_unknown_event_is_reported_once_and_ignored()
    {
        var audio = Load();
        Assert.False(audio.Play("Nope").IsValid);
        audio.Play("Nope");
        audio.PlayMusic("Nope");
        // Three calls name the unknown event, two for effects and one for music, and they share a
        // single message. Without that, a sound missing from a loop would flood the log.
        Assert.Single(_log, e => e.Message.Contains("Nope"));
    }

    [Fact]
    public void Stop_all_effects_stops_loops_and_leaves_the_music()
    {
        var audio = Load();
        audio.PlayLoop("coin");
        audio.PlayLoop("pop");
        audio.PlayMusic("Main", 0);
        // Music is counted apart from the effects, so the two loops make 2 although Main plays
        // too.
        Assert.Equal(2, audio.PlayingEffects);
        audio.StopAllEffects();
        Assert.Equal(0, audio.PlayingEffects);
        Assert.Equal("Main", audio.CurrentMusic);
    }

    [Fact]
    public void Buses_fade_on_real_time()
    {
        var audio = Load();
        var music = audio.Bus(AudioSystem.MusicBus);
        _engine.Time.TimeScale = 0f; // a paused game still fades its sound
        music.FadeTo(0f, 0.5f);
        // 15 frames are 0.25 s, half of the fade, so the volume is near 0.5. The next 20 frames
        // pass the end at 0.5 s, where the volume must rest at exactly 0.
        _engine.StepFrames(15);
        Assert.Equal(0.5f, music.Volume, 1);
        _engine.StepFrames(20);
        Assert.Equal(0f, music.Volume);
        Assert.False(music.IsFading);
        // The target 2 is limited to 1, and a duration of 0 applies it at once, without a frame in
        // between.
        music.FadeTo(2f, 0);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void Switching_music_crossfades_and_stop_fades_out()
    {
        var audio = Load();
        audio.PlayMusic("Main", 0.5f);
        _engine.StepFrames(30);
        Assert.Equal(1f, audio.MusicGain, 2);
        audio.PlayMusic("Main", 0.5f); // the same track keeps playing
        Assert.Equal(1, audio.MusicTracks);
        audio.PlayMusic("FightBGM", 0.5f);
        // Halfway through the 0.5 s fade both tracks exist and the new one is at half gain. After
        // 35 frames the old track has faded out and been dropped, which leaves one.
        _engine.StepFrames(15);
        Assert.Equal("FightBGM", audio.CurrentMusic);
        Assert.Equal(2, audio.MusicTracks);
        Assert.Equal(0.5f, audio.MusicGain, 1);
        _engine.StepFrames(20);
        Assert.Equal(1, audio.MusicTracks);
        audio.StopMusic(0.25f);
        // CurrentMusic is cleared by the call itself, while the track lives on until its 0.25 s
        // fade, 15 frames, is over.
        Assert.Null(audio.CurrentMusic);
        _engine.StepFrames(20);
        Assert.Equal(0, audio.MusicTracks);
    }

    [Fact]
    public void The_recording_device_mixes_effects_and_music_on_the_game_clock()
    {
        var tone = Path.Combine(_folder, "sfx", "tone.wav");
        WriteWav(tone, 0.5f);
        var recording = Path.Combine(_folder, "out", "heard.wav");
        // The test does not create the out folder, so the device has to make it. Its clock moves
        // by Advance alone, and the four steps add up to the 3 s checked below.
        var device = new RecordingAudioDevice(recording);
        var clip = device.LoadSound(tone);
        var music = device.LoadMusic(tone);

        device.Advance(1f);
        device.Play(clip, 0.5f);
        device.Advance(1f);
        device.PlayMusic(music, 1f);
        device.Advance(0.5f);
        device.StopMusic(music);
        device.Advance(0.5f);
        // The recording and its log are read after Dispose, which finishes them.
        device.Dispose();

        var heard = ReadWav(recording);
        // Gives the loudest sample between two times in seconds. The windows stop about 0.01 s
        // short of each change, so a sample on the edge cannot decide the result.
        double Peak(double from, double to) => heard.Skip((int)(from * 22050)).Take((int)((to - from) * 22050)).Max(Math.Abs);
        Assert.Equal(3 * 22050, heard.Length);
        Assert.Equal(0, Peak(0, 0.99), 3);        // nothing before the tap
        Assert.Equal(0.25, Peak(1, 1.09), 2);     // the 0.1 s tone at half volume
        Assert.Equal(0, Peak(1.11, 1.99), 3);
        Assert.Equal(0.5, Peak(2, 2.49), 2);      // the music, looped while it plays
        Assert.Equal(0, Peak(2.51, 3), 3);        // and silent once stopped
        // A line holds the start time in seconds, the file name and the volume, with a trailing
        // mark for music.
        Assert.Equal(new[] { "1.000 tone.wav 0.5", "2.000 tone.wav 1 music" }, File.ReadAllLines(recording + ".log"));
    }

    // A 0.1 s square wave at the given level.
    private static void WriteWav(string path, float level)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The sign flips every 20 samples. A level of 0.5 gives samples of 16383 up and down,
        // which ReadWav turns back into about 0.5.
        var samples = Enumerable.Range(0, 2205).Select(i => (short)((i / 20 % 2 == 0 ? 1 : -1) * level * short.MaxValue)).ToArray();
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
    }

    /// <summary>
    /// Skips a plain 44-byte header and reads the rest as 16-bit mono samples, scaled so that full
    /// level is 1.
    /// </summary>
    private static double[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2) / (double)short.MaxValue).ToArray();
    }
}
