using System.Buffers.Binary;
using Playhost;
using TQ.Common.Utils;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

public partial class FileCache
{
    private const string ArchiveScheme = "jar:file://";
    private const int LocalHeaderSize = 30;
    private const uint LocalHeaderSignature = 0x04034B50;

    private static readonly EnumerationOptions ScanOptions = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = 0,
        IgnoreInaccessible = true,
    };

    /// <summary>
    /// Rebuilds the index from disk (or from the application archive's directory), checking each named hash when
    /// <paramref name="checkHashes"/> is set; the shipped content is never checked. A file with a wrong hash is deleted.
    /// </summary>
    public virtual void Initialize(bool checkHashes)
    {
        lock (_lock)
        {
            CachedFiles.Clear();
            if (IsInApplicationArchive)
            {
                InitializeAndroidStreamingAssetsCacheFolder();
            }
            else
            {
                InitializeCacheFolder(checkHashes && !_isStreamingAssetsFolder);
            }
        }
    }

    /// <summary>
    /// Reads a cached file's name: the content path before ".hashCode=", then the version code up to the first
    /// "." (the extension) and, after "_hash=", the file hash (the version code when there is none). Null for a
    /// path that is not a cached file.
    /// </summary>
    public CacheInfo? GetCacheInfo(string path)
    {
        var delimiter = path.IndexOf(HashCodeDelimiter, StringComparison.Ordinal);
        if (delimiter < 0)
        {
            return null;
        }

        string fileInfoPath;
        if (!IsInApplicationArchive && delimiter >= CacheFolder.Length && path.StartsWith(CacheFolder, StringComparison.Ordinal)
            && path.IndexOf(CacheFolder, CacheFolder.Length, delimiter - CacheFolder.Length, StringComparison.Ordinal) < 0)
        {
            // The usual case, a file listed under the folder: one cut instead of a copy and a replace.
            fileInfoPath = path.Substring(CacheFolder.Length, delimiter - CacheFolder.Length);
        }
        else
        {
            var before = path[..delimiter];
            if (IsInApplicationArchive)
            {
                before = before.Replace("/patch.", "/main.", StringComparison.Ordinal);
            }

            fileInfoPath = before.Replace(CacheFolder, string.Empty, StringComparison.Ordinal);
        }
        var version = path.AsSpan(delimiter + HashCodeDelimiter.Length);
        var dot = version.IndexOf('.');
        if (dot >= 1)
        {
            version = version[..dot];
        }

        var hashAt = version.IndexOf(HashDelimiter, StringComparison.Ordinal);
        string hashCode, hash;
        if (hashAt >= 0)
        {
            hashCode = version[..hashAt].ToString();
            hash = version[(hashAt + HashDelimiter.Length)..].ToString();
        }
        else
        {
            hashCode = hash = version.ToString();
        }

        return new CacheInfo(path, fileInfoPath, hashCode, hash);
    }

    private void InitializeCacheFolder(bool checkHashes)
    {
        if (!Directory.Exists(CacheFolder))
        {
            return;
        }

        foreach (var path in Directory.EnumerateFiles(CacheFolder, "*", ScanOptions))
        {
            if (path.EndsWith(".meta", StringComparison.Ordinal) || path.EndsWith(".tmp", StringComparison.Ordinal))
            {
                continue;
            }

            AddFileToCacheIndex(path, checkHashes);
        }
    }

    private CacheInfo? AddFileToCacheIndex(string path, bool checkHashes)
    {
        var entry = GetCacheInfo(path);
        if (entry is null)
        {
            return null;
        }

        if (checkHashes && !string.IsNullOrEmpty(entry.Hash))
        {
            try
            {
                var (matches, computed) = CheckHash(entry);
                if (!matches)
                {
                    File.Delete(path);
                    PlayhostLog.LogException(new InvalidDataException("File '" + path + "' has incorrect hash. Current: '" + computed
                                                                      + "'; Required: '" + entry.Hash + "'. File deleted."));
                    return entry;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlayhostLog.LogException(e);
                return entry;
            }
        }

        if (!CachedFiles.TryAdd(entry.FileInfoPath, entry))
        {
            PlayhostLog.LogException(new ArgumentException("File '" + path + "' is not indexed: the content '" + entry.FileInfoPath
                                                           + "' is cached as '" + CachedFiles[entry.FileInfoPath].Path + "' already."));
        }

        return entry;
    }

    /// <summary>Whether the file's hash (of its restored form, under a converter) is the one its name carries.</summary>
    private (bool Matches, string? Computed) CheckHash(CacheInfo entry)
    {
        using var restore = ConverterController.StartRestoreFile(entry);
        if (restore.RestoreRequired && !restore.Success)
        {
            return (false, null);
        }

        var computed = HashMethodUtils.GetHash(entry.Path, _hashMethod);
        return (string.Equals(computed, entry.Hash, StringComparison.Ordinal), computed);
    }

    /// <summary>
    /// Indexes the shipped content inside the application archive, whose address is
    /// "jar:file://ARCHIVE!/assets": the archive's directory is read, nothing is extracted. With a main expansion
    /// archive, a patch archive beside it adds the entries the main one lacks, read in place at their data offset.
    /// </summary>
    private void InitializeAndroidStreamingAssetsCacheFolder()
    {
        try
        {
            var streamingAssets = _streamingAssetsPath;
            var relativeFolder = CacheFolder.Replace(streamingAssets + "/", string.Empty, StringComparison.Ordinal);
            var prefix = Path.Combine(streamingAssets[(streamingAssets.LastIndexOf('/') + 1)..] + "/", relativeFolder);
            if (!prefix.EndsWith('/'))
            {
                prefix += "/";
            }

            var archivePath = streamingAssets[..(streamingAssets.LastIndexOf('/') - 1)].Replace("jar:file:/", string.Empty, StringComparison.Ordinal);
            ScanArchive(CacheFolder, archivePath, prefix, withOffsets: false);

            if (CacheFolder.Contains("/obb/", StringComparison.Ordinal))
            {
                var patchPath = archivePath.Replace("/main.", "/patch.", StringComparison.Ordinal);
                if (File.Exists(patchPath))
                {
                    ScanArchive(CacheFolder.Replace("/main.", "/patch.", StringComparison.Ordinal), patchPath, prefix, withOffsets: true);
                }
            }
        }
        catch (Exception e)
        {
            PlayhostLog.LogError("File cache initialization from streaming assets folder failed: " + e.Message);
            PlayhostLog.LogException(e);
        }
    }

    private void ScanArchive(string folder, string archivePath, string prefix, bool withOffsets)
    {
        var entries = new ZipHeaderReader(archivePath).Entries;
        using var archive = withOffsets ? new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1) : null;
        foreach (var zipEntry in entries)
        {
            if (!zipEntry.IsFile || !zipEntry.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var path = Path.Combine(folder, zipEntry.Name.Replace(prefix, string.Empty, StringComparison.Ordinal));
            var entry = AddFileToCacheIndex(path, checkHashes: false);
            if (entry is not null && archive is not null)
            {
                var zipPath = path.Replace(ArchiveScheme, string.Empty, StringComparison.Ordinal);
                entry.SetAsZipSource(zipPath[..zipPath.IndexOf('!', StringComparison.Ordinal)], DataOffset(archive, zipEntry));
            }
        }
    }

    /// <summary>
    /// Where an entry's data starts: behind its local header and that header's own name and extra field, whose
    /// lengths may differ from the central directory's.
    /// </summary>
    private static ulong DataOffset(FileStream archive, ZipEntry entry)
    {
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        if (entry.Offset < 0 || entry.Offset > archive.Length - LocalHeaderSize)
        {
            throw new InvalidDataException($"The local header of '{entry.Name}' at byte {entry.Offset} lies outside the {archive.Length}-byte archive.");
        }

        archive.Position = entry.Offset;
        archive.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            throw new InvalidDataException($"No local header of '{entry.Name}' at byte {entry.Offset}.");
        }

        var offset = entry.Offset + LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(header[26..])
                     + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        if (offset > archive.Length)
        {
            throw new InvalidDataException($"The data of '{entry.Name}' would start past the end of the archive.");
        }

        return (ulong)offset;
    }
}
