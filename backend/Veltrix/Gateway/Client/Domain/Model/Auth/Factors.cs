using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>
/// The identity proofs offered at sign-in or for binding; also the shape in which the server's answers name factors
/// back (the kinds it lists, filled with the client's own values). Built empty and filled through its properties.
/// </summary>
public sealed class Factors
{
    public Option<InstallToken> InstallToken { get; set; }

    public Option<GoogleIdToken> GoogleIdToken { get; set; }

    public Option<GoogleOAuthCode> GoogleOAuthCode { get; set; }

    public Option<GameCenterAuthData> GameCenterAuthData { get; set; }

    public Option<AppleGameAuthData> AppleGameAuthData { get; set; }

    public Option<AppleTeamAuthData> AppleTeamAuthData { get; set; }

    /// <summary>The present factors' texts, which never show a secret.</summary>
    public override string ToString()
    {
        var present = new List<object>(6);
        AddPresent(present, InstallToken);
        AddPresent(present, GoogleIdToken);
        AddPresent(present, GoogleOAuthCode);
        AddPresent(present, GameCenterAuthData);
        AddPresent(present, AppleGameAuthData);
        AddPresent(present, AppleTeamAuthData);
        return string.Join(",", present);
    }

    private static void AddPresent<T>(List<object> present, Option<T> factor)
        where T : class
    {
        if (factor.TryGetValue(out var value))
            present.Add(value);
    }
}
