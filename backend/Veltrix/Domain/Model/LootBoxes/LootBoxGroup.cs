using Veltrix.Common;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>
/// One group of a loot box: entries drawn by weight until <see cref="Volume"/> is spent, at most
/// <see cref="Capacity"/> different entries granted. Nothing is checked here.
/// </summary>
public sealed class LootBoxGroup
{
    public LootBoxGroup(LootBoxGroupId id, Option<int> weight, int volume, int capacity, IEnumerable<Entry>? entries)
    {
        Id = id;
        Weight = weight;
        Volume = volume;
        Capacity = capacity;
        Entries = entries is null ? [] : [.. entries];
    }

    public LootBoxGroupId Id { get; }

    /// <summary>The group's chance among the weighted groups; a group without one is never drawn among them.</summary>
    public Option<int> Weight { get; }

    /// <summary>How much entry cost the group can spend.</summary>
    public int Volume { get; }

    /// <summary>How many different entries the group may grant.</summary>
    public int Capacity { get; }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>A thing with its draw weight and the volume a draw of it costs; equal by value.</summary>
    public sealed class Entry : IEquatable<Entry>
    {
        public Entry(ILootBoxThing thing, int weight, int cost)
        {
            Thing = thing;
            Weight = weight;
            Cost = cost;
        }

        public ILootBoxThing Thing { get; }

        public int Weight { get; }

        public int Cost { get; }

        public bool Equals(Entry? other) =>
            other is not null
            && (ReferenceEquals(this, other) || (Equals(Thing, other.Thing) && Weight == other.Weight && Cost == other.Cost));

        public override bool Equals(object? obj) => obj is Entry other && Equals(other);

        public override int GetHashCode() => unchecked((((Thing?.GetHashCode() ?? 0) * 397) ^ Weight) * 397 ^ Cost);
    }
}
