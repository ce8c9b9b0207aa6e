/*
 * Puts the running backend under bad input and under parallel use. Malformed JSON, or JSON of the
 * wrong shape, must come back as a 400 with an error body, and sixteen clients writing at once
 * must each read back their own last value.
 */
using System.Text;
using Tarnwicks.Server;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class ServerRobustnessTests(BackendFixture fixture)
{
    [Theory]
    [InlineData("/service/LoginWithCustomID", "{\"CustomId\": ", 400, "\"errorCode\":1000")]
    [InlineData("/service/LoginWithCustomID", "[1,2]", 400, "\"errorCode\":1000")]
    [InlineData("/service/LoginWithCustomID", "{\"CustomId\": 5, \"CreateAccount\": true}", 400, "\"errorCode\":1000")]
    [InlineData("/leaderboard/profanity_check", "{bad", 400, "\"error\"")]
    [InlineData("/leaderboard/profanity_check", "{\"nickname\": [\"x\"]}", 400, "\"error\"")]
    public async Task Malformed_bodies_are_refused_with_a_clear_error(string path, string body, int status, string fragment)
    {
        // A plain client without a session is enough, as the paths used here are open before
        // login.
        using var http = new HttpClient();

        var answer = await http.PostAsync(fixture.BaseAddress + path, new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Contains(fragment, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Many_clients_at_once_each_keep_their_own_data()
    {
        var clients = Enumerable.Range(0, 16).Select(_ => fixture.NewClient()).ToArray();

        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            await c.LoginAsync($"crowd-{i}-{Guid.NewGuid()}");
            // One client awaits its writes in turn while the clients overlap each other, so the
            // value left for client 3 is "3:4".
            for (var n = 0; n < 5; n++)
            {
                var (_, error) = await c.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(c.Client.UpdateUserData,
                    new UpdateUserDataRequest { Data = new() { ["n"] = $"{i}:{n}" } });
                Assert.Null(error);
            }
        }));
        // WhenAll returns results in the order of the clients, not of completion, so position i
        // can be compared with client i.
        var values = await Task.WhenAll(clients.Select(async c =>
            (await c.Transport.MakeAsync<GetUserDataRequest, GetUserDataResult>(c.Client.GetUserData, new GetUserDataRequest())).Result!.Data!["n"].Value));

        Assert.Equal(Enumerable.Range(0, 16).Select(i => $"{i}:4"), values);
    }
}
