namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Several currency grants in one command, in list order.</summary>
public sealed record AddManyCurrenciesCommand(IReadOnlyList<AddCurrencyCommand> Currencies) : IAdminPanelCommand, ICheatCommand;
