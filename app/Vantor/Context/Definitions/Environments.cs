/*
 * Describes the backends a client can reach, as data assets plus a region lookup. A MetaLinkMap
 * names a default environment and links an EmbeddedEnvironments asset, whose entries pair an id
 * with an Environment. A caller picks an entry, then GetRegionById turns a region id into the
 * MetaLink with its host and ports.
 */
using Playhost;

namespace Vantor.Context.Definitions;

/// <summary>One region's backend link.</summary>
public struct MetaLink
{
    public string id;
    public string host;
    public int encryptPort;
    public int pingPort;
    public int webSocketPort;
}

public struct Environment
{
    public List<MetaLink> Regions;

    /// <summary>The region of that id, or the first region when the id is empty or unknown; no regions: an index error.</summary>
    public readonly MetaLink GetRegionById(string? regionId)
    {
        var regions = Regions ?? [];
        if (!string.IsNullOrEmpty(regionId))
        {
            foreach (var region in regions)
            {
                // Ordinal, so case counts: "EU" does not find "eu" and falls back to the first
                // region.
                if (string.Equals(region.id, regionId, StringComparison.Ordinal))
                {
                    return region;
                }
            }
        }

        return regions[0];
    }
}

public struct EnvironmentEntry
{
    public string id;
    public Environment environment;
}

public sealed class EmbeddedEnvironments : DataAsset
{
    public EnvironmentEntry[] embeddedEnvironments = [];
}

/// <summary>The name of a backend environment used as a key.</summary>
public readonly struct MetaHostId : IEquatable<MetaHostId>, IComparable<MetaHostId>
{
    public MetaHostId(string? value) => Value = value;

    [System.Text.Json.Serialization.JsonInclude]
    public string? Value { get; init; }

    /// <summary>
    /// Null and empty text are different keys here, although ToString gives an empty text for both.
    /// </summary>
    public bool Equals(MetaHostId other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is MetaHostId other && Equals(other);

    public int CompareTo(MetaHostId other) => string.CompareOrdinal(Value, other.Value);

    /// <summary>
    /// A default key holds null, which the comparer's GetHashCode would reject with an exception.
    /// </summary>
    public override int GetHashCode() => Value is null ? 0 : StringComparer.Ordinal.GetHashCode(Value);

    public override string ToString() => Value ?? string.Empty;
}

public sealed class MetaLinkMap : DataAsset
{
    public MetaHostId defaultMeta;
    public string metaManifestDefaultLink = string.Empty;
    public string metaManifestAndroidLink = string.Empty;
    public string metaManifestIosLink = string.Empty;
    public string metaManifestDebugLink = string.Empty;
    public EmbeddedEnvironments? embeddedEnvironments;

    /// <summary>The entries of the linked asset; never null.</summary>
    public EnvironmentEntry[] EmbeddedEnvironments => embeddedEnvironments?.embeddedEnvironments ?? [];
}
