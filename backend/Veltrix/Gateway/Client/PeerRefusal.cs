using Veltrix.Gateway.Protocol.Exceptions;

namespace Veltrix.Gateway.Client;

/// <summary>
/// The outcomes of a request that are the peer's, not a failure of the client: a refusal of its rules (code 2, an
/// answer too large among them) or no answer within the request's time. Each layer passes them on with a line of
/// Info at most; the caller that ends the flow tells the player.
/// </summary>
public static class PeerRefusal
{
    public static bool IsRefusedOrUnanswered(Exception exception) => exception is InvalidRequestException or TimeoutException;

    /// <summary>Whether the peer gave no answer in time, rather than refusing.</summary>
    public static bool IsUnanswered(Exception exception) => exception is TimeoutException;
}
