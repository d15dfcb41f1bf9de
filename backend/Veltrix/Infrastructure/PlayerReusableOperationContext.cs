using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Infrastructure;

/// <summary>
/// The operation context a cached player's entities hold for their whole life: it forwards to the unit of work
/// attached for the current command, and refuses every use while none is.
/// </summary>
public sealed class PlayerReusableOperationContext : ForwardingOperationContext
{
    private IOperationContext? _operationContext;

    protected override IOperationContext Delegate =>
        _operationContext ?? throw new InvalidOperationException("No unit of work is attached to the player's entities");

    public void Attach(IOperationContext operationContext) =>
        _operationContext = Ensure.NotNull(operationContext, nameof(operationContext));

    public void Detach() => _operationContext = null;
}
