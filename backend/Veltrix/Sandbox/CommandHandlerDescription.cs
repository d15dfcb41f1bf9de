namespace Veltrix.Sandbox;

/// <summary>A command handler's description and the command type its handle operation accepts.</summary>
public sealed class CommandHandlerDescription : HandlerDescription
{
    public CommandHandlerDescription(Type handlerType, HandleMethod handleMethod, Func<Infrastructure.IUnitOfWork, object> factory, Type commandType)
        : base(handlerType, handleMethod, factory) =>
        CommandType = commandType ?? throw new ArgumentNullException(nameof(commandType));

    public Type CommandType { get; }
}
