/*
 * Adds a statistics type to the base handler description; the base constructor checks its three
 * arguments first, and a null in any of the four throws ArgumentNullException.
 */
namespace Veltrix.Sandbox;

/// <summary>A finished-game handler's description and the game-statistics type it accepts.</summary>
public sealed class FinishedGameHandlerDescription : HandlerDescription
{
    public FinishedGameHandlerDescription(Type handlerType, HandleMethod handleMethod, Func<Infrastructure.IUnitOfWork, object> factory, Type gameStatisticsType)
        : base(handlerType, handleMethod, factory) =>
        GameStatisticsType = gameStatisticsType ?? throw new ArgumentNullException(nameof(gameStatisticsType));

    public Type GameStatisticsType { get; }
}
