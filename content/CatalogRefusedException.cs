using Veltrix.Common;
using Veltrix.Common.Validation;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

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
    public static T Of<T>(Func<T> read) => Of(read, describe: null);

    /// <summary>
    /// As <see cref="Of{T}(Func{T})"/>, for a read of <paramref name="catalog"/>: each problem its extraction finds is
    /// told with the part, the entry and the field it is in.
    /// </summary>
    public static T Of<T>(ICatalog catalog, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return Of(read, error => CatalogProblems.Describe(catalog, error));
    }

    private static T Of<T>(Func<T> read, Func<ValidationError, string>? describe)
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
            describe ??= static error => error.ErrorMessage + " at " + error.Location + " (" + error.PropertyName + ")";
            throw new CatalogRefusedException(string.Join("; ", e.Errors.Select(describe)), e);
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
