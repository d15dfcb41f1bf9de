using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Lua;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// The immutable description of one catalog offer, shared by every player offer made from it. Nothing is checked
/// here: the parser builds it only after every check passed. Callers derive their own description types from it.
/// </summary>
public class OfferDescription<TLuaScriptContext> : IOfferDescription<TLuaScriptContext>
{
    public OfferDescription(
        ProductId id,
        IReadOnlyList<Tag> tags,
        IPriceDescription priceDescription,
        LootBox container,
        Option<IOfferCompensation> compensation,
        Option<TimeSpan> duration,
        int priority,
        ILuaScript<TLuaScriptContext, bool> activateScript,
        ILuaScript<TLuaScriptContext, bool> completeScript,
        ILuaScript<TLuaScriptContext, bool> invalidateScript,
        Option<DateTime> activationFrom,
        Option<DateTime> activationTo,
        IReadonlyBundle attributes)
    {
        Id = id;
        Tags = tags;
        PriceDescription = priceDescription;
        Container = container;
        Compensation = compensation;
        Duration = duration;
        Priority = priority;
        ActivateScript = activateScript;
        CompleteScript = completeScript;
        InvalidateScript = invalidateScript;
        ActivationFrom = activationFrom;
        ActivationTo = activationTo;
        Attributes = attributes;
    }

    /// <summary>Takes over another description's values as they are (no deep copy), for derived description types.</summary>
    public OfferDescription(IOfferDescription<TLuaScriptContext> other)
        : this(
            Ensure.NotNull(other, nameof(other)).Id,
            other.Tags,
            other.PriceDescription,
            other.Container,
            other.Compensation,
            other.Duration,
            other.Priority,
            other.ActivateScript,
            other.CompleteScript,
            other.InvalidateScript,
            other.ActivationFrom,
            other.ActivationTo,
            other.Attributes)
    {
    }

    public ProductId Id { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public IPriceDescription PriceDescription { get; }

    public LootBox Container { get; }

    public Option<IOfferCompensation> Compensation { get; }

    public Option<TimeSpan> Duration { get; }

    public int Priority { get; }

    public ILuaScript<TLuaScriptContext, bool> ActivateScript { get; }

    public ILuaScript<TLuaScriptContext, bool> CompleteScript { get; }

    public ILuaScript<TLuaScriptContext, bool> InvalidateScript { get; }

    public Option<DateTime> ActivationFrom { get; }

    public Option<DateTime> ActivationTo { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>"Offer(id=...)", the form failures name the offer by.</summary>
    public override string ToString() => "Offer(id=" + Id.Value + ")";
}
