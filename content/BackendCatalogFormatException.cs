/*
 * Reports a catalog part that could not be read, putting the place of the fault both in the
 * message and in properties that a caller can read separately.
 */
namespace Vantor.Content;

/// <summary>A backend catalog part that cannot be read, with the part, section, entry and field it was found in.</summary>
public sealed class BackendCatalogFormatException : FormatException
{
    public BackendCatalogFormatException(
        string message,
        string part,
        string? section = null,
        string? entry = null,
        string? field = null,
        Exception? inner = null)
        : base(Compose(message, part, section, entry, field), inner)
    {
        Part = part;
        Section = section;
        Entry = entry;
        Field = field;
    }

    public string Part { get; }

    public string? Section { get; }

    public string? Entry { get; }

    public string? Field { get; }

    /// <summary>
    /// Leaves out a location that is null: part p, entry #0 and the message missing give "part 'p'
    /// entry '#0': missing". It is static because it runs before the instance is initialised.
    /// </summary>
    private static string Compose(string message, string part, string? section, string? entry, string? field)
    {
        var where = "part '" + part + "'";
        if (section is not null)
            where += " section '" + section + "'";
        if (entry is not null)
            where += " entry '" + entry + "'";
        if (field is not null)
            where += " field '" + field + "'";
        return where + ": " + message;
    }
}
