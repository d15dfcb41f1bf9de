using System.Text;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ResourceCreators;

/// <summary>
/// The bytes as UTF-8 text: a malformed sequence becomes the replacement character, and a leading byte-order mark
/// stays in the text as U+FEFF.
/// </summary>
public sealed class StringResourceCreator : IResourceCreator
{
    public object? Create(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.UTF8.GetString(data);
    }
}
