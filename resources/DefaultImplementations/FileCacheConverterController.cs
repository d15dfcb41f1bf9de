using Playhost;
using TQ.Common.Collections;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The converters of one file cache, bound to content path prefixes (type folders, compared lower-cased): the
/// shortest matching prefix chooses. Files are converted right after they are added and restored, with a backup of
/// the stored form, around each read and hash check. Bind converters before the cache is used.
/// </summary>
public class FileCacheConverterController
{
    private readonly Dictionary<string, IFileConverter> _converterBindings = new(StringComparer.Ordinal);
    private readonly ObservableList<string> _sortedPathPatterns = [];

    public FileCacheConverterController() => _sortedPathPatterns.ListModified += SortPathPatterns;

    /// <summary>Binds a converter to a prefix, replacing an earlier one for the same prefix.</summary>
    public void SetConvertor(string contentTypeFolder, IFileConverter fileConverter)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentTypeFolder);
        ArgumentNullException.ThrowIfNull(fileConverter);
        var folder = contentTypeFolder.ToLowerInvariant();
        _converterBindings[folder] = fileConverter;
        if (!_sortedPathPatterns.Contains(folder))
        {
            _sortedPathPatterns.Add(folder);
        }
    }

    public IFileConverter? GetConverter(string contentTypeFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentTypeFolder);
        return _converterBindings.GetValueOrDefault(contentTypeFolder.ToLowerInvariant());
    }

    public bool ContainsConverter(string contentTypeFolder) => GetConverter(contentTypeFolder) is not null;

    /// <summary>Converts an entry's file into its stored form; false when the entry is external or has no converter.</summary>
    public bool ConvertFile(CacheInfo cacheInfo) => Apply(cacheInfo, static (converter, path) => converter.ConvertFile(path));

    /// <summary>Restores an entry's file for good; false when the entry is external or has no converter.</summary>
    public bool RestoreFile(CacheInfo cacheInfo) => Apply(cacheInfo, static (converter, path) => converter.RestoreFile(path));

    /// <summary>Restores an entry's file until the operation is disposed, which puts the stored form back.</summary>
    public RestoreFileOperation StartRestoreFile(CacheInfo cacheInfo) => new(this, cacheInfo);

    private bool Apply(CacheInfo cacheInfo, Action<IFileConverter, string> step)
    {
        ArgumentNullException.ThrowIfNull(cacheInfo);
        if (cacheInfo.IsExternal || !TryGetConverterForFile(cacheInfo, out var converter))
        {
            return false;
        }

        step(converter, cacheInfo.Path);
        return true;
    }

    private bool TryGetConverterForFile(CacheInfo cacheInfo, out IFileConverter converter)
    {
        converter = null!;
        // Without bindings (the client's case) nothing is lower-cased or searched.
        if (_sortedPathPatterns.Count == 0)
        {
            return false;
        }

        var path = cacheInfo.FileInfoPath.ToLowerInvariant();
        foreach (var prefix in _sortedPathPatterns)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                converter = _converterBindings[prefix];
                return true;
            }
        }

        return false;
    }

    private void SortPathPatterns()
    {
        _sortedPathPatterns.ListModifiedEventEnabled = false;
        _sortedPathPatterns.Sort(static (a, b) => a.Length.CompareTo(b.Length));
        _sortedPathPatterns.ListModifiedEventEnabled = true;
    }

    /// <summary>A cached file restored to its usable form while the operation is open; the stored form waits at path + ".orig".</summary>
    public sealed class RestoreFileOperation : IDisposable
    {
        private readonly string? _filePath;
        private readonly string? _backupFilePath;

        internal RestoreFileOperation(FileCacheConverterController controller, CacheInfo cacheInfo)
        {
            if (cacheInfo.IsExternal || !controller.TryGetConverterForFile(cacheInfo, out var converter))
            {
                return;
            }

            RestoreRequired = true;
            _filePath = cacheInfo.Path;
            _backupFilePath = cacheInfo.Path + ".orig";
            try
            {
                File.Copy(_filePath, _backupFilePath, overwrite: true);
                converter.RestoreFile(_filePath);
                Success = true;
            }
            catch (Exception e)
            {
                PlayhostLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Can't restore file '{0}' with '{1}': {2}", _filePath, converter.GetType().Name, e));
            }
        }

        /// <summary>A converter applies to the file.</summary>
        public bool RestoreRequired { get; }

        /// <summary>The file was restored.</summary>
        public bool Success { get; }

        /// <summary>Puts the stored form back over the file and deletes the backup.</summary>
        public void Dispose()
        {
            if (_backupFilePath is null || !File.Exists(_backupFilePath))
            {
                return;
            }

            File.Copy(_backupFilePath, _filePath!, overwrite: true);
            File.Delete(_backupFilePath);
        }
    }
}
