namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Grants an amount of a currency under a source (the number of a <see cref="Domain.Model.Wallets.CurrencySource"/>).</summary>
public sealed record AddCurrencyCommand(string Currency, int Amount, int Source) : IAdminPanelCommand, ICheatCommand;
