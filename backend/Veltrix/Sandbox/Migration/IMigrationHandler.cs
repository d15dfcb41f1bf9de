namespace Veltrix.Sandbox.Migration;

/// <summary>Moves an existing player's data forward once; the engine runs it before the command, in id order.</summary>
public interface IMigrationHandler
{
    void Handle(ICommandContext context);
}
