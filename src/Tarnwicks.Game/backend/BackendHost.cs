namespace Tarnwicks.Server;

/// <summary>Where the game's backend runs: the server the executable hosts in-process, or a shared one named by
/// the environment variable (several clients against one standalone server).</summary>
public static class BackendHost
{
    public const string AddressVariable = "TARNWICKS_BACKEND_URL";

    /// <summary>The base address the clients talk to; null while no backend is reachable.</summary>
    public static string? Address { get; set; }

    public static string? ExternalAddress =>
        Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } url ? url.TrimEnd('/') : null;
}
