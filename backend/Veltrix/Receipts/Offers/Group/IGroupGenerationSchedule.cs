namespace Veltrix.Receipts.Offers.Group;

/// <summary>When a group is generated; on this side only configuration, evaluated by the backend.</summary>
#pragma warning disable CA1040 // The schedule kinds hold their values; nothing here computes a generation from them.
public interface IGroupGenerationSchedule
#pragma warning restore CA1040
{
}
