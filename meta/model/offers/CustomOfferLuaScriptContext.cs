namespace Vantor.Meta.Model.Offers;

/// <summary>What the catalog's offer scripts see as "p"; its vocabulary arrives with the player's offers.</summary>
public class CustomOfferLuaScriptContext;
