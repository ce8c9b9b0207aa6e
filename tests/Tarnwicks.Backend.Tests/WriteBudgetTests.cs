/*
 * Tests the limit on how much a player may write, first on the bucket alone and then through a
 * running server. The bucket test moves a manual clock, so its refills are exact and nothing
 * sleeps. The server test sends real updates from three accounts and reads the status codes, then
 * reads one account back to see which write was kept.
 */
using System.Text;

namespace Tarnwicks.Backend.Tests;

public sealed class WriteBudgetTests
{
    /// <summary>
    /// One timestamp unit is one tick, because the frequency is TicksPerSecond. Pass(2) therefore
    /// adds 20,000,000 units, and time stands still between calls.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Now;
        public override long GetTimestamp() => Now;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public void Pass(double seconds) => Now += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void A_bucket_gives_its_burst_then_only_what_refilled_and_each_player_has_its_own()
    {
        var time = new ManualTime();
        var budget = new WriteBudget(charactersPerSecond: 100, burst: 1000, time);

        // seconds passed before the call, player, characters, taken
        var steps = new (double Wait, string Player, long Size, bool Taken)[]
        {
            (0, "a", 600, true), (0, "a", 600, false), (0, "b", 1000, true), (2, "a", 600, true),
            (0, "a", 1, false), (100, "a", 1000, true), (0, "a", 1, false), (3, "a", 1, true),
        };
        // Player a drops from 1000 to 400, and the refused 600 costs nothing: 2 seconds add 200,
        // which makes exactly 600. After 100 seconds the refill would be 10,000 but stops at the
        // burst of 1000. The last wait adds 300, enough for 1. Player b still has its full 1000.
        foreach (var (wait, player, size, taken) in steps)
        {
            time.Pass(wait);
            Assert.Equal(taken, budget.TryTake(player, size));
        }
    }

    [Fact]
    public async Task A_player_writing_past_its_budget_is_told_to_wait_and_keeps_what_it_wrote()
    {
        var root = Directory.CreateTempSubdirectory("tarnwicks-budget-").FullName;
        // The rate is set very low, so that what refills while the test runs does not change the
        // outcome.
        await using var server = new BackendServer(new BackendServerOptions { DataDirectory = root, UserDataWriteRate = 1, Log = _ => { } });
        var address = await server.StartAsync(0);
        using var http = new HttpClient();
        async Task<string> Login(string id)
        {
            var answer = await http.PostAsync(address + "/service/LoginWithCustomID", new StringContent($"{{\"CustomId\":\"{id}\",\"CreateAccount\":true}}", Encoding.UTF8, "application/json"));
            return Newtonsoft.Json.Linq.JObject.Parse(await answer.Content.ReadAsStringAsync())["data"]!.Value<string>("SessionTicket")!;
        }
        async Task<int> Update(string ticket, string mark)
        {
            // The mark and the filler make exactly the longest value allowed, and the body holds
            // as many keys as a call may carry. A refusal is then due to the budget and not to the
            // size of the call. The mark in front tells later which call was stored.
            var value = mark + new string('x', ServiceApi.MaxValueLength - 1);
            var body = "{\"Data\":{" + string.Join(",", Enumerable.Range(0, ServiceApi.MaxKeysPerUpdate).Select(i => $"\"k{i}\":\"{value}\"")) + "}}";
            var request = new HttpRequestMessage(HttpMethod.Post, address + "/service/UpdateUserData") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Add(ServiceApi.SessionHeader, ticket);
            return (int)(await http.SendAsync(request)).StatusCode;
        }
        async Task<int> Oversized(string ticket)
        {
            // Far more keys than a call may hold: refused once read, and paid for all the same.
            var body = "{\"Data\":{" + string.Join(",", Enumerable.Range(0, 60_000).Select(i => $"\"k{i}\":\"v\"")) + "}}";
            var request = new HttpRequestMessage(HttpMethod.Post, address + "/service/UpdateUserData") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Add(ServiceApi.SessionHeader, ticket);
            return (int)(await http.SendAsync(request)).StatusCode;
        }
        var heavy = await Login("heavy");
        var other = await Login("other");
        var flooder = await Login("flooder");

        var statuses = new List<int>();
        foreach (var mark in "abcd") statuses.Add(await Update(heavy, mark.ToString()));
        // Runs after the first player was refused, and shows that its spent budget does not touch
        // another account.
        var others = await Update(other, "z");
        var floods = new List<int>();
        // Only the first and last of these are checked: the first is refused for its keys, and the
        // last for the budget that the refused calls used up. At which call the answer changes is
        // left open.
        for (var i = 0; i < 12; i++) floods.Add(await Oversized(flooder));

        // A player over its write budget can still read.
        var read = new HttpRequestMessage(HttpMethod.Post, address + "/service/GetUserData") { Content = new StringContent("{\"Keys\":[\"k0\"]}", Encoding.UTF8, "application/json") };
        read.Headers.Add(ServiceApi.SessionHeader, heavy);
        var kept = Newtonsoft.Json.Linq.JObject.Parse(await (await http.SendAsync(read)).Content.ReadAsStringAsync())["data"]!["Data"]!["k0"]!.Value<string>("Value")!;
        Assert.Equal([200, 200, 200, 429], statuses);
        Assert.Equal(200, others);
        Assert.Equal(400, floods[0]);
        Assert.Equal(429, floods[^1]);
        // The third write is still there, so the refused fourth changed nothing.
        Assert.StartsWith("c", kept);
    }
}
