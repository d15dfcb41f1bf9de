using System.Text.Json;

namespace Veltrix.Receipts;

/// <summary>Pieces of the JSON transaction texts that reward analytics carry.</summary>
internal static class TransactionTexts
{
    /// <summary>The text as a JSON string, quotes included: an id with a quote or a backslash stays one value.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text);
}
