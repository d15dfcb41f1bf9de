using System.Globalization;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model;

/// <summary>The id of one game; stored lower-cased.</summary>
public sealed class GameId : StringId<GameId>, ILoggable
{
    public GameId(string id)
        : base(id, lowerCase: true)
    {
    }

    /// <summary>A new id: a random GUID as 32 lower-case hexadecimal digits.</summary>
    public static GameId Generate() => new(Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));

    public LogPair ToLogPair() => new("game_id", Value);
}
