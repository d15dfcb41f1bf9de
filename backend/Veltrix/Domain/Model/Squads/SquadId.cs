/*
 * Gives a squad's id its own type, built through ValueOf, and renders it for logs under the key
 * squad_id.
 */
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Squads;

/// <summary>The id of a squad; stored lower-cased.</summary>
public sealed class SquadId : StringId<SquadId>, ILoggable
{
    private SquadId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static SquadId ValueOf(string id) => new(id);

    public LogPair ToLogPair() => new("squad_id", Value);
}
