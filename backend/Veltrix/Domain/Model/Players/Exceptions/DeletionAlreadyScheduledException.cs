using Veltrix.Common;

namespace Veltrix.Domain.Model.Players.Exceptions;

/// <summary>The player's deletion is already scheduled.</summary>
public sealed class DeletionAlreadyScheduledException : VeltrixException
{
}
