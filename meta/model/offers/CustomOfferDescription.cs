using Veltrix.Common.Validation;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Offers;

/// <summary>A catalog offer as the game describes it, over the offer library's parsed description.</summary>
public class CustomOfferDescription : OfferDescription<CustomOfferLuaScriptContext>
{
    public CustomOfferDescription(IOfferDescription<CustomOfferLuaScriptContext> description)
        : base(description)
    {
    }

    /// <summary>The map the offer library calls for every parsed offer; never fails.</summary>
    public static Validated<CustomOfferDescription> Parse(OfferDescription<CustomOfferLuaScriptContext> description) =>
        new CustomOfferDescription(description);
}
