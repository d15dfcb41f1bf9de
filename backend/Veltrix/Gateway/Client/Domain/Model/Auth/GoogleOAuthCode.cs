namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>A Google authorization code.</summary>
public sealed class GoogleOAuthCode(string value)
{
    public string Value { get; } = value;

    /// <summary>The kind's name only: the value is a secret.</summary>
    public override string ToString() => "GoogleOAuthCode";
}
