namespace Veltrix.Sandbox;

/// <summary>Calls a handler's handle operation on a handler object with its argument list; compiled once per handler type.</summary>
public delegate object? HandleMethod(object handler, IReadOnlyList<object?> arguments);

/// <summary>What the engine needs to run one kind of handler: its type, its handle operation and how a unit of work makes one.</summary>
public class HandlerDescription
{
    public HandlerDescription(Type handlerType, HandleMethod handleMethod, Func<Infrastructure.IUnitOfWork, object> factory)
    {
        HandlerType = handlerType ?? throw new ArgumentNullException(nameof(handlerType));
        HandleMethod = handleMethod ?? throw new ArgumentNullException(nameof(handleMethod));
        Factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public Type HandlerType { get; }

    public HandleMethod HandleMethod { get; }

    /// <summary>A new handler object whose constructor arguments come from the unit of work's scope.</summary>
    public Func<Infrastructure.IUnitOfWork, object> Factory { get; }
}
