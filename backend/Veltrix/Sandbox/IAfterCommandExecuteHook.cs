namespace Veltrix.Sandbox;

/// <summary>Runs after a command's handler, once experiments are resolved.</summary>
public interface IAfterCommandExecuteHook
{
    void Execute();
}
