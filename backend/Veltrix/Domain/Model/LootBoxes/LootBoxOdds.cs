using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Veltrix.Common;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// What one opening of a loot box can give, kind by kind, as <see cref="LootBoxDefaultOpenStrategy"/> draws under a
/// resolver: one weighted group (or every group), then each pass of a group with the volume it has left and the
/// entries it has granted, which its capacity counts. For each kind that some opening gives: the least an opening that
/// gives it gives, the most any opening gives, and the chance that an opening gives it at all. An opening that fails
/// (no group drawn) gives nothing here.
/// </summary>
/// <remarks>
/// A group is worked out exactly when that is cheap: over the volume left alone when its capacity cannot bind (it is
/// at least the number of different entries or of the draws the volume allows), or over (volume left, entries granted)
/// when those states are few. Otherwise its chances are the shares of <see cref="Openings"/> seeded openings of the
/// strategy's own draws, within 0.01 of the true chance but for about one kind in 3,000 at the worst (a chance of one
/// half), and its least and most are walked over the volume left as if the capacity let every entry be drawn, which
/// only widens them. Each group's figures are kept for its resolver's decisions while the group lives, so a catalog's
/// loot box is worked out once per resolver outcome.
/// </remarks>
public static class LootBoxOdds
{
    /// <summary>How many seeded openings a group's chances are counted over when they are not worked out exactly.</summary>
    public const int Openings = 1 << 15;

    /// <summary>The most steps of a walk over the volume left: (volume + entries) x different costs x kinds.</summary>
    public const long MostWalkSteps = 1L << 23;

    /// <summary>
    /// The most steps of one seeded opening: (draws the volume allows + 1) x entries, and as many passes again as there
    /// are entries when a weight is negative (an entry set aside then still takes its draw).
    /// </summary>
    public const long MostDrawSteps = 1L << 13;

    // The exact walk over (volume left, entries granted) stops looking past these.
    private const int MostStates = 4096;
    private const long MostStateKinds = 1L << 16;

    private const int Seed = 5_003;

    // A group's figures per resolver outcome; a few outcomes are kept, the oldest going first.
    private const int KeptOutcomes = 8;

    private static readonly ConditionalWeakTable<LootBoxGroup, Outcomes> Kept = [];

    /// <summary>Names the kind a drawn thing counts towards; false for a thing that counts towards none.</summary>
    public delegate bool KindOf<TKind>(ILootBoxThing thing, out TKind kind);

    /// <summary>The amounts one opening gives of a kind (items are counted, everything else summed) and how likely it gives any.</summary>
    public readonly record struct Odds(int Least, int Most, double Chance);

    /// <summary>The kinds in the order the loot box first names them.</summary>
    /// <exception cref="InvalidOperationException">A group lies beyond the bounds that <see cref="Unbounded"/> refuses.</exception>
    public static IReadOnlyList<KeyValuePair<TKind, Odds>> Of<TKind>(LootBox lootBox, ILootBoxOpenResolver resolver, KindOf<TKind> kindOf)
        where TKind : notnull
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        ArgumentNullException.ThrowIfNull(resolver);
        ArgumentNullException.ThrowIfNull(kindOf);
        var kinds = new List<TKind>();
        var index = new Dictionary<TKind, int>();
        var figures = new List<(Given[] Figures, List<int> Kinds)>(lootBox.Groups.Count);
        foreach (var group in lootBox.Groups)
            figures.Add(Walked(lootBox, group, resolver, kindOf, kinds, index));

        // Each group's figures by the loot box's kinds.
        var count = kinds.Count;
        var walked = new List<Given[]>(figures.Count);
        foreach (var (own, named) in figures)
        {
            var given = Ended(new Given[count]);
            for (var k = 0; k < named.Count; k++)
                given[named[k]] = own[k];
            walked.Add(given);
        }

        var least = new long[count];
        var most = new long[count];
        var chance = new double[count];
        Array.Fill(least, long.MaxValue);
        var weighted = lootBox.Groups.Any(static g => g.Weight.IsExists);
        if (weighted)
        {
            // One group opens, drawn as the strategy draws it: a share of the draws per group, in thousandths.
            long total = 0;
            foreach (var group in lootBox.Groups)
                total += group.Weight.GetOrElse(0) * 1000L;
            var shares = Shares(lootBox.Groups.Select(static g => g.Weight.GetOrElse(0) * 1000L), total);
            for (var g = 0; g < walked.Count; g++)
            {
                if (shares[g] <= 0)
                    continue;
                var opened = walked[g];
                for (var k = 0; k < count; k++)
                {
                    chance[k] += shares[g] * opened[k].Chance;
                    if (opened[k].LeastGiven == long.MaxValue)
                        continue;
                    least[k] = Math.Min(least[k], opened[k].LeastGiven);
                    most[k] = Math.Max(most[k], opened[k].Most);
                }
            }
        }
        else
        {
            // Every group opens, each on its own draws: the amounts add up, a kind is missed only when every group misses it.
            var missed = new double[count];
            Array.Fill(missed, 1d);
            for (var k = 0; k < count; k++)
            {
                long leastOfAll = 0;
                foreach (var opened in walked)
                {
                    leastOfAll += opened[k].Least;
                    most[k] += opened[k].Most;
                    missed[k] *= 1 - opened[k].Chance;
                }

                foreach (var opened in walked)
                {
                    if (opened[k].LeastGiven != long.MaxValue)
                        least[k] = Math.Min(least[k], leastOfAll - opened[k].Least + opened[k].LeastGiven);
                }

                chance[k] = 1 - missed[k];
            }
        }

        // A kind some opening gives is listed even when the counted openings missed it.
        var odds = new List<KeyValuePair<TKind, Odds>>(count);
        for (var k = 0; k < count; k++)
        {
            if (least[k] != long.MaxValue)
                odds.Add(new(kinds[k], new Odds(Clamp(least[k]), Clamp(Math.Max(least[k], most[k])), Math.Clamp(chance[k], 0, 1))));
        }

        return odds;
    }

    /// <summary>
    /// Why no resolver's odds of the group could be worked out within the bounds above, or null when every one can:
    /// either a walk over the volume left of at most <see cref="MostWalkSteps"/> while the capacity cannot bind, or
    /// openings of at most <see cref="MostDrawSteps"/>.
    /// </summary>
    public static string? Unbounded(LootBoxGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var entries = group.Entries;
        if (group.Volume < 1 || group.Capacity <= 0 || entries.Count == 0)
            return null;
        var (cheapest, negative) = (int.MaxValue, false);
        foreach (var entry in entries)
        {
            cheapest = Math.Min(cheapest, Cost(entry.Cost));
            negative |= entry.Weight < 0;
        }

        // A resolver only ever sets entries aside, which leaves fewer entries, costs, kinds and draws.
        long draws = group.Volume / cheapest;
        var steps = DrawSteps(draws, entries.Count, negative);
        if (steps <= MostDrawSteps)
            return null;
        var costs = entries.Select(static e => Cost(e.Cost)).Distinct().Count();
        var walk = WalkSteps(group.Volume, entries.Count, costs, entries.Count);
        var binds = group.Capacity < draws && group.Capacity < new HashSet<LootBoxGroup.Entry>(entries).Count;
        if (walk <= MostWalkSteps && !binds)
            return null;
        return binds
            ? string.Format(
                CultureInfo.InvariantCulture,
                "its odds cannot be worked out: its capacity of {0} can bind over {1} draws of {2} entries, {3} steps an opening (at most {4})",
                group.Capacity,
                draws,
                entries.Count,
                steps,
                MostDrawSteps)
            : string.Format(
                CultureInfo.InvariantCulture,
                "its odds cannot be worked out: a walk over its volume of {0} takes {1} steps (at most {2}), and {3} draws of {4} entries {5} steps an opening (at most {6})",
                group.Volume,
                walk,
                MostWalkSteps,
                draws,
                entries.Count,
                steps,
                MostDrawSteps);
    }

    /// <summary>How many times the group's figures were worked out, one resolver outcome after another.</summary>
    internal static int Walks(LootBoxGroup group) => Kept.TryGetValue(group, out var outcomes) ? outcomes.Walks : 0;

    private static long DrawSteps(long draws, long entries, bool negative) => (draws + 1 + (negative ? entries : 0)) * entries;

    private static long WalkSteps(long volume, long entries, long costs, long kinds) => (volume + entries) * costs * Math.Max(kinds, 1);

    private static int Cost(int cost) => Math.Max(1, cost);

    private static int Clamp(long amount) => (int)Math.Clamp(amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// The chance of each of the weights under one uniform draw from 0 up to the total: the strategy takes the first
    /// whose running sum passes the draw, so a share is what its sum adds past every earlier one.
    /// </summary>
    private static double[] Shares(IEnumerable<long> weights, long total)
    {
        var list = weights.ToList();
        var shares = new double[list.Count];
        if (total <= 0)
            return shares;
        long running = 0, passed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            running += list[i];
            var taken = Math.Min(running, total) - passed;
            if (taken > 0)
            {
                shares[i] = taken / (double)total;
                passed += taken;
            }
        }

        return shares;
    }

    // The group's figures by its own kinds, with the loot box's number of each, from those kept for the same
    // decisions and kinds when there are.
    private static (Given[] Figures, List<int> Kinds) Walked<TKind>(LootBox lootBox, LootBoxGroup group, ILootBoxOpenResolver resolver, KindOf<TKind> kindOf, List<TKind> kinds, Dictionary<TKind, int> index)
        where TKind : notnull
    {
        var entries = group.Entries;
        // Per entry: -3 set aside, -2 declined and spent, -1 granted of no kind, else the group's own number of its kind.
        var outcome = new int[entries.Count];
        var local = new List<int>();
        for (var i = 0; i < entries.Count; i++)
        {
            var thing = entries[i].Thing;
            var decision = thing.Accept(resolver);
            outcome[i] = decision switch
            {
                LootBoxThingDecision.DeclineKeepVolume => -3,
                LootBoxThingDecision.Grant => -1,
                _ => -2,
            };
            if (decision != LootBoxThingDecision.Grant || !kindOf(thing, out var named))
                continue;
            if (!index.TryGetValue(named, out var kind))
            {
                kind = kinds.Count;
                index.Add(named, kind);
                kinds.Add(named);
            }

            var mine = local.IndexOf(kind);
            if (mine < 0)
            {
                mine = local.Count;
                local.Add(kind);
            }

            outcome[i] = mine;
        }

        return (Kept.GetValue(group, static _ => new Outcomes()).Get(outcome, () => new Group(group, outcome, local.Count).Walk(lootBox)), local);
    }

    private static Given[] Ended(Given[] given)
    {
        for (var k = 0; k < given.Length; k++)
            given[k].LeastGiven = long.MaxValue;
        return given;
    }

    /// <summary>What one group gives of a kind from some state on.</summary>
    private struct Given
    {
        /// <summary>The least over every way the group can go, giving the kind or not.</summary>
        public long Least;

        /// <summary>The least over the ways that give the kind at least once; the largest value when none does.</summary>
        public long LeastGiven;

        public long Most;
        public double Chance;
    }

    /// <summary>A group's figures for the outcomes of its entries met so far.</summary>
    private sealed class Outcomes
    {
        private readonly List<(int[] Outcome, Given[] Figures)> _kept = [];
        private int _walks;

        public int Walks => Volatile.Read(ref _walks);

        public Given[] Get(int[] outcome, Func<Given[]> walk)
        {
            lock (_kept)
            {
                foreach (var (kept, figures) in _kept)
                {
                    if (kept.AsSpan().SequenceEqual(outcome))
                        return figures;
                }
            }

            var walked = walk();
            Interlocked.Increment(ref _walks);
            lock (_kept)
            {
                if (_kept.Count == KeptOutcomes)
                    _kept.RemoveAt(0);
                _kept.Add((outcome, walked));
            }

            return walked;
        }
    }

    /// <summary>One group's entries as the resolver decides them, and the ways of working out what it gives.</summary>
    private sealed class Group
    {
        private readonly LootBoxGroup _group;
        private readonly LootBoxGroup.Entry[] _source;
        private readonly Entry[] _entries;
        private readonly int _volume;
        private readonly int _capacity;
        private readonly int _kinds;
        private readonly int _distinct;
        private readonly int[] _costs;
        private readonly int[] _outcome;
        private readonly bool _negative;

        public Group(LootBoxGroup group, int[] outcome, int kinds)
        {
            _group = group;
            _outcome = outcome;
            _negative = group.Entries.Any(static e => e.Weight < 0);
            _volume = group.Volume;
            _capacity = group.Capacity;
            _kinds = kinds;
            var source = new List<LootBoxGroup.Entry>();
            var entries = new List<Entry>();
            var distinct = new List<LootBoxGroup.Entry>();
            for (var i = 0; i < outcome.Length; i++)
            {
                // An entry declined without spending is set aside for the rest of the group: with weights of 0 or
                // more that draws the others exactly as if it had never been there.
                if (outcome[i] == -3)
                    continue;
                var entry = group.Entries[i];
                var kind = Math.Max(outcome[i], -1);
                var (least, most) = kind >= 0 ? entry.Thing.Accept(Rolls.Instance) : (0L, 0L);
                // Entries are told apart by value, as the strategy's granted set does.
                var same = distinct.IndexOf(entry);
                if (same < 0)
                {
                    same = distinct.Count;
                    distinct.Add(entry);
                }

                source.Add(entry);
                entries.Add(new Entry(entry.Weight, Cost(entry.Cost), outcome[i] != -2, same, kind, least, most));
            }

            _source = [.. source];
            _entries = [.. entries];
            _distinct = distinct.Count;
            _costs = [.. _entries.Select(static e => e.Cost).Distinct().Order()];
        }

        public Given[] Walk(LootBox lootBox)
        {
            if (_kinds == 0)
                return [];
            if (_volume < 1 || _capacity <= 0 || _entries.Length == 0)
                return Ended(new Given[_kinds]);
            var draws = (long)_volume / _costs[0];
            // The capacity only tells once as many different entries are granted while more could still come.
            var binds = _capacity < _distinct && _capacity < draws;
            var walk = WalkSteps(_volume, _entries.Length, _costs.Length, _kinds);
            if (!binds && walk <= MostWalkSteps)
                return OverVolume(exact: true);
            if (binds && _distinct <= 63 && OverStates() is { } states)
                return states;
            if (DrawSteps(draws, _negative ? _outcome.Length : _entries.Length, _negative) > MostDrawSteps)
            {
                throw new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture, "Loot box '{0}', group '{1}': {2}", lootBox.Id, _group.Id, Unbounded(_group)));
            }

            var given = walk <= MostWalkSteps ? OverVolume(exact: false) : Plainly();
            var chances = Counted();
            for (var k = 0; k < _kinds; k++)
                given[k].Chance = chances[k];
            return given;
        }

        /// <summary>
        /// A walk over the volume left, 1 up to the group's, for each kind. Exact: each entry that fits by its share.
        /// Otherwise only the least and most, over every entry of a positive weight that fits and an end of the group
        /// wherever a full capacity might leave none of them (anywhere when a weight is negative): every opening's
        /// draws are among those.
        /// </summary>
        private Given[] OverVolume(bool exact)
        {
            var given = Ended(new Given[_kinds]);
            // Values of the volumes one dearest cost back, round and round.
            var length = (int)Math.Min(_volume, _costs[^1]) + 1;
            var chance = new double[length];
            var least = new long[length];
            var leastGiven = new long[length];
            var most = new long[length];
            var bands = _costs.Length;
            var ofKind = new double[bands];
            var ofOthers = new double[bands];
            var kindLeast = new long[bands];
            var kindMost = new long[bands];
            var hasKind = new bool[bands];
            var hasOthers = new bool[bands];
            var dearestGrant = 0;
            foreach (var entry in _entries)
            {
                if (entry.Grants && entry.Weight > 0)
                    dearestGrant = Math.Max(dearestGrant, entry.Cost);
            }

            for (var k = 0; k < _kinds; k++)
            {
                leastGiven[0] = long.MaxValue;
                (chance[0], least[0], most[0]) = (0, 0, 0);
                var band = -1;
                var mayEnd = true;
                for (var volume = 1; volume <= _volume; volume++)
                {
                    // Below the cheapest cost nothing fits; each cost reached lets its entries in.
                    if (band + 1 < bands && _costs[band + 1] <= volume)
                    {
                        band++;
                        mayEnd = Moves(k, band, exact, ofKind, ofOthers, kindLeast, kindMost, hasKind, hasOthers);
                    }

                    var at = volume % length;
                    var (c, l, g, m, any) = (0d, long.MaxValue, long.MaxValue, long.MinValue, false);
                    for (var i = 0; i <= band; i++)
                    {
                        var next = (volume - _costs[i]) % length;
                        if (hasKind[i])
                        {
                            any = true;
                            c += ofKind[i];
                            l = Math.Min(l, kindLeast[i] + least[next]);
                            g = Math.Min(g, kindLeast[i] + least[next]);
                            m = Math.Max(m, kindMost[i] + most[next]);
                        }

                        if (hasOthers[i])
                        {
                            any = true;
                            c += ofOthers[i] * chance[next];
                            l = Math.Min(l, least[next]);
                            g = Math.Min(g, leastGiven[next]);
                            m = Math.Max(m, most[next]);
                        }
                    }

                    if (!any || (!exact && (mayEnd || _negative || volume < dearestGrant)))
                        (l, m) = (Math.Min(l, 0), Math.Max(m, 0));
                    (chance[at], least[at], leastGiven[at], most[at]) = (any ? c : 0, l, g, m);
                }

                var top = _volume % length;
                given[k] = new Given { Chance = exact ? chance[top] : 0, Least = least[top], LeastGiven = leastGiven[top], Most = most[top] };
            }

            return given;
        }

        // The moves of the kind while the costs up to the band's fit, per cost; true when the group may end there.
        private bool Moves(int kind, int band, bool exact, double[] ofKind, double[] ofOthers, long[] kindLeast, long[] kindMost, bool[] hasKind, bool[] hasOthers)
        {
            Array.Clear(ofKind);
            Array.Clear(ofOthers);
            Array.Clear(hasKind);
            Array.Clear(hasOthers);
            Array.Fill(kindLeast, long.MaxValue);
            Array.Fill(kindMost, long.MinValue);
            var fits = _costs[band];
            long total = 0;
            foreach (var entry in _entries)
            {
                if (entry.Cost <= fits)
                    total += entry.Weight * 1000L;
            }

            var shares = Shares(_entries.Select(e => e.Cost <= fits ? e.Weight * 1000L : 0L), total);
            for (var e = 0; e < _entries.Length; e++)
            {
                var entry = _entries[e];
                // An entry of no positive weight is never drawn, whatever the others are.
                if (entry.Cost > fits || (exact ? shares[e] <= 0 : entry.Weight <= 0))
                    continue;
                var i = Array.BinarySearch(_costs, entry.Cost);
                if (entry.Kind == kind)
                {
                    hasKind[i] = true;
                    ofKind[i] += shares[e];
                    kindLeast[i] = Math.Min(kindLeast[i], entry.Least);
                    kindMost[i] = Math.Max(kindMost[i], entry.Most);
                }
                else
                {
                    hasOthers[i] = true;
                    ofOthers[i] += shares[e];
                }
            }

            return total <= 0;
        }

        /// <summary>
        /// The least and most by each kind's own entries alone: one of its least rolls when none is negative, else as
        /// many of them as the volume allows, and as many of its most rolls.
        /// </summary>
        private Given[] Plainly()
        {
            var given = Ended(new Given[_kinds]);
            for (var k = 0; k < _kinds; k++)
            {
                var (cheapest, least, most) = (int.MaxValue, long.MaxValue, long.MinValue);
                foreach (var entry in _entries)
                {
                    if (entry.Kind != k || entry.Cost > _volume || entry.Weight <= 0)
                        continue;
                    cheapest = Math.Min(cheapest, entry.Cost);
                    least = Math.Min(least, entry.Least);
                    most = Math.Max(most, entry.Most);
                }

                if (cheapest == int.MaxValue)
                    continue;
                long times = _volume / cheapest;
                given[k].LeastGiven = least >= 0 ? least : times * least;
                given[k].Least = Math.Min(0, times * least);
                given[k].Most = Math.Max(0, times * most);
            }

            return given;
        }

        /// <summary>
        /// The share of seeded openings that give each kind, drawn by the strategy itself, each draw decided as the
        /// resolver decided it. With weights of 0 or more the entries set aside are left out, which draws the others
        /// exactly as the strategy would. Quantities are not rolled: their draws never steer which entries come.
        /// </summary>
        private double[] Counted()
        {
            var chances = new double[_kinds];
            // The strategy refuses weights past 32 bits before any draw: no opening gives anything.
            if (!Fits())
                return chances;
            var group = _negative ? _group : new LootBoxGroup(_group.Id, _group.Weight, _volume, _capacity, _source);
            var decisions = new LootBoxThingDecision[group.Entries.Count];
            var kinds = new int[group.Entries.Count];
            var at = 0;
            for (var i = 0; i < _outcome.Length; i++)
            {
                if (_outcome[i] == -3 && !_negative)
                    continue;
                decisions[at] = _outcome[i] switch
                {
                    -3 => LootBoxThingDecision.DeclineKeepVolume,
                    -2 => LootBoxThingDecision.DeclineDecreaseVolume,
                    _ => LootBoxThingDecision.Grant,
                };
                kinds[at++] = Math.Max(_outcome[i], -1);
            }

            var draws = new LootBoxDefaultOpenStrategy.GroupDraws(group);
            var tally = new Tally(decisions, kinds, _kinds);
            var strategy = new LootBoxDefaultOpenStrategy(new SeededRandom(Seed));
            for (var opening = 1; opening <= Openings; opening++)
            {
                tally.Opening = opening;
                strategy.Draw(draws, ref tally);
            }

            for (var k = 0; k < _kinds; k++)
                chances[k] = tally.Counts[k] / (double)Openings;
            return chances;
        }

        private bool Fits()
        {
            long positive = 0, negative = 0;
            foreach (var entry in _group.Entries)
            {
                if (entry.Weight > 0)
                    positive += entry.Weight * 1000L;
                else
                    negative += entry.Weight * 1000L;
            }

            return positive <= int.MaxValue && negative >= int.MinValue;
        }

        /// <summary>The exact walk over (volume left, entries granted), when those states are few; null when they are not.</summary>
        private Given[]? OverStates()
        {
            // The states the draws reach, found from the first; each draw spends volume, so none comes back.
            var found = new Dictionary<(int Remaining, ulong Granted), int>();
            var states = new List<(int Remaining, ulong Granted)>();
            var moves = new List<List<(int Entry, double Share, int Next)>>();
            var pending = new Stack<int>();
            found.Add((_volume, 0), 0);
            states.Add((_volume, 0));
            moves.Add([]);
            pending.Push(0);
            var weights = new long[_entries.Length];
            while (pending.Count > 0)
            {
                var at = pending.Pop();
                var (remaining, granted) = states[at];
                var full = BitOperations.PopCount(granted) >= _capacity;
                long sum = 0;
                for (var e = 0; e < _entries.Length; e++)
                {
                    weights[e] = Candidate(_entries[e], remaining, granted, full) ? _entries[e].Weight * 1000L : 0;
                    sum += weights[e];
                }

                var shares = Shares(weights, sum);
                for (var e = 0; e < _entries.Length; e++)
                {
                    if (shares[e] <= 0)
                        continue;
                    var entry = _entries[e];
                    var next = (remaining - entry.Cost, entry.Grants ? granted | (1UL << entry.Distinct) : granted);
                    if (!found.TryGetValue(next, out var to))
                    {
                        to = states.Count;
                        if (to == MostStates || (long)(to + 1) * _kinds > MostStateKinds)
                            return null;
                        found.Add(next, to);
                        states.Add(next);
                        moves.Add([]);
                        pending.Push(to);
                    }

                    moves[at].Add((e, shares[e], to));
                }
            }

            // Every move leads to less volume: by the volume left, each state comes after those it leads to.
            var order = Enumerable.Range(0, states.Count).OrderBy(i => states[i].Remaining).ToArray();
            var given = new Given[states.Count][];
            foreach (var at in order)
            {
                var here = Ended(new Given[_kinds]);
                var first = true;
                foreach (var (e, share, to) in moves[at])
                {
                    var entry = _entries[e];
                    var next = given[to];
                    for (var k = 0; k < _kinds; k++)
                    {
                        var gives = entry.Kind == k;
                        var least = (gives ? entry.Least : 0) + next[k].Least;
                        var leastGiven = gives ? entry.Least + next[k].Least : next[k].LeastGiven;
                        var most = (gives ? entry.Most : 0) + next[k].Most;
                        here[k].Chance += share * (gives ? 1 : next[k].Chance);
                        here[k].Least = first ? least : Math.Min(here[k].Least, least);
                        here[k].LeastGiven = Math.Min(here[k].LeastGiven, leastGiven);
                        here[k].Most = first ? most : Math.Max(here[k].Most, most);
                    }

                    first = false;
                }

                given[at] = here;
            }

            return given[0];
        }

        private static bool Candidate(Entry entry, int remaining, ulong granted, bool full) =>
            entry.Cost <= remaining && (!full || (granted & (1UL << entry.Distinct)) != 0);
    }

    private readonly record struct Entry(int Weight, int Cost, bool Grants, int Distinct, int Kind, long Least, long Most);

    /// <summary>Counts, per kind, the openings that gave it: each entry decided as the resolver decided it.</summary>
    private struct Tally(LootBoxThingDecision[] decisions, int[] kinds, int count) : LootBoxDefaultOpenStrategy.IGroupDraw
    {
        private readonly int[] _last = new int[count];

        // Once the capacity is reached only granted entries come again.
        public readonly bool Repeats => false;

        public int[] Counts { get; } = new int[count];

        public int Opening { get; set; }

        public readonly LootBoxThingDecision Decide(int entry) => decisions[entry];

        public readonly void Grant(int entry)
        {
            var kind = kinds[entry];
            if (kind >= 0 && _last[kind] != Opening)
            {
                _last[kind] = Opening;
                Counts[kind]++;
            }
        }
    }

    /// <summary>The amount one grant of a thing gives: a currency's or a stack's roll, an item's number of items.</summary>
    private sealed class Rolls : ILootBoxThingVisitor<(long Least, long Most)>
    {
        public static readonly Rolls Instance = new();

        public (long Least, long Most) Visit(LootBoxThingNothing thing) => (0, 0);

        public (long Least, long Most) Visit(LootBoxThingCurrency thing) => LootBoxDefaultOpenStrategy.RollRange(thing.MinAmount, thing.MaxAmount, thing.Step);

        public (long Least, long Most) Visit(LootBoxThingItem thing) => LootBoxDefaultOpenStrategy.RollRange(thing.MinQuantity, thing.MaxQuantity, thing.Step);

        public (long Least, long Most) Visit(LootBoxThingStackableItem thing) =>
            LootBoxDefaultOpenStrategy.RollRange(thing.MinQuantity, thing.MaxQuantity, thing.Step);

        public (long Least, long Most) Visit(LootBoxThingCustom thing) => LootBoxDefaultOpenStrategy.RollRange(thing.MinQuantity, thing.MaxQuantity, thing.Step);
    }
}
