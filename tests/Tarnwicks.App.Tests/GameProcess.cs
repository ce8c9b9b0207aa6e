using System.Diagnostics;

namespace Tarnwicks.App.Tests;

/// <summary>Starts the built game on a display with a data folder of its own.</summary>
internal static class GameProcess
{
    /// <summary>Taps through a first start's questions, the story and the welcome comic.</summary>
    public static IEnumerable<string> FirstStartTaps() => Tarnwicks.Tests.Shared.FirstStartTaps.Arguments();

    /// <summary>An error or exception line of the game's log that a maintainer would have to act on. The language
    /// cache's read of a file not written yet is logged as that read's error on every first start: it is the normal
    /// way in, not a fault.</summary>
    public static bool IsFault(string line) =>
        (line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("[Exception]", StringComparison.Ordinal))
        && !(line.StartsWith("[Exception] [CacheLanguageLoader.", StringComparison.Ordinal)
             && line.Contains("System.IO.FileNotFoundException", StringComparison.Ordinal));

    public static ProcessStartInfo StartInfo(string display, string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(AppPaths.AppDll)!,
        };
        psi.ArgumentList.Add(AppPaths.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["TARNWICKS_DATA_DIR"] = dataDir;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return psi;
    }

    /// <summary>Runs the game to its last frame and gives the screenshot it saved there; fails unless the game quits
    /// cleanly and wrote it. The time limit only catches a game that hangs: its frames are counted, so a loaded machine
    /// makes a run slower, never different, and a tight limit would fail it by chance.</summary>
    public static string RunForScreenshot(string display, string dataDir, string shot, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 600)
    {
        using var p = Process.Start(StartInfo(display, dataDir, args.Concat(new[] { "--screenshot", shot }), environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit after its frames");
        }
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {stderr.Result}{stdout.Result}");
        Assert.True(File.Exists(shot), $"no screenshot was written: {stderr.Result}");
        return shot;
    }
}
