using Veltrix.Common;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>A catalog lookup that must succeed found nothing.</summary>
public class CatalogException : VeltrixException
{
    public CatalogException()
    {
    }

    public CatalogException(string message)
        : base(message, untracked: false)
    {
    }
}
