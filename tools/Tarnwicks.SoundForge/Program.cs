/*
 * Runs the export in one pass: effects first, then songs, each normalized, written to disk and
 * measured from the finished file. The JSON text grows alongside in the same order, and its comma
 * handling relies on songs coming last. Pcm serves both writers, and a size table is printed at
 * the end.
 */
using System.Text;
using NAudio.Wave;
using Raylib_cs;
using Tarnwicks.SoundForge;

// Renders every effect (16-bit WAV) and every piece of music (QOA, which the game's audio reads and which keeps a
// 30-second loop near 300 KB), then writes sounds.json, the map from the game's sound events to those files.
// Same code, same files: every noise and melody comes from a fixed seed.
var folder = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("content", "audio"));
Directory.CreateDirectory(Path.Combine(folder, "sfx"));
Directory.CreateDirectory(Path.Combine(folder, "music"));
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

var written = new List<(string Name, string File, double Seconds, long Bytes)>();
var json = new StringBuilder("{\n  \"events\": [\n");
var rendered = new HashSet<string>();

foreach (var (name, effect) in Effects.All)
{
    var path = Path.Combine(folder, effect.File);
    // Add returns false for a file already rendered, so several events can share one file; each
    // still gets its own JSON entry.
    if (rendered.Add(effect.File))
    {
        var samples = effect.Render().Normalize(effect.Peak);
        WriteWav(path, samples);
    }
    // Two bytes per mono sample; the WAV header is counted too, so this duration is approximate
    // and only feeds the printed table.
    written.Add((name, effect.File, new FileInfo(path).Length / 2.0 / Synth.Rate, new FileInfo(path).Length));
    // The comma is unconditional because a song entry follows. Names go in unescaped, so they must
    // hold no quotes or backslashes.
    json.Append($"    {{ \"name\": \"{name}\", \"files\": [\"{effect.File}\"], \"bus\": \"Foreground\" }},\n");
}

var songs = Song.All.ToList();
for (var i = 0; i < songs.Count; i++)
{
    var (name, song) = songs[i];
    var path = Path.Combine(folder, song.File);
    WriteQoa(path, song.Render().Normalize(0.8));
    written.Add((name, song.File, song.Seconds, new FileInfo(path).Length));
    var comma = i < songs.Count - 1 ? "," : "";
    json.Append($"    {{ \"name\": \"{name}\", \"files\": [\"{song.File}\"], \"music\": true, \"bus\": \"{song.Bus}\", \"loop\": true, \"volume\": 0.55 }}{comma}\n");
}
json.Append("  ]\n}\n");
File.WriteAllText(Path.Combine(folder, "sounds.json"), json.ToString());

foreach (var (name, file, seconds, bytes) in written) Console.WriteLine($"{name,-28} {file,-34} {seconds,6:0.00} s {bytes / 1024.0,8:0.0} KB");
// Counts a shared file once.
var total = written.DistinctBy(w => w.File).Sum(w => w.Bytes);
Console.WriteLine($"{written.Count} events, {written.DistinctBy(w => w.File).Count()} files, {total / 1024.0 / 1024.0:0.00} MB");

static short[] Pcm(float[] samples)
{
    var pcm = new short[samples.Length];
    // Clamping first keeps the cast within range; 0.8 becomes 26214.
    for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
    return pcm;
}

static void WriteWav(string path, float[] samples)
{
    // Disposal on return completes the header and closes the file, before the caller reads its
    // length.
    using var writer = new WaveFileWriter(path, new WaveFormat(Synth.Rate, 16, 1));
    var pcm = Pcm(samples);
    var bytes = new byte[pcm.Length * 2];
    Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
    writer.Write(bytes, 0, bytes.Length);
}

static unsafe void WriteQoa(string path, float[] samples)
{
    var pcm = Pcm(samples);
    // The array stays pinned while native code reads through the pointer, which must not be used
    // outside this block.
    fixed (short* data = pcm)
    {
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = data };
        // ExportWave picks the format from the extension, so the path must end in .qoa.
        if (!Raylib.ExportWave(wave, path)) throw new IOException($"Could not write '{path}'.");
    }
}
