/*
 * Starts the server as a child process on a temporary data folder, drives it with many Player
 * clients and prints latency, error, processor and database figures. LoadRun.RunAsync holds the
 * whole sequence: the players' tasks follow one shared stopwatch, the optional heavy and abuse
 * loops run until the crowd is done, and then the server is killed, restarted on the same folder
 * and asked for what it kept. The exit code is 0 for a run without errors or losses, 1 otherwise,
 * and 2 when the server file is missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

// Simulated players against the standalone backend on loopback. Each player logs in from a loopback address of its
// own (the server counts account creations per address), joins a leaderboard and then calls at a steady pace:
// reads and writes of its user data, friend functions, score posts and board reads. After the run the server is
// killed, started again on the same data, and every player's last acknowledged writes are read back.
//
//   dotnet run -c Release --project bench/Tarnwicks.LoadBench -- [--players 1000] [--seconds 60] [--rate 3300]
//       [--heavy] [--heavy-keys 10] [--heavy-value 32768] [--abuse] [--server PATH/Tarnwicks.dll]
//
// --rate is the crowd's total request rate aimed at; --heavy adds one account that sends the largest user-data
// update it may, one after the other, as fast as it is answered; --abuse adds one hostile client per kind of abuse
// (Abuse.cs), each as fast as it is answered, and reports what they got and how much the database grew.

var options = LoadOptions.Parse(args);
return await LoadRun.RunAsync(options);

/// <summary>
/// Parse holds Players and Rate to at least 1, and LoadRun relies on that when it divides by them.
/// </summary>
internal sealed record LoadOptions(int Players, int Seconds, double Rate, bool Heavy, int HeavyKeys, int HeavyValue, string Server, bool Abuse = false)
{
    /// <summary>
    /// Also places the heavy account: its index is taken from above this limit, so it cannot fall
    /// on one of the crowd's.
    /// </summary>
    public const int MaxPlayers = 2000;
    public const int MaxSeconds = 180;

    /// <summary>
    /// A number out of range is moved to the nearest limit without a message, so "--players 5000"
    /// runs 2000. An unknown option or a missing value throws.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        int players = 1000, seconds = 60, heavyKeys = 10, heavyValue = 32 * 1024;
        double rate = 3300;
        var heavy = false;
        var abuse = false;
        string? server = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is used up and not read as the next
            // option. When it throws, the index has not moved and args[i] still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--players": players = Math.Clamp(Int(), 1, MaxPlayers); break;
                case "--seconds": seconds = Math.Clamp(Int(), 5, MaxSeconds); break;
                case "--rate": rate = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 1, 50_000); break;
                case "--heavy": heavy = true; break;
                case "--abuse": abuse = true; break;
                case "--heavy-keys": heavyKeys = Math.Clamp(Int(), 1, 200_000); break;
                case "--heavy-value": heavyValue = Math.Clamp(Int(), 1, 2 * 1024 * 1024); break;
                case "--server": server = Path.GetFullPath(Next()); break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        // The right side of ?? runs only when --server was not given, so a named server works
        // outside the repository too.
        return new LoadOptions(players, seconds, rate, heavy, heavyKeys, heavyValue, server ?? OwnReleaseBuild(), abuse);
    }

    /// <summary>
    /// Climbs to the folder that holds Tarnwicks.slnx and builds the path from there. Whether the
    /// dll exists is not checked here; RunAsync does that.
    /// </summary>
    private static string OwnReleaseBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwicks.slnx")))
                return Path.Combine(dir.FullName, "src", "Tarnwicks.App", "bin", "Release", "net10.0", "Tarnwicks.dll");
        throw new InvalidOperationException("Run from the repository, or name the server with --server.");
    }
}

/// <summary>The standalone server in a process of its own, on a data folder that outlives a kill.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process mProcess;
    public string Address { get; }
    public int Pid => mProcess.Id;

    private ServerProcess(Process process, string address)
    {
        mProcess = process;
        Address = address;
    }

    /// <summary>
    /// Returns once the first output line starts with "Backend listening". Another first line, an
    /// end of output or 60 seconds of silence kills the process and throws with the error text
    /// collected so far.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dll, string data, int port)
    {
        // Prefers the host named by DOTNET_HOST_PATH and otherwise looks for "dotnet" on the
        // search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--backend");
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        // The folder belongs to the caller, so a second start with the same folder finds what the
        // first server stored.
        start.Environment["TARNWICKS_DATA_DIR"] = data;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            // The handler runs on pool threads, hence the lock. Nothing more is added once the
            // text has reached 20,000 characters, so a noisy server cannot fill the memory.
            lock (errors) if (errors.Length < 20_000) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        var ready = process.StandardOutput.ReadLineAsync();
        // Result does not block here, since it is read only after WhenAny has named that task as
        // finished. Comparing with != true also treats a null line, the end of output, as a
        // failure.
        if (await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(60))) != ready || ready.Result?.StartsWith("Backend listening", StringComparison.Ordinal) != true)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The server did not come up: " + errors);
        }
        // Keeps reading the output to its end. If nobody did, the pipe could fill up and the
        // server would hang on its next write.
        _ = process.StandardOutput.ReadToEndAsync();
        ServerErrors = errors;
        return new ServerProcess(process, $"http://127.0.0.1:{port}");
    }

    /// <summary>
    /// Belongs to the server started last, because StartAsync replaces it each time; the final
    /// report therefore shows the log of the restarted one.
    /// </summary>
    public static StringBuilder ServerErrors { get; private set; } = new();

    /// <summary>Processor seconds the server has used so far.</summary>
    public double ProcessorSeconds()
    {
        // Process caches its figures, so without the refresh a later call could return the earlier
        // processor time.
        mProcess.Refresh();
        return mProcess.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>
    /// May be called again after the process has ended, as Dispose does. Waiting for the exit
    /// matters because callers next restart on the same port and data or open the database file.
    /// </summary>
    public void Kill()
    {
        if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
        mProcess.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        mProcess.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is given back at once for the server to
    /// take.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>One simulated player: its own loopback address and connection, and what the server acknowledged.</summary>
internal sealed class Player
{
    /// <summary>
    /// The user-data key that holds the number of the player's latest write, which CheckHeldAsync
    /// reads back.
    /// </summary>
    public const string CounterKey = "bench.n";
    /// <summary>
    /// The position is step % 10, matching the cases of StepAsync, so both must change together.
    /// The apostrophe at position 7 tells the round's second UpdateUserData from the first at
    /// position 1.
    /// </summary>
    public static readonly string[] StepNames =
        ["GetUserData", "UpdateUserData", "hasNotification", "getFriends", "score", "board", "GetTime", "UpdateUserData'", "getUserData", "GetAccountInfo"];
    private static readonly string LeaderboardCredential = ReadCredential("LeaderboardCredential");
    public static readonly string EventCredential = ReadCredential("EventCredential");

    private readonly HttpClient mHttp;
    private readonly string mServer;
    public readonly string CustomId;
    /// <summary>
    /// Null until LoginAsync sets Ticket and Id and JoinAsync sets Group. A null Group later marks
    /// a player that never joined and is left out of the read-back.
    /// </summary>
    public string? Ticket, Id, Group;
    /// <summary>
    /// The Sent counters rise before a call and the Acknowledged ones after a 200, so what the
    /// server holds should lie between them. No lock is needed, as a player makes one call at a
    /// time.
    /// </summary>
    public long Sent, Acknowledged, ScoreSent, ScoreAcknowledged;

    public Player(int index, string server, string run, IPAddress? address = null)
    {
        mServer = server;
        CustomId = $"bench-{run}-{index}";
        var local = address ?? new IPAddress([127, 0, (byte)(10 + index / 250), (byte)(1 + index % 250)]);
        // One connection per player, kept through ten idle minutes, which is longer than the
        // longest run. The 30-second timeout shows up as a TaskCanceledException, which the loops
        // count as a failure.
        mHttp = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10),
            ConnectCallback = async (context, token) =>
            {
                // NoDelay sends small requests at once, so that buffering in the socket does not
                // add to the measured latency.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what makes the server see the player's own
                    // address; port 0 leaves the port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    // From here on the stream owns the socket and closes it. On the failure path
                    // below there is no stream yet, so the socket is disposed by hand.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Gives an empty text when no settings file is found on the way up. A file that is found must
    /// contain the name.
    /// </summary>
    private static string ReadCredential(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "settings", "backend.json");
            if (File.Exists(file)) return JsonNode.Parse(File.ReadAllText(file))![name]!.GetValue<string>();
        }
        return "";
    }

    /// <summary>
    /// With basic set, the request carries the leaderboard credential; the overload below takes the
    /// credential as text instead.
    /// </summary>
    public Task<(int Status, JsonNode? Body)> Send(HttpMethod method, string path, JsonNode? body, bool basic = false) =>
        SendBytes(method, path, body is null ? null : Encoding.UTF8.GetBytes(body.ToJsonString()), basic);

    public Task<(int Status, JsonNode? Body)> Send(HttpMethod method, string path, JsonNode? body, string credential) =>
        SendBytes(method, path, body is null ? null : Encoding.UTF8.GetBytes(body.ToJsonString()), credential: credential);

    /// <summary>A body given as bytes, sent as they are: the heavy account sends one large body again and again
    /// without making it anew, so its own allocations do not slow the crowd's side of the benchmark.</summary>
    public async Task<(int Status, JsonNode? Body)> SendBytes(HttpMethod method, string path, byte[]? body, bool basic = false, string? credential = null)
    {
        using var request = new HttpRequestMessage(method, mServer + path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        if (Ticket is not null) request.Headers.Add("X-Session-Ticket", Ticket);
        if (basic || credential is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", credential ?? LeaderboardCredential);
        using var answer = await mHttp.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        JsonNode? parsed = null;
        // An empty body or one that is not JSON becomes null while the status is kept, so callers
        // can still judge the answer by its status.
        try { parsed = text.Length > 0 ? JsonNode.Parse(text) : null; }
        catch (System.Text.Json.JsonException) { }
        return ((int)answer.StatusCode, parsed);
    }

    public Task<(int Status, JsonNode? Body)> Service(string operation, JsonNode body) => Send(HttpMethod.Post, "/service/" + operation, body);

    /// <summary>
    /// The function's own result comes back inside the service answer, under data and then
    /// FunctionResult, which is where callers look for it.
    /// </summary>
    public Task<(int Status, JsonNode? Body)> Function(string name, JsonObject parameter) =>
        Service("ExecuteCloudScript", new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = parameter, ["GenerateEvent"] = true });

    /// <summary>
    /// CreateAccount lets the same call serve the first login and the one after the restart, which
    /// uses the same CustomId and so should find the same account. An answer of 200 is expected to
    /// carry both ticket and id.
    /// </summary>
    public async Task<bool> LoginAsync()
    {
        var (status, body) = await Service("LoginWithCustomID", new JsonObject { ["CustomId"] = CustomId, ["CreateAccount"] = true });
        if (status != 200) return false;
        Ticket = body!["data"]!["SessionTicket"]!.GetValue<string>();
        Id = body["data"]!["PlayFabId"]!.GetValue<string>();
        return true;
    }

    public async Task<bool> JoinAsync(string leaderboard)
    {
        var (status, body) = await Send(HttpMethod.Post, "/leaderboard/join_leaderboard_group",
            new JsonObject { ["leaderboard_id"] = leaderboard, ["player_uid"] = Id, ["nickname"] = "Bench", ["score"] = 0 }, basic: true);
        if (status != 200) return false;
        Group = body!["leaderboard_group_uid"]!.GetValue<string>();
        return true;
    }

    /// <summary>The step-th call of the player's round of ten; true when it was answered 200.</summary>
    public async Task<bool> StepAsync(long step)
    {
        switch (step % 10)
        {
            case 0:
                return (await Service("GetUserData", new JsonObject { ["Keys"] = new JsonArray(CounterKey, "shortplayerstate") })).Status == 200;
            case 1:
            case 7:
                // Fixed before the call, so the number counts as sent even if no answer comes. The
                // first write stores 1 with 17 coins, the second 2 with 34.
                var n = ++Sent;
                var (status, _) = await Service("UpdateUserData", new JsonObject
                {
                    ["Data"] = new JsonObject { [CounterKey] = n.ToString(CultureInfo.InvariantCulture), ["shortplayerstate"] = $"{{\"coins\":\"{n * 17}\",\"chapter\":2}}" },
                });
                if (status == 200) Acknowledged = Math.Max(Acknowledged, n);
                return status == 200;
            case 2:
                return (await Function("hasNotification", new JsonObject { ["PlayFabId"] = Id })).Status == 200;
            case 3:
                return (await Function("getFriends", new JsonObject { ["PlayFabId"] = Id })).Status == 200;
            case 4:
                // Each post is one higher than the last, so the score read back tells which post
                // was the latest to be kept.
                var score = ++ScoreSent;
                var posted = await Send(HttpMethod.Put, $"/leaderboard/leaderboard_groups/{Group}/players/{Id}",
                    new JsonObject { ["score"] = score, ["nickname"] = "Bench", ["player_uid"] = Id }, basic: true);
                if (posted.Status == 200) ScoreAcknowledged = Math.Max(ScoreAcknowledged, score);
                return posted.Status == 200;
            case 5:
                return (await Send(HttpMethod.Get, $"/leaderboard/leaderboard_groups/{Group}/players?current_player_id={Id}", null)).Status == 200;
            case 6:
                return (await Service("GetTime", new JsonObject())).Status == 200;
            case 8:
                return (await Function("getUserData", new JsonObject { ["PlayFabId"] = Id, ["Keys"] = new JsonArray("shortplayerstate") })).Status == 200;
            // Reached by position 9, the last of the round.
            default:
                return (await Service("GetAccountInfo", new JsonObject())).Status == 200;
        }
    }

    /// <summary>After the restart: the counter and the score read back lie between what was acknowledged and what was sent.</summary>
    public async Task<(bool Data, bool Score)> CheckHeldAsync()
    {
        // A player that cannot log in again counts as lost for both checks.
        if (!await LoginAsync()) return (false, false);
        var (_, data) = await Service("GetUserData", new JsonObject { ["Keys"] = new JsonArray(CounterKey) });
        var text = data?["data"]?["Data"]?[CounterKey]?["Value"]?.GetValue<string>();
        // A missing value counts as 0, which passes only if no write was acknowledged.
        var value = text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture);
        var (_, board) = await Send(HttpMethod.Get, $"/leaderboard/leaderboard_groups/{Group}/players?current_player_id={Id}", null);
        // The board marks the asking player's row with current_player. Without such a row the
        // score is 0.
        var mine = board?["surrounding_players"]?.AsArray().FirstOrDefault(r => r?["current_player"]?.GetValue<bool>() == true);
        var score = (long)(mine?["score"]?.GetValue<double>() ?? 0);
        // With 11 acknowledged and 12 sent, both 11 and 12 pass: the last write may have been
        // stored although its answer never arrived. A 10 would mean an acknowledged write is gone.
        return (value >= Acknowledged && value <= Sent, score >= ScoreAcknowledged && score <= ScoreSent);
    }
}

internal static class LoadRun
{
    private static readonly TimeSpan RampUp = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(LoadOptions options)
    {
        if (!File.Exists(options.Server))
        {
            Console.Error.WriteLine($"No server at {options.Server}; build it first: dotnet build -c Release src/Tarnwicks.App");
            return 2;
        }
        // Raises the pool's floor, since above it new threads are added only slowly and a burst of
        // answers would wait in this process and look like server latency.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var data = Directory.CreateTempSubdirectory("tarnwicks-load-").FullName;
        // Used for both starts, so the address each Player keeps is still right after the restart.
        var port = ServerProcess.FreePort();
        // Eight hex digits that go into custom ids and board names, keeping the names of one run
        // apart from another's.
        var run = Guid.NewGuid().ToString("N")[..8];
        Console.WriteLine($"Server {options.Server}");
        Console.WriteLine($"{options.Players} players, {options.Seconds} s, aiming at {options.Rate:0} requests/s{(options.Heavy ? $", plus one account sending {options.HeavyKeys} keys of {options.HeavyValue} characters a call" : "")}");
        Console.WriteLine($"Machine: {Environment.ProcessorCount} processors, load average before {LoadAverage()}");
        try
        {
            var server = await ServerProcess.StartAsync(options.Server, data, port);
            var players = Enumerable.Range(0, options.Players).Select(i => new Player(i, server.Address, run)).ToList();
            // Each player's task fills only its own slot, so these lists need no lock.
            var latencies = new List<double>[options.Players];
            var byKind = new List<double>[options.Players];
            var logins = new List<double>();
            var errors = 0L;
            var errorKinds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            var clock = Stopwatch.StartNew();
            // Measuring starts at 7 seconds and the run ends at 5 plus the chosen seconds, so 60
            // gives a window of 58. The least allowed value, 5, still leaves 3.
            var measureFrom = RampUp + TimeSpan.FromSeconds(2);
            var end = RampUp + TimeSpan.FromSeconds(options.Seconds);
            // 3300 requests a second over 1000 players is 3.3 each, or one call about every 303
            // ms.
            var perPlayer = options.Rate / options.Players;
            var cpuAtStart = 0.0;
            var cpuMarked = 0;

            async Task PlayAsync(int index)
            {
                var player = players[index];
                var mine = latencies[index] = new List<double>(4096);
                var kinds = byKind[index] = new List<double>(4096);
                // Players arrive spread over the ramp, as a crowd does.
                var arrival = RampUp * (index / (double)options.Players);
                // Player 500 of 1000 waits 2.5 seconds.
                await Task.Delay(arrival);
                var watch = Stopwatch.StartNew();
                var joined = false;
                // An exception is counted under its type here and again as "login" below, so the
                // kinds can add up to more than the errors.
                try { joined = await player.LoginAsync() && await player.JoinAsync("bench-cup-" + run); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { errorKinds.AddOrUpdate("login " + e.GetType().Name, 1, (_, n) => n + 1); }
                // The list is shared by all players, hence the lock. Failed logins are timed as
                // well.
                lock (logins) logins.Add(watch.Elapsed.TotalMilliseconds);
                if (!joined)
                {
                    Interlocked.Increment(ref errors);
                    errorKinds.AddOrUpdate("login", 1, (_, n) => n + 1);
                    return;
                }
                var interval = TimeSpan.FromSeconds(1 / perPlayer);
                // A random part of one interval keeps players from calling in step with each
                // other.
                var next = clock.Elapsed + interval * Random.Shared.NextDouble();
                for (long step = 0; ; step++)
                {
                    // The plan moves on by whole intervals, whatever a call took. A player that
                    // falls behind makes its calls back to back until it has caught up, which
                    // holds the total rate near the target; the time it was late is not part of
                    // the latency.
                    if (next > clock.Elapsed) await Task.Delay(next - clock.Elapsed);
                    next += interval;
                    // Taken once per call and used for both decisions: a call begun before the end
                    // is finished and recorded, even if its answer comes later.
                    var at = clock.Elapsed;
                    if (at >= end) return;
                    // The exchange lets exactly one task, the first past the mark, read the
                    // server's starting processor time.
                    if (at >= measureFrom && Interlocked.Exchange(ref cpuMarked, 1) == 0) cpuAtStart = server.ProcessorSeconds();
                    var started = Stopwatch.GetTimestamp();
                    bool ok;
                    try { ok = await player.StepAsync(step); }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        ok = false;
                        errorKinds.AddOrUpdate(e.GetType().Name, 1, (_, n) => n + 1);
                    }
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    if (at >= measureFrom)
                    {
                        // A failed call is stored as a negative time, so it counts as a request
                        // but can be left out of the percentiles.
                        mine.Add(ok ? ms : -ms);
                        // Must be added together with the time above, because the report pairs the
                        // two lists by position.
                        kinds.Add(step % 10);
                    }
                    if (!ok)
                    {
                        Interlocked.Increment(ref errors);
                        errorKinds.AddOrUpdate("step " + step % 10, 1, (_, n) => n + 1);
                    }
                }
            }

            using var stopHeavy = new CancellationTokenSource();
            var heavy = options.Heavy ? HeavyAsync(server.Address, run, options, stopHeavy.Token) : Task.FromResult((Calls: 0L, Refused: 0L, Ms: new List<double>()));
            // Read before the abuse clients and the crowd start; the heavy account, if asked for,
            // is already under way.
            var databaseAtStart = Abuse.DatabaseBytes(data);
            var abuse = options.Abuse ? Abuse.RunAsync(server.Address, run, stopHeavy.Token) : Task.FromResult(new List<Abuse.Outcome>());
            await Task.WhenAll(Enumerable.Range(0, options.Players).Select(PlayAsync));
            var measured = clock.Elapsed - measureFrom;
            // Read before the side loops are stopped, so their load is included. Divided by the
            // window it gives cores: 29 processor seconds over 58 seconds is 0.50.
            var cpu = server.ProcessorSeconds() - cpuAtStart;
            // Both side loops share this token; they end after their current call and then hand
            // over their results.
            stopHeavy.Cancel();
            var heavyResult = await heavy;
            var abuseResult = await abuse;

            var all = latencies.Where(l => l is not null).SelectMany(l => l).ToList();
            // Drops the failed calls and sorts, as Pct needs ascending values.
            var okTimes = all.Where(ms => ms >= 0).Order().ToList();
            Console.WriteLine();
            Console.WriteLine($"requests measured   {all.Count} over {measured.TotalSeconds:0.0} s = {all.Count / measured.TotalSeconds:0} /s");
            Console.WriteLine($"latency ms          p50 {Pct(okTimes, 50):0.0}  p95 {Pct(okTimes, 95):0.0}  p99 {Pct(okTimes, 99):0.0}  max {okTimes.LastOrDefault():0.0}");
            // Pairs each player's times with their step numbers, drops failures and takes the p99
            // of each of the ten positions, so the two UpdateUserData steps are listed apart.
            var kindTimes = latencies.Zip(byKind).Where(p => p.First is not null).SelectMany(p => p.First.Zip(p.Second))
                .Where(t => t.First >= 0).GroupBy(t => (int)t.Second).OrderBy(g => g.Key)
                .Select(g => $"{Player.StepNames[g.Key]} {Pct(g.Select(t => t.First).Order().ToList(), 99):0}");
            Console.WriteLine($"p99 by call, ms     {string.Join(", ", kindTimes)}");
            var loginTimes = logins.Order().ToList();
            Console.WriteLine($"login + join ms     p50 {Pct(loginTimes, 50):0.0}  p99 {Pct(loginTimes, 99):0.0}");
            Console.WriteLine($"errors              {errors}{(errorKinds.IsEmpty ? "" : " (" + string.Join(", ", errorKinds.Select(k => $"{k.Key}: {k.Value}")) + ")")}");
            Console.WriteLine($"server processor    {cpu / measured.TotalSeconds:0.00} cores while measured");
            if (options.Heavy)
            {
                var h = heavyResult.Ms.Order().ToList();
                Console.WriteLine($"heavy account       {heavyResult.Calls} calls, {heavyResult.Refused} refused, p50 {Pct(h, 50):0.0} ms, p99 {Pct(h, 99):0.0} ms");
            }
            foreach (var outcome in abuseResult) Console.WriteLine($"abuse {outcome}");
            Console.WriteLine($"load average after  {LoadAverage()}");

            // Every acknowledged write outlives a kill of the server.
            server.Kill();
            // Same data and port as before, so the existing Player objects can log in again and
            // check what was kept.
            using var again = await ServerProcess.StartAsync(options.Server, data, port);
            var checks = new List<(bool Data, bool Score)>();
            // Reads back at most 100 players at a time, one batch after the other, so that the
            // check does not become a burst of its own.
            foreach (var batch in players.Where(p => p.Group is not null).Chunk(100))
                checks.AddRange(await Task.WhenAll(batch.Select(p => p.CheckHeldAsync())));
            var lostData = checks.Count(c => !c.Data);
            var lostScores = checks.Count(c => !c.Score);
            Console.WriteLine($"after a kill        {checks.Count} players read back: {lostData} user-data writes lost, {lostScores} scores lost");
            // Killed before the size is read, so no server is writing meanwhile. The Dispose at
            // the end of the block finds the process already gone.
            again.Kill();
            var databaseAtEnd = Abuse.DatabaseBytes(data);
            Console.WriteLine($"database            {databaseAtStart / 1048576.0:0.0} MiB at the start, {databaseAtEnd / 1048576.0:0.0} MiB at the end: grew {(databaseAtEnd - databaseAtStart) / 1048576.0:0.0} MiB");
            if (ServerProcess.ServerErrors.Length > 0) Console.WriteLine("server log:\n" + ServerProcess.ServerErrors.ToString()[..Math.Min(2000, ServerProcess.ServerErrors.Length)]);
            return errors == 0 && lostData == 0 && lostScores == 0 ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result or an earlier exception.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One account sending the largest update it may, back to back, until the crowd is done.</summary>
    private static async Task<(long Calls, long Refused, List<double> Ms)> HeavyAsync(string server, string run, LoadOptions options, CancellationToken stop)
    {
        var player = new Player(LoadOptions.MaxPlayers + 10, server, run + "-heavy");
        if (!await player.LoginAsync()) return (0, 0, new List<double>());
        var value = new string('x', options.HeavyValue);
        var calls = 0L;
        var refused = 0L;
        var times = new List<double>();
        var map = new JsonObject();
        for (var k = 0; k < options.HeavyKeys; k++) map["k" + k.ToString(CultureInfo.InvariantCulture)] = value;
        // Encoded once and sent unchanged each time; the defaults give 10 values of 32,768
        // characters, about 320 KiB.
        var body = Encoding.UTF8.GetBytes(new JsonObject { ["Data"] = map }.ToJsonString());
        while (!stop.IsCancellationRequested)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var (status, _) = await player.SendBytes(HttpMethod.Post, "/service/UpdateUserData", body);
                if (status != 200) refused++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { refused++; }
            // Refused and failed calls are timed too, unlike the crowd's percentiles.
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            calls++;
        }
        return (calls, refused, times);
    }

    /// <summary>
    /// Nearest rank, for a list already in ascending order: of 200 values, p99 takes position 197,
    /// the 198th smallest. An empty list gives 0, and the Min keeps the position inside the list.
    /// </summary>
    private static double Pct(List<double> sorted, double percent) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * percent / 100) - 1)];

    /// <summary>
    /// Takes the first three numbers of the Linux load file; where it does not exist, the read
    /// throws an IOException and the result is "?".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
