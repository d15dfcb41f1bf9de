/*
 * Passes raw bytes through as the finished resource, without decoding.
 */
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ResourceCreators;

/// <summary>The bytes themselves.</summary>
public sealed class ByteArrayResourceCreator : IResourceCreator
{
    /// <summary>
    /// Returns the caller's own array, not a copy; null comes back as null.
    /// </summary>
    public object? Create(byte[] data) => data;
}
