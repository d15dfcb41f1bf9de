using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Brings the player's state up to date.</summary>
public sealed class ActualizePlayerCommand : ICommand;
