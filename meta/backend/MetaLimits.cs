using Veltrix.Gateway.Protocol.Exceptions;

namespace Vantor.Meta.Backend;

/// <summary>How much one record from a client may ask for, so no record grows a player past what its snapshot may hold.</summary>
internal static class MetaLimits
{
    public const int MaxAttributesPerRecord = 64;

    public const int MaxArrayLength = 1024;

    /// <summary>The longest text a client may store in one attribute value; its markers are ids and short lists.</summary>
    public const int MaxTextLength = 4096;

    /// <exception cref="InvalidRequestException">The text is absent or longer than <see cref="MaxTextLength"/>.</exception>
    public static string CheckedText(string? text)
    {
        if (text is null)
            throw new InvalidRequestException("A text attribute holds no null.");
        if (text.Length > MaxTextLength)
            throw new InvalidRequestException("A text attribute is at most " + MaxTextLength + " characters; this one has " + text.Length + ".");
        return text;
    }

    /// <summary>The most one record may grant or exchange at once.</summary>
    public const int MaxAmount = 1_000_000;

    /// <exception cref="InvalidRequestException">The id is negative: it names no item, so nothing is looked up.</exception>
    public static Veltrix.Domain.Model.Items.ItemId CheckItemId(int id) =>
        id >= 0 ? Veltrix.Domain.Model.Items.ItemId.ValueOf(id) : throw new InvalidRequestException("An item id is never negative; " + id + " is none.");

    /// <exception cref="InvalidRequestException">The amount is not above 0 or above <see cref="MaxAmount"/>.</exception>
    public static int CheckAmount(int amount) =>
        amount is > 0 and <= MaxAmount ? amount : throw new InvalidRequestException("An amount is from 1 to " + MaxAmount + "; " + amount + " is none.");

    /// <exception cref="InvalidRequestException">The list is absent or longer than <see cref="MaxArrayLength"/>.</exception>
    public static List<T> CheckedArray<T>(List<T>? values)
    {
        if (values is null)
            throw new InvalidRequestException("An array attribute needs its values.");
        if (values.Count > MaxArrayLength)
            throw new InvalidRequestException("An array attribute holds at most " + MaxArrayLength + " values; this one has " + values.Count + ".");
        return values;
    }
}
