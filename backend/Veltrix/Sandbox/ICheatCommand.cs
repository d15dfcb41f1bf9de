namespace Veltrix.Sandbox;

/// <summary>Marks a command accepted only from the administration panel or in a test environment.</summary>
public interface ICheatCommand : ICommand
{
}
