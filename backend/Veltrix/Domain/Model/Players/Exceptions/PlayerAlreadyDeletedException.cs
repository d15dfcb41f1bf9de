using Veltrix.Common;

namespace Veltrix.Domain.Model.Players.Exceptions;

/// <summary>The player is already deleted.</summary>
public sealed class PlayerAlreadyDeletedException : VeltrixException
{
}
