namespace Tarnwicks.Server;

/// <summary>An Apple sign-in: the user identifier and the identity token it came with.</summary>
public sealed class AppleIDLogin
{
    public AppleIDLogin()
    {
    }

    public AppleIDLogin(string? userID, string? tokenID)
    {
        UserID = userID;
        TokenID = tokenID;
    }

    public string? UserID { get; set; }

    /// <summary>A credential: used for the link at hand, never written to the device or to a log.</summary>
    public string? TokenID { get; set; }

    public override string ToString() => $"AppleIDLogin({UserID})";
}
