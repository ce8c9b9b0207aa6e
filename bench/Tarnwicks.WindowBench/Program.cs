using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using EngineColor = Tarnwicks.Engine.Color;

// Window benchmarks, run under a display (xvfb-run works):
//   frame [frames]    draws 200 rounded panels and 100 texts at 540 x 960 through raw raylib and through the engine,
//                     in one window with the same flags, and prints both costs, their ratio and bytes per frame
//   startup [runs]    starts the game again and again and prints the time from process start to its first frame
//   floor [runs]      a returning player's start (consent and download answered once before): process start to the
//                     factory floor's first frame, median and best, and the start's timeline of the median run
//   floor-frame [frames]  a returning player's floor played in this process: main-thread bytes allocated, time and
//                     processor time per steady frame (median, mean, worst) over the frames, the floor settled first,
//                     where the frame's time goes, batch breaks and screens filled; then one frame recorded as its
//                     raylib calls and replayed with raw raylib (as submitted and grouped by texture) in turns with the
//                     engine's frames; then the resident memory
//   floor-alloc [frames]  the same floor: the frames that allocated on the main thread, with their bytes by phase,
//                     and the pieces of work that allocated them (behaviours' hooks, posted callbacks, reactive
//                     frame items, timers, graphics' drawing), most bytes first
//   floor-memory [seconds]  a returning player's start of the game's own build, left on the floor that long, then
//                     its resident memory by mapping and its peak (to the floor's first frame and overall) (builds and settings as for floor)
//   (startup and floor take the game's Tarnwicks.dll as a third argument; floor takes several, which take turns run
//   by run, to compare builds in the same minutes; NAME=VALUE arguments before a build set its environment, so
//   "floor 8 a/Tarnwicks.dll LP_NUM_THREADS=2 a/Tarnwicks.dll" compares a setting on one build)
var mode = args.Length > 0 ? args[0] : "frame";
var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
var apps = StartupBench.GameBuild.Parse(args.Skip(2));
if (apps.Count > 0) StartupBench.App = apps[0].Dll;
return mode switch
{
    "frame" => FrameBench.Run(count > 0 ? count : 600),
    "startup" => StartupBench.Run(count > 0 ? count : 7),
    "floor" => StartupBench.RunToFloor(count > 0 ? count : 7, apps.Count > 0 ? apps : null),
    "floor-frame" => FloorFrameBench.Run(count > 0 ? count : 600),
    "floor-alloc" => FloorFrameBench.Run(count > 0 ? count : 600, listAllocations: true),
    "floor-memory" => StartupBench.FloorMemory(count > 0 ? count : 20, apps.Count > 0 ? apps : null),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Tarnwicks.WindowBench frame [frames] | startup [runs] | floor [runs] | floor-frame [frames]");
    return 2;
}

internal static class FrameBench
{
    private const int Panels = 200;
    private const int Texts = 100;
    private const float Radius = 24;
    private const float TextSize = 28;

    // The same list for both: panels in a 10 x 20 grid of the reference canvas, a text on each of the first 100.
    private static RectF PanelRect(int i) => new(8 + i % 10 * 107, 8 + i / 10 * 95, 100, 88);

    private static EngineColor PanelColor(int i) => (i % 3) switch
    {
        0 => new EngineColor(255, 248, 236, 255),
        1 => new EngineColor(53, 178, 74, 255),
        _ => new EngineColor(58, 142, 230, 255),
    };

    private static string Label(int i) => "Bolt " + (i * 37).ToString(CultureInfo.InvariantCulture);

    public static int Run(int frames)
    {
        var backend = new RaylibBackend(540, 960, "Frame benchmark", RaylibBackend.MultisamplingFromEnvironment());
        Console.WriteLine($"renderer: {RaylibBackend.RendererName()}; multisampling: {(backend.Multisampling ? "4x" : "off")}");
        using var engine = GameEngine.Create(backend);
        Raylib.SetTargetFPS(0);
        var raw = RawRaylib(engine);
        var drawn = ThroughEngine(engine);
        // Blocks of frames taken in turns, medians compared: a machine whose load drifts shifts both alike.
        const int block = 20;
        var rawBlocks = new List<double>();
        var engineBlocks = new List<double>();
        long rawBytes = 0, engineBytes = 0;
        for (var i = 0; i < 2 * block; i++) { raw(); drawn(); }
        for (var done = 0; done < frames; done += block)
        {
            rawBlocks.Add(Time(raw, block, ref rawBytes));
            engineBlocks.Add(Time(drawn, block, ref engineBytes));
        }
        var rawMs = Median(rawBlocks);
        var engineMs = Median(engineBlocks);
        var measured = rawBlocks.Count * block;
        Console.WriteLine($"raw raylib: {rawMs:F3} ms/frame, {rawBytes / (double)measured:F0} B/frame");
        Console.WriteLine($"engine:     {engineMs:F3} ms/frame, {engineBytes / (double)measured:F0} B/frame");
        Console.WriteLine($"ratio engine / raw: {engineMs / rawMs:F2} (medians of {rawBlocks.Count} blocks of {block} frames each)");
        return 0;
    }

    private static double Time(Action frame, int frames, ref long bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        clock.Stop();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static unsafe Action RawRaylib(GameEngine engine)
    {
        var scale = engine.Backend.Mapping.Scale;
        var font = Raylib.LoadFontEx(engine.Fonts.Bold.Path, (int)(TextSize * scale), null, 0);
        var labels = Enumerable.Range(0, Texts).Select(Label).ToArray();
        var background = new Raylib_cs.Color(143, 211, 255, 255);
        var ink = new Raylib_cs.Color(59, 47, 42, 255);
        {
            return () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                // In the engine's order: each panel, then the text on it.
                for (var i = 0; i < Panels; i++)
                {
                    var r = PanelRect(i);
                    var c = PanelColor(i);
                    var rect = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
                    var roundness = Math.Clamp(2f * Radius * scale / Math.Min(rect.Width, rect.Height), 0f, 1f);
                    Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(Radius * scale / 2f), 4, 16), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                    if (i < Texts) Raylib.DrawTextEx(font, labels[i], new Vector2((r.X + 10) * scale, (r.Y + 30) * scale), TextSize * scale, 0, ink);
                }
                Raylib.EndDrawing();
            };
        }
    }

    private static Action ThroughEngine(GameEngine engine)
    {
        var canvas = UIControls.CreateCanvas("Canvas");
        var root = new GameObject("Root", typeof(RectTransform), true, canvas.GameObject);
        ((RectTransform)root.Transform).Stretch();
        for (var i = 0; i < Panels; i++)
        {
            var r = PanelRect(i);
            var panel = new GameObject($"Panel {i}", typeof(RectTransform), true, root);
            Place((RectTransform)panel.Transform, r);
            var image = panel.AddComponent<Tarnwicks.Engine.UI.Image>();
            image.Shape = ImageShape.RoundedPanel;
            image.CornerRadius = Radius;
            image.Color = PanelColor(i);
            if (i >= Texts) continue;
            var label = new GameObject("Label", typeof(RectTransform), true, panel);
            Place((RectTransform)label.Transform, new RectF(10, 30, 90, 40));
            var text = label.AddComponent<Text>();
            text.Value = Label(i);
            text.FontSize = TextSize;
            text.Color = new EngineColor(59, 47, 42, 255);
        }
        return () => engine.Step(1f / 60f);
    }

    // Top-left anchored, in canvas pixels with y down.
    private static void Place(RectTransform rt, RectF r)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(r.Width, r.Height);
        rt.AnchoredPosition = new Vector2(r.X, -r.Y);
    }
}

internal static class StartupBench
{
    /// <summary>The game to start unless another build is named: the game's own Release build (compiled ahead of
    /// time, as players get it), else the copy beside the benchmark.</summary>
    public static string App { get; set; } = OwnReleaseBuild() ?? Path.Combine(AppContext.BaseDirectory, "Tarnwicks.dll");

    private static string? OwnReleaseBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tarnwicks.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Tarnwicks.App", "bin", "Release", "net10.0", "Tarnwicks.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    /// <summary>A game to start: its Tarnwicks.dll and the environment it gets on top of the benchmark's.</summary>
    internal sealed record GameBuild(string Dll, IReadOnlyList<KeyValuePair<string, string>> Environment)
    {
        public string Label => string.Concat(Environment.Select(e => $"{e.Key}={e.Value} ")) + Dll;

        /// <summary>Builds from the command line: each path, with the NAME=VALUE arguments just before it.</summary>
        public static List<GameBuild> Parse(IEnumerable<string> args)
        {
            var builds = new List<GameBuild>();
            var environment = new List<KeyValuePair<string, string>>();
            foreach (var arg in args)
            {
                var eq = arg.IndexOf('=');
                if (eq > 0 && !File.Exists(arg)) environment.Add(new(arg[..eq], arg[(eq + 1)..]));
                else
                {
                    builds.Add(new GameBuild(Path.GetFullPath(arg), environment));
                    environment = new List<KeyValuePair<string, string>>();
                }
            }
            return builds;
        }
    }

    private static ProcessStartInfo Game(string data, IEnumerable<string> args) => Game(new GameBuild(App, []), data, args);

    private static ProcessStartInfo Game(GameBuild build, string data, IEnumerable<string> args)
    {
        var app = build.Dll;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[PersistentData.OverrideVariable] = data;
        foreach (var (name, value) in build.Environment) start.Environment[name] = value;
        return start;
    }

    public static int Run(int runs)
    {
        var times = new List<long>();
        for (var run = 0; run < runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("tw-startup-").FullName;
            try
            {
                using var process = Process.Start(Game(data, new[] { "--frames", "2" }))!;
                var output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                var line = output.Split('\n').FirstOrDefault(l => l.Contains("First frame after ms", StringComparison.Ordinal));
                if (line is null)
                {
                    Console.Error.WriteLine($"run {run}: no first-frame line (exit {process.ExitCode}): {process.StandardError.ReadToEnd()}");
                    return 1;
                }
                var ms = long.Parse(line[(line.LastIndexOf('|') + 1)..].Trim(), CultureInfo.InvariantCulture);
                times.Add(ms);
                Console.WriteLine($"run {run}: first frame after {ms} ms");
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        Report($"process start to first frame of {App}", times, "the first a cold start");
        return 0;
    }

    /// <summary>A returning player's start: one first start answers consent and the download and plays onto the
    /// floor, and one returning start plays a few seconds; every run then starts from a copy of that data folder, put back in the same place (a player's folder does
    /// not move between starts, and a moved one is reported and stored again), and is timed from the process start to
    /// the factory floor's first frame (the game scene's "FirstFrame" line), with the timeline of the median run.
    /// Several builds take turns run by run, each with its own data (its first start records what it compiles), so
    /// a load that drifts meanwhile shifts them alike.</summary>
    public static int RunToFloor(int runs, IReadOnlyList<GameBuild>? apps = null)
    {
        apps ??= new[] { new GameBuild(App, []) };
        var builds = apps.Select(app => (App: app, Data: Directory.CreateTempSubdirectory("tw-floor-").FullName,
            Seed: Directory.CreateTempSubdirectory("tw-floor-seed-").FullName, Times: new List<(long Ms, List<string> Timeline, Dictionary<string, ThreadTime> Threads)>())).ToList();
        try
        {
            foreach (var build in builds)
                if (!SeedReturningPlayer(build.App, build.Data, build.Seed)) return 1;
            for (var run = 0; run < runs; run++)
            {
                foreach (var build in builds)
                {
                    Directory.Delete(build.Data, recursive: true);
                    Directory.CreateDirectory(build.Data);
                    CopyFolder(build.Seed, build.Data);
                    File.Delete(Path.Combine(build.Data, "game.log"));
                    var (ms, timeline, threads) = TimeToFloor(build.App, build.Data);
                    if (ms is null)
                    {
                        Console.Error.WriteLine($"run {run} of {build.App.Label}: the floor never drew its first frame:\n{string.Join('\n', timeline)}");
                        return 1;
                    }
                    build.Times.Add((ms.Value, timeline, threads));
                    Console.WriteLine($"run {run}: {build.App.Label}: factory floor after {ms} ms");
                }
            }
            foreach (var build in builds)
            {
                var sorted = build.Times.OrderBy(t => t.Ms).ToList();
                Console.WriteLine($"timeline of the median run of {build.App.Label} (ms since the process started):");
                foreach (var line in sorted[sorted.Count / 2].Timeline) Console.WriteLine("  " + line);
            }
            foreach (var build in builds)
            {
                Report($"returning start of {build.App.Label}, process start to the factory floor's first frame", build.Times.Select(t => t.Ms).ToList(), "each from the same saved data");
                var processor = build.Times.SelectMany(t => t.Timeline.Where(l => l.StartsWith(ProcessorTimeLine, StringComparison.Ordinal)).Take(1))
                    .Select(l => long.Parse(l[(l.LastIndexOf('|') + 1)..].Trim(), CultureInfo.InvariantCulture)).ToList();
                if (processor.Count > 0) Report("  processor time used by then, all threads", processor, "the same runs");
            }
            ReportThreads(builds.Select(b => (b.App, b.Times.Select(t => t.Threads).ToList())).ToList());
            return 0;
        }
        finally
        {
            foreach (var build in builds)
            {
                Directory.Delete(build.Seed, recursive: true);
                Directory.Delete(build.Data, recursive: true);
            }
        }
    }

    /// <summary>Makes a returning player's data folder in <paramref name="data"/> (a first start answers consent and the
    /// download and plays onto the floor, then one returning start plays and ends) and copies it to
    /// <paramref name="seed"/>; false, with the reason written, when the first start fails.</summary>
    /// <param name="busy">The floor at work, as a player's is after the first minutes: the tutorials played, the first
    /// workstation bought and raised to level 11, and the stockroom's, the market's and its managers hired by taps, so
    /// carts, workers and the counters move without a tap.</param>
    internal static bool SeedReturningPlayer(GameBuild app, string data, string seed, bool busy = false)
    {
        using var first = Process.Start(Game(app, data, Tarnwicks.Tests.Shared.FirstStartTaps.Arguments().Concat(new[] { "--frames", "1000" })))!;
        first.StandardOutput.ReadToEnd();
        first.WaitForExit();
        if (first.ExitCode != 0 || !File.Exists(Path.Combine(data, Preferences.FileName)))
        {
            Console.Error.WriteLine($"the first start of {app.Label} failed (exit {first.ExitCode}): {first.StandardError.ReadToEnd()}");
            return false;
        }
        if (busy && !HireManagers(app, data)) return false;
        // A player's start follows a returning start, not the first one: one is played (and ended, so what it
        // records for the next start is written) before the folder is kept.
        using var second = Process.Start(Game(app, data, new[] { "--frames", "400" }))!;
        second.StandardOutput.ReadToEnd();
        second.WaitForExit();
        CopyFolder(data, seed);
        return true;
    }

    // The taps of the window test that hires the floor's managers: the camera back on the first floor, the first
    // workstation (free), its greeting closed, ten levels up, then each manager slot with its hire.
    private static bool HireManagers(GameBuild app, string data)
    {
        Tarnwicks.App.Tests.SavedGame.EditFactory(data, factory =>
        {
            var coins = factory["inventory"]!.AsArray().First(i => (string?)i!["$s"]!["$v"] == "cobblewick-Coins")!;
            coins["current"] = new System.Text.Json.Nodes.JsonObject { ["Value"] = 1_000_000d, ["HasValue"] = true };
            foreach (var popup in factory["waterfallPopups"]!.AsArray()) popup!["hasTriggered"] = true;
            Tarnwicks.App.Tests.SavedGame.ClaimDailyReward(factory);
            Tarnwicks.App.Tests.SavedGame.FinishTutorials(factory);
        });
        static (int, int, int)[] Hire(int x, int y, int frame) => [(x, y, frame), (754, 640, frame + 50), (960, 144, frame + 90), (540, 1196, frame + 130)];
        (int X, int Y, int Frame)[] taps =
        [
            (982, 1496, 130), (540, 1420, 170), (920, 586, 240),
            (174, 1218, 280), (434, 560, 320), (540, 1536, 350), (920, 324, 390),
            .. Hire(418, 660, 440), .. Hire(660, 680, 600), .. Hire(774, 1210, 760),
        ];
        using var hiring = Process.Start(Game(app, data, taps.SelectMany(t => new[] { "--tap", $"{t.X},{t.Y}@{t.Frame}" }).Concat(new[] { "--frames", "960" })))!;
        hiring.StandardOutput.ReadToEnd();
        hiring.WaitForExit();
        if (hiring.ExitCode == 0) return true;
        Console.Error.WriteLine($"hiring the managers in {app.Label} failed (exit {hiring.ExitCode}): {hiring.StandardError.ReadToEnd()}");
        return false;
    }

    /// <summary>Each build's game started once on a returning player's floor and left there for
    /// <paramref name="seconds"/>; then its resident memory is read from outside and the game is stopped.</summary>
    public static int FloorMemory(int seconds, IReadOnlyList<GameBuild>? apps = null)
    {
        apps ??= new[] { new GameBuild(App, []) };
        foreach (var app in apps)
        {
            var data = Directory.CreateTempSubdirectory("tw-floormem-").FullName;
            var seed = Directory.CreateTempSubdirectory("tw-floormem-seed-").FullName;
            try
            {
                if (!SeedReturningPlayer(app, data, seed, busy: true)) return 1;
                using var process = Process.Start(Game(app, data, new[] { "--frames", "100000" }))!;
                _ = process.StandardError.ReadToEndAsync();
                var onFloor = new TaskCompletionSource();
                long peakToFloor = 0;
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } line)
                    {
                        if (line.Contains("FirstFrame | ", StringComparison.Ordinal))
                        {
                            peakToFloor = ProcessMemory.Status(process.Id, "VmHWM");
                            onFloor.TrySetResult();
                        }
                        // What the game says of its memory: the start's heap given back, and what that took.
                        if (line.Contains("[StartMemory]", StringComparison.Ordinal)) Console.WriteLine("  game: " + line);
                    }
                    onFloor.TrySetResult();
                });
                if (!onFloor.Task.Wait(TimeSpan.FromSeconds(60)) || process.HasExited)
                {
                    Console.Error.WriteLine($"{app.Label}: the floor never drew its first frame");
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                    return 1;
                }
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                Console.WriteLine($"{app.Label}, {seconds} s on the floor:");
                Console.WriteLine($"  resident (VmRSS) {ProcessMemory.Status(process.Id, "VmRSS") / 1024.0:F1} MB, peak {ProcessMemory.Status(process.Id, "VmHWM") / 1024.0:F1} MB" +
                                  $" (from the start to the floor's first frame: {peakToFloor / 1024.0:F1} MB)");
                ProcessMemory.ReportMappings(process.Id);
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            finally
            {
                Directory.Delete(seed, recursive: true);
                Directory.Delete(data, recursive: true);
            }
        }
        return 0;
    }

    private const string ProcessorTimeLine = "Processor time used (all threads)";

    // The game is stopped as soon as the floor has drawn: each run starts from its own copy, so nothing is lost.
    private static (long? Ms, List<string> Timeline, Dictionary<string, ThreadTime> Threads) TimeToFloor(GameBuild app, string data)
    {
        var timeline = new List<string>();
        var threads = new Dictionary<string, ThreadTime>();
        using var process = Process.Start(Game(app, data, new[] { "--frames", "3000" }))!;
        _ = process.StandardError.ReadToEndAsync();
        long? ms = null;
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("[Startup]", StringComparison.Ordinal)) timeline.Add(line[(line.IndexOf("| ", StringComparison.Ordinal) + 2)..]);
                var at = line.IndexOf("FirstFrame | ", StringComparison.Ordinal);
                if (at < 0) continue;
                var number = line[(at + "FirstFrame | ".Length)..].Split(' ')[0];
                ms = long.Parse(number, CultureInfo.InvariantCulture);
                timeline.Add("Factory floor first frame | " + number);
                // On a loaded machine the wall time mostly says how busy the others were; the processor time the
                // start took up to here says how much work it did.
                threads = ThreadTimes(process.Id);
                try { timeline.Add($"{ProcessorTimeLine} | {process.TotalProcessorTime.TotalMilliseconds:0}"); }
                catch (InvalidOperationException) { }
                return;
            }
        });
        reading.Wait(TimeSpan.FromSeconds(60));
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (ms, timeline, threads);
    }

    /// <summary>Processor time of a thread group: milliseconds on the processor and how many threads.</summary>
    internal readonly record struct ThreadTime(double Ms, int Threads);

    /// <summary>The processor time each of a process's live threads has used, summed by thread name with its number
    /// dropped ("llvmpipe-3" counts as "llvmpipe-#"); the main thread is "main". Threads that already ended are only
    /// in the process's total. Linux only: elsewhere the table is empty.</summary>
    internal static Dictionary<string, ThreadTime> ThreadTimes(int pid)
    {
        var table = new Dictionary<string, ThreadTime>();
        string[] tasks;
        try { tasks = Directory.GetDirectories($"/proc/{pid}/task"); }
        catch (IOException) { return table; }
        catch (UnauthorizedAccessException) { return table; }
        foreach (var task in tasks)
        {
            try
            {
                var tid = Path.GetFileName(task);
                var name = tid == pid.ToString(CultureInfo.InvariantCulture) ? "main" : GroupName(File.ReadAllText(Path.Combine(task, "comm")).Trim());
                // schedstat's first figure is the time on the processor in nanoseconds (stat counts 10 ms ticks).
                var ns = double.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                table.TryGetValue(name, out var sum);
                table[name] = new ThreadTime(sum.Ms + ns / 1e6, sum.Threads + 1);
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return table;
    }

    private static string GroupName(string comm)
    {
        var end = comm.Length;
        while (end > 0 && char.IsAsciiDigit(comm[end - 1])) end--;
        return end < comm.Length && end > 0 ? comm[..end] + "#" : comm;
    }

    // Per build, each thread group's median over the runs (a group missing from a run counts 0 there), largest first.
    private static void ReportThreads(List<(GameBuild App, List<Dictionary<string, ThreadTime>> Runs)> builds)
    {
        if (builds.All(b => b.Runs.All(r => r.Count == 0))) return;
        var names = builds.SelectMany(b => b.Runs.SelectMany(r => r.Keys)).Distinct().ToList();
        double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
        }
        var rows = names.Select(name => (Name: name, Builds: builds.Select(b => (
            Ms: Median(b.Runs.Select(r => r.TryGetValue(name, out var t) ? t.Ms : 0)),
            Threads: Median(b.Runs.Select(r => r.TryGetValue(name, out var t) ? (double)t.Threads : 0)))).ToList()))
            .OrderByDescending(r => r.Builds.Max(b => b.Ms)).ToList();
        Console.WriteLine("processor time by thread at the floor's first frame (ms, median over the runs; threads alive in brackets):");
        for (var i = 0; i < builds.Count; i++) Console.WriteLine($"  [{i}] {builds[i].App.Label}");
        Console.WriteLine($"  {"thread",-18}" + string.Concat(builds.Select((_, i) => $"{"[" + i + "]",14}")));
        foreach (var row in rows)
            Console.WriteLine($"  {row.Name,-18}" + string.Concat(row.Builds.Select(b => $"{b.Ms,8:0} ({b.Threads,2:0})")));
        Console.WriteLine($"  {"live threads, sum",-18}" + string.Concat(builds.Select(b => $"{Median(b.Runs.Select(r => r.Values.Sum(t => t.Ms))),8:0}     ")));
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void Report(string what, List<long> times, string note)
    {
        times.Sort();
        Console.WriteLine($"{what}: median {times[times.Count / 2]} ms, best {times[0]} ms ({times.Count} runs, {note})");
    }
}

/// <summary>A returning player's factory floor played in this process, as the scripted player plays it: each frame a
/// fixed 1/60 s step, as fast as it draws. Main-thread allocation does not depend on the machine's load; the times do,
/// the processor times less so. Then one steady frame is recorded as its raylib calls and drawn again with nothing
/// else, in turns with the engine's own frames, so the engine's cost is seen beside the renderer's.</summary>
internal static class FloorFrameBench
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    public static int Run(int frames, bool listAllocations = false)
    {
        var data = Directory.CreateTempSubdirectory("tw-floorframe-").FullName;
        var seed = Directory.CreateTempSubdirectory("tw-floorframe-seed-").FullName;
        try
        {
            if (!StartupBench.SeedReturningPlayer(new StartupBench.GameBuild(StartupBench.App, []), data, seed, busy: true)) return 1;
            PersistentData.SetOverride(data);
            RecordingBackend? window = null;
            using var host = Tarnwicks.App.AppHost.Start(() => window = new RecordingBackend(new RaylibBackend(540, 960, "Floor frame benchmark", multisampling: false)), null);
            var engine = host.Engine;
            engine.Backend.WaitForNextFrame(0);
            Console.WriteLine($"renderer: {RaylibBackend.RendererName()}");
            // Onto the floor (its first frame; loading runs on the pool, which gets a moment now and then), then settled.
            var toFloor = 0;
            for (; toFloor < 3000 && Tarnwicks.Scenes.GameSceneCompanion.StartupMilliseconds is null; toFloor++)
            {
                engine.Step(1f / 60f);
                if (toFloor % 4 == 0) Thread.Sleep(1);
            }
            if (toFloor == 3000)
            {
                Console.Error.WriteLine("the factory floor never loaded");
                return 1;
            }
            for (var i = 0; i < 600; i++) engine.Step(1f / 60f);
            Console.WriteLine($"floor reached after {toFloor} frames; {frames} steady frames measured after 600 more");
            if (listAllocations) ListAllocations(engine, frames);
            else
            {
                MeasureFrames(engine, window!, frames);
                CompareWithReplay(engine, window!, frames);
                ReportMemory(window!.Inner);
            }
            engine.Quit();
            engine.Run(1);
            return 0;
        }
        finally
        {
            PersistentData.SetOverride(null);
            Directory.Delete(seed, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    // Bytes, wall time and main-thread processor time of each frame, and where the frame's wall time went.
    private static void MeasureFrames(GameEngine engine, RecordingBackend window, int frames)
    {
        var bytes = new long[frames];
        var ms = new double[frames];
        var cpu = new double[frames];
        var present = new double[frames];
        var phases = new double[Phases.Length, frames];
        var batches = new double[frames];
        var filled = new double[frames];
        var rectangles = new double[frames];
        var timings = new FrameTimings();
        engine.Timings = timings;
        window.Inner.CountDraws = true;
        for (var i = 0; i < frames; i++)
        {
            timings.Clear();
            var presentBefore = window.PresentNanoseconds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = ThreadClock.Nanoseconds();
            var start = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu[i] = (ThreadClock.Nanoseconds() - cpuBefore) / 1e6;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            present[i] = (window.PresentNanoseconds - presentBefore) / 1e6;
            foreach (var phase in Phases) phases[(int)phase, i] = FrameTimings.Milliseconds(timings[phase]);
            var drawn = window.Inner.LastFrame;
            (batches[i], filled[i], rectangles[i]) = (drawn.Breaks, drawn.ScreensFilled, drawn.ScreensFilledByRectangles);
        }
        engine.Timings = null;
        window.Inner.CountDraws = false;
        var beforeRenderer = cpu.Zip(present, (c, p) => c - p).ToArray();
        Console.WriteLine($"main-thread bytes per frame: median {Median(bytes)}, mean {bytes.Average():F0}, worst {bytes.Max()}, frames with none {bytes.Count(b => b == 0)}");
        Console.WriteLine($"frame time (ms, whole step with the renderer): median {Median(ms):F2}, 99th {Percentile(ms, 99):F2}");
        Console.WriteLine($"main-thread processor time per frame (ms): all {Median(cpu):F3} median / {cpu.Average():F3} mean; " +
                          $"before the renderer {Median(beforeRenderer):F3} median / {beforeRenderer.Average():F3} mean; presenting (raylib's flush and swap) {Median(present):F3} median");
        Console.WriteLine($"batch breaks a frame (as drawn): median {Median(batches):F0}, worst {batches.Max():F0}; screens filled a frame (the clear not counted): median {Median(filled):F2}, solid rectangles {Median(rectangles):F2} of them");
        Console.WriteLine("where the frame's wall time goes (ms; the mean adds up to the step, the median does not):");
        foreach (var phase in Phases)
        {
            var row = Enumerable.Range(0, frames).Select(i => phases[(int)phase, i]).ToArray();
            Console.WriteLine($"  {Describe(phase),-44} median {Median(row),7:F3}  mean {row.Average(),7:F3}");
        }
        var ahead = Phases.Where(p => p != FramePhase.Present).Sum(p => Enumerable.Range(0, frames).Average(i => phases[(int)p, i]));
        Console.WriteLine($"  {"all but presenting",-44}                 mean {ahead,7:F3}");
    }

    // Which frames allocated, in which phases, and which pieces of work did. Counting by piece costs time, so the
    // frame's times are not taken here.
    private static void ListAllocations(GameEngine engine, int frames)
    {
        var timings = new FrameTimings(sites: true);
        using var types = new AllocatedTypes(AllocatedTypes.CurrentThreadId());
        engine.Timings = timings;
        // Kept in arrays made ahead and written out afterwards, so the listing allocates nothing while it counts.
        var frameBytes = new long[frames];
        var phaseBytes = new long[frames, Phases.Length];
        for (var i = 0; i < frames; i++)
        {
            timings.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1f / 60f);
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            for (var p = 0; p < Phases.Length; p++) phaseBytes[i, p] = timings.BytesIn(Phases[p]);
        }
        engine.Timings = null;
        types.Stop();
        var total = frameBytes.Sum();
        var allocating = Enumerable.Range(0, frames).Where(i => frameBytes[i] > 0)
            .Select(i => $"  frame {i}: {frameBytes[i]} B ({string.Join(", ", Enumerable.Range(0, Phases.Length).Where(p => phaseBytes[i, p] > 0).Select(p => $"{Phases[p]} {phaseBytes[i, p]}"))})").ToList();
        Console.WriteLine($"main-thread bytes over {frames} frames: {total} ({total / (double)frames:F1} B a frame), in {allocating.Count} frames (the count by piece adds a little of its own)");
        foreach (var line in allocating.Take(60)) Console.WriteLine(line);
        if (allocating.Count > 60) Console.WriteLine($"  ... and {allocating.Count - 60} more");
        Console.WriteLine("pieces of work that allocated (bytes, times):");
        foreach (var (site, bytes, times) in timings.Sites!.Report()) Console.WriteLine($"  {bytes,8} B {times,5}x  {site}");
        Thread.Sleep(2000); // the runtime's events come in behind
        Console.WriteLine("what the main thread allocated, by type, as the runtime samples it (bytes, objects):");
        foreach (var (type, bytes, objects) in types.Report().Take(40)) Console.WriteLine($"  {bytes,8} B {objects,6}  {type}");
    }

    private static string Describe(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Update => "update (fixed, starts, updates, main-thread work)",
        FramePhase.Reactive => "views: reactive frame work and timers",
        FramePhase.LateUpdate => "views: late updates",
        FramePhase.Draw => "views: drawing walk (renderers, canvases)",
        FramePhase.Layout => "layout",
        FramePhase.Text => "text layout",
        FramePhase.Submit => "draw submission (calls into the back end)",
        FramePhase.Present => "presenting (raylib's flush and swap)",
        _ => "destroys and end-of-frame work",
    };

    // The engine's frames and the replay of one recorded frame in turns, blocks of 20, medians of the blocks compared:
    // a load that drifts meanwhile shifts both alike.
    private static void CompareWithReplay(GameEngine engine, RecordingBackend window, int frames)
    {
        window.RecordNextFrame();
        engine.Step(1f / 60f);
        if (window.Recorded is not { } list)
        {
            Console.Error.WriteLine("no frame was recorded");
            return;
        }
        Console.WriteLine($"recorded frame: {list.Count} raylib calls ({list.CountOf(DrawOpKind.Texture)} textured quads, glyphs, lines and discs among them, " +
                          $"{list.CountOf(DrawOpKind.Rectangle)} rectangles, {list.CountOf(DrawOpKind.Scissor)} scissors, {list.CountOf(DrawOpKind.Triangle)} triangles)");
        var grouped = list.GroupedByTexture();
        Console.WriteLine($"batch breaks of the recorded calls in the engine's order: {list.Breaks()}; grouped by texture: {grouped.Breaks()}");
        Console.WriteLine("  textures next to each other in the engine's order, most often first: " + string.Join(", ", list.Neighbours().Take(8).Select(n => $"{n.Pair} {n.Count}x")));
        const int block = 20;
        var engineBlocks = new List<(double Wall, double Cpu)>();
        var replayBlocks = new List<(double Wall, double Cpu)>();
        var groupedBlocks = new List<(double Wall, double Cpu)>();
        for (var i = 0; i < block; i++) { list.Replay(); grouped.Replay(); }
        for (var done = 0; done < frames; done += block)
        {
            engineBlocks.Add(Time(() => engine.Step(1f / 60f), block));
            replayBlocks.Add(Time(list.Replay, block));
            groupedBlocks.Add(Time(grouped.Replay, block));
        }
        double Wall(List<(double Wall, double Cpu)> blocks) => Median(blocks.Select(b => b.Wall).ToArray());
        double Cpu(List<(double Wall, double Cpu)> blocks) => Median(blocks.Select(b => b.Cpu).ToArray());
        Console.WriteLine($"engine frame:   {Wall(engineBlocks):F3} ms wall, {Cpu(engineBlocks):F3} ms main-thread processor");
        Console.WriteLine($"raw replay:     {Wall(replayBlocks):F3} ms wall, {Cpu(replayBlocks):F3} ms main-thread processor");
        Console.WriteLine($"grouped replay: {Wall(groupedBlocks):F3} ms wall, {Cpu(groupedBlocks):F3} ms main-thread processor (the same calls grouped by texture, layering ignored)");
        Console.WriteLine($"ratio engine / replay: {Wall(engineBlocks) / Wall(replayBlocks):F2} wall, {Cpu(engineBlocks) / Cpu(replayBlocks):F2} processor; " +
                          $"engine / grouped replay: {Wall(engineBlocks) / Wall(groupedBlocks):F2} wall, {Cpu(engineBlocks) / Cpu(groupedBlocks):F2} processor (medians of {engineBlocks.Count} blocks of {block} frames each)");
    }

    private static (double Wall, double Cpu) Time(Action frame, int frames)
    {
        var cpu = ThreadClock.Nanoseconds();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return (clock.Elapsed.TotalMilliseconds / frames, (ThreadClock.Nanoseconds() - cpu) / 1e6 / frames);
    }

    // Where the resident memory goes, as far as the process can tell: the kernel's resident pages by mapping (anonymous
    // memory holds the managed heap, the window library's and the software renderer's allocations, the textures
    // among them; files are the mapped code; shared memory the runtime's double-mapped code and the X images), the
    // managed heap, and the textures and font atlases as uploaded.
    private static void ReportMemory(RaylibBackend window)
    {
        var resident = ProcessMemory.Status(Environment.ProcessId, "VmRSS");
        var info = GC.GetGCMemoryInfo();
        var committedBefore = info.TotalCommittedBytes;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        info = GC.GetGCMemoryInfo();
        Console.WriteLine($"resident (VmRSS): {resident / 1024.0:F1} MB on the running floor, {ProcessMemory.Status(Environment.ProcessId, "VmRSS") / 1024.0:F1} MB after a full collection; peak {ProcessMemory.Status(Environment.ProcessId, "VmHWM") / 1024.0:F1} MB");
        Console.WriteLine($"managed heap: {committedBefore / 1048576.0:F1} MB committed on the running floor; after a full collection {info.HeapSizeBytes / 1048576.0:F1} MB live, {info.TotalCommittedBytes / 1048576.0:F1} MB committed" +
                          $" (GC: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {System.Runtime.GCSettings.LatencyMode})");
        var (textures, textureBytes) = window.TextureMemory();
        var (atlases, atlasBytes, sizes) = window.AtlasMemory();
        Console.WriteLine($"textures: {textures}, {textureBytes / 1048576.0:F1} MB of pixels; font atlases: {atlases}, in pages of {atlasBytes / 1048576.0:F1} MB shared with the shapes");
        Console.WriteLine($"  atlases: {sizes}");
        Console.WriteLine("  textures: " + string.Join(", ", window.Textures().Select(t => $"{t.Name} {t.Width} x {t.Height} {t.Bytes / 1048576.0:F1} MB")));
        ProcessMemory.ReportMappings(Environment.ProcessId);
    }

    private static long Median(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double Median(double[] values) => Percentile(values, 50);

    private static double Percentile(double[] values, int percent)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
    }
}

/// <summary>The runtime's sampled object allocations of one thread, by type (a closure's or a state machine's type
/// names the method that made it). The events come in on another thread, behind the allocations.</summary>
internal sealed class AllocatedTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly long _thread;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, (long Bytes, long Objects)> _types = new();
    private bool _ready;
    private DateTime _until = DateTime.MaxValue;

    /// <summary>Allocations after now are not counted (those before still come in).</summary>
    public void Stop() => _until = DateTime.UtcNow;

    public AllocatedTypes(long osThreadId)
    {
        _thread = osThreadId;
        _ready = true;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    public static long CurrentThreadId() => OperatingSystem.IsLinux() ? GetTid() : Environment.CurrentManagedThreadId;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // GC events and every sampled object allocation.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x200001);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_ready || e.OSThreadId != _thread || e.TimeStamp > _until || e.EventName is null || !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal)) return;
        try
        {
            var type = (IntPtr)e.Payload![e.PayloadNames!.IndexOf("TypeID")]!;
            var objects = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")], CultureInfo.InvariantCulture);
            var bytes = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")], CultureInfo.InvariantCulture);
            _types.AddOrUpdate(type, (bytes, objects), (_, sum) => (sum.Bytes + bytes, sum.Objects + objects));
        }
        catch (Exception x) when (x is InvalidCastException or FormatException or OverflowException or ArgumentException) { }
    }

    public IEnumerable<(string Type, long Bytes, long Objects)> Report() =>
        _types.Select(t => (Name(t.Key), t.Value.Bytes, t.Value.Objects)).OrderByDescending(t => t.Bytes);

    private static string Name(IntPtr methodTable)
    {
        try { return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(methodTable))?.ToString() ?? "?"; }
        catch (Exception) { return $"type 0x{methodTable:x}"; }
    }
}

/// <summary>A process's resident memory as the kernel tells it (Linux; elsewhere nothing is reported).</summary>
internal static class ProcessMemory
{
    /// <summary>The resident pages by mapping: anonymous memory as one group (the managed heap, native allocations,
    /// the software renderer's textures), files by name, the runtime's double-mapped code apart.</summary>
    public static void ReportMappings(int pid)
    {
        var groups = new Dictionary<string, long>();
        // The managed heap lives in one large reserved range, committed piece by piece: a run of adjacent anonymous
        // mappings of many gigabytes is told apart from the rest of the anonymous memory.
        var anonymous = new List<(ulong Start, ulong End, long Kb)>();
        try
        {
            string? name = null;
            (ulong Start, ulong End) range = default;
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (IsMappingHeader(line))
                {
                    name = MappingGroup(line);
                    var dash = line.IndexOf('-');
                    range = (ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        ulong.Parse(line.AsSpan(dash + 1, line.IndexOf(' ') - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    continue;
                }
                if (name is null || !line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                if (name == AnonymousGroup) anonymous.Add((range.Start, range.End, kb));
                else groups[name] = groups.GetValueOrDefault(name) + kb;
            }
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        for (var i = 0; i < anonymous.Count;)
        {
            var j = i;
            long kb = anonymous[i].Kb;
            while (j + 1 < anonymous.Count && anonymous[j + 1].Start == anonymous[j].End) kb += anonymous[++j].Kb;
            var name = anonymous[j].End - anonymous[i].Start >= 16UL << 30 ? "anonymous: the managed heap's range" : "anonymous: the rest (native allocations, textures, stacks)";
            groups[name] = groups.GetValueOrDefault(name) + kb;
            i = j + 1;
        }
        Console.WriteLine("  resident pages by mapping (MB):");
        foreach (var (group, kb) in groups.OrderByDescending(g => g.Value).Take(16))
            Console.WriteLine($"    {kb / 1024.0,7:F1}  {group}");
        Console.WriteLine($"    {groups.Values.Sum() / 1024.0,7:F1}  all");
    }

    public static long Status(int pid, string key)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }

    private const string AnonymousGroup = "anonymous";

    private static bool IsMappingHeader(string line)
    {
        var space = line.IndexOf(' ');
        if (space <= 0) return false;
        var range = line.AsSpan(0, space);
        if (range.IndexOf('-') <= 0) return false;
        foreach (var c in range) if (c != '-' && !char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static string MappingGroup(string header)
    {
        var parts = header.Split((char[]?)null, 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6) return AnonymousGroup;
        var path = parts[5].Trim();
        if (path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) return "runtime's executable memory (double-mapped)";
        if (path.StartsWith("[heap]", StringComparison.Ordinal)) return "native heap (brk)";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "main stack";
        if (path.StartsWith('[')) return path;
        if (path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal)) return "shared memory " + path.Split(' ')[0];
        return Path.GetFileName(path.Replace(" (deleted)", "", StringComparison.Ordinal));
    }
}
