using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Vantor.Meta.Model.InventoryItems;

/// <summary>The end of a chest item's availability, kept as UTC text in one fixed pattern whatever the device's culture.</summary>
public static class TempChestUtilities
{
    public const string ExpireAtFormat = "MM/dd/yyyy HH:mm:ss";

    public static void SetTempChestAttributes(ItemUnion item, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(item);
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        item.Attributes.Set(TempChestAttributes.ExpireAtPath, utc.ToString(ExpireAtFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>None when absent or not in the pattern.</summary>
    public static Option<DateTime> GetTempChestExpireAt(ItemUnion item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Attributes.GetStringOptional(TempChestAttributes.ExpireAtPath).TryGetValue(out var text)
               && DateTime.TryParseExact(text, ExpireAtFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var expireAt)
            ? Option.Some(DateTime.SpecifyKind(expireAt, DateTimeKind.Utc))
            : Option<DateTime>.None;
    }

    /// <summary>Only while now is strictly before the expiry.</summary>
    public static bool IsTempChestAvailable(ItemUnion item, DateTime now)
    {
        var utcNow = now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : DateTime.SpecifyKind(now, DateTimeKind.Utc);
        return GetTempChestExpireAt(item).TryGetValue(out var expireAt) && utcNow < expireAt;
    }
}
