using Veltrix.Common;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Ordinary refusals of the rules a client's command meets (not enough money, a quest that cannot be collected, a free
/// pack taken already, a wallet at its maximum): the backend's own failures and the plain argument failures its rules
/// refuse with. They answer code 2 with their message, naming their type for a client that tells them apart, and are
/// logged below Error. A failure with a code of its own keeps it; anything else stays the peer's own failure (code 1).
/// </summary>
public static class Refusals
{
    public static bool IsRefusal(Exception e) =>
        e is VeltrixException && !HasOwnCode(e) || e.GetType() == typeof(ArgumentException);

    /// <summary>
    /// Whether the failure is logged as a refusal: the refusals above, and a rule's own code-2 failure (an unknown
    /// chest, quest or pack, an attribute path a client may not write), which already answers code 2 as it is.
    /// </summary>
    public static bool IsLoggedAsRefusal(Exception e) => IsRefusal(e) || e is InvalidRequestException;

    /// <summary>Runs the engine's work for a client, its refusals answered as code 2.</summary>
    public static async Task<T> AnswerAsync<T>(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception e) when (IsRefusal(e))
        {
            throw new InvalidRequestException(e.Message) { TypeName = e.GetType().FullName };
        }
    }

    private static bool HasOwnCode(Exception e)
    {
        var type = e.GetType();
        foreach (var entry in ProtoExceptionSerializer.Entries)
        {
            if (entry.DomainExceptionType == type)
                return true;
        }

        return false;
    }
}
