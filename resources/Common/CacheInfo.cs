namespace TQ.ResourceSystem.Common;

/// <summary>
/// One cached file: <see cref="FileInfo.Path"/> is where it lies, <see cref="FileInfoPath"/> the content's relative
/// path it is indexed under. A file inside an archive is read from <see cref="ZipPath"/> at <see cref="Offset"/>.
/// </summary>
public class CacheInfo : FileInfo
{
    public CacheInfo(string cachePath, string fileInfoPath, string? hashCode, string? hash)
        : base(cachePath, hashCode, hash) =>
        FileInfoPath = fileInfoPath;

    public CacheInfo(string cachePath, FileInfo fileInfo, bool external)
        : base(cachePath, fileInfo.HashCode, fileInfo.Hash, fileInfo.CustomInfo)
    {
        FileInfoPath = fileInfo.Path;
        IsExternal = external;
    }

    public string FileInfoPath { get; set; }

    /// <summary>The file lies outside the cache's own folders: the cache never deletes or converts it.</summary>
    public bool IsExternal { get; set; }

    /// <summary>Where the file's bytes start inside <see cref="ZipPath"/>.</summary>
    public ulong Offset { get; set; }

    /// <summary>The archive holding the file; null for a plain file.</summary>
    public string? ZipPath { get; set; }

    public bool IsZipEntry => !string.IsNullOrEmpty(ZipPath);

    /// <summary>Marks the file as an entry of an archive, read in place, and so external.</summary>
    public void SetAsZipSource(string zipPath, ulong offset)
    {
        ZipPath = zipPath;
        Offset = offset;
        IsExternal = true;
    }
}
