namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking;

/// <summary>The search goes on.</summary>
public sealed class InProgressResult(TimeSpan timeTillExpiration) : IFindGameResult
{
    /// <summary>The time until this search expires.</summary>
    public TimeSpan TimeTillExpiration { get; } = timeTillExpiration;
}
