using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.LootBoxes.OpenedThing;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// Opens a loot box by weighted draws on one random source: one group by group weight (every group when none has a
/// weight), then entries pass by pass until the group's volume is spent, then the quantity of each granted thing.
/// The draws follow a fixed order, so the same numbers always yield the same things. Data whose weights or quantities
/// would overflow 32-bit arithmetic is refused before the first draw.
/// </summary>
public sealed class LootBoxDefaultOpenStrategy : ILootBoxOpenStrategy
{
    // Weights are drawn in thousandths.
    private const int WeightScale = 1000;

    private readonly IRandom _rnd;
    private readonly OpeningThingVisitor _opening;

    public LootBoxDefaultOpenStrategy(IRandom rnd)
    {
        _rnd = Ensure.NotNull(rnd, nameof(rnd));
        _opening = new OpeningThingVisitor(rnd);
    }

    public LootBoxOpeningResultBlank CreateBlank(LootBox lootBox, ILootBoxOpenResolver resolver)
    {
        Ensure.NotNull(lootBox, nameof(lootBox));
        Ensure.NotNull(resolver, nameof(resolver));
        var groups = lootBox.Groups;
        var weighted = false;
        foreach (var group in groups)
            weighted |= group.Weight.IsExists;
        EnsureFits(lootBox, weighted);

        if (!weighted)
        {
            var things = new List<OpenedThing.OpenedThing>();
            foreach (var group in groups)
                things.AddRange(OpenGroup(group, resolver));
            return LootBoxOpeningResultBlank.Decompose(things);
        }

        var total = 0;
        foreach (var group in groups)
            total += group.Weight.GetOrElse(0);
        // A total of 0 or less cannot choose a group; the one draw is still made.
        var drawn = _rnd.Next(0, Math.Max(total, 0) * WeightScale);
        if (total > 0)
        {
            var running = 0;
            foreach (var group in groups)
            {
                running += group.Weight.GetOrElse(0) * WeightScale;
                if (drawn < running)
                    return LootBoxOpeningResultBlank.Decompose(OpenGroup(group, resolver));
            }
        }

        throw new VeltrixException(
            string.Format(CultureInfo.InvariantCulture, "Can't get random group from LootBox '{0}'", lootBox.Id),
            untracked: false);
    }

    /// <summary>The things one group yields, in draw order.</summary>
    internal List<OpenedThing.OpenedThing> OpenGroup(LootBoxGroup group, ILootBoxOpenResolver resolver)
    {
        var opened = new List<OpenedThing.OpenedThing>();
        if (group.Volume < 1)
            return opened;
        var opening = new Opening(group.Entries, resolver, _opening, opened);
        Draw(new GroupDraws(group), ref opening);
        return opened;
    }

    /// <summary>
    /// One opening of a group, pass by pass until its volume is spent: each pass draws one of the candidates by weight
    /// (the entries that fit the volume left, are not declined, and are granted already once the capacity is
    /// reached), the draw asks <paramref name="draw"/> to decide it, and a grant goes to <paramref name="draw"/>. A draw
    /// that only looks for what is granted the first time stops once the capacity is reached.
    /// </summary>
    internal void Draw<TDraw>(GroupDraws draws, ref TDraw draw)
        where TDraw : struct, IGroupDraw
    {
        var remaining = draws.Volume;
        if (remaining < 1)
            return;
        draws.Clear();
        var entries = draws.Entries;
        var candidates = draws.Candidates;
        var running = draws.Running;
        var count = 0;
        var sum = 0;
        var dearest = 0;
        var stale = true;
        while (remaining > 0)
        {
            // The candidates only ever shrink: they are sought again once one no longer fits or a set changed them.
            if (stale || dearest > remaining)
            {
                (count, sum, dearest) = (0, 0, 0);
                var full = draws.GrantedCount >= draws.Capacity;
                if (full && !draw.Repeats)
                    break;
                var passed = 0;
                for (var i = 0; i < entries.Length; i++)
                {
                    var entry = entries[i];
                    if (entry.Cost <= remaining && !draws.IsDeclined(i) && (!full || draws.IsGranted(i)))
                    {
                        candidates[count] = i;
                        running[count++] = passed += entry.Weight * WeightScale;
                        sum += entry.Weight;
                        dearest = Math.Max(dearest, entry.Cost);
                    }
                }

                stale = false;
            }

            if (count == 0 || draws.DeclinedCount == entries.Length)
                break;
            // Candidates weighing 0 or less in total can never be drawn: the group ends after this pass's draw.
            var drawn = Pick(candidates, running, count, _rnd.Next(0, Math.Max(sum, 0) * WeightScale), sum);
            if (drawn < 0)
                break;

            var decision = draw.Decide(drawn);
            switch (decision)
            {
                case LootBoxThingDecision.DeclineDecreaseVolume:
                    remaining = checked(remaining - entries[drawn].Cost);
                    break;
                case LootBoxThingDecision.DeclineKeepVolume:
                    draws.Decline(drawn);
                    stale = true;
                    break;
                case LootBoxThingDecision.Grant:
                    draw.Grant(drawn);
                    stale |= draws.Grant(drawn);
                    remaining = checked(remaining - entries[drawn].Cost);
                    break;
                default:
                    throw new ArgumentOutOfRangeException("Unexpected decision: " + decision);
            }
        }
    }

    // The first candidate whose running sum of weights in thousandths passes the draw.
    private static int Pick(int[] candidates, int[] running, int count, int drawn, int sum)
    {
        if (sum <= 0)
            return -1;
        for (var i = 0; i < count; i++)
        {
            if (drawn < running[i])
                return candidates[i];
        }

        return -1;
    }

    /// <summary>What an opening does with a drawn entry of a group, by its place among the group's entries.</summary>
    internal interface IGroupDraw
    {
        /// <summary>Whether the draws go on once the capacity is reached, when they can only repeat granted entries.</summary>
        bool Repeats { get; }

        LootBoxThingDecision Decide(int entry);

        void Grant(int entry);
    }

    /// <summary>
    /// A group's entries as its draws see them, each with the first entry equal to it by value (the granted and the
    /// declined sets hold entries by value), and the sets of one opening, cleared before each.
    /// </summary>
    internal sealed class GroupDraws
    {
        private readonly int[] _same;
        private readonly bool[] _granted;
        private readonly bool[] _declined;

        public GroupDraws(LootBoxGroup group)
        {
            Entries = [.. group.Entries];
            Volume = group.Volume;
            Capacity = group.Capacity;
            _same = new int[Entries.Length];
            var firsts = new Dictionary<LootBoxGroup.Entry, int>(Entries.Length);
            for (var i = 0; i < Entries.Length; i++)
            {
                if (!firsts.TryGetValue(Entries[i], out _same[i]))
                {
                    _same[i] = firsts.Count;
                    firsts.Add(Entries[i], firsts.Count);
                }
            }

            _granted = new bool[firsts.Count];
            _declined = new bool[firsts.Count];
            Candidates = new int[Entries.Length];
            Running = new int[Entries.Length];
        }

        public LootBoxGroup.Entry[] Entries { get; }

        public int Volume { get; }

        public int Capacity { get; }

        /// <summary>How many different entries the group holds, told apart by value.</summary>
        public int Distinct => _granted.Length;

        public int[] Candidates { get; }

        public int[] Running { get; }

        public int GrantedCount { get; private set; }

        public int DeclinedCount { get; private set; }

        public bool IsGranted(int entry) => _granted[_same[entry]];

        public bool IsDeclined(int entry) => _declined[_same[entry]];

        public void Clear()
        {
            Array.Clear(_granted);
            Array.Clear(_declined);
            (GrantedCount, DeclinedCount) = (0, 0);
        }

        /// <summary>Adds the entry to the granted set; true when that reached the capacity, which leaves out the others.</summary>
        public bool Grant(int entry)
        {
            ref var granted = ref _granted[_same[entry]];
            if (granted)
                return false;
            granted = true;
            return ++GrantedCount == Capacity;
        }

        public void Decline(int entry)
        {
            ref var declined = ref _declined[_same[entry]];
            if (!declined)
            {
                declined = true;
                DeclinedCount++;
            }
        }
    }

    /// <summary>A real opening: the resolver decides each draw and a grant rolls its quantities.</summary>
    private readonly struct Opening(IReadOnlyList<LootBoxGroup.Entry> entries, ILootBoxOpenResolver resolver, OpeningThingVisitor visitor, List<OpenedThing.OpenedThing> opened)
        : IGroupDraw
    {
        public bool Repeats => true;

        public LootBoxThingDecision Decide(int entry) => entries[entry].Thing.Accept(resolver);

        public void Grant(int entry) => opened.AddRange(entries[entry].Thing.Accept(visitor));
    }

    // Every weight sum and running sum lies between the sums of the negative and of the positive weights, so
    // checking those two (in 64 bits) covers every draw of any pass.
    private static void EnsureFits(LootBox lootBox, bool weighted)
    {
        if (weighted && !WeightsFit(lootBox.Groups, static group => group.Weight.GetOrElse(0)))
            throw Overflow(lootBox, null, "group weights times 1000");
        foreach (var group in lootBox.Groups)
        {
            if (!WeightsFit(group.Entries, static entry => entry.Weight))
                throw Overflow(lootBox, group, "entry weights times 1000");
            foreach (var entry in group.Entries)
            {
                if (!entry.Thing.Accept(RollFits.Instance))
                    throw Overflow(lootBox, group, "quantity rolls");
            }
        }
    }

    private static bool WeightsFit<T>(IReadOnlyList<T> weighted, Func<T, int> weightOf)
    {
        long positive = 0, negative = 0;
        foreach (var item in weighted)
        {
            var weight = (long)weightOf(item) * WeightScale;
            if (weight > 0)
                positive += weight;
            else
                negative += weight;
        }

        return positive <= int.MaxValue && negative >= int.MinValue;
    }

    private static VeltrixException Overflow(LootBox lootBox, LootBoxGroup? group, string what) =>
        new(
            group is null
                ? string.Format(CultureInfo.InvariantCulture, "Can't open LootBox '{0}': its {1} overflow 32 bits", lootBox.Id, what)
                : string.Format(
                    CultureInfo.InvariantCulture,
                    "Can't open LootBox '{0}': the {1} of group '{2}' overflow 32 bits",
                    lootBox.Id,
                    what,
                    group.Id),
            untracked: false);

    /// <summary>
    /// The most steps one opening of the group takes under any resolver: each pass looks at every entry, and there are
    /// at most as many passes as the volume allows draws of the cheapest entry, one more, and one per entry set aside.
    /// </summary>
    public static long MostSteps(LootBoxGroup group)
    {
        Ensure.NotNull(group, nameof(group));
        if (group.Volume < 1 || group.Entries.Count == 0)
            return 0;
        long entries = group.Entries.Count;
        return (MostDraws(group) + 1 + entries) * entries;
    }

    /// <summary>The most things one opening of the group gives under any resolver: every draw the most any entry gives.</summary>
    public static long MostThings(LootBoxGroup group)
    {
        Ensure.NotNull(group, nameof(group));
        long most = 0;
        foreach (var entry in group.Entries)
            most = Math.Max(most, entry.Thing.Accept(ThingsOfOne.Instance));
        return MostDraws(group) * most;
    }

    /// <summary>How many draws of an entry the group's volume allows: each one spends at least its cost.</summary>
    public static long MostDraws(LootBoxGroup group, LootBoxGroup.Entry entry)
    {
        Ensure.NotNull(group, nameof(group));
        Ensure.NotNull(entry, nameof(entry));
        return Math.Max(0, group.Volume) / Math.Max(1, entry.Cost);
    }

    private static long MostDraws(LootBoxGroup group)
    {
        long most = 0;
        foreach (var entry in group.Entries)
            most = Math.Max(most, MostDraws(group, entry));
        return most;
    }

    /// <summary>The least and the most one roll of a quantity gives, as <see cref="OpeningThingVisitor"/> rolls it.</summary>
    public static (long Least, long Most) RollRange(int min, int max, int step)
    {
        if (min == max)
            return (min, min);
        long low = Math.Min(min, max), high = Math.Max(min, max);
        return step switch
        {
            1 => (low, high),
            0 => (0, 0),
            // The rounding to a positive step never falls as the draw grows, but may pass either bound.
            > 1 => (RoundToStep(low, step), RoundToStep(high, step)),
            // A negative step moves a draw by at most its size.
            _ => (low + step, high - step),
        };
    }

    /// <summary>Brings a draw to a multiple of the step, a remainder of half the step or more going up.</summary>
    private static long RoundToStep(long drawn, long step)
    {
        var quotient = drawn / step;
        var remainder = drawn - (quotient * step);
        return remainder < step / 2 ? step * quotient : step * (quotient + 1);
    }

    /// <summary>Turns a granted thing into what it yields, rolling its quantity.</summary>
    internal sealed class OpeningThingVisitor : ILootBoxThingVisitor<IReadOnlyList<OpenedThing.OpenedThing>>
    {
        private readonly IRandom _rnd;

        public OpeningThingVisitor(IRandom rnd) => _rnd = rnd;

        public IReadOnlyList<OpenedThing.OpenedThing> Visit(LootBoxThingNothing thing) => [];

        public IReadOnlyList<OpenedThing.OpenedThing> Visit(LootBoxThingCurrency thing) =>
            [new OpenedMoneyThing(new Money(thing.Currency, GetRandomIntInRange(thing.MinAmount, thing.MaxAmount, thing.Step)), thing)];

        public IReadOnlyList<OpenedThing.OpenedThing> Visit(LootBoxThingItem thing)
        {
            var count = GetRandomIntInRange(thing.MinQuantity, thing.MaxQuantity, thing.Step);
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            var items = new OpenedThing.OpenedThing[count];
            for (var i = 0; i < items.Length; i++)
                items[i] = new OpenedItemThing(thing.ItemId, thing);
            return items;
        }

        public IReadOnlyList<OpenedThing.OpenedThing> Visit(LootBoxThingStackableItem thing) =>
            [new OpenedStackableItemThing(new StackableItemAmount(thing.ItemId, GetRandomIntInRange(thing.MinQuantity, thing.MaxQuantity, thing.Step)), thing)];

        public IReadOnlyList<OpenedThing.OpenedThing> Visit(LootBoxThingCustom thing) =>
            [new OpenedCustomThing(new LootBoxOpeningResultBlank.Custom(thing.Name, GetRandomIntInRange(thing.MinQuantity, thing.MaxQuantity, thing.Step)), thing)];

        /// <summary>
        /// A uniform number from the minimum to the maximum, both included, brought to a multiple of the step (so it
        /// may leave the range); no draw when the two are equal, and 0 for a step of 0.
        /// </summary>
        internal int GetRandomIntInRange(int min, int max, int step)
        {
            if (min == max)
                return min;
            var drawn = _rnd.Next(min, checked(max + 1));
            return step switch
            {
                1 => drawn,
                0 => 0,
                _ => checked((int)RoundToStep(drawn, step)),
            };
        }
    }

    /// <summary>The most things one grant gives, as <see cref="OpeningThingVisitor"/> yields them: an item one per piece.</summary>
    private sealed class ThingsOfOne : ILootBoxThingVisitor<long>
    {
        public static readonly ThingsOfOne Instance = new();

        public long Visit(LootBoxThingNothing thing) => 0;

        public long Visit(LootBoxThingCurrency thing) => 1;

        public long Visit(LootBoxThingItem thing) => Math.Max(0, RollRange(thing.MinQuantity, thing.MaxQuantity, thing.Step).Most);

        public long Visit(LootBoxThingStackableItem thing) => 1;

        public long Visit(LootBoxThingCustom thing) => 1;
    }

    /// <summary>Whether every quantity a thing can roll fits 32 bits, the maximum plus one included.</summary>
    private sealed class RollFits : ILootBoxThingVisitor<bool>
    {
        public static readonly RollFits Instance = new();

        public bool Visit(LootBoxThingNothing thing) => true;

        public bool Visit(LootBoxThingCurrency thing) => Fits(thing.MinAmount, thing.MaxAmount, thing.Step);

        public bool Visit(LootBoxThingItem thing) => Fits(thing.MinQuantity, thing.MaxQuantity, thing.Step);

        public bool Visit(LootBoxThingStackableItem thing) => Fits(thing.MinQuantity, thing.MaxQuantity, thing.Step);

        public bool Visit(LootBoxThingCustom thing) => Fits(thing.MinQuantity, thing.MaxQuantity, thing.Step);

        // Rounding with a positive step never falls and peaks at the maximum; with a negative one a result moves
        // from its draw by at most the step's size.
        private static bool Fits(int min, int max, int step)
        {
            if (min == max)
                return true;
            if (max == int.MaxValue)
                return false;
            if (step is 0 or 1)
                return true;
            if (step > 1)
                return RoundToStep(max, step) <= int.MaxValue;
            return Math.Max(Math.Abs((long)min), Math.Abs((long)max)) + Math.Abs((long)step) <= int.MaxValue;
        }
    }
}
