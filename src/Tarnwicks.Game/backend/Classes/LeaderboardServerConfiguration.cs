namespace Tarnwicks.Server.Classes;

/// <summary>Where the game's own services live and the Basic credentials they take, from the backend settings.
/// Requests read <see cref="Current"/> when their address or authorization is asked for, so a switch of
/// <see cref="UseDevURL"/> affects only later calls.</summary>
public sealed class LeaderboardServerConfiguration
{
    /// <summary>Development endpoints of the event, webhook and sign-up services (a developer command flips it).</summary>
    public static bool UseDevURL { get; set; }

    public static LeaderboardServerConfiguration Current { get; set; } = new(new BackendSettings());

    public LeaderboardServerConfiguration(BackendSettings settings) => Settings = settings;

    private BackendSettings Settings { get; }

    public string LeaderboardHost => Settings.LeaderboardHost.TrimEnd('/');
    public string EventHost => (UseDevURL ? Settings.EventHostDev : Settings.EventHost).TrimEnd('/');
    public string SignupHost => (UseDevURL ? Settings.SignupHostDev : Settings.SignupHost).TrimEnd('/');

    public string LeaderboardCredential => Settings.LeaderboardCredential;
    public string EventCredential => UseDevURL ? Settings.EventCredentialDev : Settings.EventCredential;

    public override string ToString() => $"LeaderboardServerConfiguration({LeaderboardHost}, {EventHost}, {SignupHost})";
}
