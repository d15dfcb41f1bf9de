namespace Veltrix.Gateway.Protocol;

/// <summary>The gateway's own error codes of <see cref="Response.Types.Error.Code"/>.</summary>
public static class ErrorCodes
{
    /// <summary>An internal server failure; no typed failure answers it.</summary>
    public const int InternalException = 1;

    public const int InvalidRequest = 2;

    public const int NotAuthenticated = 3;

    public const int PlayerNotFound = 4;

    /// <summary>Another session of the same player replaced this one.</summary>
    public const int KnockedOut = 5;
}
