using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player may not create another squad yet (code 1001).</summary>
public sealed class SquadCreationOnCooldownException : VeltrixException
{
}
