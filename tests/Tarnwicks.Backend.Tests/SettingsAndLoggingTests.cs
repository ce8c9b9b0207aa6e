/*
 * Checks how backend settings resolve to a server address, how servers start on loopback, and what
 * the log says when a call fails. The tests share the collection's fixture server and put their
 * own data under its root folder. Being in one collection, they run one after another, which
 * matters because the current leaderboard configuration and the log sink are shared by the whole
 * process. The test that swaps them puts both back in nested finally blocks.
 */
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class SettingsAndLoggingTests(BackendFixture fixture)
{
    [Fact]
    public void Settings_resolve_every_host_to_the_server_and_print_no_credential()
    {
        // The address ends in a slash, yet the expected hosts below hold a single one, so this
        // also pins how the paths are joined.
        var settings = BackendSettings.Load(BackendSettings.FindFile()).Resolve("http://127.0.0.1:1234/");
        var texts = new[] { settings.ToString(), new LeaderboardServerConfiguration(settings).ToString() };

        Assert.Equal("http://127.0.0.1:1234/service", settings.ServiceHost);
        Assert.Equal("http://127.0.0.1:1234/events-dev", settings.EventHostDev);
        // Comparing lengths shows that all three credentials were loaded, and a failure here
        // prints only numbers.
        Assert.Equal((44, 76, 52), (settings.LeaderboardCredential.Length, settings.EventCredential.Length, settings.EventCredentialDev.Length));
        foreach (var secret in new[] { settings.LeaderboardCredential, settings.EventCredential, settings.EventCredentialDev })
            Assert.All(texts, t => Assert.DoesNotContain(secret, t));
    }

    [Fact]
    public async Task The_server_listens_on_loopback_and_a_second_one_takes_its_own_port()
    {
        // A data folder of its own keeps this server off the fixture's database. Port 0 below lets
        // the system pick a free port.
        await using var second = new BackendServer(new BackendServerOptions { DataDirectory = Path.Combine(fixture.Root, "second") });

        var address = await second.StartAsync(0);

        Assert.StartsWith("http://127.0.0.1:", fixture.BaseAddress);
        Assert.StartsWith("http://127.0.0.1:", address);
        Assert.NotEqual(fixture.BaseAddress, address);
    }

    [Fact]
    public async Task A_server_on_a_socket_opened_before_it_answers_the_calls_made_while_it_started()
    {
        // The socket listens before any server exists, so the system queues the connection and the
        // request waits there until StartAsync begins to serve.
        using var socket = BackendServer.OpenListenSocket();
        var address = BackendServer.AddressOf(socket);
        await using var late = new BackendServer(new BackendServerOptions { DataDirectory = Path.Combine(fixture.Root, "late"), ListenSocket = socket });
        using var http = new HttpClient();

        var early = http.GetAsync(address + "/service/none");
        await Task.Delay(50);
        // A refused connection would have completed the task with an error, so a pending task
        // shows that the call is waiting.
        Assert.False(early.IsCompleted);
        var started = await late.StartAsync(0);

        Assert.Equal(address, started);
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, (await early).StatusCode);
    }

    [Fact]
    public void A_missing_settings_file_gives_settings_without_credentials()
    {
        var settings = BackendSettings.Load(Path.Combine(fixture.Root, "nowhere.json"));

        Assert.Equal("", settings.EventCredential);
    }

    [Fact]
    public async Task A_failed_call_is_logged_clearly_without_credentials_or_e_mail()
    {
        using var server = new CannedServer(500, "boom", reason: "Internal Server Error");
        var lines = new List<string>();
        // SetSink hands back the sink it replaces, which the outer finally restores even when an
        // assertion fails.
        var previousSink = Debugger.SetSink(new ListSink(lines));
        try
        {
            var previous = LeaderboardServerConfiguration.Current;
            LeaderboardServerConfiguration.Current = new LeaderboardServerConfiguration(BackendSettings.Load(BackendSettings.FindFile()).Resolve(server.Address));
            try
            {
                var (_, error) = await fixture.NewClient().Transport.Call(new EmailOptInRequest("ava@example.com", "p1", () => Task.FromResult<string?>("Ava")));
                Assert.NotNull(error);
            }
            finally
            {
                LeaderboardServerConfiguration.Current = previous;
            }
        }
        finally
        {
            Debugger.SetSink(previousSink);
        }

        // Single fails on no line as well as on two, so the failure must be logged exactly once.
        var line = Assert.Single(lines);
        Assert.Contains("Call failed", line);
        Assert.Contains("/signup/api/email_signup", line);
        Assert.Contains("500", line);
        Assert.DoesNotContain(fixture.Settings.EventCredential, line);
        Assert.DoesNotContain("ava@example.com", line);
    }

    /// <summary>Keeps the lines of the work begun since it was made, on whatever thread: the logger is the whole
    /// process's, and what other tests left running writes to it too.</summary>
    private sealed class ListSink : ILogSink
    {
        /// <summary>
        /// An AsyncLocal value flows into the awaits and tasks started after it is set, but not
        /// into work that was already running.
        /// </summary>
        private static readonly AsyncLocal<ListSink?> sOwner = new();
        private readonly List<string> mLines;

        public ListSink(List<string> lines)
        {
            mLines = lines;
            // Set in a plain constructor, the value stays with the caller afterwards. Inside an
            // async method it would be lost on return.
            sOwner.Value = this;
        }

        public void Write(LogChannel channel, string line)
        {
            if (!ReferenceEquals(sOwner.Value, this)) return;
            // Lines of the same flow may arrive on several threads, and List is not made for
            // concurrent adds.
            lock (mLines) mLines.Add(line);
        }
    }
}
