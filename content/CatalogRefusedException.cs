using Veltrix.Common;
using Veltrix.Common.Validation;

namespace Vantor.Content;

/// <summary>
/// The catalog a program reads at its start is refused. The message is the one line that program ends with: what was
/// refused and where (the part, section and entry that cannot be read, a bound a loot box or a chest tree passes, every
/// problem of the extraction).
/// </summary>
public sealed class CatalogRefusedException : Exception
{
    public const string Prefix = "The catalog is refused: ";

    public CatalogRefusedException(string reason, Exception? inner = null)
        : base(Prefix + OneLine(reason), inner)
    {
    }

    /// <summary>
    /// Reads a catalog with <paramref name="read"/>; a refusal of its data by the JSON read, the catalog's own bounds
    /// and joins, or the extraction comes out as this exception, everything else as it was thrown.
    /// </summary>
    public static T Of<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            return read();
        }
        catch (CatalogRefusedException)
        {
            throw;
        }
        catch (ValidationException e)
        {
            throw new CatalogRefusedException(
                string.Join("; ", e.Errors.Select(static error => error.ErrorMessage + " at " + error.Location + " (" + error.PropertyName + ")")), e);
        }
        catch (Exception e) when (e is BackendCatalogFormatException or VeltrixException)
        {
            throw new CatalogRefusedException(e.Message, e);
        }
    }

    private static string OneLine(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        return string.Join(' ', reason.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
