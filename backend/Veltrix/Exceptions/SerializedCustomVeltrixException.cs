using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Exceptions;

/// <summary>
/// A failure of the backend's own kind, carried as its code and its serialized form until a registered failure
/// replaces it.
/// </summary>
public sealed class SerializedCustomVeltrixException : VeltrixException
{
    public SerializedCustomVeltrixException(int errorCode, string serializedException)
    {
        ErrorCode = errorCode;
        SerializedException = serializedException;
    }

    public int ErrorCode { get; set; }

    public string SerializedException { get; set; }

    /// <summary>The server-side message; never set on the client.</summary>
    public string? OriginalMessage { get; }

    /// <summary>The server-side stack trace; never set on the client.</summary>
    public string? OriginalStackTrace { get; }

    // The serialized form stays out: it may be long, and the registered failure made from it says what it holds.
    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Custom exception with code {0} was thrown\n{1}\n{2}",
            ErrorCode,
            OriginalMessage,
            OriginalStackTrace);
}
