/*
 * Grants a list of currencies by passing each entry to AddCurrencyCommandHandler.Grant, so both
 * commands share its checks and source fallback.
 */
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Grants each currency of the command in list order.</summary>
public sealed class AddManyCurrenciesCommandHandler(IWallet wallet) : ICommandHandler<AddManyCurrenciesCommand>
{
    public void Handle(ICommandContext context, AddManyCurrenciesCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(command.Currencies, nameof(command.Currencies));
        // An empty list grants nothing; a null entry throws after the entries before it were
        // granted.
        foreach (var currency in command.Currencies)
            AddCurrencyCommandHandler.Grant(wallet, currency ?? throw new ArgumentException("A currency grant is missing.", nameof(command)));
    }
}
