using System.Globalization;

namespace Bench.WindowHost;

/// <summary>
/// A process's resident anonymous pages from /proc/PID/smaps, by what holds them, told by each mapping's shape and
/// neighbours: the managed heap's regions lie in and below its reservation of gigabytes (every region's committed part
/// starts on a 4 MiB boundary), a malloc arena's heap starts on a 64 MiB boundary and is protected to the next, a thread's
/// stack follows its guard page, and executable or read-only pages with no file are code a JIT wrote (the GL driver's
/// shaders). What a file mapping holds privately (a library's written data) counts apart.
/// </summary>
internal sealed class AnonMappings
{
    private const ulong ArenaHeap = 64UL << 20;
    private const ulong Region = 4UL << 20;
    private const ulong ManagedReservation = 4UL << 30;

    private AnonMappings(Dictionary<string, long> kinds, Dictionary<(string Kind, ulong Block), long> blocks)
    {
        _kinds = kinds;
        _blocks = blocks;
    }

    private readonly Dictionary<string, long> _kinds;

    // Resident anonymous KB by class and 64 MiB block: mappings split and merge as pages are committed, blocks stay.
    private readonly Dictionary<(string Kind, ulong Block), long> _blocks;

    /// <summary>Resident anonymous KB of a class: "heap", "managed", "arena", "stack", "code", "other", "file".</summary>
    public long Of(string kind) => _kinds.GetValueOrDefault(kind);

    private sealed record Mapping(ulong Start, ulong End, string Perms, string? Name)
    {
        public long AnonKb { get; set; }

        public ulong Size => End - Start;

        public bool Unnamed => Name is null;

        public bool Writable => Perms.StartsWith("rw", StringComparison.Ordinal);

        public bool Reserved => Perms.StartsWith("---", StringComparison.Ordinal);
    }

    public static AnonMappings Read(int pid)
    {
        var maps = new List<Mapping>();
        foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/smaps"))
        {
            var first = line.Split(' ', 2)[0];
            if (first.Contains('-', StringComparison.Ordinal) && !first.EndsWith(':'))
            {
                // "START-END PERMS OFFSET DEV INODE [NAME]"
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var dash = first.IndexOf('-', StringComparison.Ordinal);
                maps.Add(new Mapping(
                    ulong.Parse(first[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    ulong.Parse(first[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    fields[1], fields.Length > 5 ? fields[5].Trim() : null));
            }
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal) && maps.Count > 0)
            {
                maps[^1].AnonKb = long.Parse(line["Anonymous:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        var kinds = new Dictionary<string, long>(StringComparer.Ordinal);
        var blocks = new Dictionary<(string, ulong), long>();
        var classes = Classify(maps);
        for (var i = 0; i < maps.Count; i++)
        {
            kinds[classes[i]] = kinds.GetValueOrDefault(classes[i]) + maps[i].AnonKb;
            if (maps[i].AnonKb > 0 && classes[i] != "file")
            {
                var key = (classes[i], maps[i].Start / ArenaHeap * ArenaHeap);
                blocks[key] = blocks.GetValueOrDefault(key) + maps[i].AnonKb;
            }
        }

        return new AnonMappings(kinds, blocks);
    }

    private static string[] Classify(List<Mapping> maps)
    {
        var classes = new string?[maps.Count];
        var big = -1;
        for (var i = 0; i < maps.Count; i++)
        {
            if (maps[i].Unnamed && maps[i].Reserved && maps[i].Size >= ManagedReservation && (big < 0 || maps[i].Size > maps[big].Size))
            {
                big = i;
            }
        }

        // Down from the reservation while the mappings touch: reserved gaps, and committed parts that start a region
        // (or carry on a committed neighbour).
        if (big >= 0)
        {
            classes[big] = "managed";
            for (var i = big - 1; i >= 0 && maps[i].Unnamed && maps[i].End == maps[i + 1].Start; i--)
            {
                var m = maps[i];
                if (m.Writable && m.Start % Region != 0 && !(i > 0 && maps[i - 1].Writable && maps[i - 1].End == m.Start))
                {
                    break;
                }

                if (!m.Writable && !m.Reserved)
                {
                    break;
                }

                classes[i] = "managed";
            }
        }

        for (var i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            classes[i] ??= m.Name switch
            {
                "[heap]" => "heap",
                { } name when name.StartsWith("[stack", StringComparison.Ordinal) => "stack",
                not null => "file",
                _ when m.Perms.Contains('x', StringComparison.Ordinal) || m.Perms.StartsWith("r--", StringComparison.Ordinal) => "code",
                _ when m.Writable && m.Start % ArenaHeap == 0 && (m.Size == ArenaHeap
                    || (i + 1 < maps.Count && maps[i + 1].Reserved && maps[i + 1].Start == m.End && maps[i + 1].End == m.Start + ArenaHeap)) => "arena",
                _ when m.Writable && i > 0 && maps[i - 1].End == m.Start && maps[i - 1].Reserved && maps[i - 1].Size <= (64 << 10) && m.Size <= (16 << 20) => "stack",
                _ => "other",
            };
        }

        return classes!;
    }

    /// <summary>The classes' 64 MiB blocks whose resident anonymous pages moved most from before to after.</summary>
    public static IEnumerable<string> Moved(AnonMappings before, AnonMappings after, int count)
    {
        var rows = before._blocks.Keys.Union(after._blocks.Keys)
            .Select(k => (Key: k, Was: before._blocks.GetValueOrDefault(k), Now: after._blocks.GetValueOrDefault(k)))
            .Where(static r => r.Was != r.Now)
            .OrderByDescending(static r => Math.Abs(r.Now - r.Was))
            .ToList();
        return rows.Take(count)
            .Select(static r => string.Create(CultureInfo.InvariantCulture,
                $"| {r.Key.Kind} | {r.Key.Block:x} | {r.Was / 1024.0:0.0} | {r.Now / 1024.0:0.0} | {(r.Now - r.Was) / 1024.0:+0.0;-0.0;0.0} |"))
            .Append(string.Create(CultureInfo.InvariantCulture,
                $"| all | | {before._blocks.Values.Sum() / 1024.0:0.0} | {after._blocks.Values.Sum() / 1024.0:0.0} | {(after._blocks.Values.Sum() - before._blocks.Values.Sum()) / 1024.0:+0.0;-0.0;0.0} |"));
    }
}
