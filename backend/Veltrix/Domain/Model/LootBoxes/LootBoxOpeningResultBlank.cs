using Veltrix.Domain.Model.LootBoxes.OpenedThing;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>What a draw produced, one list per kind in draw order; granting it is the inventory's work.</summary>
public sealed class LootBoxOpeningResultBlank
{
    public static readonly LootBoxOpeningResultBlank Empty = new([], [], [], []);

    public LootBoxOpeningResultBlank(
        IEnumerable<OpenedItemThing> items,
        IEnumerable<OpenedStackableItemThing> stackableItems,
        IEnumerable<OpenedMoneyThing> money,
        IEnumerable<OpenedCustomThing> customs)
    {
        Items = [.. items];
        StackableItems = [.. stackableItems];
        Money = [.. money];
        Customs = [.. customs];
    }

    public IReadOnlyList<OpenedItemThing> Items { get; }

    public IReadOnlyList<OpenedStackableItemThing> StackableItems { get; }

    public IReadOnlyList<OpenedMoneyThing> Money { get; }

    public IReadOnlyList<OpenedCustomThing> Customs { get; }

    /// <summary>Sorts opened things into the lists of their kinds, keeping the draw order within each kind.</summary>
    public static LootBoxOpeningResultBlank Decompose(IEnumerable<OpenedThing.OpenedThing> things)
    {
        ArgumentNullException.ThrowIfNull(things);
        var sorter = new KindSorter();
        foreach (var thing in things)
            thing.Accept(sorter);
        return new LootBoxOpeningResultBlank(sorter.Items, sorter.StackableItems, sorter.Money, sorter.Customs);
    }

    /// <summary>A named quantity a custom thing yields.</summary>
    public sealed class Custom
    {
        public Custom(string name, int quantity)
        {
            Name = name;
            Quantity = quantity;
        }

        public string Name { get; }

        public int Quantity { get; }
    }

    private sealed class KindSorter : IOpenedThingVisitor<bool>
    {
        public List<OpenedItemThing> Items { get; } = [];

        public List<OpenedStackableItemThing> StackableItems { get; } = [];

        public List<OpenedMoneyThing> Money { get; } = [];

        public List<OpenedCustomThing> Customs { get; } = [];

        public bool Visit(OpenedItemThing thing)
        {
            Items.Add(thing);
            return true;
        }

        public bool Visit(OpenedStackableItemThing thing)
        {
            StackableItems.Add(thing);
            return true;
        }

        public bool Visit(OpenedMoneyThing thing)
        {
            Money.Add(thing);
            return true;
        }

        public bool Visit(OpenedCustomThing thing)
        {
            Customs.Add(thing);
            return true;
        }
    }
}
