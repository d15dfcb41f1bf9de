/*
 * Turns the loosely typed attributes of a catalog offer into typed properties for the shop. Parse
 * wraps the library's description, and the constructor reads each attribute once, so the
 * properties stay as they were at parsing. An absent attribute falls back to a default instead of
 * failing, which is why Parse has no error to report.
 */
using Vantor.Foundation.Components;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Offers;

/// <summary>A catalog offer as the game describes it: the library's description plus how the shop presents it.</summary>
public class CustomOfferDescription : OfferDescription<CustomOfferLuaScriptContext>
{
    public CustomOfferDescription(IOfferDescription<CustomOfferLuaScriptContext> description)
        : base(description)
    {
        var attributes = Attributes;
        // The only flag that defaults to true: an offer counts as active unless the catalog says
        // otherwise.
        IsActive = attributes.GetBool("IsActive", true);
        // The text properties turn null into an empty string, so readers need no null check.
        SkuOldPrice = attributes.GetString("SkuOldPrice", string.Empty) ?? string.Empty;
        InGameOldPrice = attributes.GetInt("InGameOldPrice", 0);
        // This key is in snake case, unlike its neighbours, and must match the catalog as written.
        PriceBenefit = attributes.GetInt("price_benefit", 0);
        ViewPriority = attributes.GetInt("ViewPriority", 0);
        RewardPriority = attributes.GetString("RewardPriority", string.Empty) ?? string.Empty;
        TitleLocKey = attributes.GetString("TitleLocKey", string.Empty) ?? string.Empty;
        SubTitleLocKey = attributes.GetString("SubTitleLocKey", string.Empty) ?? string.Empty;
        DescLocKey = attributes.GetString("DescLocKey", string.Empty) ?? string.Empty;
        ShowPopup = attributes.GetBool("ShowPopup", false);
        ShowWidget = attributes.GetBool("ShowWidget", false);
        VisualType = attributes.GetString("VisualType", string.Empty) ?? string.Empty;
        ImageId = attributes.GetString("Image", string.Empty) ?? string.Empty;
        Type = attributes.GetString("Type", string.Empty) ?? string.Empty;
        // The key is "Placement", not the property's name. AdsPlacements.MarkOfferAsShown uses the
        // value as the placement id to check.
        VideoAdPlacement = attributes.GetString("Placement", string.Empty) ?? string.Empty;
    }

    public bool IsActive { get; }

    public string SkuOldPrice { get; }

    public int InGameOldPrice { get; }

    public int PriceBenefit { get; }

    public int ViewPriority { get; }

    public string RewardPriority { get; }

    public string TitleLocKey { get; }

    public string SubTitleLocKey { get; }

    public string DescLocKey { get; }

    public bool ShowPopup { get; }

    public bool ShowWidget { get; }

    public string VisualType { get; }

    public string ImageId { get; }

    public string Type { get; }

    public string VideoAdPlacement { get; }

    /// <summary>The map the offer library calls for every parsed offer; never fails.</summary>
    public static Validated<CustomOfferDescription> Parse(OfferDescription<CustomOfferLuaScriptContext> description) =>
        new CustomOfferDescription(description);

    /// <summary>The grade an offered item starts at: its entry's "Rank" and "Level", 1 each when absent.</summary>
    public static Grade GetItemGrade(LootBoxGroup.Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var attributes = entry.Thing.Attributes;
        // An entry with "Rank" 3 and no "Level" starts at rank 3, level 1.
        return new Grade(attributes.GetInt("Rank", 1), attributes.GetInt("Level", 1));
    }
}
