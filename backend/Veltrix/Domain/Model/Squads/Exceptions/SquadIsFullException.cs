using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The squad has no free place (code 1004).</summary>
public sealed class SquadIsFullException : VeltrixException
{
}
