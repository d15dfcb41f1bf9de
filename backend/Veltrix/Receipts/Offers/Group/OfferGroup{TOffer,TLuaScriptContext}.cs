using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>A catalog group's offers with its settings, kept as they are: this side neither generates nor rotates offers.</summary>
public sealed class OfferGroup<TOffer, TLuaScriptContext> : BaseOfferGroup<TOffer, TLuaScriptContext>
    where TOffer : IOffer
{
    public OfferGroup(IReadOnlyList<TOffer> allOffers, int capacity, IGroupGenerationSchedule schedule, BundleUnion backedBundle)
        : base(allOffers)
    {
        Capacity = capacity;
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        BackedBundle = Ensure.NotNull(backedBundle, nameof(backedBundle));
    }

    public int Capacity { get; }

    public IGroupGenerationSchedule Schedule { get; }

    /// <summary>The attributes of the group's inventory item.</summary>
    public BundleUnion BackedBundle { get; }
}
