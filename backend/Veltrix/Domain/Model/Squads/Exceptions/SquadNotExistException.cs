using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The backend holds no such squad (code 1002).</summary>
public sealed class SquadNotExistException : VeltrixException
{
}
