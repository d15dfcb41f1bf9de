using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Offers;

/// <summary>The tags and attribute keys of offers, SKU-pool entries, offer groups and offer items.</summary>
public static class OfferConstants
{
    /// <summary>The text attribute of an item-blueprint offer that names its content loot box.</summary>
    public static readonly BundlePath ContentIdAttr = "content_id";

    /// <summary>The offer tag and the attributes of an offer.</summary>
    public static class Blueprint
    {
        public static readonly Tag Tag = Tag.ValueOf("offer");

        public static readonly BundlePath DollarPriceAttr = "dollar_price";

        /// <summary>Declared only: the in-game price comes from the catalog's own price fields.</summary>
        public static readonly BundlePath InGamePriceCurrencyAttr = "price/currency";

        /// <summary>The property name of the error for a non-positive in-game price.</summary>
        public static readonly BundlePath InGamePriceAmountAttr = "price/amount";

        public static readonly BundlePath SkuAttr = "sku";

        public static readonly BundlePath SkuTag = "sku_tag";

        public static readonly BundlePath OfferDiscountPercentAttr = "offer_discount_percent";

        public static readonly BundlePath PriceDiscountPercentAttr = "price_discount_percent";

        public static readonly BundlePath CompensationCurrency = "compensation/currency";

        public static readonly BundlePath CompensationAmount = "compensation/amount";

        public static readonly BundlePath PriorityAttr = "priority";

        public static readonly BundlePath DurationAttr = "duration";

        public static readonly BundlePath LuaActivateAttr = "lua/activate";

        public static readonly BundlePath LuaCompleteAttr = "lua/complete";

        public static readonly BundlePath LuaInvalidateAttr = "lua/invalidate";

        public static readonly BundlePath ActivationFromAttr = "activation/from";

        public static readonly BundlePath ActivationToAttr = "activation/to";

        /// <summary>The tag of SKU-pool entry blueprints.</summary>
        public static class SkuPool
        {
            public static readonly Tag PoolTag = Tag.ValueOf("offer_sku");
        }

        /// <summary>The group tag and the attributes of an offer-group blueprint.</summary>
        public static class Group
        {
            public static readonly Tag Tag = Tag.ValueOf("offer_group");

            public static readonly BundlePath ScheduleCron = "schedule/cron";

            public static readonly BundlePath SchedulePeriod = "schedule/period";

            public static readonly BundlePath ScheduleFrom = "schedule/from";

            public static readonly BundlePath ScheduleTo = "schedule/to";

            public static readonly BundlePath OfferPoolFilterByTags = "filter/tags";

            public static readonly BundlePath Capacity = "capacity";
        }
    }

    /// <summary>The attributes of an offer's inventory item.</summary>
    public static class Item
    {
        public static readonly BundlePath CompleteAttr = "complete";

        public static readonly BundlePath ActivatedAtAttr = "activated_at";

        public static readonly BundlePath TypeTag = "__type";

        /// <summary>The SKU the backend picked for this player's offer; the same path as <see cref="Blueprint.SkuAttr"/>.</summary>
        public static readonly BundlePath Sku = Blueprint.SkuAttr;

        /// <summary>Declared only: nothing on the client reads or writes it.</summary>
        public static readonly BundlePath GroupLastGenerationAttr = "last_generated_at";
    }

    public static class Currency
    {
        /// <summary>Declared only.</summary>
        public static readonly Domain.Model.Currency Dollar = Domain.Model.Currency.ValueOf("usd");

        /// <summary>The currency of loot-box prices paid by watching video adverts.</summary>
        public static readonly Domain.Model.Currency VideoAd = Domain.Model.Currency.ValueOf("video-ad");
    }
}
