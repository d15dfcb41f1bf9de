namespace Veltrix.Domain.Model;

/// <summary>Marks a member of one played game's team: a player or a bot.</summary>
public interface IGameMember
{
}
