using System.Numerics;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// What one opening of a loot box can give, kind by kind, walked exactly as <see cref="LootBoxDefaultOpenStrategy"/>
/// draws under a resolver: one weighted group (or every group), then each pass of a group with the volume it has left
/// and the entries it has granted, which its capacity counts. For each kind that some opening gives: the least an
/// opening that gives it gives, the most any opening gives, and the chance that an opening gives it at all. An opening
/// that fails (no group drawn) gives nothing here.
/// </summary>
public static class LootBoxOdds
{
    /// <summary>Names the kind a drawn thing counts towards; false for a thing that counts towards none.</summary>
    public delegate bool KindOf<TKind>(ILootBoxThing thing, out TKind kind);

    /// <summary>The amounts one opening gives of a kind (items are counted, everything else summed) and how likely it gives any.</summary>
    public readonly record struct Odds(int Least, int Most, double Chance);

    /// <summary>The kinds in the order the loot box first names them.</summary>
    public static IReadOnlyList<KeyValuePair<TKind, Odds>> Of<TKind>(LootBox lootBox, ILootBoxOpenResolver resolver, KindOf<TKind> kindOf)
        where TKind : notnull
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        ArgumentNullException.ThrowIfNull(resolver);
        ArgumentNullException.ThrowIfNull(kindOf);
        var kinds = new List<TKind>();
        var index = new Dictionary<TKind, int>();
        var groups = new List<Group>(lootBox.Groups.Count);
        foreach (var group in lootBox.Groups)
            groups.Add(Group.Of(group, resolver, kindOf, kinds, index));

        var count = kinds.Count;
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
            for (var g = 0; g < groups.Count; g++)
            {
                if (shares[g] <= 0)
                    continue;
                var opened = groups[g].Walk(count);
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
            var walked = groups.Select(g => g.Walk(count)).ToList();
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

        var odds = new List<KeyValuePair<TKind, Odds>>(count);
        for (var k = 0; k < count; k++)
        {
            if (least[k] != long.MaxValue && chance[k] > 0)
                odds.Add(new(kinds[k], new Odds(Clamp(least[k]), Clamp(Math.Max(least[k], most[k])), chance[k])));
        }

        return odds;
    }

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

    /// <summary>One group's entries as the resolver decides them, and its walk over the states of its passes.</summary>
    private sealed class Group
    {
        private readonly Entry[] _entries;
        private readonly int _volume;
        private readonly int _capacity;
        private readonly bool _counted;
        private readonly int _kinds;
        private readonly Dictionary<(int Remaining, ulong Granted), Given[]> _states = [];

        private Group(Entry[] entries, int volume, int capacity, bool counted, int kinds)
        {
            _entries = entries;
            _volume = volume;
            _capacity = capacity;
            _counted = counted;
            _kinds = kinds;
        }

        public static Group Of<TKind>(LootBoxGroup group, ILootBoxOpenResolver resolver, KindOf<TKind> kindOf, List<TKind> kinds, Dictionary<TKind, int> index)
            where TKind : notnull
        {
            var entries = new List<Entry>();
            var distinct = new List<LootBoxGroup.Entry>();
            foreach (var entry in group.Entries)
            {
                var decision = entry.Thing.Accept(resolver);
                // An entry declined without spending is set aside for the rest of the group: with weights of 0 or
                // more that draws the others exactly as if it had never been there.
                if (decision == LootBoxThingDecision.DeclineKeepVolume)
                    continue;
                var kind = -1;
                var (least, most) = (0L, 0L);
                if (decision == LootBoxThingDecision.Grant && kindOf(entry.Thing, out var named))
                {
                    if (!index.TryGetValue(named, out kind))
                    {
                        kind = kinds.Count;
                        index.Add(named, kind);
                        kinds.Add(named);
                    }

                    (least, most) = entry.Thing.Accept(Rolls.Instance);
                }

                // Entries are told apart by value, as the strategy's granted set does.
                var same = distinct.IndexOf(entry);
                if (same < 0)
                {
                    same = distinct.Count;
                    distinct.Add(entry);
                }

                // A draw always spends at least 1, so every walk ends.
                entries.Add(new Entry(entry.Weight * 1000L, Math.Max(1, entry.Cost), decision == LootBoxThingDecision.Grant, same, kind, least, most));
            }

            // The capacity only tells while fewer entries are granted than the group holds; past 63 entries it is left out.
            var counted = group.Capacity < distinct.Count && distinct.Count <= 63;
            return new Group([.. entries], group.Volume, group.Capacity, counted, kinds.Count);
        }

        /// <summary>What the whole group gives of each of the loot box's <paramref name="kinds"/>.</summary>
        public Given[] Walk(int kinds)
        {
            var given = Ended(new Given[kinds]);
            if (_volume >= 1)
                Array.Copy(Walk(_volume, 0), given, _kinds);
            return given;
        }

        private static Given[] Ended(Given[] given)
        {
            for (var k = 0; k < given.Length; k++)
                given[k].LeastGiven = long.MaxValue;
            return given;
        }

        private Given[] Walk(int remaining, ulong granted)
        {
            if (_states.TryGetValue((remaining, granted), out var known))
                return known;
            var given = Ended(new Given[_kinds]);
            var full = _counted && BitOperations.PopCount(granted) >= _capacity;
            long sum = 0;
            foreach (var entry in _entries)
            {
                if (Candidate(entry, remaining, granted, full))
                    sum += entry.Weight;
            }

            long passed = 0;
            if (sum > 0)
            {
                long running = 0;
                var first = true;
                foreach (var entry in _entries)
                {
                    if (!Candidate(entry, remaining, granted, full))
                        continue;
                    running += entry.Weight;
                    var taken = Math.Min(running, sum) - passed;
                    if (taken <= 0)
                        continue;
                    passed += taken;
                    var share = taken / (double)sum;
                    var next = Walk(remaining - entry.Cost, entry.Grants && _counted ? granted | (1UL << entry.Distinct) : granted);
                    for (var k = 0; k < _kinds; k++)
                    {
                        var gives = entry.Kind == k;
                        var least = (gives ? entry.Least : 0) + next[k].Least;
                        var leastGiven = gives ? entry.Least + next[k].Least : next[k].LeastGiven;
                        var most = (gives ? entry.Most : 0) + next[k].Most;
                        given[k].Chance += share * (gives ? 1 : next[k].Chance);
                        given[k].Least = first ? least : Math.Min(given[k].Least, least);
                        given[k].LeastGiven = Math.Min(given[k].LeastGiven, leastGiven);
                        given[k].Most = first ? most : Math.Max(given[k].Most, most);
                    }

                    first = false;
                }
            }

            // A draw that takes no entry ends the group with nothing more.
            if (passed < sum)
            {
                for (var k = 0; k < _kinds; k++)
                    (given[k].Least, given[k].Most) = (Math.Min(given[k].Least, 0), Math.Max(given[k].Most, 0));
            }

            _states.Add((remaining, granted), given);
            return given;
        }

        private static bool Candidate(Entry entry, int remaining, ulong granted, bool full) =>
            entry.Cost <= remaining && (!full || (granted & (1UL << entry.Distinct)) != 0);
    }

    private readonly record struct Entry(long Weight, int Cost, bool Grants, int Distinct, int Kind, long Least, long Most);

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
