using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Players;

/// <summary>When the account will be deleted; empty when no deletion is scheduled.</summary>
public sealed class PlayerDeletionStatus(Option<DateTime> willBeDeletedAt)
{
    public Option<DateTime> WillBeDeletedAt { get; } = willBeDeletedAt;
}
