using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Ecs;

/// <summary>
/// Fails when the optimized code of the iterate benchmark's per-entity loops calls out per entity: the JIT dropped
/// the inlining of the per-entity methods once before, when the accessors the systems call ahead of their loops grew
/// and used up its inlining budget, and the loop cost 5 times the raw arrays' without any test noticing.
/// A child process runs the benchmark's own systems until the JIT has tiered their loops up, with the JIT's
/// disassembly written to a file; this process reads the last optimized listing of each loop.
/// </summary>
public static partial class InliningCheck
{
    private const string ChildFlag = "--child";

    // The loop bodies of the direct and the cached path; each is a method of its own in the system.
    private static readonly string[] Loops = ["MoveInPlace", "MoveGathered"];

    // What a per-entity step calls unless inlined: the position's move and the accessors' item reads.
    private static readonly string[] PerEntityCalls = ["Position:Moved(", ":GetItem(", ":get_Item("];

    // A loaded machine tiers up later: a run that found no optimized listing is tried again for longer.
    private static readonly double[] ChildSeconds = [4, 20];

    /// <summary>`inline-check`: 0 when every per-entity call of both loops is inlined, 1 when one is not, 2 when no listing was found.</summary>
    public static int Run(string[] args)
    {
        if (args is [ChildFlag, var secondsText])
        {
            RunSystems(double.Parse(secondsText, CultureInfo.InvariantCulture));
            return 0;
        }

        var result = 2;
        foreach (var seconds in ChildSeconds)
        {
            var listingFile = Path.Combine(Path.GetTempPath(), $"inline-check-{Environment.ProcessId}.txt");
            try
            {
                // One loop a child: the JIT writes listings from its foreground and background threads line by line
                // into one file, so two methods tiering up at once interleave, and one loop's tier-0 calls would
                // read as the other's optimized body.
                var listing = new System.Text.StringBuilder();
                foreach (var loop in Loops)
                {
                    var exitCode = RunChild(listingFile, loop, seconds);
                    if (exitCode != 0)
                    {
                        Console.Error.WriteLine($"inline-check: the child process exited with {exitCode}");
                        return 2;
                    }

                    listing.Append(File.Exists(listingFile) ? File.ReadAllText(listingFile) : string.Empty);
                    File.Delete(listingFile);
                }

                var output = new StringWriter();
                result = Check(listing.ToString(), output, seconds);
                if (result != 2 || seconds == ChildSeconds[^1])
                {
                    Console.Write(output);
                    return result;
                }
            }
            finally
            {
                File.Delete(listingFile);
            }
        }

        return result;
    }

    /// <summary>Checks the last optimized listing of each loop in <paramref name="listing"/>; the exit code of <see cref="Run"/>.</summary>
    public static int Check(string listing, TextWriter output, double seconds)
    {
        var result = 0;
        foreach (var loop in Loops)
        {
            var body = LastOptimizedListing(listing, loop, out var tier);
            if (body is null)
            {
                output.WriteLine($"{loop}: no optimized listing (the JIT did not tier it up in {seconds} s)");
                result = Math.Max(result, 2);
                continue;
            }

            var calls = body.Split('\n')
                .Where(line => line.Contains("call", StringComparison.Ordinal) && PerEntityCalls.Any(c => line.Contains(c, StringComparison.Ordinal)))
                .Select(line => line.Trim())
                .ToList();
            if (calls.Count == 0)
            {
                output.WriteLine($"{loop} ({tier}): every per-entity call is inlined");
                continue;
            }

            output.WriteLine($"{loop} ({tier}): the per-entity loop calls out:");
            foreach (var call in calls)
            {
                output.WriteLine("    " + call);
            }

            result = Math.Max(result, 1);
        }

        return result;
    }

    private static int RunChild(string listingFile, string loop, double seconds)
    {
        var start = ChildHost.SelfStart("inline-check", ChildFlag, seconds.ToString(CultureInfo.InvariantCulture));
        start.Environment["DOTNET_JitDisasm"] = loop;
        // The profile a loop is tiered up with depends on when the background compile ran: on a loaded machine it
        // once marked the gathered loop's body rarely run, and the JIT declines to inline there. Without a profile
        // the listing depends on the code alone.
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_JitStdOutFile"] = listingFile;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("inline-check: the child process did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The benchmark's systems as the benchmark runs them (default tiering; the child runs without a profile).</summary>
    private static void RunSystems(double seconds)
    {
        var benchmarks = new EntityIterateBenchmarks { Population = new Population(1_000, 0) };
        benchmarks.Setup();
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                benchmarks.GroupDirect();
                benchmarks.GroupCached();
            }
        }
        finally
        {
            benchmarks.Cleanup();
        }
    }

    /// <summary>The last listing of <paramref name="method"/> compiled at full optimization (not tier 0, not the on-stack replacement).</summary>
    private static string? LastOptimizedListing(string listing, string method, out string tier)
    {
        tier = string.Empty;
        string? last = null;
        var headers = ListingHeader().Matches(listing);
        for (var i = 0; i < headers.Count; i++)
        {
            var header = headers[i];
            if (header.Groups["method"].Value != method || header.Groups["tier"].Value is not ("Tier1" or "FullOpts"))
            {
                continue;
            }

            var end = i + 1 < headers.Count ? headers[i + 1].Index : listing.Length;
            last = listing[header.Index..end];
            tier = header.Groups["tier"].Value;
        }

        return last;
    }

    [GeneratedRegex(@"^; Assembly listing for method [\w.]+:(?<method>\w+)\([^)]*\) \((?<tier>[^)]+)\)", RegexOptions.Multiline)]
    private static partial Regex ListingHeader();
}
