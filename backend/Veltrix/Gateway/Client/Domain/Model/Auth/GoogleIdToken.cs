namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>A Google identity token.</summary>
public sealed class GoogleIdToken(string value)
{
    public string Value { get; } = value;

    /// <summary>The kind's name only: the value is a secret.</summary>
    public override string ToString() => "GoogleIdToken";
}
