namespace Veltrix.Sandbox;

/// <summary>Runs before a command's handler, after the due tasks.</summary>
public interface IBeforeCommandExecuteHook
{
    void Execute();
}
