namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Marks a command accepted only from the administration panel.</summary>
public interface IAdminPanelCommand : ICommand
{
}
