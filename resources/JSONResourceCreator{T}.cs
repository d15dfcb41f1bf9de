using System.Text.Json;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem;

/// <summary>
/// Reads the bytes as one JSON value of <typeparamref name="T"/>, as UTF-8 with a leading byte-order mark skipped.
/// Documents nest at most <see cref="MaxDepth"/> levels, whatever the settings given.
/// </summary>
public class JSONResourceCreator<T> : IResourceCreator
{
    public const int MaxDepth = 64;

    private readonly JsonSerializerOptions _options;

    /// <param name="settings">The serializer settings; null takes the defaults (case-sensitive names, no comments).</param>
    public JSONResourceCreator(JsonSerializerOptions? settings = null)
    {
        _options = settings is null ? new JsonSerializerOptions() : new JsonSerializerOptions(settings);
        _options.MaxDepth = _options.MaxDepth is > 0 and < MaxDepth ? _options.MaxDepth : MaxDepth;
        _options.MakeReadOnly(populateMissingResolver: true);
    }

    /// <exception cref="JsonException">The bytes are not one JSON value of <typeparamref name="T"/>, or nest too deep.</exception>
    public object? Create(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadOnlySpan<byte> json = data;
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        return JsonSerializer.Deserialize<T>(json, _options);
    }
}
