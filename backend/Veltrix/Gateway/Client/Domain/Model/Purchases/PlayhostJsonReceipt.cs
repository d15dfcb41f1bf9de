namespace Veltrix.Gateway.Client.Domain.Model.Purchases;

/// <summary>The store's receipt as JSON text.</summary>
public sealed class PlayhostJsonReceipt(string json) : IReceipt
{
    public string Json { get; } = json;
}
