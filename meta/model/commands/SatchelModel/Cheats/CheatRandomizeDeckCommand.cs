using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Selects a random character and gives it a random deck of fitting equipment items.</summary>
public sealed class CheatRandomizeDeckCommand : ICheatCommand;
