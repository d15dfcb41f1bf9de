/*
 * Reports unreadable catalog text with its location both in the message and as separate
 * properties, so a handler need not parse the message.
 */
namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>A catalog text that cannot be read; names the kind, entry and field where known.</summary>
public sealed class CatalogFormatException : FormatException
{
    public CatalogFormatException(string message, string? kind = null, string? entryId = null, string? field = null, Exception? inner = null)
        : base(Compose(message, kind, entryId, field), inner)
    {
        Kind = kind;
        EntryId = entryId;
        Field = field;
    }

    public string? Kind { get; }

    public string? EntryId { get; }

    public string? Field { get; }

    private static string Compose(string message, string? kind, string? entryId, string? field)
    {
        // Kind "item", entry "a" and field "b" with message "bad" give "item 'a' field 'b': bad";
        // a null part is left out.
        var where = kind ?? string.Empty;
        if (entryId is not null)
        {
            where += " '" + entryId + "'";
        }

        if (field is not null)
        {
            where += " field '" + field + "'";
        }

        // With no location known the message stands without a prefix.
        return where.Length == 0 ? message : where + ": " + message;
    }
}
