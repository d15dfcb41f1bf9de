/*
 * Makes a command that ends in an exception after it has already touched the wallet, so that
 * undoing a failed command's changes can be observed.
 */
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Grants, then fails: what a failing command changed must not stay.</summary>
public sealed record FailingCommand(string Currency, int Amount) : ICommand;

public sealed class FailingCommandHandler(IWallet wallet) : ICommandHandler<FailingCommand>
{
    public const string Message = "The command failed after its grant.";

    public void Handle(ICommandContext context, FailingCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        StandIn.Grant(wallet, command.Currency, command.Amount);
        // The throw has to follow the grant: thrown earlier, there would be no change to undo.
        throw new InvalidOperationException(Message);
    }
}
