using Veltrix.Gateway.Protocol.Exceptions;

namespace Vantor.Meta.Backend;

/// <summary>How much one record from a client may ask for, so no record grows a player past what its snapshot may hold.</summary>
internal static class MetaLimits
{
    public const int MaxAttributesPerRecord = 64;

    public const int MaxArrayLength = 1024;

    /// <exception cref="InvalidRequestException">The list is absent or longer than <see cref="MaxArrayLength"/>.</exception>
    public static List<T> CheckedArray<T>(List<T>? values)
    {
        if (values is null)
            throw new InvalidRequestException("An array attribute needs its values.");
        if (values.Count > MaxArrayLength)
            throw new InvalidRequestException("An array attribute holds at most " + MaxArrayLength + " values; this one has " + values.Count + ".");
        return values;
    }
}
