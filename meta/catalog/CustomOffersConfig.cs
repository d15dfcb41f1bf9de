using Vantor.Meta.Model.Offers;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Catalog;

/// <summary>The catalog's offers and offer groups as the offer library checked them; null when they failed.</summary>
public readonly record struct CustomOffersConfig(
    OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext>? Collection);
