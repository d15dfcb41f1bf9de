using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Removes every currency.</summary>
public sealed class CheatRemoveAllCurrenciesCommand : ICheatCommand;
