using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Context.Definitions;
using Environment = Vantor.Context.Definitions.Environment;

namespace Vantor.Meta.Core;

/// <summary>The version manifest: per application version its environment and flags, the environments' regions, common settings.</summary>
public readonly struct MetaManifest
{
    public List<VersionSettings>? VersionSettings { get; init; }

    public Dictionary<string, Environment>? Environments { get; init; }

    public CommonSettings CommonSettings { get; init; }

    /// <summary>The manifest lists no environment: the configuration's embedded ones apply.</summary>
    [JsonIgnore]
    public bool UseEmbeddedEnvironments => Environments is null || Environments.Count == 0;

    private static readonly JsonSerializerOptions Form = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        MaxDepth = 16,
    };

    /// <summary>Reads a manifest document; one without a version list is refused.</summary>
    /// <exception cref="JsonException">The text is not a manifest.</exception>
    public static MetaManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var manifest = JsonSerializer.Deserialize<MetaManifest>(text, Form);
        if (manifest.VersionSettings is null)
        {
            throw new JsonException("The meta manifest has no VersionSettings list.");
        }

        if (manifest.Environments is { } environments)
        {
            // Keys are environment names as the manifest writes them; a missing region list reads as none.
            foreach (var name in environments.Keys.ToList())
            {
                var environment = environments[name];
                environments[name] = environment with { Regions = environment.Regions ?? [] };
            }
        }

        return manifest;
    }
}

/// <summary>One application version's entry of the manifest; the default has no version, no environment and both flags off.</summary>
public readonly record struct VersionSettings
{
    public string? Version { get; init; }

    public string? Environment { get; init; }

    public bool Maintenance { get; init; }

    public bool NewVersionAvailable { get; init; }
}

/// <summary>The connection settings of the meta service.</summary>
public readonly record struct CommonSettings
{
    /// <summary>Seconds: the time-out of the gateway connection.</summary>
    public int ReconnectTime { get; init; }

    /// <summary>Seconds without a frame from the gateway before the link counts as lost; 0 keeps the client's own.</summary>
    public int SilenceTime { get; init; }

    public bool UseCdnCatalog { get; init; }

    public bool UseHttpClient { get; init; }
}
