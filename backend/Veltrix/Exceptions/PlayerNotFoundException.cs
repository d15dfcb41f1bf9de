/*
 * Reports a missing player as its own failure type, built from the player's id or from a ready
 * message.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Exceptions;

/// <summary>The backend knows no such player.</summary>
public sealed class PlayerNotFoundException : VeltrixException
{
    /// <summary>
    /// Formats the id culture-invariantly, so an id of 42 reads "Player not found (player_id=42)".
    /// </summary>
    public PlayerNotFoundException(PlayerId playerId)
        : base(
            string.Format(CultureInfo.InvariantCulture, "Player not found (player_id={0})", Ensure.NotNull(playerId, nameof(playerId)).Value),
            untracked: false)
    {
    }

    public PlayerNotFoundException(string message, bool untracked)
        : base(message, untracked)
    {
    }
}
