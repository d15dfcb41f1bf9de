using TQ.Common.Extensions;

namespace TQ.ResourceSystem.Common;

/// <summary>
/// A piece of remote content: where it is downloaded from, the key that names it whatever the address, its version
/// code and the expected hash of its file. Two contents are equal when they are of the same type and have the same
/// address, version code and key; the expected hashes, size and custom attributes take no part.
/// </summary>
public abstract class LoadableContent : IEquatable<LoadableContent>
{
    /// <summary>The URL query parameter that carries the version code.</summary>
    public const string HashCodeParam = "hashCode";

    protected LoadableContent(string? downloadUrl, string? hashCode)
    {
        DownloadUrl = downloadUrl;
        HashCode = hashCode;
    }

    /// <summary>Reads the version code from the "hashCode" query parameter of an absolute URL.</summary>
    /// <exception cref="UriFormatException">The text is not an absolute URL.</exception>
    protected LoadableContent(string downloadUrlWithHashCode)
    {
        ArgumentNullException.ThrowIfNull(downloadUrlWithHashCode);
        DownloadUrl = downloadUrlWithHashCode;
        HashCode = new Uri(downloadUrlWithHashCode, UriKind.Absolute).GetUrlParam(HashCodeParam);
    }

    public string? DownloadUrl { get; set; }

    /// <summary>The version code of the content.</summary>
    public virtual string? HashCode { get; set; }

    /// <summary>The expected hash of the downloaded file, in the loader's hash method.</summary>
    public virtual string? Hash { get; set; }

    /// <summary>The expected MD5 of the downloaded file (32 lower-case hex digits); it takes precedence over <see cref="Hash"/>.</summary>
    public string? MD5 { get; set; }

    /// <summary>The expected size in bytes, 0 when not given.</summary>
    public long Size { get; set; }

    /// <summary>Extra attributes handed on to the cache (the file cache reads "group"); made by the first <see cref="SetCustomInfo"/>.</summary>
    public Dictionary<string, string>? CustomInfo { get; set; }

    /// <summary>The text that names the content.</summary>
    public abstract string? GetKey();

    public void SetCustomInfo(string key, string value)
    {
        CustomInfo ??= new Dictionary<string, string>(StringComparer.Ordinal);
        CustomInfo[key] = value;
    }

    public bool Equals(LoadableContent? other) =>
        ReferenceEquals(this, other)
        || (other is not null && other.GetType() == GetType()
            && string.Equals(DownloadUrl, other.DownloadUrl, StringComparison.Ordinal)
            && string.Equals(HashCode, other.HashCode, StringComparison.Ordinal)
            && string.Equals(GetKey(), other.GetKey(), StringComparison.Ordinal));

    public override bool Equals(object? obj) => Equals(obj as LoadableContent);

    /// <summary>
    /// Folds the address, version code and key: only what equality compares, so equal contents always hash alike
    /// (the expected hash stays out, as it does of equality).
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = DownloadUrl?.GetHashCode(StringComparison.Ordinal) ?? 0;
            hash = (hash * 397) ^ (HashCode?.GetHashCode(StringComparison.Ordinal) ?? 0);
            return (hash * 397) ^ (GetKey()?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }
    }

    public override string ToString() => $"{GetType().Name} '{GetKey()}' version '{HashCode}' from '{DownloadUrl}'";
}
