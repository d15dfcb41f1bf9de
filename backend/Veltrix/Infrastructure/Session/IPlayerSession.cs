using Veltrix.Domain.Model.Players;

namespace Veltrix.Infrastructure.Session;

/// <summary>The session of one player with the backend.</summary>
public interface IPlayerSession
{
    PlayerId PlayerId { get; }
}
