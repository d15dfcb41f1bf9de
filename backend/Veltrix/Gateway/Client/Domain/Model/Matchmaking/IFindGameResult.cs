namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking;

/// <summary>One of the find-game answers, told apart by type.</summary>
public interface IFindGameResult
{
}
