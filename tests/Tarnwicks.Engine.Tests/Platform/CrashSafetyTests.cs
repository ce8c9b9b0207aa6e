using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwicks.Engine.Tests.Platform;

/// <summary>Kills a process that saves without pause, again and again, and reads what it left.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-crash-").FullName;
    private string PathOf => Path.Combine(_dir, Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Process StartWriter()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnwicks.SaveWriter.dll"));
        start.ArgumentList.Add(PathOf);
        var process = Process.Start(start)!;
        Assert.Equal("ready", process.StandardOutput.ReadLine());
        return process;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_complete_readable_store()
    {
        var random = new Random(24);
        var lastRound = 0;
        for (var kill = 0; kill < 25; kill++)
        {
            using (var writer = StartWriter())
            {
                // The first kill waits for a whole save, so at least one round is checked whatever the machine's
                // speed; the others land wherever the writer happens to be.
                if (kill == 0) Assert.Equal("saved", writer.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(5, 60));
                writer.Kill(entireProcessTree: true);
                writer.WaitForExit();
            }

            var prefs = new Preferences(PathOf);
            Assert.Empty(Directory.GetFiles(_dir, "*" + Preferences.KeptAsideMarker + "*"));
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
            if (!prefs.HasKey("statev20")) continue; // killed before its first save
            var body = prefs.GetString("statev20");
            Assert.Equal(prefs.GetString("statev20.sum"), Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))));
            var round = prefs.GetInt("round");
            Assert.StartsWith($"{{\"round\":{round},", body);
            Assert.True(round >= lastRound, $"the store went back from round {lastRound} to {round}");
            lastRound = round;
        }
        Assert.True(lastRound > 0, "no save was ever completed");
    }
}
