using Veltrix.Lua;

namespace Veltrix.Receipts.Offers;

/// <summary>One catalog offer with its conditions over the scripts' context type.</summary>
public interface IOfferDescription<in TLuaScriptContext> : IOfferDescription
{
    ILuaScript<TLuaScriptContext, bool> ActivateScript { get; }

    ILuaScript<TLuaScriptContext, bool> CompleteScript { get; }

    ILuaScript<TLuaScriptContext, bool> InvalidateScript { get; }
}
