using System.Globalization;

namespace Tarnwicks.App;

/// <summary>Command-line switches for automation: how many frames to run, where to save the last one, scripted taps;
/// "--diagnostics" opens the developer diagnostics window at start (F12 toggles it in developer builds);
/// "--developer" lets a tap on the first currency counter of the floor open the developer panel and has the boot offer
/// to skip the tutorials (developer builds only);
/// "--backend" runs only the local backend server, on 127.0.0.1 (its settings' port unless "--port" says).</summary>
public sealed record AppOptions(long? Frames, string? ScreenshotPath, string? Scene,
    IReadOnlyList<(System.Numerics.Vector2 Point, long Frame)> Taps, bool Backend = false, int? Port = null, bool Diagnostics = false)
{
    /// <summary>Keys pressed at a frame ("--key F12@300", "--key Escape@300"): developer tools bind to the function keys; 0 is the back key.</summary>
    public IReadOnlyList<(int FunctionKey, long Frame)> Keys { get; init; } = [];

    /// <summary>Drags ("--drag X1,Y1:X2,Y2@FRAME"): pressed at the first point at the frame, moved to the second over
    /// <see cref="ScriptedInput.DragFrames"/> frames, then released.</summary>
    public IReadOnlyList<(System.Numerics.Vector2 From, System.Numerics.Vector2 To, long Frame)> Drags { get; init; } = [];

    /// <summary>"--developer": the floor's first currency counter opens the developer panel.</summary>
    public bool Developer { get; init; }

    /// <summary>"--misfits": at the end, prints every text and picture that did not fit its box in the frames drawn.</summary>
    public bool Misfits { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        long? frames = null;
        string? shot = null, scene = null;
        var taps = new List<(System.Numerics.Vector2, long)>();
        var backend = false;
        var diagnostics = false;
        var developer = false;
        var misfits = false;
        int? port = null;
        var keys = new List<(int, long)>();
        var drags = new List<(System.Numerics.Vector2, System.Numerics.Vector2, long)>();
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
                case "--tap":
                    // "X,Y" in reference pixels, optionally "@FRAME" (default: frame 5)
                    var tapText = Next("--tap");
                    var at = tapText.Split('@');
                    var xy = at[0].Split(',');
                    long tapFrame = 5;
                    if (xy.Length != 2
                        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                        || (at.Length > 1 && !long.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out tapFrame)))
                        throw new ArgumentException($"--tap needs X,Y or X,Y@FRAME, got '{tapText}'.");
                    taps.Add((new System.Numerics.Vector2(x, y), tapFrame));
                    break;
                case "--drag":
                    var dragText = Next("--drag");
                    var dragAt = dragText.Split('@');
                    var ends = dragAt[0].Split(':');
                    if (dragAt.Length != 2 || ends.Length != 2 || !TryPoint(ends[0], out var from) || !TryPoint(ends[1], out var to)
                        || !long.TryParse(dragAt[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var dragFrame))
                        throw new ArgumentException($"--drag needs X1,Y1:X2,Y2@FRAME, got '{dragText}'.");
                    drags.Add((from, to, dragFrame));
                    break;
                case "--key":
                    var keyText = Next("--key");
                    var keyAt = keyText.Split('@');
                    // Escape is the back key; it goes in the list as key 0.
                    var fn = 0;
                    if (keyAt.Length != 2
                        || (keyAt[0] != "Escape" && (!keyAt[0].StartsWith('F')
                            || !int.TryParse(keyAt[0][1..], NumberStyles.Integer, CultureInfo.InvariantCulture, out fn) || fn is < 1 or > 12))
                        || !long.TryParse(keyAt[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var keyFrame))
                        throw new ArgumentException($"--key needs F1..F12@FRAME or Escape@FRAME, got '{keyText}'.");
                    keys.Add((fn, keyFrame));
                    break;
                case "--scene":
                    scene = Next("--scene");
                    break;
                case "--diagnostics":
                    diagnostics = true;
                    break;
                case "--developer":
                    developer = true;
                    break;
                case "--misfits":
                    misfits = true;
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
                    throw new ArgumentException($"Unknown option '{args[i]}'. Options: --frames N, --screenshot PATH, --scene NAME, --tap X,Y[@FRAME], --drag X1,Y1:X2,Y2@FRAME, --key FN@FRAME (or Escape@FRAME), --diagnostics, --developer, --misfits, --backend [--port N].");
            }
        }
        return new AppOptions(frames, shot, scene, taps, backend, port, diagnostics) { Keys = keys, Drags = drags, Developer = developer, Misfits = misfits };
    }

    private static bool TryPoint(string text, out System.Numerics.Vector2 point)
    {
        var xy = text.Split(',');
        point = default;
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        point = new System.Numerics.Vector2(x, y);
        return true;
    }
}
