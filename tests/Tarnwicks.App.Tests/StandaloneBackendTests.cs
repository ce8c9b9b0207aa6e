using System.Diagnostics;

namespace Tarnwicks.App.Tests;

/// <summary>The game's "--backend" mode, as a service manager or a terminal stops it.</summary>
public sealed class StandaloneBackendTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task The_standalone_server_stops_cleanly_on_a_signal(string signal)
    {
        var data = Directory.CreateTempSubdirectory("tw-standalone-").FullName;
        // A shell's background job starts with SIGINT ignored, the runtime keeps an inherited ignore, and so would
        // the server: `env` gives it the signal's default handling, as a terminal's foreground process has.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(AppPaths.AppDll)!,
        };
        foreach (var a in new[] { $"--default-signal={signal}", "dotnet", AppPaths.AppDll, "--backend", "--port", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["TARNWICKS_DATA_DIR"] = data;
        using var server = Process.Start(psi)!;
        var stderr = server.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            while ((line = await server.StandardOutput.ReadLineAsync().WaitAsync(Tarnwicks.Tests.Shared.Stuck.After)) is not null && !line.StartsWith("Backend listening on ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            var address = line["Backend listening on ".Length..];
            using (var http = new HttpClient())
                Assert.True((await http.GetAsync(address + "/content/BuildPreferences.json")).IsSuccessStatusCode);

            using (var kill = Process.Start("kill", ["-s", signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                await kill.WaitForExitAsync();

            using var wait = new CancellationTokenSource(Tarnwicks.Tests.Shared.Stuck.After);
            await server.WaitForExitAsync(wait.Token);
            Assert.True(server.ExitCode == 0, $"the server exited with {server.ExitCode}: {await stderr}");
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }
}
