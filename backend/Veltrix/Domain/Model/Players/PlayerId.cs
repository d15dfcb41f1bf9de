using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Players;

/// <summary>The id of one player; trailing white space is dropped, case and leading white space stay.</summary>
public sealed class PlayerId : StringId<PlayerId>, ILoggable
{
    public PlayerId(string id)
        : base(Trimmed(id), lowerCase: false)
    {
    }

    public LogPair ToLogPair() => new("player_id", Value);

    private static string Trimmed(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id.TrimEnd();
    }
}
