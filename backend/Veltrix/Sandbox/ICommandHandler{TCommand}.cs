namespace Veltrix.Sandbox;

/// <summary>Marks a handler of commands of <typeparamref name="TCommand"/>; its public <c>Handle</c> takes an <see cref="ICommandContext"/> and the command.</summary>
public interface ICommandHandler<TCommand>
    where TCommand : ICommand
{
}
