namespace Veltrix.Sandbox;

/// <summary>Marks a command record that travels to the backend as a custom command.</summary>
public interface ICommand
{
}
