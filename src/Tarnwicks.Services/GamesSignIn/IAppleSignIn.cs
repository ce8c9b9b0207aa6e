namespace Tarnwicks.Services.GamesSignIn;

/// <summary>What the platform says of a stored Apple credential.</summary>
public enum AppleCredentialState
{
    Authorized = 0,
    Revoked = 1,
    NotFound = 2,
    Transferred = 3,
}

/// <summary>The platform's Apple sign-in: a login asking for the name and the e-mail address, and the state of a
/// credential. Where there is none, the game offers no account link.</summary>
public interface IAppleSignIn
{
    bool IsSupported { get; }

    /// <summary>The user identifier and the identity token (UTF-8 bytes), or the error.</summary>
    Task<(string? UserID, byte[]? IdentityToken, string? Error)> LoginWithAppleIdAsync(bool requestFullName, bool requestEmail);

    Task<(AppleCredentialState? State, string? Error)> GetCredentialStateAsync(string userID);

    /// <summary>Lets the platform deliver its callbacks; called once a frame.</summary>
    void Update();
}

/// <summary>A desktop has no Apple sign-in: nothing is supported and every login fails.</summary>
public sealed class DesktopAppleSignIn : IAppleSignIn
{
    public const string NotAvailable = "Apple sign-in is not available on this platform.";

    public bool IsSupported => false;

    public Task<(string? UserID, byte[]? IdentityToken, string? Error)> LoginWithAppleIdAsync(bool requestFullName, bool requestEmail) =>
        Task.FromResult<(string?, byte[]?, string?)>((null, null, NotAvailable));

    public Task<(AppleCredentialState? State, string? Error)> GetCredentialStateAsync(string userID) =>
        Task.FromResult<(AppleCredentialState?, string?)>((null, NotAvailable));

    public void Update() { }
}
