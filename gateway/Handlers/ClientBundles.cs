using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol.Exceptions;
using Serializer = Veltrix.Serialization.Serializer;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// A client's attribute bundle, read whole through the backend's own conversion (every path and value, and back to
/// bytes) before anything uses it: one that does not, however it fails, is the client's fault and answers code 2.
/// </summary>
internal static class ClientBundles
{
    /// <param name="what">The bundle as a refusal names it ("The squad attributes").</param>
    /// <exception cref="InvalidRequestException">The bundle does not parse, or is larger than allowed.</exception>
    public static IReadonlyBundle Read(WireBundle? bundle, string what, int maxBytes = int.MaxValue, int maxAttributes = int.MaxValue, int maxPathLength = int.MaxValue)
    {
        if (bundle is null || bundle.Data.IsEmpty)
            return ReadonlyBundle.Empty;
        if (bundle.Data.Length > maxBytes)
            throw new InvalidRequestException($"{what} take at most {maxBytes} bytes, not {bundle.Data.Length}.");
        IReadonlyBundle read;
        var count = 0;
        try
        {
            read = Serializer.BundleFromBytes(bundle.Data.Span);
            foreach (var (path, _) in read)
            {
                if (++count > maxAttributes)
                    throw new InvalidRequestException($"{what} hold at most {maxAttributes} attributes.");
                if (path.Value.Length > maxPathLength)
                    throw new InvalidRequestException($"An attribute's path of {what.ToLowerInvariant()} is at most {maxPathLength} characters long.");
            }

            _ = Serializer.BundleToBytes(read);
        }
        catch (Exception e) when (e is not (InvalidRequestException or OutOfMemoryException))
        {
            throw new InvalidRequestException(what + " do not parse: " + e.Message);
        }

        return read;
    }

    /// <summary>A text attribute, empty when absent.</summary>
    /// <exception cref="InvalidRequestException">The attribute holds no text.</exception>
    public static string Text(IReadonlyBundle bundle, BundlePath path, string what)
    {
        try
        {
            return bundle.GetString(path, string.Empty) ?? string.Empty;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidRequestException($"{what}' attribute {path.Value} is no text: {e.Message}");
        }
    }
}
