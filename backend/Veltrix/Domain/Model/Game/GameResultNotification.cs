/*
 * Carries only the game's id, so a visitor reached through Accept has to obtain the result itself
 * by that id.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Notifications;

namespace Veltrix.Domain.Model.Game;

/// <summary>The result of a game is ready.</summary>
public sealed class GameResultNotification : INotification
{
    public GameResultNotification(GameId gameId) => GameId = gameId;

    public GameId GameId { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
