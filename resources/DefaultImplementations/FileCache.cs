using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// Downloaded or shipped content in one folder, under names that carry the version code and the file hash:
/// <c>PATH.hashCode=VERSION[_hash=HASH]EXTENSION</c>, the hash only when it differs from the version. The index maps
/// each content's relative path to its one cached file. The same class is the read-only layer over the shipped
/// content, which on a phone lies inside the application archive (and its expansion archives).
/// </summary>
/// <remarks>
/// One lock guards the index; lookups come from the resource system's worker, additions from the threads that
/// finish downloads. Reads run as main-thread routines and answer there.
/// </remarks>
public partial class FileCache : IFileCache
{
    public const string HashCodeDelimiter = ".hashCode=";
    public const string HashDelimiter = "_hash=";
    private const string WriteTestPrefix = "tst-";

    private readonly Lock _lock = new();
    private readonly string _cacheDirectory = string.Empty;
    private readonly LoadingPriority _threadPriority;
    private readonly string _streamingAssetsPath = string.Empty;
    private readonly bool _isStreamingAssetsFolder;
    private readonly string _forcedExtension = string.Empty;
    private readonly HashMethod _hashMethod;

    /// <summary>Builds a cache over a folder; <see cref="FileCacheMode.Automatic"/> settles on what the write test allows.</summary>
    /// <exception cref="IOException">The folder cannot be written in <see cref="FileCacheMode.ReadWrite"/> mode.</exception>
    public FileCache(string cacheFolder, LoadingPriority threadPriority, FileCacheMode cacheMode, string? forcedExtension,
        HashMethod hashMethod)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        _cacheDirectory = cacheFolder;
        _threadPriority = threadPriority;
        _streamingAssetsPath = Application.StreamingAssetsPath;
        _isStreamingAssetsFolder = Normalized(cacheFolder).StartsWith(Normalized(_streamingAssetsPath), StringComparison.Ordinal);
        _forcedExtension = forcedExtension ?? string.Empty;
        _hashMethod = hashMethod;
        ConverterController = new FileCacheConverterController();

        var folder = IsInApplicationArchive ? cacheFolder : Path.GetFullPath(cacheFolder);
        CacheFolder = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;

        CacheMode = cacheMode;
        if (cacheMode == FileCacheMode.ReadOnly)
        {
            return;
        }

        if (PassesWriteTest())
        {
            CacheMode = FileCacheMode.ReadWrite;
        }
        else if (cacheMode == FileCacheMode.ReadWrite)
        {
            throw new IOException("File cache directory: '" + CacheFolder + "' in ReadOnly mode");
        }
        else
        {
            CacheMode = FileCacheMode.ReadOnly;
        }
    }

    /// <summary>The state of a cache made of other caches, which never reads its own.</summary>
    protected FileCache()
    {
        CacheFolder = string.Empty;
        ConverterController = null!;
    }

    public enum FileCacheMode
    {
        ReadOnly = 0,
        ReadWrite = 1,

        /// <summary>Asked for only: the constructor settles it to one of the other two.</summary>
        Automatic = 2,
    }

    /// <summary>The folder with one trailing separator: its absolute path, or inside the application archive its address as given.</summary>
    public string CacheFolder { get; }

    public FileCacheConverterController ConverterController { get; }

    public FileCacheMode CacheMode { get; }

    /// <summary>The index, by content path; read and changed only under the cache's lock.</summary>
    protected internal Dictionary<string, CacheInfo> CachedFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>The lock that guards <see cref="CachedFiles"/>.</summary>
    protected internal Lock IndexLock => _lock;

    // A phone's shipped content is read out of the application archive: no file tests, no hash checks.
    private bool IsInApplicationArchive => _isStreamingAssetsFolder && Application.Platform == RuntimePlatform.Android;

    public virtual string GetCacheFolder() => IsInApplicationArchive ? _cacheDirectory : Path.GetFullPath(_cacheDirectory);

    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses.</exception>
    public virtual bool Contains(FileInfo fileInfo)
    {
        ContentPaths.Check(fileInfo);
        lock (_lock)
        {
            return ContainsLocked(fileInfo);
        }
    }

    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses.</exception>
    /// <exception cref="InvalidOperationException">The cache is read-only and the file is not external.</exception>
    public virtual void Add(string sourcePath, FileInfo fileInfo, bool external)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        ContentPaths.Check(fileInfo);
        if (CacheMode == FileCacheMode.ReadOnly && !external)
        {
            throw new InvalidOperationException("File cache '" + CacheFolder + "' in ReadOnly mode");
        }

        CacheInfo entry;
        lock (_lock)
        {
            if (ContainsLocked(fileInfo))
            {
                return;
            }

            if (CacheMode != FileCacheMode.ReadOnly && CachedFiles.TryGetValue(fileInfo.Path, out var older))
            {
                RemoveLocked(older, fileInfo.Path);
            }

            var target = external ? sourcePath : ComposeCachePath(fileInfo);
            if (!external && !string.Equals(sourcePath, target, StringComparison.Ordinal))
            {
                // Moved before it is indexed: a failed move leaves no entry that points at nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Delete(target);
                File.Move(sourcePath, target);
            }

            entry = new CacheInfo(target, fileInfo, external);
            CachedFiles[fileInfo.Path] = entry;
        }

        ConverterController.ConvertFile(entry);
    }

    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses.</exception>
    public virtual CacheInfo? GetCachedVersion(FileInfo fileInfo)
    {
        ContentPaths.Check(fileInfo);
        lock (_lock)
        {
            return CachedFiles.GetValueOrDefault(IndexKey(fileInfo));
        }
    }

    /// <summary>The indexed file when the cache contains the description, otherwise the composed cached name.</summary>
    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses.</exception>
    public virtual string GetCachePath(FileInfo fileInfo)
    {
        ContentPaths.Check(fileInfo);
        lock (_lock)
        {
            return ContainsLocked(fileInfo) ? CachedFiles[fileInfo.Path].Path : ComposeCachePath(fileInfo);
        }
    }

    /// <summary>
    /// Deletes the description's file when it is cached in that version (any, without one) and not external; false
    /// otherwise, in a read-only cache and when anything fails.
    /// </summary>
    public virtual bool Remove(FileInfo fileInfo)
    {
        if (CacheMode == FileCacheMode.ReadOnly || fileInfo is null || ContentPaths.Refusal(fileInfo) is not null)
        {
            return false;
        }

        try
        {
            var key = IndexKey(fileInfo);
            lock (_lock)
            {
                return CachedFiles.TryGetValue(key, out var entry)
                       && (string.IsNullOrEmpty(fileInfo.HashCode) || string.Equals(fileInfo.HashCode, entry.HashCode, StringComparison.Ordinal))
                       && RemoveLocked(entry, key);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes every non-external entry the condition holds for; the number removed, 0 in a read-only cache.</summary>
    public virtual int Remove(Func<CacheInfo, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (CacheMode == FileCacheMode.ReadOnly)
        {
            return 0;
        }

        CacheInfo[] entries;
        lock (_lock)
        {
            entries = [.. CachedFiles.Values];
        }

        // The condition is the caller's code: it runs outside the lock.
        var removed = 0;
        foreach (var entry in entries)
        {
            if (!entry.IsExternal && condition(entry) && Remove(entry))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary>Would keep a cached file out of device backups; nothing to do on this platform.</summary>
    public virtual void SetNoBackupFlag(string cachedPath)
    {
    }

    private static string Normalized(string folder) => folder.Replace('/', '\\').ToLowerInvariant();

    private static string IndexKey(FileInfo fileInfo) => fileInfo is CacheInfo cached ? cached.FileInfoPath : fileInfo.Path;

    private bool ContainsLocked(FileInfo fileInfo)
    {
        if (!CachedFiles.TryGetValue(fileInfo.Path, out var entry))
        {
            return false;
        }

        if (!string.IsNullOrEmpty(fileInfo.HashCode) && !string.Equals(fileInfo.HashCode, entry.HashCode, StringComparison.Ordinal))
        {
            return false;
        }

        return entry.IsExternal || _isStreamingAssetsFolder || File.Exists(entry.Path);
    }

    private bool RemoveLocked(CacheInfo entry, string key)
    {
        if (entry.IsExternal)
        {
            return false;
        }

        File.Delete(entry.Path);
        CachedFiles.Remove(key);
        return true;
    }

    private string ComposeCachePath(FileInfo fileInfo)
    {
        var hash = !string.IsNullOrEmpty(fileInfo.Hash) && !string.Equals(fileInfo.Hash, fileInfo.HashCode, StringComparison.Ordinal)
            ? HashDelimiter + fileInfo.Hash
            : string.Empty;
        var composed = CacheFolder + fileInfo.Path + HashCodeDelimiter + fileInfo.HashCode + hash + _forcedExtension;
        if (!IsInApplicationArchive)
        {
            ContentPaths.CheckUnder(CacheFolder, composed, fileInfo);
        }

        return composed;
    }

    private bool PassesWriteTest()
    {
        // An address into an archive is never writable, and as a file path it would name a stray relative folder.
        if (CacheFolder.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(CacheFolder);
            // A name of its own: two caches (two clients, or two processes) opening one folder at once each probe it,
            // and one probe file held open by the other would read as a folder that cannot be written.
            var probe = CacheFolder + WriteTestPrefix + Guid.NewGuid().ToString("N") + ".txt";
            File.Create(probe).Dispose();
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
