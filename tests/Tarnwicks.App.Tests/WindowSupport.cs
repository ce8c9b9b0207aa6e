using System.Diagnostics;
using Raylib_cs;

namespace Tarnwicks.App.Tests;

/// <summary>Where the first screen's counting button ("Tap me") sits, in reference pixels.</summary>
internal static class AppLayout
{
    public const int CounterButtonX = 225;
    public const int CounterButtonY = 535;
}

internal static class AppPaths
{
    public static string AppDll
    {
        get
        {
            var testDir = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(testDir);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnwicks.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException($"No Tarnwicks.slnx above {testDir}.");
            var config = testDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(dir.FullName, "src", "Tarnwicks.App", "bin", config, "net10.0", "Tarnwicks.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The game is not built.", dll);
            return dll;
        }
    }
}

internal sealed record ImageStats(int Width, int Height, int DistinctColours, int DarkTextPixels)
{
    public static unsafe ImageStats Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"'{path}' is not a readable image");
            var colours = new HashSet<int>();
            var dark = 0;
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                for (var i = 0; i < image.Width * image.Height; i++)
                {
                    var c = pixels[i];
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    if (c.R < 90 && c.G < 80 && c.B < 80) dark++;
                }
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
            return new ImageStats(image.Width, image.Height, colours.Count, dark);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static unsafe int CountDifferentPixels(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            var pa = Raylib.LoadImageColors(ia);
            var pb = Raylib.LoadImageColors(ib);
            var n = 0;
            for (var i = 0; i < ia.Width * ia.Height; i++)
                if (pa[i].R != pb[i].R || pa[i].G != pb[i].G || pa[i].B != pb[i].B) n++;
            Raylib.UnloadImageColors(pa);
            Raylib.UnloadImageColors(pb);
            return n;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}

/// <summary>A display for the window tests: $DISPLAY when set, else an Xvfb of our own. Without either the tests are
/// skipped, except in CI, where a missing display is a failure.</summary>
public sealed class DisplayFixture : IDisposable
{
    private static int s_fixtures;
    private Process? _xvfb;
    private string? _skipReason;
    private readonly IDisposable? _slot;

    public DisplayFixture()
    {
        _slot = WindowSlot.Take();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) { _skipReason = "no DISPLAY is set and Xvfb is not installed"; return; }
        // Fixtures of one process start apart, so classes that run side by side rarely try the same display.
        for (var n = 100 + (Environment.ProcessId + 131 * Interlocked.Increment(ref s_fixtures)) % 400; n < 1000; n += 7)
        {
            if (!ClaimFree(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi);
            // A busy machine may take long to start it; one that fails (another run took the display meanwhile)
            // exits, and the socket is then the other run's, gone when that run ends.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Tarnwicks.Tests.Shared.Stuck.After && !File.Exists($"/tmp/.X11-unix/X{n}") && !_xvfb!.HasExited) Thread.Sleep(50);
            // The display is ours only when the lock names our server: another run's server may hold the socket
            // while ours is still on its way to failing.
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !_xvfb!.HasExited && LockOwner(n) == _xvfb.Id) { Display = $":{n}"; return; }
            try { _xvfb?.Kill(); } catch (InvalidOperationException) { }
            _xvfb = null;
        }
        _skipReason = "Xvfb did not start";
    }

    public string Display { get; } = string.Empty;

    public void EnsureAvailable()
    {
        if (_skipReason is null) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail($"The window tests cannot be skipped in CI: {_skipReason}.");
        Skip.If(true, $"Window tests skipped: {_skipReason}.");
    }

    private static int LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : 0; }
        catch (IOException) { return 0; }
    }

    private static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    // A display is free when nothing holds it. A server killed outright leaves its lock and socket behind; once the
    // process named in the lock is gone they are taken away, or every killed run would use up one display for good.
    private static bool ClaimFree(int n)
    {
        string socket = $"/tmp/.X11-unix/X{n}", lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        int owner;
        try { owner = int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) ? pid : 0; }
        catch (IOException) { return false; }
        if (owner <= 0 || Directory.Exists($"/proc/{owner}")) return false;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        using var slot = _slot;
        if (_xvfb is null) return;
        // Asked to stop, the server takes its lock and socket away; only one that does not stop is killed.
        try
        {
            if (SendSignal(_xvfb.Id, 15) != 0 || !_xvfb.WaitForExit(3000)) _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>One of a few places for a display among the test processes of one run (those given one data folder,
/// as CI gives them): a window's game and its display take several hundred megabytes, and a run starts its window
/// tests' processes side by side, so only as many take a display at once as the memory free at their start allows
/// (600 MB each, 3 GB kept back; $TARNWICKS_WINDOWS says how many instead). The others
/// wait for a place. A run without a data folder of its own has no cap.</summary>
internal static class WindowSlot
{
    public static IDisposable? Take()
    {
        // Each test process works in a folder of its own below the run's (PrivateDataFolder).
        var run = Environment.GetEnvironmentVariable("TARNWICKS_DATA_DIR") is { Length: > 0 } mine ? Path.GetDirectoryName(mine) : null;
        if (run is null || Path.GetFullPath(run).TrimEnd('/') == Path.GetFullPath(Path.GetTempPath()).TrimEnd('/')) return null;
        var places = int.TryParse(Environment.GetEnvironmentVariable("TARNWICKS_WINDOWS"), out var set) && set > 0 ? set : Affordable();
        var folder = Path.Combine(run, "window-slots");
        Directory.CreateDirectory(folder);
        // An open file held alone is the place; the system lets it go with the process, however that ends.
        while (true)
        {
            for (var i = 0; i < places; i++)
            {
                try { return new FileStream(Path.Combine(folder, $"{i}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) { }
            }
            Thread.Sleep(250);
        }
    }

    private static int Affordable()
    {
        var line = File.Exists("/proc/meminfo") ? File.ReadLines("/proc/meminfo").FirstOrDefault(static l => l.StartsWith("MemAvailable:", StringComparison.Ordinal)) : null;
        if (line is null || !long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out var kib)) return Environment.ProcessorCount;
        return (int)Math.Clamp((kib / 1024.0 - 3072) / 600, 2, Environment.ProcessorCount);
    }
}

internal static class Pixels
{
    /// <summary>How many pixels lie within a few steps of the colour on every channel.</summary>
    public static unsafe int Near(string path, int rgb, int tolerance = 6)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                var count = 0;
                for (var i = 0; i < image.Width * image.Height; i++)
                {
                    var c = pixels[i];
                    if (Math.Abs(c.R - (rgb >> 16 & 0xFF)) <= tolerance && Math.Abs(c.G - (rgb >> 8 & 0xFF)) <= tolerance
                        && Math.Abs(c.B - (rgb & 0xFF)) <= tolerance) count++;
                }
                return count;
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
