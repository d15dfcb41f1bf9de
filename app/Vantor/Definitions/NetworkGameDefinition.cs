using System.Globalization;
using QorFrame.Extensions;
using Vantor.Foundation;
using Veltrix.Domain.Model;

namespace Vantor.Definitions;

/// <summary>
/// A network game to join: the game's id as the server spells it, the game server's host and port, and the seat's
/// join ticket.
/// </summary>
public sealed record NetworkGameDefinition(string Game, string Host, int Port, string Ticket)
{
    public const string Scheme = "qorframe";

    /// <summary>The game's id; the backend's ids are lower-case.</summary>
    public GameId Id => new(Game);

    /// <summary>
    /// Reads a join address ("qorframe://HOST:PORT/PATH?game=ID&amp;auth=TICKET"); the fault when it is not one. The
    /// fault never quotes the ticket.
    /// </summary>
    public static bool TryParse(string address, out NetworkGameDefinition? definition, out string fault)
    {
        ArgumentNullException.ThrowIfNull(address);
        definition = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            fault = "the join address is not an absolute address";
            return false;
        }

        if (!string.Equals(uri.Scheme, Scheme, StringComparison.Ordinal))
        {
            fault = "the join address has the scheme '" + uri.Scheme + "', not '" + Scheme + "'";
            return false;
        }

        if (uri.Host.Length == 0)
        {
            fault = "the join address names no host";
            return false;
        }

        if (uri.Port is < 1 or > 65535)
        {
            fault = "the join address needs a port from 1 to 65535, not " + uri.Port.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        if (uri.GetQueryParameter(UrlParameters.AuthToken) is not { Length: > 0 } ticket)
        {
            fault = "the join address carries no seat ticket ('" + UrlParameters.AuthToken + "')";
            return false;
        }

        if (uri.GetQueryParameter(UrlParameters.GameIdToken) is not { Length: > 0 } game)
        {
            fault = "the join address names no game ('" + UrlParameters.GameIdToken + "')";
            return false;
        }

        definition = new NetworkGameDefinition(game, uri.IdnHost, uri.Port, ticket);
        fault = string.Empty;
        return true;
    }

    /// <summary>The travel address of the seat: the endpoint, the ticket as "auth" and the game id, both escaped.</summary>
    public Uri TravelAddress() => new(string.Format(
        CultureInfo.InvariantCulture,
        "{0}://{1}:{2}?{3}={4}&{5}={6}",
        Scheme,
        Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host,
        Port,
        UrlParameters.AuthToken,
        Uri.EscapeDataString(Ticket),
        UrlParameters.GameIdToken,
        Uri.EscapeDataString(Game)));

    // The ticket is the seat's credential: records print without it.
    public override string ToString() => "NetworkGameDefinition { Game = " + Game + ", Host = " + Host + ", Port = " + Port.ToString(CultureInfo.InvariantCulture) + " }";
}
