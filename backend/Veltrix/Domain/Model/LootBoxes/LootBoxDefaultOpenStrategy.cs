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
        var remaining = group.Volume;
        if (remaining < 1)
            return opened;

        var entries = group.Entries;
        var granted = new HashSet<LootBoxGroup.Entry>();
        HashSet<LootBoxGroup.Entry>? declined = null;
        var candidates = new List<LootBoxGroup.Entry>(entries.Count);
        while (remaining > 0)
        {
            candidates.Clear();
            var sum = 0;
            foreach (var entry in entries)
            {
                if (entry.Cost <= remaining
                    && (declined is null || !declined.Contains(entry))
                    && (granted.Count < group.Capacity || granted.Contains(entry)))
                {
                    candidates.Add(entry);
                    sum += entry.Weight;
                }
            }

            if (candidates.Count == 0 || (declined is not null && declined.Count == entries.Count))
                break;
            // Candidates weighing 0 or less in total can never be drawn: the group ends after this pass's draw.
            var drawn = Pick(candidates, _rnd.Next(0, Math.Max(sum, 0) * WeightScale), sum);
            if (drawn is null)
                break;

            var decision = drawn.Thing.Accept(resolver);
            switch (decision)
            {
                case LootBoxThingDecision.DeclineDecreaseVolume:
                    remaining = checked(remaining - drawn.Cost);
                    break;
                case LootBoxThingDecision.DeclineKeepVolume:
                    (declined ??= []).Add(drawn);
                    break;
                case LootBoxThingDecision.Grant:
                    opened.AddRange(drawn.Thing.Accept(_opening));
                    granted.Add(drawn);
                    remaining = checked(remaining - drawn.Cost);
                    break;
                default:
                    throw new ArgumentOutOfRangeException("Unexpected decision: " + decision);
            }
        }

        return opened;
    }

    private static LootBoxGroup.Entry? Pick(List<LootBoxGroup.Entry> candidates, int drawn, int sum)
    {
        if (sum <= 0)
            return null;
        var running = 0;
        foreach (var candidate in candidates)
        {
            running += candidate.Weight * WeightScale;
            if (drawn < running)
                return candidate;
        }

        return null;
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
