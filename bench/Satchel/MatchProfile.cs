using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lattix;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Match;

namespace Bench.Satchel;

/// <summary>
/// `match-profile [seed] [matches]`: the headless match of `match --seed 7` (the two catalog bots) played in this
/// process as the match command plays it, after one match that warms the code up: the whole match's ticks per
/// second, the fight ticks' percentiles and allocations, and the dearest systems of the fight with their shares
/// (timed per system run through the world's system timer, in a match of its own so the timing does not weigh on
/// the tick figures).
/// </summary>
public static class MatchProfile
{
    /// <summary>The ticks that <see cref="FightReplayBenchmarks"/> replays: the first fight's, from its first tick.</summary>
    public const int ReplayedFightTicks = 300;

    public static int Run(string[] args)
    {
        var seed = args.Length > 0 ? ulong.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var matches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var catalog = SampleCatalog.Load();
        Console.WriteLine($"match --seed {seed}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var first = Play(catalog, seed, null);
        Console.WriteLine($"first match in the process (start-up, the JIT's first compilations): {first.TicksPerSecond:N0} ticks/s, world hash {first.WorldHash:x16}");
        Console.WriteLine();
        Console.WriteLine("| Match | ticks/s | fight ticks | fight p50 us | p99 us | max us | mean us | first replayed ticks mean us | B per fight tick | fight ticks that allocate |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        for (var m = 0; m < matches; m++)
        {
            var played = Play(catalog, seed, null);
            var fight = played.Fight;
            fight.Sort();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {m + 2} | {played.TicksPerSecond:N0} | {fight.Count} | {Percentile(fight, 0.5):0.0} | {Percentile(fight, 0.99):0.0} | {fight[^1]:0.0} | {fight.Average():0.0} | {played.Replayed.Average():0.0} | {played.FightBytes / (double)fight.Count:0.0} | {played.AllocatingFightTicks} |"));
        }

        var last = Play(catalog, seed, null);
        Console.WriteLine();
        Console.WriteLine("fight ticks that allocate (fight, ticks into it: bytes): "
            + string.Join(", ", last.Allocating.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Fight}/{a.Tick}: {a.Bytes}"))));

        var profile = new SystemProfile();
        var profiled = Play(catalog, seed, profile);
        Console.WriteLine();
        Console.WriteLine($"Dearest systems of the fight ticks (a match timed per system, {profiled.Fight.Count} fight ticks; share of the systems' total):");
        Console.WriteLine();
        Console.WriteLine("| System | us per fight tick | share |");
        Console.WriteLine("|---|---:|---:|");
        var total = profile.Fight.Values.Sum();
        foreach (var (system, ticks) in profile.Fight.OrderByDescending(p => p.Value).Take(10))
        {
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {system} | {Microseconds(ticks) / profiled.Fight.Count:0.00} | {100.0 * ticks / total:0.0}% |"));
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| all {profile.Fight.Count} systems | {Microseconds(total) / profiled.Fight.Count:0.00} | 100% |"));
        Console.WriteLine();
        var rebuilt = profile.FightRebuilds;
        var byCount = rebuilt.GroupBy(r => r).OrderBy(g => g.Key).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}: {g.Count()}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Group rebuilds in the fight ticks: {rebuilt.Sum()} in {rebuilt.Count} ticks, {rebuilt.Average():0.00} a tick, at most {rebuilt.Max()}; {profile.GroupCount} groups in all. Fight ticks by groups rebuilt (rebuilt: ticks): {string.Join(", ", byCount)}"));
        Console.WriteLine();
        Console.WriteLine("| Group (system, requests) | fight ticks that rebuild it | share of fight ticks |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (group, ticks) in profile.GroupFightRebuilds.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(25))
        {
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {group} | {ticks} | {100.0 * ticks / rebuilt.Count:0.0}% |"));
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {profile.GroupFightRebuilds.Count} groups that rebuild in a fight tick | {profile.GroupFightRebuilds.Values.Sum()} | |"));
        Console.WriteLine();
        Console.WriteLine("systems that allocate in fight ticks (bytes in how many ticks): " + string.Join(", ", profile.FightBytes
            .OrderByDescending(p => p.Value.Bytes)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value.Bytes} B in {p.Value.Ticks}"))));
        return 0;
    }

    /// <summary>One match played tick by tick as the match command plays it, each tick timed.</summary>
    public static Played Play(ISatchelDefinitionCatalog catalog, ulong seed, SystemProfile? profile)
    {
        var runner = new MatchRunner(catalog, new MatchOptions { Seed = seed }, TextWriter.Null);
        using var driver = runner.Start(out _, out _);
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        world.SystemTimer = profile;
        var played = new Played();
        var fightsSeen = 0;
        var ticksIntoFight = 0;
        var wasFighting = false;
        var clock = Stopwatch.StartNew();
        while (driver.Tick < MatchOptions.DefaultMaxTicks && !world.HasComponent<BattleFinished>(battle))
        {
            var fighting = world.HasComponent<RoundBattleTimer>(battle);
            fightsSeen += fighting && !wasFighting ? 1 : 0;
            ticksIntoFight = fighting && !wasFighting ? 0 : ticksIntoFight + 1;
            wasFighting = fighting;
            profile?.BeginTick();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            driver.Step();
            var elapsed = Microseconds(Stopwatch.GetTimestamp() - start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            profile?.EndTick(fighting);
            if (!fighting)
            {
                continue;
            }

            played.Fight.Add(elapsed);
            played.FightBytes += bytes;
            if (bytes > 0)
            {
                played.AllocatingFightTicks++;
                played.Allocating.Add((fightsSeen, ticksIntoFight, bytes));
            }

            if (fightsSeen == 1 && played.Replayed.Count < ReplayedFightTicks)
            {
                played.Replayed.Add(elapsed);
            }
        }

        played.TicksPerSecond = driver.Tick / clock.Elapsed.TotalSeconds;
        played.WorldHash = WorldHash.Compute(world);
        return played;
    }

    private static double Microseconds(long stopwatchTicks) => stopwatchTicks * 1e6 / Stopwatch.Frequency;

    private static double Percentile(List<double> sorted, double share) => sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Per-tick figures of one match.</summary>
    public sealed class Played
    {
        public List<double> Fight { get; } = [];

        public List<double> Replayed { get; } = [];

        public long FightBytes { get; set; }

        public int AllocatingFightTicks { get; set; }

        /// <summary>The fight ticks that allocated: which fight, how many ticks into it, how many bytes.</summary>
        public List<(int Fight, int Tick, long Bytes)> Allocating { get; } = [];

        public double TicksPerSecond { get; set; }

        public ulong WorldHash { get; set; }
    }

    /// <summary>
    /// Stopwatch ticks per system, summed over the fight ticks and over the others, and the managed bytes allocated
    /// on this thread since the system before it ended (the system's run, with the loop's step between them);
    /// and which groups each tick rebuilt (their rebuild counts read after each system run).
    /// </summary>
    public sealed class SystemProfile : ISystemTimer
    {
        // Sized for every system at once, so that the profile's own books allocate nothing while a tick runs.
        private readonly Dictionary<object, (long Ticks, long Bytes)> _tick = new(1024, ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Group, (long Rebuilds, string Name)> _groups = new(4096, ReferenceEqualityComparer.Instance);
        private readonly List<Group> _rebuiltThisTick = new(4096);
        private long _bytes = GC.GetAllocatedBytesForCurrentThread();

        public int GroupCount => _groups.Count;

        /// <summary>Per fight tick, how many groups it rebuilt.</summary>
        public List<int> FightRebuilds { get; } = new(8192);

        /// <summary>Per group ("System #n (requests)"), in how many fight ticks it rebuilt.</summary>
        public Dictionary<string, int> GroupFightRebuilds { get; } = new(4096);

        public Dictionary<string, long> Fight { get; } = new(1024);

        public Dictionary<string, long> Other { get; } = new(1024);

        /// <summary>Bytes the systems allocated in fight ticks, and in how many fight ticks each did.</summary>
        public Dictionary<string, (long Bytes, int Ticks)> FightBytes { get; } = new(1024);

        public void Record(object system, long elapsedTicks)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_tick, system, out _);
            entry.Ticks += elapsedTicks;
            entry.Bytes += now - _bytes;
            if (system is ComponentSystem<TimeDelta> owner)
            {
                var groups = owner.GetGroups();
                for (var i = 0; i < groups.Count; i++)
                {
                    var group = groups[i];
                    ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_groups, group, out var exists);
                    if (!exists)
                    {
                        known = (0, string.Create(CultureInfo.InvariantCulture, $"{system.GetType().Name} #{i} ({group})"));
                    }

                    if (group.Rebuilds != known.Rebuilds)
                    {
                        known.Rebuilds = group.Rebuilds;
                        _rebuiltThisTick.Add(group);
                    }
                }
            }

            _bytes = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>What the caller allocated between two ticks (its own lists) is no system's.</summary>
        public void BeginTick() => _bytes = GC.GetAllocatedBytesForCurrentThread();

        public void EndTick(bool fighting)
        {
            var into = fighting ? Fight : Other;
            foreach (var (system, (ticks, bytes)) in _tick)
            {
                var name = system.GetType().Name;
                CollectionsMarshal.GetValueRefOrAddDefault(into, name, out _) += ticks;
                if (fighting && bytes > 0)
                {
                    ref var allocated = ref CollectionsMarshal.GetValueRefOrAddDefault(FightBytes, name, out _);
                    allocated = (allocated.Bytes + bytes, allocated.Ticks + 1);
                }
            }

            if (fighting)
            {
                FightRebuilds.Add(_rebuiltThisTick.Count);
                foreach (var group in _rebuiltThisTick)
                {
                    CollectionsMarshal.GetValueRefOrAddDefault(GroupFightRebuilds, _groups[group].Name, out _)++;
                }
            }

            _rebuiltThisTick.Clear();
            _tick.Clear();
            _bytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
