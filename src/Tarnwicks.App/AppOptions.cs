using System.Globalization;

namespace Tarnwicks.App;

/// <summary>Command-line switches for automation: how many frames to run and where to save the last one;
/// "--backend" runs only the local backend server, on 127.0.0.1 (its settings' port unless "--port" says).</summary>
public sealed record AppOptions(long? Frames, string? ScreenshotPath, string? Scene, bool Backend = false, int? Port = null)
{
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        long? frames = null;
        string? shot = null, scene = null;
        var backend = false;
        int? port = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Next(string flag) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value.");
            switch (args[i])
            {
                case "--frames":
                    var text = Next("--frames");
                    if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, got '{text}'.");
                    frames = n;
                    break;
                case "--screenshot":
                    shot = Next("--screenshot");
                    break;
                case "--scene":
                    scene = Next("--scene");
                    break;
                case "--backend":
                    backend = true;
                    break;
                case "--port":
                    var portText = Next("--port");
                    if (!int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) || p is < 0 or > 65535)
                        throw new ArgumentException($"--port needs a port number from 0 to 65535, got '{portText}'.");
                    port = p;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. Options: --frames N, --screenshot PATH, --scene NAME, --backend [--port N].");
            }
        }
        return new AppOptions(frames, shot, scene, backend, port);
    }
}
