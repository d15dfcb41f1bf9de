using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Selects a random owned character.</summary>
public sealed class CheatRandomizeCharacterCommand : ICheatCommand;
