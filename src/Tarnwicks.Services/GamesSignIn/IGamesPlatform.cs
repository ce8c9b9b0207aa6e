namespace Tarnwicks.Services.GamesSignIn;

/// <summary>Whether a games-platform user is reachable right now.</summary>
public enum GamesUserState
{
    Online = 0,
    Offline = 1,
}

/// <summary>The games platform's record of the signed-in player.</summary>
public interface ILocalUser
{
    string? Id { get; }
    string? UserName { get; }
    bool Authenticated { get; }
    bool Underage { get; }
    bool IsFriend { get; }
    GamesUserState State { get; }
    /// <summary>The profile picture; none here.</summary>
    object? Image { get; }
    IReadOnlyList<ILocalUser> Friends { get; }
    void Authenticate(Action<bool> callback);
    void LoadFriends(Action<bool> callback);
}

/// <summary>The platform's games service: signs the player in and hands out one-time server authorization codes that
/// the backend exchanges for a login.</summary>
public interface IGamesPlatform
{
    /// <summary>Signs in (the service may prompt once) and calls back with success or failure.</summary>
    void Authenticate(bool allowPrompt, Action<bool> callback);

    /// <summary>The signed-in user, or none.</summary>
    ILocalUser? LocalUser { get; }

    /// <summary>A one-time server authorization code of the signed-in user; empty when there is none.</summary>
    string GetServerAuthCode();
}

/// <summary>A desktop has no games service: every sign-in fails, there is no user and no code.</summary>
public sealed class DesktopGamesPlatform : IGamesPlatform
{
    public void Authenticate(bool allowPrompt, Action<bool> callback) => callback(false);

    public ILocalUser? LocalUser => null;

    public string GetServerAuthCode() => "";
}
