/*
 * Boots the configuration loader against a real local backend that serves the content folder of
 * the test output. InitializeAsync starts the server and resolves the settings against its
 * address, the test loads through a ConfigHarness built on those settings, and DisposeAsync stops
 * the server before it deletes the server's data folder.
 */
using Tarnwicks.Backend;
using Tarnwicks.Build;
using Tarnwicks.Server;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The local backend serves content/ as the content host: the game boots from its build description and
/// configuration, and keeps them in its cache.</summary>
public sealed class ContentHostConfigurationTests : IAsyncLifetime
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _data = Directory.CreateTempSubdirectory("tw-host-").FullName;
    private BackendServer? _server;
    private BackendSettings _settings = null!;

    public async Task InitializeAsync()
    {
        var settingsFile = Path.Combine(Content, "settings", "backend.json");
        _server = new BackendServer(new BackendServerOptions { DataDirectory = _data, ContentDirectory = Content, SettingsPath = settingsFile, Log = _ => { } });
        // The address is known only once the server has started, so the settings can be resolved
        // against it only after this call.
        var address = await _server.StartAsync(0);
        _settings = BackendSettings.Load(settingsFile).Resolve(address);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_boots_from_the_content_host_under_its_build_id_and_caches_what_it_accepted()
    {
        var buildID = BuildPreferences.Load(Path.Combine(Content, BuildPreferences.FileName)).BuildID;
        using var h = new ConfigHarness(buildID, _settings);

        Assert.Equal($"{_settings.ContentHost}/Build/{buildID}.json", h.Manager.RemoteConfigLoader.GetBuildDescriptionURL());
        Assert.True(h.Run(h.Manager.LoadAsync(CancellationToken.None)));

        var config = h.Manager.Config!;
        Assert.Equal("R1", h.Manager.TargetHash.Value.LoaderID);
        Assert.Equal(File.ReadAllText(Path.Combine(Content, "Config", "Config.Hash")).Trim(), config.Hash);
        var folder = Path.Combine(h.Root, "Temp", buildID, "Config");
        // The load can return before the cache is on disk, so the test polls for the hash file.
        // Content.dat gets no wait of its own and is expected to be there by then.
        h.Until(() => File.Exists(Path.Combine(folder, "Hash.dat")));
        Assert.Equal(config.Hash, File.ReadAllText(Path.Combine(folder, "Hash.dat")));
        Assert.Equal(ConfigHarness.BuiltIn, File.ReadAllText(Path.Combine(folder, "Content.dat")));
    }
}
