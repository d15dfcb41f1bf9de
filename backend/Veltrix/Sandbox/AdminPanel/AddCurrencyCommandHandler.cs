/*
 * Checks and performs one currency grant on the wallet. Handle only checks the command for null;
 * Grant does the rest and also serves AddManyCurrenciesCommandHandler.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Grants the command's currency; a source number nobody registered counts as the administration panel's.</summary>
public sealed class AddCurrencyCommandHandler(IWallet wallet) : ICommandHandler<AddCurrencyCommand>
{
    public void Handle(ICommandContext context, AddCurrencyCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Grant(wallet, command);
    }

    internal static void Grant(IWallet wallet, AddCurrencyCommand command)
    {
        // A blank currency is refused before the wallet is touched, so nothing is granted for it.
        Ensure.NotBlank(command.Currency, nameof(command.Currency));
        var source = CurrencySource.TryGetValueOf(command.Source, out var known) ? known : CurrencySource.AdminPanel;
        wallet.Grant(command.Amount, Currency.ValueOf(command.Currency), source);
    }
}
