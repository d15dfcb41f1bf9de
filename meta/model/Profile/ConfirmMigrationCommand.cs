using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Confirms the pending migration compensation.</summary>
public sealed class ConfirmMigrationCommand : ICommand;
