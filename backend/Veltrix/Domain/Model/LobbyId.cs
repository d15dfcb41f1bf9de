using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model;

/// <summary>The id of a lobby; stored lower-cased.</summary>
public sealed class LobbyId : StringId<LobbyId>, ILoggable
{
    public LobbyId(string id)
        : base(id, lowerCase: true)
    {
    }

    public LogPair ToLogPair() => new("lobby_id", Value);
}
