/*
 * Runs nine client loops side by side against the server until the token is cancelled and returns
 * an Outcome for each. Seven kinds come from a table of step delegates that Loop repeats;
 * GiftsAsync and ReferralsAsync have loops of their own because they need several accounts acting
 * in turn. All take their loopback addresses from the shared counter sAddress. DatabaseBytes is
 * separate: the load run calls it near the start and again at the end to work out the growth.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

/// <summary>Hostile clients beside the crowd, one per kind, each from a loopback address of its own and as fast as
/// it is answered: what each got stored or paid is counted, and the database's growth shows what all of it cost.</summary>
internal static class Abuse
{
    /// <summary>
    /// What Taken counts depends on the kind: answers with status 200 in Loop, gifts sent in
    /// GiftsAsync, accounts made in ReferralsAsync. Paid is free text shown after the counts, and
    /// also carries "no login" when a loop could not begin.
    /// </summary>
    public sealed record Outcome(string Kind, long Calls, long Taken, long Refused, string Paid = "")
    {
        public override string ToString() => $"{Kind,-10} {Calls} calls, {Taken} taken, {Refused} refused{(Paid.Length > 0 ? ", " + Paid : "")}";
    }

    /// <summary>The database file's size once its journal is copied in (the journal itself keeps up to 64 MiB of
    /// pages written and already copied, which says nothing of what is stored); 0 before it exists.</summary>
    public static long DatabaseBytes(string folder)
    {
        // Searches at every depth, so the caller needs to know only the data folder and not where
        // the server puts the file below it.
        var file = Directory.EnumerateFiles(folder, "backend.db", SearchOption.AllDirectories).FirstOrDefault();
        if (file is null) return 0;
        // With pooling off, leaving this block really closes the file. The length is read after
        // that, and no idle connection keeps the file open when the folder is deleted later.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var checkpoint = db.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        return new FileInfo(file).Length;
    }

    /// <summary>
    /// Raised by NextAddress and read by NewClient, so one counter sets both a client's address and
    /// its index.
    /// </summary>
    private static int sAddress;

    private static IPAddress NextAddress() => new([127, 0, 200, (byte)Interlocked.Increment(ref sAddress)]);

    private static Player NewClient(string server, string run) => new(100_000 + sAddress, server, run + "-abuse", NextAddress());

    public static async Task<List<Outcome>> RunAsync(string server, string run, CancellationToken stop)
    {
        var big = new string('x', 1_800_000);
        // Each step gets the player and the number of calls made so far, and returns a status
        // code. Only "boards" uses the number, to name a new board each time.
        var kinds = new (string Kind, Func<Player, long, Task<int>> Step)[]
        {
            // New boards, each join carrying a large member of its own.
            ("boards", (p, i) => Status(p.Send(HttpMethod.Post, "/leaderboard/join_leaderboard_group",
                new JsonObject { ["leaderboard_id"] = $"abuse-{run}-{i}", ["player_uid"] = p.Id, ["nickname"] = "Abuser", ["score"] = 1, ["extra"] = big }, basic: true))),
            ("events", (p, _) => Status(p.Send(HttpMethod.Post, "/events/api/webhooks/ostrel_events",
                new JsonObject { ["$eventName"] = "abuse", ["blob"] = new string('e', 63 * 1024) }, Player.EventCredential))),
            ("purchases", (p, _) => Status(p.Send(HttpMethod.Post, "/store/purchase",
                new JsonObject { ["TransactionID"] = "LocalStore." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)), ["ProductID"] = "tarnwicks.tarnbucks.80" }))),
            ("logins", async (p, _) => (await p.LoginAsync()) ? 200 : 400),
            ("logged", (p, _) => Status(p.Function("hasNotification", new JsonObject { ["PlayFabId"] = p.Id }))),
            ("signup", (p, _) => Status(p.Send(HttpMethod.Post, "/signup/api/email_signup",
                new JsonObject { ["email"] = "abuse@example.com", ["player_uid"] = p.Id, ["name"] = new string('n', 1_900_000) }, Player.EventCredential))),
            ("nothing", (p, _) => Status(p.Service("UpdateUserData", new JsonObject()))),
        };
        // ToList runs the lazy Select at once, so the seven loops start here.
        var runs = kinds.Select(k => Loop(k.Kind, NewClient(server, run), k.Step, stop)).ToList();
        runs.Add(GiftsAsync(server, run, stop));
        runs.Add(ReferralsAsync(server, run, stop));
        // WhenAll keeps the order of the list, so the outcomes follow the table, with gifts and
        // referrals last.
        return (await Task.WhenAll(runs)).ToList();
    }

    /// <summary>
    /// Drops the body, so that calls of this shape fit the table's delegate type.
    /// </summary>
    private static async Task<int> Status(Task<(int Status, JsonNode? Body)> call) => (await call).Status;

    private static async Task<Outcome> Loop(string kind, Player player, Func<Player, long, Task<int>> step, CancellationToken stop)
    {
        if (!await player.LoginAsync()) return new Outcome(kind, 0, 0, 0, "no login");
        long calls = 0, taken = 0, refused = 0;
        while (!stop.IsCancellationRequested)
        {
            // The token is looked at between calls, so a call under way is finished first. A
            // network failure or timeout counts as refused and the loop goes on, which keeps Calls
            // equal to Taken plus Refused.
            try
            {
                var status = await step(player, calls);
                if (status == 200) taken++;
                else refused++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { refused++; }
            calls++;
        }
        return new Outcome(kind, calls, taken, refused);
    }

    /// <summary>Two players parting and befriending again, the giver sending a gift each time.</summary>
    private static async Task<Outcome> GiftsAsync(string server, string run, CancellationToken stop)
    {
        var giver = NewClient(server, run);
        var taker = NewClient(server, run);
        if (!await giver.LoginAsync() || !await taker.LoginAsync()) return new Outcome("gifts", 0, 0, 0, "no login");
        long cycles = 0, sent = 0, accepted = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // One cycle is request, accept, send a gift, accept the gift and delete the
                // friendship, so that the next cycle can befriend again. An exception skips the
                // rest of its cycle, but the cycle still counts.
                await giver.Function("addFriendRequest", new JsonObject { ["PlayFabId"] = taker.Id, ["FriendPlayFabId"] = new JsonArray(giver.Id) });
                await taker.Function("acceptFriendRequest", new JsonObject { ["PlayFabId"] = taker.Id, ["FriendPlayFabId"] = giver.Id });
                var (_, gift) = await giver.Function("sendFriendGift", new JsonObject { ["PlayFabId"] = giver.Id, ["FriendPlayFabId"] = taker.Id });
                if (Response(gift)) sent++;
                var (_, got) = await taker.Function("acceptFriendGift", new JsonObject { ["PlayFabId"] = taker.Id, ["FriendPlayFabId"] = giver.Id });
                if (Response(got)) accepted++;
                await giver.Function("deleteFriend", new JsonObject { ["PlayFabId"] = giver.Id, ["FriendPlayFabId"] = taker.Id });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
            cycles++;
        }
        // Calls are whole cycles here, not requests: 100 cycles with 1 gift sent are shown as 99
        // refused.
        return new Outcome("gifts", cycles, sent, cycles - sent, $"{sent} gifts sent and {accepted} accepted (a sound total is 1)");
    }

    /// <summary>
    /// True only when the answer holds the JSON value true at this path; a missing node or a value
    /// of another type gives false.
    /// </summary>
    private static bool Response(JsonNode? answer) =>
        answer?["data"]?["FunctionResult"]?["Response"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>Fresh accounts from one address following one invite link; the inviter accepts and claims each.</summary>
    private static async Task<Outcome> ReferralsAsync(string server, string run, CancellationToken stop)
    {
        var inviter = NewClient(server, run);
        if (!await inviter.LoginAsync()) return new Outcome("referrals", 0, 0, 0, "no login");
        var (_, codeAnswer) = await inviter.Function("getInviteCode", new JsonObject());
        // Without a code in the answer, the inviter's own id is used in its place.
        var code = codeAnswer?["data"]?["FunctionResult"]?["Code"]?.GetValue<string>() ?? inviter.Id!;
        // Taken once and passed to each farm account, so the server sees all of them coming from
        // one address.
        var farmAddress = NextAddress();
        long made = 0, refused = 0, paid = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The sum of both counters grows with each attempt, so an attempt never reuses the
                // custom id of an earlier one.
                var farm = new Player(200_000 + (int)(made + refused), server, run + "-farm", farmAddress);
                if (!await farm.LoginAsync())
                {
                    // Also moves the index on for the next attempt. The wait below ends early when
                    // the run stops, and its empty continuation swallows the cancellation, so the
                    // loop ends by its own condition and the outcome is still returned.
                    refused++;
                    // The address may create no more accounts for now; the farm waits as a patient one would.
                    await Task.Delay(1000, stop).ContinueWith(_ => { }, TaskScheduler.Default);
                    continue;
                }
                made++;
                await farm.Function("addFriendRequest", new JsonObject { ["PlayFabId"] = farm.Id, ["FriendPlayFabId"] = new JsonArray(code), ["HasReferralLink"] = true });
                await inviter.Function("acceptFriendRequest", new JsonObject { ["PlayFabId"] = inviter.Id, ["FriendPlayFabId"] = farm.Id });
                var (_, claim) = await inviter.Function("deleteRequestedReferralLinks", new JsonObject { ["PlayFabId"] = inviter.Id, ["FriendPlayFabId"] = farm.Id });
                // A missing DataVersion makes the comparison null > 0, which is false, so it is
                // not counted as paid.
                if (claim?["data"]?["FunctionResult"]?["DataVersion"]?.GetValue<int>() > 0) paid++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { refused++; }
        }
        return new Outcome("referrals", made + refused, made, refused, $"{paid} referral rewards paid for {made} fresh accounts");
    }
}
