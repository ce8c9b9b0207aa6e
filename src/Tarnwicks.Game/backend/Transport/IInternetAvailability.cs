namespace Tarnwicks.Server;

/// <summary>Whether the device has a network connection right now.</summary>
public interface IInternetAvailability
{
    bool IsInternetAvailable { get; }
}

/// <summary>Always online: the game's own backend runs on this machine.</summary>
public sealed class AlwaysOnline : IInternetAvailability
{
    public bool IsInternetAvailable => true;
}
