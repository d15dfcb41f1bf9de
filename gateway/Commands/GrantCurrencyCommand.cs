using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Grants an amount of a currency (a cheat: the peer's engine runs as a test environment, so it is accepted).</summary>
public sealed record GrantCurrencyCommand(string Currency, int Amount) : ICommand, ICheatCommand;

public sealed class GrantCurrencyCommandHandler(IWallet wallet) : ICommandHandler<GrantCurrencyCommand>
{
    public void Handle(ICommandContext context, GrantCurrencyCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        StandIn.Grant(wallet, command.Currency, command.Amount);
    }
}
