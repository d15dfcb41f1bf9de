using Veltrix.Common;

namespace Veltrix.Gateway.Protocol.Exceptions;

/// <summary>The gateway refused the request as malformed or not allowed (code 2).</summary>
public sealed class InvalidRequestException : VeltrixException
{
    public InvalidRequestException(string message)
        : base(message, untracked: false)
    {
    }

    /// <summary>The full name of the refusal's own type, when the record names one (an ordinary refusal of the rules).</summary>
    public string? TypeName { get; init; }
}
