using BenchmarkDotNet.Attributes;
using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using MD5 = TQ.Common.Utils.MD5;

namespace Bench.Resources;

/// <summary>
/// The write layer's start-up over 10,000 cached files of 4 KiB in 100 folders: the index rebuilt with and without
/// hash checks, beside a bare recursive listing and one listing with an MD5 pass over the same bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class FileCacheStartupBenchmarks
{
    private static int Files => Smoke.Active ? 500 : 10_000;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bench-file-cache-" + Environment.ProcessId);
    private FileCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        CachedFolder.Fill(_folder, Files);
        _cache = new FileCache(_folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Listing()
    {
        var count = 0;
        foreach (var _ in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
        {
            count++;
        }

        return count;
    }

    [Benchmark]
    public int ListingAndMd5()
    {
        var length = 0;
        foreach (var file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
        {
            length += MD5.CalculateFileMD5(file)!.Length;
        }

        return length;
    }

    [Benchmark]
    public void InitializeWithoutChecks() => _cache.Initialize(checkHashes: false);

    [Benchmark]
    public void InitializeWithChecks() => _cache.Initialize(checkHashes: true);
}

/// <summary>The per-call lookups of a warm index of 10,000 files: presence and the cached path of contained content.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FileCacheLookupBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bench-file-cache-lookup-" + Environment.ProcessId);
    private FileCache _cache = null!;
    private TQ.ResourceSystem.Common.FileInfo _contained = null!;
    private TQ.ResourceSystem.Common.FileInfo _anyVersion = null!;

    [GlobalSetup]
    public void Setup()
    {
        CachedFolder.Fill(_folder, 10_000);
        _cache = new FileCache(_folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
        _cache.Initialize(checkHashes: false);
        _contained = new TQ.ResourceSystem.Common.FileInfo("externalcontents/d42/f4242.json", "v1", null);
        _anyVersion = new TQ.ResourceSystem.Common.FileInfo("externalcontents/d42/f4242.json", null, null);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public bool Contains() => _cache.Contains(_contained);

    [Benchmark]
    public bool ContainsAnyVersion() => _cache.Contains(_anyVersion);

    [Benchmark]
    public string GetCachePath() => _cache.GetCachePath(_contained);
}

internal static class CachedFolder
{
    /// <summary>Cached files named as the cache names them, 100 to a folder, each of 4 KiB with its MD5 in its name.</summary>
    public static void Fill(string folder, int files)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        var random = new Random(7);
        var bytes = new byte[4096];
        for (var i = 0; i < files; i++)
        {
            random.NextBytes(bytes);
            var directory = Path.Combine(folder, "externalcontents", "d" + (i / 100));
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(Path.Combine(directory, $"f{i}.json.hashCode=v1_hash={MD5.CalculateDataMD5(bytes)}.cache"), bytes);
        }
    }
}
