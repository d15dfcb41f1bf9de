using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Grants every character and equipment.</summary>
public sealed class CheatGrantAllContentCommand : ICheatCommand;
