namespace Simulation.Tests;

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

    /// <summary>Characters of a value from the file that a message shows; a longer one is cut.</summary>
    public const int MaxShownLength = 200;

    /// <summary>The text as a message shows it: cut after <see cref="MaxShownLength"/> characters, saying how long it was.</summary>
    public static string Shown(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= MaxShownLength
            ? text
            : string.Concat(text.AsSpan(0, MaxShownLength), "... (", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
    }

    private static string Compose(string message, string? kind, string? entryId, string? field)
    {
        var where = kind is null ? string.Empty : Shown(kind);
        if (entryId is not null)
        {
            where += " '" + Shown(entryId) + "'";
        }

        if (field is not null)
        {
            where += " field '" + Shown(field) + "'";
        }

        return where.Length == 0 ? message : where + ": " + message;
    }
}
