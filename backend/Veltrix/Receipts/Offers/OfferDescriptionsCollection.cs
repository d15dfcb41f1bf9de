/*
 * Gives callers a non-generic way to collect a catalog's offer descriptions, passing each argument
 * unchanged to the generic class's method of the same name. It adds no checks or state of its own.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Receipts.Offers;

/// <summary>The entry point of <see cref="OfferDescriptionsCollection{TOfferDescription,TLuaScriptContext}.CollectFrom"/> with inferred types.</summary>
public static class OfferDescriptionsCollection
{
    /// <summary>
    /// C# infers type arguments for methods but not for classes. Here TLuaScriptContext can come
    /// from luaValidationContext, even an empty typed option, and TOfferDescription then follows
    /// from what map returns, so a lambda can be passed without naming either type.
    /// </summary>
    public static Validated<OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>> CollectFrom<TOfferDescription, TLuaScriptContext>(
        ICatalog catalog,
        Func<OfferDescription<TLuaScriptContext>, Validated<TOfferDescription>> map,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPrice,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensation,
        Func<Currency, bool>? isAllowedInGameCurrency,
        Option<TimeSpan> defaultDuration,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext)
        where TOfferDescription : IOfferDescription =>
        OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>.CollectFrom(
            catalog,
            map,
            customPrice,
            customCompensation,
            isAllowedInGameCurrency,
            defaultDuration,
            luaScriptContextName,
            luaValidationContext);
}
