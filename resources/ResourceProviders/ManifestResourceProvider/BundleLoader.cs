using System.Globalization;
using System.Text;
using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// The registry of open asset bundles and the two ways to open them: through the resource loader, which downloads
/// the bundle's file into the file cache when the mode allows and opens it, or at once from a file the cache holds.
/// Bundles stay open until they are unloaded.
/// </summary>
/// <remarks>
/// The registry map is its lock (re-entrant: the synchronous open takes it again while it holds it). An asynchronous
/// load takes its own lock before the registry's, never the other way round.
/// </remarks>
public class BundleLoader : IDisposable
{
    private readonly ResourceLoader _resourceLoader;

    public BundleLoader(ResourceLoader resourceLoader) => _resourceLoader = resourceLoader ?? throw new ArgumentNullException(nameof(resourceLoader));

    /// <summary>Every bundle opened and not yet unloaded; read it under its own lock.</summary>
    public Dictionary<BundleInfo, AssetBundle> Bundles { get; } = [];

    /// <summary>
    /// Opens every listed bundle (each once in the list) and answers once, with all of them or with one error of a
    /// line per failed bundle. An empty list answers at once with an empty map.
    /// </summary>
    public void LoadBundles(IReadOnlyList<BundleInfo> bundleInfos, LoadMode loadMode, OnProgress onProgress,
        OnResponse<Dictionary<BundleInfo, AssetBundle>> onResponse)
    {
        ArgumentNullException.ThrowIfNull(bundleInfos);
        ArgumentNullException.ThrowIfNull(onProgress);
        ArgumentNullException.ThrowIfNull(onResponse);
        var call = new AsyncLoad(this, bundleInfos.Count, onProgress, onResponse);
        if (bundleInfos.Count == 0)
        {
            onResponse.Call(new Dictionary<BundleInfo, AssetBundle>());
            return;
        }

        for (var i = 0; i < bundleInfos.Count; i++)
        {
            var index = i;
            var bundleInfo = bundleInfos[i];
            AssetBundle? open;
            lock (Bundles)
            {
                Bundles.TryGetValue(bundleInfo, out open);
            }

            if (open is not null)
            {
                call.Loaded(bundleInfo, new ObjectResponse<AssetBundle>(open));
                continue;
            }

            _resourceLoader.LoadBundle(bundleInfo, loadMode, value => call.Progress(index, value), response =>
            {
                if (response.Success)
                {
                    lock (Bundles)
                    {
                        Bundles[bundleInfo] = response.Object!;
                    }
                }

                call.Loaded(bundleInfo, response);
            });
        }
    }

    /// <summary>Each listed bundle, opened at once from the file cache where it is not open yet.</summary>
    /// <exception cref="InvalidOperationException">A bundle could not be had: one line per such bundle. Those opened stay open.</exception>
    public Dictionary<BundleInfo, AssetBundle> GetBundles(IReadOnlyList<BundleInfo> bundleInfos)
    {
        ArgumentNullException.ThrowIfNull(bundleInfos);
        var result = new Dictionary<BundleInfo, AssetBundle>(bundleInfos.Count);
        var errors = new StringBuilder();
        lock (Bundles)
        {
            foreach (var bundleInfo in bundleInfos)
            {
                if (Bundles.TryGetValue(bundleInfo, out var open))
                {
                    result[bundleInfo] = open;
                    continue;
                }

                try
                {
                    open = OpenFromCache(bundleInfo);
                }
                catch (Exception e)
                {
                    lock (Bundles)
                    {
                        if (Bundles.TryGetValue(bundleInfo, out var other))
                        {
                            result[bundleInfo] = other;
                        }
                        else
                        {
                            errors.Append("Can't get bundle '").Append(bundleInfo.Name).Append("': ").Append(e.Message).Append('\n');
                        }
                    }

                    continue;
                }

                Bundles[bundleInfo] = open;
                result[bundleInfo] = open;
            }
        }

        return errors.Length > 0 ? throw new InvalidOperationException(errors.ToString()) : result;
    }

    /// <summary>Closes the bundle, with the objects loaded from it, and forgets it; an unknown bundle is ignored.</summary>
    public void UnloadBundle(BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(bundleInfo);
        lock (Bundles)
        {
            if (Bundles.Remove(bundleInfo, out var bundle))
            {
                bundle.Unload(true);
            }
        }
    }

    public void UnloadBundles(IEnumerable<BundleInfo> bundleInfos)
    {
        ArgumentNullException.ThrowIfNull(bundleInfos);
        foreach (var bundleInfo in bundleInfos)
        {
            UnloadBundle(bundleInfo);
        }
    }

    /// <summary>Disposes the resource loader and closes every bundle.</summary>
    public void Dispose()
    {
        _resourceLoader.Dispose();
        BundleInfo[] open;
        lock (Bundles)
        {
            open = [.. Bundles.Keys];
        }

        UnloadBundles(open);
        GC.SuppressFinalize(this);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Bundles in memory: {0}\n{1}", Bundles.Count, string.Join(", ", Bundles.Keys.Select(b => b.Name)));

    /// <exception cref="FileNotFoundException">The file cache does not hold the bundle's file.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    private AssetBundle OpenFromCache(BundleInfo bundleInfo)
    {
        var fileInfo = _resourceLoader.FileCacheFileInfoProvider.GetFileInfo(bundleInfo);
        if (!_resourceLoader.FileCache.Contains(fileInfo))
        {
            throw new FileNotFoundException("Requested bundle not in cache");
        }

        AssetBundle? bundle;
        try
        {
            var cached = _resourceLoader.FileCache.GetCachedVersion(fileInfo) ?? throw new FileNotFoundException("Requested bundle not in cache");
            bundle = string.IsNullOrEmpty(cached.ZipPath) ? AssetBundle.LoadFromFile(cached.Path) : AssetBundle.LoadFromFile(cached.ZipPath, cached.Offset);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The load in flight may have opened the same file a moment ago.
            bundle = TryGetBundleFromAsyncOperation(bundleInfo);
            if (bundle is null)
            {
                throw new IOException("Failed to load bundle '" + bundleInfo.Name + "': " + e.Message, e);
            }
        }

        return bundle ?? TryGetBundleFromAsyncOperation(bundleInfo)
               ?? throw new IOException("Failed to load bundle '" + bundleInfo.Name + "': the bundle file could not be opened");
    }

    private AssetBundle? TryGetBundleFromAsyncOperation(BundleInfo bundleInfo)
    {
        try
        {
            return _resourceLoader.TryGetOpenedBundle(bundleInfo);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>One asynchronous load: the answers so far, their progress, the failures, and the one answer.</summary>
    private sealed class AsyncLoad(BundleLoader owner, int count, OnProgress onProgress, OnResponse<Dictionary<BundleInfo, AssetBundle>> onResponse)
    {
        private readonly float[] _progress = new float[count];
        private readonly Dictionary<BundleInfo, AssetBundle?> _answers = new(count);
        private readonly StringBuilder _errors = new();
        private readonly Lock _lock = new();

        public void Progress(int index, float value)
        {
            _progress[index] = value;
            onProgress(_progress.Sum() / count);
        }

        public void Loaded(BundleInfo bundleInfo, ObjectResponse<AssetBundle> response)
        {
            Dictionary<BundleInfo, AssetBundle>? result;
            string errors;
            lock (_lock)
            {
                _answers[bundleInfo] = response.Object;
                if (response.Error is { } error)
                {
                    AssetBundle? other;
                    lock (owner.Bundles)
                    {
                        owner.Bundles.TryGetValue(bundleInfo, out other);
                    }

                    if (other is not null)
                    {
                        _answers[bundleInfo] = other;
                    }
                    else
                    {
                        _errors.Append("Can't load bundle '").Append(bundleInfo.Name).Append("': ").Append(error.Message).Append('\n');
                    }
                }

                if (_answers.Count != count)
                {
                    return;
                }

                errors = _errors.ToString();
                result = errors.Length == 0 ? _answers.ToDictionary(p => p.Key, p => p.Value!) : null;
            }

            if (result is null)
            {
                onResponse.Call(new InvalidOperationException(errors));
            }
            else
            {
                onResponse.Call(result);
            }
        }
    }
}
