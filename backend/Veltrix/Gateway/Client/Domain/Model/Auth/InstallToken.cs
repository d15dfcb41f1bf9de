namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>An install token: the device's own sign-in secret.</summary>
public sealed class InstallToken(string value)
{
    public string Value { get; } = value;

    /// <summary>The kind's name only: the value is a secret.</summary>
    public override string ToString() => "InstallToken";
}
