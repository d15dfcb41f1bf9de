using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain;

/// <summary>The conversions both catalog attribute checks share, answering with success or failure instead of throwing.</summary>
internal static class AttributeReads
{
    /// <summary>The value's integer conversion; false where it fails (a kind that has none, a long out of range).</summary>
    public static bool TryAsInt(BundleValue value, out int number)
    {
        try
        {
            number = value.AsInt();
            return true;
        }
        catch (Exception e) when (e is VeltrixException or OverflowException)
        {
            number = 0;
            return false;
        }
    }

    /// <summary>"yes", "true", "y" and "t" are true; "no", "false", "n" and "f" are false; letter case counts.</summary>
    public static bool TryParseBoolWord(string text, out bool flag)
    {
        switch (text)
        {
            case "yes" or "true" or "y" or "t":
                flag = true;
                return true;
            case "no" or "false" or "n" or "f":
                flag = false;
                return true;
            default:
                flag = false;
                return false;
        }
    }

    /// <summary>The kind's name in messages: its underlying type's short name.</summary>
    public static string KindName(BundleValue value) => value.UnderlyingType.Name;
}
