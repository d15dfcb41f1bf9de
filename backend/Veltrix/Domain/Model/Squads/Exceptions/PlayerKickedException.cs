using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player was kicked from the squad (code 1014).</summary>
public sealed class PlayerKickedException : VeltrixException
{
}
